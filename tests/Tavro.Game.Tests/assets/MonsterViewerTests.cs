/*
 * Runs the monster viewer's whole tour in a test world and checks its captions, attack events and
 * clean-up. The tour test polls the world while it runs, then compares what it gathered with the
 * bundle's monster list once the viewer calls back. Picture names are checked separately, without
 * a tour.
 */
using Tavro.Engine;
using Tavro.Manager;
using Tavro.View;

namespace Tavro.Game.Tests.Assets;

public class MonsterViewerTests
{
    [Fact]
    public void ViewerShowsEachMonsterInTurnWithItsNameAndAnswersItsAttackEvents()
    {
        using var w = new AssetWorld();
        bool finished = false;
        var viewer = MonsterViewer.Launch(Path.Combine(Path.GetTempPath(), "tavro-viewer-" + Guid.NewGuid().ToString("N"), "m.png"), () => finished = true);
        var captions = new List<string>();
        var heard = new Dictionary<string, int>();
        Assert.True(w.Host.RunUntil(() =>
        {
            var caption = GameObject.Find("ViewerCaption/Name")?.GetComponent<Text>()?.Value;
            // Repeats are dropped only when they follow each other, so a monster shown again later
            // would appear twice and fail the comparison.
            if (caption != null && (captions.Count == 0 || captions[^1] != caption)) captions.Add(caption);
            if (World.Current.FindComponent<Tavro.Monter.EventAnimMonter>() is { } fx) heard[fx.Name] = fx.EventsHeard;
            return finished;
        }, 600), "the viewer did not finish its tour");
        var names = BundleLoaded.Instance!.ListMonter.Select(m => m.Name).Order(StringComparer.Ordinal).ToList();
        // Other captions are filtered out; the rest must be the monsters in ordinal name order,
        // one time each.
        Assert.Equal(names, captions.Where(names.Contains));
        Assert.Equal(names.Count, viewer.Shown);
        Assert.All(names, n => Assert.True(heard.GetValueOrDefault(n) > 0, $"{n}: no attack event reached the viewer"));
        // Each model is removed before the next appears.
        Assert.Null(World.Current.FindComponent<ModelRenderer>());
    }

    /// <summary>
    /// The index is padded to two digits and the name is lowercased with hyphens; a base without an
    /// extension gets .png.
    /// </summary>
    [Theory]
    [InlineData("docs/viewer/monster.png", 3, "Emberscale Wyrm", "monster-03-emberscale-wyrm.png")]
    [InlineData("shot", 12, "Halo Colossus Varn", "shot-12-halo-colossus-varn.png")]
    public void PicturesAreNamedByOrderAndMonster(string shotBase, int index, string name, string file)
    {
        string path = MonsterViewer.ShotPath(Path.Combine(Path.GetTempPath(), "tavro-viewer-names", shotBase), index, name);
        Assert.Equal(file, Path.GetFileName(path));
    }
}
