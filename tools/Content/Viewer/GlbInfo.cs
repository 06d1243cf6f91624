/*
 * Reads the JSON part of a binary glTF file and keeps the few facts the drawing code works from.
 * ReadJson checks the header and parses the JSON; Read calls it and fills one GlbInfo in a single
 * pass over skin, animations, bounds and scene extras. Clips answers questions by clip name, while
 * ClipOrder keeps the file's order, so that a name can be turned into an index into an animation
 * array loaded elsewhere. A file lacking a property that is fetched with GetProperty makes Read
 * throw.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Tavro.Tools.Content.Viewer;

/// <summary>What the viewer needs from a .glb beyond what the renderer loads: clip events, anchors, effect names.</summary>
public sealed class GlbInfo
{
    public sealed record Event(float Time, string Function);
    public sealed record AnchorInfo(string Name, int Joint, Vector3 Offset);

    public Dictionary<string, (float Duration, List<Event> Events)> Clips { get; } = [];
    public List<string> ClipOrder { get; } = [];
    public List<AnchorInfo> Anchors { get; } = [];
    public Dictionary<string, string> Effects { get; } = [];
    public string Kind { get; private set; } = "";
    public float Height { get; private set; } = 1;
    public Vector3 Min { get; private set; }
    public Vector3 Max { get; private set; }

    public static JsonDocument ReadJson(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // The 12-byte file header and the 8-byte header of the first chunk make 20 bytes; the
        // chunk's length sits at offset 12 and its JSON text starts at 20.
        if (bytes.Length < 20 || BitConverter.ToUInt32(bytes, 0) != 0x46546C67) throw new InvalidDataException(path + " is not a glb");
        int len = (int)BitConverter.ToUInt32(bytes, 12);
        return JsonDocument.Parse(Encoding.UTF8.GetString(bytes, 20, len));
    }

    public static GlbInfo Read(string path)
    {
        using var doc = ReadJson(path);
        var root = doc.RootElement;
        var info = new GlbInfo();
        var nodes = root.GetProperty("nodes");
        // A joint's position in this list, not its node number, is what AnchorInfo stores. With
        // joints [4, 7], a non-joint child of node 7 becomes an anchor on joint 1.
        var joints = root.GetProperty("skins")[0].GetProperty("joints").EnumerateArray().Select(e => e.GetInt32()).ToList();
        for (int j = 0; j < joints.Count; j++)
        {
            var node = nodes[joints[j]];
            if (!node.TryGetProperty("children", out var children)) continue;
            foreach (var c in children.EnumerateArray())
            {
                int ci = c.GetInt32();
                // Children that are joints themselves belong to the skeleton; the remaining ones
                // are attachment points.
                if (joints.Contains(ci)) continue;
                var an = nodes[ci];
                var t = an.TryGetProperty("translation", out var tr) ? new Vector3(tr[0].GetSingle(), tr[1].GetSingle(), tr[2].GetSingle()) : Vector3.Zero;
                info.Anchors.Add(new AnchorInfo(an.GetProperty("name").GetString() ?? "", j, t));
            }
        }
        if (root.TryGetProperty("animations", out var anims))
            foreach (var a in anims.EnumerateArray())
            {
                string name = a.GetProperty("name").GetString() ?? "";
                var ex = a.GetProperty("extras");
                var events = ex.GetProperty("events").EnumerateArray()
                    .Select(e => new Event(e.GetProperty("time").GetSingle(), e.GetProperty("function").GetString() ?? "")).ToList();
                info.Clips[name] = (ex.GetProperty("duration").GetSingle(), events);
                // Must grow in step with the file's animations, because callers use the position
                // as an index.
                info.ClipOrder.Add(name);
            }
        var posAcc = root.GetProperty("accessors")[root.GetProperty("meshes")[0].GetProperty("primitives")[0].GetProperty("attributes").GetProperty("POSITION").GetInt32()];
        var mn = posAcc.GetProperty("min"); var mx = posAcc.GetProperty("max");
        info.Min = new Vector3(mn[0].GetSingle(), mn[1].GetSingle(), mn[2].GetSingle());
        info.Max = new Vector3(mx[0].GetSingle(), mx[1].GetSingle(), mx[2].GetSingle());
        // This is the top above y = 0, not the full extent: bounds from -0.2 to 1.8 give 1.8.
        info.Height = info.Max.Y;
        var sceneExtras = root.GetProperty("scenes")[0].GetProperty("extras");
        if (sceneExtras.TryGetProperty("kind", out var kind)) info.Kind = kind.GetString() ?? "";
        if (sceneExtras.TryGetProperty("effects", out var fx))
            foreach (var p in fx.EnumerateObject()) info.Effects[p.Name] = p.Value.GetString() ?? "";
        return info;
    }
}
