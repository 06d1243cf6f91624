using System.Numerics;

namespace Tavro.Engine;

/// <summary>
/// Draws a skinned .glb model at its object's transform, posed by the <see cref="Animator"/> on the same object
/// (the two clips of a cross-fade are blended joint by joint). Each anchor of the model becomes a child object at
/// its rest position, so effects can be parented to it. Models face +Z. Headless, only the description loads.
/// </summary>
public sealed class ModelRenderer : Component, IDrawable3D
{
    private readonly Dictionary<string, Transform> _anchors = new(StringComparer.Ordinal);
    private IModelMesh? _mesh;
    private bool _gpuFailed;

    public ModelAsset? Asset { get; private set; }
    public Color Tint { get; set; } = Color.White;

    /// <summary>Bends the model with the curved world (the global "_CurveStrength" and "_CurveSideways" parameters).</summary>
    public bool CurvedWorld { get; set; }

    /// <summary>Shares one GPU copy of the model file with every renderer that asks for the same file (pooled tiles).
    /// Each draw poses the copy just before drawing it, so sharing holds for animated models too. Shared copies
    /// live as long as the process.</summary>
    public bool ShareModel { get; set; }

    private static readonly Dictionary<string, IModelMesh> _shared = new(StringComparer.Ordinal);
    private bool _isShared;

    /// <summary>Reads the model; false (with a log line) when it is missing or malformed.</summary>
    public bool Load(string path)
    {
        var asset = ModelAsset.TryLoad(path);
        // A failed read leaves the present model and its anchors in place.
        if (asset == null) return false;
        SetAsset(asset);
        return true;
    }

    public void SetAsset(ModelAsset asset)
    {
        // The loaded data belongs to the old asset's file, so it goes first; the next draw loads
        // the new one.
        ReleaseGpu();
        Asset = asset;
        foreach (var t in _anchors.Values) GameObject.Destroy(t.GameObject);
        _anchors.Clear();
        foreach (var anchor in asset.Anchors)
        {
            if (_anchors.ContainsKey(anchor.Name)) continue;
            var go = new GameObject(anchor.Name, Transform);
            go.Transform.LocalPosition = asset.AnchorBindPosition(anchor);
            _anchors[anchor.Name] = go.Transform;
        }
        // The Animator must share this very asset, since ClipIndex recognises its clips by
        // reference and not by name.
        if (GameObject.GetComponent<Animator>() is { } animator) animator.Asset = asset;
    }

    /// <summary>The child object standing for a named anchor, or null.</summary>
    public Transform? GetAnchor(string name) => _anchors.GetValueOrDefault(name);

    /// <summary>Anchors whose names start with a prefix, in the model's order (for example "ChargePoint").</summary>
    public List<Transform> GetAnchors(string prefix) =>
        Asset == null ? [] : Asset.Anchors.Where(a => a.Name.StartsWith(prefix, StringComparison.Ordinal))
            .Select(a => _anchors.GetValueOrDefault(a.Name)).OfType<Transform>().Distinct().ToList();

    public void Draw3D(IRenderer renderer)
    {
        if (renderer.IsNull || Asset == null || _gpuFailed) return;
        if (_mesh == null && !LoadGpu(renderer)) return;
        Pose();
        if (CurvedWorld) renderer.DrawModelCurved(_mesh!, Transform.LocalToWorld, Tint);
        else renderer.DrawModel(_mesh!, Transform.LocalToWorld, Tint);
    }

    /// <summary>Uploads the model now rather than on its first draw (a hidden object's first showing then costs nothing); true once uploaded.</summary>
    public bool PrepareGpu(IRenderer renderer)
    {
        if (renderer.IsNull || Asset == null || _gpuFailed) return false;
        return _mesh != null || LoadGpu(renderer);
    }

    /// <summary>Uploads the model now instead of at its first draw, so a model that appears mid-game (a boss, a
    /// rarely used tile) does not stall that frame. Does nothing headless or when already loaded.</summary>
    public void Warm(IRenderer? renderer)
    {
        if (renderer == null || renderer.IsNull || Asset == null || _mesh != null || _gpuFailed) return;
        LoadGpu(renderer);
    }

    private bool LoadGpu(IRenderer renderer)
    {
        if (ShareModel && _shared.TryGetValue(Asset!.Path, out var known))
        {
            _mesh = known;
            _isShared = true;
            return true;
        }
        _mesh = renderer.LoadModel(Asset!.Path);
        _gpuFailed = _mesh == null;
        if (_mesh != null && ShareModel)
        {
            _shared[Asset.Path] = _mesh;
            _isShared = true;
        }
        return !_gpuFailed;
    }

    private int ClipIndex(AnimationClipInfo? clip)
    {
        if (clip == null || Asset == null) return -1;
        for (int i = 0; i < Asset.Clips.Count; i++) if (ReferenceEquals(Asset.Clips[i], clip)) return i < _mesh!.ClipCount ? i : -1;
        return -1;
    }

    private ReadOnlySpan<BonePose> Frame(int clip, float time, float duration)
    {
        int frames = _mesh!.FrameCount(clip);
        int f = Math.Clamp((int)MathF.Round(time / MathF.Max(duration, 1e-4f) * (frames - 1)), 0, frames - 1);
        return _mesh.Frame(clip, f);
    }

    /// <summary>Writes the blended joint transforms into the scratch pose and skins the meshes with it.</summary>
    private void Pose()
    {
        var pose = _mesh!.Pose;
        if (pose.IsEmpty) return;
        var animator = GameObject.GetComponent<Animator>();
        int cur = ClipIndex(animator?.Current);
        if (animator == null || cur < 0) return;
        var a = Frame(cur, animator.CurrentTime, animator.Current!.Duration);
        int prev = ClipIndex(animator.Previous);
        int bones = pose.Length;
        if (a.Length < bones) return;
        if (prev >= 0 && animator.Weight < 1 && Frame(prev, 0, 1).Length == bones)
        {
            var b = Frame(prev, animator.PreviousTime, animator.Previous!.Duration);
            float w = animator.Weight;
            for (int i = 0; i < bones; i++)
            {
                pose[i].Translation = Vector3.Lerp(b[i].Translation, a[i].Translation, w);
                pose[i].Rotation = Quaternion.Slerp(b[i].Rotation, a[i].Rotation, w);
                pose[i].Scale = Vector3.Lerp(b[i].Scale, a[i].Scale, w);
            }
        }
        else
            a[..bones].CopyTo(pose);
        _mesh.ApplyPose();
        // Anchors ride on their joints, so effects parented to them follow the motion (one frame behind the events).
        // Indexed: a foreach over the read-only list would box its enumerator on every draw.
        var anchors = Asset!.Anchors;
        for (int n = 0; n < anchors.Count; n++)
        {
            var anchor = anchors[n];
            if (anchor.Joint < 0 || anchor.Joint >= bones || !_anchors.TryGetValue(anchor.Name, out var t)) continue;
            var joint = pose[anchor.Joint];
            t.LocalPosition = joint.Translation + Vector3.Transform(anchor.Offset * joint.Scale, joint.Rotation);
        }
    }

    private void ReleaseGpu()
    {
        if (!_isShared) _mesh?.Dispose();
        _isShared = false;
        _mesh = null;
        _gpuFailed = false;
    }

    protected override void OnDestroy() => ReleaseGpu();
}
