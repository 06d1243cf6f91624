using System.Text.Json;
using Tavro.Engine;

namespace Tavro.Manager;

/// <summary>A named picture collection; the content set's card, icon and background pictures live in three of these.</summary>
public sealed class SpriteAtlas(string name, IReadOnlyDictionary<string, Sprite> sprites)
{
    public string Name { get; } = name;
    public int Count => sprites.Count;
    public IEnumerable<string> Names => sprites.Keys;

    public Sprite? GetSprite(string name) => sprites.GetValueOrDefault(name);
}

/// <summary>What "BundleLoaded" holds once read: the three atlases and the monster templates.</summary>
public sealed class BundleTemplate(SpriteAtlas icons, SpriteAtlas cards, SpriteAtlas backgrounds, IReadOnlyList<ModelAsset> monsters)
{
    public SpriteAtlas Icons { get; } = icons;
    public SpriteAtlas Cards { get; } = cards;
    public SpriteAtlas Backgrounds { get; } = backgrounds;
    public IReadOnlyList<ModelAsset> Monsters { get; } = monsters;
}

/// <summary>
/// A load that finishes on some later frame. Callers <see cref="Poll"/> it once at once and then once per
/// frame; the result is set on the main thread.
/// </summary>
public sealed class ResourceRequest<T> where T : class
{
    private IEnumerator<object?>? _work;

    public bool IsDone { get; private set; }
    public T? Asset { get; private set; }

    /// <summary>Does this frame's share of any main-thread work, then tells whether the load has finished.</summary>
    public bool Poll()
    {
        var work = _work;
        // Work may hand over to further work while it runs; only the finished piece is dropped.
        if (!IsDone && work != null && !work.MoveNext() && _work == work) _work = null;
        return IsDone;
    }

    internal void Continue(IEnumerator<object?> work) => _work = work;

    internal void Finish(T? asset)
    {
        Asset = asset;
        IsDone = true;
    }

    public static ResourceRequest<T> Completed(T? asset)
    {
        var r = new ResourceRequest<T>();
        r.Finish(asset);
        return r;
    }
}

/// <summary>
/// The packaged resource folders under the content folder. A resource path such as "Card/Name" maps to a
/// file by adding the kind's extension; paths that would leave the content folder are refused.
/// </summary>
public static class PackagedResources
{
    /// <summary>Raised on the main thread for every file actually loaded (path as asked, e.g. "Card/Name").</summary>
    public static event Action<string>? Loaded;

    /// <summary>Content folder to read from; null means the platform's.</summary>
    public static string? Root { get; set; }

    private static string ContentRoot => Path.GetFullPath(Root ?? Platform.ContentPath);

    /// <summary>The file of a resource, or null when the name could reach outside the content folder.</summary>
    public static string? FileOf(string resourcePath, string extension)
    {
        if (string.IsNullOrEmpty(resourcePath) || resourcePath.Contains('\0') || resourcePath.Contains('\\')
            || Path.IsPathRooted(resourcePath) || resourcePath.Split('/').Any(p => p is "" or "." or ".."))
        {
            Log.Warning($"Refused resource name '{resourcePath}'");
            return null;
        }
        return Inside(resourcePath + extension);
    }

