/*
 * Tests how sprites, models and textures are found, first in the packaged folders and, once it is
 * loaded, in the content set. AssetWorld supplies the host and the managers and records the name
 * of each packaged load in Loads, which is how the tests tell a cached answer from a fresh one.
 * Requests answer through callbacks: some at once, others after frames have run, so a test calls
 * Settle before it looks at a result that had to be loaded. Where Settle is left out, the
 * immediate answer is itself under test.
 */
using Tavro.Engine;
using Tavro.Manager;

namespace Tavro.Game.Tests.Assets;

/// <summary>A bare headless world with the shipped content and the resource managers, no game boot.</summary>
public sealed class AssetWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<string> Loads = [];
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tavro-assets-" + Guid.NewGuid().ToString("N"));
    private readonly Action<string> _onLoad;

    public AssetWorld(bool withContentSet = false)
    {
        // A status left by an earlier test would make this world look as if it had a content set.
        ContentSetStatus.Current = null;
        Host = new HeadlessHost(_data);
        PackagedResources.Root = Platform.FindContentPath();
        _onLoad = Loads.Add;
        // Subscribed before any manager exists, so no load is missed. The event is static, so
        // Dispose has to take the handler off or it would go on recording the loads of later
        // worlds.
        PackagedResources.Loaded += _onLoad;
        Resources = ResourceManager.Create();
        if (withContentSet) LoadContentSet();
    }

    public ResourceManager Resources { get; }

    /// <summary>
    /// Can be called in the middle of a test to switch from folder to content set. It returns after
    /// the load has completed, so BundleLoaded can be used right away.
    /// </summary>
    public AddressableManager LoadContentSet()
    {
        var m = AddressableManager.Create();
        Assert.True(Host.RunUntil(() => m.IsCompletedLoadAssetBundle, 5), "the content set did not load");
        return m;
    }

    /// <summary>Steps frames until no load is under way.</summary>
    public void Settle() => Assert.True(Host.RunUntil(() => Resources.PendingLoads == 0, 5), "loads did not finish");

    public void Dispose()
    {
        PackagedResources.Loaded -= _onLoad;
        Host.Dispose();
        PackagedResources.Root = null;
        ContentSetStatus.Current = null;
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}

public class ResourceManagerTests
{
    private const string Card = "Emberscale Wyrm";

    [Fact]
    public void CardPictureRequestedTwiceLoadsOnceAndTheSecondAnswersAtOnce()
    {
        using var w = new AssetWorld();
        Sprite? first = null, second = null;
        w.Resources.LoadSpriteImage(Card, s => first = s);
        // No frame has run yet, so a first request cannot have answered.
        Assert.Null(first);
        w.Settle();
        Assert.NotNull(first);
        Assert.Equal(Card, first!.Name);
        w.Resources.LoadSpriteImage(Card, s => second = s);
        // There is no Settle before this check: the cached sprite must come back within the call
        // itself, and Loads must still hold one entry.
        Assert.Same(first, second);
        Assert.Equal(["Card/" + Card], w.Loads);
    }

    [Theory]
    [InlineData("No Such Card")]
    [InlineData("../settings")]
    [InlineData("../../etc/passwd")]
    [InlineData("")]
    public void MissingCardPictureNeverCallsBackAndCachesNothing(string name)
    {
        using var w = new AssetWorld();
        int calls = 0;
        w.Resources.LoadSpriteImage(name, _ => calls++);
        w.Settle();
        // Extra frames after the last pending load would catch a callback that comes late.
        w.Host.Step(3);
        Assert.Equal(0, calls);
        // Asked again: nothing was cached, so it is tried again and again stays silent.
        w.Resources.LoadSpriteImage(name, _ => calls++);
        w.Settle();
        Assert.Equal(0, calls);
        Assert.Empty(w.Loads);
    }

    [Fact]
    public void MissingBackgroundIsPassedAsNothingAndTriedAgainLater()
    {
        using var w = new AssetWorld();
        var answers = new List<Sprite?>();
        w.Resources.LoadSpriteBG("999", answers.Add);
        w.Settle();
        w.Resources.LoadSpriteBG("999", answers.Add);
        // The second request has not answered yet, which shows that the missing result was not
        // cached. After Settle both answers are null, so unlike a card picture a missing
        // background does call back.
        Assert.Single(answers);
        w.Settle();
        Assert.Equal([null, null], answers);
        w.Resources.LoadSpriteBG("3", answers.Add);
        w.Settle();
        Assert.Equal("3", answers[^1]?.Name);
    }

    /// <summary>
    /// Names asked for, then names expected: the first of each repeat keeps its place, an empty
    /// list gives an empty list, and an unknown name is left out without stopping the rest.
    /// </summary>
    public static TheoryData<string[], string[]> MonsterLists => new()
    {
        { ["Emberscale Wyrm", "Tidecoil Serpent", "Emberscale Wyrm"], ["Emberscale Wyrm", "Tidecoil Serpent"] },
        { [], [] },
        { ["Nobody", "Tidecoil Serpent"], ["Tidecoil Serpent"] },
    };

    [Theory]
    [MemberData(nameof(MonsterLists))]
    public void RepairPoolResourcesKeepsOrderDropsRepeatsAndMissing(string[] asked, string[] expected)
    {
        foreach (bool fromContentSet in new[] { false, true })
        {
            using var w = new AssetWorld(fromContentSet);
            using var log = new LogCapture();
            List<ModelAsset>? got = null;
            w.Resources.RepairPoolResources(asked, list => got = list);
            w.Settle();
            Assert.NotNull(got);
            Assert.Equal(expected, got!.Select(m => m.Name));
            // One line is logged for each name asked for, repeats included: three for the first
            // row, though two models come back. The "Not found" line belongs to the folder route
            // alone.
            Assert.Equal(asked.Length, log.Count("Load monters: "));
            Assert.Equal(fromContentSet ? 0 : asked.Count(n => n == "Nobody"), log.Count("Not found: Nobody"));
        }
    }

