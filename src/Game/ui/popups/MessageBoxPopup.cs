/*
 * Shows a title, a text and a row of buttons taken from a loosely typed list: title first, then
 * text, then a list of ButtonOption. MessageBoxPopup reads that list and handles showing and
 * hiding, while MessageBoxContent fills the labels and buttons. Build creates both and links them
 * to each other, so the default button can close the popup through PressExit. The buttons are
 * reused from one showing to the next, so Show resets the listeners, colours and visibility of
 * those it uses and hides the rest.
 */
using System.Numerics;
using Tavro.Engine;

namespace Tavro.UI;

/// <summary>A generic box with a title, a text and any number of buttons; shown at once, closed only by its buttons.</summary>
public sealed class MessageBoxPopup : PopupBase
{
    public MessageBoxContent messageBoxContent = null!;

    public override void OnCustomAwake()
    {
        // Falls back to the first child when no content was assigned; Build assigns it directly.
        if (messageBoxContent == null && Transform.ChildCount > 0)
            messageBoxContent = Transform.GetChild(0).GameObject.GetComponent<MessageBoxContent>()!;
    }

    public override void OnCustomShow(List<object?> data)
    {
        base.OnCustomShow(data);
        // A missing or null entry becomes an empty text, so a caller may pass a shorter list: with
        // only a title, the content is empty and the default button appears.
        string title = data.Count > 0 ? data[0]?.ToString() ?? "" : "";
        string content = data.Count > 1 ? data[1]?.ToString() ?? "" : "";
        List<ButtonOption>? options = null;
        if (data.Count > 2 && data[2] != null)
        {
            options = data[2] as List<ButtonOption>;
            if (options == null) Log.Error($"MessageBox: the third value is a {data[2]!.GetType().Name}, not a list of button options; showing the default button");
        }
        // Sets full opacity directly, where PopupCommon fades in.
        canvasGroup.Alpha = 1;
        GameObject.SetActive(true);
        messageBoxContent.Show(title, content, options);
    }

    public override void OnCustomHide()
    {
        base.OnCustomHide();
        GameObject.SetActive(false);
    }

    /// <summary>Hides the popup on top.</summary>
    public void PressExit() => (Manager ?? PopupManager.Instance)?.HidePopup(null);

    /// <summary>The view: the content (first child) holds a backdrop and a panel with a two-button row.</summary>
    public static MessageBoxPopup Build(Transform parent)
    {
        var root = UiKit.PopupRoot("MessageBox", parent);
        var contentGo = GameObject.CreateUI("Content", root.Transform);
        contentGo.RectTransform.Stretch();
        UiKit.Dim(contentGo.Transform);
        var board = UiKit.Board(contentGo.Transform, new Vector2(980, 600));
        UiKit.Header(board, 150, UiKit.Primary);
        var title = UiKit.Label(board, "Title", "", 60, UiKit.Heading, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -78), new Vector2(880, 100), new Vector2(0.5f, 0.5f));
        var text = UiKit.Label(board, "Text", "", 42, UiKit.Body);
        text.LineSpacing = 1.25f;
        text.RectTransform.AnchorMin = Vector2.Zero;
        text.RectTransform.AnchorMax = Vector2.One;
        text.RectTransform.AnchoredPosition = new Vector2(0, 10);
        // With the anchors on opposite corners this is relative to the board: 980 by 600 leaves a
        // text area of 860 by 240, between the header and the button row.
        text.RectTransform.SizeDelta = new Vector2(-120, -360);
        var row = UiKit.ButtonRow(board, 52, 880);
        // Show needs at least the first of these, which serves as the default button and as the
        // model for further copies. The captions here are replaced when the box is shown.
        var buttons = new List<Button>
        {
            UiKit.PlainButton(row, "Button0", "OK", Color.White, Color.Black),
            UiKit.PlainButton(row, "Button1", "Cancel", Color.White, Color.Black),
        };
        // Switched off while the box is put together; OnCustomShow switches it on.
        root.SetActive(false);
        var content = contentGo.AddComponent(new MessageBoxContent { titleTxt = title, contentTxt = text, buttons = buttons });
        var popup = root.AddComponent(new MessageBoxPopup { canvasGroup = root.GetComponent<CanvasGroup>()!, messageBoxContent = content });
        content.messageBoxPopup = popup;
        return popup;
    }
}