    /// <summary>A path relative to the content folder, or null when it leaves it.</summary>
    internal static string? Inside(string relative)
    {
        string root = ContentRoot;
        string full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private static Sprite? MakeSprite(string file, string name)
    {
        var renderer = Host.Current?.Renderer;
        if (renderer == null || !File.Exists(file)) return null;
        var tex = renderer.LoadTexture(file);
        if (!tex.IsValid)
        {
            Log.Warning($"Picture '{file}' could not be read");
            return null;
        }
        return new Sprite(tex, name: name);
    }

    private static Sprite? FromPixels(DecodedPicture picture, string name)
    {
        var renderer = Host.Current?.Renderer;
        if (renderer == null) return null;
        var tex = renderer.CreateTexture(picture.Width, picture.Height, picture.Rgba, name);
        return tex.IsValid ? new Sprite(tex, name: name) : null;
    }

    /// <summary>Synchronous picture load; null when absent.</summary>
    public static Sprite? LoadSprite(string resourcePath)
    {
        var file = FileOf(resourcePath, ".png");
        if (file == null) return null;
        var sprite = MakeSprite(file, LastPart(resourcePath));
        if (sprite != null) Loaded?.Invoke(resourcePath);
        return sprite;
    }

    /// <summary>Synchronous texture load; null when absent.</summary>
    public static Texture? LoadTexture(string resourcePath) => LoadSprite(resourcePath)?.Texture;

    /// <summary>A picture, looked for off the main thread and decoded on it at a later frame.</summary>
    public static ResourceRequest<Sprite> LoadSpriteAsync(string resourcePath)
    {
        var request = new ResourceRequest<Sprite>();
        var file = FileOf(resourcePath, ".png");
        if (file == null) { request.Finish(null); return request; }
        Later(request, () => File.Exists(file), found =>
        {
            var sprite = found ? MakeSprite(file, LastPart(resourcePath)) : null;
            if (sprite != null) Loaded?.Invoke(resourcePath);
            request.Finish(sprite);
        });
        return request;
    }

    /// <summary>A monster or boss template, read off the main thread.</summary>
    public static ResourceRequest<ModelAsset> LoadModelAsync(string resourcePath)
    {
        var request = new ResourceRequest<ModelAsset>();
        var file = FileOf(resourcePath, ".glb");
        if (file == null) { request.Finish(null); return request; }
        Later(request, () => File.Exists(file) ? ModelAsset.TryLoad(file) : null, asset =>
        {
            if (asset != null) Loaded?.Invoke(resourcePath);
            request.Finish(asset);
        });
        return request;
    }

    /// <summary>A folder of pictures as one atlas, each picture named by its file name.</summary>
    public static SpriteAtlas? LoadAtlas(string resourcePath)
    {
        var dir = FileOf(resourcePath, "");
        if (dir == null || !Directory.Exists(dir)) return null;
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var f in Directory.GetFiles(dir, "*.png").Order(StringComparer.Ordinal))
            if (MakeSprite(f, Path.GetFileNameWithoutExtension(f)) is { } s) sprites[s.Name] = s;
        Loaded?.Invoke(resourcePath);
        return new SpriteAtlas(LastPart(resourcePath), sprites);
    }

    /// <summary>Time a frame may spend turning the content set's pictures into textures: the loading overlay keeps
    /// moving (at half rate at worst) while the boot does not wait on many display refreshes.</summary>
    public static double FrameBudgetSeconds { get; set; } = 0.025;

    /// <summary>
    /// The content set: its list (JSON: "icons", "cards", "backgrounds" name → file, "monsters" name → model)
    /// and the models are read off the main thread; the pictures are decoded on it, a few each frame.
    /// </summary>
    public static ResourceRequest<BundleTemplate> LoadBundleAsync(string resourcePath)
    {
        var request = new ResourceRequest<BundleTemplate>();
        var file = FileOf(resourcePath, ".json");
        if (file == null) { request.Finish(null); return request; }
        Later(request, () => ReadManifest(file), m =>
        {
            if (m == null) request.Finish(null);
            else request.Continue(DecodePictures(m, resourcePath, request));
        });
        return request;
    }

    private sealed record Manifest(List<(string Name, string File)> Icons, List<(string Name, string File)> Cards,
        List<(string Name, string File)> Backgrounds, List<ModelAsset> Monsters)
    {
        /// <summary>Pictures already decoded off the main thread (window only), by file.</summary>
        public Dictionary<string, DecodedPicture> Decoded { get; } = new(StringComparer.Ordinal);
    }

