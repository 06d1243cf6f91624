/*
 * Types a list of introduction texts into one label and closes itself after the last. OnCustomShow
 * starts the IDelayShowText sequence when the fade ends; the sequence and the Next button talk
 * through two flags. The sequence raises _isReady when a text is complete and then waits for
 * _canNextText, which ClickNext raises only while _isReady is set.
 */
using System.Collections;
using System.Numerics;
using Extentions.Orv.UI;
using Tavro.Engine;

namespace Tavro.UI;

/// <summary>Introduction texts typed letter by letter; Next goes on once a text is complete.</summary>
public sealed class PopupTutorial : PopupBase
{
    public const float LetterSeconds = 0.02f;

    public List<string> _listStringIntroApp = new()
    {
        "Welcome to Tavro! Every card you show the camera brings its monster to the table.",
        "Keep score of a duel on the Life Points page, and browse every card and theme on the Cards page.",
    };
    public Text _txtDes = null!;
    public XButton _btnNext = null!;
    /// <summary>
    /// Set by ClickNext and cleared by the sequence before the next text, so one click moves on by
    /// one text.
    /// </summary>
    public bool _canNextText;
    public bool _isReady;

    public override void OnCustomAwake()
    {
        _btnNext.RemoveAllListeners();
        _btnNext.OnClicked += _ => ClickNext();
    }

    public override void OnCustomShow(List<object?> data)
    {
        base.OnCustomShow(data);
        _txtDes.Value = "";
        FadeIn(0.5f, () =>
        {
            IsPopupInited = true;
            StartSequence(IDelayShowText());
        });
    }

    public IEnumerator IDelayShowText()
    {
        // Waits one frame before the first letter. With an empty list the popup then closes at
        // once.
        yield return null;
        _canNextText = false;
        for (int i = 0; i < _listStringIntroApp.Count; i++)
        {
            var text = _listStringIntroApp[i];
            _isReady = false;
            _txtDes.Value = "";
            // One letter every LetterSeconds of real time, several in one frame when frames are slower.
            double start = Time.UnscaledTime;
            int shown = 0;
            while (true)
            {
                // The first letter shows at once: after 0.05 s, 0.05 / 0.02 = 2.5 is cut to 2,
                // plus 1 gives 3 letters. The 1e-6 keeps a quotient just under a whole number from
                // losing a letter, and Min stops at the end of the text.
                int want = Math.Min(text.Length, 1 + (int)((Time.UnscaledTime - start) / LetterSeconds + 1e-6));
                // The label is written only when the count grows, not on each frame.
                if (want > shown) { shown = want; _txtDes.Value = text[..shown]; }
                if (shown >= text.Length) break;
                yield return null;
            }
            _txtDes.Value = text;
            _isReady = true;
            while (!_canNextText) yield return null;
            // After the last text the click leads to ClosePopup rather than to another round.
            if (i == _listStringIntroApp.Count - 1) break;
            _canNextText = false;
        }
        ClosePopup();
    }

    public void ClickNext()
    {
        // Clicks during typing are dropped, not remembered. Clearing _isReady below also drops a
        // second click until the next text is complete.
        if (!_isReady) return;
        _canNextText = true;
        _isReady = false;
    }

    public override void OnCustomHide()
    {
        base.OnCustomHide();
        GameObject.SetActive(false);
    }

    public static PopupTutorial Build(Transform parent)
    {
        var root = UiKit.PopupRoot("PopupTutorial", parent);
        var dim = UiKit.Dim(root.Transform);
        var board = UiKit.Board(root.Transform, new Vector2(980, 560));
        var text = UiKit.Label(board, "TxtDes", "", 42, UiKit.Heading, align: TextAnchor.UpperLeft);
        text.LineSpacing = 1.25f;
        text.BestFit = false;
        // The bottom inset of 180 keeps the text above the Next button, which sits 48 from the
        // board's lower right corner.
        MenuKit.Band(text.RectTransform, Vector2.Zero, Vector2.One, new Vector2(60, 180), new Vector2(-60, -60));
        var next = UiKit.Button(board, "BtnNext", "Next", ButtonStyle.Primary);
        next.RectTransform.Place(new Vector2(1, 0), new Vector2(-48, 48), new Vector2(300, UiKit.ButtonHeight), new Vector2(1, 0));
        root.SetActive(false);
        return root.AddComponent(new PopupTutorial
        {
            canvasGroup = root.GetComponent<CanvasGroup>()!,
            _imgBlackBg = dim,
            _rectBoard = board,
            _txtDes = text,
            _btnNext = next,
            AnimDissapear = TypeAnim.FadeOut,
        });
    }
}
