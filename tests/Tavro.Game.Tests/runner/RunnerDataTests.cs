/*
 * Checks how a run begins with broken map or asset data, and what a won map adds to the player's
 * model. The broken cases create the rig unbuilt with a damaged config or content folder and only
 * then build it; they expect one error line, no rows and a popup leading to the menu.
 * PackagedResources.Root is shared by the process, so it has to be cleared afterwards.
 */
using Extentions.Enums;
using Tavro.Data;
using Tavro.DualRunner;
using Tavro.Engine;
using Tavro.Manager;
using Tavro.MVC;
using Tavro.UI;
using Tavro.Utils;

namespace Tavro.Game.Tests.Runner;

[Collection("Log")]
public class RunnerDataTests
{
    public static TheoryData<string, string> Broken => new()
    {
        { "no end", "has no End tile" },
        { "no template", "has no template for Card" },
        { "template file", "'Runner/TileNope' is missing" },
        { "bike model", "'Moto/Moto0' is missing" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenDataGivesOneLogLineAndAWayBackToTheMenu(string what, string expected)
    {
        using var log = new LogCapture();
        string? content = null;
        try
        {
            using var rig = new RunnerRig(c =>
            {
                RunnerRig.Rows(c, 1, "C..", what == "no end" ? "..." : ".E.");
                if (what == "no template") c.MapConfig.ListTypeObj.RemoveAll(o => o.Type == TypeTile.Card);
                if (what == "template file") c.MapConfig.ListTypeObj.Find(o => o.Type == TypeTile.Card)!.TileTrans = "TileNope";
            }, build: false);
            // Only the Runner folder is copied into the new root, so tiles can load but Moto/Moto0
            // does not exist there. The rig is needed first for its DataDir, hence build: false
            // and the explicit Build below.
            if (what == "bike model")
            {
                content = Path.Combine(rig.Game.DataDir, "content");
                CopyFolder(Path.Combine(Platform.FindContentPath(), "Runner"), Path.Combine(content, "Runner"));
                PackagedResources.Root = content;
            }
            rig.Build();
            var problems = log.Lines.Where(l => l.Level == LogLevel.Error && l.Text.StartsWith("Runner: ")).ToList();
            Assert.Single(problems);
            Assert.Contains(expected, problems[0].Text);

            // Eight seconds is well past the lead-in, so a RowIndex of 0 means that spawning never
            // began.
            rig.Advance(8);
            Assert.Equal(0, rig.W.Spawner.RowIndex);
            var popup = UIManager.Instance!.Popups.GetPopupOnTopStack();
            Assert.IsType<PopupCommon>(popup);
            var back = popup!.GameObject.Transform.Find("Board/Buttons/BtnOption1")!.GameObject;
            rig.Game.Host.Tap(back);
            Assert.True(rig.Game.RunUntil(() => SceneManager.ActiveSceneName == SceneName.SceneMenu, 5), "not back at the menu");
            Assert.Equal(1f, Tweens.TimeScale);
        }
        finally
        {
            PackagedResources.Root = null;
        }
    }

    [Fact]
    public void AWonMapCreditsTheCardsAndTheGoldAndUnlocksTheNextMap()
    {
        var popups = new PopupLog();
        using var rig = new RunnerRig(c => RunnerRig.Rows(c, 0.5f, ".C.", ".C.", ".E."), popups: popups);
        var model = GameModel.Instance;
        // Balances are taken before the ride, because the checks are on what it adds: two cards
        // and GoldRewardPerMap.
        float gold = model.Gold;
        int cards = model.AmountCard;
        Assert.True(rig.Game.RunUntil(() => popups.Count(PopupType.Popup_Win) > 0, 20));
        Assert.Equal(2, rig.Rider.TotalCardReceived);
        Assert.Equal(cards + 2, model.AmountCard);
        Assert.Equal(gold + (float)rig.Config.SettingConfig.GoldRewardPerMap, model.Gold);
        Assert.Contains(model.ListMapPref, m => m.IdMap == 1);
    }

    /// <summary>
    /// Copies top-level files only, without subfolders; File.Copy throws if a target already
    /// exists.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }
}
