using System.Numerics;

namespace Tavro.Engine;

/// <summary>One joint's local transform, laid out as the backend keeps its animation frames.</summary>
public struct BonePose
{
    public Vector3 Translation;
    public Quaternion Rotation;
    public Vector3 Scale;
}

/// <summary>
/// A model uploaded by the renderer: its meshes, its skin and the baked frames of its clips. The engine poses it
/// (blending frames) and the renderer draws it.
/// </summary>
public interface IModelMesh : IDisposable
{
    /// <summary>Joints of the skin; 0 for a rigid model.</summary>
    int BoneCount { get; }
    /// <summary>Clips the backend baked, in the file's order.</summary>
    int ClipCount { get; }
    int FrameCount(int clip);
    /// <summary>The joint transforms of one baked frame.</summary>
    ReadOnlySpan<BonePose> Frame(int clip, int frame);
    /// <summary>The pose the next <see cref="ApplyPose"/> skins the meshes with; empty for a rigid model.</summary>
    Span<BonePose> Pose { get; }
    /// <summary>Skins the meshes with <see cref="Pose"/>.</summary>
    void ApplyPose();
}
