/*
 * Exercises the content generators and the table reader on small made-up inputs. Models are
 * exported to GLB and parsed again under strict validation, while card faces and sounds are
 * compared as pixels and samples. The remaining tests feed CSV text and cells to the reader and
 * the catalog, including malformed and missing input.
 */
using System.Security.Cryptography;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using Tavro.Tools.Content.Gltf;

namespace Tavro.Tools.Content.Tests;

public class GeneratorTests
{
    /// <summary>
    /// Holds the other card fields constant, so differences between two results come from the name,
    /// type, attribute or star passed in.
    /// </summary>
    static CardEntry Monster(string name, string type, string attribute = "FIRE", int star = 4) =>
        new(name, "MONTER", star, attribute, type, "NORMAL", "A test creature.", 1000, 1000);

    /// <summary>
    /// Built from the catalog's own list, so a type added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> AllTypes()
    {
        var d = new TheoryData<string>();
        foreach (var t in Catalog.MonsterTypes) d.Add(t);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void EveryMonsterTypeWritesAValidSkinnedGlbWithItsClips(string type)
    {
        var model = Monsters.Build(Monster("Probe " + type, type), new Catalog());
        var glb = model.ToGlb();
        var root = ModelRoot.ParseGLB(glb, new ReadSettings { Validation = ValidationMode.Strict });
        Assert.Single(root.LogicalSkins);
        // The sequence is compared, so the order of the clips counts as well as their names.
        Assert.Equal(["Appear", "Idle", "DefIdle", "Attack"], root.LogicalAnimations.Select(a => a.Name));
        Assert.Equal(model.Joints.Count, root.LogicalSkins[0].JointsCount);
        Assert.True(model.Joints.Count <= 255, "joint indices are written as bytes");
        Assert.Contains(root.LogicalNodes, n => n.Name == "AttackPoint");
    }

    [Fact]
    public void MonsterTypesGetDifferentBodies()
    {
        // All types get the same card name, so a difference in skeleton must come from the type
        // and not from the name's seed. Skeletons are compared by their joint names in order, not
        // by the joints' positions.
        var rigs = Catalog.MonsterTypes.Where(t => t is not ("NONE" or "ALL" or "WARRIOR"))
            .Select(t => string.Join(",", Monsters.Build(Monster("Same Name", t), new Catalog()).Joints.Select(j => j.Name)))
            .ToList();
        // Each type has its own skeleton, except those sharing a body plan on purpose (two dragon kinds).
        Assert.True(rigs.Distinct().Count() >= rigs.Count - 2);
    }

    [Fact]
    public void SameInputsGiveIdenticalBytes()
    {
        // Each build gets a fresh Catalog and a fresh card, so equal hashes mean that nothing
        // random or left over from the first build reaches the file. The byte comparison with the
        // committed content depends on this.
        var a = Monsters.Build(Monster("Twin", "DRAGON"), new Catalog()).ToGlb();
        var b = Monsters.Build(Monster("Twin", "DRAGON"), new Catalog()).ToGlb();
        Assert.Equal(SHA256.HashData(a), SHA256.HashData(b));
        using var f1 = CardFace.Render(Monster("Twin", "DRAGON"));
        using var f2 = CardFace.Render(Monster("Twin", "DRAGON"));
        Assert.Equal(f1.Bytes, f2.Bytes);
    }

    [Fact]
    public void CardFacesArePrintSizeAndDifferBetweenCards()
    {
        var names = new[] { "Alpha Wisp", "Beta Wisp", "Gamma Wisp" };
        var faces = names.Select(n => CardFace.Render(Monster(n, "FAIRY", "LIGHT"))).ToList();
        foreach (var f in faces) Assert.Equal((CardFaceStep.Width, CardFaceStep.Height), (f.Width, f.Height));
        // Same type and attribute: only the name's seed tells them apart, and it must, everywhere in the art.
        for (int i = 0; i < faces.Count; i++)
            for (int j = i + 1; j < faces.Count; j++)
            {
                int differing = 0, samples = 0;
                // Both axes take 37 steps of 16 pixels, which gives 1369 samples. At least 685 of
                // them must differ for each pair of cards, so a small changed detail is not
                // enough.
                for (int y = 200; y < 780; y += 16)
                    for (int x = 80; x < 660; x += 16, samples++)
                        if (faces[i].GetPixel(x, y) != faces[j].GetPixel(x, y)) differing++;
                Assert.True(differing > samples / 2, $"{names[i]} and {names[j]} share {samples - differing} of {samples} art samples");
            }
        foreach (var f in faces) f.Dispose();
    }

    [Theory]
    [InlineData("bgm_ingame")]
    [InlineData("bgm_menu")]
    [InlineData("bgm_minigame_0")]
    public void MusicLoopsWithoutAJumpAtTheSeam(string name)
    {
        var samples = SoundStep.Musics.Single(m => m.Name == name).Make();
        // Edge fading is off because it would quieten both ends, and the seam would then look
        // smooth whatever the track does.
        var final = Synth.Finish(samples, 0.6f, fadeEdges: false);
        // When the track loops, the last sample is followed directly by the first, so their
        // difference is the jump a listener would hear.
        float seam = MathF.Abs(final[0] - final[^1]);
        // The jump across the loop point is no bigger than the largest step inside the track.
        float largest = 0;
        for (int i = 1; i < final.Length; i++) largest = MathF.Max(largest, MathF.Abs(final[i] - final[i - 1]));
        Assert.True(seam <= largest, $"seam {seam} > largest step {largest}");
        // Sample count divided by the sample rate gives seconds: a track must last from 8 to 30.
        Assert.InRange(final.Length / (float)SoundStep.Rate, 8, 30);
    }

    [Fact]
    public void EffectsStartAndEndSilent()
    {
        foreach (var (name, make) in SoundStep.Effects)
        {
            // Finished with the default edge setting, unlike the music, since an effect is
            // expected to begin and end near zero.
            var s = Synth.Finish(make(), 0.7f);
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, name);
            // 0.7 is the peak level passed to Finish, and the small margin allows for float
            // rounding.
            Assert.True(s.Max(MathF.Abs) <= 0.7f + 1e-4f, name);
        }
    }

