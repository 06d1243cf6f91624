/*
 * Returns icons and backgrounds within the call, from the content set while
 * ResourceManager.UseContentSet holds and otherwise from the packaged folders, keeping what it
 * loads from the folders in its own fields. A missing picture gives null. AutoDetruction works
 * apart from this and only starts a particle system when its object is enabled.
 */
using Tavro.Engine;

namespace Tavro.Manager;

/// <summary>Theme icons and backgrounds, answered at once; belongs to the scene that holds it.</summary>
public sealed class SpriteManager : Component
{
    public static SpriteManager? Instance { get; private set; }

    private readonly List<Sprite> _listSprIcon = [];
    private readonly List<Sprite> _listSpriteBg = [];
    private SpriteAtlas? _atlastIconTheme;

    public IReadOnlyList<Sprite> ListSprIcon => _listSprIcon;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public Sprite? GetSprIconBg(int id)
    {
        string name = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (ResourceManager.UseContentSet) return BundleLoaded.Instance!.GetSpriteIcon(name);
        // Reads the whole folder once; if it is missing the field stays null and the next call
        // tries again. Id 7 finds 7.png.
        _atlastIconTheme ??= PackagedResources.LoadAtlas("IconLocal");
        return _atlastIconTheme?.GetSprite(name);
    }

    public Sprite? GetSpirteBg(string name)
    {
        if (ResourceManager.UseContentSet) return BundleLoaded.Instance!.GetSpriteBg(name);
        var cached = _listSpriteBg.FirstOrDefault(s => s.Name == name);
        if (cached != null) return cached;
        var sprite = PackagedResources.LoadSprite("BG/" + name);
        if (sprite != null) _listSpriteBg.Add(sprite);
        return sprite;
    }
}

/// <summary>An effect object that replays its particles each time it is switched on.</summary>
public sealed class AutoDetruction : Component
{
    public bool _isLifeTimeForever;
    public float _lifeTime;
    public ParticleSystem? _particle;

    protected override void OnEnable()
    {
        // The assigned particle system is preferred to the object's own; with neither, nothing
        // plays.
        if (_isLifeTimeForever) return;
        (_particle ?? GameObject.GetComponent<ParticleSystem>())?.Play();
    }
}
