using Tavro.Engine;

namespace Tavro.Desktop;

/// <summary>
/// The composition root: the one place that reads the settings and chooses the real pieces the game runs with
/// (desktop notifications, the cloud client, the profile store). The game's boot gets them all through
/// <see cref="GameServices"/>, so a test can boot the same game with fakes.
/// </summary>
public static class Composition
{
    /// <summary>The services of a desktop run: settings from the content folder and the environment, desktop
    /// notifications with a window (only recorded when headless), the real cameras (headless only when one is
    /// chosen with <paramref name="camera"/>).</summary>
    public static GameServices Build(string contentDir, bool headless, Tavro.ImageFoundation.CameraChoice? camera = null)
    {
        var settings = TavroSettings.Load(contentDir);
        return new()
        {
            Settings = settings,
            Cameras = headless && camera == null ? null : new Tavro.ImageFoundation.TrackingCameraProvider(settings.Tracking),
            Camera = camera,
            Notifications = headless ? () => new RecordingNotificationService() : () => new DesktopNotifications(),
            CloudClient = o => new Tavro.Service.CloudClient(o),
            ProfileStore = () => new Tavro.Service.ProfileService(),
        };
    }
}
