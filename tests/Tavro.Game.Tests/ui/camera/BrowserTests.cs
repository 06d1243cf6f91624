/*
 * Tests the card and theme browser inside the menu: filling the lists, sliding between panels,
 * unlocking and choosing themes, reviewing a card, and scrolling by wheel or keys. Each test
 * starts a MenuFixture and goes through OpenCards, then acts by clicks, key presses or a direct
 * call to OnCustomShow or the controller. Results are read from the view's own fields and, where
 * the choice must or must not be stored, from GameModel or Prefs.
 */
using Tavro.Config;
using Tavro.Data;
using Tavro.Engine;
using Tavro.MVC;
using Tavro.UI;
using Tavro.View;

namespace Tavro.Game.Tests.Ui.Camera;

[Collection("Log")]
public class BrowserTests
{
    /// <summary>
    /// Clicks the way a player would and waits half a second for the browser to settle, so tests
    /// can use the returned view at once.
    /// </summary>
    private static CardInfoView OpenCards(MenuFixture f)
    {
        f.Driver.Click("Cards");
        f.Advance(0.5);
        return f.Menu._cardInfoView;
    }

    [Fact]
    public void EveryCardAndThemeIsListedFromThePoolsAndReopeningFillsThemInPlace()
    {
        using var f = new MenuFixture();
        var view = OpenCards(f);
        var cards = ConfigManager.Instance.CardConfigManager.ListCardData;
        var themes = ConfigManager.Instance.ThemeConfig.ListThemeData;
        Assert.Equal(cards.Select(c => c.Name), view._listCardViewSpawned.Select(v => v.Data!.Name));
        Assert.Equal(themes.Select(t => t.Id), view._listItemThemeView.Select(v => v.Data!.Id));
        Assert.All(view._listCardViewSpawned, v => Assert.True(v.IsUnlocked));
        Assert.True(f.Game.RunUntil(() => view._listCardViewSpawned.All(v => v._imgCard.Sprite != null), 5), "card pictures did not arrive");

        // Remembers how many card views the pool has created. Showing the same cards again must
        // leave the number unchanged, which proves that views are taken back and refilled instead
        // of added.
        int made = view.CardPool.Made;
        var menu = f.Menu;
        // The values are positional and untyped, so their order matters: cards, unlocked cards,
        // themes, unlocked themes, then two ids. The test expects theme 2 to be marked as in use.
        menu.OnCustomShow([cards, GameModel.Instance.DicCardUnlocked, themes, GameModel.Instance.DicThemeUnlocked, 2, 2]);
        Assert.Equal(made, view.CardPool.Made);
        Assert.Equal(cards.Count, view._listCardViewSpawned.Count);
        Assert.True(view._listItemThemeView.Single(t => t.Data!.Id == 2).IsUsing);
    }

    /// <summary>
    /// The button for the page already shown must not start a slide. After a real change, the theme
    /// panel rests at x 0 and the card panel has moved off to the left.
    /// </summary>
    [Fact]
    public void CardButtonWhileTheCardPanelIsShownStartsNoSlide()
    {
        using var f = new MenuFixture();
        var view = OpenCards(f);
        f.Driver.Click("All cards");
        Assert.False(view.IsSliding);
        f.Driver.Click("Themes");
        Assert.True(view.IsSliding);
        f.Advance(0.6);
        Assert.Equal((1, 0f), (view.IndexPage, view._rectThemePanel.AnchoredPosition.X));
        Assert.True(view._rectCardPanel.AnchoredPosition.X < -100);
    }

