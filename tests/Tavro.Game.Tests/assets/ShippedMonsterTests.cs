/*
 * Takes the monster names from data/CardConfig.csv and checks, one case per name, the model of
 * that name in content/Monters. MonsterCards feeds the theory, which goes from a model's clips and
 * attack events through its controller to its anchors and effects. Both read the repository's own
 * files, found by walking up from the test's folder to Tavro.sln.
 */
using Tavro.Engine;
using Tavro.View;

namespace Tavro.Game.Tests.Assets;

/// <summary>Checks the shipped monster models under content/ against what the monster view expects.</summary>
public class ShippedMonsterTests
{
    /// <summary>
    /// Function names an attack event may carry; a model with any other name fails.
    /// </summary>
    static readonly string[] EntryPoints =
        ["StartCharge", "EndCharge", "AttackEffect", "AttackEffectLoop", "EndAttackEffectLoop", "SwordAttack", "SwordAttackSpecial", "EffectDash"];

    static string RepoRoot()
    {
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
        // Columns are found by their header, so they may move within the sheet.
        int name = Array.IndexOf(head, "Name"), type = Array.IndexOf(head, "TypeCard");
        foreach (var line in lines.Skip(1))
        {
            var cells = line.Split(',');
            // Rows too short to reach both columns are skipped: with the columns at 1 and 4, a row
            // needs five cells.
            if (cells.Length > Math.Max(name, type) && cells[type] is "MONTER" or "0") data.Add(cells[name]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(MonsterCards))]
    public void EveryMonsterHasItsClipsEventsAnchorsAndEffects(string card)
    {
        var asset = ModelAsset.TryLoad(Path.Combine(RepoRoot(), "content", "Monters", card + ".glb"));
        Assert.NotNull(asset);
        foreach (var clip in new[] { "Appear", "Idle", "DefIdle", "Attack" }) Assert.NotNull(asset.FindClip(clip));
        var attack = asset.FindClip("Attack")!;
        Assert.NotEmpty(attack.Events);
        foreach (var e in attack.Events)
        {
            Assert.Contains(e.Function, EntryPoints);
            Assert.InRange(e.Time, 0, attack.Duration);
        }
        // Starts and ends pair up in order.
        var fns = attack.Events.Select(e => e.Function).ToList();
        // IndexOf gives -1 for a missing end, so a start without its end fails too: 0 < -1 is
        // false.
        if (fns.Contains("StartCharge")) Assert.True(fns.IndexOf("StartCharge") < fns.IndexOf("EndCharge"));
        if (fns.Contains("AttackEffectLoop")) Assert.True(fns.IndexOf("AttackEffectLoop") < fns.IndexOf("EndAttackEffectLoop"));

        var controller = AnimatorController.FromAsset(asset);
        Assert.Equal("Appear", controller.TriggerClips["Appear"]);
        Assert.Equal("Attack", controller.TriggerClips["Attack"]);
        Assert.Equal(["Idle", "DefIdle"], controller.IdleClips);

        Assert.NotNull(asset.FindAnchor("AttackPoint"));
        // These lists may be empty, but an anchor they name must exist in the model.
        foreach (var list in new[] { "charge", "bullet" })
            foreach (var anchor in asset.ExtraList("anchors", list)) Assert.NotNull(asset.FindAnchor(anchor));
        foreach (var fx in new[] { "charge", "bullet", "explosion", "dash", "aura" })
            Assert.True(EffectLibrary.IsKnown(asset.Extra("effects", fx) ?? ""), $"{card}: effect {fx}");
        // Catches a model saved under another card's file name.
        Assert.Equal(card, asset.Extra("card"));
    }
}
