/*
 * Gives a player's panel one tappable preset amount whose label, colour and sign follow the
 * panel's mode. Build makes the button and stores the amount, but a tap does nothing until
 * InitItem has attached the handler, which passes the signed amount to _onUpdateValue.
 */
using System.Globalization;
using System.Numerics;
using Extentions.Orv.UI;
using Tavro.Engine;
using Tavro.UI;

namespace Tavro.View;

/// <summary>One preset amount of a player's panel: "+500" in add mode, "-500" in subtract mode.</summary>
public sealed class ItemOptionView : Component
{
    public static readonly Color AddColor = Color.Hex("#2FB985");
    public static readonly Color MinusColor = Color.Hex("#E0524F");

    public Action<int>? _onUpdateValue;
    public Color _spriteAdd = AddColor;
    public Color _spriteMinus = MinusColor;
    public XButton _btnClick = null!;
    public int _idUser;
    public bool _isAddOption;
    public int _value;

    public int Value => _value;

    public void InitItem(int idUser, bool isAdd)
    {
        _idUser = idUser;
        _isAddOption = isAdd;
        _btnClick.Color = isAdd ? _spriteAdd : _spriteMinus;
        _btnClick.Text = (isAdd ? "+" : "-") + _value.ToString(CultureInfo.InvariantCulture);
        // InitItem runs again at each mode switch, so the old handler goes first; otherwise one
        // tap would call _onUpdateValue several times.
        _btnClick.RemoveAllListeners();
        _btnClick.OnClicked += _ => _onUpdateValue?.Invoke(_isAddOption ? _value : -_value);
    }

    public static ItemOptionView Build(Transform parent, int value)
    {
        var b = MenuKit.Button(parent, "Option" + value.ToString(CultureInfo.InvariantCulture), "-" + value.ToString(CultureInfo.InvariantCulture), ButtonStyle.Danger, new Vector2(180, 96), 40);
        return b.GameObject.AddComponent(new ItemOptionView { _btnClick = b, _value = value });
    }
}
