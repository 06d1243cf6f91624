/*
 * Loads real models from the repository's content folder, then gives ModelAsset.TryLoad damaged
 * and absent files and expects null and a warning instead of an exception. A last test puts a
 * small built model on a game object and checks what ModelRenderer sets up around it. The shipped
 * models are found through RepoRoot, so the tests have to run from a folder inside the repository.
 */
namespace Tavro.Engine.Tests.Render;

/// <summary>Checks the shipped runner models under content/ and how malformed model files are refused.</summary>
public class ContentModelTests
{
    /// <summary>
    /// Climbs from the test's output folder until a folder holds Tavro.sln, and throws past the
    /// drive root so that a wrong location is not taken for a missing model.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tavro.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }

    [Theory]
    [InlineData("Boss/Boss1.glb", "Idle")]
    [InlineData("Moto/Moto0.glb", "Idle")]
    [InlineData("Runner/Ground.glb", null)]
    [InlineData("Runner/TileCrate.glb", null)]
    [InlineData("Runner/TileWall.glb", null)]
    [InlineData("Runner/TileCard.glb", "Idle")]
    [InlineData("Runner/TileOil.glb", "Idle")]
    [InlineData("Runner/TileMissile.glb", "Idle")]
    [InlineData("Runner/TileEnd.glb", null)]
    public void RunnerModelsLoad(string path, string? clip)
    {
        var asset = ModelAsset.TryLoad(Path.Combine(RepoRoot(), "content", path));
        Assert.NotNull(asset);
        Assert.True(asset.BoundsMax.Y > asset.BoundsMin.Y);
        if (clip != null) Assert.NotNull(asset.FindClip(clip));
    }

    /// <summary>
    /// In order: no bytes, no GLB header, a file cut off four bytes into its JSON chunk, and a file
    /// of full length whose JSON is garbage.
    /// </summary>
    public static TheoryData<byte[]> BadFiles() => new()
    {
        Array.Empty<byte>(),
        "not a model at all, just text"u8.ToArray(),
        TinyGlb.Build([], "{}")[..24],
        Corrupt(TinyGlb.Build([("Idle", 1f, [])], "{}")),
    };

    static byte[] Corrupt(byte[] glb)
    {
        var b = (byte[])glb.Clone();
        // A GLB starts with a 12-byte header and an 8-byte chunk header, so its JSON begins at
        // byte 20 and both headers stay intact.
        for (int i = 20; i < 60 && i < b.Length; i++) b[i] = (byte)'#';
        return b;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void MalformedOrMissingFilesGiveNothingAndALogLine(byte[] bytes)
    {
        var path = Path.Combine(Path.GetTempPath(), "tavro-bad-" + Guid.NewGuid().ToString("N") + ".glb");
        File.WriteAllBytes(path, bytes);
        var warnings = new List<string>();
        using (Log.Listen((level, msg) => { if (level >= LogLevel.Warning) warnings.Add(msg); }))
        {
            Assert.Null(ModelAsset.TryLoad(path));
            Assert.Null(ModelAsset.TryLoad(path + ".missing"));
        }
        File.Delete(path);
        // One warning for the damaged file and one for the missing path.
        Assert.Equal(2, warnings.Count);
    }

    [Fact]
    public void AnchorsBecomeChildObjectsAtTheirRestPositions()
    {
        using var host = new TestHost();
        var go = new GameObject("Tiny");
        // Added before the asset is set; the last assertion expects it to have an asset although
        // the test hands it none directly.
        go.AddComponent(new Animator());
        var r = go.AddComponent(new ModelRenderer());
        r.SetAsset(TinyGlb.Monster());
        var attack = r.GetAnchor("AttackPoint");
        Assert.NotNull(attack);
        Assert.Equal(new System.Numerics.Vector3(0, 1.5f, 2), attack.LocalPosition);
        Assert.Same(go.Transform, attack.Parent);
        Assert.NotNull(go.GetComponent<Animator>()!.Asset);
    }
}
