/*
 * Shows a screen by type, building it from its registered template the first time and reactivating
 * the kept object afterwards. Awake turns the item list into a lookup, which has to exist before
 * ShowScreen runs. ShowScreen hides the current screen, finds or builds the next, pushes it on the
 * stack and passes it the data; HideScreen pops and deactivates it. Failures are logged and, in
 * ShowScreen, a screen that can't be had gives null.
 */
using Tavro.Engine;

namespace Tavro.UI;

/// <summary>The scene's full-screen pages: one shown at a time, each made once from its template and kept.</summary>
public sealed class ScreenManager : Component
{
    public List<ScreenItem> _screenItems = new();
    public Dictionary<ScreenType, ScreenTemplate?> _screenDic = null!;
    public Stack<ScreenBase> _stackScreenBase = null!;
    public List<ScreenItem> _poolScreenItem = null!;
    public ScreenBase? _screenBase;
    public List<ScreenItem> ListScreenSpawned = new();
    public ScreenType _screenTypeForcusing;

    protected override void Awake()
    {
        // Collections assigned before Awake are kept and added to; only missing ones are created.
        _screenDic ??= new Dictionary<ScreenType, ScreenTemplate?>();
        _stackScreenBase ??= new Stack<ScreenBase>();
        _poolScreenItem ??= new List<ScreenItem>();
        foreach (var item in _screenItems)
            if (!_screenDic.TryAdd(item._screenType, item._screenTemplate)) Log.Error($"{item._screenType} is registered twice; the first entry is used");
    }

    public ScreenBase? ShowScreen(ScreenType type, List<object?>? data = null)
    {
        data ??= new List<object?>();
        if (_stackScreenBase.Count > 0) HideScreen();
        _screenTypeForcusing = type;

        // Entries whose object was destroyed are passed over, so such a screen is built again and
        // pooled under a new entry.
        ListScreenSpawned = _poolScreenItem.Where(i => i._screenType == type && i._screenBase != null && !i._screenBase.GameObject.IsDestroyed).ToList();
        ScreenBase? screen = null;
        if (ListScreenSpawned.Count > 0)
        {
            screen = ListScreenSpawned[0]._screenBase!;
            screen.GameObject.SetActive(true);
        }
        else
        {
            if (!_screenDic.TryGetValue(type, out var template)) { Log.Error($"{type} not exists!"); return null; }
            if (template == null) { Log.Error($"{type} has an empty registry entry"); return null; }
            try { screen = template(Transform); }
            catch (Exception e) { Log.Error($"{type} could not be built: {e}"); screen = null; }
            if (screen == null) Log.Error($"{type} instantiate is null!");
            else _poolScreenItem.Add(new ScreenItem { _screenType = type, _screenBase = screen });
        }

        if (screen == null) { Log.Error("screenBase is null"); return null; }
        _screenBase = screen;
        _stackScreenBase.Push(screen);
        screen.Type = type;
        // The screen is already on the stack here, so an exception in its hook is logged and the
        // screen still stays up and is returned.
        try { screen.OnCustomShow(data); }
        catch (Exception e) { Log.Error($"{screen.GetType().Name}.OnCustomShow failed: {e}"); }
        // Puts the screen after its siblings in the hierarchy, whatever order the screens were
        // built in.
        screen.Transform.SetAsLastSibling();
        return screen;
    }

    public void HideScreen()
    {
        if (_stackScreenBase.Count == 0) { Log.Error("QueueScreenBase does have not element!"); return; }
        var screen = _stackScreenBase.Pop();
        if (screen == null || screen.GameObject.IsDestroyed) { Log.Error("Last screen is null!"); return; }
        if (_stackScreenBase.Count > 0) _screenTypeForcusing = _stackScreenBase.Peek().Type;
        try { screen.OnCustomHide(); }
        catch (Exception e) { Log.Error($"{screen.GetType().Name}.OnCustomHide failed: {e}"); }
        // Deactivated rather than destroyed, so that the pool can hand the same object back later.
        screen.GameObject.SetActive(false);
    }

    public int GetTotalScreenOnStack() => _stackScreenBase.Count;
}
