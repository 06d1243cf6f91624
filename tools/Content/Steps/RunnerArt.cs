/*
 * Builds the runner's models from simple shapes and saves each as a .glb: motorbikes, a road
 * segment, tiles and a boss. Run calls one method per model, and each adds joints, parent before
 * child, hangs shapes on them in coordinates relative to the joint, adds clips if the model moves,
 * and fills Extras. A clip's function receives a joint index and a time and picks the pose by the
 * joint's Role, so the role strings in AddJoint and in the clip must match, or the joint stays at
 * rest.
 */
using System.Numerics;
using Tavro.Tools.Content.Gltf;
using static Tavro.Tools.Content.Gltf.Motion;

namespace Tavro.Tools.Content;

/// <summary>The runner's models: motorbikes "Moto/Moto&lt;id&gt;", the ground segment, one template per tile type
/// (named as the tile table names them) and the boss "Boss/Boss1". Forward is +Z, the rider travels towards -Z
/// relative to the world that streams past.</summary>
public sealed class RunnerArtStep : IContentStep
{
    public string Name => "runner";
    public int Order => 10;

    public void Run(ContentContext ctx)
    {
        var cat = ctx.Catalog;
        foreach (int id in cat.MotoIds) Moto(id).Save(ctx.PathOf("Moto", $"Moto{id}.glb"));
        Ground().Save(ctx.PathOf("Runner", "Ground.glb"));
        // The type picks the shape, while the template names both the model and its file.
        foreach (var (type, template) in cat.TileTemplates) Tile(type, template).Save(ctx.PathOf("Runner", template + ".glb"));
        Boss(1).Save(ctx.PathOf("Boss", "Boss1.glb"));
        Console.WriteLine($"  {cat.MotoIds.Count} motorbikes, ground, {cat.TileTemplates.Count} tiles, boss");
    }

    static Rgba C(byte r, byte g, byte b) => new(r, g, b);

