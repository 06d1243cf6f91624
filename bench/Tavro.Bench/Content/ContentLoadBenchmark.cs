/*
 * Times the loading of the content folder in up to three parts: the files named in the manifest,
 * then the files found in the picture and model folders, then the game's own start-up load. Run
 * picks the folder, the file lists and a window or a null renderer, and all parts share that host.
 * Measure loads models and pictures directly and splits the time by stage, while MeasureStartup
 * drives frames until the game's manager reports completion. The first failing part ends the run
 * with exit code 1.
 */
using System.Diagnostics;
using Tavro.Engine;

namespace Tavro.Bench.Content;

/// <summary>
/// Loads the whole shipped content set the way start-up does: every model's description, and with a display
/// every picture as a GPU texture and every model with its clips through the renderer; headless only sizes.
/// </summary>
public sealed class ContentLoadBenchmark : IBenchmark
{
    public string Name => "content";
    public string Description => "load every card picture, background, icon and model of content/ (args: [content dir] [runs])";

    public int Run(string[] args)
    {
        // A first argument that is not an existing directory is ignored and the folder is searched
        // for instead. The run count is read only from second place.
        string dir = args.Length > 0 && Directory.Exists(args[0]) ? args[0] : FindContent();
        int runs = args.Length > 1 && int.TryParse(args[1], out int r) ? r : 3;
        // Folders that do not exist add nothing. The ordinal sort makes each run load the files in
        // the same order, whatever order the file system lists them in.
        var pictures = new[] { "Card", "BG", "IconLocal" }
            .SelectMany(d => Directory.Exists(Path.Combine(dir, d)) ? Directory.GetFiles(Path.Combine(dir, d), "*.png") : [])
            .Order(StringComparer.Ordinal).ToList();
        var models = new[] { "Monters", "Boss", "Moto", "Runner" }
            .SelectMany(d => Directory.Exists(Path.Combine(dir, d)) ? Directory.GetFiles(Path.Combine(dir, d), "*.glb") : [])
            .Order(StringComparer.Ordinal).ToList();
        if (pictures.Count == 0 || models.Count == 0)
        {
            Console.Error.WriteLine($"content: nothing to load under {dir}");
            return 1;
        }
        bool window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // A window is tried only when DISPLAY is set, and TryCreate may still give null; both
        // cases end up with the null renderer.
        using var host = window ? (Host?)WindowHost.TryCreate(Path.Combine(Path.GetTempPath(), "tavro-bench-content"), "bench") : null;
        IRenderer renderer = host?.Renderer ?? new NullRenderer(1280, 720);
        Console.WriteLine($"mode: {(host != null ? "window" : "headless (sizes only)")}");
        // The content set the game loads at start-up (its manifest), then every packaged file.
        string manifest = Path.Combine(dir, "BundleLoaded.json");
        if (File.Exists(manifest))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(manifest));
            // Each key holds an object whose values are paths below the content folder; the
            // property names are not used. An entry "x": "Card/x.png" becomes dir/Card/x.png.
            List<string> Files(string key) => doc.RootElement.GetProperty(key).EnumerateObject().Select(p => Path.Combine(dir, p.Value.GetString()!)).ToList();
            var setPictures = Files("icons").Concat(Files("cards")).Concat(Files("backgrounds")).ToList();
            if (Measure("content_set", setPictures, Files("monsters"), runs, host, renderer) != 0) return 1;
        }
        if (Measure("content_all", pictures, models, runs, host, renderer) != 0) return 1;
        return MeasureStartup(dir, runs, host);
    }

    /// <summary>
    /// The game's own start-up load: the content-set manager asks the resource manager for "BundleLoaded" and
    /// frames run until it reports the set loaded, as the boot scene waits for it.
    /// </summary>
    private static int MeasureStartup(string dir, int runs, Host? window)
    {
        // Created, and disposed at the end, only when there is no window. A window passed in still
        // belongs to Run.
        using var headless = window == null ? new HeadlessHost(Path.Combine(Path.GetTempPath(), "tavro-bench-startup")) : null;
        Host host = window ?? headless!;
        // Static state, so it has to be set before the manager is created and begins to load.
        Tavro.Manager.PackagedResources.Root = dir;
        var times = new List<double>();
        int frames = 0;
        // One run more than asked for: run 0 warms up and is not recorded, so 3 runs mean 4 loads
        // and 3 times.
        for (int run = 0; run < runs + 1; run++)
        {
            var sw = Stopwatch.StartNew();
            var manager = Tavro.Manager.AddressableManager.Create();
            int n = 0;
            // Completion is looked at only between frames, so the time includes the whole of the
            // last frame. The 30 second limit turns a load that never completes into an error.
            while (!manager.IsCompletedLoadAssetBundle && sw.Elapsed.TotalSeconds < 30)
            {
                host.RunFrame(1 / 60.0);
                n++;
            }
            double ms = sw.Elapsed.TotalMilliseconds;
            if (!manager.IsCompletedLoadAssetBundle) { Console.Error.WriteLine("content: the content set did not load"); return 1; }
            // The frame count is not averaged: the last recorded run supplies it.
            if (run > 0) { times.Add(ms); frames = n; }
            var set = Tavro.Manager.BundleLoaded.Instance!;
            // The objects of this run are removed after its time was taken, so the next run starts
            // without them and the clean-up is not measured.
            GameObject.DestroyImmediate(set.GameObject);
            GameObject.DestroyImmediate(manager.GameObject);
            if (Tavro.Manager.ResourceManager.Instance is { } rm) GameObject.DestroyImmediate(rm.GameObject);
        }
        Tavro.Manager.PackagedResources.Root = null;
        times.Sort();
        // The middle of the sorted times: index 1 of 3, and the upper of the two middle values for
        // an even count.
        Console.WriteLine(FormattableString.Invariant($"content_startup_load_median: {times[times.Count / 2]:F1} ms"));
        Console.WriteLine(FormattableString.Invariant($"content_startup_load_max: {times[^1]:F1} ms"));
        Console.WriteLine($"content_startup_load_frames: {frames} frames");
        // Printed for comparison only; the exit code does not depend on it.
        Console.WriteLine($"content_startup_load_target: 1000 ms");
        return 0;
    }

    /// <summary>
    /// Loads everything once per run under a single stopwatch. Stage times are differences between
    /// its marks: marks at 100, 250 and 400 ms give 100 for descriptions, 150 for pictures and 150
    /// for models on the GPU.
    /// </summary>
    private static int Measure(string label, List<string> pictures, List<string> models, int runs, Host? host, IRenderer renderer)
    {
        var totals = new List<double>();
        double describe = 0, textures = 0, meshes = 0;
        for (int run = 0; run < runs; run++)
        {
            var sw = Stopwatch.StartNew();
            // ToList forces the lazy query to run here; without it the work would slip into a
            // later stage. The same holds for the textures below.
            var assets = models.Select(ModelAsset.TryLoad).ToList();
            if (assets.Any(a => a == null)) { Console.Error.WriteLine("content: a model failed to load"); return 1; }
            double t1 = sw.Elapsed.TotalMilliseconds;
            var loaded = pictures.Select(renderer.LoadTexture).ToList();
            double t2 = sw.Elapsed.TotalMilliseconds;
            var objects = new List<GameObject>();
            // Without a host no objects are made and no frame is drawn, so the GPU stage comes out
            // near zero.
            if (host != null)
            {
                foreach (var a in assets)
                {
                    var go = new GameObject(a!.Name);
                    go.AddComponent(new Animator());
                    go.AddComponent(new ModelRenderer()).SetAsset(a);
                    objects.Add(go);
                }
                // The renderer uploads a model on its first draw: one frame draws them all.
                var cam = new GameObject("cam");
                cam.AddComponent(new Camera());
                cam.Transform.Position = new System.Numerics.Vector3(0, 1, 5);
                objects.Add(cam);
                host.RunFrame(1 / 60.0);
            }
            double t3 = sw.Elapsed.TotalMilliseconds;
            // The first run pays for JIT and cold files and is left out, unless it is the only
            // one. Three runs thus give two samples, which is why the averages divide by the
            // sample count and not by runs.
            if (run > 0 || runs == 1) { describe += t1; textures += t2 - t1; meshes += t3 - t2; totals.Add(t3); }
            // Released after the last mark, so that the next run has to load again and unloading
            // is not timed.
            foreach (var t in loaded) renderer.Unload(t);
            foreach (var o in objects) GameObject.DestroyImmediate(o);
        }
        int n = totals.Count;
        totals.Sort();
        Console.WriteLine($"{label}_pictures: {pictures.Count} files");
        Console.WriteLine($"{label}_models: {models.Count} files");
        Console.WriteLine(FormattableString.Invariant($"{label}_describe_models: {describe / n:F1} ms"));
        Console.WriteLine(FormattableString.Invariant($"{label}_load_pictures: {textures / n:F1} ms"));
        Console.WriteLine(FormattableString.Invariant($"{label}_load_models_gpu: {meshes / n:F1} ms"));
        Console.WriteLine(FormattableString.Invariant($"{label}_load_total_median: {totals[n / 2]:F1} ms"));
        return 0;
    }

    /// <summary>
    /// Climbs from the program's folder to the first one holding Tavro.sln and takes its content
    /// folder. If there is none, it uses "content" below the current directory, which may not
    /// exist.
    /// </summary>
    private static string FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tavro.sln"))) return Path.Combine(d.FullName, "content");
        return Path.GetFullPath("content");
    }
}
