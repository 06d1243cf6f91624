using Tavro.Engine;
using Tavro.Service;

namespace Tavro;

/// <summary>
/// What the game is given to run with, built by the composition root (the desktop program) or by a test with
/// fakes. <see cref="GameApp.Boot(GameServices)"/> installs it where the game's code expects each piece.
/// </summary>
public sealed record GameServices
{
    public required TavroSettings Settings { get; init; }

    /// <summary>Where reminders go: the desktop's notification service, or one that only records; null keeps
    /// what is installed (a test may have installed its own).</summary>
    public Func<INotificationService>? Notifications { get; init; }

    /// <summary>Makes the cloud client from its options (a test may point it at its own service or handler).</summary>
    public Func<CloudClientOptions, CloudClient> CloudClient { get; init; } = o => new CloudClient(o);

    /// <summary>Opens the camera scene's cameras; null opens none (headless runs and tests that ask for no camera).</summary>
    public Tavro.ImageFoundation.ICameraProvider? Cameras { get; init; }

    /// <summary>The camera chosen on the command line; wins over the Camera setting.</summary>
    public Tavro.ImageFoundation.CameraChoice? Camera { get; init; }

    /// <summary>Makes the profile service when the model loads the profile.</summary>
    public Func<ProfileService> ProfileStore { get; init; } = () => new ProfileService();

    /// <summary>The cloud database the game reads and writes instead of the service's (tests); null keeps the real one.</summary>
    public Lumeno.Manager.IDatabaseHelper? Database { get; init; }

    /// <summary>Whether the network can be reached, instead of the platform's answer (tests, offline runs); null keeps
    /// what is installed.</summary>
    public Func<bool>? Network { get; init; }
}
