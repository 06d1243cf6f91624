/*
 * Opens a raylib window and shows the glb models of a folder, either live or as PNG sheets. Run
 * loads each model with its animations and GlbInfo, hands the list to Shots or Live, then frees
 * the native resources before closing the window. Both modes pose models through DrawPosed, which
 * picks the frame for a time and draws effect shapes from the clip's events and anchors. Shots
 * draws its 3D panels into textures with Offscreen and lays them out with Blit, while Live draws
 * straight to the screen. Posing changes the shared Model, so a pose must be set right before it
 * is drawn.
 */
using System.Numerics;
using Raylib_cs;

namespace Tavro.Tools.Content.Viewer;

/// <summary>Shows every monster playing appear, idle and attack with simple stand-ins for its effects,
/// one after another; with --shots it renders chosen moments to PNG files instead of running live.</summary>
public static unsafe class ModelViewer
{
    /// <summary>
    /// Pairs a model's native handles with its GlbInfo. Run creates these and releases Model and
    /// Anims at the end; AnimCount has to stay with Anims, since the pointer carries no length.
    /// </summary>
    sealed class Loaded
    {
        public required string Name;
        public Model Model;
        public ModelAnimation* Anims;
        public int AnimCount;
        public required GlbInfo Info;
        /// <summary>
        /// Gives -1 for an unknown clip. The result indexes Anims, which relies on raylib loading
        /// animations in file order.
        /// </summary>
        public int Clip(string name) => Info.ClipOrder.IndexOf(name);
    }

    public static int Run(string folder, string? shotDir, int width = 1280, int height = 720)
    {
        // A missing folder counts as an empty one, and the ordinal sort keeps the showing order
        // the same on every machine.
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.glb").OrderBy(f => f, StringComparer.Ordinal).ToList() : [];
        if (files.Count == 0) { Console.Error.WriteLine($"no models in {folder}"); return 1; }
        // Window flags only take effect when set before InitWindow, and shader and models can be
        // loaded only after it, once a graphics context exists.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "tavro models");
        Raylib.SetTargetFPS(60);
        var shader = Raylib.LoadShaderFromMemory(Tavro.Engine.LitShader.Vertex, Tavro.Engine.LitShader.Fragment);
        var models = new List<Loaded>();
        foreach (var f in files)
        {
            var l = new Loaded { Name = Path.GetFileNameWithoutExtension(f), Info = GlbInfo.Read(f), Model = Raylib.LoadModel(f) };
            int count = 0;
            l.Anims = Raylib.LoadModelAnimations(f, ref count);
            l.AnimCount = count;
            for (int i = 0; i < l.Model.MaterialCount; i++) l.Model.Materials[i].Shader = shader;
            models.Add(l);
        }
        int result = shotDir != null ? Shots(models, shotDir) : Live(models);
        // Has to come before CloseWindow, which destroys the graphics context these resources live
        // in.
        foreach (var l in models) { Raylib.UnloadModelAnimations(l.Anims, l.AnimCount); Raylib.UnloadModel(l.Model); }
        Raylib.UnloadShader(shader);
        Raylib.CloseWindow();
        return result;
    }

    /// <summary>
    /// Scales the view with model height so that small and tall models fill the picture alike. For
    /// h = 2 and the default distance the camera stands at (2.6, 2.1, 4.4) and looks at y = 0.9. A
    /// larger distance moves it out in x and z only; its height stays.
    /// </summary>
    static Camera3D CameraFor(float h, float distance = 2.6f) => new()
    {
        Position = new Vector3(1.3f * h * distance / 2.6f, 0.9f * h + 0.3f, 2.2f * h * distance / 2.6f),
        Target = new Vector3(0, 0.45f * h, 0), Up = Vector3.UnitY, FovY = 40, Projection = CameraProjection.Perspective,
    };