    /// <summary>
    /// Colour, axle distance and build come from arithmetic on id, so a new id gets a bike without
    /// further code.
    /// </summary>
    public static ModelBuilder Moto(int id)
    {
        var rng = new Rng(id.ToString(), "moto");
        var m = new ModelBuilder("Moto" + id);
        // Steps of 97 degrees spread the paint colours: 107 for id 1, 204 for id 2, 301 for id 3.
        // The trim lies 40 degrees further on.
        float hue = id * 97 + 10;
        var paint = Rgba.From(Art.Hsv(hue, 0.75f, 0.85f));
        var trim = Rgba.From(Art.Hsv(hue + 40, 0.5f, 1f));
        var dark = C(35, 35, 40); var metal = C(175, 178, 185);
        // len is the distance between the axles: 1.65 for id 1, 1.8 for id 2, 1.5 for id 3, then
        // the cycle repeats. heavy widens the hull and wheels of id 3 only.
        float len = 1.5f + 0.15f * (id % 3), heavy = id == 3 ? 1.3f : 1f;
        int root = m.AddJoint("Root", -1, Vector3.Zero, "root");
        int body = m.AddJoint("Body", root, new Vector3(0, 0.55f, 0), "body");
        m.Ellipsoid(body, new(0, 0.05f, 0.15f), new(0.2f * heavy, 0.17f, 0.4f), paint);
        m.Box(body, new(0, -0.05f, -0.25f), new(0.24f * heavy, 0.12f, 0.55f), dark);
        m.Box(body, new(0, 0.12f, -0.35f), new(0.26f, 0.06f, 0.45f), C(60, 45, 40));
        m.Box(body, new(0, -0.12f, 0.05f), new(0.3f * heavy, 0.22f, 0.35f), metal);
        m.Tube(body, new(0.12f, -0.2f, -0.05f), new(0.14f, -0.15f, -0.75f), 0.045f, 0.055f, metal, 8);
        m.Tube(body, new(0, 0.1f, 0.45f), new(0, 0.45f, 0.55f), 0.03f, 0.03f, metal, 6);
        m.Tube(body, new(-0.32f, 0.45f, 0.5f), new(0.32f, 0.45f, 0.5f), 0.025f, 0.025f, dark, 6);
        m.Box(body, new(0, 0.28f, 0.62f), new(0.28f, 0.22f, 0.03f), trim, new Vector3(-0.4f, 0, 0));
        m.Ellipsoid(body, new(0, 0.12f, 0.62f), new(0.07f, 0.07f, 0.03f), C(255, 250, 210));
        m.Box(body, new(0, 0.02f, -0.78f), new(0.18f, 0.05f, 0.05f), C(230, 40, 40));
        if (id % 2 == 1) m.Fan(body, [new(0, 0.2f, -0.6f), new(0, 0.55f, -0.9f), new(0, 0.22f, -0.85f)], 0.03f, trim);
        // Rider.
        int rider = m.AddJoint("Rider", body, new Vector3(0, 0.2f, -0.2f), "rider");
        m.Ellipsoid(rider, new(0, 0.25f, 0.08f), new(0.16f, 0.24f, 0.13f), C(40, 40, 60), new Vector3(0.5f, 0, 0));
        m.Ellipsoid(rider, new(0, 0.58f, 0.24f), new(0.13f), trim);
        m.Box(rider, new(0, 0.58f, 0.36f), new(0.18f, 0.07f, 0.03f), C(20, 20, 30));
        foreach (float s in new[] { 1f, -1f })
        {
            // The hands end at (0.3, 0.27, 0.68) from the rider joint, which is (0.3, 0.47, 0.48)
            // from the body, close to the handlebar ends at (0.32, 0.45, 0.5). Moving only the
            // rider or only the bar pulls them apart.
            m.Tube(rider, new(s * 0.15f, 0.38f, 0.12f), new(s * 0.3f, 0.27f, 0.68f), 0.045f, 0.04f, C(40, 40, 60), 6);
            m.Tube(rider, new(s * 0.1f, 0.05f, 0.05f), new(s * 0.2f, -0.15f, 0.35f), 0.06f, 0.05f, C(50, 50, 70), 6);
        }
        foreach (var (name, z) in new[] { ("WheelF", len / 2), ("WheelB", -len / 2) })
        {
            // Wheels hang on Root instead of Body, so they stay on the road while the body bobs.
            // The joint height of 0.32 equals the tyre radius, which puts the lowest point at y =
            // 0.
            int w = m.AddJoint(name, root, new Vector3(0, 0.32f, z), "wheel");
            m.Tube(w, new(-0.09f * heavy, 0, 0), new(0.09f * heavy, 0, 0), 0.32f, 0.32f, dark, 16);
            m.Tube(w, new(-0.1f * heavy, 0, 0), new(0.1f * heavy, 0, 0), 0.16f, 0.16f, metal, 10);
            // Each bar passes through the hub and makes two spokes, so three bars 60 degrees apart
            // give six. Angles for Box are in radians, while Q in the clips takes degrees.
            for (int k = 0; k < 3; k++) m.Box(w, Vector3.Zero, new(0.05f, 0.58f, 0.05f), trim, new Vector3(k * MathF.PI / 3, 0, 0));
        }
        // The fork ends at 0.55 - 0.23 = 0.32 above the road, the height of the front axle, and
        // its z follows len.
        m.Tube(body, new(0, -0.15f, 0.4f), new(0, -0.23f, len / 2), 0.035f, 0.035f, metal, 6);
        // Lies 0.05 behind the end of the exhaust pipe, so moving the pipe means moving this too.
        m.AddAnchor("ExhaustPoint", body, new(0.14f, -0.15f, -0.8f));
        // The wheels turn 360 * 2 degrees over the one second clip. Whole turns let the loop close
        // without a jump, so a new speed or clip length should keep the product a multiple of 360.
        m.Clips.Add(new Clip("Idle", 1f, (j, t) => m.Joints[j].Role switch
        {
            "wheel" => new Pose(Vector3.Zero, Q(360 * t * 2), Vector3.One),
            "body" => new Pose(new Vector3(0, 0.01f * Wave(t, 0.25f), 0), Q(0.8f * Wave(t, 0.5f)), Vector3.One),
            "rider" => new Pose(new Vector3(0, 0.008f * Wave(t, 0.25f, 0.2f), 0), Pose.Rest.Rotate, Vector3.One),
            _ => Pose.Rest,
        }, []));
        m.Extras["kind"] = "moto";
        m.Extras["id"] = id;
        // Axle distance plus the wheel radius of 0.32 at both ends: 2.29 for id 1.
        m.Extras["length"] = len + 0.64f;
        return m;
    }

