using Tavro.Engine;

namespace Tavro.Config;

/// <summary>The game's own settings: its version, the web pages it opens, the profile passphrase and the boot's
/// patience with the cloud sign-in.</summary>
public sealed class GameSettings
{
    [Setting] public string GameVersion { get; init; } = "1.0.0";
    [Setting] public string StorePageUrl { get; init; } = "";
    [Setting] public string CardReferenceUrl { get; init; } = "";
    [Setting] public string GetCardUrl { get; init; } = "";
    /// <summary>The hint's "Card list" opens the card reference web page instead of the game's own Cards page.</summary>
    [Setting] public bool HintCardListOpensWebPage { get; init; }
    /// <summary>While the published version is unknown (offline), the version alert comes at every visit to the
    /// camera scene instead of once a launch.</summary>
    [Setting] public bool VersionAlertEveryVisit { get; init; }

    /// <summary>Passphrase of the profile file; checked by the boot, which refuses the profile rather than use a
    /// weak or missing one.</summary>
    [Setting(Secret = true)] public string ProfileKey { get; init; } = "";

    /// <summary>Seconds the boot waits for the cloud sign-in before going on with the local profile.</summary>
    [Setting(Min = 0)] public double CloudLoginTimeoutSeconds { get; init; } = 8;
}
