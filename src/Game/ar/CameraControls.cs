using System.Numerics;
using Extentions.Orv.UI;
using Tavro.Engine;
using Tavro.ImageFoundation;
using Tavro.MVC;

namespace Tavro.UI;

/// <summary>A control that reports being pressed and released (the rotate control is held, not clicked). It takes no keyboard selection.</summary>
public sealed class HoldControl : Component, IPointerDownHandler, IPointerUpHandler
{
    public event Action? Pressed, Released;
    public bool IsHeld { get; private set; }
    public Image? Target { get; set; }
    private Color _normal;

    protected override void Start() => _normal = Target?.Color ?? Color.White;

    public void OnPointerDown(PointerEventData e)
    {
        if (IsHeld) return;
        IsHeld = true;
        if (Target != null) Target.Color = Color.LerpUnclamped(_normal, Color.Black, 0.2f).WithAlpha(_normal.A);
        Pressed?.Invoke();
    }

    public void OnPointerUp(PointerEventData e) => Release();

    private void Release()
    {
        if (!IsHeld) return;
        IsHeld = false;
        if (Target != null) Target.Color = _normal;
        Released?.Invoke();
    }

    protected override void OnDisable() => Release();
}

/// <summary>
/// The camera page's own controls until the camera menu's pages arrive: attack, rotate (held), clear and photo, with
/// keys A, R (held), C and F12; the camera's notice, a line of help, and a short toast after a photo.
/// </summary>
public sealed class CameraControls : Component
{
    public const float ToastSeconds = 3f;
    /// <summary>How long a passing camera notice stays (its last second fading out); it covers the top of the table.</summary>
    public const float NoticeSeconds = 10f, NoticeFadeSeconds = 1f;
    /// <summary>Above the scene's dialogs (their canvas is 10), below the loading overlay.</summary>
    public const int ToastSortOrder = 20;
    // The help line's height: the camera's notice sits under it.
    private const float HelpHeight = 60, NoticeGap = 24, NoticeHeight = 110, ToastWidth = 1100;

    private Text _notice = null!, _help = null!, _toast = null!;
    private Image _noticeBack = null!, _toastBack = null!;
    private GameObject? _toastRoot;
    private float _toastLeft;
    private float? _noticeLeft;
    private CanvasGroup _noticeGroup = null!;
    private float? _toastTop;
    private bool _keyRotating;

    public static CameraControls? Instance { get; private set; }
    public XButton AttackButton { get; private set; } = null!;
    public HoldControl RotateControl { get; private set; } = null!;
    public XButton ClearButton { get; private set; } = null!;
    public XButton PhotoButton { get; private set; } = null!;
    /// <summary>The attack/rotate/clear/photo column at the bottom right, until the camera menu takes them over.</summary>
    public bool ColumnShown => AttackButton.Transform.Parent!.GameObject.ActiveSelf;

    /// <summary>The file of the last photo taken, for the toast and for tests.</summary>
    public string? LastPhoto { get; private set; }
    public string ToastText => _toastLeft > 0 ? _toast.Value : "";
    public string NoticeText => _notice.Value;
    public bool NoticeShown => _noticeBack.GameObject.ActiveSelf;

