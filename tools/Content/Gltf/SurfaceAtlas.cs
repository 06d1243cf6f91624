/*
 * Draws six greyscale tiles into one atlas and returns it as PNG bytes. Make clears the bitmap,
 * then gives each tile its own clipped square and calls Draw, which switches on the tile
 * constants. One random generator, built from the seed, runs through all the tiles in index order.
 * An added, removed or reordered random call therefore changes the rest of that tile and the tiles
 * after it.
 */
using SkiaSharp;

namespace Tavro.Tools.Content.Gltf;

/// <summary>A grey picture of six surface tiles (plain, scales, plates, fur, runes, stone) that the parts' vertex
/// colours tint: detail a flat-coloured part lacks, seeded per monster so no two share their pattern.</summary>
public static class SurfaceAtlas
{
    /// <summary>
    /// Each value is both a case in Draw and a position in the atlas, so renumbering a tile also
    /// moves it.
    /// </summary>
    public const int Plain = 0, Scales = 1, Plates = 2, Fur = 3, Runes = 4, Stone = 5;
    /// <summary>
    /// The 3 by 2 grid gives 384 x 256 pixels; the % 3, / 3 and loop bound of 6 in Make must change
    /// with it.
    /// </summary>
    public const int TileSize = 128, Width = TileSize * 3, Height = TileSize * 2;

    public static byte[] Make(string seed)
    {
        var rng = new Rng(seed, "surface");
        var info = new SKImageInfo(Width, Height, SKColorType.Gray8, SKAlphaType.Opaque);
        using var bmp = new SKBitmap(info);
        using (var c = new SKCanvas(bmp))
        {
            // This grey stays visible wherever a tile's shapes leave gaps.
            c.Clear(new SKColor(236, 236, 236));
            for (int tile = 0; tile < 6; tile++)
            {
                // Without Save and Restore, the clips would intersect to nothing and the offsets
                // would add up from tile to tile.
                c.Save();
                // Column is tile % 3 and row is tile / 3: Runes (4) lands in column 1, row 1, at
                // (128, 128).
                var r = SKRect.Create(tile % 3 * TileSize, tile / 3 * TileSize, TileSize, TileSize);
                // The clip uses atlas coordinates, so it has to come before the Translate.
                c.ClipRect(r);
                c.Translate(r.Left, r.Top);
                Draw(c, tile, rng);
                c.Restore();
            }
        }
        // The pixmap points into the bitmap's own memory, so bmp must outlive it.
        using var pix = bmp.PeekPixels();
        using var data = pix.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new InvalidOperationException("surface atlas encoding failed");
        return data.ToArray();
    }

    /// <summary>
    /// Keep v within 0 to 255, since the byte cast would by default wrap 256 round to 0.
    /// </summary>
    static SKColor G(int v) => new((byte)v, (byte)v, (byte)v);

