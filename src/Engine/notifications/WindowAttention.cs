using Raylib_cs;

namespace Tavro.Engine;

/// <summary>Brings the game's window back to the front (a click on one of its notifications).</summary>
public static class WindowAttention
{
    /// <summary>Test seam: replaces what a request does.</summary>
    public static Action? Handler { get; set; }

    public static void Request()
    {
        if (Handler != null) { Handler(); return; }
        if (Host.Current is not WindowHost || !Raylib.IsWindowReady()) return;
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }
}
