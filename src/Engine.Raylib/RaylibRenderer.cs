/*
 * Turns the engine's drawing calls into Raylib and Rlgl calls, and loads the textures, fonts and
 * models they use. Engine textures and fonts carry their Raylib handle in Native; a failed load
 * still returns an object, but with Native unset, so the picture is skipped and text falls back to
 * the default font. Clips nest through a stack whose top is the area in force, and Begin3D must be
 * paired with End3D. Text calls share one byte buffer, so they must not overlap.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;

namespace Tavro.Engine;

/// <summary>Draws into the current Raylib window. Only the window host creates it.</summary>
internal sealed unsafe class RaylibRenderer : IRenderer
{
    private readonly Stack<Rect> _clips = new();
    private Font? _defaultFont;

    public bool IsNull => false;
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>
    /// Made on first use, because Raylib's built-in font exists only once the window is open.
    /// </summary>
    public Font DefaultFont => _defaultFont ??= new Font("raylib-default", 10) { Native = Raylib.GetFontDefault() };

    private static RColor C(Color c) => new(c.R8, c.G8, c.B8, c.A8);
    private static Rectangle R(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    public void Clear(Color color) => Raylib.ClearBackground(C(color));

    public void DrawRect(Rect dst, Color color, float cornerRadius = 0, float rotation = 0, Vector2 origin = default)
    {
        if (color.A <= 0 || dst.Width <= 0 || dst.Height <= 0) return;
        if (rotation != 0)
        {
            // Raylib puts the pivot at the rectangle's position and draws the corner at minus
            // origin. Adding origin keeps dst as the unrotated place: dst at (100, 50) with origin
            // (20, 10) is passed as (120, 60) and turns about that point. A rotated rectangle gets
            // square corners.
            Raylib.DrawRectanglePro(new Rectangle(dst.X + origin.X, dst.Y + origin.Y, dst.Width, dst.Height), origin, rotation, C(color));
            return;
        }
        if (cornerRadius > 0.5f)
        {
            // Raylib wants a share of half the shorter side, not pixels. A radius of 8 on 40 by 20
            // gives 16 / 20 = 0.8; from a radius of 10 up it stays at 1, fully round ends.
            float roundness = Math.Clamp(cornerRadius * 2f / Math.Min(dst.Width, dst.Height), 0f, 1f);
            Raylib.DrawRectangleRounded(R(dst), roundness, 12, C(color));
            return;
        }
        Raylib.DrawRectangleRec(R(dst), C(color));
    }

    public void DrawRectOutline(Rect dst, Color color, float thickness, float cornerRadius = 0)
    {
        if (color.A <= 0) return;
        if (cornerRadius > 0.5f)
        {
            float roundness = Math.Clamp(cornerRadius * 2f / Math.Min(dst.Width, dst.Height), 0f, 1f);
            Raylib.DrawRectangleRoundedLinesEx(R(dst), roundness, 12, thickness, C(color));
            return;
        }
        Raylib.DrawRectangleLinesEx(R(dst), thickness, C(color));
    }

    public void DrawTexture(Texture texture, Rect source, Rect dst, Color tint, float rotation = 0, Vector2 origin = default)
    {
        if (texture.Native is not Texture2D t || tint.A <= 0) return;
        // The position is shifted by origin for the same reason as in DrawRect, so dst stays the
        // unrotated place.
        Raylib.DrawTexturePro(t, R(source), new Rectangle(dst.X + origin.X, dst.Y + origin.Y, dst.Width, dst.Height), origin, rotation, C(tint));
    }

    public void DrawTextureSliced(Texture texture, Rect source, Vector4 border, Rect dst, Color tint)
    {
        if (texture.Native is not Texture2D t || tint.A <= 0) return;
        // The border holds left, top, right and bottom in source pixels, with fractions cut off.
        // Corners keep their size while the edges and the middle stretch to fill dst.
        var info = new NPatchInfo
        {
            Source = R(source),
            Left = (int)border.X, Top = (int)border.Y, Right = (int)border.Z, Bottom = (int)border.W,
            Layout = NPatchLayout.NinePatch,
        };
        Raylib.DrawTextureNPatch(t, info, R(dst), Vector2.Zero, 0, C(tint));
    }

    public void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex2D> vertices)
    {
        if (vertices.Length < 3) return;
        // Without a texture the library's plain white one is used, so the vertex colours come out
        // unchanged.
        uint id = texture?.Native is Texture2D t ? t.Id : Rlgl.GetTextureIdDefault();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Triangles);
        // Only whole triangles are sent: of 8 vertices the last 2 are dropped.
        int n = vertices.Length - vertices.Length % 3;
        for (int i = 0; i < n; i++)
        {
            var v = vertices[i];
            // Colour and texture coordinate go first, because Vertex2f records the vertex with the
            // values current at that moment.
            Rlgl.Color4ub(v.Color.R8, v.Color.G8, v.Color.B8, v.Color.A8);
            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
            Rlgl.Vertex2f(v.Position.X, v.Position.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private RFont NativeFont(Font font) => font.Native is RFont f ? f : (RFont)DefaultFont.Native!;

    public void DrawText(Font font, string text, Vector2 position, float size, Color color, float spacing = 0)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0) return;
        // The buffer is pinned only for this call, and Raylib reads it up to the zero byte.
        fixed (byte* p = Utf8(text)) Raylib.DrawTextEx(NativeFont(font), (sbyte*)p, position, size, spacing, C(color));
    }

    public Vector2 MeasureText(Font font, string text, float size, float spacing = 0)
    {
        // Empty text still has the height of one line, so a layout does not collapse around it.
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        fixed (byte* p = Utf8(text)) return Raylib.MeasureTextEx(NativeFont(font), (sbyte*)p, size, spacing);
    }

    // Each text goes to the library as zero-terminated UTF-8 through one buffer, reused for every call: a text seen
    // for the first time (a counter going up) then makes no garbage, and nothing is kept per text.
    private byte[] _utf8 = new byte[256];

    private byte[] Utf8(string text)
    {
        // Uses the upper bound instead of counting first, plus one for the terminator. 100
        // characters give 101 * 3 + 1 = 304, which is more than 256, so the buffer doubles to 512.
        int most = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (most > _utf8.Length) _utf8 = new byte[Math.Max(most, _utf8.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(text.AsSpan(), _utf8);
        // The buffer may still hold a longer text from before, so the end has to be marked each
        // time.
        _utf8[n] = 0;
        return _utf8;
    }

    public void PushClip(Rect area)
    {
        // The area below has already been cut by those under it, so meeting the top one is enough
        // to stay inside them all.
        if (_clips.Count > 0) area = area.Intersect(_clips.Peek());
        _clips.Push(area);
        ApplyClip();
    }

    public void PopClip()
    {
        // A pop without a matching push is ignored.
        if (_clips.Count == 0) return;
        _clips.Pop();
        ApplyClip();
    }

    private void ApplyClip()
    {
        // Raylib keeps a single scissor area and does not nest them, so the old one is ended and
        // the top of the stack set afresh. With an empty stack drawing is unclipped again.
        Raylib.EndScissorMode();
        if (_clips.Count == 0) return;
        var r = _clips.Peek();
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    public void Begin3D(CameraView view)
    {
        // Must come before BeginMode3D, which builds its projection from these planes.
        Rlgl.SetClipPlanes(view.Near, view.Far);
        if (view.Frustum is { } f)
        {
            // The same steps as BeginMode3D, with the lens's off-centre frustum instead of a symmetric one.
            Rlgl.DrawRenderBatchActive();
            // The projection is pushed here so that EndMode3D, which pops it, closes this path
            // just as it closes the symmetric one.
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            // The frustum's four values are left, right, bottom and top, measured at the near
            // plane.
            Rlgl.MultMatrixf(Raymath.MatrixFrustum(f.X, f.Y, f.Z, f.W, view.Near, view.Far));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(Raymath.MatrixLookAt(view.Position, view.Target, view.Up));
            Rlgl.EnableDepthTest();
            return;
        }
        Raylib.BeginMode3D(new Camera3D
        {
            Position = view.Position, Target = view.Target, Up = view.Up,
            FovY = view.FieldOfViewY, Projection = CameraProjection.Perspective,
        });
    }

    public void End3D() => Raylib.EndMode3D();

    public IModelMesh? LoadModel(string path) => RaylibModelMesh.Load(path);

    /// <summary>
    /// A mesh that is not a RaylibModelMesh is passed over without an error.
    /// </summary>
    public void DrawModel(IModelMesh mesh, Matrix4x4 world, Color tint) => (mesh as RaylibModelMesh)?.Draw(world, tint);

    public void DrawModelCurved(IModelMesh mesh, Matrix4x4 world, Color tint) => (mesh as RaylibModelMesh)?.DrawCurved(world, tint);

    private Texture2D? _dot;

    public void DrawBillboards(CameraView view, ReadOnlySpan<Billboard> billboards, bool additive)
    {
        _dot ??= MakeDot();
        // This camera only turns the billboards to face the viewer; the projection comes from
        // Begin3D, so call this between Begin3D and End3D.
        var camera = new Camera3D { Position = view.Position, Target = view.Target, Up = view.Up, FovY = view.FieldOfViewY, Projection = CameraProjection.Perspective };
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        // Drawn in the order given, without sorting. With alpha blending the caller must pass
        // overlapping ones from back to front.
        foreach (var b in billboards) Raylib.DrawBillboard(camera, _dot.Value, b.Position, b.Size, C(b.Color));
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private static Texture2D MakeDot()
    {
        // White in the middle and fading to clear, so the tint alone sets the colour of a
        // billboard.
        var img = Raylib.GenImageGradientRadial(64, 64, 0.1f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        return tex;
    }

    public Texture LoadTexture(string path)
    {
        // Returned as it is when the file is missing or cannot be loaded: size 0 by 0 and no
        // handle.
        var tex = new Texture(Path.GetFileNameWithoutExtension(path), 0, 0);
        if (!File.Exists(path)) return tex;
        var t = Raylib.LoadTexture(path);
        if (t.Id == 0) return tex;
        // Trilinear filtering needs the mipmaps, so they are made first; the call also writes
        // their count back into t.
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        tex.Width = t.Width;
        tex.Height = t.Height;
        tex.Native = t;
        return tex;
    }

    public Texture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, string name, bool mipmaps = true)
    {
        var tex = new Texture(name, width, height);
        // Guards the native upload from reading past the span: 64 by 64 needs 16384 bytes. With
        // fewer, the texture keeps its size but has no handle.
        if (rgba.Length < width * height * 4) return tex;
        fixed (byte* p = rgba)
        {
            // The image only points at the caller's pinned pixels, so it must not be unloaded and
            // is used only inside this block.
            var img = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var t = Raylib.LoadTextureFromImage(img);
            // Pictures are mostly drawn smaller than they are; mipmaps keep them smooth.
            if (mipmaps)
            {
                Raylib.GenTextureMipmaps(ref t);
                Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
            }
            else Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            tex.Native = t;
        }
        return tex;
    }

    public void UpdateTexture(Texture texture, ReadOnlySpan<byte> rgba)
    {
        // The pixels must cover the texture's existing size, which cannot change here. Mipmaps
        // made earlier are not rebuilt.
        if (texture.Native is not Texture2D t || rgba.Length < t.Width * t.Height * 4) return;
        fixed (byte* p = rgba) Raylib.UpdateTexture(t, p);
    }

    public void Unload(Texture texture)
    {
        if (texture.Native is Texture2D t) Raylib.UnloadTexture(t);
        // Clearing the handle makes a second Unload harmless and lets later draws skip the
        // texture.
        texture.Native = null;
    }

    public Font LoadFont(string path, int baseSize)
    {
        var font = new Font(Path.GetFileNameWithoutExtension(path), baseSize);
        if (!File.Exists(path)) return font;
        // Latin-1 and Latin Extended-A (names typed in most European languages) plus the punctuation and symbols
        // our texts use. Every glyph is rasterised at the base size into one atlas, so whole scripts stay out.
        var codepoints = Enumerable.Range(32, 224).Concat(Enumerable.Range(0x100, 0x80))
            .Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2192, 0x2605, 0x2606, 0x20AC, Font.Replacement]).ToArray();
        var f = Raylib.LoadFontEx(path, baseSize, codepoints, codepoints.Length);
        if (f.Texture.Id == 0) return font;
        // Replaced by a font that lists its codepoints only once the atlas exists; the early
        // returns give one without them, drawn with the default font.
        font = new Font(font.Name, baseSize, codepoints);
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        // Stored last, because Native receives a copy of the struct and would miss later changes
        // to the texture's mipmap count.
        font.Native = f;
        return font;
    }

    public bool SaveScreenshot(string path)
    {
        // Draw calls are batched; flush them so the picture holds everything drawn this frame.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Raylib picks the file format from the extension, and the result tells whether the
            // file was written.
            return Raylib.ExportImage(img, Path.GetFullPath(path));
        }
        finally { Raylib.UnloadImage(img); }
    }
}