    /// <summary>
    /// Ground places five kerb blocks and dashes at a spacing of 2, which fills the length of 10,
    /// so a new length needs a new count. The End tile takes its width from GroundWidth.
    /// </summary>
    public const float GroundLength = 10, GroundWidth = 6;

    public static ModelBuilder Ground()
    {
        var m = new ModelBuilder("Ground");
        int root = m.AddJoint("Root", -1, Vector3.Zero, "root");
        // Centred 0.05 down with a height of 0.1, so the road surface is at y = 0, where the tiles
        // stand.
        m.Box(root, new(0, -0.05f, 0), new(GroundWidth, 0.1f, GroundLength), C(62, 64, 72));
        for (int s = -1; s <= 1; s += 2)
        {
            m.Box(root, new(s * (GroundWidth / 2 + 0.6f), -0.1f, 0), new(1.2f, 0.1f, GroundLength), C(70, 120, 60));
            m.Box(root, new(s * (GroundWidth / 2 + 0.05f), 0.08f, 0), new(0.1f, 0.16f, GroundLength), C(220, 220, 225));
            // Block centres run -4, -2, 0, 2, 4, and the next segment's first lies at 6, so the
            // rhythm carries on across the joint. The blocks are slightly wider and higher than
            // the kerb, which keeps their faces from coinciding with it.
            for (int k = 0; k < 5; k++)
                m.Box(root, new(s * (GroundWidth / 2 + 0.05f), 0.1f, -GroundLength / 2 + 1 + k * 2), new(0.12f, 0.17f, 1f), C(210, 50, 50));
        }
        // Lines at x = -1 and x = 1 split the road into three lanes of 2. The dashes rise 0.01
        // above the surface so that the two do not share a plane.
        for (int lane = -1; lane <= 1; lane += 2)
            for (int k = 0; k < 5; k++)
                m.Box(root, new(lane * GroundWidth / 6, 0.005f, -GroundLength / 2 + 1 + k * 2), new(0.12f, 0.01f, 1.1f), C(240, 230, 170));
        // Lamp posts give the stream of segments a sense of speed.
        foreach (float s in new[] { 1f, -1f })
        {
            m.Tube(root, new(s * (GroundWidth / 2 + 0.7f), 0, 0), new(s * (GroundWidth / 2 + 0.7f), 2.2f, 0), 0.06f, 0.05f, C(90, 95, 105), 6);
            m.Tube(root, new(s * (GroundWidth / 2 + 0.7f), 2.2f, 0), new(s * (GroundWidth / 2 + 0.2f), 2.3f, 0), 0.05f, 0.05f, C(90, 95, 105), 6);
            m.Ellipsoid(root, new(s * (GroundWidth / 2 + 0.2f), 2.25f, 0), new(0.12f, 0.06f, 0.12f), C(255, 240, 190));
        }
        m.Extras["kind"] = "ground";
        m.Extras["length"] = GroundLength;
        m.Extras["width"] = GroundWidth;
        return m;
    }

