/*
 * Writes a binary glTF file that holds a JSON chunk and no binary chunk, so tests can parse a
 * model without an asset on disk. Build turns a clip list and an animator description into the
 * bytes, and Monster feeds it a fixed set of clips and passes the result to ModelAsset.Parse.
 * Accessors carry only counts and bounds, with no vertex or key data behind them.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Tavro.Engine.Tests.Render;

/// <summary>Builds the JSON side of a small .glb in memory: a root joint, one anchor and the given clips.</summary>
public static class TinyGlb
{
    public static byte[] Build(IEnumerable<(string Name, float Duration, (float Time, string Fn)[] Events)> clips, string animatorJson)
    {
        // Accessor 0 gives the mesh bounds and also serves as the output of each clip's sampler.
        var accessors = new JsonArray { new JsonObject { ["componentType"] = 5126, ["count"] = 3, ["type"] = "VEC3", ["min"] = new JsonArray(0, 0, 0), ["max"] = new JsonArray(1, 2, 1) } };
        var anims = new JsonArray();
        foreach (var (name, duration, events) in clips)
        {
            // The clip length travels as the max of its time accessor. That accessor was just
            // appended, so Count - 1 is its index: 1 for the first clip, 2 for the second.
            accessors.Add(new JsonObject { ["componentType"] = 5126, ["count"] = 2, ["type"] = "SCALAR", ["min"] = new JsonArray(0), ["max"] = new JsonArray(duration) });
            anims.Add(new JsonObject
            {
                ["name"] = name,
                ["samplers"] = new JsonArray(new JsonObject { ["input"] = accessors.Count - 1, ["output"] = 0 }),
                ["channels"] = new JsonArray(),
                ["extras"] = new JsonObject
                {
                    ["events"] = new JsonArray(events.Select(e => (JsonNode)new JsonObject { ["time"] = e.Time, ["function"] = e.Fn }).ToArray()),
                },
            });
        }
        // Indices tie this together: the scene lists nodes 0 and 1, node 2 hangs under node 1, and
        // the skin's joint is node 1. Reordering the nodes means updating these numbers.
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0, 1), ["extras"] = JsonNode.Parse(animatorJson) }),
            ["nodes"] = new JsonArray(
                new JsonObject { ["name"] = "Mesh", ["mesh"] = 0, ["skin"] = 0 },
                new JsonObject { ["name"] = "Root", ["translation"] = new JsonArray(0, 1, 0), ["children"] = new JsonArray(2) },
                new JsonObject { ["name"] = "AttackPoint", ["translation"] = new JsonArray(0, 0.5f, 2) }),
            ["meshes"] = new JsonArray(new JsonObject { ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = 0 } }) }),
            ["skins"] = new JsonArray(new JsonObject { ["joints"] = new JsonArray(1) }),
            ["accessors"] = accessors,
            ["animations"] = anims,
        };
        var json = Encoding.UTF8.GetBytes(root.ToJsonString());
        // Rounds up to a multiple of 4, as chunks must be aligned: 101 becomes 104 and 100 stays.
        // The extra 20 bytes are the 12-byte file header and the 8-byte chunk header.
        int padded = (json.Length + 3) & ~3;
        var glb = new byte[20 + padded];
        BitConverter.GetBytes(0x46546C67u).CopyTo(glb, 0);
        BitConverter.GetBytes(2u).CopyTo(glb, 4);
        BitConverter.GetBytes((uint)glb.Length).CopyTo(glb, 8);
        BitConverter.GetBytes((uint)padded).CopyTo(glb, 12);
        BitConverter.GetBytes(0x4E4F534Au).CopyTo(glb, 16);
        json.CopyTo(glb, 20);
        // Pads with spaces, which JSON readers skip as whitespace; zero bytes would not parse.
        for (int i = 20 + json.Length; i < glb.Length; i++) glb[i] = (byte)' ';
        return glb;
    }

    /// <summary>
    /// The clip names here must match those Monster passes to Build.
    /// </summary>
    public const string MonsterAnimator = """{"animator":{"Appear":"Appear","Attack":"Attack","TypeIdle":["Idle","DefIdle"],"loops":["Idle","DefIdle"]}}""";

    public static ModelAsset Monster(params (float Time, string Fn)[] attackEvents) => ModelAsset.Parse(Build(
    [
        ("Appear", 1f, []), ("Idle", 2f, [(0.5f, "Tick")]), ("DefIdle", 2f, []), ("Attack", 2f, attackEvents),
    ], MonsterAnimator), "Tiny.glb");
}