    [Fact]
    public void CardPictureComesFromTheFolderBeforeTheContentSetAndFromItsAtlasAfter()
    {
        using var w = new AssetWorld();
        Sprite? before = null, after = null;
        w.Resources.LoadSpriteImage(Card, s => before = s);
        w.Settle();
        w.LoadContentSet();
        // Answered without Settle, because the content set is already in memory. The card was
        // cached from the folder before, yet the content set's sprite must win.
        w.Resources.LoadSpriteImage(Card, s => after = s);
        Assert.NotNull(before);
        Assert.NotNull(after);
        // A tolerance of 1 leaves room for rounding when the width is halved.
        Assert.Same(BundleLoaded.Instance!.GetSpriteCard(Card), after);
        // The packaged face is full size; the content set's is the half-size copy.
        Assert.Equal(before!.Width / 2, after!.Width, 1f);
        Assert.Contains("BundleLoaded", w.Loads);
    }

    [Fact]
    public void ContentSetCardWithoutPictureAnswersNothingAtOnce()
    {
        using var w = new AssetWorld(withContentSet: true);
        bool called = false;
        // Starts as a real sprite, so that the null seen below can only have come from the
        // callback.
        Sprite? got = new Sprite(new Texture("x", 1, 1));
        w.Resources.LoadSpriteImage("No Such Card", s => { called = true; got = s; });
        Assert.True(called);
        Assert.Null(got);
    }

    /// <summary>
    /// Case counts and a prefix is not enough; an empty name finds nothing rather than the first
    /// entry.
    /// </summary>
    [Theory]
    [InlineData("Emberscale Wyrm", true)]
    [InlineData("emberscale wyrm", false)]
    [InlineData("Emberscale", false)]
    [InlineData("", false)]
    public void GetMonterMatchesTheNameExactly(string name, bool found)
    {
        using var w = new AssetWorld(withContentSet: true);
        var m = BundleLoaded.Instance!.GetMonter(name);
        Assert.Equal(found, m != null);
        if (found) Assert.Equal(name, m!.Name);
    }

    [Fact]
    public void ContentSetFlagsAreSetTogetherAndTheSetHoldsEveryTableCard()
    {
        using var w = new AssetWorld();
        var m = AddressableManager.Create();
        // Both flags are false right after Create, while the manager is already registered as the
        // current status; the load itself needs frames.
        Assert.False(m.IsR18);
        Assert.False(m.IsCompletedLoadAssetBundle);
        Assert.Same(m, ContentSetStatus.Current);
        Assert.True(w.Host.RunUntil(() => m.IsCompletedLoadAssetBundle, 5));
        Assert.True(m.IsR18);
        Assert.NotNull(BundleLoaded.Instance);
        Assert.True(BundleLoaded.Instance!.GameObject.SurvivesSceneChange);
        // Takes the names from the .glb files on disk, so a model added to the folder but not to
        // the content set fails here.
        foreach (var name in Directory.GetFiles(Path.Combine(Platform.FindContentPath(), "Monters"), "*.glb").Select(Path.GetFileNameWithoutExtension))
            Assert.NotNull(BundleLoaded.Instance.GetMonter(name!));
        Assert.NotNull(BundleLoaded.Instance.GetSpriteIcon("7"));
        Assert.NotNull(BundleLoaded.Instance.GetSpriteBg("7"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SpriteManagerFindsIconsAndBackgroundsByIdText(bool fromContentSet)
    {
        using var w = new AssetWorld(fromContentSet);
        var sm = new GameObject("Sprites").AddComponent(new SpriteManager());
        Assert.Equal("7", sm.GetSprIconBg(7)?.Name);
        Assert.Null(sm.GetSprIconBg(404));
        var bg = sm.GetSpirteBg("2");
        Assert.Equal("2", bg?.Name);
        // Asking again must give the same sprite object, not an equal copy. Ids without a picture
        // and names that lead out of the folder give null.
        Assert.Same(bg, sm.GetSpirteBg("2"));
        Assert.Null(sm.GetSpirteBg("404"));
        Assert.Null(sm.GetSpirteBg("../settings"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void SpawnBossLoadsFromTheFolderOrPassesNothing(int id, bool exists)
    {
        using var w = new AssetWorld(withContentSet: true);
        bool called = false;
        ModelAsset? boss = null;
        // The called flag separates an answer of null, as for id 2, from no answer at all.
        w.Resources.SpawnBoss(id, b => { called = true; boss = b; });
        w.Settle();
        Assert.True(called);
        Assert.Equal(exists, boss != null);
        if (exists) Assert.Equal("Boss1", boss!.Name);
    }

    [Fact]
    public void TextureLoadsTheFullCardFaceWithoutCaching()
    {
        using var w = new AssetWorld();
        var t = w.Resources.LoadTexture(Card);
        Assert.True(t?.IsValid);
        w.Resources.LoadTexture(Card);
        // Each call reads the picture again, so two calls leave two entries. The texture is
        // returned directly and needs no Settle.
        Assert.Equal(2, w.Loads.Count);
        Assert.Null(w.Resources.LoadTexture("No Such Card"));
    }
}