    /// <summary>
    /// The cases cover CRLF line ends, a comma inside quotes, doubled quotes, and a byte order mark
    /// that must not become part of the first header. A last line without a newline still counts as
    /// a row, a short row yields an empty cell, and a header alone yields no rows.
    /// </summary>
    [Theory]
    [InlineData("a,b\n1,2\n", 1, "b", "2")]
    [InlineData("a,b\r\n1,\"x, y\"\r\n", 1, "b", "x, y")]
    [InlineData("a,b\n1,\"say \"\"hi\"\"\"\n", 1, "b", "say \"hi\"")]
    [InlineData("\uFEFFa,b\n1,2", 1, "a", "1")]
    [InlineData("a,b\n1\n", 1, "b", "")]
    [InlineData("a,b\n", 0, "a", "")]
    public void CsvReaderKeysCellsByHeader(string text, int rows, string column, string first)
    {
        var r = Csv.ReadKeyed(text);
        Assert.Equal(rows, r.Count);
        if (rows > 0) Assert.Equal(first, r[0][column]);
    }

    /// <summary>
    /// A cell may hold a number or an exact name: "3" and "DRAGON" give the same type. Spaces
    /// around a number are ignored, but a name in the wrong case or a number out of range falls
    /// back to NONE.
    /// </summary>
    [Theory]
    [InlineData("3", "DRAGON")]
    [InlineData("DRAGON", "DRAGON")]
    [InlineData("dragon", "NONE")]
    [InlineData("99", "NONE")]
    [InlineData(" 4 ", "WARRIOR")]
    public void EnumerationCellsTakeNamesOrNumbers(string cell, string expected) =>
        Assert.Equal(expected, Catalog.EnumName(cell, Catalog.MonsterTypes));

    [Fact]
    public void CatalogReadsTheTablesAndFallsBackWithout()
    {
        var dir = Directory.CreateTempSubdirectory("tavro-cat-").FullName;
        // Row 1 gives its card type as a number and row 3 as a name, so both forms pass through
        // the loader. Row 2 repeats the first name and must be dropped, leaving two cards.
        File.WriteAllText(Path.Combine(dir, "Cards.csv"),
            "IdCard,Name,TypeCard,Star,Attribute,TypeMonter,Description,Atk,Def,TypeSummon\n" +
            "1,Glass Heron,0,3,WATER,BEAST,Wades through still pools.,900,700,NORMAL\n" +
            "2,Glass Heron,0,3,WATER,BEAST,Duplicate name is ignored.,1,1,NORMAL\n" +
            "3,Quiet Ward,TRAP,0,NONE,NONE,Stops one attack.,0,0,NORMAL\n");
        File.WriteAllText(Path.Combine(dir, "Themes.csv"), "Id,Name,TypeReward\n4,Sea,NONE\n9,Snow,RATE\n");
        // An unclosed quote in one file must not stop the rest of the folder from loading.
        File.WriteAllText(Path.Combine(dir, "Broken.csv"), "\"unterminated");
        var cat = Catalog.Load(dir);
        Assert.Equal(["Glass Heron", "Quiet Ward"], cat.Cards.Select(c => c.Name));
        Assert.True(cat.Cards[0].IsMonster);
        Assert.Equal("BEAST", cat.Cards[0].TypeMonter);
        Assert.Equal([4, 9], cat.Themes.Select(t => t.Id));
        Directory.Delete(dir, true);

        // The parent folder has just been deleted, so this path cannot exist. Load must then
        // return usable cards and themes and not throw.
        var fallback = Catalog.Load(Path.Combine(dir, "missing"));
        Assert.NotEmpty(fallback.Cards);
        Assert.NotEmpty(fallback.Themes);
    }

    [Fact]
    public void RunnerModelsAreValidGlb()
    {
        var models = new List<ModelBuilder> { RunnerArtStep.Ground(), RunnerArtStep.Boss(1), RunnerArtStep.Moto(0), RunnerArtStep.Moto(3) };
        // Tile types come from the catalog, so each one listed there is built and validated, while
        // the boss and the bikes are checked by sample numbers only.
        models.AddRange(Catalog.TileTypes.Select(t => RunnerArtStep.Tile(t, "Tile" + t)));
        foreach (var m in models)
        {
            var root = ModelRoot.ParseGLB(m.ToGlb(), new ReadSettings { Validation = ValidationMode.Strict });
            Assert.NotEmpty(root.LogicalMeshes);
        }
    }
}
