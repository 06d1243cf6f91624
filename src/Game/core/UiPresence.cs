namespace A1.Manager;

/// <summary>The loading overlay as the scene manager drives it.</summary>
public interface ILoadingOverlay
{
    void ShowUILoading(Action? onComplete);
    void HideUILoading(float timeDelay, Action? onComplete);
}

/// <summary>What the scene manager asks of the UI, which sits above it: the boot installs the answers.</summary>
public static class UiPresence
{
    /// <summary>The persistent loading overlay, or null before it exists.</summary>
    public static Func<ILoadingOverlay?> Loading { get; set; } = () => null;

    /// <summary>True while the camera scene's menu is up.</summary>
    public static Func<bool> CameraMenuShown { get; set; } = () => false;
}