    /// <summary>
    /// Works in tile coordinates from 0 to S and lets shapes run over the edges, relying on the
    /// caller's clip to cut them.
    /// </summary>
    static void Draw(SKCanvas c, int tile, Rng rng)
    {
        const float S = TileSize;
        using var line = new SKPaint { IsAntialias = true, IsStroke = true, StrokeWidth = 2, Color = G(170) };
        using var fill = new SKPaint { IsAntialias = true };
        switch (tile)
        {
            case Plain:
                // A soft mottle: enough to keep a large part from looking like plastic.
                for (int i = 0; i < 40; i++)
                {
                    fill.Color = G(rng.Int(218, 252));
                    c.DrawCircle(rng.Range(0, S), rng.Range(0, S), rng.Range(6, 22), fill);
                }
                break;
            case Scales:
            {
                float r = rng.Range(9, 14);
                // Starting at -1 and running past S covers the edges. With r = 10, rows are 9
                // apart from -9 to 135, each overlapping the one above, and odd rows shift right
                // by 8, half the column spacing of 16.
                for (int row = -1; row * r * 0.9f < S + r; row++)
                    for (int col = -1; col * r * 1.6f < S + r; col++)
                    {
                        float x = col * r * 1.6f + (row % 2 == 0 ? 0 : r * 0.8f), y = row * r * 0.9f;
                        using var sh = SKShader.CreateRadialGradient(new SKPoint(x, y - r * 0.3f), r * 1.1f, [G(255), G(200)], SKShaderTileMode.Clamp);
                        fill.Shader = sh;
                        c.DrawCircle(x, y, r, fill);
                        fill.Shader = null;
                        c.DrawArc(new SKRect(x - r, y - r, x + r, y + r), 20, 140, false, line);
                    }
                break;
            }
            case Plates:
            {
                int n = rng.Int(2, 4);
                float step = S / n;
                line.StrokeWidth = 3; line.Color = G(150);
                for (int i = 0; i <= n; i++)
                {
                    c.DrawLine(i * step, 0, i * step, S, line);
                    // Odd lines sit 6 lower: with n = 2 they fall at 0, 70 and 128.
                    c.DrawLine(0, i * step + (i % 2) * 6, S, i * step + (i % 2) * 6, line);
                }
                fill.Color = G(190);
                for (int i = 0; i < n; i++)
                    for (int j = 0; j < n; j++)
                        foreach (var (dx, dy) in new[] { (7f, 7f), (step - 7, 7f), (7f, step - 7), (step - 7, step - 7) })
                            c.DrawCircle(i * step + dx, j * step + dy, 2.6f, fill);
                break;
            }
            case Fur:
                for (int i = 0; i < 170; i++)
                {
                    float x = rng.Range(0, S), y = rng.Range(0, S), len = rng.Range(8, 20);
                    line.StrokeWidth = rng.Range(1.2f, 2.4f);
                    line.Color = G(rng.Int(175, 225));
                    c.DrawLine(x, y, x + rng.Range(-3, 3), y + len, line);
                }
                // Bands across the tile read as stripes along limbs and backs.
                fill.Color = G(205).WithAlpha(255);
                int bands = rng.Int(2, 5);
                for (int b = 0; b < bands; b++)
                {
                    // Centres each band in an equal share of the height: two bands start at 32 and
                    // 96.
                    float y = (b + 0.5f) * S / bands;
                    using var band = new SKPaint { Color = G(190), IsAntialias = true, StrokeWidth = rng.Range(3, 7) };
                    c.DrawLine(0, y, S, y + rng.Range(-8, 8), band);
                }
                break;
            case Runes:
            {
                line.StrokeWidth = 2.4f; line.Color = G(140);
                line.StrokeCap = SKStrokeCap.Round;
                int per = rng.Int(3, 5);
                float cell = S / per;
                for (int i = 0; i < per; i++)
                    for (int j = 0; j < per; j++)
                    {
                        // A reach of 0.3 cell keeps neighbouring runes apart: a 32-pixel cell
                        // gives strokes within 9.6 of its centre.
                        float x = i * cell + cell / 2, y = j * cell + cell / 2, k = cell * 0.3f;
                        int strokes = rng.Int(2, 5);
                        for (int s = 0; s < strokes; s++)
                        {
                            // Both ends lie on multiples of 45 degrees; if they coincide, the
                            // round cap leaves a dot.
                            float a = rng.Int(0, 8) * MathF.PI / 4, b = rng.Int(0, 8) * MathF.PI / 4;
                            c.DrawLine(x + MathF.Cos(a) * k, y + MathF.Sin(a) * k, x + MathF.Cos(b) * k, y + MathF.Sin(b) * k, line);
                        }
                        if (rng.Chance(0.4f)) c.DrawCircle(x, y, k * 0.45f, line);
                    }
                break;
            }
            case Stone:
                for (int i = 0; i < 26; i++)
                {
                    fill.Color = G(rng.Int(200, 245));
                    using var p = Art.PolygonPath(rng.Range(0, S), rng.Range(0, S), rng.Range(10, 26), rng.Int(5, 8), rng.Range(0, 6));
                    c.DrawPath(p, fill);
                }
                line.StrokeWidth = 1.6f; line.Color = G(150);
                for (int i = 0; i < 7; i++)
                {
                    float x = rng.Range(0, S), y = rng.Range(0, S);
                    using var crack = new SKPath();
                    crack.MoveTo(x, y);
                    // Every step goes down by 4 to 16, so a crack never turns back and drops 20 to
                    // 80 in total.
                    for (int k = 0; k < 5; k++) { x += rng.Range(-14, 14); y += rng.Range(4, 16); crack.LineTo(x, y); }
                    c.DrawPath(crack, line);
                }
                break;
        }
    }
}
