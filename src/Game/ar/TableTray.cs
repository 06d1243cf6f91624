using System.Numerics;
using Extentions.Orv.UI;
using Tavro.Config;
using Tavro.Engine;
using Tavro.ImageFoundation;
using Tavro.Manager;
using Tavro.Tracking.Sources;

namespace Tavro.UI;

/// <summary>
/// The virtual table as a player uses it: the card pictures in a tray along the bottom edge; a card dragged onto the
/// table lies there for the tracker to find, can be dragged around and turned with the wheel, and goes when dragged
/// back to the tray. The right mouse button tilts the table's camera. Shown only while the virtual table is the camera.
/// </summary>
public sealed class TableTray : Component
{
    public const float TrayHeight = 210, ThumbWidth = 110, ThumbHeight = 154, Spacing = 14;
    public const float WheelDegrees = 10, TiltPerPixel = 0.15f, MinTilt = 0, MaxTilt = 60;
    /// <summary>The scroll buttons at the tray's ends (not every player has a wheel), and the room the camera's own
    /// button column needs at the right while it is shown.</summary>
    public const float ArrowWidth = 64, ColumnRoom = 400;
    private const double CardWidth = 0.063, CardHeight = 0.088;

    public static TableTray? Instance { get; private set; }

    private readonly List<(string Name, GameObject Thumb)> _thumbs = [];
    private readonly Dictionary<string, (double X, double Y, double Angle)> _onTable = new(StringComparer.Ordinal);
    private GameObject _strip = null!, _panel = null!;
    private Image _ghost = null!;
    private int _first, _laidOut = -1;
    private XButton _back = null!, _next = null!;
    private string? _dragging;
    private bool _draggingFromTable;

    /// <summary>Cards lying on the table, by name: position in metres and turn in degrees.</summary>
    public IReadOnlyDictionary<string, (double X, double Y, double Angle)> OnTable => _onTable;

    private static VirtualTable? Table => ARSession.Instance?.Table;