    /// <summary>
    /// Types are matched exactly as spelled here, Missle included. An unlisted type still returns a
    /// model, with a root joint and Extras but no shapes.
    /// </summary>
    public static ModelBuilder Tile(string type, string template)
    {
        var m = new ModelBuilder(template);
        int root = m.AddJoint("Root", -1, Vector3.Zero, "root");
        // Stays -1 for tiles that stand still; only a tile that sets it gets the Idle clip.
        int spin = -1;
        switch (type)
        {
            case "Can_Destroy":
                // Crates stacked loosely: drive through and they burst.
                foreach (var (x, y, z) in new[] { (-0.3f, 0.3f, 0f), (0.32f, 0.3f, 0.05f), (0f, 0.9f, 0f) })
                {
                    // The turn comes from x: -0.15 and 0.16 radians for the lower crates and none
                    // for the top one. The darker boxes measure 0.64 against 0.6, so they stand
                    // out 0.02 on each side as bands.
                    m.Box(root, new(x, y, z), new(0.6f, 0.6f, 0.6f), C(170, 120, 60), new Vector3(0, x * 0.5f, 0));
                    m.Box(root, new(x, y, z), new(0.64f, 0.1f, 0.64f), C(120, 80, 40), new Vector3(0, x * 0.5f, 0));
                    m.Box(root, new(x, y, z), new(0.1f, 0.64f, 0.64f), C(120, 80, 40), new Vector3(0, x * 0.5f, 0));
                }
                break;
            case "Cant_Destroy":
                m.Box(root, new(0, 0.5f, 0), new(1.5f, 1f, 0.5f), C(150, 150, 155));
                // The stripes fill z 0.25 to 0.27, directly on the block's +Z face; the opposite
                // face stays plain.
                for (int k = 0; k < 4; k++) m.Box(root, new(-0.56f + k * 0.375f, 0.75f, 0.26f), new(0.18f, 0.3f, 0.02f), k % 2 == 0 ? C(230, 50, 40) : C(245, 245, 245));
                m.Box(root, new(0, 0.05f, 0), new(1.7f, 0.1f, 0.7f), C(100, 100, 105));
                break;
            case "Card":
                spin = m.AddJoint("Spin", root, new Vector3(0, 0.8f, 0), "spin");
                m.Box(spin, Vector3.Zero, new(0.5f, 0.7f, 0.04f), C(200, 160, 70));
                // Centred at 0.022 with a thickness of 0.01, the panel is sunk 0.003 into the slab
                // and stands 0.007 proud of it. The back panel does the same at -Z.
                m.Box(spin, new(0, 0.05f, 0.022f), new(0.4f, 0.4f, 0.01f), C(80, 130, 210));
                m.Box(spin, new(0, 0.05f, -0.022f), new(0.4f, 0.55f, 0.01f), C(120, 60, 40));
                m.Ellipsoid(spin, new(0, 0.05f, 0.03f), new(0.1f, 0.1f, 0.01f), C(255, 240, 150));
                break;
            case "Oil":
                spin = m.AddJoint("Spin", root, new Vector3(0, 0.55f, 0), "spin");
                m.Tube(spin, new(0, -0.4f, 0), new(0, 0.4f, 0), 0.3f, 0.3f, C(40, 130, 60), 14);
                foreach (float y in new[] { -0.2f, 0.2f }) m.Tube(spin, new(0, y - 0.02f, 0), new(0, y + 0.02f, 0), 0.31f, 0.31f, C(30, 90, 45), 14);
                m.Ellipsoid(spin, new(0, 0.05f, 0.29f), new(0.1f, 0.14f, 0.03f), C(250, 220, 60));
                m.Tube(spin, new(0.12f, 0.4f, 0), new(0.12f, 0.48f, 0), 0.05f, 0.05f, C(60, 60, 60), 8);
                break;
            case "Missle":
                // The joint name matches the other moving tiles, but the role differs: the missile
                // rolls about its long axis instead of turning upright.
                spin = m.AddJoint("Spin", root, new Vector3(0, 0.6f, 0), "missile");
                m.Tube(spin, new(0, 0, -0.6f), new(0, 0, 0.4f), 0.14f, 0.14f, C(210, 210, 215), 12);
                m.Tube(spin, new(0, 0, 0.4f), new(0, 0, 0.75f), 0.14f, 0, C(220, 50, 40), 12);
                for (int k = 0; k < 4; k++)
                {
                    float a = k * MathF.PI / 2;
                    var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                    m.Fan(spin, [d * 0.12f + new Vector3(0, 0, -0.6f), d * 0.35f + new Vector3(0, 0, -0.65f), d * 0.12f + new Vector3(0, 0, -0.3f)], 0.02f, C(220, 50, 40));
                }
                // The joint sits at the tail and both cones start at its origin, so scaling z in
                // the clip stretches the flame backwards while its base stays attached.
                int flame = m.AddJoint("Flame", spin, new Vector3(0, 0, -0.6f), "flame");
                m.Tube(flame, Vector3.Zero, new(0, 0, -0.45f), 0.11f, 0, C(255, 170, 40), 10);
                m.Tube(flame, Vector3.Zero, new(0, 0, -0.25f), 0.07f, 0, C(255, 245, 180), 8);
                break;
            case "End":
                foreach (float s in new[] { 1f, -1f })
                    m.Box(root, new(s * (GroundWidth / 2 - 0.1f), 1.4f, 0), new(0.25f, 2.8f, 0.25f), C(60, 60, 65));
                // Twelve squares of 0.46 cover 5.52, from x -2.75 to 2.77, which just fits between
                // the inner faces of the posts at 2.775 on either side. A new GroundWidth needs
                // another count or size. Adding k and r shifts the second row by one square.
                for (int k = 0; k < 12; k++)
                    for (int r = 0; r < 2; r++)
                        m.Box(root, new(-GroundWidth / 2 + 0.25f + k * 0.46f + 0.23f, 2.55f + r * 0.25f, 0), new(0.46f, 0.25f, 0.08f),
                            (k + r) % 2 == 0 ? C(20, 20, 20) : C(245, 245, 245));
                for (int k = 0; k < 12; k++)
                    m.Box(root, new(-GroundWidth / 2 + 0.25f + k * 0.46f + 0.23f, 0.006f, 0), new(0.46f, 0.012f, 0.5f), k % 2 == 0 ? C(20, 20, 20) : C(245, 245, 245));
                break;
        }
        // Over two seconds spin turns 180 * 2 = 360 degrees and missile 360 * 2 / 2 = 360, so both
        // loops end where they began.
        if (spin >= 0)
            m.Clips.Add(new Clip("Idle", 2f, (j, t) => m.Joints[j].Role switch
            {
                "spin" => new Pose(new Vector3(0, 0.08f * Wave(t, 1), 0), Q(0, 180 * t), Vector3.One),
                "missile" => new Pose(new Vector3(0, 0.03f * Wave(t, 0.5f), 0), Q(0, 0, 360 * t / 2), Vector3.One),
                "flame" => new Pose(Vector3.Zero, Pose.Rest.Rotate, new Vector3(1, 1, 1 + 0.3f * Wave(t, 0.1f))),
                _ => Pose.Rest,
            }, []));
        m.Extras["kind"] = "tile";
        m.Extras["tileType"] = type;
        // True for each type except Cant_Destroy, unlisted ones included.
        m.Extras["canDriveThrough"] = type != "Cant_Destroy";
        return m;
    }

