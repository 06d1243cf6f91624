/*
 * Turns a ModelBuilder and its vertex lists into the bytes of a GLB file. Write appends each block
 * of numbers to a Bin, which hands back an index, and the JSON objects refer to the data only
 * through those indices. Geometry comes first, then the node tree, the inverse bind matrices and
 * the sampled clips. Buffer size, accessors and views join the root object last, once no more data
 * can be added. The JSON is then serialised and framed with the binary block behind a common
 * header.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavro.Tools.Content.Gltf;

/// <summary>Writes the JSON and binary chunks of a .glb by hand: one skinned mesh, one joint per rigid part,
/// anchors as plain child nodes, clips sampled at a fixed rate with linear keys.</summary>
public static class GlbWriter
{
    /// <summary>
    /// These are the numeric codes glTF uses for component types; the two on the next line are the
    /// buffer targets for vertex and index data.
    /// </summary>
    const int Float = 5126, UByte = 5121, UShort = 5123;
    const int ArrayBuffer = 34962, ElementArrayBuffer = 34963;

    /// <summary>
    /// Collects the binary chunk together with the JSON entries that describe it. Views and
    /// Accessors only grow, so an index handed out stays valid until the file is written.
    /// </summary>
    sealed class Bin
    {
        public readonly MemoryStream Data = new();
        public readonly JsonArray Views = [];
        public readonly JsonArray Accessors = [];

        int View(byte[] bytes, int? target)
        {
            while (Data.Length % 4 != 0) Data.WriteByte(0);
            // Padding has to come before this line, because byteOffset is the stream length at
            // this moment. After 6 bytes of indices, two zeros are added and the next block starts
            // at 8, which keeps four-byte floats aligned. byteLength leaves the padding out.
            var v = new JsonObject { ["buffer"] = 0, ["byteOffset"] = Data.Length, ["byteLength"] = bytes.Length };
            // Only vertex and index data name a target; images, inverse bind matrices and
            // animation keys pass null and the property is left out.
            if (target != null) v["target"] = target.Value;
            Data.Write(bytes);
            Views.Add(v);
            return Views.Count - 1;
        }

        public int Image(byte[] bytes) => View(bytes, null);

        /// <summary>
        /// Gives every accessor a view of its own, so data is never interleaved and no offset
        /// inside the view is needed. count is in elements, not bytes or floats: four VEC3 floats
        /// make 48 bytes with a count of 4. Returns the index the JSON has to use.
        /// </summary>
        public int Accessor(byte[] bytes, int componentType, int count, string type, int? target, bool normalized = false,
            float[]? min = null, float[]? max = null)
        {
            var a = new JsonObject { ["bufferView"] = View(bytes, target), ["componentType"] = componentType, ["count"] = count, ["type"] = type };
            if (normalized) a["normalized"] = true;
            if (min != null) a["min"] = new JsonArray(min.Select(f => (JsonNode)f).ToArray());
            if (max != null) a["max"] = new JsonArray(max.Select(f => (JsonNode)f).ToArray());
            Accessors.Add(a);
            return Accessors.Count - 1;
        }
    }

    /// <summary>
    /// BlockCopy measures in bytes, hence the length times four rather than the number of floats.
    /// </summary>
    static byte[] Floats(IEnumerable<float> values)
    {
        var list = values.ToArray();
        var bytes = new byte[list.Length * 4];
        Buffer.BlockCopy(list, 0, bytes, 0, bytes.Length);
        return bytes;
    }

    static IEnumerable<float> Flat(IEnumerable<Vector3> v) => v.SelectMany(p => new[] { p.X, p.Y, p.Z });
    static JsonArray Arr(params float[] v) => new(v.Select(f => (JsonNode)f).ToArray());

    /// <summary>
    /// The vertex lists run in parallel: entry i of pos, nrm, col, joint and uv describes the same
    /// vertex, and idx holds three entries per triangle. Returns the complete file in memory and
    /// leaves the builder unchanged.
    /// </summary>
    public static byte[] Write(ModelBuilder m, List<Vector3> pos, List<Vector3> nrm, List<Rgba> col, List<byte> joint, List<ushort> idx,
        List<Vector2>? uv = null)
    {
        var bin = new Bin();
        // glTF requires min and max on the POSITION accessor. They are taken from the builder's
        // own vertices, so pos has to be that same list.
        var (min, max) = m.Bounds();
        int aPos = bin.Accessor(Floats(Flat(pos)), Float, pos.Count, "VEC3", ArrayBuffer, min: [min.X, min.Y, min.Z], max: [max.X, max.Y, max.Z]);
        int aNrm = bin.Accessor(Floats(Flat(nrm)), Float, nrm.Count, "VEC3", ArrayBuffer);
        // Normalised bytes reach the shader as 0 to 1, so 255 reads as 1.0.
        int aCol = bin.Accessor(col.SelectMany(c => new[] { c.R, c.G, c.B, c.A }).ToArray(), UByte, col.Count, "VEC4", ArrayBuffer, normalized: true);
        // glTF wants four joint slots per vertex. The real joint goes in the first, and the
        // weights below give it 1 and the other three 0, which makes each part move rigidly.
        int aJoint = bin.Accessor(joint.SelectMany(j => new byte[] { j, 0, 0, 0 }).ToArray(), UByte, joint.Count, "VEC4", ArrayBuffer);
        int aWeight = bin.Accessor(Floats(joint.SelectMany(_ => new[] { 1f, 0, 0, 0 })), Float, joint.Count, "VEC4", ArrayBuffer);
        var idxBytes = new byte[idx.Count * 2];
        Buffer.BlockCopy(idx.ToArray(), 0, idxBytes, 0, idxBytes.Length);
        int aIdx = bin.Accessor(idxBytes, UShort, idx.Count, "SCALAR", ElementArrayBuffer);
        var attributes = new JsonObject { ["POSITION"] = aPos, ["NORMAL"] = aNrm, ["COLOR_0"] = aCol, ["JOINTS_0"] = aJoint, ["WEIGHTS_0"] = aWeight };
        var material = new JsonObject
        {
            ["name"] = "Painted",
            ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = Arr(1, 1, 1, 1), ["metallicFactor"] = 0f, ["roughnessFactor"] = 0.8f },
        };
        // Stays at -1 when there is no atlas; the image, sampler and texture entries near the end
        // are written only for a real view index.
        int image = -1;
        if (uv != null && m.DetailAtlas != null)
        {
            attributes["TEXCOORD_0"] = bin.Accessor(Floats(uv.SelectMany(t => new[] { t.X, t.Y })), Float, uv.Count, "VEC2", ArrayBuffer);
            image = bin.Image(m.DetailAtlas);
            ((JsonObject)material["pbrMetallicRoughness"]!)["baseColorTexture"] = new JsonObject { ["index"] = 0 };
        }

        // Node 0 carries the mesh; joints follow (node = 1 + joint index); anchors after them.
        var nodes = new JsonArray();
        nodes.Add(new JsonObject { ["name"] = m.Name + "_Mesh", ["mesh"] = 0, ["skin"] = 0 });
        // With two joints and one anchor, the mesh is node 0, the joints are nodes 1 and 2 and the
        // anchor is node 3. Since the numbers follow from the counts, child lists can be filled
        // before any of those nodes exist.
        int firstJoint = 1, firstAnchor = 1 + m.Joints.Count;
        var children = m.Joints.Select(_ => new List<int>()).ToList();
        for (int j = 0; j < m.Joints.Count; j++)
            if (m.Joints[j].Parent >= 0) children[m.Joints[j].Parent].Add(firstJoint + j);
        for (int a = 0; a < m.Anchors.Count; a++) children[m.Anchors[a].Joint].Add(firstAnchor + a);
        for (int j = 0; j < m.Joints.Count; j++)
        {
            var jn = m.Joints[j];
            var node = new JsonObject { ["name"] = jn.Name, ["translation"] = Arr(jn.Offset.X, jn.Offset.Y, jn.Offset.Z) };
            // The property is left out for a leaf because glTF does not allow an empty children
            // array.
            if (children[j].Count > 0) node["children"] = new JsonArray(children[j].Select(c => (JsonNode)c).ToArray());
            if (jn.Role.Length > 0) node["extras"] = new JsonObject { ["role"] = jn.Role };
            nodes.Add(node);
        }
        foreach (var an in m.Anchors)
            nodes.Add(new JsonObject { ["name"] = an.Name, ["translation"] = Arr(an.Offset.X, an.Offset.Y, an.Offset.Z) });

        // One matrix per joint, in the same order as the skin's joints list; the two are matched
        // by position.
        var ibm = new List<float>();
        for (int j = 0; j < m.Joints.Count; j++)
        {
            // Joints have no rest rotation or scale, so the bind transform is a pure translation
            // and negating it gives the inverse. A joint bound at (0, 1, 0) gets M42 = -1.
            var inv = Matrix4x4.CreateTranslation(-m.BindPosition(j));
            // glTF matrices are column-major; System.Numerics stores row-vector matrices, so its row-major
            // memory order is exactly glTF's column-major order.
            ibm.AddRange([inv.M11, inv.M12, inv.M13, inv.M14, inv.M21, inv.M22, inv.M23, inv.M24,
                inv.M31, inv.M32, inv.M33, inv.M34, inv.M41, inv.M42, inv.M43, inv.M44]);
        }
        int aIbm = bin.Accessor(Floats(ibm), Float, m.Joints.Count, "MAT4", null);
        // The first joint without a parent serves as the rig's root, both in the scene's node list
        // and as the skin's skeleton.
        int rootJoint = m.Joints.FindIndex(j => j.Parent < 0);

        var animations = new JsonArray();
        foreach (var clip in m.Clips)
        {
            // Both ends of the clip get a key, hence the + 1: 0.5 s at 30 per second gives 16
            // keys. The minimum of two keeps the divisor below from being zero: 0.01 s rounds to 0
            // steps, yet still gets keys at 0 and 0.01.
            int frames = Math.Max(2, (int)MathF.Round(clip.Duration * ModelBuilder.FrameRate) + 1);
            var times = Enumerable.Range(0, frames).Select(f => clip.Duration * f / (frames - 1)).ToArray();
            // All channels of the clip share this one time accessor, so every output must hold
            // exactly this many keys.
            int aTime = bin.Accessor(Floats(times), Float, frames, "SCALAR", null, min: [0], max: [clip.Duration]);
            var samplers = new JsonArray();
            var channels = new JsonArray();
            for (int j = 0; j < m.Joints.Count; j++)
            {
                // ToArray runs the sampling at once, while j still has this joint's value.
                var poses = times.Select(t => clip.Sample(j, t)).ToArray();
                var rest = m.Joints[j].Offset;
                // A glTF translation channel replaces the node's translation instead of adding to
                // it, so the rest offset must be included or the joint would collapse onto its
                // parent.
                var tr = poses.Select(p => rest + p.Translate).ToArray();
                var rot = poses.Select(p => Quaternion.Normalize(p.Rotate)).ToArray();
                // Keep neighbouring keys in the same hemisphere so linear blending takes the short way.
                for (int k = 1; k < rot.Length; k++) if (Quaternion.Dot(rot[k - 1], rot[k]) < 0) rot[k] = -rot[k];
                var sc = poses.Select(p => p.Scale).ToArray();
                void Channel(string path, byte[] data, string type, int count)
                {
                    // The accessor comes first because the sampler needs its index, and the
                    // sampler before the channel, which points at the one just added through Count
                    // - 1.
                    int acc = bin.Accessor(data, Float, count, type, null);
                    samplers.Add(new JsonObject { ["input"] = aTime, ["output"] = acc, ["interpolation"] = "LINEAR" });
                    channels.Add(new JsonObject { ["sampler"] = samplers.Count - 1, ["target"] = new JsonObject { ["node"] = firstJoint + j, ["path"] = path } });
                }
                Channel("translation", Floats(Flat(tr)), "VEC3", frames);
                Channel("rotation", Floats(rot.SelectMany(q => new[] { q.X, q.Y, q.Z, q.W })), "VEC4", frames);
                Channel("scale", Floats(Flat(sc)), "VEC3", frames);
            }
            // glTF has no animation events, so they travel in extras, sorted by time whatever
            // order the clip lists them in.
            var events = new JsonArray(clip.Events.OrderBy(e => e.Time)
                .Select(e => (JsonNode)new JsonObject { ["time"] = e.Time, ["function"] = e.Function }).ToArray());
            animations.Add(new JsonObject
            {
                ["name"] = clip.Name, ["samplers"] = samplers, ["channels"] = channels,
                ["extras"] = new JsonObject { ["duration"] = clip.Duration, ["events"] = events },
            });
        }

        // Extras are cloned because a JsonNode can have only one parent; attaching the builder's
        // own object would make a second Write throw.
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "tavro-content" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject
            {
                ["name"] = m.Name, ["nodes"] = new JsonArray(0, firstJoint + rootJoint), ["extras"] = m.Extras.DeepClone(),
            }),
            ["nodes"] = nodes,
            ["meshes"] = new JsonArray(new JsonObject
            {
                ["name"] = m.Name,
                ["primitives"] = new JsonArray(new JsonObject
                {
                    ["attributes"] = attributes,
                    ["indices"] = aIdx, ["material"] = 0, ["mode"] = 4,
                }),
            }),
            ["materials"] = new JsonArray(material),
            ["skins"] = new JsonArray(new JsonObject
            {
                ["name"] = m.Name + "_Rig", ["inverseBindMatrices"] = aIbm, ["skeleton"] = firstJoint + rootJoint,
                ["joints"] = new JsonArray(Enumerable.Range(0, m.Joints.Count).Select(j => (JsonNode)(firstJoint + j)).ToArray()),
            }),
        };
        // Left out when there are no clips, as glTF does not allow an empty top-level array.
        if (animations.Count > 0) root["animations"] = animations;
        if (image >= 0)
        {
            root["images"] = new JsonArray(new JsonObject { ["bufferView"] = image, ["mimeType"] = "image/png" });
            root["samplers"] = new JsonArray(new JsonObject { ["magFilter"] = 9729, ["minFilter"] = 9987, ["wrapS"] = 33071, ["wrapT"] = 33071 });
            root["textures"] = new JsonArray(new JsonObject { ["source"] = 0, ["sampler"] = 0 });
        }
        while (bin.Data.Length % 4 != 0) bin.Data.WriteByte(0);
        // Must follow the last accessor and the final padding, so that the declared length equals
        // that of the binary chunk.
        root["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Data.Length });
        root["accessors"] = bin.Accessors;
        root["bufferViews"] = bin.Views;

        var json = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
        // Rounds up to a multiple of four: 101 bytes become 104, and three spaces fill the gap,
        // which JSON parsers ignore.
        int jsonLen = (json.Length + 3) & ~3;
        var binBytes = bin.Data.ToArray();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The total covers the 12-byte header, two 8-byte chunk headers and both padded bodies:
        // 104 bytes of JSON and 200 of binary give 332. BinaryWriter writes little-endian, as GLB
        // requires, and adds no length prefix to byte arrays.
        w.Write(0x46546C67u); w.Write(2u); w.Write((uint)(12 + 8 + jsonLen + 8 + binBytes.Length));
        w.Write((uint)jsonLen); w.Write(0x4E4F534Au); w.Write(json);
        for (int i = json.Length; i < jsonLen; i++) w.Write((byte)' ');
        w.Write((uint)binBytes.Length); w.Write(0x004E4942u); w.Write(binBytes);
        w.Flush();
        return ms.ToArray();
    }
}