    public static TableTray Build()
    {
        var root = GameObject.CreateUI("TableTray");
        root.AddComponent(new Canvas { SortOrder = 4 });
        root.RectTransform.Stretch();
        var tray = root.AddComponent(new TableTray());

        var panel = GameObject.CreateUI("Tray", root.Transform);
        panel.RectTransform.AnchorMin = Vector2.Zero;
        panel.RectTransform.AnchorMax = new Vector2(1, 0);
        panel.RectTransform.Pivot = new Vector2(0, 0);
        panel.RectTransform.AnchoredPosition = Vector2.Zero;
        panel.RectTransform.SizeDelta = new Vector2(-ColumnRoom, TrayHeight);
        panel.AddComponent(new Image { Color = Color.Hex("#0B0F16").WithAlpha(0.78f), RaycastTarget = true });
        panel.AddComponent(new RectMask());
        tray._panel = panel;

        var strip = GameObject.CreateUI("Cards", panel.Transform);
        strip.RectTransform.Stretch();
        strip.RectTransform.SizeDelta = new Vector2(-2 * (ArrowWidth + Spacing), 0);
        strip.AddComponent(new RectMask());
        tray._strip = strip;
        tray._back = Arrow(panel.Transform, "TrayBack", "<", 0);
        tray._next = Arrow(panel.Transform, "TrayNext", ">", 1);
        tray._back.SetOnClick(() => tray.Scroll(-1));
        tray._next.SetOnClick(() => tray.Scroll(1));

        var ghost = GameObject.CreateUI("DraggedCard", root.Transform);
        ghost.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(ThumbWidth, ThumbHeight));
        tray._ghost = ghost.AddComponent(new Image { RaycastTarget = false, Color = Color.White.WithAlpha(0.85f) });
        ghost.SetActive(false);
        panel.SetActive(false);
        return tray;
    }

    private static XButton Arrow(Transform parent, string name, string label, float side)
    {
        var b = UiKit.Button(parent, name, label, ButtonStyle.Secondary);
        b.GameObject.RectTransform.Place(new Vector2(side, 0.5f), new Vector2(side == 0 ? Spacing : -Spacing, 0),
            new Vector2(ArrowWidth, ThumbHeight), new Vector2(side, 0.5f));
        b.optImage!.CornerRadius = 16;
        b.optText!.RectTransform.Stretch(4);
        return b;
    }

    protected override void Awake()
    {
        Instance = this;
        CameraPage.TrayInset = () => _panel != null && _panel.ActiveSelf ? TrayHeight : 0;
    }

    protected override void OnDestroy()
    {
        CameraPage.TrayInset = null;
        if (Instance == this) Instance = null;
    }

    /// <summary>The cards the tray offers: every card of the table with a picture, then the white card.</summary>
    public static List<string> CardNames()
    {
        var names = new List<string>();
        var folder = Path.Combine(Platform.ContentPath, "Card");
        foreach (var card in ConfigManager.Instance.CardConfigManager.ListCardData)
            if (!names.Contains(card.Name) && File.Exists(Path.Combine(folder, card.Name + ".png"))) names.Add(card.Name);
        if (File.Exists(Path.Combine(folder, "White.png"))) names.Add("White");
        return names;
    }

    private void Fill()
    {
        if (_thumbs.Count > 0) return;
        foreach (var name in CardNames())
        {
            var thumb = GameObject.CreateUI(name, _strip.Transform);
            thumb.RectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(ThumbWidth, ThumbHeight), new Vector2(0, 0.5f));
            var sprite = PackagedResources.LoadSprite("Card/" + name);
            thumb.AddComponent(new Image { Sprite = sprite, PreserveAspect = true, CornerRadius = 6 });
            thumb.AddComponent(new TrayThumb(this, name));
            _thumbs.Add((name, thumb));
        }
        Layout();
    }

    private int Visible => Math.Max(1, (int)((_strip.RectTransform.CanvasRect.Width - Spacing) / (ThumbWidth + Spacing)));

    /// <summary>The index of the first card in view.</summary>
    public int First => _first;

    /// <summary>Turns the tray a page (all the cards in view but one) towards its end or, with -1, its start.</summary>
    public void Scroll(int direction)
    {
        _first += direction * Math.Max(1, Visible - 1);
        Layout();
    }

    private void Layout()
    {
        _laidOut = Visible;
        _first = Math.Clamp(_first, 0, Math.Max(0, _thumbs.Count - Visible));
        _back.Interactable = _first > 0;
        _next.Interactable = _first + Visible < _thumbs.Count;
        for (int i = 0; i < _thumbs.Count; i++)
        {
            var go = _thumbs[i].Thumb;
            int slot = i - _first;
            bool shown = slot >= 0 && slot < Visible;
            go.SetActive(shown);
            if (shown) go.RectTransform.AnchoredPosition = new Vector2(Spacing + slot * (ThumbWidth + Spacing), 0);
        }
    }

    /// <summary>Scrolls the tray so that a card's thumbnail is in view; false when the tray has no such card.</summary>
    public bool Reveal(string name)
    {
        Fill();
        int i = _thumbs.FindIndex(t => t.Name == name);
        if (i < 0) return false;
        if (i < _first || i >= _first + Visible) _first = i - Visible / 2;
        Layout();
        return true;
    }

    /// <summary>The thumbnail of a card, or null.</summary>
    public GameObject? Thumb(string name) => _thumbs.FirstOrDefault(t => t.Name == name).Thumb;

    protected override void Update()
    {
        var table = Table;
        if (table == null)
        {
            if (_panel.ActiveSelf) _panel.SetActive(false);
            return;
        }
        if (!_panel.ActiveSelf) _panel.SetActive(true);
        float room = CameraControls.Instance?.ColumnShown == true ? ColumnRoom : 0;
        if (_panel.RectTransform.SizeDelta.X != -room) _panel.RectTransform.SizeDelta = new Vector2(-room, TrayHeight);
        Fill();
        if (Visible != _laidOut) Layout();
        var pixel = new Vector2(Input.MousePosition.X, Screen.Height - Input.MousePosition.Y);
        bool overTray = OverTray(pixel);
        if (Input.ScrollDelta != 0)
        {
            if (overTray) { _first -= Math.Sign(Input.ScrollDelta) * 3; Layout(); }
            else if (CardAt(pixel) is { } card) Turn(card, -Input.ScrollDelta * WheelDegrees);
        }
        if (Input.GetMouseButton(1) && Input.PointerDelta.Y != 0)
            table.SetCamera(table.CameraDistance, Math.Clamp(table.CameraTilt + Input.PointerDelta.Y * TiltPerPixel, MinTilt, MaxTilt));

        // A press on a card lying on the table picks it up.
        if (_dragging == null && Input.GetMouseButtonDown(0) && PointerInput.Hovered == null && CardAt(pixel) is { } picked)
        {
            _dragging = picked;
            _draggingFromTable = true;
        }
        if (_draggingFromTable && _dragging != null)
        {
            if (Input.GetMouseButton(0)) DragTo(_dragging, pixel);
            else EndDrag(_dragging, pixel);
        }
    }

    private bool OverTray(Vector2 pixel) => Canvas.ToPixels(_panel.RectTransform.CanvasRect).Contains(pixel);

    internal void BeginDrag(string name)
    {
        _dragging = name;
        _draggingFromTable = false;
        _ghost.Sprite = PackagedResources.LoadSprite("Card/" + name);
    }

    internal void DragTo(string name, Vector2 pixel)
    {
        if (OverTray(pixel))
        {
            if (_onTable.Remove(name)) Table?.Remove(name);
            _ghost.GameObject.SetActive(true);
            _ghost.Sprite ??= PackagedResources.LoadSprite("Card/" + name);
            _ghost.RectTransform.AnchoredPosition = Canvas.FromPixels(pixel);
            return;
        }
        _ghost.GameObject.SetActive(false);
        if (TablePoint(pixel) is not { } p) return;
        double angle = _onTable.TryGetValue(name, out var was) ? was.Angle : 0;
        Put(name, p.X, p.Y, angle);
    }

    internal void EndDrag(string name, Vector2 pixel)
    {
        DragTo(name, pixel);
        _ghost.GameObject.SetActive(false);
        _ghost.Sprite = null;
        _dragging = null;
        _draggingFromTable = false;
    }

    /// <summary>Lays a card on the table at (x, y) metres turned by <paramref name="angle"/> degrees.</summary>
    public bool Put(string name, double x, double y, double angle)
    {
        var table = Table;
        if (table == null) return false;
        if (!table.Place(name, x, y, angle)) return false;
        _onTable[name] = (x, y, angle);
        return true;
    }

    public bool Take(string name)
    {
        if (!_onTable.Remove(name)) return false;
        Table?.Remove(name);
        return true;
    }

    private void Turn(string name, double degrees)
    {
        var (x, y, a) = _onTable[name];
        Put(name, x, y, (a + degrees) % 360);
    }

    /// <summary>The table point under a window pixel, through the same fit the picture is drawn with.</summary>
    public (double X, double Y)? TablePoint(Vector2 pixel)
    {
        var table = Table;
        if (table == null) return null;
        var fit = CameraLens.FitRect(table.Width, table.Height, Screen.Width, Screen.Height, Camera.Main?.Fit ?? PictureFit.Cover);
        float s = fit.Width / table.Width;
        return table.TablePointAt((pixel.X - fit.X) / s, (pixel.Y - fit.Y) / s);
    }

    /// <summary>The topmost card on the table under a window pixel.</summary>
    public string? CardAt(Vector2 pixel)
    {
        if (TablePoint(pixel) is not { } p) return null;
        string? hit = null;
        foreach (var (name, (x, y, angle)) in _onTable)
        {
            double a = angle * Math.PI / 180, dx = p.X - x, dy = p.Y - y;
            double u = dx * Math.Cos(a) + dy * Math.Sin(a), v = -dx * Math.Sin(a) + dy * Math.Cos(a);
            if (Math.Abs(u) <= CardWidth / 2 && Math.Abs(v) <= CardHeight / 2) hit = name;
        }
        return hit;
    }
}

/// <summary>A card's thumbnail in the tray: dragging it out lays the card on the table.</summary>
public sealed class TrayThumb(TableTray tray, string name) : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public string CardName => name;

    public void OnBeginDrag(PointerEventData e) => tray.BeginDrag(name);
    public void OnDrag(PointerEventData e) => tray.DragTo(name, Canvas.ToPixels(e.Position));
    public void OnEndDrag(PointerEventData e) => tray.EndDrag(name, Canvas.ToPixels(e.Position));
}