/// <summary>The filling of a message box: texts and one button per option, copying the first button when short of them.</summary>
public sealed class MessageBoxContent : Component
{
    /// <summary>Message-box contents now active.</summary>
    public static int messageBoxCountWasShowing;

    public string contentPositiveButton = "OK";
    public string contentNegativeButton = "Cancel";
    public MessageBoxPopup? messageBoxPopup;
    public Text titleTxt = null!;
    public Text contentTxt = null!;
    public List<Button> buttons = new();

    /// <summary>
    /// Looks for the popup on the parent only if none has been linked yet.
    /// </summary>
    protected override void Awake() => messageBoxPopup ??= Transform.Parent?.GameObject.GetComponent<MessageBoxPopup>();
    /// <summary>
    /// Paired with OnDisable, so each content adds one to the shared count while it is enabled.
    /// </summary>
    protected override void OnEnable() => messageBoxCountWasShowing++;
    protected override void OnDisable() => messageBoxCountWasShowing--;

    public void Show(string title, string content, List<ButtonOption>? options)
    {
        titleTxt.Value = title;
        contentTxt.Value = content;
        // No options, whether null or an empty list, means a single button that closes the box.
        if (options == null || options.Count == 0)
        {
            var first = buttons[0];
            first.GameObject.SetActive(true);
            // The button may still carry the click handler of an earlier showing, which would
            // otherwise run as well.
            first.RemoveAllListeners();
            first.Clicked += () => messageBoxPopup?.PressExit();
            Paint(first, Color.White, contentPositiveButton, Color.Black);
            for (int i = 1; i < buttons.Count; i++) buttons[i].GameObject.SetActive(false);
            return;
        }
        for (int i = 0; i < options.Count; i++)
        {
            // Adds at most one button per step, which is enough because the index grows by one.
            // With two buttons and three options, the last step adds "Button2"; it stays in the
            // list for later showings.
            if (buttons.Count < i + 1) buttons.Add(Copy(buttons[0], "Button" + buttons.Count));
            var b = buttons[i];
            // Declared inside the loop, so each click handler captures its own option.
            var option = options[i];
            b.GameObject.SetActive(true);
            Paint(b, option.ButtonBackgroundColor, option.ButtonName ?? "", option.ButtonNameColor);
            b.RemoveAllListeners();
            b.Clicked += () =>
            {
                // The click runs only the option's action and doesn't close the box, so the action
                // has to do that itself, as the ones in UiGallery do through HidePopup.
                if (option.ButtonOnClick != null) option.ButtonOnClick();
                else Log.Error("Not found event for button");
            };
        }
        // Hides buttons left from a showing with more options: after three, a single option hides
        // the second and third.
        for (int i = options.Count; i < buttons.Count; i++) buttons[i].GameObject.SetActive(false);
    }

    private static void Paint(Button b, Color fill, string label, Color ink)
    {
        if (b.TargetGraphic != null) b.TargetGraphic.Color = fill;
        // The caption is expected on the button's first child; without one, only the background is
        // coloured.
        var text = b.Transform.ChildCount > 0 ? b.Transform.GetChild(0).GameObject.GetComponent<Text>() : null;
        if (text == null) return;
        text.Value = label;
        text.Color = ink;
    }

    /// <summary>A new button like the first, under the same parent.</summary>
    private static Button Copy(Button first, string name)
    {
        var parent = first.Transform.Parent!;
        var image = first.TargetGraphic as Image;
        var label = first.Transform.ChildCount > 0 ? first.Transform.GetChild(0).GameObject.GetComponent<Text>() : null;
        var copy = UiKit.PlainButton(parent, name, label?.Value ?? "", image?.Color ?? Color.White, label?.Color ?? Color.Black);
        // Size and corner radius are taken over here; Show then paints the copy with its option's
        // colours and caption.
        copy.RectTransform.SizeDelta = first.RectTransform.SizeDelta;
        if (copy.TargetGraphic is Image ci && image != null) ci.CornerRadius = image.CornerRadius;
        return copy;
    }
}
