using Tavro.Engine;

namespace Tavro.View;

/// <summary>The life-point calculator's settings.</summary>
public sealed class CalculatorSettings
{
    /// <summary>Keep the duel (life points, history, timer) when the camera scene is left and entered again
    /// within a run; off, every opening of the menu starts a fresh duel at 8000.</summary>
    [Setting] public bool CalculatorKeepsDuel { get; init; } = true;

    /// <summary>Length of a duel on the timer, in minutes.</summary>
    [Setting(Min = 1, Max = 180)] public int DuelTimerMinutes { get; init; } = 40;
}
