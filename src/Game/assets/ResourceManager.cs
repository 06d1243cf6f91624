/*
 * Answers requests for pictures and model templates through callbacks, straight away when the
 * result is already held and otherwise through a polled load. Methods that need a load wrap a
 * ResourceRequest in a routine and pass it to Run, whose Counted wrapper steps it, keeps
 * PendingLoads right and logs exceptions. UseContentSet picks between BundleLoaded and the
 * packaged folders; it is read again at each decision, so the source may change between calls.
 * Create returns the registered manager if there is one.
 */
using System.Collections;
using Tavro.Engine;

namespace Tavro.Manager;

/// <summary>
/// Hands out card pictures, backgrounds, monster and boss templates by name, asynchronously. While the
/// content set is loaded card pictures and monsters come from it; otherwise from the packaged folders.
/// </summary>
public sealed class ResourceManager : Component
{
    public static ResourceManager? Instance { get; private set; }

    private readonly List<Sprite> _listSpriteCard = [];
    private readonly List<Sprite> _litSpriteBg = [];
    // Searched before loading a boss; nothing fills it, so every boss comes from its folder.
    private readonly List<ModelAsset> _listBossView = [];

    /// <summary>Loads started and not yet finished.</summary>
    public int PendingLoads { get; private set; }

    /// <summary>
    /// Both tests matter: callers use BundleLoaded.Instance without a null check once this is true.
    /// With no AddressableManager the comparison is null == true, which is false, so the packaged
    /// folders answer.
    /// </summary>
    internal static bool UseContentSet => AddressableManager.Instance?.IsR18 == true && BundleLoaded.Instance != null;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // Only the registered instance clears the field, so destroying an older one cannot
        // unregister its successor.
        if (Instance == this) Instance = null;
    }

    /// <summary>Makes the shared manager on an object that outlives scene changes, unless there is one.</summary>
    public static ResourceManager Create()
    {
        if (Instance != null) return Instance;
        var go = new GameObject("ResourceManager") { SurvivesSceneChange = true };
        return go.AddComponent(new ResourceManager());
    }

    public void LoadSpriteImage(string name, Action<Sprite?>? onCompleted)
    {
        if (UseContentSet)
        {
            onCompleted?.Invoke(BundleLoaded.Instance!.GetSpriteCard(name));
            return;
        }
        // The match works because LoadSpriteAsync names a sprite by the last part of its path:
        // "Card/Dragon" is stored as "Dragon".
        var cached = _listSpriteCard.FirstOrDefault(s => s.Name == name);
        if (cached != null)
        {
            onCompleted?.Invoke(cached);
            return;
        }
        Run(ILoadSprite("Card/" + name, sprite =>
        {
            // A card without a picture is not an error: its caller simply never hears back.
            if (sprite == null) return;
            _listSpriteCard.Add(sprite);
            onCompleted?.Invoke(sprite);
        }));
    }

    public void LoadSpriteBG(string name, Action<Sprite?> onCompleted)
    {
        var cached = _litSpriteBg.FirstOrDefault(s => s.Name == name);
        if (cached != null)
        {
            onCompleted?.Invoke(cached);
            return;
        }
        Run(ILoadSprite("BG/" + name, sprite =>
        {
            if (sprite != null) _litSpriteBg.Add(sprite);
            // Unlike a card picture, a missing background is reported, as null. It is not cached,
            // so the next request looks for the file again.
            onCompleted?.Invoke(sprite);
        }));
    }

    /// <summary>
    /// Reads the file during the call, bypassing both the card cache and the content set.
    /// </summary>
    public Texture? LoadTexture(string name) => PackagedResources.LoadTexture("Card/" + name);

    public void RepairPoolResources(IReadOnlyList<string> listMonterName, Action<List<ModelAsset>>? onCompleted) =>
        Run(IRepairPoolResources(listMonterName, onCompleted));

    public void SpawnBoss(int id, Action<ModelAsset?>? onCompleted)
    {
        string name = "Boss" + id;
        var known = _listBossView.FirstOrDefault(b => b.Name == name);
        if (known != null)
        {
            onCompleted?.Invoke(known);
            return;
        }
        // Id 3 asks for "Boss/Boss3", which becomes Boss/Boss3.glb under the content folder; the
        // callback gets null when that cannot be loaded.
        Run(IWait(PackagedResources.LoadModelAsync("Boss/" + name), onCompleted));
    }

    public void LoadBundleLocal(Action<BundleTemplate?>? onCompleted) =>
        Run(IWait(PackagedResources.LoadBundleAsync("BundleLoaded"), onCompleted));

    private IEnumerator IRepairPoolResources(IReadOnlyList<string> names, Action<List<ModelAsset>>? onCompleted)
    {
        var result = new List<ModelAsset>();
        // Works on a copy because the loop spans frames, and a change to the caller's list in
        // between would break the enumeration.
        foreach (var name in names.ToList())
        {
            Log.Info("Load monters: " + name);
            // Names "A", "B", "A" give two templates. A name that failed is not in the result, so
            // repeating it tries the load again.
            if (result.Any(m => m.Name == name)) continue;
            if (UseContentSet)
            {
                if (BundleLoaded.Instance!.GetMonter(name) is { } fromSet) result.Add(fromSet);
                continue;
            }
            var request = PackagedResources.LoadModelAsync("Monters/" + name);
            while (!request.Poll()) yield return null;
            if (request.Asset == null) Log.Info("Not found: " + name);
            else result.Add(request.Asset);
        }
        // Names not found are left out, so the list can be shorter than the request, and it is
        // empty for an empty request.
        onCompleted?.Invoke(result);
    }

    private static IEnumerator ILoadSprite(string path, Action<Sprite?> done) =>
        IWait(PackagedResources.LoadSpriteAsync(path), done);

    private static IEnumerator IWait<T>(ResourceRequest<T> request, Action<T?>? done) where T : class
    {
        while (!request.Poll()) yield return null;
        done?.Invoke(request.Asset);
    }

    private void Run(IEnumerator routine)
    {
        // Raised before the sequence starts, so even a load that ends in its first step cannot
        // take the count below zero.
        PendingLoads++;
        StartSequence(Counted(routine));
    }

    private IEnumerator Counted(IEnumerator routine)
    {
        try
        {
            // Checked once at once, then once per frame.
            while (true)
            {
                bool more;
                // Only the step is inside this try, because C# allows no yield return in a try
                // that has a catch. Callbacks run within the step too, so an exception from a
                // caller's onCompleted is also logged here and ends that load alone.
                try { more = routine.MoveNext(); }
                catch (Exception e)
                {
                    Log.Error($"A resource load failed: {e.Message}");
                    yield break;
                }
                if (!more) yield break;
                yield return routine.Current;
            }
        }
        finally { PendingLoads--; }
    }
}
