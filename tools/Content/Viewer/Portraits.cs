using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using SkiaSharp;

namespace Tavro.Tools.Content.Viewer;

/// <summary>
/// Each monster rendered by the game's own lit shader, posed just before its first strike or shot and seen from the
/// front three-quarter, framed on its posed body, on a see-through background. Card faces and the contact sheet
/// are drawn from these. A window is needed for GL: without a display the work reruns under a virtual one.
/// </summary>
public static unsafe class Portraits
{
    /// <summary>Renders every model of a folder to "NAME.png" in <paramref name="outDir"/>; false when no GL could be had.</summary>
    public static bool Make(string modelDir, string outDir, int width, int height)
    {
        Directory.CreateDirectory(outDir);
        string? display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var self = SelfCommand();
        var args = new List<string>(self.Args) { "portraits", modelDir, outDir, width.ToString(), height.ToString() };
        string file = self.File;
        if (string.IsNullOrEmpty(display))
        {
            args.InsertRange(0, ["-a", "-s", "-screen 0 640x480x24", file]);
            file = "xvfb-run";
        }
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                Console.Error.WriteLine($"  portraits failed ({p.ExitCode}): {LastLines(err.Result)}");
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine($"  portraits could not start {file}: {e.Message}");
            return false;
        }
    }

    static string LastLines(string text) => string.Join(" | ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(3));

    static (string File, string[] Args) SelfCommand()
    {
        string exe = Environment.ProcessPath ?? "dotnet";
        string dll = typeof(Portraits).Assembly.Location;
        return Path.GetFileNameWithoutExtension(exe) == "dotnet" ? (exe, [dll]) : (exe, []);
    }

    /// <summary>The child process: opens a hidden window and renders. Returns the exit code.</summary>
    public static int Run(string modelDir, string outDir, int width, int height)
    {
        var files = Directory.Exists(modelDir) ? Directory.GetFiles(modelDir, "*.glb").OrderBy(f => f, StringComparer.Ordinal).ToList() : [];
        if (files.Count == 0) { Console.Error.WriteLine($"no models in {modelDir}"); return 1; }
        // Without a display the window library crashes the process instead of failing: say so and stop.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("portraits need a display (run under xvfb-run)");
            return 1;
        }
        Directory.CreateDirectory(outDir);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 240, "tavro portraits");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window for rendering"); return 1; }
        var shader = Raylib.LoadShaderFromMemory(Tavro.Engine.LitShader.Vertex, Tavro.Engine.LitShader.Fragment);
        // Twice the size, reduced afterwards: smooth edges without depending on the driver's multisampling.
        var target = Raylib.LoadRenderTexture(width * 2, height * 2);
        foreach (var f in files)
        {
            var info = GlbInfo.Read(f);
            var model = Raylib.LoadModel(f);
            int count = 0;
            var anims = Raylib.LoadModelAnimations(f, ref count);
            for (int i = 0; i < model.MaterialCount; i++) model.Materials[i].Shader = shader;
            int clip = info.ClipOrder.IndexOf("Attack");
            if (clip >= 0 && clip < count)
            {
                var (duration, events) = info.Clips["Attack"];
                float t = PoseTime(events);
                var a = anims[clip];
                int frame = Math.Clamp((int)MathF.Round(t / MathF.Max(duration, 1e-3f) * (a.FrameCount - 1)), 0, a.FrameCount - 1);
                Raylib.UpdateModelAnimation(model, a, frame);
            }
            var camera = Frame(model, width / (float)height);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            Raylib.BeginMode3D(camera);
            Raylib.DrawModel(model, Vector3.Zero, 1, Color.White);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref img);
            Save(img, Path.Combine(outDir, Path.GetFileNameWithoutExtension(f) + ".png"), width, height);
            Raylib.UnloadImage(img);
            Raylib.UnloadModelAnimations(anims, count);
            Raylib.UnloadModel(model);
        }
        Raylib.UnloadRenderTexture(target);
        Raylib.UnloadShader(shader);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>A moment before the first blow lands or the first shot leaves: the wind-up reads best.</summary>
    public static float PoseTime(IReadOnlyList<GlbInfo.Event> events)
    {
        var strike = events.Where(e => e.Function is "SwordAttack" or "AttackEffect" or "AttackEffectLoop").Select(e => e.Time).DefaultIfEmpty(0.9f).Min();
        return MathF.Max(0, strike - 0.12f);
    }

    /// <summary>Front three-quarter view from a little above, at the distance where the posed body just fits.</summary>
    static Camera3D Frame(Model model, float aspect)
    {
        var dir = Vector3.Normalize(new Vector3(0.55f, 0.32f, 1f));
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        var up = Vector3.Cross(dir, right);
        var pts = new List<Vector3>();
        for (int mi = 0; mi < model.MeshCount; mi++)
        {
            var mesh = model.Meshes[mi];
            float* v = mesh.AnimVertices != null ? mesh.AnimVertices : mesh.Vertices;
            byte* c = mesh.Colors;
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                if (c != null && c[i * 4 + 3] < 255) continue; // the see-through shadow does not count
                pts.Add(new Vector3(v[i * 3], v[i * 3 + 1], v[i * 3 + 2]));
            }
        }
        if (pts.Count == 0) pts.Add(Vector3.Zero);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in pts)
        {
            float x = Vector3.Dot(p, right), y = Vector3.Dot(p, up);
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x); minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        var center = right * (minX + maxX) / 2 + up * (minY + maxY) / 2;
        const float fovY = 30;
        float tanY = MathF.Tan(fovY * MathF.PI / 360) * 0.92f, tanX = tanY * aspect;
        float dist = 0;
        foreach (var p in pts)
        {
            var q = p - center;
            float x = MathF.Abs(Vector3.Dot(q, right)), y = MathF.Abs(Vector3.Dot(q, up)), z = Vector3.Dot(q, dir);
            dist = MathF.Max(dist, MathF.Max(x / tanX, y / tanY) + z);
        }
        return new Camera3D
        {
            Position = center + dir * dist, Target = center, Up = up, FovY = fovY, Projection = CameraProjection.Perspective,
        };
    }

    static void Save(Image img, string path, int width, int height)
    {
        int w = img.Width, h = img.Height;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var big = new SKBitmap(info);
        long bytes = (long)w * h * 4;
        Buffer.MemoryCopy(img.Data, (void*)big.GetPixels(), bytes, bytes);
        using var small = big.Resize(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        Art.SavePng(small, path);
    }
}