    /// <summary>
    /// Maps time onto frames 0 to FrameCount - 1: with 61 frames over 2 s, t = 0.5 gives 0.25 * 60
    /// = frame 15. Times outside the clip hold the first or last frame, and the lower bound on
    /// duration prevents a division by zero.
    /// </summary>
    static int FrameAt(ModelAnimation a, float t, float duration) =>
        Math.Clamp((int)MathF.Round(t / MathF.Max(duration, 1e-3f) * (a.FrameCount - 1)), 0, a.FrameCount - 1);

    /// <summary>
    /// Applies the joint's scale, then rotation, then translation to the offset; another order
    /// would move the anchor off the bone. An offset of (0, 0, 1) under scale 2 and a quarter turn
    /// about Y lands 2 units along X from the joint. The result is in model space, so callers still
    /// have to place it in the world.
    /// </summary>
    static Vector3 AnchorPos(Loaded l, ModelAnimation a, int frame, GlbInfo.AnchorInfo an)
    {
        var tr = a.FramePoses[frame][an.Joint];
        return tr.Translation + Vector3.Transform(an.Offset * tr.Scale, tr.Rotation);
    }

    static Color FxColour(Loaded l)
    {
        // The colour comes from the name of the "charge" effect; the tests are case-sensitive, the
        // first match wins, and a model without that effect gets the pale yellow.
        string n = l.Info.Effects.GetValueOrDefault("charge", "");
        if (n.Contains("Flame")) return new Color(255, 140, 40, 255);
        if (n.Contains("Frost")) return new Color(120, 200, 255, 255);
        if (n.Contains("Shadow")) return new Color(190, 90, 255, 255);
        return new Color(255, 240, 150, 255);
    }

