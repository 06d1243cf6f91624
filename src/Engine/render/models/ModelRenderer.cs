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

    /// <summary>Bends the model with the curved world (the global "_CurveStrength" and "_CurveSideways" parameters).</summary>
    public bool CurvedWorld { get; set; }

    /// <summary>Shares one GPU copy of the model file with every renderer that asks the same (pooled tiles);
    /// the copy lives as long as the process.</summary>
    public bool ShareModel { get; set; }

    private sealed class SharedModel
    {
        public Model Model;
        public ModelAnimation* Anims;
        public int AnimCount;
    }

    private static readonly Dictionary<string, SharedModel> _shared = new(StringComparer.Ordinal);
    private static Shader? _curvedShader;
    private static int _locCurve = -1, _locSide = -1;
    private static readonly int CurveId = RenderGlobals.PropertyToId("_CurveStrength");
    private static readonly int SideId = RenderGlobals.PropertyToId("_CurveSideways");
    private bool _isShared;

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
        if (CurvedWorld && _curvedShader is { } curved)
        {
            float k = RenderGlobals.GetFloat(CurveId), side = RenderGlobals.GetFloat(SideId);
            Raylib.SetShaderValue(curved, _locCurve, &k, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(curved, _locSide, &side, ShaderUniformDataType.Float);
        }
        Raylib.DrawModelEx(_model, position, axis, angle * MathUtil.Rad2Deg, scale,
            new Raylib_cs.Color(Tint.R8, Tint.G8, Tint.B8, Tint.A8));
    }

    private bool LoadGpu()
    {
        if (!File.Exists(Asset!.Path)) { _gpuFailed = true; return false; }
        if (ShareModel && _shared.TryGetValue(Asset.Path, out var known))
        {
            _model = known.Model;
            _anims = known.Anims;
            _animCount = known.AnimCount;
            _isShared = true;
        }
        else
        {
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
            var shader = CurvedWorld ? CurvedShader() : (_shader ??= Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment));
            for (int i = 0; i < _model.MaterialCount; i++) _model.Materials[i].Shader = shader;
            if (ShareModel)
            {
                _shared[Asset.Path] = new SharedModel { Model = _model, Anims = _anims, AnimCount = _animCount };
                _isShared = true;
            }
        }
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

    private static Shader CurvedShader()
    {
        if (_curvedShader is { } s) return s;
        var shader = Raylib.LoadShaderFromMemory(CurvedWorldShader.Vertex(), LitShader.Fragment);
        _locCurve = Raylib.GetShaderLocation(shader, "curveStrength");
        _locSide = Raylib.GetShaderLocation(shader, "curveSideways");
        _curvedShader = shader;
        return shader;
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
        if (!_isShared)
        {
            if (_anims != null) Raylib.UnloadModelAnimations(_anims, _animCount);
            Raylib.UnloadModel(_model);
        }
        _isShared = false;
        _anims = null;
        _gpuLoaded = false;
    }

    protected override void OnDestroy() => ReleaseGpu();
}

/// <summary>
/// The lit shader's vertex stage with the world bent away from the camera: a vertex drops by
/// <c>curveStrength</c> times the square of its depth in view and slides sideways by <c>curveSideways</c>
/// times the same, so a straight track seems to fall over a horizon and swing into bends.
/// </summary>
public static class CurvedWorldShader
{
    private const string Projection = "gl_Position = mvp * vec4(vertexPosition, 1.0);";

    public static string Vertex()
    {
        var src = LitShader.Vertex;
        if (!src.Contains(Projection))
        {
            Log.Warning("The lit shader's projection line has changed; curved models are drawn flat");
            return src;
        }
        return src
            .Replace("uniform mat4 mvp;", "uniform mat4 mvp; uniform mat4 matView; uniform mat4 matProjection; uniform float curveStrength; uniform float curveSideways;")
            .Replace(Projection,
                "vec4 v = matView * matModel * vec4(vertexPosition, 1.0); float d2 = v.z * v.z; " +
                "v.y -= curveStrength * d2; v.x += curveSideways * d2; gl_Position = matProjection * v;");
    }
}

/// <summary>A small lit shader for vertex-coloured models: the default one is unlit.</summary>
public static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
        out vec4 fragColor; out vec3 fragNormal;
        void main() { fragColor = vertexColor; fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0))); gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string Fragment = """
        #version 330
        in vec4 fragColor; in vec3 fragNormal; uniform vec4 colDiffuse; out vec4 finalColor;
        void main() {
            vec3 n = normalize(fragNormal);
            float key = max(dot(n, normalize(vec3(0.4, 0.9, 0.6))), 0.0);
            float fill = max(dot(n, normalize(vec3(-0.6, 0.2, -0.4))), 0.0) * 0.25;
            float sky = 0.3 + 0.15 * n.y;
            finalColor = vec4(fragColor.rgb * colDiffuse.rgb * (sky + 0.8 * key + fill), fragColor.a * colDiffuse.a);
        }
        """;
}
