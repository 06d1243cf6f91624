using System.Globalization;
using System.Numerics;
using Extentions.Orv.UI;
using Tavro.Data;
using Tavro.Engine;
using Tavro.MVC;

namespace Tavro.UI;

/// <summary>One map of the runner menu: its number, its stars, and the lock until the map is reached.</summary>
public sealed class MapItemView : Component
{
    public const float RestScale = 0.8f;

    public XButton _btnSelect = null!;
    public GameObject _objSelected = null!;
    public GameObject _objLock = null!;
    public GameObject _objMapId = null!;
    public List<StartView> _listStart = new();
    public MapData? _data;
    public MapPref? _pref;
    public int _start;
    public bool _isSelected;
    public float _oldScale = RestScale;
    public Tween? _tweenScale;
    /// <summary>A click on a locked map selects nothing; the menu says how the map opens.</summary>
    public event Action<MapItemView>? OnClickLocked;

    public MapData? Data => _data;
    public bool IsLocked => _pref == null;

    public bool IsSelected
    {
        get => _isSelected;
        set
        {
            _isSelected = value;
            _objSelected.SetActive(value);
        }
    }

    protected override void Awake()
    {
        _btnSelect.RemoveAllListeners();
        _btnSelect.OnClicked += _ => OnClickItem();
        Transform.LocalScale = new Vector3(_oldScale);
    }

    protected override void OnEnable() => GameController.Instance.OnSelectMap += OnSelectMap;

    protected override void OnDisable()
    {
        GameController.Instance.OnSelectMap -= OnSelectMap;
        _tweenScale?.Complete();
    }

    /// <summary>The rest scale; the reduced layout of squarer windows draws the buttons smaller.</summary>
    public void SetRestScale(float scale)
    {
        _tweenScale?.Complete();
        _oldScale = scale;
        Transform.LocalScale = new Vector3(scale);
    }

    public void InitMap(MapData data, MapPref? pref, bool isSelected)
    {
        _data = data;
        _pref = pref;
        _start = pref?.Star ?? 0;
        IsSelected = isSelected;
        LoadView();
    }

    public void LoadView()
    {
        if (_data == null) return;
        int number = _data.IdMap + 1;
        _btnSelect.Text = number.ToString(CultureInfo.CurrentCulture);
        for (int k = 0; k < _listStart.Count; k++) _listStart[k].IsActived = k < _start;
        _objMapId.SetActive(!IsLocked && number % 5 != 0);
        _objLock.SetActive(IsLocked);
        // A locked map is drawn dimmer so the lock reads at a glance.
        _btnSelect.TextColor = IsLocked ? UiKit.Body.WithAlpha(0.35f) : Color.White;
    }

    public void OnSelectMap(int id) => IsSelected = _data != null && id == _data.IdMap;

    public void OnClickItem()
    {
        if (_data == null) return;
        if (IsLocked) { OnClickLocked?.Invoke(this); return; }
        _tweenScale?.Complete();
        float rest = _oldScale;
        _tweenScale = Transform.ScaleTo(rest - 0.1f, 0.05f, Ease.OutCirc).SetLoops(2, LoopType.Yoyo).SetUpdate(true)
            .OnComplete(() => Transform.LocalScale = new Vector3(rest));
        GameController.Instance.RequestSelectMap(_data.IdMap);
    }
}
