using System.Numerics;

namespace Tavro.Engine;

/// <summary>A vertex of a 2D triangle list, in pixels (y down) with texture coordinates in 0..1.</summary>
public readonly record struct Vertex2D(Vector2 Position, Vector2 Uv, Color Color);

/// <summary>What a camera hands the renderer to draw the 3D pass. <paramref name="Frustum"/>, when given, is the
/// off-centre frustum (left, right, bottom, top at the near plane) of a real camera's lens and wins over the field of view.</summary>
public readonly record struct CameraView(Vector3 Position, Vector3 Target, Vector3 Up, float FieldOfViewY, float Near, float Far, Vector4? Frustum = null);

/// <summary>A camera-facing square of the particle picture (a soft round dot), in world units.</summary>
public readonly record struct Billboard(Vector3 Position, float Size, Color Color);

/// <summary>
/// Drawing in window pixels (origin top-left, y down). The window host draws through Raylib; the headless
/// host through <see cref="NullRenderer"/>, which draws nothing but still measures text and knows texture sizes.
/// </summary>
public interface IRenderer
{
    /// <summary>True when nothing reaches a screen (headless).</summary>
    bool IsNull { get; }
    int Width { get; }
    int Height { get; }

    void Clear(Color color);
    /// <param name="cornerRadius">Pixels; 0 for square corners.</param>
    /// <param name="rotation">Degrees clockwise about <paramref name="origin"/> (pixels from the rectangle's top-left).</param>
    void DrawRect(Rect dst, Color color, float cornerRadius = 0, float rotation = 0, Vector2 origin = default);
    void DrawRectOutline(Rect dst, Color color, float thickness, float cornerRadius = 0);
    void DrawTexture(Texture texture, Rect source, Rect dst, Color tint, float rotation = 0, Vector2 origin = default);
    /// <summary>Nine-slice: <paramref name="border"/> is left, top, right, bottom in texture pixels.</summary>
    void DrawTextureSliced(Texture texture, Rect source, Vector4 border, Rect dst, Color tint);
    /// <summary>A triangle list, textured when <paramref name="texture"/> is given.</summary>
    void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex2D> vertices);
    void DrawText(Font font, string text, Vector2 position, float size, Color color, float spacing = 0);
    Vector2 MeasureText(Font font, string text, float size, float spacing = 0);

    /// <summary>Clips drawing to <paramref name="area"/> intersected with any clip already pushed.</summary>
    void PushClip(Rect area);
    void PopClip();

    void Begin3D(CameraView view);
    void End3D();

    /// <summary>Uploads a .glb model with its skin and clips; null (logged) when it cannot be drawn, and always
    /// headless.</summary>
    IModelMesh? LoadModel(string path);
    /// <summary>Draws a model (posed by its last <see cref="IModelMesh.ApplyPose"/>) with a world transform, lit.</summary>
    void DrawModel(IModelMesh mesh, Matrix4x4 world, Color tint);
    /// <summary>Draws a model bent by the curved world (<see cref="RenderGlobals"/> "_CurveStrength", "_CurveSideways");
    /// renderers without the bend draw it straight.</summary>
    void DrawModelCurved(IModelMesh mesh, Matrix4x4 world, Color tint) => DrawModel(mesh, world, tint);
    /// <summary>Draws particles inside the 3D pass without writing depth, added to what is behind them or blended over it.</summary>
    void DrawBillboards(CameraView view, ReadOnlySpan<Billboard> billboards, bool additive);

    Texture LoadTexture(string path);
    /// <param name="mipmaps">False for pictures replaced every frame (camera images): mipmaps would not follow updates.</param>
    Texture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, string name, bool mipmaps = true);
    void UpdateTexture(Texture texture, ReadOnlySpan<byte> rgba);
    void Unload(Texture texture);
    Font LoadFont(string path, int baseSize);
    Font DefaultFont { get; }

    /// <summary>Saves what has been drawn so far to a PNG file; false when there is nothing to save.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>A picture loaded by the renderer. Its size is known even headless.</summary>
public sealed class Texture(string name, int width, int height)
{
    public string Name { get; } = name;
    public int Width { get; internal set; } = width;
    public int Height { get; internal set; } = height;
    internal object? Native { get; set; }
    public bool IsValid => Width > 0 && Height > 0;
    public override string ToString() => $"{Name} {Width}x{Height}";
}

/// <summary>A font loaded by the renderer at a base pixel size; drawn scaled to any size.</summary>
public sealed class Font(string name, int baseSize, IEnumerable<int>? codepoints = null)
{
    private readonly HashSet<int>? _codepoints = codepoints == null ? null : new HashSet<int>(codepoints);

    /// <summary>Drawn in place of a character the font has no glyph for.</summary>
    public const char Replacement = '\uFFFD';

    public string Name { get; } = name;
    public int BaseSize { get; } = baseSize;
    internal object? Native { get; set; }

    /// <summary>Whether the font has a glyph for <paramref name="codepoint"/>; a font that does not say what it
    /// holds is taken to have them all.</summary>
    public bool CanDraw(int codepoint) => _codepoints == null || _codepoints.Contains(codepoint);

    /// <summary><paramref name="s"/> with each character the font cannot draw replaced by one
    /// <see cref="Replacement"/> (or '?' when even that is missing); the same string when nothing is missing.</summary>
    public string Drawable(string s)
    {
        if (_codepoints == null) return s;
        bool all = true;
        foreach (var r in s.EnumerateRunes())
            if (r.Value != '\n' && !CanDraw(r.Value)) { all = false; break; }
        if (all) return s;
        var sb = new System.Text.StringBuilder(s.Length);
        char stand = CanDraw(Replacement) ? Replacement : '?';
        foreach (var r in s.EnumerateRunes())
            if (r.Value == '\n' || CanDraw(r.Value)) sb.Append(r.ToString()); else sb.Append(stand);
        return sb.ToString();
    }
}
