/*
 * Reads the JSON chunk of a binary glTF file and keeps the parts that gameplay and animation need,
 * without touching a graphics device. TryLoad reads the bytes and hands them to Parse, which
 * throws on bad input; TryLoad turns the expected exceptions into null. Parse settles the joint
 * list first, because names, parents, rest positions and anchors all refer to a position in that
 * list and not to a glTF node number. Clips, bounds and scene extras follow independently. The
 * extras stay as text, which Extra and ExtraList parse again on each call.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Tavro.Engine;

/// <summary>A point in time of a clip at which a method of the model's components is called.</summary>
public readonly record struct AnimationEvent(float Time, string Function);

/// <summary>One animation clip of a model: its length and its events, in time order.</summary>
public sealed record AnimationClipInfo(string Name, float Duration, IReadOnlyList<AnimationEvent> Events);

/// <summary>A named point attached to one joint of a model, given in that joint's frame.</summary>
public sealed record ModelAnchor(string Name, int Joint, Vector3 Offset);

/// <summary>
/// What a .glb model carries besides its triangles: joints, clips with their events, anchors and the
/// scene extras (effect names, sounds, animator mapping). Read without a GPU, so it loads headless too.
/// </summary>
public sealed class ModelAsset
{
    public string Name { get; private init; } = "";
    public string Path { get; private init; } = "";
    public IReadOnlyList<string> JointNames { get; private init; } = [];
    /// <summary>
    /// Index of each joint's parent within JointNames, or -1 when the joint has no parent or its
    /// parent node is not a joint.
    /// </summary>
    public IReadOnlyList<int> JointParents { get; private init; } = [];
    /// <summary>Rest position of each joint in model space.</summary>
    public IReadOnlyList<Vector3> JointBindPositions { get; private init; } = [];
    /// <summary>
    /// Kept in file order: ModelRenderer uses a clip's position here as the index into the
    /// animations Raylib loads from the same file.
    /// </summary>
    public IReadOnlyList<AnimationClipInfo> Clips { get; private init; } = [];
    public IReadOnlyList<ModelAnchor> Anchors { get; private init; } = [];
    /// <summary>
    /// Both bounds come from the first primitive of the first mesh and stay zero when that
    /// primitive's accessor gives no min and max.
    /// </summary>
    public Vector3 BoundsMin { get; private init; }
    public Vector3 BoundsMax { get; private init; }
    /// <summary>The scene's extras as JSON text ("{}" when absent).</summary>
    public string ExtrasJson { get; private init; } = "{}";

    public AnimationClipInfo? FindClip(string name) => Clips.FirstOrDefault(c => c.Name == name);
    public ModelAnchor? FindAnchor(string name) => Anchors.FirstOrDefault(a => a.Name == name);

    /// <summary>Model-space rest position of an anchor.</summary>
    public Vector3 AnchorBindPosition(ModelAnchor anchor) =>
        (anchor.Joint >= 0 && anchor.Joint < JointBindPositions.Count ? JointBindPositions[anchor.Joint] : Vector3.Zero) + anchor.Offset;

    /// <summary>A text value under the scene extras, by a path of keys ("effects", "charge"); null when absent.</summary>
    public string? Extra(params string[] path)
    {
        // The document is disposed on return, so the result must leave as a string and never as a
        // JsonElement.
        using var doc = JsonDocument.Parse(ExtrasJson);
        var e = doc.RootElement;
        foreach (var key in path)
        {
            // The kind is checked first because TryGetProperty throws on anything but an object.
            // On success e itself moves one level down, ready for the next key.
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out e)) return null;
        }
        // Strings come back without quotes and other values as raw JSON, so 3 gives "3" and a list
        // gives its bracketed text. An empty path gives the whole extras object.
        return e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.Undefined or JsonValueKind.Null => null,
            _ => e.GetRawText(),
        };
    }

    /// <summary>Text values of a list under the scene extras; empty when absent.</summary>
    public IReadOnlyList<string> ExtraList(params string[] path)
    {
        using var doc = JsonDocument.Parse(ExtrasJson);
        var e = doc.RootElement;
        foreach (var key in path)
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out e)) return [];
        // Entries that are not strings are dropped, so positions may differ from the file's.
        // ToList must run here, since a lazy query would read the document after its disposal.
        return e.ValueKind == JsonValueKind.Array
            ? e.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.String).Select(x => x.GetString()!).ToList()
            : [];
    }

    /// <summary>Loads the model's description; a missing or malformed file gives null and a log line.</summary>
    public static ModelAsset? TryLoad(string path)
    {
        try
        {
            return Parse(File.ReadAllBytes(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException
                                      or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException or FormatException)
        {
            Log.Warning($"Model '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    public static ModelAsset Parse(byte[] glb, string path = "")
    {
        // The file header takes 12 bytes and the first chunk's length and type 8 more, so the JSON
        // text starts at byte 20 and nothing shorter can be valid.
        if (glb.Length < 20 || BitConverter.ToUInt32(glb, 0) != 0x46546C67)
            throw new InvalidDataException("not a binary glTF file");
        int jsonLength = (int)BitConverter.ToUInt32(glb, 12);
        // A length too large for int turns negative in the cast above and is refused here; 20L
        // makes the sum a long, so it cannot wrap past the check.
        if (BitConverter.ToUInt32(glb, 16) != 0x4E4F534A || jsonLength <= 0 || 20L + jsonLength > glb.Length)
            throw new InvalidDataException("the JSON chunk is missing or truncated");
        using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(glb, 20, jsonLength));
        var root = doc.RootElement;
        var nodes = root.GetProperty("nodes");

        // Node numbers of the first skin's joints, in the skin's order. Without a skin the list
        // stays empty, and the model then has no joints and no anchors.
        var jointNodes = new List<int>();
        if (root.TryGetProperty("skins", out var skins) && skins.GetArrayLength() > 0)
            jointNodes.AddRange(skins[0].GetProperty("joints").EnumerateArray().Select(e => e.GetInt32()));

        // glTF nodes list only their children, so the links are inverted once here for the parent
        // lookups below.
        var parentOfNode = new Dictionary<int, int>();
        for (int n = 0; n < nodes.GetArrayLength(); n++)
            if (nodes[n].TryGetProperty("children", out var ch))
                foreach (var c in ch.EnumerateArray()) parentOfNode[c.GetInt32()] = n;

        var names = jointNodes.Select(n => NodeName(nodes[n])).ToList();
        // IndexOf translates a node number into a joint index. With joints at nodes 4, 7 and 9,
        // and node 7 a child of node 4, joint 1 gets parent 0.
        var parents = jointNodes.Select(n => parentOfNode.TryGetValue(n, out int p) ? jointNodes.IndexOf(p) : -1).ToList();
        var bind = new List<Vector3>();
        for (int j = 0; j < jointNodes.Count; j++)
        {
            var p = Translation(nodes[jointNodes[j]]);
            // Sums translations up the chain of parents: a root at (0, 1, 0) with a child at (0,
            // 0.5, 0) puts the child at (0, 1.5, 0). Node rotation and scale do not enter. The
            // guard ends the walk if the parent links form a loop.
            for (int k = parents[j], guard = 0; k >= 0 && guard < jointNodes.Count; k = parents[k], guard++) p += Translation(nodes[jointNodes[k]]);
            bind.Add(p);
        }

        var anchors = new List<ModelAnchor>();
        for (int n = 0; n < nodes.GetArrayLength(); n++)
        {
            // An anchor is a node that is not a joint itself, sits directly under a joint and
            // carries no mesh. A node deeper below, under another anchor for instance, is not
            // collected.
            if (jointNodes.Contains(n) || !parentOfNode.TryGetValue(n, out int parent)) continue;
            int joint = jointNodes.IndexOf(parent);
            if (joint < 0 || nodes[n].TryGetProperty("mesh", out _)) continue;
            anchors.Add(new ModelAnchor(NodeName(nodes[n]), joint, Translation(nodes[n])));
        }

        var clips = new List<AnimationClipInfo>();
        if (root.TryGetProperty("animations", out var anims))
        {
            var accessors = root.GetProperty("accessors");
            foreach (var a in anims.EnumerateArray())
            {
                string name = a.TryGetProperty("name", out var nm) ? nm.GetString() ?? "" : "";
                float duration = 0;
                foreach (var s in a.GetProperty("samplers").EnumerateArray())
                {
                    // A sampler's input accessor holds its key times, so its max is the last key.
                    // The clip lasts as long as its longest sampler: 0.8 and 1.2 give 1.2. It
                    // stays 0 when no accessor states a max.
                    var input = accessors[s.GetProperty("input").GetInt32()];
                    if (input.TryGetProperty("max", out var max)) duration = MathF.Max(duration, max[0].GetSingle());
                }
                var events = new List<AnimationEvent>();
                // Events without a time, or with a missing or empty function name, are skipped.
                if (a.TryGetProperty("extras", out var ex) && ex.TryGetProperty("events", out var evs) && evs.ValueKind == JsonValueKind.Array)
                    foreach (var e in evs.EnumerateArray())
                        if (e.TryGetProperty("time", out var t) && e.TryGetProperty("function", out var f) && f.GetString() is { Length: > 0 } fn)
                            events.Add(new AnimationEvent(t.GetSingle(), fn));
                // OrderBy is a stable sort, so events at the same time keep their order from the
                // file.
                clips.Add(new AnimationClipInfo(name, duration, events.OrderBy(e => e.Time).ToList()));
            }
        }

        Vector3 min = Vector3.Zero, max3 = Vector3.Zero;
        if (root.TryGetProperty("meshes", out var meshes) && meshes.GetArrayLength() > 0)
        {
            var acc = root.GetProperty("accessors")[meshes[0].GetProperty("primitives")[0].GetProperty("attributes").GetProperty("POSITION").GetInt32()];
            if (acc.TryGetProperty("min", out var mn) && acc.TryGetProperty("max", out var mx))
            {
                min = new Vector3(mn[0].GetSingle(), mn[1].GetSingle(), mn[2].GetSingle());
                max3 = new Vector3(mx[0].GetSingle(), mx[1].GetSingle(), mx[2].GetSingle());
            }
        }

        string extras = "{}";
        // Only an object is accepted, so lookups by key always start from an object; anything else
        // leaves "{}".
        if (root.TryGetProperty("scenes", out var scenes) && scenes.GetArrayLength() > 0 && scenes[0].TryGetProperty("extras", out var se)
            && se.ValueKind == JsonValueKind.Object)
            extras = se.GetRawText();

        return new ModelAsset
        {
            Name = System.IO.Path.GetFileNameWithoutExtension(path), Path = path,
            JointNames = names, JointParents = parents, JointBindPositions = bind,
            Clips = clips, Anchors = anchors, BoundsMin = min, BoundsMax = max3, ExtrasJson = extras,
        };
    }

    static string NodeName(JsonElement node) => node.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";

    static Vector3 Translation(JsonElement node) =>
        node.TryGetProperty("translation", out var t) ? new Vector3(t[0].GetSingle(), t[1].GetSingle(), t[2].GetSingle()) : Vector3.Zero;
}
