/*
 * Opens and closes the scene's popups. ShowPopup takes a pooled instance or builds one from the
 * template registered for the type, pushes it on the stack and runs its OnCustomShow. HidePopup
 * pops the top entry and runs OnCustomHide, at once or after a fade, with _isHidingPopup set
 * meanwhile. Popups come back here through PopupBase.ClosePopup. The registry list must be filled
 * before Awake, which copies it into the lookup dictionary.
 */
using Extentions.Enums;
using Tavro.Data;
using Tavro.Engine;

namespace Tavro.UI;

/// <summary>
/// The scene's popups: a registry of templates, a pool of the instances made from them and the stack of open
/// ones. Nothing is destroyed when hidden; a scene change discards it all.
/// </summary>
public sealed class PopupManager : Component
{
    public static PopupManager? Instance { get; private set; }

    public List<Transform> _listRootPosInstantiate = new();
    public bool isShowingPopup;
    public List<PopupItem> popupItems = new();
    public Dictionary<PopupType, PopupTemplate?> popupDic = null!;
    public Stack<PopupBase> stackPopupBase = null!;
    public List<PopupItem> poolPopupItem = null!;
    public bool _isHidingPopup;
    public PopupBase? lastPopup;

    protected override void Awake()
    {
        // An instance whose object is already destroyed does not count, so the next manager can
        // take over from it.
        if (Instance != null && !Instance.GameObject.IsDestroyed && Instance != this)
        {
            Log.Warning($"A second popup manager on '{GameObject.Name}' removed itself");
            Destroy(GameObject);
            return;
        }
        Instance = this;
        popupDic ??= new Dictionary<PopupType, PopupTemplate?>();
        stackPopupBase ??= new Stack<PopupBase>();
        poolPopupItem ??= new List<PopupItem>();
        foreach (var item in popupItems)
            if (!popupDic.TryAdd(item.popupType, item.popupTemplate)) Log.Error($"{item.popupType} is registered twice; the first entry is used");
    }

    protected override void OnDestroy()
    {
        // A duplicate that removes itself also gets here and must not clear the live manager.
        if (Instance == this) Instance = null;
    }

    public PopupBase? ShowPopup(PopupType type, List<object?>? data = null)
    {
        data ??= new List<object?>();
        // Refuses a type that is just being hidden, since the ending hide would act on the reused
        // instance. A close callback of Popup_Win that asks for Popup_Win gets null, while one
        // that asks for Popup_Menu goes on.
        if (lastPopup != null && lastPopup.PopupType == type && _isHidingPopup) return null;

        PopupBase? popup = null;
        foreach (var item in poolPopupItem)
        {
            // Destroyed instances stay in the pool list and are passed over, so a new one is built
            // in their place.
            if (item.popupType != type || item.popupBase == null || item.popupBase.GameObject.IsDestroyed) continue;
            // A message box still in use is left alone, so a second question gets an instance of
            // its own instead of overwriting the first.
            if (type == PopupType.MessageBox && item.popupBase.GameObject.ActiveSelf) continue;
            popup = item.popupBase;
            break;
        }

        if (popup == null)
        {
            if (!popupDic.TryGetValue(type, out var template)) { Log.Error($"{type} not exists!"); return null; }
            if (template == null) { Log.Error($"{type} has an empty registry entry"); return null; }
            // First picks the same entry that TryAdd kept in Awake, so with a duplicate type the
            // container and the template still belong together.
            int index = popupItems.First(p => p.popupType == type).IndexCanvas;
            if (index < 0 || index >= _listRootPosInstantiate.Count) { Log.Error($"{type}: no popup container {index}"); return null; }
            try { popup = template(_listRootPosInstantiate[index]); }
            catch (Exception e) { Log.Error($"{type} could not be built: {e}"); popup = null; }
            if (popup == null) Log.Error($"{type} instantiate is null!");
            else
            {
                popup.Manager = this;
                poolPopupItem.Add(new PopupItem { popupType = type, IndexCanvas = index, popupBase = popup });
            }
        }

        if (popup == null) { Log.Error("popupBase is null"); return null; }

        // Pushed before OnCustomShow, so the popup is already on top when that runs. If it throws,
        // Run logs the error and the popup stays on the stack and is returned.
        stackPopupBase.Push(popup);
        // Cleared before OnCustomShow, so a popup that opens without animation can set it there.
        popup.IsPopupInited = false;
        popup.PopupType = type;
        Run(popup, "OnCustomShow", () => popup.OnCustomShow(data));
        // Orders the popup only among the children of its own container.
        popup.Transform.SetAsLastSibling();
        isShowingPopup = true;
        return popup;
    }

    /// <summary>Hides the popup on top of the stack, whichever popup asked.</summary>
    public void HidePopup(Action? callback = null)
    {
        _isHidingPopup = true;
        if (stackPopupBase.Count == 0)
        {
            Log.Info("QueuePopupBase does have not element!");
            _isHidingPopup = false;
            // With an empty stack the callback is dropped.
            return;
        }
        lastPopup = stackPopupBase.Pop();
        if (lastPopup == null || lastPopup.GameObject.IsDestroyed)
        {
            Log.Error("Last popup is null!");
            _isHidingPopup = false;
            return;
        }
        // The fade ends later, when another hide may have changed lastPopup, so the closure needs
        // its own reference.
        var popup = lastPopup;
        popup.OnHidePopup = callback;
        if (popup.AnimDissapear == TypeAnim.FadeOut)
        {
            // The popup has already left the stack while it fades, so GetPopupOnTopStack gives the
            // one below; _isHidingPopup stays true until the fade ends.
            popup.FadeOut(() =>
            {
                Run(popup, "OnCustomHide", popup.OnCustomHide);
                isShowingPopup = false;
                _isHidingPopup = false;
            });
            return;
        }
        Run(popup, "OnCustomHide", popup.OnCustomHide);
        isShowingPopup = false;
        _isHidingPopup = false;
    }

    /// <summary>
    /// Each pass pops one entry, even a destroyed one, and does not wait for fades. A popup opened
    /// by a close callback during the loop is hidden too.
    /// </summary>
    public void HideAllPopup()
    {
        while (stackPopupBase.Count > 0) HidePopup(null);
    }

    /// <summary>Shows a message box: a title, a text and its buttons (none gives a single default button).</summary>
    public PopupBase? MessageBox(string messageName, string messageContext, List<ButtonOption>? buttonOptions) =>
        ShowPopup(PopupType.MessageBox, new List<object?> { messageName, messageContext, buttonOptions });

    public PopupBase? GetPopupOnTopStack() => stackPopupBase.Count > 0 ? stackPopupBase.Peek() : null;

    public int TotalPopupOnStack() => stackPopupBase.Count;

    /// <summary>A faulty popup logs and leaves the stack consistent instead of taking the manager down.</summary>
    private static void Run(PopupBase popup, string what, Action action)
    {
        // Catching here also lets HidePopup reach the lines that reset its flags after a failed
        // OnCustomHide.
        try { action(); }
        catch (Exception e) { Log.Error($"{popup.GetType().Name}.{what} failed: {e}"); }
    }
}
