using Tavro.Config;

namespace Tavro.View;

/// <summary>The life-point calculator's settings.</summary>
public sealed class CalculatorSettings
{
    /// <summary>Keep the duel (life points, history, timer) when the camera scene is left and entered again
    /// within a run; off, every opening of the menu starts a fresh duel at 8000.</summary>
    public bool CalculatorKeepsDuel { get; init; } = true;

    /// <summary>Length of a duel on the timer, in minutes (1 to 180).</summary>
    public int DuelTimerMinutes { get; init; } = 40;

    public static CalculatorSettings Current { get; set; } = Read(GameSettings.Current);

    public static CalculatorSettings Read(GameSettings s) => new()
    {
        CalculatorKeepsDuel = s.GetBool(nameof(CalculatorKeepsDuel), true),
        DuelTimerMinutes = Math.Clamp(s.GetInt(nameof(DuelTimerMinutes), 40), 1, 180),
    };
}