    /// <summary>
    /// The shape is the same for any id, which goes only into the name and Extras. Cannons and eye
    /// are children of Body, so its movement carries them and the clips add their own on top.
    /// </summary>
    public static ModelBuilder Boss(int id)
    {
        var m = new ModelBuilder("Boss" + id);
        var hull = C(80, 60, 110); var plate = C(150, 130, 190); var glow = C(255, 90, 70); var metal = C(170, 175, 185);
        int root = m.AddJoint("Root", -1, Vector3.Zero, "root");
        int body = m.AddJoint("Body", root, new Vector3(0, 1.6f, 0), "body");
        m.Ellipsoid(body, Vector3.Zero, new(1.1f, 0.5f, 0.8f), hull);
        m.Ellipsoid(body, new(0, 0.25f, 0.1f), new(0.7f, 0.4f, 0.55f), plate);
        m.Ellipsoid(body, new(0, 0.3f, 0.55f), new(0.35f, 0.15f, 0.1f), glow);
        m.Box(body, new(0, -0.45f, 0), new(1.4f, 0.15f, 0.4f), metal);
        foreach (float s in new[] { 1f, -1f })
        {
            // s = 1 makes CannonL with BulletPoint0, s = -1 makes CannonR with BulletPoint1. Each
            // bullet point lies 0.05 in front of the glowing muzzle, which ends at z 0.95.
            int gun = m.AddJoint(s > 0 ? "CannonL" : "CannonR", body, new Vector3(s * 1.15f, -0.1f, 0.1f), "cannon", s);
            m.Ellipsoid(gun, Vector3.Zero, new(0.3f), hull);
            m.Tube(gun, Vector3.Zero, new(0, -0.05f, 0.9f), 0.14f, 0.11f, metal, 12);
            m.Tube(gun, new(0, -0.05f, 0.9f), new(0, -0.05f, 0.95f), 0.09f, 0.09f, glow, 12);
            m.AddAnchor("BulletPoint" + (s > 0 ? 0 : 1), gun, new(0, -0.05f, 1f));
            m.Fan(body, [new(s * 0.6f, 0.1f, -0.5f), new(s * 1.6f, 0.6f, -1.1f), new(s * 1.3f, 0.05f, -0.8f)], 0.05f, plate);
            m.Tube(body, new(s * 0.45f, -0.35f, -0.6f), new(s * 0.45f, -0.35f, -1.0f), 0.18f, 0.22f, metal, 10);
            m.Ellipsoid(body, new(s * 0.45f, -0.35f, -1.02f), new(0.16f, 0.16f, 0.04f), C(120, 200, 255));
        }
        // The eye has its own joint so that Idle can swing it up to 15 degrees sideways while the
        // body sways.
        int eye = m.AddJoint("Eye", body, new Vector3(0, 0.05f, 0.78f), "eye");
        m.Ellipsoid(eye, Vector3.Zero, new(0.22f, 0.22f, 0.08f), C(255, 230, 90));
        m.Ellipsoid(eye, new(0, 0, 0.06f), new(0.09f, 0.09f, 0.04f), C(30, 10, 10));
        m.Clips.Add(new Clip("Idle", 2f, (j, t) => m.Joints[j].Role switch
        {
            "body" => new Pose(new Vector3(0, 0.12f * Wave(t, 2), 0), Q(3 * Wave(t, 2, 0.25f), 0, 4 * Wave(t, 2, 0.1f)), Vector3.One),
            "eye" => new Pose(Vector3.Zero, Q(0, 15 * Wave(t, 2)), Vector3.One),
            _ => Pose.Rest,
        }, []));
        // The cannons reach their furthest recoil at 0.08 seconds, the moment of the Fire event,
        // so those two times belong together. All keys are back at 0 by 0.6, which leaves the boss
        // in its rest pose.
        m.Clips.Add(new Clip("Attack", 0.6f, (j, t) => m.Joints[j].Role switch
        {
            "body" => new Pose(new Vector3(0, 0, Keys(t, (0, 0), (0.1f, -0.25f), (0.6f, 0))), Q(Keys(t, (0, 0), (0.1f, -8), (0.6f, 0))), Vector3.One),
            "cannon" => new Pose(new Vector3(0, 0, Keys(t, (0, 0), (0.08f, -0.3f), (0.5f, 0))), Pose.Rest.Rotate, Vector3.One),
            _ => Pose.Rest,
        }, [(0.08f, "Fire")]));
        // The body sinks 1.4 from its height of 1.6, drifts back and tips over, keeping full size
        // until 2.2 seconds and then shrinking. It ends at 0.01 because a scale of zero cannot be
        // inverted. The keys do not return to rest, so the last frame differs from the first.
        m.Clips.Add(new Clip("Dead", 3f, (j, t) => m.Joints[j].Role switch
        {
            "body" => new Pose(new Vector3(0, Keys(t, (0, 0), (1, -0.4f), (3, -1.4f)), Keys(t, (0, 0), (3, -2))),
                Q(Keys(t, (0, 0), (3, 35)) + 6 * Wave(t, 0.2f), 0, Keys(t, (0, 0), (3, -50))), new Vector3(Keys(t, (0, 1), (2.2f, 1), (3, 0.01f)))),
            _ => Pose.Rest,
        }, []));
        m.Extras["kind"] = "boss";
        m.Extras["id"] = id;
        m.Extras["effects"] = new System.Text.Json.Nodes.JsonObject { ["dead"] = "FxBossDead", ["bullet"] = "FxBulletFlame", ["explosion"] = "FxBlastFlame" };
        return m;
    }
}
