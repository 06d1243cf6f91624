/*
 * Boots the whole game on a headless host, opens the runner menu and checks it the way a player
 * meets it: by clicks, keys, elapsed time and window size. Showroom owns the host, the pointer
 * driver and the log capture, and its Open method loads the menu and waits until it can be used. A
 * test usually changes GameModel, calls Open so the menu shows the change, and then reads the
 * views through Menu. Views fetched before an Open belong to the earlier load, so they are fetched
 * again afterwards. Assertions compare three sources: the views, the model and the captured log
 * lines.
 */
using System.Globalization;
using System.Numerics;
using Tavro.Data;
using Tavro.DualRunner;
using Tavro.Engine;
using Tavro.Game.Tests.Ui;
using Tavro.MVC;
using Tavro.UI;
using Tavro.Utils;

namespace Tavro.Game.Tests.Runner;

/// <summary>The game booted on a fresh profile and taken to the runner menu, as from the camera menu's runner button.</summary>
public sealed class Showroom : IDisposable
{
    /// <summary>
    /// Read by the field initializer, so it holds the culture from before the constructor replaces
    /// it, and Dispose can put it back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    public GameHost Game { get; }
    public UiDriver Driver { get; }
    /// <summary>
    /// Created before the constructor body runs, so lines written during boot and the first opening
    /// are captured too.
    /// </summary>
    public LogCapture Log { get; } = new();

    public Showroom(int width = 1280, int height = 720)
    {
        // Set before the host exists, because gold is shown with group separators and the expected
        // texts are formatted with the current culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Game = new GameHost(width, height);
        Game.BootToCamera();
        Driver = new UiDriver(Game.Host);
        Open();
    }

    /// <summary>
    /// Requests the menu scene and runs frames until it is usable; tests call it again after
    /// changing the model. The scene name alone is not enough: the screen must be a ScreenMenu and
    /// the loading cover must be gone, or clicks would come too early. The extra half second lets
    /// opening motion settle.
    /// </summary>
    public void Open()
    {
        GameController.Instance.RequestLoadSceneMenu();
        Assert.True(Game.RunUntil(() => SceneManager.ActiveSceneName == SceneName.SceneMenu && Screen() != null && !UILoading.Instance!.IsShowing), "the runner menu did not open");
        Game.Advance(0.5);
    }

    /// <summary>
    /// Null while there is no UIManager or while another kind of screen is showing, which lets Open
    /// poll it during a load. Menu looks it up on each read, so it follows a reload but must only
    /// be used while the runner menu is up.
    /// </summary>
    public static ScreenMenu? Screen() => UIManager.Instance?._screenManager._screenBase as ScreenMenu;
    public ScreenMenu Menu => Screen()!;
    public GameModel Model => GameModel.Instance;

    /// <summary>
    /// Runs two frames after the press, so its effect can be asserted as soon as this returns.
    /// </summary>
    public void PressKey(Key key)
    {
        Game.Host.PressKey(key);
        Game.Step(2);
    }