    [Fact]
    public void RatingThemeIsGreyWithItsBadgeAndNoLockOpensTheUnlockAndTurnsWhiteASecondAfterRating()
    {
        using var f = new MenuFixture();
        var view = OpenCards(f);
        f.Driver.Click("Themes");
        f.Advance(0.6);
        var item = view._listItemThemeView.First(t => t.Data!.Type == TypeReward.RATE);
        Assert.Equal((ItemThemeView.Grey, true, false), (item._imgItem.Color, item._rateObj.ActiveSelf, item._imgBlock.ActiveSelf));

        f.Driver.Click(UiDriver.Path(item.GameObject));
        var unlock = f.WaitTop<PopupUnlockTheme>();
        Assert.Same(item.Data, unlock.Data);
        Assert.True(unlock._groupRate.ActiveSelf);
        f.Driver.Click("Rate us");
        // The two waits bracket the delay: still locked 0.9 seconds after the tap, unlocked by
        // 1.2.
        f.Advance(0.9);
        Assert.False(item.IsUnlocked);
        f.Advance(0.3);
        Assert.Equal((Color.White, false), (item._imgItem.Color, item._rateObj.ActiveSelf));
        Assert.Equal(1, Prefs.GetInt("Rate"));
        // Unlocking does not select it.
        Assert.False(item.IsUsing);
    }

    [Fact]
    public void SelectingAThemeMovesTheMarkInOneEventAndTheCalculatorFollows()
    {
        using var f = new MenuFixture();
        var view = OpenCards(f);
        f.Driver.Click("Themes");
        f.Advance(0.6);
        // Rating themes are left out because tapping a locked one opens the unlock offer instead
        // of selecting it.
        var free = view._listItemThemeView.Where(t => t.Data!.Type != TypeReward.RATE).ToList();
        f.Driver.Click(UiDriver.Path(free[1].GameObject));
        f.Driver.Click(UiDriver.Path(free[2].GameObject));
        // Two themes were tapped in turn, so a single mark on the second shows that the first
        // one's mark was cleared.
        Assert.Equal([free[2]], view._listItemThemeView.Where(t => t._chooseObj.ActiveSelf));
        Assert.Equal(free[2].Data!.Id, GameModel.Instance.IdThemeSelected);
        // The calculator's background is read a few frames later, and its sprite is named after
        // the theme id.
        f.Step(3);
        var bg = f.Menu._caculatorView._listPlayerView[0]._imgBg.Sprite;
        Assert.Equal(free[2].Data!.Id.ToString(), bg?.Name);
    }

    [Fact]
    public void TappingACardOpensItsReviewWithNameAndTextAndEscapeClosesIt()
    {
        using var f = new MenuFixture();
        var view = OpenCards(f);
        var card = view._listCardViewSpawned[3];
        f.Driver.Click(UiDriver.Path(card.GameObject));
        var review = f.WaitTop<PopupCardReview>();
        Assert.Equal((card.Data!.Name, card.Data.Description), (review._txtNameCard.Value, review._txtDes.Value));
        Assert.Equal(card.Data.IdCard, GameModel.Instance.IdCardSelected);
        f.Press(Key.Escape);
        f.Advance(0.5);
        Assert.Same(f.Menu, f.Top);
    }

    /// <summary>
    /// Enter does different things in the two popups: it closes the review through the preselected
    /// close button, and it dismisses the unlock offer without rating, so "Rate" stays 0 and the
    /// theme stays locked. After the review, selection must return to the card, or keyboard users
    /// would lose their place in the grid.
    /// </summary>
    [Fact]
    public void EnterClosesTheReviewAndTheUnlockOfferAndTheKeyboardSelectionComesBack()
    {
        using var f = new MenuFixture();
        var view = OpenCards(f);
        var card = view._listCardViewSpawned[3].GameObject.GetComponent<Selectable>()!;
        UISelection.Select(card);
        f.Press(Key.Enter);
        var review = f.WaitTop<PopupCardReview>();
        Assert.Same(review._btnClose.optButton, UISelection.Current);
        f.Press(Key.Enter);
        f.Advance(0.5);
        Assert.Same(f.Menu, f.Top);
        Assert.Same(card, UISelection.Current);

        f.Driver.Click("Themes");
        f.Advance(0.6);
        var item = view._listItemThemeView.First(t => t.Data!.Type == TypeReward.RATE);
        f.Driver.Click(UiDriver.Path(item.GameObject));
        f.WaitTop<PopupUnlockTheme>();
        f.Press(Key.Enter);
        f.Advance(0.6);
        Assert.Same(f.Menu, f.Top);
        Assert.Equal(0, Prefs.GetInt("Rate"));
        Assert.False(item.IsUnlocked);
    }

