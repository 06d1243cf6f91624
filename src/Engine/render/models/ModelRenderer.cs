using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using BonePose = Raylib_cs.Transform;

namespace Tavro.Engine;

/// <summary>
/// Draws a skinned .glb model at its object's transform, posed by the <see cref="Animator"/> on the same object
/// (the two clips of a cross-fade are blended joint by joint). Each anchor of the model becomes a child object at
/// its rest position, so effects can be parented to it. Models face +Z. Headless, only the description loads.
/// </summary>
public sealed unsafe class ModelRenderer : Component, IDrawable3D
{
    private static Shader? _shader;
    private readonly Dictionary<string, Transform> _anchors = new(StringComparer.Ordinal);
    private Model _model;
    private ModelAnimation* _anims;
    private int _animCount;
    private bool _gpuLoaded, _gpuFailed;
    private BonePose* _scratchPose;
    private ModelAnimation _scratch;

    public ModelAsset? Asset { get; private set; }
    public Color Tint { get; set; } = Color.White;

    /// <summary>Reads the model; false (with a log line) when it is missing or malformed.</summary>
    public bool Load(string path)
    {
        var asset = ModelAsset.TryLoad(path);
        if (asset == null) return false;
        SetAsset(asset);
        return true;
    }

    public void SetAsset(ModelAsset asset)
    {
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
        if (!_gpuLoaded && !LoadGpu()) return;
        Pose();
        var world = Transform.LocalToWorld;
        Matrix4x4.Decompose(world, out var scale, out var rotation, out var position);
        float angle = 2 * MathF.Acos(Math.Clamp(rotation.W, -1, 1));
        float s = MathF.Sqrt(Math.Max(0, 1 - rotation.W * rotation.W));
        var axis = s < 1e-4f ? Vector3.UnitY : new Vector3(rotation.X, rotation.Y, rotation.Z) / s;
        Raylib.DrawModelEx(_model, position, axis, angle * MathUtil.Rad2Deg, scale,
            new Raylib_cs.Color(Tint.R8, Tint.G8, Tint.B8, Tint.A8));
    }

    private bool LoadGpu()
    {
        if (!File.Exists(Asset!.Path)) { _gpuFailed = true; return false; }
        _model = Raylib.LoadModel(Asset.Path);
        if (_model.MeshCount == 0)
        {
            _gpuFailed = true;
            Log.Warning($"Model '{Asset.Path}' has no meshes to draw");
            return false;
        }
        int count = 0;
        _anims = Raylib.LoadModelAnimations(Asset.Path, ref count);
        _animCount = count;
        _shader ??= Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        for (int i = 0; i < _model.MaterialCount; i++) _model.Materials[i].Shader = _shader.Value;
        if (_animCount > 0 && _model.BoneCount > 0)
        {
            _scratchPose = (BonePose*)NativeMemory.AllocZeroed((nuint)_model.BoneCount, (nuint)sizeof(BonePose));
            var frames = (BonePose**)NativeMemory.Alloc(1, (nuint)sizeof(BonePose*));
            frames[0] = _scratchPose;
            // The binding's fields are read-only: fill a native copy through their offsets.
            var scratch = (byte*)NativeMemory.AllocZeroed((nuint)sizeof(ModelAnimation));
            *(int*)(scratch + Marshal.OffsetOf<ModelAnimation>(nameof(ModelAnimation.BoneCount))) = _model.BoneCount;
            *(int*)(scratch + Marshal.OffsetOf<ModelAnimation>(nameof(ModelAnimation.FrameCount))) = 1;
            *(BoneInfo**)(scratch + Marshal.OffsetOf<ModelAnimation>(nameof(ModelAnimation.Bones))) = _anims[0].Bones;
            *(BonePose***)(scratch + Marshal.OffsetOf<ModelAnimation>(nameof(ModelAnimation.FramePoses))) = frames;
            _scratch = *(ModelAnimation*)scratch;
            NativeMemory.Free(scratch);
        }
        _gpuLoaded = true;
        return true;
    }

    private int ClipIndex(AnimationClipInfo? clip)
    {
        if (clip == null || Asset == null) return -1;
        for (int i = 0; i < Asset.Clips.Count; i++) if (ReferenceEquals(Asset.Clips[i], clip)) return i < _animCount ? i : -1;
        return -1;
    }

