using System.Numerics;

namespace Tavro.Tracking;

/// <summary>How well a reported image is currently followed.</summary>
public enum TrackingState
{
    /// <summary>Not tracked.</summary>
    None = 0,
    /// <summary>Known but not followed this frame: briefly lost, occluded, blurred, or beyond the cap on moving images. The pose is the last good one.</summary>
    Limited = 1,
    /// <summary>Seen and followed in this frame.</summary>
    Tracking = 2,
}

/// <summary>A card the tracker reports. Pose is in camera space (see <see cref="CardPose"/>), corners in pixels (TL, TR, BR, BL of the face).</summary>
public sealed record TrackedImage(
    string ReferenceName,
    TrackingState State,
    CardPose Pose,
    Vector2[] Corners,
    Vector2 Size,
    double TimeSeconds)
{
    public override string ToString() =>
        $"{ReferenceName} {State} at ({Pose.Position.X:0.000}, {Pose.Position.Y:0.000}, {Pose.Position.Z:0.000}) m";
}
