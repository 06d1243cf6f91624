/*
 * Stands in for a real renderer when there is no display: draw, clip and 3D calls return without
 * effect, while queries return values that layout and loading code can use. MeasureText works from
 * character counts, and LoadTexture asks PngInfo for the size in the file header, so no pixels are
 * decoded. Components such as ModelRenderer and ParticleSystem test IsNull and leave their draw
 * methods early.
 */
using System.Numerics;

namespace Tavro.Engine;

/// <summary>Draws nothing. Texture sizes come from the PNG header, text is measured by a fixed average advance.</summary>
public sealed class NullRenderer(int width = 1280, int height = 720) : IRenderer
{
    /// <summary>Average glyph advance as a fraction of the font size; close enough for headless layout.</summary>
    public const float AverageAdvance = 0.55f;

    public bool IsNull => true;
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
    public Font DefaultFont { get; } = new("default", 32);

    public void Clear(Color color) { }
    public void DrawRect(Rect dst, Color color, float cornerRadius = 0, float rotation = 0, Vector2 origin = default) { }
    public void DrawRectOutline(Rect dst, Color color, float thickness, float cornerRadius = 0) { }
    public void DrawTexture(Texture texture, Rect source, Rect dst, Color tint, float rotation = 0, Vector2 origin = default) { }
    public void DrawTextureSliced(Texture texture, Rect source, Vector4 border, Rect dst, Color tint) { }
    public void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex2D> vertices) { }
    public void DrawText(Font font, string text, Vector2 position, float size, Color color, float spacing = 0) { }

    /// <summary>
    /// Width comes from the longest line and height from the line count; the font is ignored.
    /// Spacing goes only between characters, hence longest - 1. "ab\ncde" at size 20 with spacing 1
    /// gives 3 * 20 * 0.55 + 2 = 35 wide and 2 * 20 = 40 high. Empty text is 0 wide but still one
    /// line high.
    /// </summary>
    public Vector2 MeasureText(Font font, string text, float size, float spacing = 0)
    {
        int longest = 0, lines = 1, run = 0;
        foreach (char c in text)
        {
            if (c == '\n') { lines++; run = 0; continue; }
            longest = Math.Max(longest, ++run);
        }
        return new Vector2(longest * size * AverageAdvance + Math.Max(0, longest - 1) * spacing, lines * size);
    }

    public void PushClip(Rect area) { }
    public void PopClip() { }
    public void Begin3D(CameraView view) { }
    public void End3D() { }
    public IModelMesh? LoadModel(string path) => null;
    public void DrawModel(IModelMesh mesh, Matrix4x4 world, Color tint) { }
    public void DrawBillboards(CameraView view, ReadOnlySpan<Billboard> billboards, bool additive) { }

    public Texture LoadTexture(string path)
    {
        // A missing or unreadable file yields a 0 by 0 texture here instead of an exception, so
        // callers that divide by the size must allow for zero.
        var (w, h) = PngInfo.TryReadSize(path);
        return new Texture(Path.GetFileNameWithoutExtension(path), w, h);
    }

    public Texture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, string name, bool mipmaps = true) => new(name, width, height);
    public void UpdateTexture(Texture texture, ReadOnlySpan<byte> rgba) { }
    public void Unload(Texture texture) { }
    public Font LoadFont(string path, int baseSize) => new(Path.GetFileNameWithoutExtension(path), baseSize);
    public bool SaveScreenshot(string path) => false;
}

internal static class PngInfo
{
    /// <summary>Width and height from a PNG's IHDR chunk; (0, 0) for anything that is not a readable PNG.</summary>
    public static (int Width, int Height) TryReadSize(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            // 24 bytes reach just past the two sizes: an 8-byte signature, 4 bytes of chunk
            // length, 4 of chunk type, then width at 16 and height at 20, both big-endian.
            Span<byte> head = stackalloc byte[24];
            if (f.Read(head) < 24) return (0, 0);
            if (head[0] != 0x89 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G') return (0, 0);
            int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..]);
            int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..]);
            return w > 0 && h > 0 ? (w, h) : (0, 0);
        }
        catch (IOException) { return (0, 0); }
        catch (UnauthorizedAccessException) { return (0, 0); }
    }
}