    /// <summary>Draws the model posed at time t of a clip, and the effects that clip's events would show then.</summary>
    static void DrawPosed(Loaded l, string clip, float t, Vector3 at, float scale)
    {
        int ci = l.Clip(clip);
        // Without a matching animation the model is drawn in whatever pose it was last left in,
        // and no effects are shown.
        if (ci < 0 || ci >= l.AnimCount) { Raylib.DrawModel(l.Model, at, scale, Color.White); return; }
        var a = l.Anims[ci];
        var (duration, events) = l.Info.Clips[clip];
        int frame = FrameAt(a, t, duration);
        Raylib.UpdateModelAnimation(l.Model, a, frame);
        Raylib.DrawModel(l.Model, at, scale, Color.White);
        if (clip != "Attack") return;
        var col = FxColour(l);
        // Turns a model-space point into a world position, using the same offset and scale that
        // DrawModel received.
        Vector3 W(Vector3 p) => at + p * scale;
        // Seconds since the first event of that name, negative before it happens. A clip lacking
        // the event yields NaN, for which every comparison is false, so the effect is skipped
        // without a separate test.
        float Since(string fn) { var e = events.FirstOrDefault(x => x.Function == fn); return e == null ? float.NaN : t - e.Time; }
        var charges = l.Info.Anchors.Where(x => x.Name.StartsWith("ChargePoint")).ToList();
        var bullets = l.Info.Anchors.Where(x => x.Name.StartsWith("BulletPoint")).ToList();
        var attack = l.Info.Anchors.FirstOrDefault(x => x.Name == "AttackPoint");
        // Effects aim at the AttackPoint anchor, or at a spot 1.5 units ahead and half a unit up
        // when the model has none.
        var target = attack == null ? W(new Vector3(0, 0.5f, 1.5f)) : W(AnchorPos(l, a, frame, attack));
        // Overlapping glows add up in this mode. It is global state, so the switch back to Alpha
        // at the end must be reached, or later drawing would glow too.
        Rlgl.SetBlendMode(BlendMode.Additive);
        float sc = Since("StartCharge"), ec = Since("EndCharge");
        // Written as !(ec >= 0) and not ec < 0, because a missing EndCharge gives NaN: the charge
        // then stays visible to the end of the clip.
        if (sc >= 0 && !(ec >= 0))
            foreach (var c in charges)
            {
                var p = W(AnchorPos(l, a, frame, c));
                // The radius grows from 0.04 to 0.14 during the first 0.6 s and then holds; at 0.3
                // s it is 0.09.
                float r = (0.04f + 0.1f * MathF.Min(1, sc / 0.6f)) * scale;
                Raylib.DrawSphere(p, r, col with { A = 200 });
                Raylib.DrawSphere(p, r * 1.8f, col with { A = 60 });
            }
        float shot = Since("AttackEffect");
        if (shot >= 0 && shot < 0.5f)
            foreach (var b in bullets)
            {
                // Slow start, sudden arrival: at 0.25 s k is 2^-5, about 0.03 of the way, at 0.4 s
                // it is 0.25, and at 0.5 s exactly 1.
                float k = MathF.Pow(2, 10 * (shot / 0.5f - 1)); // in-expo, as the bullets fly
                var p = Vector3.Lerp(W(AnchorPos(l, a, frame, b)), target, k);
                Raylib.DrawSphere(p, 0.07f * scale, col with { A = 230 });
            }
        // The impact takes over at the moment the bullets arrive and fades for 0.4 s: at 0.7 s its
        // radius is 0.2 and its alpha about 100.
        if (shot >= 0.5f && shot < 0.9f) Raylib.DrawSphere(target, (0.1f + 0.5f * (shot - 0.5f)) * scale, col with { A = (byte)(200 * (0.9f - shot) / 0.4f) });
        float loop = Since("AttackEffectLoop"), endLoop = Since("EndAttackEffectLoop");
        // As with the charge, a clip without an end event keeps its beam.
        if (loop >= 0 && !(endLoop >= 0))
            foreach (var b in bullets)
            {
                var p = W(AnchorPos(l, a, frame, b));
                Raylib.DrawCylinderEx(p, target, 0.03f * scale, 0.05f * scale, 10, col with { A = 170 });
                Raylib.DrawSphere(target, 0.12f * scale, col with { A = 140 });
            }
        foreach (var fn in new[] { "SwordAttack", "SwordAttackSpecial" })
        {
            float s = Since(fn);
            if (s >= 0 && s < 0.3f)
            {
                // Both flash and ring widen while the flash fades: 0.15 s after the event the
                // radii are 0.17 and 0.285, and the alpha is 110.
                Raylib.DrawSphere(target, (0.08f + 0.6f * s) * scale, col with { A = (byte)(220 * (1 - s / 0.3f)) });
                Raylib.DrawCircle3D(target, (0.15f + 0.9f * s) * scale, Vector3.UnitY, 90, col);
            }
        }
        float dash = Since("EffectDash");
        if (dash >= 0 && dash < 0.4f)
            for (int i = 0; i < 6; i++)
                Raylib.DrawSphere(at + new Vector3((i - 2.5f) * 0.08f, 0.05f, -0.2f - dash) * scale, 0.05f * scale * (1 - dash / 0.4f), new Color(230, 220, 200, 120));
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    static void Stage(float size)
    {
        // The slab's top lies at y = -0.005, just under the model's ground plane, so the two
        // surfaces don't flicker through each other.
        Raylib.DrawCube(new Vector3(0, -0.01f, 0), 0.63f * size, 0.01f, 0.88f * size, new Color(235, 225, 200, 255));
        Raylib.DrawCubeWires(new Vector3(0, -0.01f, 0), 0.63f * size, 0.01f, 0.88f * size, new Color(90, 70, 40, 255));
    }

    static void Background(int w, int h)
    {
        Raylib.ClearBackground(new Color(28, 30, 42, 255));
        Raylib.DrawRectangleGradientV(0, 0, w, h, new Color(48, 56, 82, 255), new Color(16, 16, 24, 255));
        // Sends the queued gradient to the screen at once, so that whatever is drawn next lands on
        // top of it.
        Rlgl.DrawRenderBatchActive();
    }

    static int Shots(List<Loaded> models, string dir)
    {
        Directory.CreateDirectory(dir);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        foreach (var l in models.Where(x => x.Info.Kind != "monster"))
            Single(l, dir, w, h);
        // One texture per entry in panels below, reused for every monster; a further panel needs a
        // further texture here.
        var targets = Enumerable.Range(0, 5).Select(_ => Raylib.LoadRenderTexture(w / 3, h / 2)).ToArray();
        foreach (var l in models.Where(x => x.Info.Kind == "monster"))
        {
            // The floor of 0.5 keeps the camera from moving right up to a very flat model.
            float mh = MathF.Max(0.5f, l.Info.Height);
            var events = l.Info.Clips.TryGetValue("Attack", out var atk) ? atk.Events : [];
            // Takes the first matching event in list order, and assumes 0.9 s when the clip has
            // none or is missing.
            float hit = events.Where(e => e.Function is "AttackEffect" or "SwordAttack" or "AttackEffectLoop").Select(e => e.Time).DefaultIfEmpty(0.9f).First();
            var panels = new (string Clip, float T, string Label)[]
            {
                ("Appear", 0.45f, "Appear"), ("Idle", 0.5f, "Idle"), ("DefIdle", 0.5f, "Defence idle"),
                ("Attack", events.FirstOrDefault(e => e.Function == "StartCharge")?.Time + 0.45f ?? 0.55f, "Attack: charge / dash"),
                ("Attack", hit + 0.4f, "Attack: hit"),
            };
            // Render twice: the first pass warms up buffers so the saved frame is complete.
            for (int pass = 0; pass < 2; pass++)
            {
                // Panels are rendered before BeginDrawing, since they go to their own textures and
                // not to the window.
                foreach (var (i, panel) in panels.Index())
                    Offscreen(targets[i], CameraFor(mh, 2.7f), () => { Stage(1); DrawPosed(l, panel.Clip, panel.T, Vector3.Zero, 1); });
                Raylib.BeginDrawing();
                Background(w, h);
                int pw = w / 3, ph = h / 2;
                for (int i = 0; i < panels.Length; i++)
                {
                    var panel = panels[i];
                    // Fills a grid of three columns and two rows: panel 4 goes to column 1, row 1.
                    // The sixth cell stays free for the name, events and effects.
                    Blit(targets[i], (i % 3) * pw, (i / 3) * ph);
                }
                for (int i = 0; i < panels.Length; i++)
                    Raylib.DrawText(panels[i].Label, (i % 3) * pw + 12, (i / 3) * ph + 10, 20, new Color(230, 230, 240, 255));
                Raylib.DrawText(l.Name, 2 * pw + 16, ph + 20, 30, Color.White);
                int y = ph + 64;
                foreach (var e in events) { Raylib.DrawText($"{e.Time:0.00}s  {e.Function}", 2 * pw + 16, y, 20, new Color(200, 210, 230, 255)); y += 26; }
                foreach (var kv in l.Info.Effects) { Raylib.DrawText($"{kv.Key}: {kv.Value}", 2 * pw + 16, y, 18, new Color(170, 180, 200, 255)); y += 22; }
                Raylib.EndDrawing();
            }
            var img = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(img, Path.Combine(dir, l.Name.Replace(' ', '_') + ".png"));
            Raylib.UnloadImage(img);
        }
        foreach (var t in targets) Raylib.UnloadRenderTexture(t);
        return 0;
    }

    /// <summary>Renders one 3D panel into its own texture so that its projection has the panel's aspect.</summary>
    static void Offscreen(RenderTexture2D target, Camera3D cam, Action draw)
    {
        Raylib.BeginTextureMode(target);
        // Cleared to full transparency, so that Blit lets the window's background show around the
        // model.
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Raylib.BeginMode3D(cam);
        draw();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    static void Blit(RenderTexture2D target, int x, int y)
    {
        var tex = target.Texture;
        // Render textures are stored bottom row first; the negative source height turns the
        // picture upright.
        Raylib.DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Vector2(x, y), Color.White);
    }

    /// <summary>Runner art: each clip side by side (or the static model), framed by its bounds.</summary>
    static void Single(Loaded l, string dir, int w, int h)
    {
        // A model without clips still gets one entry, which keeps the division below from hitting
        // zero and leads to the plain DrawModel call.
        var clips = l.Info.ClipOrder.Count > 0 ? l.Info.ClipOrder : [""];
        var ext = l.Info.Max - l.Info.Min;
        // The longest side sets both camera distance and grid spacing: at size 2 the camera sits
        // (2.34, 1.56, 2.86) from the centre.
        float size = MathF.Max(ext.X, MathF.Max(ext.Y, ext.Z));
        var centre = (l.Info.Max + l.Info.Min) / 2;
        int pw = w / clips.Count;
        var targets = clips.Select(_ => Raylib.LoadRenderTexture(pw, h)).ToArray();
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < clips.Count; i++)
            {
                var cam = new Camera3D
                {
                    Position = centre + new Vector3(0.9f, 0.6f, 1.1f) * size * 1.3f, Target = centre, Up = Vector3.UnitY,
                    FovY = 40, Projection = CameraProjection.Perspective,
                };
                string clip = clips[i];
                Offscreen(targets[i], cam, () =>
                {
                    Raylib.DrawGrid(10, size / 4);
                    // A moment 35% into the clip stands for the whole of it.
                    float t = clip == "" ? 0 : l.Info.Clips[clip].Duration * 0.35f;
                    if (clip == "") Raylib.DrawModel(l.Model, Vector3.Zero, 1, Color.White);
                    else DrawPosed(l, clip, t, Vector3.Zero, 1);
                });
            }
            Raylib.BeginDrawing();
            Background(w, h);
            for (int i = 0; i < clips.Count; i++) Blit(targets[i], i * pw, 0);
            for (int i = 0; i < clips.Count; i++) Raylib.DrawText(clips[i], i * pw + 12, 44, 20, Color.LightGray);
            Raylib.DrawText(l.Name, 12, 12, 28, Color.White);
            Raylib.EndDrawing();
        }
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, Path.Combine(dir, l.Name.Replace(' ', '_') + ".png"));
        Raylib.UnloadImage(img);
        foreach (var t in targets) Raylib.UnloadRenderTexture(t);
    }

    static int Live(List<Loaded> models)
    {
        int index = 0;
        float t = 0;
        string[] sequence = ["Appear", "Idle", "Attack", "Idle"];
        int step = 0;
        while (!Raylib.WindowShouldClose())
        {
            var l = models[index];
            // A clip the model lacks still takes one second, so the sequence moves on.
            float duration = l.Info.Clips.TryGetValue(sequence[step], out var c) ? c.Duration : 1;
            t += Raylib.GetFrameTime();
            if (t > duration)
            {
                t = 0;
                // The next model comes only after the whole sequence, and after the last model the
                // first one returns.
                if (++step == sequence.Length) { step = 0; index = (index + 1) % models.Count; }
            }
            // Skipping restarts the sequence. Since index may have changed in this pass, the
            // drawing below looks the model up again and doesn't use l.
            if (Raylib.IsKeyPressed(KeyboardKey.Right)) { index = (index + 1) % models.Count; step = 0; t = 0; }
            Raylib.BeginDrawing();
            Background(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            float mh = MathF.Max(0.5f, models[index].Info.Height);
            Raylib.BeginMode3D(CameraFor(mh));
            Stage(1);
            DrawPosed(models[index], sequence[step], t, Vector3.Zero, 1);
            Raylib.EndMode3D();
            Raylib.DrawText($"{models[index].Name}  -  {sequence[step]}", 20, 20, 28, Color.White);
            Raylib.DrawText("right arrow: next model", 20, 56, 18, Color.LightGray);
            Raylib.EndDrawing();
        }
        return 0;
    }
}
