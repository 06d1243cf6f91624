/*
 * Checks the model files in the repository and how the loader and renderer treat models. The card
 * sheet supplies the monster names, and each name leads to a model whose clips, events, anchors
 * and effects must match what the game code looks up by name. Further tests load the runner's
 * models, feed broken files to the loader and check that anchors become child objects. The content
 * tests read the source tree, which RepoRoot finds by walking up from the test binaries.
 */
namespace Tavro.Engine.Tests.Render;

/// <summary>Checks the shipped models under content/ against what the monster view and the runner expect.</summary>
public class ContentModelTests
{
    /// <summary>
    /// The method names that attack events may call. A model that uses a new one fails until the
    /// name is added here.
    /// </summary>
    static readonly string[] EntryPoints =
        ["StartCharge", "EndCharge", "AttackEffect", "AttackEffectLoop", "EndAttackEffectLoop", "SwordAttack", "SwordAttackSpecial", "EffectDash"];

    static string RepoRoot()
    {
        // Climbs from the build output folder to the first parent that holds the solution file, so
        // the tests need a checkout around them.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tavro.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }

    /// <summary>Monster card names from the card sheet (TypeCard MONTER or 0).</summary>
    public static TheoryData<string> MonsterCards()
    {
        var data = new TheoryData<string>();
        var lines = File.ReadAllLines(Path.Combine(RepoRoot(), "data", "CardConfig.csv"));
        var head = lines[0].Split(',');
        // Columns are found by their header, so their order in the sheet may change.
        int name = Array.IndexOf(head, "Name"), type = Array.IndexOf(head, "TypeCard");
        foreach (var line in lines.Skip(1))
        {
            // Splits at plain commas, so a field with a comma inside quotes would shift the
            // columns after it.
            var cells = line.Split(',');
            // Rows too short to hold both columns are skipped. The "or" is part of the pattern, so
            // the length check guards both values.
            if (cells.Length > Math.Max(name, type) && cells[type] is "MONTER" or "0") data.Add(cells[name]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(MonsterCards))]
    public void EveryMonsterHasItsClipsEventsAnchorsAndEffects(string card)
    {
        // The file name is the card name, so a monster added to the sheet needs a model here
        // before this test passes.
        var asset = ModelAsset.TryLoad(Path.Combine(RepoRoot(), "content", "Monters", card + ".glb"));
        Assert.NotNull(asset);
        foreach (var clip in new[] { "Appear", "Idle", "DefIdle", "Attack" }) Assert.NotNull(asset.FindClip(clip));
        var attack = asset.FindClip("Attack")!;
        Assert.NotEmpty(attack.Events);
        foreach (var e in attack.Events)
        {
            Assert.Contains(e.Function, EntryPoints);
            // An event placed after the end of the clip would not be reached during playback.
            Assert.InRange(e.Time, 0, attack.Duration);
        }
        // Starts and ends pair up in order.
        var fns = attack.Events.Select(e => e.Function).ToList();
        // IndexOf gives -1 for a missing end, so a start without its end fails as well as a wrong
        // order.
        if (fns.Contains("StartCharge")) Assert.True(fns.IndexOf("StartCharge") < fns.IndexOf("EndCharge"));
        if (fns.Contains("AttackEffectLoop")) Assert.True(fns.IndexOf("AttackEffectLoop") < fns.IndexOf("EndAttackEffectLoop"));

        var controller = AnimatorController.FromAsset(asset);
        Assert.Equal("Appear", controller.TriggerClips["Appear"]);
        Assert.Equal("Attack", controller.TriggerClips["Attack"]);
        Assert.Equal(["Idle", "DefIdle"], controller.IdleClips);

        Assert.NotNull(asset.FindAnchor("AttackPoint"));
        // The model's extra data lists anchors by name, and each name has to exist as an anchor in
        // the same model.
        foreach (var list in new[] { "charge", "bullet" })
            foreach (var anchor in asset.ExtraList("anchors", list)) Assert.NotNull(asset.FindAnchor(anchor));
        foreach (var fx in new[] { "charge", "bullet", "explosion", "dash", "aura" })
            Assert.True(EffectLibrary.IsKnown(asset.Extra("effects", fx) ?? ""), $"{card}: effect {fx}");
        // The card name stored inside the model must match its file name, which catches a model
        // saved under another card's name.
        Assert.Equal(card, asset.Extra("card"));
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
        // The bounds must have some height, so a model that loads without usable geometry fails.
        // Rows with a null clip get no animation check.
        Assert.True(asset.BoundsMax.Y > asset.BoundsMin.Y);
        if (clip != null) Assert.NotNull(asset.FindClip(clip));
    }

    /// <summary>
    /// The rows are an empty file, plain text, a model cut off after 24 bytes, and one with a valid
    /// header but damaged JSON.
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
        // In a binary glTF file the JSON starts at byte 20, after the 12-byte file header and the
        // 8-byte chunk header. Overwriting from there leaves the lengths intact, so the loader
        // gets as far as parsing the JSON.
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
        // One damaged and one missing file must leave two log lines in total, so neither failure
        // is silent and neither is reported twice.
        Assert.Equal(2, warnings.Count);
    }

    [Fact]
    public void AnchorsBecomeChildObjectsAtTheirRestPositions()
    {
        using var host = new TestHost();
        var go = new GameObject("Tiny");
        // The Animator is added without an asset. SetAsset on the renderer has to hand the model
        // over to it, as the last assertion checks.
        go.AddComponent(new Animator());
        var r = go.AddComponent(new ModelRenderer());
        r.SetAsset(TinyGlb.Monster());
        var attack = r.GetAnchor("AttackPoint");
        Assert.NotNull(attack);
        // No frame or animation step has run, so the anchor stands at the rest position stored in
        // the model.
        Assert.Equal(new System.Numerics.Vector3(0, 1.5f, 2), attack.LocalPosition);
        Assert.Same(go.Transform, attack.Parent);
        Assert.NotNull(go.GetComponent<Animator>()!.Asset);
    }
}
