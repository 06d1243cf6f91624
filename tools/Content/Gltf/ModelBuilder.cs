/*
 * Builds a jointed model from simple solids and hands it to GlbWriter. Callers add joints first,
 * then shapes, each bound to one joint. A shape method makes positions, normals and indices in the
 * joint's local frame, runs FixWinding over them and passes them to AddTriangles, which moves them
 * to model space and appends them to the shared vertex lists. Part and Tile are settings that stay
 * in force for the shapes that follow. ToGlb may be called once joints, shapes, anchors and clips
 * are in place.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Tavro.Tools.Content.Gltf;

public struct Rgba(byte r, byte g, byte b, byte a = 255)
{
    public byte R = r, G = g, B = b, A = a;
    public static Rgba From(SkiaSharp.SKColor c) => new(c.Red, c.Green, c.Blue, c.Alpha);
    /// <summary>
    /// Clamps before the cast, so 200 scaled by 1.5 becomes 255 instead of wrapping round.
    /// Fractions are cut off and alpha is kept.
    /// </summary>
    public Rgba Scale(float k) => new((byte)Math.Clamp(R * k, 0, 255), (byte)Math.Clamp(G * k, 0, 255), (byte)Math.Clamp(B * k, 0, 255), A);
}

public sealed class Joint(string name, int parent, Vector3 offset, string role)
{
    public string Name { get; } = name;
    /// <summary>
    /// Index into ModelBuilder.Joints; a negative value marks a root and ends the walk in
    /// BindPosition.
    /// </summary>
    public int Parent { get; } = parent;
    /// <summary>Rest translation relative to the parent joint.</summary>
    public Vector3 Offset { get; } = offset;
    public string Role { get; } = role;
    public float Side { get; set; }
}

/// <summary>
/// Joint is an index into ModelBuilder.Joints and Offset is measured from that joint, since the
/// anchor is written as its child node.
/// </summary>
public sealed record Anchor(string Name, int Joint, Vector3 Offset);

/// <summary>
/// Translate is added to the joint's rest offset when a clip is written, while Rotate and Scale are
/// used as they are.
/// </summary>
public readonly record struct Pose(Vector3 Translate, Quaternion Rotate, Vector3 Scale)
{
    /// <summary>
    /// Use this for a joint that does not move. default(Pose) is no substitute: its scale is zero
    /// and its all-zero quaternion cannot be normalised.
    /// </summary>
    public static readonly Pose Rest = new(Vector3.Zero, Quaternion.Identity, Vector3.One);
}

/// <summary>
/// Sample gets a joint index and a time from 0 to Duration, and is called for every joint at every
/// key, so it has to return a pose for joints the clip leaves alone too.
/// </summary>
public sealed record Clip(string Name, float Duration, Func<int, float, Pose> Sample, List<(float Time, string Function)> Events);

/// <summary>A rigid-part skinned model: every vertex belongs wholly to one joint, so the animation moves the
/// shaped parts as pieces. Written as glTF 2.0 binary.</summary>
public sealed class ModelBuilder(string name)
{
    public string Name { get; } = name;
    public List<Joint> Joints { get; } = [];
    public List<Anchor> Anchors { get; } = [];
    public List<Clip> Clips { get; } = [];
    public JsonObject Extras { get; } = [];

    /// <summary>
    /// These lists, with _uv, _col and _joint, grow together in AddTriangles: entry i of each
    /// belongs to vertex i. Anything that adds or removes a vertex has to do so in all five.
    /// </summary>
    readonly List<Vector3> _pos = [], _nrm = [];
    readonly List<Vector2> _uv = [];
    readonly List<Rgba> _col = [];
    readonly List<(string Name, int Count)> _parts = [];
    string _part = "body";

    /// <summary>Grey detail picture the vertex colours tint (PNG); null draws the parts plain.</summary>
    public byte[]? DetailAtlas { get; set; }
    /// <summary>Atlas tile the next parts take their surface detail from (see <see cref="SurfaceAtlas"/>).</summary>
    public int Tile { get; set; }
    /// <summary>Curved parts get this many times the segments they ask for, so silhouettes read round.</summary>
    public float Smoothness { get; set; } = 1;

    /// <summary>Names what the following shapes make up; the part list tells monsters apart.</summary>
    public void Part(string partName) => _part = partName;

    /// <summary>What the model is made of: each named part with the number of shapes in it, in build order.</summary>
    public IReadOnlyList<(string Name, int Count)> Parts => _parts;

    /// <summary>Triangles of the solid body (the contact shadow and other see-through parts left out), model space at rest.</summary>
    public IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> SolidTriangles()
    {
        for (int t = 0; t + 2 < _idx.Count; t += 3)
        {
            // The alpha of the first corner decides for the whole triangle. Anything below 255
            // counts as see-through.
            int a = _idx[t], b = _idx[t + 1], c = _idx[t + 2];
            if (_col[a].A < 255) continue;
            yield return (_pos[a], _pos[b], _pos[c]);
        }
    }
    /// <summary>
    /// One joint index per vertex, stored as a byte, so indices from 0 to 255 fit.
    /// </summary>
    readonly List<byte> _joint = [];
    readonly List<ushort> _idx = [];

    /// <summary>
    /// Returns the new joint's index, to be used as parent for further joints and as target for
    /// shapes and anchors. A parent must be in the list before BindPosition is asked about its
    /// child.
    /// </summary>
    public int AddJoint(string jointName, int parent, Vector3 offset, string role = "", float side = 0)
    {
        Joints.Add(new Joint(jointName, parent, offset, role) { Side = side });
        return Joints.Count - 1;
    }

    /// <summary>
    /// Gives the first match when names repeat and -1 when there is none.
    /// </summary>
    public int Find(string jointName) => Joints.FindIndex(j => j.Name == jointName);

    public Vector3 BindPosition(int joint)
    {
        // Adds up offsets from the joint to its root; plain addition is enough because joints
        // carry no rest rotation. A joint at (0, 1, 0) under a root at (0, 0.5, 0) ends up at (0,
        // 1.5, 0).
        var p = Vector3.Zero;
        for (int j = joint; j >= 0; j = Joints[j].Parent) p += Joints[j].Offset;
        return p;
    }

    public void AddAnchor(string anchorName, int joint, Vector3 offset) => Anchors.Add(new Anchor(anchorName, joint, offset));

    /// <summary>Adds a triangle list given in the joint's local frame (with an extra local transform).</summary>
    void AddTriangles(int joint, Matrix4x4 local, IReadOnlyList<Vector3> pos, IReadOnlyList<Vector3> nrm, IReadOnlyList<int> idx, Rgba col,
        IReadOnlyList<Vector2>? uv = null, IReadOnlyList<byte>? alpha = null)
    {
        // Indices are 16-bit. At the limit of 65535 vertices the highest index is 65534, which
        // fits. The check precedes any append, so a throw leaves the lists as they were.
        if (_pos.Count + pos.Count > 65535) throw new InvalidOperationException($"{Name}: too many vertices");
        var bind = BindPosition(joint);
        int start = _pos.Count;
        // Tiles sit in a 3 x 2 grid; a small inset keeps filtering from bleeding into the neighbour tile.
        float tu = Tile % 3, tv = Tile / 3 % 2;
        for (int i = 0; i < pos.Count; i++)
        {
            // Vertices are stored in model space at rest; the inverse bind matrix in the file
            // takes them back to the joint's frame when it moves.
            _pos.Add(Vector3.Transform(pos[i], local) + bind);
            _nrm.Add(Vector3.Normalize(Vector3.TransformNormal(nrm[i], local)));
            var c = col;
            if (alpha != null) c.A = alpha[i];
            _col.Add(c);
            _joint.Add((byte)joint);
            // Shapes without texture coordinates take their detail from the middle of the tile.
            var f = uv != null ? uv[i] : new Vector2(0.5f, 0.5f);
            f = Vector2.Clamp(f, Vector2.Zero, Vector2.One);
            // Tile 4 is column 1, row 1, so its centre (0.5, 0.5) maps to ((1 + 0.03 + 0.47) / 3,
            // (1 + 0.03 + 0.47) / 2) = (0.5, 0.75).
            _uv.Add(new Vector2((tu + 0.03f + f.X * 0.94f) / 3, (tv + 0.03f + f.Y * 0.94f) / 2));
        }
        // Shape indices count from zero, so they are shifted past the vertices already stored.
        foreach (int k in idx) _idx.Add((ushort)(start + k));
        // Neighbouring shapes under one name are merged: two leg boxes and then one body box give
        // (leg, 2), (body, 1). Coming back to leg later starts a new entry.
        if (_parts.Count > 0 && _parts[^1].Name == _part) _parts[^1] = (_part, _parts[^1].Count + 1);
        else _parts.Add((_part, 1));
    }

    /// <summary>
    /// Row vectors apply the left matrix first, so the shape turns about its own centre before it
    /// moves. Angles are in radians: X pitch, Y yaw, Z roll.
    /// </summary>
    static Matrix4x4 Place(Vector3 center, Vector3 euler) =>
        Matrix4x4.CreateFromYawPitchRoll(euler.Y, euler.X, euler.Z) * Matrix4x4.CreateTranslation(center);

    public void Box(int joint, Vector3 center, Vector3 size, Rgba col, Vector3 euler = default)
    {
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var idx = new List<int>(); var uv = new List<Vector2>();
        // size is the full extent, while the corners below run from -1 to 1, so they are scaled by
        // half of it.
        Vector3 h = size / 2;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        // Each face has its own four corners, 24 in all, because a shared corner could hold only
        // one normal and the edges would look rounded.
        foreach (var n in normals)
        {
            // Any axis perpendicular to n will do. Y serves for the side faces, but on the top and
            // bottom it would be parallel to n and make the cross product zero.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int b = pos.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // For size (2, 4, 6) on the +X face, u is Y and v is Z, so the corner (-1, -1)
                // becomes (1, -1, -1) * (1, 2, 3) = (1, -2, -3).
                pos.Add((n + u * su + v * sv) * h);
                nrm.Add(n);
                uv.Add(new Vector2((su + 1) / 2, (sv + 1) / 2));
            }
            idx.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        FixWinding(pos, nrm, idx);
        AddTriangles(joint, Place(center, euler), pos, nrm, idx, col, uv);
    }

    public void Ellipsoid(int joint, Vector3 center, Vector3 radii, Rgba col, Vector3 euler = default, int seg = 12, int rings = 8)
    {
        seg = (int)MathF.Round(seg * Smoothness); rings = (int)MathF.Round(rings * Smoothness);
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var idx = new List<int>(); var uv = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // Runs to seg inclusive: the last column repeats the first position with texture
            // coordinate 1, otherwise the last strip would squeeze the whole picture backwards.
            // The defaults give 9 rows of 13 vertices.
            for (int s = 0; s <= seg; s++)
            {
                float th = 2 * MathF.PI * s / seg;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                pos.Add(d * radii);
                // Dividing by the radii gives the true surface normal; d itself would be right
                // only for a sphere. With radii (2, 1, 1), the direction (0.71, 0.71, 0) yields
                // about (0.45, 0.89, 0). Every radius must be non-zero.
                nrm.Add(Vector3.Normalize(d / radii));
                uv.Add(new Vector2(s / (float)seg, r / (float)rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < seg; s++)
            {
                // b lies directly below a in the next row. With 12 segments, row 1 and column 2
                // give a = 15 and b = 28.
                int a = r * (seg + 1) + s, b = a + seg + 1;
                idx.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        FixWinding(pos, nrm, idx);
        AddTriangles(joint, Place(center, euler), pos, nrm, idx, col, uv);
    }

    /// <summary>A tapered cylinder (a cone when r1 is 0) from a to b.</summary>
    public void Tube(int joint, Vector3 a, Vector3 b, float r0, float r1, Rgba col, int seg = 10)
    {
        seg = (int)MathF.Round(seg * Smoothness);
        var axis = b - a;
        float len = axis.Length();
        // Coinciding ends have no direction to build on, so nothing is added and the part list
        // does not count the shape.
        if (len < 1e-5f) return;
        var dir = axis / len;
        // Picks a helper axis that is not nearly parallel to the tube, since the cross product
        // would otherwise shrink towards zero and lose its direction.
        var u = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
        var v = Vector3.Cross(dir, u);
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var idx = new List<int>(); var uv = new List<Vector2>();
        // Tilts side normals towards the narrower end. Radii 0.3 and 0.1 over length 1 give 0.2,
        // so the normal leans forward by a fifth of its radial part.
        float slope = (r0 - r1) / len;
        for (int s = 0; s <= seg; s++)
        {
            float th = 2 * MathF.PI * s / seg;
            var radial = u * MathF.Cos(th) + v * MathF.Sin(th);
            var n = Vector3.Normalize(radial + dir * slope);
            pos.Add(a + radial * r0); nrm.Add(n); uv.Add(new Vector2(s / (float)seg, 0));
            pos.Add(b + radial * r1); nrm.Add(n); uv.Add(new Vector2(s / (float)seg, 1));
        }
        for (int s = 0; s < seg; s++)
        {
            // Vertices come in pairs, even at end a and odd at end b, so i to i + 3 are the
            // corners of one side strip.
            int i = s * 2;
            idx.AddRange([i, i + 2, i + 1, i + 1, i + 2, i + 3]);
        }
        // Caps get their own vertices because their normals point along the axis; sharing those of
        // the side would shade the edge as if it were round.
        foreach (var (center, r, n) in new[] { (a, r0, -dir), (b, r1, dir) })
        {
            // A pointed end has no area to close, so a cone gets a single cap.
            if (r < 1e-4f) continue;
            int c0 = pos.Count;
            pos.Add(center); nrm.Add(n); uv.Add(new Vector2(0.5f, 0.5f));
            for (int s = 0; s <= seg; s++)
            {
                float th = 2 * MathF.PI * s / seg;
                pos.Add(center + (u * MathF.Cos(th) + v * MathF.Sin(th)) * r); nrm.Add(n);
                uv.Add(new Vector2(0.5f + 0.45f * MathF.Cos(th), 0.5f + 0.45f * MathF.Sin(th)));
            }
            for (int s = 0; s < seg; s++) idx.AddRange([c0, c0 + 1 + s, c0 + 2 + s]);
        }
        FixWinding(pos, nrm, idx);
        AddTriangles(joint, Matrix4x4.Identity, pos, nrm, idx, col, uv);
    }

    /// <summary>A flat membrane (wing, fin) given as a fan of points, with some thickness.</summary>
    public void Fan(int joint, Vector3[] outline, float thickness, Rgba col)
    {
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var idx = new List<int>(); var uv = new List<Vector2>();
        // The first three points set the plane, so the outline needs at least three and these must
        // not lie on one line.
        var n = Vector3.Normalize(Vector3.Cross(outline[1] - outline[0], outline[2] - outline[0]));
        // Texture coordinates across the outline's own plane, so membranes show their veins.
        var e1 = Vector3.Normalize(outline[1] - outline[0]);
        var e2 = Vector3.Cross(n, e1);
        float min1 = float.MaxValue, max1 = float.MinValue, min2 = float.MaxValue, max2 = float.MinValue;
        foreach (var p in outline)
        {
            // Measures how far the outline reaches along both plane axes, so the coordinates below
            // can be stretched over the full tile. If it spans -1 to 3, a point at 1 lands in the
            // middle.
            float d1 = Vector3.Dot(p - outline[0], e1), d2 = Vector3.Dot(p - outline[0], e2);
            min1 = MathF.Min(min1, d1); max1 = MathF.Max(max1, d1); min2 = MathF.Min(min2, d2); max2 = MathF.Max(max2, d2);
        }
        foreach (float side in new[] { 1f, -1f })
        {
            int b = pos.Count;
            foreach (var p in outline)
            {
                // Each of the two sheets is moved half the thickness off the outline, with normals
                // facing away from the other.
                pos.Add(p + n * thickness * 0.5f * side); nrm.Add(n * side);
                uv.Add(new Vector2((Vector3.Dot(p - outline[0], e1) - min1) / MathF.Max(max1 - min1, 1e-5f) * 0.999f,
                    (Vector3.Dot(p - outline[0], e2) - min2) / MathF.Max(max2 - min2, 1e-5f)));
            }
            // All triangles share the first point: four points give (0, 1, 2) and (0, 2, 3). Both
            // sheets use this order, and FixWinding turns the one that faces the wrong way.
            for (int i = 1; i + 1 < outline.Length; i++) idx.AddRange([b, b + i, b + i + 1]);
        }
        FixWinding(pos, nrm, idx);
        AddTriangles(joint, Matrix4x4.Identity, pos, nrm, idx, col, uv);
    }

    /// <summary>A soft dark disc on the ground, see-through towards its rim, drawn after the body so it never hides it.</summary>
    public void ContactShadow(int joint, float radiusX, float radiusZ, byte darkness = 120)
    {
        // Triangles are kept in call order, so call this after the solid shapes for the shadow to
        // come last.
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var idx = new List<int>(); var alpha = new List<byte>();
        const int seg = 32, rings = 5;
        pos.Add(new Vector3(0, 0.004f, 0)); nrm.Add(Vector3.UnitY); alpha.Add(darkness);
        for (int r = 1; r <= rings; r++)
        {
            // At darkness 120 the first ring has f = 0.2 and alpha 120 * 0.96 * 0.93, about 107,
            // and the last has 0. The cap at 254 keeps ring vertices below the 255 that
            // SolidTriangles takes as solid.
            float f = r / (float)rings;
            // Falls off like a blurred disc: dense in the middle, fading to nothing at the rim.
            byte a = (byte)Math.Clamp(MathF.Round(darkness * (1 - f * f) * (1 - f * 0.35f)), 0, 254);
            for (int s = 0; s < seg; s++)
            {
                float th = 2 * MathF.PI * s / seg;
                pos.Add(new Vector3(MathF.Cos(th) * radiusX * f, 0.004f, MathF.Sin(th) * radiusZ * f)); nrm.Add(Vector3.UnitY); alpha.Add(a);
            }
        }
        // Vertex 0 is the centre and ring r starts at 1 + (r - 1) * seg. The modulo joins the last
        // segment to the first: s = 31 gives (0, 1, 32).
        for (int s = 0; s < seg; s++) idx.AddRange([0, 1 + (s + 1) % seg, 1 + s]);
        for (int r = 1; r < rings; r++)
            for (int s = 0; s < seg; s++)
            {
                int a0 = 1 + (r - 1) * seg + s, a1 = 1 + (r - 1) * seg + (s + 1) % seg, b0 = a0 + seg, b1 = a1 + seg;
                idx.AddRange([a0, a1, b1, a0, b1, b0]);
            }
        FixWinding(pos, nrm, idx);
        // AddTriangles reads the part name and tile from these fields, so they are switched for
        // this one call and then put back, leaving the caller's settings for the next shape.
        string was = _part; int tile = Tile;
        _part = "shadow"; Tile = 0;
        AddTriangles(joint, Matrix4x4.Identity, pos, nrm, idx, new Rgba(0, 0, 0), null, alpha);
        _part = was; Tile = tile;
    }

    /// <summary>Makes every triangle counter-clockwise seen from the side its normals face (glTF front faces).</summary>
    static void FixWinding(List<Vector3> pos, List<Vector3> nrm, List<int> idx)
    {
        // The cross product points to the side from which the corners run counter-clockwise. If it
        // opposes the summed normals, swapping two corners turns it round. The first corner keeps
        // its place, and a triangle without area gives 0 and is left alone. Doing this before
        // AddTriangles is enough, as turning and moving a shape preserves its winding.
        for (int t = 0; t + 2 < idx.Count; t += 3)
        {
            var a = pos[idx[t]]; var b = pos[idx[t + 1]]; var c = pos[idx[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            var n = nrm[idx[t]] + nrm[idx[t + 1]] + nrm[idx[t + 2]];
            if (Vector3.Dot(face, n) < 0) (idx[t + 1], idx[t + 2]) = (idx[t + 2], idx[t + 1]);
        }
    }

    public int VertexCount => _pos.Count;

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        // Starts inverted so that the first vertex replaces both limits. The result covers all
        // shapes in the rest pose, the contact shadow included.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in _pos) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    /// <summary>
    /// Keys per second when clips are sampled; a higher value makes files larger and follows fast
    /// motion more closely.
    /// </summary>
    public const float FrameRate = 30;

    /// <summary>
    /// Texture coordinates are passed on only when there is an atlas to use them.
    /// </summary>
    public byte[] ToGlb() => GlbWriter.Write(this, _pos, _nrm, _col, _joint, _idx, DetailAtlas != null ? _uv : null);
    public void Save(string path)
    {
        // Does nothing when the folder exists; an existing file is overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ToGlb());
    }
}