    /// <summary>
    /// The log capture ends before the game is torn down, and the culture is restored last, once no
    /// game code is left to format text.
    /// </summary>
    public void Dispose()
    {
        Log.Dispose();
        Game.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, so the exact log counts below are
/// not disturbed by another test class of this collection.
/// </summary>
[Collection("Log")]
public class ShowroomTests
{
    [Fact]
    public void ANewProfileShowsMapOneOpenAndSelectedWithDarkStarsAndEveryOtherMapLocked()
    {
        using var s = new Showroom();
        var maps = s.Menu._listItemView;
        Assert.Equal(5, maps.Count(m => m.GameObject.ActiveSelf));
        Assert.Equal(["1", "2", "3", "4", "5"], maps.Select(m => m._btnSelect.Text));
        Assert.False(maps[0].IsLocked);
        Assert.True(maps[0].IsSelected);
        Assert.All(maps[0]._listStart, star => Assert.False(star._imgStartActive.GameObject.ActiveSelf));
        // Checks three things for each locked map: the state, the visible lock and the missing
        // selection.
        Assert.All(maps.Skip(1), m => Assert.True(m.IsLocked && m._objLock.ActiveSelf && !m.IsSelected));
        Assert.Equal("200", s.Menu._txtMineGold.Value);
        // Comparing the filtered lines with a one-element list proves both the wording and that
        // the event was raised exactly once.
        Assert.Equal(["Event loading_main_menu not sent: the cloud backend is not ready"], s.Log.Lines.Select(l => l.Text).Where(t => t.StartsWith("Event loading_main_menu")));
    }

    /// <summary>
    /// The caption is the id plus one, so ids 4, 9 and 14 are maps 5, 10 and 15 and show no badge
    /// although unlocked. Id 5 would show one, but it is locked.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(3, true, true)]
    [InlineData(4, true, false)]
    [InlineData(9, true, false)]
    [InlineData(14, true, false)]
    [InlineData(5, false, false)]
    public void TheMapNumberBadgeShowsOnUnlockedMapsExceptEveryFifth(int id, bool unlocked, bool badge)
    {
        using var g = new GameHost(boot: false);
        var grid = GameObject.CreateUI("Grid");
        var item = ScreenMenu.BuildMapItem(grid.Transform, 0);
        // A null MapPref is what makes the item locked. With Star = 2 the first two of the three
        // stars light up.
        item.InitMap(new MapData(id), unlocked ? new MapPref(id) { Star = 2 } : null, false);
        Assert.Equal(badge, item._objMapId.ActiveSelf);
        Assert.Equal(!unlocked, item._objLock.ActiveSelf);
        Assert.Equal((id + 1).ToString(CultureInfo.InvariantCulture), item._btnSelect.Text);
        Assert.Equal(unlocked ? new[] { true, true, false } : new[] { false, false, false }, item._listStart.Select(st => st.IsActived));
    }

    [Fact]
    public void TheCarouselHidesItsArrowsAtTheEndsAndThePanFollows()
    {
        using var s = new Showroom();
        var menu = s.Menu;
        int last = menu._listMotoData.Count - 1;
        Assert.False(menu._btnPrevious.GameObject.ActiveSelf);
        // Next must still be visible before each click, so it may disappear only on arrival at the
        // last bike.
        for (int i = 1; i <= last; i++)
        {
            Assert.True(menu._btnNext.GameObject.ActiveSelf);
            s.Driver.Click(UiDriver.Path(menu._btnNext.GameObject));
        }
        Assert.Equal(last, menu._indexMoto);
        Assert.False(menu._btnNext.GameObject.ActiveSelf);
        Assert.True(menu._btnPrevious.GameObject.ActiveSelf);
        // The pan lasts _speedCamera seconds; the small margin makes sure it has ended before the
        // camera is compared with the bike.
        s.Game.Advance(MenuDualRunner.Instance!._speedCamera + 0.05);
        Assert.Equal(MenuDualRunner.Instance._listMoto[last].Position.X, MenuDualRunner.Instance._cameraGamePlay.Transform.Position.X, 3);

        // The keyboard browses the same way.
        for (int i = last; i > 1; i--) s.PressKey(Key.Left);
        // The loop stops one short of the start: from index 4 it would press three times and leave
        // index 1. That keeps the last step to 0 as a separate check.
        Assert.Equal(1, menu._indexMoto);
        s.PressKey(Key.Left);
        Assert.Equal(0, menu._indexMoto);
        Assert.False(menu._btnPrevious.GameObject.ActiveSelf);
        s.PressKey(Key.Right);
        Assert.Equal(1, menu._indexMoto);
        // The arrow keys must drive the carousel without also giving a button the UI selection.
        Assert.Null(UISelection.Current);
        // Browsing to a bike not owned leaves the rider on the owned one.
        Assert.Equal(0, s.Model.IndexMoto);
    }

    /// <summary>
    /// The bike costs 500. The second row has gold for two purchases and clicks twice, so a double
    /// charge would leave 0 instead of 500.
    /// </summary>
    [Theory]
    [InlineData(500, 1, 0)]
    [InlineData(1000, 2, 500)]
    public void BuyingWithEnoughGoldChargesOnceUnlocksOnceAndCountsTheGoldDown(float gold, int clicks, float left)
    {
        using var s = new Showroom();
        // AddGold takes a difference, so the present balance is subtracted: from 200 to 500 it
        // adds 300.
        s.Model.AddGold(gold - s.Model.Gold);
        s.Open();
        s.PressKey(Key.Right);
        var menu = s.Menu;
        Assert.Equal(("Unlock", "500"), (menu._txtBtnUnlock.Value, menu._txtGold.Value));
        // The clicks follow each other with no frame between them, the tightest case for a double
        // purchase.
        for (int i = 0; i < clicks; i++) menu._btnUnlockUpgrade.Click();

        Assert.Equal(left, s.Model.Gold);
        Assert.Single(s.Model.ListMotoPref, p => p.Id == 1);
        Assert.Equal(1, s.Model.IndexMoto);
        Assert.Equal(("Upgrade", "None"), (menu._txtBtnUnlock.Value, menu._txtGold.Value));
        Assert.False(menu._btnUnlockUpgrade.GameObject.ActiveSelf);

        var shown = new List<string>();
        // Keeps a text only when it differs from the one before. A jump would give at most two
        // entries, the old and the new amount, so more than three proves a count.
        for (int f = 0; f < 40; f++)
        {
            s.Game.Step();
            if (shown.Count == 0 || shown[^1] != menu._txtMineGold.Value) shown.Add(menu._txtMineGold.Value);
        }
        Assert.True(shown.Count > 3, "the gold jumped instead of counting");
        Assert.Equal(left.ToString("N0", CultureInfo.CurrentCulture), shown[^1]);
        Assert.Equal(1, s.Log.Count("Event unlock_moto"));
        // A second click finds the bike owned and asks for nothing.
        Assert.Equal(1, s.Log.Count("Event click_button_unlock_moto"));
    }

    [Fact]
    public void BuyingWithoutEnoughGoldChangesNothingShakesThePriceAndSaysWhy()
    {
        using var s = new Showroom();
        s.PressKey(Key.Right);
        var menu = s.Menu;
        s.Driver.Click("Unlock");
        Assert.Equal(200, s.Model.Gold);
        Assert.DoesNotContain(s.Model.ListMotoPref, p => p.Id == 1);
        Assert.Equal(("Unlock", "500"), (menu._txtBtnUnlock.Value, menu._txtGold.Value));
        // The missing amount is the price less the balance: 500 - 200 = 300.
        Assert.Equal("Not enough gold: this bike costs 500, you need 300 more.", menu._txtNotice.Value);
        s.Game.Advance(0.1);
        // The shake turns the parent of the price text, not the text itself. It is tilted after
        // 0.1 seconds and must be level again 0.5 seconds later.
        Assert.NotEqual(0, menu._txtGold.Transform.Parent!.LocalEulerAngles.Z, 1);
        s.Game.Advance(0.5);
        Assert.Equal(0, menu._txtGold.Transform.Parent!.LocalEulerAngles.Z, 2);
        Assert.Equal("200", menu._txtMineGold.Value);
    }

    [Fact]
    public void ALockedMapStartsNothingAndBattleStartsTheSelectedMap()
    {
        using var s = new Showroom();
        var maps = s.Menu._listItemView;
        // The driver finds the item by its caption, so "2" is the map with id 1.
        s.Driver.Click("2");
        Assert.Equal(0, s.Model.MapIdSelected);
        Assert.True(maps[0].IsSelected);
        Assert.False(maps[1].IsSelected);
        Assert.Equal(SceneName.SceneMenu, SceneManager.ActiveSceneName);

        s.Model.UnlockMap(1);
        s.Open();
        // The reload replaced the screen, so the item list has to be read again before its items
        // are checked.
        maps = s.Menu._listItemView;
        s.Driver.Click("2");
        Assert.Equal(1, s.Model.MapIdSelected);
        Assert.True(maps[1].IsSelected);
        Assert.False(maps[0].IsSelected);
        // Gives the selection animation time to end; only then does the item have its exact rest
        // scale.
        s.Game.Advance(0.2);
        Assert.Equal(new Vector3(MapItemView.RestScale), maps[1].Transform.LocalScale);

        s.PressKey(Key.Enter);
        // A second press or click while the run loads starts nothing more.
        s.PressKey(Key.Enter);
        // Menu is read four frames after the first Enter, so the showroom must still be on screen
        // here while the run loads.
        s.Menu._btnBattle.Click();
        Assert.True(s.Game.RunUntil(() => SceneManager.ActiveSceneName == SceneName.SceneMiniGame), "Enter did not start the battle");
        // Runs on after the scene change so that a second start, if one were queued, would reach
        // the log before the counts are taken.
        s.Game.Advance(2);
        Assert.Equal(1, s.Log.Count("Event PlayGame_BatteButton_Tap"));
        Assert.Equal(1, s.Log.Count("Scene '3.MiniGame' loaded"));
    }

    [Fact]
    public void ALockedMapSaysWhichMapToWinThenTheLineFades()
    {
        using var s = new Showroom();
        var menu = s.Menu;
        s.Driver.Click("3");
        Assert.Equal(0, s.Model.MapIdSelected);
        // The notice names the map before the clicked one, since winning a map opens the next.
        Assert.Equal("Win map 2 to unlock map 3.", menu._txtMapNotice.Value);
        s.Game.Advance(1);
        Assert.Equal(1, menu._txtMapNotice.Alpha, 2);
        // A click on another locked map replaces the line while the first is still fully visible.
        s.Driver.Click("2");
        Assert.Equal("Win map 1 to unlock map 2.", menu._txtMapNotice.Value);
        // NoticeSeconds plus one second covers both the showing and the fade, after which the text
        // itself is emptied.
        s.Game.Advance(ScreenMenu.NoticeSeconds + 1);
        Assert.Equal("", menu._txtMapNotice.Value);
        // An open map says nothing.
        s.Driver.Click("1");
        Assert.Equal("", menu._txtMapNotice.Value);
    }

    [Theory]
    [InlineData(1280, 720, 100000f)]
    [InlineData(1280, 720, 12345678f)]
    [InlineData(720, 1280, 100000f)]
    public void TheGoldCountFitsBesideTheCoin(int width, int height, float gold)
    {
        using var s = new Showroom(width, height);
        s.Model.AddGold(gold - s.Model.Gold);
        s.Open();
        var text = s.Menu._txtMineGold;
        Assert.Equal(gold.ToString("N0", CultureInfo.CurrentCulture), text.Value);
        var renderer = Host.Current!.Renderer;
        var (lines, size) = text.Layout(renderer);
        // Measures with the font the text falls back to when it has none of its own. Assert.Single
        // also demands that the number was not wrapped, as a wrapped number could fit the width
        // and still be wrong.
        float needed = renderer.MeasureText(text.Font ?? Fonts.Default ?? renderer.DefaultFont, Assert.Single(lines), size, size * 0.02f).X;
        Assert.True(needed <= text.RectTransform.Size.X + 1, $"'{text.Value}' needs {needed} in a {text.RectTransform.Size.X} box");
        // The coin is looked up under the text's own parent, and both boxes are compared in canvas
        // coordinates because their local ones need not share an origin.
        var coin = text.Transform.Parent!.GameObject.GetComponentsInChildren<Image>().First(i => i.Name == "Coin").RectTransform.CanvasRect;
        Assert.True(text.RectTransform.CanvasRect.X >= coin.XMax, $"the number's box {text.RectTransform.CanvasRect} starts under the coin {coin}");
    }

    [Fact]
    public void StarsNeverGoDownAfterAWorseRun()
    {
        using var s = new Showroom();
        GameController.Instance.RequestCompleteMap(2, 40);
        // One star is worse than the result just stored for map id 0, so the update is refused and
        // reports false.
        Assert.False(s.Model.UpdateStar(0, 1));
        GameController.Instance.RequestLoseGame();
        s.Open();
        var maps = s.Menu._listItemView;
        Assert.All(maps[0]._listStart, star => Assert.True(star.IsActived));
        Assert.False(maps[1].IsLocked);
        Assert.All(maps[1]._listStart, star => Assert.False(star.IsActived));
    }

    [Fact]
    public void EscapeGoesBackToTheCamera()
    {
        using var s = new Showroom();
        s.PressKey(Key.Escape);
        Assert.True(s.Game.RunUntil(() => SceneManager.ActiveSceneName == SceneName.SceneCamera), "Escape did not leave the showroom");
    }

    /// <summary>
    /// The ratio of the longer to the shorter side decides, in both orientations: 1280x800 is 1.6
    /// and keeps the full layout, 1080x720 is 1.5 and gets the reduced one. Each case starts at
    /// 1280x720, so the layout has to change through the resize.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1280, 800, false)]
    [InlineData(1080, 720, true)]
    [InlineData(1024, 768, true)]
    [InlineData(720, 1280, false)]
    [InlineData(768, 1024, true)]
    public void SquarerWindowsGetTheReducedLayoutAndItFollowsAResize(int width, int height, bool reduced)
    {
        using var s = new Showroom();
        Assert.False(s.Menu.IsReducedLayout);
        s.Game.Host.Resize(width, height);
        s.Game.Step(2);
        var menu = s.Menu;
        Assert.Equal(reduced, menu.IsReducedLayout);
        Assert.Equal(height > width, menu.IsPortraitLayout);
        float rest = reduced ? ScreenMenu.ReducedRestScale : MapItemView.RestScale;
        // _oldScale is the size an item returns to after its animation, so it has to follow the
        // layout or the items would spring back to the wrong size.
        Assert.All(menu._listItemView, m => Assert.Equal(rest, m._oldScale));
        Assert.Equal(UiKit.ButtonHeight * (reduced ? ScreenMenu.ReducedScale : 1), menu._btnUnlockUpgrade.RectTransform.SizeDelta.Y, 2);
        // Nothing a player needs leaves the window.
        var canvas = new Rect(0, 0, Canvas.Size.X, Canvas.Size.Y);
        foreach (var go in new[] { menu._btnBattle.GameObject, menu._btnCameraAr.GameObject, menu._rectMaps.GameObject, menu._rectBike.GameObject, menu._btnNext.GameObject })
        {
            var r = go.RectTransform.CanvasRect;
            // One unit of slack on each side absorbs rounding in the layout.
            Assert.True(r.X >= -1 && r.Y >= -1 && r.XMax <= canvas.XMax + 1 && r.YMax <= canvas.YMax + 1, $"{go.Name} at {r} leaves the {canvas.Size} window");
        }
    }
}