    private BonePose* Frame(int clip, float time, float duration)
    {
        var a = _anims[clip];
        int f = Math.Clamp((int)MathF.Round(time / MathF.Max(duration, 1e-4f) * (a.FrameCount - 1)), 0, a.FrameCount - 1);
        return a.FramePoses[f];
    }

    /// <summary>Writes the blended joint transforms into the scratch pose and skins the meshes with it.</summary>
    private void Pose()
    {
        if (_scratchPose == null) return;
        var animator = GameObject.GetComponent<Animator>();
        int cur = ClipIndex(animator?.Current);
        if (animator == null || cur < 0) return;
        var a = Frame(cur, animator.CurrentTime, animator.Current!.Duration);
        int prev = ClipIndex(animator.Previous);
        int bones = _model.BoneCount;
        if (prev >= 0 && animator.Weight < 1 && _anims[prev].BoneCount == bones)
        {
            var b = Frame(prev, animator.PreviousTime, animator.Previous!.Duration);
            float w = animator.Weight;
            for (int i = 0; i < bones; i++)
            {
                _scratchPose[i].Translation = Vector3.Lerp(b[i].Translation, a[i].Translation, w);
                _scratchPose[i].Rotation = Quaternion.Slerp(b[i].Rotation, a[i].Rotation, w);
                _scratchPose[i].Scale = Vector3.Lerp(b[i].Scale, a[i].Scale, w);
            }
        }
        else
            for (int i = 0; i < bones; i++) _scratchPose[i] = a[i];
        Raylib.UpdateModelAnimation(_model, _scratch, 0);
        // Anchors ride on their joints, so effects parented to them follow the motion (one frame behind the events).
        foreach (var anchor in Asset!.Anchors)
        {
            if (anchor.Joint < 0 || anchor.Joint >= bones || !_anchors.TryGetValue(anchor.Name, out var t)) continue;
            var pose = _scratchPose[anchor.Joint];
            t.LocalPosition = pose.Translation + Vector3.Transform(anchor.Offset * pose.Scale, pose.Rotation);
        }
    }

    private void ReleaseGpu()
    {
        if (!_gpuLoaded) return;
        if (_scratchPose != null)
        {
            NativeMemory.Free(_scratch.FramePoses);
            NativeMemory.Free(_scratchPose);
            _scratchPose = null;
        }
        if (_anims != null) Raylib.UnloadModelAnimations(_anims, _animCount);
        Raylib.UnloadModel(_model);
        _anims = null;
        _gpuLoaded = false;
    }

    protected override void OnDestroy() => ReleaseGpu();
}

/// <summary>A small lit shader for vertex-coloured models: the default one is unlit. A grey detail texture, when the
/// model has one, shades the colours; a rim light on the silhouette keeps a model readable over a busy camera picture.
/// See-through parts (the contact shadow) take neither light nor rim.</summary>
public static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal; in vec4 vertexColor; in vec2 vertexTexCoord;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal; uniform mat4 matView;
        out vec4 fragColor; out vec3 fragNormal; out vec3 fragViewNormal; out vec2 fragTexCoord;
        void main() {
            fragColor = vertexColor; fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragViewNormal = mat3(matView) * fragNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 fragColor; in vec3 fragNormal; in vec3 fragViewNormal; in vec2 fragTexCoord;
        uniform vec4 colDiffuse; uniform sampler2D texture0; out vec4 finalColor;
        void main() {
            vec3 n = normalize(fragNormal);
            float key = max(dot(n, normalize(vec3(0.4, 0.9, 0.6))), 0.0);
            float fill = max(dot(n, normalize(vec3(-0.6, 0.2, -0.4))), 0.0) * 0.25;
            float sky = 0.3 + 0.15 * n.y;
            float detail = texture(texture0, fragTexCoord).r;
            vec3 base = fragColor.rgb * colDiffuse.rgb * detail;
            float solid = step(0.99, fragColor.a);
            float rim = pow(1.0 - clamp(abs(normalize(fragViewNormal).z), 0.0, 1.0), 2.5) * 0.55 * solid;
            vec3 lit = base * (sky + 0.8 * key + fill) + rim * mix(vec3(1.0, 0.97, 0.9), base, 0.35);
            finalColor = vec4(mix(base, lit, solid), fragColor.a * colDiffuse.a);
        }
        """;
}