    // A stored choice the table lacks (a new profile's 0, or a theme since removed) shows, and marks, the first
    // theme that needs no rating; a real choice is kept.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(99, 1)]
    [InlineData(3, 3)]
    public void TheThemeInUseIsMarkedFromTheStart(int stored, int shown)
    {
        using var f = new MenuFixture();
        var view = OpenCards(f);
        var themes = ConfigManager.Instance.ThemeConfig.ListThemeData;
        // Read before the browser is filled again, to show later that falling back to another
        // theme does not write to the profile.
        int kept = GameModel.Instance.IdThemeSelected;
        f.Menu.OnCustomShow([ConfigManager.Instance.CardConfigManager.ListCardData, GameModel.Instance.DicCardUnlocked, themes, GameModel.Instance.DicThemeUnlocked, stored, stored]);
        f.Step();
        Assert.Equal([shown], view._listItemThemeView.Where(t => t.IsUsing).Select(t => t.Data!.Id));
        // The substitute must be chosen before the background is looked up. Looking up id 0 or 99
        // first would log this line.
        Assert.Equal(0, f.Log.Count($"No background picture for theme {stored}; the panel stays plain"));
        // Only what is shown changes; the profile keeps its own value.
        Assert.Equal(kept, GameModel.Instance.IdThemeSelected);
    }

    [Fact]
    public void ArrowKeysScrollTheCardGridSoTheWholeSelectionShows()
    {
        using var f = new MenuFixture();
        var view = OpenCards(f);
        var list = view._scrollCard;
        var window = f.Menu.RectTransform.CanvasRect;
        UISelection.Select(view._listCardViewSpawned[0].GameObject.GetComponent<Selectable>());
        // Six steps down are enough to check the view after each key press, not only at the end.
        for (int i = 0; i < 6; i++)
        {
            f.Press(Key.Down);
            var sel = UISelection.Current;
            Assert.True(sel != null && sel.Transform.IsChildOf(list.Content!), $"step {i}: the selection left the card grid");
            // The visible area is cut to the menu's rectangle as well, so an item inside the list
            // but beyond the edge of the window does not count as shown.
            var viewport = (list.Viewport ?? list.RectTransform).CanvasRect.Intersect(window);
            var rect = sel!.RectTransform.CanvasRect;
            // The selection ring lies just outside the item.
            Assert.True(rect.Y - 6 >= viewport.Y && rect.YMax + 6 <= viewport.YMax, $"step {i}: {rect} is not wholly inside {viewport}");
        }
    }

    [Fact]
    public void TheCardListScrollsWithTheWheelAndKeepsAKeyboardSelectionInView()
    {
        using var f = new MenuFixture();
        var view = OpenCards(f);
        var list = view._scrollCard;
        // The wheel acts on what lies under the pointer, so the pointer is first placed over the
        // list, unpressed.
        var centre = Canvas.ToPixels(list.RectTransform.CanvasRect.Center);
        // A vertical position of 1 is the top of the list, and scrolling down lowers it.
        Assert.Equal(1f, list.NormalizedPosition.Y, 2);
        f.Game.Host.SetPointer(centre, false);
        f.Game.Host.Scroll(-3);
        f.Step(2);
        Assert.True(list.NormalizedPosition.Y < 0.99f);

        // Back to the top first, so the last card starts far from view and only selecting it can
        // bring it in.
        list.NormalizedPosition = new System.Numerics.Vector2(0, 1);
        var last = view._listCardViewSpawned[^1];
        UISelection.Select(last.GameObject.GetComponent<Selectable>());
        f.Step(2);
        var viewport = list.RectTransform.CanvasRect;
        var rect = last.RectTransform.CanvasRect;
        Assert.True(rect.Y >= viewport.Y - 1 && rect.YMax <= viewport.YMax + 1, "the selected card is out of view");
    }

    /// <summary>
    /// The event is raised directly and no frame is stepped, so the label has to change inside the
    /// call. The number comes from the event and is not a count of the cards listed.
    /// </summary>
    [Fact]
    public void CollectedCounterFollowsTheControllersCardEvent()
    {
        using var f = new MenuFixture();
        var view = OpenCards(f);
        GameController.Instance.NotifyOnUpdateCard(7);
        Assert.Equal("Collected: 7", view._txtCard.Value);
    }
}
