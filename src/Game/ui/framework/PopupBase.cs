using System.Numerics;
using Extentions.Enums;
using Tavro.Engine;

namespace Tavro.UI;

/// <summary>
/// A dialog over the scene. The manager shows it (clearing <see cref="IsPopupInited"/>); the popup opens with
/// its fades and marks itself initialised when the opening ends; only then do <see cref="ClosePopup"/> and the
/// back key act. Animations run on real time, so a paused game still gets its popups.
/// </summary>
public abstract class PopupBase : Component
{
    public PopupType PopupType;
    public Action? OnClosePopup;
    /// <summary>Filled by <see cref="PopupManager.HidePopup"/>; nothing runs it.</summary>
    public Action? OnHidePopup;
    public CanvasGroup canvasGroup = null!;
    public Image? _imgBlackBg;
    public RectTransform? _rectTopBar;
    public RectTransform? _rectBoard;
    /// <summary>
    /// Guards only ClosePopup and the back key; the manager's HidePopup and HideAllPopup do not
    /// check it.
    /// </summary>
    public bool IsPopupInited;
    public PopupBase? topPopupBase;
    /// <summary>
    /// HidePopup tests only for FadeOut; with another value OnCustomHide runs at once.
    /// </summary>
    public TypeAnim AnimDissapear = TypeAnim.None;
    public List<object?>? instantiateData;

    protected Tween? _tweenTopBar;
    protected Tween? _tweenFadeBlackImg;
    protected Tween? _tweenFade;
    protected Tween? _tweenMove;

    /// <summary>The manager that made this popup; the scene's live one otherwise.</summary>
    internal PopupManager? Manager;
    private PopupManager? Popups => Manager != null && !Manager.GameObject.IsDestroyed ? Manager : PopupManager.Instance;

    protected override void Awake()
    {
        canvasGroup ??= GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent(new CanvasGroup());
        OnCustomAwake();
    }

    protected override void Start() => OnCustomStart();

    protected override void Update()
    {
        OnCustomUpdate();
        // OnCustomUpdate comes first, so a popup that marks itself initialised there can take the
        // back key in the same frame.
        if (Input.BackPressed && IsPopupInited) OnBackKey();
    }

    public virtual void OnCustomAwake() { }
    public virtual void OnCustomStart() { }
    public virtual void OnCustomUpdate() { }
    public virtual void OnCustomRepair(List<object?> data) { }
    public virtual void OnCustomShow(List<object?> data)
    {
        OnClosePopup = null;
        _selectedBefore = UISelection.Current;
    }

    public virtual void OnCustomHide()
    {
        // Runs the stored callback without clearing it and does not deactivate the object; an
        // override has to do that if the popup is to disappear.
        var close = OnClosePopup;
        close?.Invoke();
    }

    public virtual void OnBackKey() { }

    private Selectable? _selectedBefore;

    /// <summary>Enter answers with <paramref name="button"/> once the popup is open (a keyboard player would
    /// otherwise press Enter on nothing); <see cref="GiveSelectionBack"/> returns the player's own selection.</summary>
    protected void SelectOnOpen(Extentions.Orv.UI.XButton button)
    {
        if (button.optButton == null || !button.GameObject.ActiveInHierarchy) return;
        UISelection.Select(button.optButton);
    }

    /// <summary>A selection left on a hidden button would still hold Enter and the arrows: it goes back to what
    /// was selected before the popup opened.</summary>
    protected void GiveSelectionBack()
    {
        var before = _selectedBefore;
        _selectedBefore = null;
        // Closing may already have dropped the selection from the pressed button; one elsewhere is the player's.
        if (UISelection.Current is { } sel && !sel.GameObject.Transform.IsChildOf(Transform)) return;
        UISelection.Select(before != null && before.GameObject.ActiveInHierarchy && !before.GameObject.Transform.IsChildOf(Transform) ? before : null);
    }

    private static (PopupManager? Manager, long Frame) _keyTaken;

    /// <summary>
    /// True for the popup on top of the stack, once per frame: a key that closes a dialog must not also reach the
    /// one that comes on top in the same frame.
    /// </summary>
    protected bool TakeKeyOnTop()
    {
        var popups = Popups;
        if (popups == null || popups.GetPopupOnTopStack() != this || !IsPopupInited) return false;
        if (_keyTaken.Manager == popups && _keyTaken.Frame == Time.FrameCount) return false;
        _keyTaken = (popups, Time.FrameCount);
        return true;
    }

    /// <summary>Stores the work to do once hidden; hides only when this popup is on top and has finished opening.</summary>
    public void ClosePopup(Action? callback = null)
    {
        // Stored even when the close is then refused. If a call comes during the opening, a later
        // HideAllPopup still runs this callback, unless another ClosePopup has replaced it.
        OnClosePopup = callback;
        var popups = Popups;
        var top = popups?.GetPopupOnTopStack();
        if (top != null && top.PopupType == PopupType && IsPopupInited) popups!.HidePopup(null);
    }

