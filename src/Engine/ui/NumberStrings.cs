using System.Globalization;

namespace Tavro.Engine;

/// <summary>
/// The texts of small whole numbers, made once each: counters on a display (cards picked up, seconds left)
/// change often, and formatting them anew each time would be garbage every time they do.
/// </summary>
public static class NumberStrings
{
    /// <summary>Numbers from 0 up to this one (exclusive) are kept; others are formatted each time.</summary>
    public const int Cached = 1000;

    private static readonly string?[] _texts = new string?[Cached];

    /// <summary>The value in invariant digits ("12", "-3").</summary>
    public static string Of(int value)
    {
        if ((uint)value >= Cached) return value.ToString(CultureInfo.InvariantCulture);
        return _texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
