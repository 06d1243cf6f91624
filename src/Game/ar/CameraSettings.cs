using Tavro.Engine;

namespace Tavro.ImageFoundation;

/// <summary>Which camera the camera scene watches, and how monsters keep to their cards.</summary>
public sealed class CameraSettings
{
    /// <summary>"webcam" (the first one, else the virtual table), "webcam:N", "video:PATH" or "table".</summary>
    [Setting] public string Camera { get; init; } = "webcam";

    /// <summary>A shown monster follows its card as it moves; off, it stays where it appeared.</summary>
    [Setting] public bool MonstersFollowCards { get; init; } = true;
}
