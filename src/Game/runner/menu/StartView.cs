using Tavro.Engine;

namespace Tavro.UI;

/// <summary>One star of a map button: dark until earned.</summary>
public sealed class StartView : Component
{
    public Image _imgStartActive = null!;
    public bool _isActvied;

    public bool IsActived
    {
        get => _isActvied;
        set
        {
            _isActvied = value;
            _imgStartActive.GameObject.SetActive(value);
        }
    }
}
