using System.Globalization;
using Tavro.Data;

namespace Tavro.MVC;

/// <summary>
/// Bounds for what a profile may hold. The cloud copy and the file can be edited by anyone who has them, so
/// values from either are brought into range before the game uses them; each fix is reported in one line.
/// </summary>
public static class ProfileSanity
{
    public const float MaxGold = 1e9f;
    public const int MaxAmountCard = 1_000_000;
    /// <summary>A century of play, in milliseconds.</summary>
    public const double MaxPlayMs = 100 * 365.25 * 24 * 3600 * 1000.0;
    /// <summary>A first-open time may lie at most this far ahead of the clock (time zones, a clock a little fast).</summary>
    public const double FutureSlackMs = 2 * 24 * 3600 * 1000.0;

    /// <summary>Keeps the ids that exist in <paramref name="known"/>, each once, in their order; returns how many
    /// were dropped as unknown and as repeated. An empty table (it failed to load) filters nothing but repeats:
    /// the merged copy goes back to the cloud, and must not lose what the tables could not vouch for.</summary>
    public static (List<int> Kept, int Unknown, int Repeated) KnownIds(IEnumerable<int>? ids, IReadOnlySet<int> known)
    {
        bool any = known.Count > 0;
        var kept = new List<int>();
        var seen = new HashSet<int>();
        int unknown = 0, repeated = 0;
        foreach (var id in ids ?? [])
        {
            if (any && !known.Contains(id)) unknown++;
            else if (!seen.Add(id)) repeated++;
            else kept.Add(id);
        }
        return (kept, unknown, repeated);
    }

    /// <summary>A first-open time that can be true: after 1970-01-01 00:00:01 and not in the future.</summary>
    public static bool SaneFirstOpen(double ms, double nowMs) => double.IsFinite(ms) && ms > 1000 && ms <= nowMs + FutureSlackMs;

    /// <summary>False for a record that is still the blank one a store makes: giving it first-launch values loses nothing.</summary>
    public static bool HoldsProgress(ProfileData p) =>
        p.Id != null || p.Gold != 0 || p.Gem != 0 || p.AmountCard != 0 || p.ListCardOwned is { Count: > 0 } || p.ListThemeOwned is { Count: > 0 }
        || p.ListMapPref != null || p.ListMotoPref != null || p.TimePlayedInGame > 0 || p.TimeFirstOpenApp > 0;

    public static double ClampPlay(double ms) => double.IsFinite(ms) ? Math.Clamp(ms, 0, MaxPlayMs) : 0;

    /// <summary>Brings a record read from the file into range (NaN, infinities, negative or absurd values);
    /// the fixes as text, or null when there was nothing to fix.</summary>
    public static string? ClampLoaded(ProfileData p, double nowMs)
    {
        var fixes = new List<string>();
        p.Gold = Amount(p.Gold, "Gold", fixes);
        p.Gem = Amount(p.Gem, "Gem", fixes);
        if (p.AmountCard is < 0 or > MaxAmountCard)
        {
            fixes.Add($"AmountCard {p.AmountCard}");
            p.AmountCard = Math.Clamp(p.AmountCard, 0, MaxAmountCard);
        }
        if (p.TimeFirstOpenApp != 0 && !SaneFirstOpen(p.TimeFirstOpenApp, nowMs))
        {
            fixes.Add("TimeFirstOpenApp " + Num(p.TimeFirstOpenApp));
            p.TimeFirstOpenApp = 0;
        }
        var played = ClampPlay(p.TimePlayedInGame);
        if (!played.Equals(p.TimePlayedInGame))
        {
            fixes.Add("TimePlayedInGame " + Num(p.TimePlayedInGame));
            p.TimePlayedInGame = played;
        }
        return fixes.Count == 0 ? null : string.Join(", ", fixes);
    }

    private static float Amount(float v, string name, List<string> fixes)
    {
        if (float.IsFinite(v) && v >= 0 && v <= MaxGold) return v;
        fixes.Add(name + " " + Num(v));
        return float.IsNaN(v) ? 0 : Math.Clamp(v, 0, MaxGold);
    }

    public static string Num(double v) => v.ToString("R", CultureInfo.InvariantCulture);
}
