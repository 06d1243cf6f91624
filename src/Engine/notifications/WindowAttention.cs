namespace Tavro.Engine;

/// <summary>Brings the game's window back to the front (a click on one of its notifications).</summary>
public static class WindowAttention
{
    /// <summary>Test seam: replaces what a request does.</summary>
    public static Action? Handler { get; set; }

    /// <summary>What raises the open window; set by the window host while it runs, null without a window.</summary>
    public static Action? Window { get; set; }

    public static void Request()
    {
        if (Handler != null) { Handler(); return; }
        Window?.Invoke();
    }
}