    public void FadeIn(float timeFade, Action? callback = null)
    {
        // The earlier fade is finished before alpha is reset, so that two tweens do not drive the
        // same value.
        _tweenFade?.Complete();
        canvasGroup.Alpha = 0;
        GameObject.SetActive(true);
        _tweenFade = canvasGroup.FadeTo(1, timeFade, Ease.OutQuint).SetUpdate(true).OnComplete(callback);
    }

    /// <summary>Fades out and stays active; touches pass through while it fades.</summary>
    public void FadeOut(Action? callback = null)
    {
        _tweenFade?.Complete();
        canvasGroup.Alpha = 1;
        canvasGroup.BlocksRaycasts = false;
        _tweenFade = canvasGroup.FadeTo(0, 0.2f, Ease.OutCirc).SetUpdate(true).OnComplete(() =>
        {
            // FadeIn does not touch this flag, so without restoring it a reused popup would come
            // back deaf to touches.
            canvasGroup.BlocksRaycasts = true;
            callback?.Invoke();
        });
    }

    public void MoveUp(float time)
    {
        _tweenMove?.Complete();
        if (_rectBoard == null) return;
        // Starts the board 200 units below its resting place, from where it rises to 0.
        _rectBoard.AnchoredPosition = new Vector2(0, -200);
        _tweenMove = _rectBoard.AnchorMoveYTo(0, time, Ease.OutCirc).SetUpdate(true);
    }

    public void MoveDown(float time)
    {
        _tweenMove?.Complete();
        if (_rectBoard == null) return;
        _rectBoard.AnchoredPosition = Vector2.Zero;
        _tweenMove = _rectBoard.AnchorMoveYTo(-200, time, Ease.OutCirc).SetUpdate(true);
    }

    public void FadeInBlackImage()
    {
        if (_imgBlackBg == null) return;
        _tweenFadeBlackImg?.Complete();
        _imgBlackBg.Alpha = 0;
        _tweenFadeBlackImg = _imgBlackBg.FadeTo(1, 0.5f, Ease.OutCirc).SetUpdate(true);
    }

    public void FadeOutBlackImage()
    {
        if (_imgBlackBg == null) return;
        _tweenFadeBlackImg?.Complete();
        _imgBlackBg.Alpha = 1;
        _tweenFadeBlackImg = _imgBlackBg.FadeTo(0, 0.5f, Ease.OutCirc).SetUpdate(true);
    }

    public void ShowTopBarPopup(Action? callback = null)
    {
        _tweenTopBar?.Complete();
        canvasGroup.Alpha = 0;
        GameObject.SetActive(true);
        FadeInBlackImage();
        FadeIn(0.5f, callback);
        if (_rectTopBar == null) return;
        _rectTopBar.AnchoredPosition = new Vector2(0, 200);
        // The bar waits 0.4 s and moves for 0.2 s, arriving at 0.6 s. The callback belongs to the
        // 0.5 s fade and so runs about 0.1 s before the bar is in place.
        _tweenTopBar = _rectTopBar.AnchorMoveYTo(0, 0.2f, Ease.OutCirc).SetDelay(0.4f).SetUpdate(true);
    }

    public void HideTopBarPopup(Action? callback = null)
    {
        _tweenTopBar?.Complete();
        _tweenFade?.Complete();
        canvasGroup.Alpha = 1;
        canvasGroup.BlocksRaycasts = false;
        _tweenFade = canvasGroup.FadeTo(0, 0.25f, Ease.OutCirc).SetUpdate(true);
        FadeOutBlackImage();
        void Done()
        {
            // The callback still finds the object active; deactivation follows it.
            callback?.Invoke();
            GameObject.SetActive(false);
            canvasGroup.BlocksRaycasts = true;
        }
        // Done must run once, so it is attached to a single tween: the fade when there is no top
        // bar, otherwise the bar's move. Both last 0.25 s.
        if (_rectTopBar == null) { _tweenFade.OnComplete(Done); return; }
        _rectTopBar.AnchoredPosition = Vector2.Zero;
        _tweenTopBar = _rectTopBar.AnchorMoveYTo(300, 0.25f, Ease.OutCirc).SetUpdate(true).OnComplete(Done);
    }

    protected override void OnDestroy()
    {
        // Stops the tweens together with the popup, so none goes on driving components that are
        // gone.
        _tweenTopBar?.Kill();
        _tweenFadeBlackImg?.Kill();
        _tweenFade?.Kill();
        _tweenMove?.Kill();
    }
}