    public static CameraControls Build()
    {
        var root = GameObject.CreateUI("CameraControls");
        root.AddComponent(new Canvas { SortOrder = 5 });
        root.RectTransform.Stretch();
        var c = root.AddComponent(new CameraControls());

        var column = GameObject.CreateUI("Buttons", root.Transform);
        column.RectTransform.Place(new Vector2(1, 0), new Vector2(-36, 36), new Vector2(320, 560), new Vector2(1, 0));
        c.PhotoButton = Button(column.Transform, "Photo", "Photo", ButtonStyle.Secondary, 444);
        c.ClearButton = Button(column.Transform, "Clear", "Clear", ButtonStyle.Secondary, 296);
        c.RotateControl = HoldButton(column.Transform, "Rotate", "Rotate", 148);
        c.AttackButton = Button(column.Transform, "Attack", "Attack", ButtonStyle.Primary, 0);
        c.AttackButton.OnClicked += _ => c.Attack();
        c.ClearButton.OnClicked += _ => c.Clear();
        c.PhotoButton.OnClicked += _ => c.Photo();
        c.RotateControl.Pressed += () => MenuUI.Instance?.RotateNow();
        c.RotateControl.Released += () => MenuUI.Instance?.EndRotate();

        var noticeGo = GameObject.CreateUI("Notice", root.Transform);
        // Across the page with a margin, so a tall window wraps the sentence instead of cutting it.
        noticeGo.RectTransform.AnchorMin = new Vector2(0, 1);
        noticeGo.RectTransform.AnchorMax = new Vector2(1, 1);
        noticeGo.RectTransform.Pivot = new Vector2(0.5f, 1);
        noticeGo.RectTransform.SizeDelta = new Vector2(-72, NoticeHeight);
        noticeGo.RectTransform.AnchoredPosition = new Vector2(0, -36 - HelpHeight - NoticeGap);
        c._noticeGroup = noticeGo.AddComponent(new CanvasGroup { Interactable = false, BlocksRaycasts = false });
        c._noticeBack = noticeGo.AddComponent(new Image { Color = UiKit.Danger.WithAlpha(0.88f), CornerRadius = 24, RaycastTarget = false });
        c._notice = UiKit.Label(noticeGo.Transform, "Text", "", 36, Color.White, bold: true);
        c._notice.RectTransform.Stretch(16);
        noticeGo.SetActive(false);

        var helpGo = GameObject.CreateUI("Help", root.Transform);
        helpGo.RectTransform.Place(new Vector2(0, 1), new Vector2(36, -36), new Vector2(760, HelpHeight), new Vector2(0, 1));
        c._help = UiKit.Label(helpGo.Transform, "Text", "", 30, Color.White, align: TextAnchor.MiddleLeft);
        c._help.ShadowColor = Color.Black.WithAlpha(0.7f);
        c._help.RectTransform.Stretch();

        // The toast answers the player's own press, so it draws above dialogs (the first-run tutorial's board
        // covers the bottom of the table, where it sits).
        var toastRoot = GameObject.CreateUI("CameraToast");
        toastRoot.AddComponent(new Canvas { SortOrder = ToastSortOrder });
        toastRoot.RectTransform.Stretch();
        c._toastRoot = toastRoot;
        var toastGo = GameObject.CreateUI("Toast", toastRoot.Transform);
        toastGo.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(-180, 260), new Vector2(ToastWidth, 80), new Vector2(0.5f, 0));
        c._toastBack = toastGo.AddComponent(new Image { Color = UiKit.Panel.WithAlpha(0.92f), CornerRadius = 24, RaycastTarget = false });
        c._toast = UiKit.Label(toastGo.Transform, "Text", "", 30, Color.White);
        c._toast.RectTransform.Stretch(12);
        toastGo.SetActive(false);
        return c;
    }

    private static XButton Button(Transform parent, string name, string label, ButtonStyle style, float y)
    {
        var b = UiKit.Button(parent, name, label, style);
        b.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(320, UiKit.ButtonHeight), new Vector2(0.5f, 0));
        return b;
    }

    private static HoldControl HoldButton(Transform parent, string name, string label, float y)
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(320, UiKit.ButtonHeight), new Vector2(0.5f, 0));
        var image = go.AddComponent(new Image { Color = UiKit.Fill(ButtonStyle.Accent), CornerRadius = UiKit.ButtonHeight / 2 });
        var text = UiKit.Label(go.Transform, "Text", label, 44, UiKit.Ink(ButtonStyle.Accent), bold: true);
        text.RectTransform.Stretch(18);
        return go.AddComponent(new HoldControl { Target = image });
    }

    protected override void Awake()
    {
        Instance = this;
        CameraPage.TakePhoto = Photo;
        CameraPage.MakeRoom = MakeRoomForMenu;
    }

    /// <summary>The camera menu carries attack, rotate, clear and photo itself: the button column goes, and the
    /// help, notice and toast move clear of the menu's bars (<paramref name="top"/> and <paramref name="bottom"/>, canvas units).</summary>
    public void MakeRoomForMenu(float top, float bottom)
    {
        AttackButton.Transform.Parent!.GameObject.SetActive(false);
        var help = _help.Transform.Parent!.GameObject.RectTransform;
        help.AnchoredPosition = new Vector2(36, -36 - top);
        _noticeBack.RectTransform.AnchoredPosition = new Vector2(0, -36 - top - HelpHeight - NoticeGap);
        // The bottom of the table is where dialogs put their boards (the tutorial's talk); the top stays clear.
        var toast = _toastBack.RectTransform;
        toast.AnchorMin = toast.AnchorMax = toast.Pivot = new Vector2(0.5f, 1);
        _toastTop = top;
    }

    protected override void OnDestroy()
    {
        CameraPage.TakePhoto = null;
        CameraPage.MakeRoom = null;
        if (_toastRoot is { IsDestroyed: false }) Destroy(_toastRoot);
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable()
    {
        if (ARSession.Instance is { } s) s.NoticeChanged += ShowNotice;
    }

    protected override void OnDisable()
    {
        if (ARSession.Instance is { } s) s.NoticeChanged -= ShowNotice;
        if (_keyRotating) { _keyRotating = false; MenuUI.Instance?.EndRotate(); }
    }

    protected override void Start() => ShowNotice(ARSession.Instance?.Notice);

    public void Attack()
    {
        MenuUI.Instance?.AttackNow();
        // A clicked button keeps the selection, which would stop a held R from turning the monsters.
        UISelection.Select(null);
    }

    public void Clear()
    {
        GameController.Instance.ClearAllMonterOnCamera();
        UISelection.Select(null);
    }

    public void Photo()
    {
        UISelection.Select(null);
        ARPhoto.Take(path =>
        {
            LastPhoto = path;
            Toast(path != null ? $"Photo saved to {path}" : "The photo could not be taken");
        });
    }

    public void Toast(string text)
    {
        _toast.Value = text;
        if (_toastTop is { } top)
        {
            float y = -36 - top - HelpHeight - NoticeGap;
            if (_noticeBack.GameObject.ActiveSelf) y -= NoticeHeight + NoticeGap;
            _toastBack.RectTransform.AnchoredPosition = new Vector2(0, y);
            // A tall window is narrower than the toast's usual width.
            float room = _toastRoot!.RectTransform.Size.X - 72;
            bool narrow = room > 0 && room < ToastWidth;
            _toastBack.RectTransform.SizeDelta = narrow ? new Vector2(room, 110) : new Vector2(ToastWidth, 80);
        }
        _toast.GameObject.Transform.Parent!.GameObject.SetActive(true);
        _toastLeft = ToastSeconds;
    }

    private void ShowNotice(string? text)
    {
        _notice.Value = text ?? "";
        _noticeBack.GameObject.SetActive(!string.IsNullOrEmpty(text));
        _noticeGroup.Alpha = 1;
        _noticeLeft = !string.IsNullOrEmpty(text) && ARSession.Instance?.NoticePasses == true ? NoticeSeconds : null;
    }

    private void FadeNotice()
    {
        if (_noticeLeft is not float left) return;
        left -= Time.UnscaledDeltaTime;
        _noticeLeft = left;
        _noticeGroup.Alpha = Math.Clamp(left / NoticeFadeSeconds, 0, 1);
        if (left > 0) return;
        _noticeLeft = null;
        _noticeBack.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        var session = ARSession.Instance;
        _help.Value = session?.Table != null
            ? "Drag a card from the tray onto the table · wheel turns it · right button tilts the camera"
            : session?.Service != null ? "Show a card to the camera" : "Opening the camera…";
        FadeNotice();
        // Letters typed into a field or the rating dialog are not shortcuts.
        if (Typing.Active)
        {
            if (_keyRotating) { _keyRotating = false; MenuUI.Instance?.EndRotate(); }
            return;
        }
        if (Input.GetKeyDown(Key.A)) Attack();
        if (Input.GetKeyDown(Key.C)) Clear();
        if (Input.GetKeyDown(Key.F12)) Photo();
        if (Input.GetKeyDown(Key.R) && !_keyRotating) { _keyRotating = true; MenuUI.Instance?.RotateNow(); }
        if (_keyRotating && !Input.GetKey(Key.R)) { _keyRotating = false; MenuUI.Instance?.EndRotate(); }
        if (_toastLeft > 0)
        {
            _toastLeft -= Time.UnscaledDeltaTime;
            if (_toastLeft <= 0) _toastBack.GameObject.SetActive(false);
        }
    }
}
