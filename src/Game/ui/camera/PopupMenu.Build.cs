/*
 * Lays out the camera scene's menu in code and fills the fields that the rest of the PopupMenu
 * class works with. Build puts the tab bar at the top, the paged panel under it and three pages
 * inside: cards, camera and life points. Buttons get their looks here, while OnCustomAwake
 * attaches what they do. The popup is returned inactive, and its component is added only after the
 * fields are set.
 */
using System.Numerics;
using Extentions.Orv.UI;
using Tavro.Engine;
using Tavro.View;

namespace Tavro.UI;

public sealed partial class PopupMenu
{
    /// <summary>
    /// Also the top room that LateUpdate reports through CameraPage.MakeRoom, so a change here
    /// reaches the camera scene's own pieces too.
    /// </summary>
    public const float TopBarHeight = 128;
    public static readonly Vector2 ControlSize = new(196, 96);

    /// <summary>Room kept free under the camera page's controls (the card tray), in canvas units.</summary>
    public float BottomInset
    {
        get => -_rectBottom.AnchoredPosition.Y;
        set => _rectBottom.AnchoredPosition = new Vector2(0, value);
    }

    public static PopupMenu Build(Transform parent, float bottomInset = 0, CalculatorSettings? calculator = null)
    {
        var root = UiKit.PopupRoot("PopupMenu", parent);
        var menu = new PopupMenu();

        // Tabs across the top.
        var top = GameObject.CreateUI("TopBar", root.Transform);
        MenuKit.Band(top.RectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -TopBarHeight), Vector2.Zero);
        top.AddComponent(new Image { Color = MenuKit.Bar });
        var tabs = GameObject.CreateUI("Tabs", top.Transform);
        // Three 300-unit tabs and two 16-unit gaps take 932 of the 960 units.
        tabs.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960, 96));
        tabs.AddComponent(new LinearLayout { Axis = LayoutAxis.Horizontal, Spacing = 16 });
        var tabSize = new Vector2(300, 96);
        menu._btnCard = MenuKit.Button(tabs.Transform, "BtnCards", "Cards", ButtonStyle.Secondary, tabSize, 40);
        menu._btnCamera = MenuKit.Button(tabs.Transform, "BtnCamera", "Camera", ButtonStyle.Secondary, tabSize, 40);
        menu._btnCaculator = MenuKit.Button(tabs.Transform, "BtnLifePoints", "Life Points", ButtonStyle.Secondary, tabSize, 40);

        // The paged panel under the tabs.
        var horizontal = GameObject.CreateUI("Horizontal", root.Transform);
        MenuKit.Band(horizontal.RectTransform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -TopBarHeight));
        // Clips the pages beside the one in view.
        horizontal.AddComponent(new RectMask());
        var content = GameObject.CreateUI("Pages", horizontal.Transform);
        var snap = horizontal.AddComponent(new SnapPanel { Content = content.RectTransform, SnapSeconds = 0.35f });

        // Creates a page and adds its CanvasGroup to _pages, where ShowPageReach turns off those
        // out of view.
        GameObject Page(string name)
        {
            var p = GameObject.CreateUI(name, content.Transform);
            menu._pages.Add(p.AddComponent(new CanvasGroup()));
            return p;
        }
        // The order fixes the page numbers used by IndexPage: 0 cards, 1 camera, 2 life points.
        // Inserting or swapping a page means changing these numbers, the tab order in
        // ShowPageReach and the limit of 2 in OnCustomUpdate.
        var cardsPage = Page("PageCards");
        var cameraPage = Page("PageCamera");
        var lifePage = Page("PageLifePoints");

        menu._cardInfoView = CardInfoView.Build(cardsPage.Transform);
        menu._caculatorView = CaculatorView.Build(lifePage.Transform, settings: calculator);
        menu._rectCaculator = lifePage.RectTransform;

        // The camera page shows the camera: only its controls, in a bar kept above the card tray.
        var banner = GameObject.CreateUI("BlackBanner", cameraPage.Transform);
        banner.RectTransform.Stretch();
        menu._rectBlackBannerCamera = banner.RectTransform;
        menu._rectTopCamera = cameraPage.RectTransform;
        var bottom = GameObject.CreateUI("Bottom", cameraPage.Transform);
        bottom.RectTransform.AnchorMin = new Vector2(0, 0);
        bottom.RectTransform.AnchorMax = new Vector2(1, 0);
        // With the pivot on the bottom edge, raising the anchored position by the inset lifts the
        // whole bar by that much, clear of the tray.
        bottom.RectTransform.Pivot = new Vector2(0.5f, 0);
        // Height for one row: 96 for the control plus 16 of padding above and below, 128 in all.
        bottom.RectTransform.SizeDelta = new Vector2(0, ControlSize.Y + 32);
        bottom.AddComponent(new Image { Color = MenuKit.Bar.WithAlpha(0.7f) });
        bottom.AddComponent(new GridFlow { Cell = ControlSize, Spacing = new Vector2(14, 14), Padding = 16, FromBottom = true });
        menu._rectBottom = bottom.RectTransform;
        menu._btnAttack = MenuKit.Button(bottom.Transform, "BtnAttack", "Attack", ButtonStyle.Danger, ControlSize);
        menu._btnRotate = RotateControl(bottom.Transform);
        menu._btnClear = MenuKit.Button(bottom.Transform, "BtnClear", "Clear", ButtonStyle.Secondary, ControlSize);
        menu._btnPhoto = MenuKit.Button(bottom.Transform, "BtnPhoto", "Photo", ButtonStyle.Secondary, ControlSize);
        menu._btnHint = MenuKit.Button(bottom.Transform, "BtnHint", "Hint", ButtonStyle.Secondary, ControlSize);
        menu._btnMusic = MenuKit.Button(bottom.Transform, "BtnMusic", "Music on", ButtonStyle.Primary, ControlSize);
        menu._btnGetCard = MenuKit.Button(bottom.Transform, "BtnGetCard", "Get cards", ButtonStyle.Accent, ControlSize);
        menu._btnBack = MenuKit.Button(bottom.Transform, "BtnBack", "Runner", ButtonStyle.Secondary, ControlSize);
        menu._btnDeleteProfile = MenuKit.Button(bottom.Transform, "BtnDeleteProfile", "Delete profile", ButtonStyle.Secondary, ControlSize, 32);
        menu._btnDeleteProfile.TextColor = Color.Hex("#FF9A97");

        menu._scrollSnap = snap;
        menu._rectHorizontal = horizontal.RectTransform;
        // Relies on PopupRoot having put a CanvasGroup on the root; the ! checks nothing at run
        // time.
        menu.canvasGroup = root.GetComponent<CanvasGroup>()!;
        root.SetActive(false);
        var popup = root.AddComponent(menu);
        // The setter writes to _rectBottom, so that field must be filled by now. LateUpdate later
        // adjusts the bar to the tray.
        popup.BottomInset = bottomInset;
        return popup;
    }

    /// <summary>
    /// Rotation lasts as long as the control is held, so this is a HoldButton with Pressed and
    /// Released rather than a click button; OnCustomAwake listens to both.
    /// </summary>
    private static HoldButton RotateControl(Transform parent)
    {
        var go = GameObject.CreateUI("BtnRotate", parent);
        go.RectTransform.SizeDelta = ControlSize;
        var image = go.AddComponent(new Image { Color = UiKit.Accent, CornerRadius = 28 });
        var label = UiKit.Label(go.Transform, "Text", "Rotate", 38, UiKit.Ink(ButtonStyle.Accent), bold: true);
        label.RectTransform.Stretch(10);
        label.MinFontSize = 19;
        var sel = go.AddComponent(new Selectable { TargetGraphic = image });
        go.AddComponent(new DropSelectionOnPointer());
        return go.AddComponent(new HoldButton { Selectable = sel });
    }
}
