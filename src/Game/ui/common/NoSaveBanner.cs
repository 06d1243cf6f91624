using System.Numerics;
using Tavro.Engine;

namespace Tavro.UI;

/// <summary>A notice on every screen while the game cannot save: the player must know that
/// what they win this time will be gone when they quit.</summary>
public sealed class NoSaveBanner : Component
{
    public const string Caption = "Progress is not being saved: the data folder cannot be written";

    /// <summary>Height in canvas units (about 20 pixels on a 720-pixel screen).</summary>
    public const float StripHeight = 32;

    public static NoSaveBanner? Instance { get; private set; }
    public string Text { get; private set; } = "";

    /// <summary>Shows the banner (once per run) with the reason the folder cannot be used.</summary>
    public static NoSaveBanner Show(string problem)
    {
        if (Instance != null && Instance.GameObject is { IsDestroyed: false }) return Instance;
        var root = GameObject.CreateUI("NoSaveBanner");
        root.SurvivesSceneChange = true;
        root.AddComponent(new Canvas { SortOrder = 1100 });
        root.RectTransform.Stretch();
        var banner = root.AddComponent(new NoSaveBanner());
        var strip = GameObject.CreateUI("Strip", root.Transform);
        // A thin strip along the bottom edge: every screen keeps its tabs, counters and buttons clear of the last
        // few pixels, and the strip lets clicks through to whatever it touches.
        strip.RectTransform.AnchorMin = Vector2.Zero;
        strip.RectTransform.AnchorMax = new Vector2(1, 0);
        strip.RectTransform.Pivot = new Vector2(0.5f, 0);
        strip.RectTransform.AnchoredPosition = Vector2.Zero;
        strip.RectTransform.SizeDelta = new Vector2(0, StripHeight);
        strip.AddComponent(new Image { Color = UiKit.Danger.WithAlpha(0.92f), RaycastTarget = false });
        var reason = problem.Length > 80 ? problem[..80] + "…" : problem;
        banner.Text = $"{Caption} ({reason})";
        var label = UiKit.Label(strip.Transform, "Text", banner.Text, 24, Color.White, bold: true);
        label.RaycastTarget = false;
        label.GameObject.RectTransform.Stretch(2);
        Instance = banner;
        return banner;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
