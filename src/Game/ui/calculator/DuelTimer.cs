using System.Globalization;
using Tavro.Engine;

namespace Tavro.View;

/// <summary>
/// The duel's clock: a chosen length (changed in five-minute steps before it starts), start and pause, and one
/// end signal. It reads the unscaled game clock, so it keeps time while its page is out of view.
/// </summary>
public sealed class DuelTimer
{
    public const int StepMinutes = 5;
    public const int MinMinutes = 5;
    public const int MaxMinutes = 180;

    private double _usedBefore;
    private double _startedAt;

    public int LengthMinutes { get; private set; } = 40;
    public bool Running { get; private set; }
    public bool Ended { get; private set; }
    /// <summary>Started at least once since the last reset; the length is fixed from then on.</summary>
    public bool Started { get; private set; }

    public double Remaining(double now)
    {
        double used = _usedBefore + (Running ? now - _startedAt : 0);
        return Math.Max(0, LengthMinutes * 60.0 - used);
    }

    public double Remaining() => Remaining(Time.UnscaledTime);

    public void SetLength(int minutes)
    {
        if (Started) return;
        LengthMinutes = Math.Clamp(minutes, 1, MaxMinutes);
    }

    public void Adjust(int deltaMinutes)
    {
        if (Started) return;
        LengthMinutes = Math.Clamp(LengthMinutes + deltaMinutes, MinMinutes, MaxMinutes);
    }

    public void Toggle(double now)
    {
        if (Ended) return;
        if (Running) { _usedBefore += now - _startedAt; Running = false; return; }
        Running = true;
        Started = true;
        _startedAt = now;
    }

    public void Toggle() => Toggle(Time.UnscaledTime);

    /// <summary>True once, on the call that finds the time used up.</summary>
    public bool CheckEnded(double now)
    {
        if (!Running || Remaining(now) > 0) return false;
        _usedBefore = LengthMinutes * 60.0;
        Running = false;
        Ended = true;
        return true;
    }

    public void Reset()
    {
        Running = false;
        Ended = false;
        Started = false;
        _usedBefore = 0;
    }

    public static string Format(double seconds)
    {
        int s = (int)Math.Ceiling(seconds);
        return (s / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