    private static Manifest? ReadManifest(string file)
    {
        try
        {
            if (!File.Exists(file)) { Log.Error($"The content set '{file}' is missing"); return null; }
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            List<(string, string)> Section(string key)
            {
                var list = new List<(string, string)>();
                if (!doc.RootElement.TryGetProperty(key, out var e) || e.ValueKind != JsonValueKind.Object) return list;
                foreach (var p in e.EnumerateObject())
                {
                    var path = p.Value.ValueKind == JsonValueKind.String ? Inside(p.Value.GetString()!) : null;
                    if (path == null) Log.Warning($"Content set: entry '{p.Name}' of '{key}' is not a file of the content folder");
                    else list.Add((p.Name, path));
                }
                return list;
            }
            var monsters = new List<ModelAsset>();
            foreach (var (name, path) in Section("monsters"))
            {
                var asset = ModelAsset.TryLoad(path);
                if (asset == null) continue;
                if (asset.Name != name) Log.Warning($"Content set: model '{path}' is listed as '{name}'; it is known by its file name");
                monsters.Add(asset);
            }
            var manifest = new Manifest(Section("icons"), Section("cards"), Section("backgrounds"), monsters);
            if (Host.Current is { IsHeadless: false })
            {
                // Inflating the PNGs is most of the load; do it on all cores and leave only the uploads to the main thread.
                var files = manifest.Icons.Concat(manifest.Cards).Concat(manifest.Backgrounds).Select(e => e.File).Distinct().ToArray();
                var decoded = new DecodedPicture?[files.Length];
                Parallel.For(0, files.Length, i => decoded[i] = PictureDecoder.Decode(files[i]));
                for (int i = 0; i < files.Length; i++)
                    if (decoded[i] is { } d) manifest.Decoded[files[i]] = d;
            }
            return manifest;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"The content set '{file}' could not be read: {e.Message}");
            return null;
        }
    }

    private static IEnumerator<object?> DecodePictures(Manifest m, string resourcePath, ResourceRequest<BundleTemplate> request)
    {
        var atlases = new List<SpriteAtlas>();
        foreach (var (label, entries) in new[] { ("Icon", m.Icons), ("Card", m.Cards), ("Bg", m.Backgrounds) })
        {
            var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
            var frame = System.Diagnostics.Stopwatch.StartNew();
            foreach (var (name, path) in entries)
            {
                var sprite = m.Decoded.TryGetValue(path, out var d) ? FromPixels(d, name) : MakeSprite(path, name);
                if (sprite is { } s) sprites[name] = s;
                else Log.Warning($"Content set: picture '{name}' ({path}) is missing");
                if (frame.Elapsed.TotalSeconds >= FrameBudgetSeconds)
                {
                    yield return null;
                    frame.Restart();
                }
            }
            atlases.Add(new SpriteAtlas(label, sprites));
        }
        Loaded?.Invoke(resourcePath);
        request.Finish(new BundleTemplate(atlases[0], atlases[1], atlases[2], m.Monsters));
    }

    /// <summary>
    /// Runs <paramref name="read"/> off the main thread and <paramref name="done"/> back on it. Without a window
    /// both run on the main thread at the next poll, so headless runs step the same way every time.
    /// </summary>
    private static void Later<T, TResult>(ResourceRequest<TResult> request, Func<T> read, Action<T> done) where TResult : class
    {
        if (Host.Current is { IsHeadless: false })
        {
            Task.Run(read).ContinueWith(t =>
            {
                if (t.IsFaulted) MainThread.Post(() => { Log.Error($"A resource read failed: {t.Exception?.GetBaseException().Message}"); request.Finish(null); });
                else MainThread.Post(() => done(t.Result));
            }, TaskScheduler.Default);
            return;
        }
        request.Continue(Deferred(read, done));
    }

    private static IEnumerator<object?> Deferred<T>(Func<T> read, Action<T> done)
    {
        yield return null;
        done(read());
    }

    internal static string LastPart(string resourcePath) => resourcePath[(resourcePath.LastIndexOf('/') + 1)..];
}
