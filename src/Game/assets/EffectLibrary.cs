/*
 * Turns an effect name into particle settings, or into an object that plays them. The start of the
 * name chooses the motion and its end chooses two colours, so "FxBulletFrost" is a bullet in the
 * frost blues. Creating an effect asks for its settings, which first resolves the colours and then
 * tests the families one after another. A name that fits no family still yields a visible effect.
 * The only state is two read-only tables, and settings are built anew on each request.
 */
using System.Numerics;

using Tavro.Engine;

namespace Tavro.View;

/// <summary>
/// The particle effect templates of the game by name: auras per attribute (and the white card's), charge, bullet,
/// explosion, dash and the runner's effects. The name's suffix picks the colours (Flame, Frost, Shadow, Water...).
/// </summary>
public static class EffectLibrary
{
    /// <summary>
    /// Main is the body colour and Hot the brighter one; each family decides which of them a
    /// particle starts or ends with. No suffix here is the ending of another, so the order is free;
    /// an entry that breaks this must put the longer suffix first.
    /// </summary>
    private static readonly (string Suffix, Color Main, Color Hot)[] Tints =
    [
        ("Flame", Color.Hex("#FF7A1E"), Color.Hex("#FFE08A")), ("Fire", Color.Hex("#FF5A1E"), Color.Hex("#FFD070")),
        ("Frost", Color.Hex("#6EC8FF"), Color.Hex("#E8FAFF")), ("Water", Color.Hex("#2E8CFF"), Color.Hex("#B8E4FF")),
        ("Shadow", Color.Hex("#A040FF"), Color.Hex("#F0C8FF")), ("Dark", Color.Hex("#7A28C8"), Color.Hex("#D8A8FF")),
        ("Earth", Color.Hex("#B08040"), Color.Hex("#F0D8A0")), ("Wind", Color.Hex("#40D8A0"), Color.Hex("#D0FFE8")),
        ("Light", Color.Hex("#FFE070"), Color.Hex("#FFFFFF")), ("Divine", Color.Hex("#FFC040"), Color.Hex("#FFF8D8")),
        ("White", Color.Hex("#F0F4FF"), Color.Hex("#FFFFFF")), ("Spark", Color.Hex("#FFF07A"), Color.Hex("#FFFFFF")),
        ("Orb", Color.Hex("#A0E8FF"), Color.Hex("#FFFFFF")), ("Plain", Color.Hex("#C0C4D0"), Color.Hex("#FFFFFF")),
    ];

    private static (Color Main, Color Hot) TintOf(string name)
    {
        foreach (var t in Tints) if (name.EndsWith(t.Suffix, StringComparison.Ordinal)) return (t.Main, t.Hot);
        // Names without a listed suffix, such as "FxBossDead", get pale gold and white.
        return (Color.Hex("#FFE8A0"), Color.White);
    }

    /// <summary>
    /// Only IsKnown reads this list. Get tests its own prefixes, so a new family must be added in
    /// both places, or the two will disagree about a name.
    /// </summary>
    private static readonly string[] Families = ["FxAura", "FxCharge", "FxBullet", "FxBlast", "FxShield", "FxBuff"];

    /// <summary>True when the library has a template for the name.</summary>
    public static bool IsKnown(string name) =>
        name is "FxDash" or "FxBossDead" || Families.Any(f => name.StartsWith(f, StringComparison.Ordinal));

    /// <summary>The settings of a named effect; unknown names get a plain spark and a log line.</summary>
    public static ParticleSettings Get(string name)
    {
        var (main, hot) = TintOf(name);
        if (name.StartsWith("FxAura", StringComparison.Ordinal))
            return new ParticleSettings
            {
                Rate = 40, Lifetime = 1.4f, Speed = 0.25f, Spread = 0.15f, EmitRadius = 0.35f, StartSize = 0.12f, EndSize = 0.02f,
                StartColor = main.WithAlpha(0.8f), EndColor = hot.WithAlpha(0), Looping = true, Duration = 1, MaxParticles = 128,
            };
        // Speed is negative here, unlike in the other families, and particles grow and become more
        // opaque over their life instead of fading out.
        if (name.StartsWith("FxCharge", StringComparison.Ordinal))
            return new ParticleSettings
            {
                Rate = 60, Lifetime = 0.45f, Speed = -0.35f, Spread = 1, EmitRadius = 0.18f, StartSize = 0.05f, EndSize = 0.12f,
                StartColor = main.WithAlpha(0.2f), EndColor = hot, Looping = true, Duration = 1, WorldSpace = false, MaxParticles = 96,
            };
        if (name.StartsWith("FxBullet", StringComparison.Ordinal))
            return new ParticleSettings
            {
                Rate = 80, Burst = 6, Lifetime = 0.25f, Speed = 0.15f, Spread = 1, StartSize = 0.14f, EndSize = 0.03f,
                StartColor = hot, EndColor = main.WithAlpha(0), Looping = true, Duration = 1, MaxParticles = 64,
            };
        if (name.StartsWith("FxBlast", StringComparison.Ordinal) || name == "FxBossDead")
        {
            // The boss's death is the same blast scaled by three: 120 particles instead of 40, a
            // cap of 192 instead of 64, and 1.8 s of life instead of 0.6. Scaling the cap along
            // with the burst keeps room for the whole burst.
            float k = name == "FxBossDead" ? 3 : 1;
            return new ParticleSettings
            {
                Rate = 0, Burst = (int)(40 * k), Lifetime = 0.6f * k, Speed = 1.4f * k, SpeedSpread = 0.5f, Spread = 1, StartSize = 0.16f * k, EndSize = 0.02f,
                StartColor = hot, EndColor = main.WithAlpha(0), Gravity = new Vector3(0, -0.8f, 0), Looping = false, Duration = 0.1f, MaxParticles = (int)(64 * k),
            };
        }
        // Matched by its exact name, so "FxDashFire" falls through to the plain spark. The dash
        // has fixed dust colours and ignores the tint.
        if (name == "FxDash")
            return new ParticleSettings
            {
                Rate = 120, Burst = 10, Lifetime = 0.4f, Speed = 0.8f, Direction = new Vector3(0, 0.3f, 1), Spread = 0.4f, EmitRadius = 0.1f,
                StartSize = 0.1f, EndSize = 0.3f, StartColor = Color.Hex("#E8E0D0CC"), EndColor = Color.Hex("#E8E0D000"),
                Looping = false, Duration = 0.3f, Additive = false, MaxParticles = 96,
            };
        // Both share one look, but only the shield loops; a buff runs for its half second.
        if (name.StartsWith("FxShield", StringComparison.Ordinal) || name.StartsWith("FxBuff", StringComparison.Ordinal))
            return new ParticleSettings
            {
                Rate = 50, Lifetime = 0.8f, Speed = 0.6f, Spread = 0.3f, EmitRadius = 0.6f, StartSize = 0.15f, EndSize = 0,
                StartColor = main, EndColor = hot.WithAlpha(0), Looping = name.StartsWith("FxShield", StringComparison.Ordinal), Duration = 0.5f,
            };
        Log.Warning($"Unknown effect '{name}': showing a plain spark");
        // The suffix still counts for an unknown name, so one ending in "Frost" sparks blue.
        return new ParticleSettings { Rate = 30, StartColor = main, EndColor = hot.WithAlpha(0) };
    }

    /// <summary>Creates an object carrying the named effect, under a parent when given.</summary>
    public static GameObject Create(string name, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent(new ParticleSystem { Settings = Get(name) });
        return go;
    }
}
