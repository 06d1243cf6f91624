namespace Tavro.UI;

/// <summary>
/// What the camera scene's own pieces offer the menu, filled in by them while they exist: the height of the card
/// tray now shown at the bottom, taking a photo, and moving the camera's help and notices clear of the menu's bars.
/// </summary>
public static class CameraPage
{
    public static Func<float>? TrayInset { get; set; }
    public static Action? TakePhoto { get; set; }
    /// <summary>Top and bottom room the menu's bars take, in canvas units.</summary>
    public static Action<float, float>? MakeRoom { get; set; }
}
