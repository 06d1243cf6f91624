using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RTransform = Raylib_cs.Transform;

namespace Tavro.Engine;

/// <summary>A .glb model on the GPU with its baked clips and one scratch frame that the engine's pose goes into.</summary>
internal sealed unsafe class RaylibModelMesh : IModelMesh
{
    private static Shader? _shader;
    private Model _model;
    private ModelAnimation* _anims;
    private readonly int _animCount;
    private BonePose* _scratchPose;
    private ModelAnimation _scratch;
    private bool _disposed;

    private RaylibModelMesh(Model model, ModelAnimation* anims, int animCount)
    {
        _model = model;
        _anims = anims;
        _animCount = animCount;
        _shader ??= Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        for (int i = 0; i < _model.MaterialCount; i++) _model.Materials[i].Shader = _shader.Value;
        if (_animCount > 0 && _model.BoneCount > 0)
        {
            _scratchPose = (BonePose*)NativeMemory.AllocZeroed((nuint)_model.BoneCount, (nuint)sizeof(BonePose));
            var frames = (RTransform**)NativeMemory.Alloc(1, (nuint)sizeof(RTransform*));
            frames[0] = (RTransform*)_scratchPose;
            // The binding's fields are read-only: fill a native copy through their offsets.
            var scratch = (byte*)NativeMemory.AllocZeroed((nuint)sizeof(ModelAnimation));
            *(int*)(scratch + Marshal.OffsetOf<ModelAnimation>(nameof(ModelAnimation.BoneCount))) = _model.BoneCount;
            *(int*)(scratch + Marshal.OffsetOf<ModelAnimation>(nameof(ModelAnimation.FrameCount))) = 1;
            *(BoneInfo**)(scratch + Marshal.OffsetOf<ModelAnimation>(nameof(ModelAnimation.Bones))) = _anims[0].Bones;
            *(RTransform***)(scratch + Marshal.OffsetOf<ModelAnimation>(nameof(ModelAnimation.FramePoses))) = frames;
            _scratch = *(ModelAnimation*)scratch;
            NativeMemory.Free(scratch);
        }
    }

    /// <summary>Loads the model and its clips; null (logged) when it has nothing to draw.</summary>
    public static RaylibModelMesh? Load(string path)
    {
        if (!File.Exists(path)) return null;
        var model = Raylib.LoadModel(path);
        if (model.MeshCount == 0)
        {
            Log.Warning($"Model '{path}' has no meshes to draw");
            Raylib.UnloadModel(model);
            return null;
        }
        int count = 0;
        var anims = Raylib.LoadModelAnimations(path, ref count);
        return new RaylibModelMesh(model, anims, count);
    }

    public int BoneCount => _model.BoneCount;
    public int ClipCount => _animCount;
    public int FrameCount(int clip) => _anims[clip].FrameCount;

    public ReadOnlySpan<BonePose> Frame(int clip, int frame)
    {
        var a = _anims[clip];
        return new ReadOnlySpan<BonePose>(a.FramePoses[frame], a.BoneCount);
    }

    public Span<BonePose> Pose => _scratchPose == null ? Span<BonePose>.Empty : new Span<BonePose>(_scratchPose, _model.BoneCount);

    public void ApplyPose()
    {
        if (_scratchPose != null) Raylib.UpdateModelAnimation(_model, _scratch, 0);
    }

    private static Shader? _curved;
    private static int _locCurve = -1, _locSide = -1;
    private static readonly int CurveId = RenderGlobals.PropertyToId("_CurveStrength");
    private static readonly int SideId = RenderGlobals.PropertyToId("_CurveSideways");

    /// <summary>Draws with the curved world's bend: the model's materials take the curved shader for this draw.</summary>
    public void DrawCurved(Matrix4x4 world, Color tint)
    {
        if (_curved == null)
        {
            var shader = Raylib.LoadShaderFromMemory(CurvedWorldShader.Vertex(), LitShader.Fragment);
            _locCurve = Raylib.GetShaderLocation(shader, "curveStrength");
            _locSide = Raylib.GetShaderLocation(shader, "curveSideways");
            _curved = shader;
        }
        var curved = _curved.Value;
        float k = RenderGlobals.GetFloat(CurveId), side = RenderGlobals.GetFloat(SideId);
        Raylib.SetShaderValue(curved, _locCurve, &k, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(curved, _locSide, &side, ShaderUniformDataType.Float);
        for (int i = 0; i < _model.MaterialCount; i++) _model.Materials[i].Shader = curved;
        Draw(world, tint);
        for (int i = 0; i < _model.MaterialCount; i++) _model.Materials[i].Shader = _shader!.Value;
    }

    public void Draw(Matrix4x4 world, Color tint)
    {
        Matrix4x4.Decompose(world, out var scale, out var rotation, out var position);
        float angle = 2 * MathF.Acos(Math.Clamp(rotation.W, -1, 1));
        float s = MathF.Sqrt(Math.Max(0, 1 - rotation.W * rotation.W));
        var axis = s < 1e-4f ? Vector3.UnitY : new Vector3(rotation.X, rotation.Y, rotation.Z) / s;
        Raylib.DrawModelEx(_model, position, axis, angle * MathUtil.Rad2Deg, scale, new Raylib_cs.Color(tint.R8, tint.G8, tint.B8, tint.A8));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_scratchPose != null)
        {
            NativeMemory.Free(_scratch.FramePoses);
            NativeMemory.Free(_scratchPose);
            _scratchPose = null;
        }
        if (_anims != null) Raylib.UnloadModelAnimations(_anims, _animCount);
        Raylib.UnloadModel(_model);
        _anims = null;
    }
}

/// <summary>
/// The lit shader's vertex stage with the world bent away from the camera: a vertex drops by <c>curveStrength</c>
/// times the square of its depth in view and slides sideways by <c>curveSideways</c> times the same, so a straight
/// track seems to fall over a horizon and swing into bends.
/// </summary>
public static class CurvedWorldShader
{
    private const string Projection = "gl_Position = mvp * vec4(vertexPosition, 1.0);";

    public static string Vertex()
    {
        var src = LitShader.Vertex;
        if (!src.Contains(Projection, StringComparison.Ordinal) || !src.Contains("uniform mat4 mvp;", StringComparison.Ordinal))
        {
            Log.Warning("The lit shader's projection line has changed; curved models are drawn straight");
            return src;
        }
        return src
            .Replace("uniform mat4 mvp;", "uniform mat4 mvp; uniform mat4 matProjection; uniform float curveStrength; uniform float curveSideways;", StringComparison.Ordinal)
            .Replace(Projection,
                "vec4 v = matView * matModel * vec4(vertexPosition, 1.0); float d2 = v.z * v.z; " +
                "v.y -= curveStrength * d2; v.x += curveSideways * d2; gl_Position = matProjection * v;", StringComparison.Ordinal);
    }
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
