using Tavro.Engine;

namespace Tavro.ImageFoundation;

/// <summary>Which camera the camera scene watches, and how monsters keep to their cards.</summary>
public sealed class CameraSettings
{
    /// <summary>"webcam" (the first one, else the virtual table), "webcam:N", "video:PATH" or "table".</summary>
    [Setting(Check = nameof(CheckCamera))] public string Camera { get; init; } = "webcam";

    /// <summary>A shown monster follows its card as it moves; off, it stays where it appeared.</summary>
    [Setting] public bool MonstersFollowCards { get; init; } = true;

    public static string? CheckCamera(string value) =>
        CameraChoice.TryParse(value, out _, out var error) ? null : error;

    /// <summary>The camera the setting names (checked at start-up, so it parses).</summary>
    public CameraChoice Choice => CameraChoice.TryParse(Camera, out var c, out _) ? c : CameraChoice.FirstWebcam;
}
