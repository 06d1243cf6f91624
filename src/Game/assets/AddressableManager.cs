using Tavro.Engine;

namespace Tavro.Manager;

/// <summary>Loads the content set once at start-up and says when it is there.</summary>
public sealed class AddressableManager : Component, IContentSetStatus
{
    public const string PrefFirstTimeDownload = "FirstTimeDownload";

    public static AddressableManager? Instance { get; private set; }

    private string _linkMapManager = "";
    private bool _isFirstInited;

    /// <summary>The content set is loaded; assets come from it.</summary>
    public bool IsR18 { get; private set; }

    /// <summary>The load has finished; the boot may leave its scene.</summary>
    public bool IsCompletedLoadAssetBundle { get; private set; }

    public object? test;

    public bool IsFirstInited => _isFirstInited;
    public string LinkMapManager => _linkMapManager;

    protected override void Awake()
    {
        Instance = this;
        // A status installed before (a test's own flag) keeps its say over the boot.
        ContentSetStatus.Current ??= this;
    }

    protected override void Start()
    {
        _isFirstInited = Prefs.GetInt(PrefFirstTimeDownload, 0) == 1;
        var resources = ResourceManager.Instance ?? ResourceManager.Create();
        resources.LoadBundleLocal(template =>
        {
            if (template == null)
            {
                // Waiting for it forever would leave the player on the boot screen; the packaged folders
                // still hold every asset, so the game goes on with those.
                Log.Error("The content set could not be loaded; assets come from the packaged folders");
                IsCompletedLoadAssetBundle = true;
                return;
            }
            BundleLoaded.Create(template);
            IsR18 = true;
            IsCompletedLoadAssetBundle = true;
        });
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (ContentSetStatus.Current == this) ContentSetStatus.Current = null;
    }

    /// <summary>Makes the shared manager on an object that outlives scene changes, unless there is one.</summary>
    public static AddressableManager Create()
    {
        if (Instance != null) return Instance;
        var go = new GameObject("AddressableManager") { SurvivesSceneChange = true };
        return go.AddComponent(new AddressableManager());
    }
}

/// <summary>The loaded content set: three picture atlases and the monster templates.</summary>
public sealed class BundleLoaded : Component
{
    public static BundleLoaded? Instance { get; private set; }

    private SpriteAtlas? _atlastIcon;
    private SpriteAtlas? _atlastCard;
    private SpriteAtlas? _atlastBg;
    private List<ModelAsset> _listMonter = [];

    public IReadOnlyList<ModelAsset> ListMonter => _listMonter;

    public static BundleLoaded Create(BundleTemplate template)
    {
        if (Instance != null) GameObject.Destroy(Instance.GameObject);
        var go = new GameObject("BundleLoaded") { SurvivesSceneChange = true };
        var set = go.AddComponent(new BundleLoaded
        {
            _atlastIcon = template.Icons,
            _atlastCard = template.Cards,
            _atlastBg = template.Backgrounds,
            _listMonter = template.Monsters.ToList(),
        });
        Instance = set;
        return set;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public Sprite? GetSpriteIcon(string name) => _atlastIcon?.GetSprite(name);
    public Sprite? GetSpriteCard(string name) => _atlastCard?.GetSprite(name);
    public Sprite? GetSpriteBg(string name) => _atlastBg?.GetSprite(name);
    public ModelAsset? GetMonter(string name) => _listMonter.FirstOrDefault(m => m.Name == name);
}
