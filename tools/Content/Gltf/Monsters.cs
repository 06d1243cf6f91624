/*
 * Turns a card into a rigged, coloured and animated monster model: Build chooses a body plan by
 * monster type and returns a ModelBuilder holding shapes, joints, anchors, clips and metadata. The
 * steps run in a fixed order, because the plan fills a shared Slots object with attachment points
 * and free or taken flags that MonsterFeatures.Decorate and AttackParts then use. One Rng seeded
 * from the card name passes through palette, plan and decoration, so adding or moving a draw
 * changes what later draws give. Plans and clips meet through joint roles and Side: a plan tags a
 * joint "wing" or "tail", and Appear, Idle and Attack choose its motion from that tag. Body
 * lengths are mostly multiples of the size h, with +X as the left side, +Y up and +Z forward.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using static Tavro.Tools.Content.Gltf.Motion;

namespace Tavro.Tools.Content.Gltf;

/// <summary>
/// Decides three things together: which extra part AttackParts tries to add, which events AddClips
/// places in the attack clip, and which branch of Attack moves the joints. A new value needs a
/// decision in all three, since AddClips treats an unlisted style as Ranged and Attack moves
/// whatever is not Melee by the charge-and-shoot keys.
/// </summary>
public enum AttackStyle { Ranged, Beam, Melee }

/// <summary>Builds each card's monster from shaped parts chosen by its monster type, coloured by its attribute,
/// with the four clips the animator needs and the attack events placed where the motion fits.</summary>
public static class Monsters
{
    /// <summary>
    /// The event names that the attack clips may raise. AddClips spells the same strings by hand,
    /// so a rename has to be made in both places; between them its three styles use all eight.
    /// </summary>
    public static readonly string[] EntryPoints =
        ["StartCharge", "EndCharge", "AttackEffect", "AttackEffectLoop", "EndAttackEffectLoop", "SwordAttack", "SwordAttackSpecial", "EffectDash"];

    /// <summary>
    /// Clip names are shared by the clips made in AddClips and by the "animator" metadata written
    /// in Build, so using the constants keeps the two in step.
    /// </summary>
    public const string ClipAppear = "Appear", ClipIdle = "Idle", ClipDefIdle = "DefIdle", ClipAttack = "Attack";

    /// <summary>
    /// Matching is exact and case-sensitive, on the spellings the card data uses, odd ones
    /// included. DRAGON, AQUA, PYRO, FAIRY and SPELLCASTER have no arm here and reach Ranged
    /// through the default, as does a type that is not known at all.
    /// </summary>
    public static AttackStyle StyleOf(string type) => type switch
    {
        "WARRIOR" or "BEAST" or "FIEND" or "ROCK" or "DINOSOUR" => AttackStyle.Melee,
        "MACHINE" or "PSYCHIC" or "DEVINEBEAST" => AttackStyle.Beam,
        _ => AttackStyle.Ranged,
    };

    /// <summary>
    /// One monster's colours, made once in PaletteOf and passed to the plan, the decoration and the
    /// attack parts. Being plain mutable fields, they can be set in part: Flame builds a second
    /// palette with Glow alone for its eyes.
    /// </summary>
    public sealed class Palette
    {
        /// <summary>
        /// Main and Dark carry the bulk of the body, Light the belly and extremities, Accent the
        /// contrasting trim, Glow the eyes and energy parts, and Metal is the same grey for every
        /// card.
        /// </summary>
        public Rgba Main, Light, Dark, Accent, Glow, Metal;
    }

    /// <summary>
    /// Takes the first draw from the monster's Rng, so it has to run before the body plan for a
    /// card to keep its shape.
    /// </summary>
    public static Palette PaletteOf(CardEntry card, Rng rng)
    {
        var (main, light, dark) = Art.ColoursOf(card.Attribute);
        // SkiaSharp gives hue in degrees and saturation and value from 0 to 100, hence the
        // division by 100 where they are passed back as fractions.
        main.ToHsv(out float h, out float s, out float v);
        // Moves the hue by up to 18 degrees either way so that cards of one attribute differ a
        // little. Main and Accent share the shift and stay opposite each other: hue 20 with shift
        // 10 gives Main 30 and Accent 210. Light, Dark and Glow do not take the shift.
        float shift = rng.Range(-18, 18);
        return new Palette
        {
            Main = Rgba.From(Art.Hsv(h + shift, s / 100, v / 100)),
            Light = Rgba.From(light),
            Dark = Rgba.From(Art.Mix(dark, SkiaSharp.SKColors.Black, 0.1f)),
            Accent = Rgba.From(Art.Hsv(h + 180 + shift, 0.55f, 0.85f)),
            Glow = Rgba.From(Art.Hsv(h + 30, 0.3f, 1f)),
            Metal = new Rgba(170, 172, 180),
        };
    }

    /// <summary>
    /// Runs the whole build for one card. The order matters: the body plan must fill the slots
    /// before Decorate and AttackParts read them, and the shapes must be in place before Bounds is
    /// used to size the shadow, place AttackPoint and scale the clips.
    /// </summary>
    public static ModelBuilder Build(CardEntry card, Catalog catalog)
    {
        // The card name is the seed, so the variation below is tied to the name and not to the
        // order in which cards are built.
        var rng = new Rng(card.Name, "monster");
        var pal = PaletteOf(card, rng);
        var look = new Look(card);
        // The model and its detail atlas both take the card name. The builder carries a current
        // Tile and a current part name, and shapes added later fall under whatever was set last.
        var m = new ModelBuilder(card.Name) { Smoothness = 1.25f, DetailAtlas = SurfaceAtlas.Make(card.Name) };
        var style = StyleOf(card.TypeMonter);
        // Bigger stars make a bigger monster, within what fits on a card.
        float size = 0.85f + 0.04f * Math.Clamp(card.Star, 1, 12);
        // The root has parent index -1 and sits at the ground origin. Anything hung directly from
        // it, such as halos, rings and the shadow, does not inherit the body's bob or tilt.
        int root = m.AddJoint("Root", -1, Vector3.Zero, "root");
        var slots = new Slots { Base = (root, Vector3.Zero) };
        // Sets the surface for the shapes the plan adds. A plan or helper that changes Tile has to
        // put it back, as Wings does, or the rest of the body changes surface.
        m.Tile = SkinOf(card.TypeMonter, card.Attribute);
        // The guarded AQUA case must come before the plain one, which takes the remaining AQUA
        // cards. An unknown type falls to the Warrior plan while StyleOf calls it Ranged, so it
        // gets a warrior's body with the charge-and-shoot attack.
        switch (card.TypeMonter)
        {
            case "DRAGON": Dragon(m, root, rng, pal, size, divine: false, look, slots); break;
            case "DEVINEBEAST": Dragon(m, root, rng, pal, size, divine: true, look, slots); break;
            case "BEAST": Quadruped(m, root, rng, pal, size, card.Name, look, slots); break;
            case "DINOSOUR": Dinosaur(m, root, rng, pal, size, look, slots); break;
            case "AQUA" when look.Whale: Whale(m, root, rng, pal, size, look, slots); break;
            case "AQUA": Serpent(m, root, rng, pal, size, look, slots); break;
            case "MACHINE": Machine(m, root, rng, pal, size, look, slots); break;
            case "ROCK": Golem(m, root, rng, pal, size, look, slots); break;
            case "PYRO": Flame(m, root, rng, pal, size, look, slots); break;
            case "PSYCHIC": Mind(m, root, rng, pal, size, look, slots); break;
            // The 0.75 factor, like the 0.85 for a young caster below, applies to the body plan's
            // h alone; Decorate and AttackParts still receive the plain size.
            case "FAIRY": Humanoid(m, root, rng, pal, size * 0.75f, HumanKind.Fairy, look, slots); break;
            case "SPELLCASTER": Humanoid(m, root, rng, pal, look.Young ? size * 0.85f : size, HumanKind.Caster, look, slots); break;
            case "FIEND": Humanoid(m, root, rng, pal, size, HumanKind.Fiend, look, slots); break;
            default: Humanoid(m, root, rng, pal, size, HumanKind.Warrior, look, slots); break;
        }
        // Drops the creature's skin before features and attack parts are added, so orbs, claws and
        // ornaments do not start out with scales or fur.
        m.Tile = SurfaceAtlas.Plain;
        MonsterFeatures.Decorate(m, look, slots, pal, size, rng);
        AttackParts(m, style, look, slots, pal, size);
        // The shadow rides on a joint of its own that follows the body across the ground (dashes, hops).
        var (lo, hi) = m.Bounds();
        // Its parent is the root and not the body, so it does not rise, sink or tilt with the
        // body; ShadowUnder copies just the sideways and forward motion to it.
        int shadow = m.AddJoint("Shadow", root, Vector3.Zero, "shadow");
        // The shadow is centred on the origin, so the side that sticks out further sets its
        // radius. With X from -0.5 to 0.4 the reach is 0.5 and the radius 0.425. The 0.2 * size
        // floor keeps a thin monster from losing its shadow, and the 0.6 cap limits a wide one,
        // taking effect from a reach of about 0.71.
        float reach = MathF.Max(MathF.Max(-lo.X, hi.X), 0.2f * size), depth = MathF.Max(MathF.Max(-lo.Z, hi.Z), 0.2f * size);
        m.ContactShadow(shadow, MathF.Min(reach * 0.85f, 0.6f), MathF.Min(depth * 0.85f, 0.6f));
        var (_, max) = m.Bounds();
        // Half the monster's height and 1.2 units in front of it. It hangs from the root, so the
        // dash and lunge of the body do not move it.
        m.AddAnchor("AttackPoint", root, new Vector3(0, max.Y * 0.5f, 1.2f));
        // Comes after the features and the shadow joint, because the clip code scales its motion
        // by the finished model's height and finds joints by index and name.
        AddClips(m, style, card.TypeMonter);

        var fx = catalog.EffectsOf(card);
        m.Extras["kind"] = "monster";
        m.Extras["card"] = card.Name;
        m.Extras["monsterType"] = card.TypeMonter;
        m.Extras["attribute"] = card.Attribute;
        m.Extras["attackStyle"] = style.ToString();
        // These names have to match the clips made in AddClips. The same pair of idles is written
        // as two separate arrays because a JsonNode can have only one parent.
        m.Extras["animator"] = new JsonObject
        {
            ["Appear"] = ClipAppear, ["Attack"] = ClipAttack,
            ["TypeIdle"] = new JsonArray(ClipIdle, ClipDefIdle), ["loops"] = new JsonArray(ClipIdle, ClipDefIdle),
        };
        // Charge, bullet, explosion and aura come from the catalog for this card, while the dash
        // effect is the same for every monster.
        m.Extras["effects"] = new JsonObject
        {
            ["charge"] = fx.Charge, ["bullet"] = fx.Bullet, ["explosion"] = fx.Explosion, ["dash"] = "FxDash", ["aura"] = fx.Aura,
        };
        m.Extras["sounds"] = new JsonObject
        {
            ["charge"] = "monster_charge", ["attackEffect"] = "monster_shoot", ["swordNormal"] = "monster_sword", ["swordSpecial"] = "monster_sword_heavy",
        };
        // Anchors are gathered by name prefix, so a body plan controls how many charge and bullet
        // points there are simply by what it adds. The "ChargePoint" prefix also matches the
        // "ChargePointHead" that Humanoid adds.
        m.Extras["anchors"] = new JsonObject
        {
            ["charge"] = new JsonArray(m.Anchors.Where(a => a.Name.StartsWith("ChargePoint")).Select(a => (JsonNode)a.Name).ToArray()),
            ["bullet"] = new JsonArray(m.Anchors.Where(a => a.Name.StartsWith("BulletPoint")).Select(a => (JsonNode)a.Name).ToArray()),
            ["attack"] = "AttackPoint",
        };
        m.Extras["height"] = max.Y;
        return m;
    }

    /// <summary>Surface detail by what the creature is made of, then what it is wrapped in.</summary>
    static int SkinOf(string type, string attribute) => type switch
    {
        "DRAGON" or "DINOSOUR" or "AQUA" => SurfaceAtlas.Scales,
        "MACHINE" or "WARRIOR" => SurfaceAtlas.Plates,
        "BEAST" => SurfaceAtlas.Fur,
        "ROCK" => SurfaceAtlas.Stone,
        "SPELLCASTER" or "PSYCHIC" or "DEVINEBEAST" => SurfaceAtlas.Runes,
        _ => attribute is "EARTH" ? SurfaceAtlas.Stone : attribute is "DARK" or "DIVINE" ? SurfaceAtlas.Runes : SurfaceAtlas.Plain,
    };

    /// <summary>How it fights shows on it: claws on a free hand for close combat, a focus orb for shots, an emitter for beams.</summary>
    static void AttackParts(ModelBuilder m, AttackStyle style, Look look, Slots s, Palette p, float h)
    {
        // The flags decide whether anything appears. Of the melee plans, Dinosaur leaves the right
        // hand free and can get claws; of the ranged ones, Fairy leaves it free and can get the
        // orb. Machine leaves the head free for an emitter, whereas the divine dragon and Mind
        // mark it taken. Decorate runs first and shares the same slots.
        if (style == AttackStyle.Melee && s.HandRFree)
        {
            m.Part("claws");
            // Slot positions are relative to their joint, so the claws are hung on that joint and
            // move with the arm. The term k - 1 gives -1, 0 and 1, which fans the three claws
            // evenly about the hand.
            var (j, at) = s.HandR;
            for (int k = 0; k < 3; k++)
                m.Tube(j, at, at + new Vector3((k - 1) * 0.025f * h, -0.07f * h, 0.06f * h), 0.012f * h, 0, new Rgba(236, 228, 205), 5);
        }
        else if (style == AttackStyle.Ranged && s.HandRFree)
        {
            m.Part("focus orb");
            var (j, at) = s.HandR;
            m.Ellipsoid(j, at + new Vector3(0, -0.03f * h, 0.05f * h), new(0.035f * h), p.Glow, seg: 10, rings: 6);
        }
        else if (style == AttackStyle.Beam && s.HeadFree)
        {
            m.Part("emitter");
            var (j, at) = s.Face;
            m.Tube(j, at, at + new Vector3(0, 0, 0.04f * h), 0.03f * h, 0.02f * h, p.Metal, 10);
            // The glowing bead is centred 0.045h forward, just past the tube's end at 0.04h, so it
            // shows as a lit tip instead of being buried in the metal.
            m.Ellipsoid(j, at + new Vector3(0, 0, 0.045f * h), new(0.02f * h), p.Glow, seg: 8, rings: 5);
        }
        // Resets the part name so that later shapes are not filed under the last attack part.
        m.Part("body");
    }

    // ---------------------------------------------------------------- body plans

    enum HumanKind { Warrior, Caster, Fiend, Fairy }

    /// <summary>
    /// Looks for each word anywhere in the name, ignoring case, and not for whole words: "Elk" is
    /// also found in "Whelk". One match is enough, and an empty word list gives false.
    /// </summary>
    static bool Says(string name, params string[] words) => words.Any(w => name.Contains(w, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Places a mirrored pair at plus and minus spread from the given point. It reads nothing from
    /// the palette but Glow, which is what lets Flame pass a palette with no other colour set.
    /// </summary>
    static void Eyes(ModelBuilder m, int head, Vector3 at, float spread, float r, Palette p)
    {
        m.Ellipsoid(head, at + new Vector3(spread, 0, 0), new Vector3(r), p.Glow, seg: 6, rings: 4);
        m.Ellipsoid(head, at + new Vector3(-spread, 0, 0), new Vector3(r), p.Glow, seg: 6, rings: 4);
    }

    /// <summary>
    /// Adds a mirrored pair of wings, one joint to a side, so that the clips can flap them. The
    /// name is a prefix for the joints and should differ between pairs on one body: Dragon uses
    /// "Wing" and "WingBack". The bone colour matters for bat wings alone.
    /// </summary>
    static void Wings(ModelBuilder m, int parent, Vector3 at, float span, float height, Rgba col, Rgba bone, string name, bool bat)
    {
        // Membranes show veins, feathers show their bands, whatever the body is made of.
        int tile = m.Tile;
        // The caller's tile was saved just above and is put back at the end, because the plans go
        // on adding body shapes after the wings.
        m.Tile = bat ? SurfaceAtlas.Plain : SurfaceAtlas.Fur;
        foreach (float s in new[] { 1f, -1f })
        {
            // The last argument becomes the joint's Side, +1 for left and -1 for right. The clips
            // multiply roll by it, so both wings rise together instead of turning the same way.
            int w = m.AddJoint(name + (s > 0 ? "L" : "R"), parent, at + new Vector3(0.04f * s, 0, 0), "wing", s);
            if (bat)
            {
                // The outline starts at the joint's origin, so the membrane stays attached while
                // it flaps. The two bones below follow its first two edges, from the root to the
                // peak at half span and on to the tip; if the outline changes, they must change
                // with it.
                m.Fan(w, [Vector3.Zero, new(s * span * 0.5f, height, -0.05f), new(s * span, height * 0.6f, -0.15f),
                    new(s * span * 0.85f, 0, -0.2f), new(s * span * 0.5f, -height * 0.15f, -0.18f), new(s * span * 0.2f, -height * 0.1f, -0.1f)], 0.015f, col);
                m.Tube(w, Vector3.Zero, new(s * span * 0.5f, height, -0.05f), 0.02f, 0.012f, bone, 6);
                m.Tube(w, new(s * span * 0.5f, height, -0.05f), new(s * span, height * 0.6f, -0.15f), 0.012f, 0.004f, bone, 6);
            }
            else
            {
                m.Fan(w, [Vector3.Zero, new(s * span * 0.3f, height, -0.02f), new(s * span, height * 0.8f, -0.08f),
                    new(s * span * 0.9f, height * 0.2f, -0.1f), new(s * span * 0.4f, -height * 0.4f, -0.05f)], 0.012f, col);
            }
        }
        m.Tile = tile;
    }

    /// <summary>
    /// Shared plan for warriors, casters, fiends and fairies. It builds torso, head, arms and legs
    /// first and records the slots, then the switch adds what sets the kind apart and marks the
    /// places it has used. Veil and Young change the proportions for any kind.
    /// </summary>
    static void Humanoid(ModelBuilder m, int root, Rng rng, Palette p, float h, HumanKind kind, Look look, Slots slots)
    {
        float lift = kind == HumanKind.Fairy ? 0.35f : 0;
        // Both branches take one draw, so the kind does not shift the random sequence here. The
        // factors below multiply: a veiled fiend ends between 0.68 and 0.84.
        float bulk = kind == HumanKind.Warrior ? rng.Range(1.05f, 1.25f) : rng.Range(0.85f, 1.05f);
        if (look.Veil) bulk *= 0.8f;
        if (look.Young) bulk *= 0.9f;
        // Long-limbed stalkers, short young couriers: the arm and leg lengths carry the character.
        float limb = look.Veil ? 1.3f : look.Young ? 0.85f : rng.Range(0.95f, 1.1f);
        float headK = look.Young ? 1.25f : look.Veil ? 0.85f : 1;
        // The hip height follows the leg length so that the feet meet the ground: with limb 1 the
        // hips are at 0.46h, the foot box is centred 0.44h below and is 0.04h tall, which puts the
        // sole at 0. The fairy's lift of 0.35 is then added to let it float, and is not scaled by
        // h.
        int body = m.AddJoint("Body", root, new Vector3(0, 0.46f * h * limb + lift, 0), "body");
        var cloth = kind == HumanKind.Caster ? p.Main : p.Dark;
        m.Part("torso");
        m.Ellipsoid(body, new(0, 0.18f * h, 0), new(0.15f * h * bulk, 0.2f * h, 0.1f * h * bulk), p.Main);
        m.Ellipsoid(body, new(0, 0.02f * h, 0), new(0.12f * h * bulk, 0.07f * h, 0.09f * h), cloth);
        m.Part("belt");
        m.Box(body, new(0, 0.05f * h, 0.0f), new(0.26f * h * bulk, 0.05f * h, 0.19f * h), p.Accent);
        int head = m.AddJoint("Head", body, new Vector3(0, 0.38f * h, 0), "head");
        m.Part("head");
        m.Ellipsoid(head, new(0, 0.08f * h, 0), new(0.085f * h * headK, 0.1f * h * headK, 0.09f * h * headK), kind == HumanKind.Warrior ? p.Metal : p.Light);
        Eyes(m, head, new(0, 0.09f * h, 0.075f * h * headK), 0.03f * h, 0.014f * h, p);
        m.AddAnchor("ChargePointHead", head, new Vector3(0, 0.22f * h, 0));
        // Slots record a joint and an offset from it, so whatever is attached there follows the
        // animation. The head offsets include headK, which keeps hats and faces on the surface of
        // a larger or smaller head.
        slots.HeadTop = (head, new Vector3(0, 0.16f * h * headK, 0));
        slots.Face = (head, new Vector3(0, 0.08f * h, 0.085f * h * headK));
        slots.HeadSize = 0.085f * h * headK;
        slots.Back = (body, new Vector3(0, 0.22f * h, -0.1f * h * bulk));
        slots.Chest = (body, new Vector3(0, 0.2f * h, 0.05f * h));
        foreach (float s in new[] { 1f, -1f })
        {
            string side = s > 0 ? "L" : "R";
            // The joint sits at the shoulder and the arm hangs down from it, so turning the joint
            // about X swings the whole arm, along with the hand and weapon.
            int arm = m.AddJoint("Arm" + side, body, new Vector3(s * 0.18f * h * bulk, 0.32f * h, 0), "arm", s);
            m.Part("arms");
            m.Ellipsoid(arm, Vector3.Zero, new(0.06f * h * bulk), kind == HumanKind.Warrior ? p.Metal : p.Main);
            m.Tube(arm, Vector3.Zero, new(s * 0.02f * h, -0.3f * h * limb, 0.02f * h), 0.04f * h * bulk, 0.03f * h, cloth);
            m.Ellipsoid(arm, new(s * 0.02f * h, -0.32f * h * limb, 0.02f * h), new(0.037f * h), p.Light);
            int leg = m.AddJoint("Leg" + side, body, new Vector3(s * 0.07f * h, 0, 0), "leg", s);
            m.Part("legs");
            m.Tube(leg, Vector3.Zero, new(0, -0.42f * h * limb, 0), 0.055f * h * bulk, 0.04f * h, kind == HumanKind.Caster ? p.Dark : cloth);
            m.Box(leg, new(0, -0.44f * h * limb, 0.03f * h), new(0.08f * h, 0.04f * h, 0.14f * h), p.Dark);
        }
        int armR = m.Find("ArmR"), armL = m.Find("ArmL");
        // These points repeat the position of the hand shapes added in the loop above, mirrored in
        // X. If the arm's shape changes, they must change too, or weapons and anchors will float
        // off the hand.
        var handR = new Vector3(-0.02f * h, -0.32f * h * limb, 0.02f * h);
        var handL = new Vector3(0.02f * h, -0.32f * h * limb, 0.02f * h);
        slots.HandR = (armR, handR);
        slots.HandL = (armL, handL);
        switch (kind)
        {
            case HumanKind.Warrior:
            {
                // The weapon has its own joint under the right arm, so it can turn in the hand
                // while following the swing. Warrior weapons are modelled along +Z, pointing
                // forward from the grip.
                int w = m.AddJoint("Weapon", armR, handR, "weapon", -1);
                slots.HandRFree = false;
                if (look.Lance)
                {
                    // A lance that is one great steel feather: a long shaft and a vane of barbs.
                    m.Part("feather lance");
                    float len = 0.95f * h;
                    m.Tube(w, new(0, 0, -0.1f * h), new(0, 0, len), 0.02f * h, 0.008f * h, p.Metal, 8);
                    m.Tube(w, new(0, 0, 0.02f * h), new(0, 0, 0.1f * h), 0.06f * h, 0.02f * h, p.Accent, 10);
                    for (int i = 0; i < 9; i++)
                    {
                        // The barbs run from 0.3h to 0.86h along the shaft. The sine makes the
                        // vane narrow at both ends and widest in the middle: about 0.022h for the
                        // first and last barb and 0.07h for the fifth. Using i + 1 over 10 keeps
                        // the end barbs from shrinking to nothing.
                        float z = (0.3f + i * 0.07f) * h, wv = 0.07f * h * MathF.Sin(MathF.PI * (i + 1) / 10);
                        m.Fan(w, [new(0, 0, z), new(wv, 0.01f * h, z - 0.06f * h), new(wv * 0.9f, 0.01f * h, z + 0.02f * h)], 0.006f, p.Light);
                        m.Fan(w, [new(0, 0, z), new(-wv, 0.01f * h, z - 0.06f * h), new(-wv * 0.9f, 0.01f * h, z + 0.02f * h)], 0.006f, p.Light);
                    }
                    m.AddAnchor("ChargePoint0", w, new(0, 0, len));
                    m.AddAnchor("BulletPoint0", w, new(0, 0, len));
                }
                else if (look.HookedBlades)
                {
                    m.Part("hooked blades");
                    // The array is built once before the loop, so the left weapon joint is added a
                    // single time. The factor sx mirrors the hooks between the hands. The charge
                    // and bullet anchors go on the right blade.
                    foreach (var (joint, sx) in new[] { (w, 1f), (m.AddJoint("WeaponL", armL, handL, "weapon", 1), -1f) })
                    {
                        m.Box(joint, new(0, 0, 0.03f * h), new(0.025f * h, 0.025f * h, 0.1f * h), p.Dark);
                        m.Tube(joint, new(0, 0, 0.08f * h), new(0, 0.02f * h, 0.32f * h), 0.02f * h, 0.014f * h, p.Metal, 6);
                        m.Tube(joint, new(0, 0.02f * h, 0.32f * h), new(sx * 0.1f * h, 0.06f * h, 0.36f * h), 0.014f * h, 0.002f, p.Metal, 6);
                        m.Tube(joint, new(0, 0.01f * h, 0.2f * h), new(-sx * 0.06f * h, 0.0f, 0.22f * h), 0.01f * h, 0.002f, p.Metal, 5);
                    }
                    slots.HandLFree = false;
                    m.AddAnchor("ChargePoint0", w, new(0, 0.02f * h, 0.32f * h));
                    m.AddAnchor("BulletPoint0", w, new(0, 0.02f * h, 0.32f * h));
                }
                else
                {
                    m.Part("sword");
                    // Of the three warrior weapons, the sword alone draws a random length. The
                    // blade's box is centred at 0.1h + len / 2, so it starts just past the guard:
                    // a length of 0.5h gives a centre at 0.35h and a tip at 0.6h, where the
                    // anchors go.
                    float len = rng.Range(0.45f, 0.6f) * h;
                    m.Box(w, new(0, 0, 0.03f * h), new(0.025f * h, 0.025f * h, 0.12f * h), p.Dark);
                    m.Box(w, new(0, 0, 0.09f * h), new(0.14f * h, 0.03f * h, 0.03f * h), p.Accent);
                    m.Box(w, new(0, 0, 0.1f * h + len / 2), new(0.05f * h, 0.012f * h, len), p.Metal);
                    m.AddAnchor("ChargePoint0", w, new(0, 0, 0.1f * h + len));
                    m.AddAnchor("BulletPoint0", w, new(0, 0, 0.1f * h + len));
                }
                m.Part("helmet crest and cape");
                m.Box(head, new(0, 0.2f * h, -0.01f * h), new(0.02f * h, 0.06f * h, 0.14f * h), p.Accent);
                m.Fan(body, [new(-0.13f * h, 0.3f * h, -0.1f * h), new(0.13f * h, 0.3f * h, -0.1f * h), new(0.18f * h, -0.3f * h, -0.2f * h), new(-0.18f * h, -0.3f * h, -0.2f * h)], 0.01f, p.Accent);
                // Wings are given to warriors whose look matches one of these words. Marking the
                // back as taken tells the later steps that share the slots.
                if (look.Says("sky", "talon", "wing", "cliff"))
                {
                    m.Part("feathered wings");
                    Wings(m, body, new(0, 0.28f * h, -0.1f * h), 0.6f * h, 0.45f * h, p.Light, p.Metal, "Wing", bat: false);
                    slots.BackFree = false;
                }
                break;
            }
            case HumanKind.Caster:
            {
                m.Part("robe");
                // The robe reaches 0.45h * limb below the hips, which are 0.46h * limb up, so the
                // hem stops just above the ground whatever the limb length, covering most of the
                // legs.
                m.Tube(body, new(0, 0.1f * h, 0), new(0, -0.45f * h * limb, 0), 0.11f * h, (look.Young ? 0.17f : 0.26f) * h, p.Main, 14);
                if (look.Hood)
                {
                    m.Part("hood");
                    m.Ellipsoid(head, new(0, 0.1f * h, -0.02f * h), new(0.12f * h, 0.13f * h, 0.12f * h), p.Dark);
                    m.Tube(head, new(0, 0.2f * h, -0.06f * h), new(0, 0.3f * h, -0.16f * h), 0.06f * h, 0, p.Dark, 10);
                    m.Fan(body, [new(-0.16f * h, 0.36f * h, -0.08f * h), new(0.16f * h, 0.36f * h, -0.08f * h), new(0.3f * h, -0.42f * h, -0.2f * h), new(-0.3f * h, -0.42f * h, -0.2f * h)], 0.012f, p.Dark);
                    slots.HeadFree = false;
                }
                else
                {
                    m.Part("pointed hat");
                    float tall = look.Young ? 0.22f : 0.28f;
                    // The hat's base height is scaled by headK like the head itself: a young
                    // caster with headK 1.25 wears it at 0.175h and not 0.14h, so the larger head
                    // does not push through the brim.
                    m.Tube(head, new(0, 0.14f * h * headK, 0), new(0, (0.14f + tall) * h * headK, -0.06f * h), 0.11f * h * headK, 0f, p.Dark, 12);
                    m.Tube(head, new(0, 0.14f * h * headK, 0), new(0, 0.155f * h * headK, 0), 0.17f * h * headK, 0.17f * h * headK, p.Dark, 14);
                    if (look.Young) m.Fan(head, [new(0.08f * h, 0.2f * h, -0.02f * h), new(0.2f * h, 0.36f * h, -0.1f * h), new(0.12f * h, 0.22f * h, -0.06f * h)], 0.006f, p.Light);
                    slots.HeadFree = false;
                }
                // Unlike the warrior's weapons, the staff stands along Y in the hand, so its head
                // is above the fist and the anchors go up there.
                int w = m.AddJoint("Weapon", armR, handR, "weapon", -1);
                slots.HandRFree = false;
                m.Part(look.Hood ? "crooked staff" : "staff");
                if (look.Hood)
                {
                    m.Tube(w, new(0, -0.35f * h, 0), new(0, 0.5f * h, 0), 0.016f * h, 0.014f * h, new Rgba(60, 45, 40), 6);
                    m.Tube(w, new(0, 0.5f * h, 0), new(0.1f * h, 0.58f * h, 0), 0.014f * h, 0.01f * h, new Rgba(60, 45, 40), 6);
                    // The shaft ends in a short slanting piece that reaches out to 0.58h, and the
                    // orb hangs beneath its end at 0.53h. Charge and bullet anchors use the orb's
                    // centre, with the bullet moved slightly forward.
                    m.Ellipsoid(w, new(0.1f * h, 0.53f * h, 0), new(0.045f * h), p.Glow);
                    m.AddAnchor("ChargePoint0", w, new(0.1f * h, 0.53f * h, 0));
                    m.AddAnchor("BulletPoint0", w, new(0.1f * h, 0.53f * h, 0.02f * h));
                }
                else
                {
                    float top = look.Young ? 0.36f : 0.56f;
                    // The shaft stops 0.06h below the orb's centre, which is the orb's radius, so
                    // the two touch whichever height is chosen.
                    m.Tube(w, new(0, -0.2f * h, 0), new(0, top * h - 0.06f * h, 0), 0.014f * h, 0.014f * h, new Rgba(110, 80, 50), 6);
                    m.Ellipsoid(w, new(0, top * h, 0), new(0.06f * h), p.Glow);
                    m.AddAnchor("ChargePoint0", w, new(0, top * h, 0));
                    m.AddAnchor("BulletPoint0", w, new(0, top * h, 0.02f * h));
                }
                // The empty left hand gets a second charge point, while shots still leave from the
                // staff alone.
                m.AddAnchor("ChargePoint1", armL, handL);
                break;
            }
            case HumanKind.Fiend:
            {
                if (look.Veil)
                {
                    // A veil of shadow to the ground instead of wings: a tattered cone and a deep hood.
                    m.Part("tattered cloak and hood");
                    int n = 9;
                    for (int i = 0; i < n; i++)
                    {
                        // Nine panels of 36 degrees each sweep from 18 to 342 degrees. With X as
                        // sine and Z as minus cosine, angle zero is straight behind, so the
                        // opening of 36 degrees lies at the back, where the tail added below comes
                        // out.
                        float a0 = MathF.PI * (0.1f + 1.8f * i / n), a1 = MathF.PI * (0.1f + 1.8f * (i + 1) / n);
                        var top0 = new Vector3(MathF.Sin(a0) * 0.15f * h, 0.34f * h, -MathF.Cos(a0) * 0.12f * h);
                        var top1 = new Vector3(MathF.Sin(a1) * 0.15f * h, 0.34f * h, -MathF.Cos(a1) * 0.12f * h);
                        // The hem alternates between two lengths by the panel's parity, and each
                        // panel has a middle point a further 0.08h down, which together give the
                        // ragged edge. The panels also alternate in brightness so they can be told
                        // apart.
                        float r = 0.34f * h, drop = -(0.42f + (i % 2) * 0.12f) * h * limb;
                        m.Fan(body, [top0, top1, new(MathF.Sin(a1) * r, drop, -MathF.Cos(a1) * r * 0.9f), new(MathF.Sin((a0 + a1) / 2) * r * 1.1f, drop - 0.08f * h, -MathF.Cos((a0 + a1) / 2) * r), new(MathF.Sin(a0) * r, drop, -MathF.Cos(a0) * r * 0.9f)], 0.01f, i % 2 == 0 ? Shade(p) : Shade(p).Scale(0.8f));
                    }
                    // A deep round cowl that drapes down the back, not a pointed hat.
                    m.Ellipsoid(head, new(0, 0.09f * h, -0.02f * h), new(0.12f * h, 0.13f * h, 0.12f * h), Shade(p).Scale(0.85f));
                    m.Tube(head, new(0, 0.12f * h, -0.07f * h), new(0, -0.02f * h, -0.22f * h), 0.09f * h, 0.02f * h, Shade(p).Scale(0.85f), 10);
                    slots.HeadFree = false;
                    // The cowl is larger than the head, so the face point is moved forward from
                    // the head's own surface for whatever is attached there later.
                    slots.Face = (head, new Vector3(0, 0.08f * h, 0.09f * h));
                    slots.BackFree = false;
                }
                else
                {
                    // A crowned fiend wears its crown where the horns would be.
                    if (!look.Says("king", "crown"))
                    {
                        m.Part("horns");
                        foreach (float s in new[] { 1f, -1f })
                            m.Tube(head, new(s * 0.05f * h, 0.15f * h, 0), new(s * 0.13f * h, 0.3f * h, -0.05f * h), 0.025f * h, 0, p.Light, 6);
                    }
                    m.Part("bat wings");
                    Wings(m, body, new(0, 0.28f * h, -0.09f * h), 0.75f * h, 0.55f * h, p.Dark, p.Light, "Wing", bat: true);
                    slots.BackFree = false;
                }
                m.Part("talons");
                foreach (float s in new[] { 1f, -1f })
                {
                    int arm = m.Find(s > 0 ? "ArmL" : "ArmR");
                    var hand = s > 0 ? handL : handR;
                    for (int k = 0; k < 3; k++)
                        m.Tube(arm, hand, hand + new Vector3((k - 1) * 0.02f * h, -0.06f * h * limb, 0.05f * h), 0.01f * h, 0, p.Light, 5);
                }
                // The talons and the weapon below fill the right hand, so AttackParts adds no
                // claws although this type fights in melee.
                slots.HandRFree = false;
                int tail = m.AddJoint("Tail", body, new Vector3(0, 0.02f * h, -0.09f * h), "tail");
                m.Part("tail");
                m.Tube(tail, Vector3.Zero, new(0, -0.15f * h, -0.35f * h), 0.03f * h, 0.01f * h, p.Dark, 6);
                m.Tube(tail, new(0, -0.15f * h, -0.35f * h), new(0, -0.1f * h, -0.43f * h), 0.04f * h, 0, p.Accent, 4);
                // The anchors hang from the arm and not from the weapon, so they stay at the hand
                // whichever of the two weapons is chosen.
                m.AddAnchor("ChargePoint0", armR, handR);
                m.AddAnchor("BulletPoint0", armR, handR);
                int w = m.AddJoint("Weapon", armR, handR, "weapon", -1);
                m.Part(look.Says("king") ? "grave sword" : "needle");
                if (look.Says("king"))
                {
                    m.Box(w, new(0, 0, 0.04f * h), new(0.11f * h, 0.02f * h, 0.02f * h), p.Dark);
                    m.Box(w, new(0, 0, 0.3f * h), new(0.045f * h, 0.01f * h, 0.5f * h), new Rgba(120, 130, 150));
                }
                else m.Tube(w, Vector3.Zero, new(0, 0, 0.25f * h), 0.02f * h, 0.004f * h, p.Light, 5);
                break;
            }
            case HumanKind.Fairy:
            {
                if (look.Moth)
                {
                    // Broad rounded moth wings with eye spots, and feathered antennae.
                    m.Part("moth wings");
                    // Built here and not through Wings because the outline and eye spots differ,
                    // but with the same "wing" role and Side, so the clips flap it in the same
                    // way.
                    foreach (float s in new[] { 1f, -1f })
                    {
                        int wj = m.AddJoint("Wing" + (s > 0 ? "L" : "R"), body, new Vector3(0.04f * s * h, 0.28f * h, -0.08f * h), "wing", s);
                        var pts = new List<Vector3> { Vector3.Zero };
                        for (int i = 0; i <= 8; i++)
                        {
                            // The angle runs from -0.5 to 1.26 radians in nine points, tracing an
                            // arc of an ellipse from below the shoulder to nearly overhead.
                            // Together with the origin as first point this closes into a rounded
                            // wing.
                            float a = -0.5f + i * 0.22f;
                            pts.Add(new Vector3(s * MathF.Cos(a) * 0.62f * h, MathF.Sin(a) * 0.5f * h + 0.1f * h, -0.05f * h));
                        }
                        m.Fan(wj, pts.ToArray(), 0.01f, p.Light);
                        m.Ellipsoid(wj, new(s * 0.36f * h, 0.22f * h, -0.035f * h), new(0.07f * h, 0.07f * h, 0.01f * h), p.Accent, seg: 12, rings: 4);
                        m.Ellipsoid(wj, new(s * 0.36f * h, 0.22f * h, -0.028f * h), new(0.03f * h, 0.03f * h, 0.01f * h), p.Dark, seg: 10, rings: 4);
                        m.Fan(wj, [Vector3.Zero, new(s * 0.35f * h, -0.15f * h, -0.05f * h), new(s * 0.3f * h, -0.32f * h, -0.05f * h), new(s * 0.1f * h, -0.25f * h, -0.05f * h)], 0.01f, p.Main);
                    }
                    m.Part("feathered antennae");
                    foreach (float s in new[] { 1f, -1f })
                    {
                        var a0 = new Vector3(s * 0.03f * h, 0.16f * h, 0.03f * h); var a1 = new Vector3(s * 0.12f * h, 0.34f * h, 0.08f * h);
                        m.Tube(head, a0, a1, 0.007f * h, 0.004f * h, p.Dark, 4);
                        m.Fan(head, [a0 + (a1 - a0) * 0.3f, a1 + new Vector3(s * 0.04f * h, 0, 0), a1, a0 + (a1 - a0) * 0.3f + new Vector3(-s * 0.02f * h, 0.02f * h, 0)], 0.004f, p.Light);
                    }
                    m.Part("fuzzy collar");
                    m.Ellipsoid(body, new(0, 0.34f * h, 0), new(0.14f * h, 0.05f * h, 0.11f * h), new Rgba(245, 240, 225), seg: 14, rings: 6);
                    slots.HeadFree = false;
                }
                else
                {
                    m.Part("leaf wings");
                    Wings(m, body, new(0, 0.3f * h, -0.08f * h), 0.42f * h, 0.42f * h, Leafy(p), p.Glow, "Wing", bat: false);
                    m.Part("antennae");
                    m.Tube(head, new(0.03f * h, 0.16f * h, 0.02f * h), new(0.09f * h, 0.3f * h, 0.08f * h), 0.007f * h, 0.004f * h, p.Dark, 4);
                    m.Tube(head, new(-0.03f * h, 0.16f * h, 0.02f * h), new(-0.09f * h, 0.3f * h, 0.08f * h), 0.007f * h, 0.004f * h, p.Dark, 4);
                }
                m.Part("skirt");
                m.Tube(body, new(0, 0.05f * h, 0), new(0, -0.22f * h, 0), 0.1f * h, look.Thorns ? 0.24f * h : 0.15f * h, look.Thorns ? Leafy(p) : p.Light, 10);
                // The orbiting pieces hang from the root, so they circle low around the fairy and
                // do not inherit the body's bob or its lunge. The "orbit" role makes the clips
                // turn the whole group with one joint.
                int orb = m.AddJoint("Orb", root, new Vector3(0, 0.15f * h, 0), "orbit");
                m.Part(look.Moth ? "motes" : "petals");
                int count = look.Moth ? 2 : 5;
                for (int i = 0; i < count; i++)
                {
                    float a = i * MathF.PI * 2 / count;
                    // Equal angles spread the pieces round a circle, and each is 0.04h higher than
                    // the one before: five petals stand 72 degrees apart and climb from 0 to
                    // 0.16h, a loose spiral and not a flat ring.
                    m.Ellipsoid(orb, new(MathF.Cos(a) * 0.3f * h, 0.04f * h * i, MathF.Sin(a) * 0.3f * h), look.Moth ? new(0.04f * h) : new(0.035f * h, 0.01f * h, 0.025f * h), p.Glow);
                }
                m.AddAnchor("ChargePoint0", armR, handR);
                m.AddAnchor("ChargePoint1", armL, handL);
                m.AddAnchor("BulletPoint0", armR, handR);
                m.AddAnchor("BulletPoint1", armL, handL);
                break;
            }
        }
        m.Part("body");
    }

    /// <summary>A shadowy cloth that still reads against a dark picture: the body colour, dimmed.</summary>
    static Rgba Shade(Palette p) => p.Main.Scale(0.5f);

    /// <summary>
    /// Averages the light colour with a fixed green. The sums are done as int, so they do not
    /// overflow, and the largest result, (255 + 170) / 2 = 212, fits the cast back to byte.
    /// </summary>
    static Rgba Leafy(Palette p) => new((byte)((p.Light.R + 70) / 2), (byte)((p.Light.G + 170) / 2), (byte)((p.Light.B + 80) / 2));

    /// <summary>
    /// Four-legged plan, with either a shell or a mane and with either antlers or horns. The
    /// variable len stretches the barrel and moves head, legs and tail along Z with it, so those
    /// offsets carry the same factor.
    /// </summary>
    static void Quadruped(ModelBuilder m, int root, Rng rng, Palette p, float h, string name, Look look, Slots slots)
    {
        float len = rng.Range(0.9f, 1.2f);
        // The front limbs are legs, so both hands are marked as taken and no claws are attached,
        // although beasts fight in melee.
        slots.HandRFree = slots.HandLFree = false;
        // The name may say what the beast is; otherwise its seed decides.
        bool shell = Says(name, "Tortoise", "Turtle", "Shell") || (!Says(name, "Stag", "Elk", "Deer", "Hoof") && rng.Chance(0.35f));
        bool antlers = !shell && (Says(name, "Stag", "Elk", "Deer", "Antler") || rng.Chance(0.5f));
        float legLen = shell ? 0.22f * h : 0.36f * h;
        // The body is raised by the leg length, so short and long legs both reach the ground: the
        // hoof's centre ends at 0.1h - 0.06h - 0.02h = 0.02h, whichever legLen is used.
        int body = m.AddJoint("Body", root, new Vector3(0, legLen + 0.1f * h, 0), "body");
        m.Part("barrel");
        m.Ellipsoid(body, Vector3.Zero, new(0.2f * h, 0.16f * h, 0.34f * h * len), p.Main);
        m.Ellipsoid(body, new(0, -0.05f * h, 0), new(0.17f * h, 0.12f * h, 0.3f * h * len), p.Light);
        slots.Back = (body, new Vector3(0, shell ? 0.24f * h : 0.16f * h, 0));
        slots.Chest = (body, new Vector3(0, 0.02f * h, 0.28f * h * len));
        if (shell)
        {
            m.Part("shell");
            // The shell wears plates, then the tile is set straight back to fur. That works
            // because this plan is used for BEAST alone, whose skin is fur; a second caller with
            // another skin would need the old value saved instead.
            m.Tile = SurfaceAtlas.Plates;
            m.Ellipsoid(body, new(0, 0.06f * h, 0), new(0.3f * h, 0.2f * h, 0.4f * h * len), p.Dark, seg: 10, rings: 7);
            m.Tile = SurfaceAtlas.Fur;
            for (int i = 0; i < 7; i++)
                m.Ellipsoid(body, new(rng.Range(-0.15f, 0.15f) * h, 0.22f * h, rng.Range(-0.25f, 0.25f) * h), new(0.06f * h, 0.04f * h, 0.06f * h), p.Accent, seg: 6, rings: 4);
        }
        else
            for (int i = 0; i < 5; i++, m.Part("mane"))
                m.Tube(body, new(0, 0.12f * h, (0.2f - i * 0.1f) * h * len), new(0, 0.24f * h, (0.15f - i * 0.1f) * h * len), 0.03f * h, 0, p.Accent, 5);
        int head = m.AddJoint("Head", body, new Vector3(0, 0.12f * h, 0.36f * h * len), "head");
        m.Part("head");
        m.Ellipsoid(head, new(0, 0.04f * h, 0.06f * h), new(0.12f * h, 0.11f * h, 0.14f * h), p.Main);
        slots.HeadTop = (head, new Vector3(0, 0.13f * h, 0.04f * h));
        slots.Face = (head, new Vector3(0, 0.02f * h, 0.22f * h));
        slots.HeadSize = 0.1f * h;
        m.Ellipsoid(head, new(0, 0.0f, 0.18f * h), new(0.07f * h, 0.06f * h, 0.08f * h), p.Light);
        Eyes(m, head, new(0, 0.09f * h, 0.16f * h), 0.06f * h, 0.018f * h, p);
        int jaw = m.AddJoint("Jaw", head, new Vector3(0, -0.04f * h, 0.08f * h), "jaw");
        m.Box(jaw, new(0, -0.02f * h, 0.08f * h), new(0.1f * h, 0.03f * h, 0.14f * h), p.Dark);
        m.Part(antlers ? "antlers" : "horns");
        slots.HeadFree = false;
        if (antlers)
            foreach (float s in new[] { 1f, -1f })
            {
                var a = new Vector3(s * 0.06f * h, 0.13f * h, 0.02f * h);
                var b = a + new Vector3(s * 0.12f * h, 0.2f * h, -0.05f * h);
                m.Tube(head, a, b, 0.018f * h, 0.01f * h, p.Light, 5);
                m.Tube(head, b, b + new Vector3(s * 0.1f * h, 0.08f * h, 0), 0.01f * h, 0, p.Light, 5);
                m.Tube(head, (a + b) / 2, (a + b) / 2 + new Vector3(0, 0.1f * h, 0.06f * h), 0.01f * h, 0, p.Light, 5);
            }
        else
            foreach (float s in new[] { 1f, -1f })
                m.Tube(head, new(s * 0.07f * h, 0.12f * h, 0), new(s * 0.1f * h, 0.22f * h, -0.03f * h), 0.035f * h, 0, p.Dark, 5);
        m.Part("tusks");
        // Tusks belong to the jaw joint, so they drop with it when the mouth opens.
        foreach (float s in new[] { 1f, -1f })
            m.Tube(jaw, new(s * 0.04f * h, 0, 0.13f * h), new(s * 0.06f * h, 0.07f * h, 0.19f * h), 0.012f * h, 0, new Rgba(240, 235, 220), 5);
        int k = 0;
        m.Part(shell ? "stumpy legs" : "hooved legs");
        foreach (float z in new[] { 0.22f, -0.22f })
            foreach (float s in new[] { 1f, -1f })
            {
                int leg = m.AddJoint("Leg" + (z > 0 ? "F" : "B") + (s > 0 ? "L" : "R"), body, new Vector3(s * 0.12f * h, -0.06f * h, z * h * len), "leg", s);
                // Replaces the side set on the line above. The legs come in the order front left,
                // front right, back left, back right, and k % 3 is zero for the first and last, so
                // both front legs get +1 and both back legs -1. Attack uses the sign as the phase
                // of the run, so the front pair swings together, half a cycle apart from the back
                // pair.
                m.Joints[leg].Side = s * (k++ % 3 == 0 ? 1 : -1);
                m.Tube(leg, Vector3.Zero, new(0, -legLen - 0.02f * h, 0.02f * h), 0.055f * h, 0.035f * h, p.Main, 8);
                m.Ellipsoid(leg, new(0, -legLen - 0.02f * h, 0.03f * h), new(0.045f * h, 0.03f * h, 0.06f * h), p.Dark, seg: 8, rings: 4);
            }
        int tail = m.AddJoint("Tail", body, new Vector3(0, 0.05f * h, -0.32f * h * len), "tail");
        m.Part("tail");
        m.Tube(tail, Vector3.Zero, new(0, 0.05f * h, -0.22f * h), 0.035f * h, 0.01f * h, p.Dark, 6);
        m.AddAnchor("ChargePoint0", head, new(0, 0.02f * h, 0.28f * h));
        m.AddAnchor("BulletPoint0", head, new(0, 0.02f * h, 0.3f * h));
    }

    /// <summary>
    /// Serves both DRAGON and DEVINEBEAST. The giant form needs divine as well as the look's flag,
    /// and changes the chest, neck, horns, wings, tail and halo; perched can apply to either type.
    /// </summary>
    static void Dragon(ModelBuilder m, int root, Rng rng, Palette p, float h, bool divine, Look look, Slots slots)
    {
        bool giant = divine && look.Giant, perched = look.Spire;
        float legLen = (giant ? 0.3f : 0.17f) * h;
        // A perched beast stands on the top of its spire; the spire itself is a feature on the ground.
        float raise = perched ? 0.36f * h : 0;
        // The height adds up so that the claw tips land on the standing surface: 0.14h up, 0.08h
        // down to the hip joint and 0.06h past the leg length leave exactly raise, which is 0 on
        // the ground or 0.36h on a spire.
        int body = m.AddJoint("Body", root, new Vector3(0, legLen + 0.14f * h + raise, 0), "body");
        m.Part(giant ? "upright chest" : "body");
        if (giant) m.Ellipsoid(body, new(0, 0.08f * h, 0.02f * h), new(0.26f * h, 0.3f * h, 0.26f * h), p.Main);
        else m.Ellipsoid(body, Vector3.Zero, new(0.24f * h, 0.2f * h, 0.36f * h), p.Main);
        slots.HandRFree = slots.HandLFree = false;
        slots.Back = (body, new Vector3(0, 0.2f * h, -0.1f * h));
        slots.Chest = (body, new Vector3(0, 0.06f * h, 0.2f * h));
        m.Ellipsoid(body, new(0, -0.06f * h, 0.04f * h), new(0.15f * h, 0.12f * h, 0.25f * h), p.Light);
        float neckLen = giant ? 1.5f : perched ? 0.8f : 1;
        int neck = m.AddJoint("Neck", body, new Vector3(0, (giant ? 0.28f : 0.1f) * h, (giant ? 0.1f : 0.22f) * h), "neck");
        m.Part("neck");
        m.Tube(neck, Vector3.Zero, new(0, 0.2f * h * neckLen, 0.12f * h), 0.12f * h, 0.08f * h, p.Main, 8);
        for (int i = 0; i < 4; i++)
            m.Tube(neck, new(0, (0.05f + i * 0.07f) * h, (0.0f + i * 0.03f) * h - 0.06f * h), new(0, (0.1f + i * 0.07f) * h, (i * 0.03f) * h - 0.13f * h), 0.02f * h, 0, p.Accent, 4);
        int head = m.AddJoint("Head", neck, new Vector3(0, 0.22f * h * neckLen, 0.14f * h), "head");
        m.Part("head");
        m.Ellipsoid(head, new(0, 0.02f * h, 0.04f * h), new(0.1f * h, 0.085f * h, 0.13f * h), p.Main);
        slots.HeadTop = (head, new Vector3(0, 0.09f * h, 0.0f));
        slots.Face = (head, new Vector3(0, 0.0f, 0.24f * h));
        slots.HeadSize = 0.09f * h;
        // The horns take the head, which also keeps AttackParts from adding an emitter to the
        // divine form, although it fights with a beam.
        slots.HeadFree = false;
        m.Box(head, new(0, 0.0f, 0.17f * h), new(0.11f * h, 0.06f * h, 0.14f * h), p.Main);
        Eyes(m, head, new(0, 0.06f * h, 0.12f * h), 0.055f * h, 0.016f * h, p);
        // Counts pairs, since the loop below makes one on each side. The giant form has a fixed
        // four and takes no draw. Each further pair sits wider and further back and its tips are
        // lower.
        int horns = giant ? 4 : rng.Int(1, 4);
        m.Part("horns x" + horns);
        for (int i = 0; i < horns; i++)
            foreach (float s in new[] { 1f, -1f })
                m.Tube(head, new(s * (0.04f + i * 0.02f) * h, 0.07f * h, -0.02f * h - i * 0.03f * h),
                    new(s * (0.08f + i * 0.04f) * h, (0.2f - i * 0.03f) * h, -0.14f * h - i * 0.03f * h), 0.025f * h, 0, p.Light, 5);
        int jaw = m.AddJoint("Jaw", head, new Vector3(0, -0.04f * h, 0.07f * h), "jaw");
        m.Part("jaw and teeth");
        m.Box(jaw, new(0, -0.015f * h, 0.1f * h), new(0.1f * h, 0.03f * h, 0.17f * h), p.Dark);
        for (int i = 0; i < 4; i++)
            foreach (float s in new[] { 1f, -1f })
                m.Tube(jaw, new(s * 0.04f * h, 0, (0.07f + i * 0.04f) * h), new(s * 0.04f * h, 0.03f * h, (0.07f + i * 0.04f) * h), 0.008f * h, 0, new Rgba(245, 240, 225), 4);
        // Drawn even when the bat wings are skipped, because the feathered pair of a divine beast
        // is sized from the same span.
        float span = rng.Range(0.65f, 0.85f) * h * (perched ? 1.35f : 1);
        // An ordinary dragon gets bat wings, a divine one gets both pairs, and a giant gets the
        // feathered pair alone. As giant implies divine, no dragon is left without wings.
        if (!giant)
        {
            m.Part("bat wings");
            Wings(m, body, new(0, 0.14f * h, 0.02f * h), span, 0.5f * h, p.Dark, p.Light, "Wing", bat: true);
        }
        if (divine)
        {
            m.Part("feathered wings");
            Wings(m, body, new(0, giant ? 0.3f * h : 0.1f * h, -0.12f * h), span * (giant ? 0.55f : 0.75f), 0.4f * h, p.Light, p.Glow, "WingBack", bat: false);
        }
        if (look.Says("scales", "coals"))
        {
            // Cracked coal scales along the back: dark plates with glowing seams.
            m.Part("coal plates");
            for (int i = 0; i < 7; i++)
            {
                float z = (0.22f - i * 0.08f) * h;
                // Lowering each plate by 0.2 times its distance from the centre makes the row
                // follow the curve of the back: the first sits at 0.136h and the one at the centre
                // would sit at 0.18h. The glowing box is placed 0.02h higher, so it shows as a
                // seam.
                m.Ellipsoid(body, new(0, 0.18f * h - MathF.Abs(z) * 0.2f, z), new(0.08f * h, 0.035f * h, 0.05f * h), p.Dark.Scale(0.6f), new Vector3(0.3f, 0, 0), 8, 4);
                m.Box(body, new(0, 0.2f * h - MathF.Abs(z) * 0.2f, z), new(0.012f * h, 0.02f * h, 0.06f * h), new Rgba(255, 140, 40));
            }
        }
        // Builds a chain: each tail joint is the child of the last and starts where that segment
        // ended, so bends add up towards the tip.
        int prev = body; var at = new Vector3(0, 0, -0.27f * h);
        int tailBones = perched ? 4 : giant ? 2 : 3;
        m.Part("tail x" + tailBones);
        for (int i = 0; i < tailBones; i++)
        {
            int t = m.AddJoint("Tail" + i, prev, at, "tail");
            // The radius drops by 30 percent of the first one's with each bone, so four bones
            // leave 0.1 of it at the last. A fifth would make it negative, so the count must stay
            // at four or fewer unless the taper changes.
            float r = 0.08f * h * (1 - i * 0.3f);
            var end = new Vector3(0, -0.03f * h, -0.22f * h);
            m.Tube(t, Vector3.Zero, end, r, r * 0.7f, p.Main, 8);
            if (i == tailBones - 1) m.Fan(t, [end, end + new Vector3(0.08f * h, 0.02f * h, -0.1f * h), end + new Vector3(0, 0, -0.16f * h), end + new Vector3(-0.08f * h, 0.02f * h, -0.1f * h)], 0.01f, p.Accent);
            prev = t; at = end;
        }
        m.Part("clawed legs");
        foreach (float z in new[] { 0.16f, -0.14f })
            foreach (float s in new[] { 1f, -1f })
            {
                // Side is flipped for the back legs, so diagonal pairs share a sign, which shows
                // in the sideways roll of the legs in DefIdle.
                int leg = m.AddJoint("Leg" + (z > 0 ? "F" : "B") + (s > 0 ? "L" : "R"), body, new Vector3(s * 0.16f * h, -0.08f * h, z * h), "leg", s * (z > 0 ? 1 : -1));
                m.Ellipsoid(leg, new(0, -0.02f * h, 0), new(0.08f * h, 0.1f * h, 0.1f * h), p.Main);
                m.Tube(leg, Vector3.Zero, new(s * 0.02f * h, -legLen - 0.05f * h, 0.02f * h), 0.075f * h, 0.055f * h, p.Main, 8);
                for (int c = -1; c <= 1; c++)
                    m.Tube(leg, new(s * 0.02f * h, -legLen - 0.05f * h, 0.02f * h), new(s * 0.02f * h + c * 0.025f * h, -legLen - 0.06f * h, 0.09f * h), 0.015f * h, 0, p.Light, 4);
            }
        if (divine)
        {
            m.Part("halo");
            int beads = giant ? 18 : 12;
            float haloR = (giant ? 0.42f : 0.3f) * h;
            // The halo hangs from the root so that it stays level while the body tilts. For the
            // same reason the spire's raise, which body parts inherit, has to be added by hand
            // here.
            int halo = m.AddJoint("Halo", root, new Vector3(0, (giant ? 1.25f : 0.95f) * h + raise, -0.05f * h), "orbit");
            for (int i = 0; i < beads; i++)
            {
                float a = i * MathF.PI * 2 / beads;
                m.Ellipsoid(halo, new(MathF.Cos(a) * haloR, 0, MathF.Sin(a) * haloR), new(0.035f * h), p.Glow, seg: 6, rings: 4);
            }
        }
        m.AddAnchor("ChargePoint0", head, new(0, 0, 0.27f * h));
        m.AddAnchor("BulletPoint0", head, new(0, 0, 0.3f * h));
    }

    /// <summary>
    /// Two-legged plan with a sail, small arms and a large head. It is the one melee plan that
    /// leaves the right hand free, so AttackParts can put claws on it.
    /// </summary>
    static void Dinosaur(ModelBuilder m, int root, Rng rng, Palette p, float h, Look look, Slots slots)
    {
        // A swift hunter stands on longer legs.
        float legLen = (look.Says("swift") ? 0.4f : 0.32f) * h;
        // The body height includes the leg length, so a swift hunter is taller and its feet still
        // meet the ground: 0.15h - 0.08h - 0.07h puts the foot's centre at 0 in both cases.
        int body = m.AddJoint("Body", root, new Vector3(0, legLen + 0.15f * h, 0), "body");
        m.Part("body and sail");
        slots.Back = (body, new Vector3(0, 0.16f * h, -0.1f * h));
        slots.Chest = (body, new Vector3(0, 0.05f * h, 0.2f * h));
        // The tilt of -0.35 radians, about 20 degrees, lifts the chest and lowers the hips, and
        // the belly shape has the same tilt so that it stays under the trunk.
        m.Ellipsoid(body, Vector3.Zero, new(0.17f * h, 0.19f * h, 0.3f * h), p.Main, new Vector3(-0.35f, 0, 0));
        m.Ellipsoid(body, new(0, -0.05f * h, 0.05f * h), new(0.13f * h, 0.14f * h, 0.22f * h), p.Light, new Vector3(-0.35f, 0, 0));
        // Each triangle of the sail covers 0.08h of the spine and the next begins where it ends,
        // so the six join into one ridge that gets lower towards the tail.
        for (int i = 0; i < 6; i++)
            m.Fan(body, [new(0, 0.15f * h - i * 0.02f * h, (0.18f - i * 0.08f) * h), new(0, 0.28f * h - i * 0.025f * h, (0.14f - i * 0.08f) * h), new(0, 0.15f * h - i * 0.02f * h, (0.1f - i * 0.08f) * h)], 0.015f, p.Accent);
        int head = m.AddJoint("Head", body, new Vector3(0, 0.22f * h, 0.28f * h), "head");
        m.Part("head");
        m.Box(head, new(0, 0.03f * h, 0.1f * h), new(0.15f * h, 0.12f * h, 0.26f * h), p.Main);
        m.Ellipsoid(head, new(0, 0.05f * h, 0.04f * h), new(0.09f * h, 0.08f * h, 0.12f * h), p.Main);
        slots.HeadTop = (head, new Vector3(0, 0.09f * h, 0.02f * h));
        slots.Face = (head, new Vector3(0, 0.03f * h, 0.2f * h));
        slots.HeadSize = 0.08f * h;
        Eyes(m, head, new(0, 0.09f * h, 0.08f * h), 0.075f * h, 0.018f * h, p);
        int jaw = m.AddJoint("Jaw", head, new Vector3(0, -0.03f * h, 0.0f), "jaw");
        m.Box(jaw, new(0, -0.03f * h, 0.11f * h), new(0.13f * h, 0.05f * h, 0.24f * h), p.Dark);
        // These are upper teeth and hang from the head, so they stay in place when the jaw joint
        // opens.
        for (int i = 0; i < 5; i++)
            foreach (float s in new[] { 1f, -1f })
                m.Tube(head, new(s * 0.06f * h, -0.03f * h, (0.03f + i * 0.045f) * h), new(s * 0.06f * h, -0.065f * h, (0.03f + i * 0.045f) * h), 0.01f * h, 0, new Rgba(245, 240, 225), 4);
        m.Part("little arms and legs");
        foreach (float s in new[] { 1f, -1f })
        {
            int arm = m.AddJoint("Arm" + (s > 0 ? "L" : "R"), body, new Vector3(s * 0.12f * h, 0.02f * h, 0.2f * h), "arm", s);
            m.Tube(arm, Vector3.Zero, new(0, -0.1f * h, 0.06f * h), 0.025f * h, 0.015f * h, p.Main, 6);
            int leg = m.AddJoint("Leg" + (s > 0 ? "L" : "R"), body, new Vector3(s * 0.12f * h, -0.08f * h, -0.03f * h), "leg", s);
            m.Ellipsoid(leg, new(0, -0.06f * h, 0), new(0.07f * h, 0.12f * h, 0.09f * h), p.Main);
            m.Tube(leg, new(0, -0.12f * h, 0), new(0, -legLen - 0.07f * h, -0.02f * h), 0.05f * h, 0.035f * h, p.Main, 8);
            m.Box(leg, new(0, -legLen - 0.07f * h, 0.04f * h), new(0.08f * h, 0.03f * h, 0.14f * h), p.Dark);
        }
        // The points match the ends of the arm tubes. The right hand is left unmarked for the
        // claws, while the left is marked as taken on the next lines.
        slots.HandR = (m.Find("ArmR"), new Vector3(0, -0.1f * h, 0.06f * h));
        slots.HandL = (m.Find("ArmL"), new Vector3(0, -0.1f * h, 0.06f * h));
        slots.HandLFree = false;
        int prev = body; var at = new Vector3(0, -0.05f * h, -0.25f * h);
        m.Part("tail");
        for (int i = 0; i < 2; i++)
        {
            int t = m.AddJoint("Tail" + i, prev, at, "tail");
            float r = 0.1f * h * (1 - i * 0.45f);
            var end = new Vector3(0, -0.02f * h, -0.3f * h);
            m.Tube(t, Vector3.Zero, end, r, r * 0.5f, p.Main, 8);
            prev = t; at = end;
        }
        m.AddAnchor("ChargePoint0", head, new(0, 0, 0.25f * h));
        m.AddAnchor("BulletPoint0", head, new(0, 0, 0.27f * h));
    }

    /// <summary>
    /// Builds a flat coiled base with a neck of four linked segments rising from it. There are no
    /// arms, legs or wings, so both hands and the back are marked as taken and this ranged type
    /// gets no focus orb.
    /// </summary>
    static void Serpent(ModelBuilder m, int root, Rng rng, Palette p, float h, Look look, Slots slots)
    {
        int body = m.AddJoint("Body", root, new Vector3(0, 0.12f * h, 0), "body");
        m.Part("coiled neck");
        slots.HandRFree = slots.HandLFree = slots.BackFree = false;
        slots.Chest = (body, new Vector3(0, 0.08f * h, 0.1f * h));
        slots.Back = (body, new Vector3(0, 0.08f * h, -0.1f * h));
        m.Ellipsoid(body, Vector3.Zero, new(0.2f * h, 0.1f * h, 0.22f * h), p.Main);
        int prev = body; var at = new Vector3(0, 0.08f * h, 0.12f * h);
        // Rising neck segments curl up from a coiled base.
        for (int i = 0; i < 4; i++)
        {
            // The roles differ on purpose in effect: the first segment is a "neck" and rears and
            // lunges in Attack, while the "spine" segments above keep their idle sway and are
            // carried along by it.
            int seg = m.AddJoint("Neck" + i, prev, at, i == 0 ? "neck" : "spine");
            float r = 0.11f * h * (1 - i * 0.12f);
            // Two segments lean forward and two lean slightly back, which gives an S curve. Added
            // up from the body, the head joint ends 0.88h above the ground and 0.18h forward.
            var end = new Vector3(0, 0.17f * h, (i < 2 ? 0.05f : -0.02f) * h);
            m.Tube(seg, Vector3.Zero, end, r, r * 0.88f, p.Main, 10);
            m.Ellipsoid(seg, end * 0.5f + new Vector3(0, 0, r * 0.7f), new(r * 0.75f, r * 0.9f, r * 0.4f), p.Light, seg: 8, rings: 5);
            m.Fan(seg, [new(0, 0, -r), end + new Vector3(0, 0, -r), end * 0.5f + new Vector3(0, 0, -r - 0.08f * h)], 0.01f, p.Accent);
            prev = seg; at = end;
        }
        int head = m.AddJoint("Head", prev, at, "head");
        m.Part("head and frills");
        m.Ellipsoid(head, new(0, 0.03f * h, 0.06f * h), new(0.1f * h, 0.08f * h, 0.15f * h), p.Main);
        Eyes(m, head, new(0, 0.07f * h, 0.12f * h), 0.06f * h, 0.016f * h, p);
        slots.HeadTop = (head, new Vector3(0, 0.1f * h, 0.02f * h));
        slots.Face = (head, new Vector3(0, 0.02f * h, 0.21f * h));
        slots.HeadSize = 0.08f * h;
        int jaw = m.AddJoint("Jaw", head, new Vector3(0, -0.02f * h, 0.04f * h), "jaw");
        m.Box(jaw, new(0, -0.02f * h, 0.09f * h), new(0.1f * h, 0.03f * h, 0.15f * h), p.Dark);
        foreach (float s in new[] { 1f, -1f })
        {
            m.Fan(head, [new(s * 0.08f * h, 0.04f * h, 0), new(s * 0.22f * h, 0.14f * h, -0.08f * h), new(s * 0.2f * h, 0.0f, -0.12f * h)], 0.01f, p.Accent);
            // Each side draws for itself, so the horns need not match: 36 percent of serpents have
            // both, 48 percent have one and 16 percent have none.
            if (rng.Chance(0.6f)) m.Tube(head, new(s * 0.04f * h, 0.09f * h, 0), new(s * 0.09f * h, 0.26f * h, -0.1f * h), 0.02f * h, 0, p.Light, 5);
        }
        // Coils round the base, then a tail fin that sways.
        m.Part("coils");
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3.3f;
            // The lumps are about 55 degrees apart and so reach round some 273 degrees, not the
            // full circle. The turn of -a lays each lump's long axis along the curve instead of
            // pointing outward.
            m.Ellipsoid(body, new(MathF.Cos(a) * 0.22f * h, -0.02f * h, MathF.Sin(a) * 0.2f * h - 0.05f * h), new(0.09f * h, 0.07f * h, 0.12f * h), p.Main, new Vector3(0, -a, 0), 8, 5);
        }
        int tail = m.AddJoint("Tail", body, new Vector3(0.05f * h, 0, -0.28f * h), "tail");
        m.Tube(tail, Vector3.Zero, new(0.05f * h, 0.02f * h, -0.2f * h), 0.07f * h, 0.03f * h, p.Main, 8);
        m.Fan(tail, [new(0.05f * h, 0.02f * h, -0.18f * h), new(0.05f * h, 0.16f * h, -0.33f * h), new(0.05f * h, 0.02f * h, -0.26f * h), new(0.05f * h, -0.1f * h, -0.32f * h)], 0.01f, p.Accent);
        m.AddAnchor("ChargePoint0", head, new(0, 0, 0.24f * h));
        m.AddAnchor("BulletPoint0", head, new(0, 0, 0.26f * h));
    }

    /// <summary>A great whale afloat over the card: long body, fins for arms, a fluked tail.</summary>
    static void Whale(ModelBuilder m, int root, Rng rng, Palette p, float h, Look look, Slots slots)
    {
        // A whale has no legs; the body is simply placed 0.3h up, which leaves its belly clear of
        // the ground.
        int body = m.AddJoint("Body", root, new Vector3(0, 0.3f * h, 0), "body");
        m.Part("whale body");
        m.Ellipsoid(body, new(0, 0, 0.02f * h), new(0.24f * h, 0.2f * h, 0.48f * h), p.Main, seg: 14, rings: 9);
        m.Ellipsoid(body, new(0, -0.08f * h, 0.06f * h), new(0.2f * h, 0.12f * h, 0.42f * h), p.Light, seg: 14, rings: 9);
        m.Part("throat grooves");
        for (int i = 0; i < 5; i++)
            m.Box(body, new((i - 2) * 0.05f * h, -0.19f * h, 0.15f * h), new(0.012f * h, 0.01f * h, 0.3f * h), p.Dark);
        slots.HandRFree = slots.HandLFree = false;
        slots.Chest = (body, new Vector3(0, 0.05f * h, 0.3f * h));
        slots.Back = (body, new Vector3(0, 0.19f * h, 0));
        int head = m.AddJoint("Head", body, new Vector3(0, 0.04f * h, 0.42f * h), "head");
        m.Part("head");
        m.Ellipsoid(head, new(0, 0.02f * h, 0.06f * h), new(0.18f * h, 0.15f * h, 0.16f * h), p.Main, seg: 12, rings: 8);
        Eyes(m, head, new(0, 0.03f * h, 0.12f * h), 0.15f * h, 0.02f * h, p);
        int jaw = m.AddJoint("Jaw", head, new Vector3(0, -0.06f * h, 0.02f * h), "jaw");
        m.Part("jaw");
        m.Ellipsoid(jaw, new(0, -0.03f * h, 0.08f * h), new(0.16f * h, 0.05f * h, 0.15f * h), p.Dark, seg: 12, rings: 6);
        slots.HeadTop = (head, new Vector3(0, 0.15f * h, 0.02f * h));
        slots.Face = (head, new Vector3(0, 0.02f * h, 0.22f * h));
        slots.HeadSize = 0.13f * h;
        m.Part("fins");
        foreach (float s in new[] { 1f, -1f })
        {
            // The fins take the "Arm" names and the "arm" role, so the clips move them as arms
            // without a case of their own. They do not count as hands, which were marked as taken
            // above.
            int fin = m.AddJoint("Arm" + (s > 0 ? "L" : "R"), body, new Vector3(s * 0.2f * h, -0.08f * h, 0.2f * h), "arm", s);
            m.Fan(fin, [Vector3.Zero, new(s * 0.3f * h, -0.1f * h, -0.06f * h), new(s * 0.34f * h, -0.14f * h, -0.16f * h), new(s * 0.1f * h, -0.04f * h, -0.12f * h)], 0.02f, p.Main);
        }
        m.Fan(body, [new(0, 0.18f * h, -0.12f * h), new(0, 0.3f * h, -0.26f * h), new(0, 0.16f * h, -0.3f * h)], 0.02f, p.Dark);
        int prev = body; var at = new Vector3(0, 0.02f * h, -0.44f * h);
        m.Part("tail and flukes");
        for (int i = 0; i < 2; i++)
        {
            int t = m.AddJoint("Tail" + i, prev, at, "tail");
            float r = 0.14f * h * (1 - i * 0.4f);
            var end = new Vector3(0, 0.04f * h, -0.24f * h);
            m.Tube(t, Vector3.Zero, end, r, r * 0.6f, p.Main, 12);
            // Flukes are added on the last bone alone, one to a side, and start at its end so that
            // they follow the whole sway of the tail.
            if (i == 1)
                foreach (float s in new[] { 1f, -1f })
                    m.Fan(t, [end, end + new Vector3(s * 0.26f * h, 0.03f * h, -0.1f * h), end + new Vector3(s * 0.22f * h, 0.02f * h, -0.2f * h), end + new Vector3(s * 0.04f * h, 0, -0.08f * h)], 0.02f, p.Dark);
            prev = t; at = end;
        }
        m.Part("barnacles");
        for (int i = 0; i < 8; i++)
            m.Ellipsoid(body, new(rng.Range(-0.18f, 0.18f) * h, rng.Range(0.05f, 0.16f) * h, rng.Range(-0.3f, 0.3f) * h), new(0.02f * h), new Rgba(225, 220, 205), seg: 6, rings: 4);
        m.AddAnchor("ChargePoint0", head, new(0, 0, 0.24f * h));
        m.AddAnchor("BulletPoint0", head, new(0, 0, 0.26f * h));
    }

    static void Machine(ModelBuilder m, int root, Rng rng, Palette p, float h, Look look, Slots slots)
    {
        // The && binds tighter than the ||: a locomotive has wheels, clockwork has legs, and
        // neither takes a draw; the remaining machines are split evenly by chance.
        bool wheels = look.Locomotive || !look.Clockwork && rng.Chance(0.5f);
        // One body height serves both undercarriages: wheels sit 0.3h below it with a radius of
        // 0.11h, and the legs end 0.43h below it, so both come within 0.01h of the ground.
        int body = m.AddJoint("Body", root, new Vector3(0, 0.42f * h, 0), "body");
        m.Part(look.Locomotive ? "boiler" : "hull");
        if (look.Locomotive)
        {
            // A long boiler lying forward, a cab behind it.
            m.Tube(body, new(0, 0.02f * h, -0.25f * h), new(0, 0.02f * h, 0.32f * h), 0.17f * h, 0.17f * h, p.Main, 16);
            m.Tube(body, new(0, 0.02f * h, 0.32f * h), new(0, 0.02f * h, 0.34f * h), 0.19f * h, 0.15f * h, p.Metal, 16);
            m.Box(body, new(0, 0.12f * h, -0.34f * h), new(0.36f * h, 0.36f * h, 0.22f * h), p.Dark);
            m.Box(body, new(0, 0.32f * h, -0.34f * h), new(0.42f * h, 0.04f * h, 0.28f * h), p.Metal);
        }
        else m.Box(body, new(0, 0.05f * h, 0), new(0.4f * h, 0.32f * h, 0.3f * h), p.Main);
        slots.Back = (body, new Vector3(0, 0.05f * h, -0.16f * h));
        slots.Chest = (body, new Vector3(0, 0.05f * h, 0.16f * h));
        slots.Base = (root, Vector3.Zero);
        slots.HandRFree = slots.HandLFree = false;
        m.Box(body, new(0, 0.05f * h, 0.155f * h), new(0.26f * h, 0.18f * h, 0.02f * h), p.Dark);
        m.Ellipsoid(body, new(0, 0.05f * h, 0.17f * h), new(0.06f * h), p.Glow);
        for (int i = 0; i < 4; i++) m.Box(body, new((-0.15f + i * 0.1f) * h, 0.23f * h, -0.05f * h), new(0.05f * h, 0.04f * h, 0.18f * h), p.Metal);
        int head = m.AddJoint("Head", body, new Vector3(0, 0.22f * h, look.Locomotive ? 0.2f * h : 0), "head");
        m.Part("head and aerial");
        m.Box(head, new(0, 0.08f * h, 0), new(0.2f * h, 0.14f * h, 0.18f * h), p.Metal);
        slots.HeadTop = (head, new Vector3(0, 0.15f * h, 0));
        slots.Face = (head, new Vector3(0, 0.06f * h, 0.1f * h));
        slots.HeadSize = 0.1f * h;
        // The jaw is optional on machines. When present it has the "jaw" role, so it opens in the
        // clips like a creature's, with the lower teeth on the jaw and the upper ones fixed to the
        // head.
        if (look.Says("bites", "jaw"))
        {
            // An iron jaw hinged under the face, with square teeth.
            m.Part("iron jaw");
            int jaw = m.AddJoint("Jaw", head, new Vector3(0, 0.02f * h, 0.04f * h), "jaw");
            m.Box(jaw, new(0, -0.02f * h, 0.08f * h), new(0.22f * h, 0.05f * h, 0.14f * h), p.Dark);
            for (int i = 0; i < 5; i++)
            {
                m.Box(jaw, new((i - 2) * 0.04f * h, 0.015f * h, 0.14f * h), new(0.025f * h, 0.03f * h, 0.02f * h), new Rgba(235, 235, 225));
                m.Box(head, new((i - 2) * 0.04f * h, 0.0f, 0.095f * h), new(0.025f * h, 0.03f * h, 0.02f * h), new Rgba(235, 235, 225));
            }
        }
        m.Box(head, new(0, 0.09f * h, 0.092f * h), new(0.16f * h, 0.04f * h, 0.01f * h), p.Glow);
        m.Tube(head, new(0.06f * h, 0.15f * h, 0), new(0.08f * h, 0.32f * h, -0.02f * h), 0.008f * h, 0.006f * h, p.Dark, 4);
        m.Ellipsoid(head, new(0.08f * h, 0.33f * h, -0.02f * h), new(0.02f * h), p.Accent);
        m.Part(wheels ? "cannons and wheels" : "cannons and legs");
        foreach (float s in new[] { 1f, -1f })
        {
            string side = s > 0 ? "L" : "R";
            // The role "cannon" shares the arm's cases in Appear, Idle and the charge-and-shoot
            // part of Attack. The melee part does not list it, so a melee machine would keep its
            // cannons idling.
            int arm = m.AddJoint("Arm" + side, body, new Vector3(s * 0.24f * h, 0.12f * h, 0), "cannon", s);
            m.Ellipsoid(arm, Vector3.Zero, new(0.07f * h), p.Dark);
            m.Box(arm, new(s * 0.03f * h, -0.06f * h, 0.05f * h), new(0.09f * h, 0.09f * h, 0.2f * h), p.Main);
            m.Tube(arm, new(s * 0.03f * h, -0.06f * h, 0.14f * h), new(s * 0.03f * h, -0.06f * h, 0.3f * h), 0.035f * h, 0.03f * h, p.Metal, 10);
            m.Tube(arm, new(s * 0.03f * h, -0.06f * h, 0.3f * h), new(s * 0.03f * h, -0.06f * h, 0.31f * h), 0.025f * h, 0.025f * h, p.Glow, 10);
            // The left cannon is number 0 and the right one number 1, each with its own charge and
            // bullet point, so a machine offers two muzzles.
            m.AddAnchor("ChargePoint" + (s > 0 ? 0 : 1), arm, new(s * 0.03f * h, -0.06f * h, 0.32f * h));
            m.AddAnchor("BulletPoint" + (s > 0 ? 0 : 1), arm, new(s * 0.03f * h, -0.06f * h, 0.33f * h));
            if (wheels)
            {
                foreach (float z in look.Locomotive ? new[] { 0.24f, 0.0f, -0.24f } : new[] { 0.12f, -0.12f })
                {
                    // The letter keeps the joint names apart: F in front, B behind and M for the
                    // locomotive's middle axle at 0. Comparing with 0.01 rather than 0 puts that
                    // middle value in neither outer group.
                    int wheel = m.AddJoint("Wheel" + side + (z > 0.01f ? "F" : z < -0.01f ? "B" : "M"), body, new Vector3(s * 0.2f * h, -0.3f * h, z * h), "wheel", s);
                    m.Tube(wheel, new(-s * 0.03f * h, 0, 0), new(s * 0.03f * h, 0, 0), 0.11f * h, 0.11f * h, p.Dark, 12);
                    // The bar is wider than the wheel, 0.07h against 0.06h, so it shows on both
                    // faces; without it a plain round wheel would not be seen to turn.
                    m.Box(wheel, Vector3.Zero, new(0.07f * h, 0.2f * h, 0.03f * h), p.Metal);
                }
            }
            else
            {
                int leg = m.AddJoint("Leg" + side, body, new Vector3(s * 0.12f * h, -0.1f * h, 0), "leg", s);
                m.Box(leg, new(0, -0.14f * h, 0), new(0.09f * h, 0.26f * h, 0.1f * h), p.Metal);
                m.Box(leg, new(0, -0.3f * h, 0.03f * h), new(0.14f * h, 0.06f * h, 0.2f * h), p.Dark);
            }
        }
        if (wheels) m.Box(body, new(0, -0.2f * h, 0), new(0.3f * h, 0.08f * h, 0.34f * h), p.Dark);
    }

    /// <summary>
    /// Builds either a stack of smooth pebbles or a heap of rough boulders on the same limbs. The
    /// width factor applies to the boulder torso and the shoulders, so wide arms stay attached to a
    /// wide trunk.
    /// </summary>
    static void Golem(ModelBuilder m, int root, Rng rng, Palette p, float h, Look look, Slots slots)
    {
        var stone = p.Main.Scale(0.85f);
        // River stones stack round and low; a titan's shoulders are broad.
        float wide = look.Pebbles ? 0.8f : look.Furnace ? 1.3f : 1;
        int body = m.AddJoint("Body", root, new Vector3(0, (look.Pebbles ? 0.3f : 0.4f) * h, 0), "body");
        m.Part(look.Pebbles ? "round pebbles" : "boulders");
        if (look.Pebbles)
            for (int i = 0; i < 3; i++)
                m.Ellipsoid(body, new(0, (0.04f + i * 0.13f) * h, 0), new((0.22f - i * 0.035f) * h, 0.08f * h, (0.18f - i * 0.03f) * h), i % 2 == 0 ? stone : p.Light, seg: 12, rings: 7);
        else
            m.Ellipsoid(body, new(0, 0.15f * h, 0), new(0.26f * h * wide, 0.22f * h, 0.2f * h), stone, seg: 7, rings: 5);
        slots.Chest = (body, new Vector3(0, 0.18f * h, 0.16f * h));
        slots.Back = (body, new Vector3(0, 0.2f * h, -0.18f * h));
        // A pebble body gets no extra boulders, so it also skips their draws, and the glowing
        // marks below start from an earlier point in the random sequence.
        for (int i = 0; i < (look.Pebbles ? 0 : 6); i++)
            m.Ellipsoid(body, new(rng.Range(-0.2f, 0.2f) * h, rng.Range(0, 0.3f) * h, rng.Range(-0.15f, 0.15f) * h), new Vector3(rng.Range(0.07f, 0.12f) * h),
                i % 2 == 0 ? p.Dark : p.Main, new Vector3(rng.Range(0, 3), rng.Range(0, 3), 0), 6, 4);
        for (int i = 0; i < 4; i++)
            m.Box(body, new(rng.Range(-0.15f, 0.15f) * h, rng.Range(0.05f, 0.3f) * h, 0.19f * h), new(0.04f * h, 0.04f * h, 0.03f * h), p.Glow, new Vector3(0, 0, 0.7f));
        int head = m.AddJoint("Head", body, new Vector3(0, 0.36f * h, 0.03f * h), "head");
        m.Part("head");
        m.Ellipsoid(head, new(0, 0.05f * h, 0), new(0.1f * h, 0.08f * h, 0.09f * h), stone, seg: 6, rings: 4);
        slots.HeadTop = (head, new Vector3(0, 0.12f * h, 0));
        slots.Face = (head, new Vector3(0, 0.05f * h, 0.09f * h));
        slots.HeadSize = 0.09f * h;
        Eyes(m, head, new(0, 0.06f * h, 0.08f * h), 0.04f * h, 0.018f * h, p);
        foreach (float s in new[] { 1f, -1f })
        {
            string side = s > 0 ? "L" : "R";
            m.Part("stone limbs");
            int arm = m.AddJoint("Arm" + side, body, new Vector3(s * 0.3f * h * wide, 0.26f * h, 0), "arm", s);
            m.Ellipsoid(arm, Vector3.Zero, new(0.1f * h), p.Dark, seg: 6, rings: 4);
            m.Ellipsoid(arm, new(s * 0.03f * h, -0.17f * h, 0), new(0.08f * h, 0.12f * h, 0.08f * h), stone, seg: 6, rings: 4);
            m.Ellipsoid(arm, new(s * 0.04f * h, -0.34f * h, 0.02f * h), new(0.11f * h), p.Dark, seg: 6, rings: 4);
            int leg = m.AddJoint("Leg" + side, body, new Vector3(s * 0.12f * h, 0, 0), "leg", s);
            m.Ellipsoid(leg, new(0, -0.2f * h, 0), new(0.09f * h, 0.2f * h, 0.09f * h), stone, seg: 6, rings: 4);
        }
        int armR = m.Find("ArmR");
        // Both points match the centres of the fist shapes added in the loop. The fist fills the
        // right hand, so no claws are added although rock monsters fight in melee.
        slots.HandR = (armR, new Vector3(-0.04f * h, -0.34f * h, 0.02f * h));
        slots.HandL = (m.Find("ArmL"), new Vector3(0.04f * h, -0.34f * h, 0.02f * h));
        slots.HandRFree = false;
        m.AddAnchor("ChargePoint0", armR, new(-0.04f * h, -0.34f * h, 0.02f * h));
        m.AddAnchor("ChargePoint1", m.Find("ArmL"), new(0.04f * h, -0.34f * h, 0.02f * h));
        m.AddAnchor("BulletPoint0", armR, new(-0.04f * h, -0.34f * h, 0.1f * h));
    }

    /// <summary>
    /// A legless body wrapped in separately moving flames. Both hands hold charge points, but the
    /// shot leaves from the face.
    /// </summary>
    static void Flame(ModelBuilder m, int root, Rng rng, Palette p, float h, Look look, Slots slots)
    {
        int body = m.AddJoint("Body", root, new Vector3(0, 0.35f * h, 0), "body");
        m.Part("flame body");
        slots.Back = (body, new Vector3(0, 0.05f * h, -0.15f * h));
        slots.Chest = (body, new Vector3(0, 0, 0.15f * h));
        m.Ellipsoid(body, Vector3.Zero, new(0.18f * h, 0.2f * h, 0.16f * h), p.Main);
        m.Ellipsoid(body, new(0, -0.02f * h, 0.05f * h), new(0.12f * h, 0.13f * h, 0.12f * h), p.Glow);
        int flames = rng.Int(5, 9);
        for (int i = 0; i < flames; i++)
        {
            float a = i * 2 * MathF.PI / flames;
            // For flames the last argument is the running number and not plus or minus one. Idle
            // multiplies it into the phase of the flicker, so neighbouring flames do not pulse
            // together; do not use this Side for mirroring.
            int f = m.AddJoint("Flame" + i, body, new Vector3(MathF.Cos(a) * 0.08f * h, 0.1f * h, MathF.Sin(a) * 0.07f * h), "flame", i);
            m.Tube(f, Vector3.Zero, new(MathF.Cos(a) * 0.08f * h, rng.Range(0.25f, 0.4f) * h, MathF.Sin(a) * 0.06f * h), 0.07f * h, 0, i % 2 == 0 ? p.Main : p.Light, 6);
        }
        int head = m.AddJoint("Head", body, new Vector3(0, 0.08f * h, 0.1f * h), "head");
        slots.HeadTop = (head, new Vector3(0, 0.1f * h, -0.08f * h));
        slots.Face = (head, new Vector3(0, 0, 0.08f * h));
        slots.HeadSize = 0.12f * h;
        m.Part("face");
        // Glowing eyes would vanish against a glowing body, so a one-off palette makes them dark.
        // Eyes reads Glow and nothing else, so the other colours can stay unset.
        Eyes(m, head, new(0, 0.02f * h, 0.06f * h), 0.05f * h, 0.025f * h, new Palette { Glow = new Rgba(40, 20, 10) });
        m.Box(head, new(0, -0.06f * h, 0.07f * h), new(0.08f * h, 0.02f * h, 0.01f * h), new Rgba(60, 20, 10));
        foreach (float s in new[] { 1f, -1f })
        {
            int arm = m.AddJoint("Arm" + (s > 0 ? "L" : "R"), body, new Vector3(s * 0.17f * h, 0.0f, 0), "arm", s);
            m.Tube(arm, Vector3.Zero, new(s * 0.05f * h, -0.16f * h, 0.03f * h), 0.04f * h, 0.02f * h, p.Main, 6);
            m.Ellipsoid(arm, new(s * 0.05f * h, -0.17f * h, 0.03f * h), new(0.035f * h), p.Glow);
        }
        m.AddAnchor("ChargePoint0", m.Find("ArmR"), new(-0.05f * h, -0.17f * h, 0.03f * h));
        m.AddAnchor("ChargePoint1", m.Find("ArmL"), new(0.05f * h, -0.17f * h, 0.03f * h));
        m.AddAnchor("BulletPoint0", head, new(0, 0, 0.18f * h));
        slots.HandR = (m.Find("ArmR"), new Vector3(-0.05f * h, -0.17f * h, 0.03f * h));
        slots.HandL = (m.Find("ArmL"), new Vector3(0.05f * h, -0.17f * h, 0.03f * h));
        // Keeps the focus orb off a hand that already ends in a glowing ball.
        slots.HandRFree = false;
    }

    /// <summary>
    /// A small gowned body under an oversized head, with a ring and orbs turning round it. The
    /// single eye is part of the face, and the head is marked as taken, so no emitter is added for
    /// the beam.
    /// </summary>
    static void Mind(ModelBuilder m, int root, Rng rng, Palette p, float h, Look look, Slots slots)
    {
        int body = m.AddJoint("Body", root, new Vector3(0, 0.3f * h, 0), "body");
        m.Part("gown");
        slots.Chest = (body, new Vector3(0, 0.1f * h, 0.1f * h));
        slots.Back = (body, new Vector3(0, 0.1f * h, -0.1f * h));
        m.Tube(body, new(0, 0.2f * h, 0), new(0, -0.2f * h, 0), 0.09f * h, 0.16f * h, p.Dark, 12);
        foreach (float s in new[] { 1f, -1f })
        {
            int arm = m.AddJoint("Arm" + (s > 0 ? "L" : "R"), body, new Vector3(s * 0.1f * h, 0.15f * h, 0), "arm", s);
            m.Tube(arm, Vector3.Zero, new(s * 0.04f * h, -0.22f * h, 0.03f * h), 0.03f * h, 0.02f * h, p.Dark, 6);
            m.Ellipsoid(arm, new(s * 0.04f * h, -0.23f * h, 0.03f * h), new(0.03f * h), p.Light);
        }
        int head = m.AddJoint("Head", body, new Vector3(0, 0.3f * h, 0), "head");
        m.Part("great head");
        m.Ellipsoid(head, new(0, 0.1f * h, 0), new(0.2f * h, 0.18f * h, 0.2f * h), p.Light);
        slots.HeadTop = (head, new Vector3(0, 0.27f * h, 0));
        slots.Face = (head, new Vector3(0, 0.08f * h, 0.2f * h));
        slots.HeadSize = 0.15f * h;
        slots.HeadFree = false;
        slots.HandR = (m.Find("ArmR"), new Vector3(-0.04f * h, -0.23f * h, 0.03f * h));
        slots.HandL = (m.Find("ArmL"), new Vector3(0.04f * h, -0.23f * h, 0.03f * h));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            m.Ellipsoid(head, new(MathF.Cos(a) * 0.12f * h, 0.2f * h, MathF.Sin(a) * 0.12f * h), new(0.06f * h, 0.05f * h, 0.06f * h), p.Main, seg: 6, rings: 4);
        }
        m.Ellipsoid(head, new(0, 0.08f * h, 0.19f * h), new(0.05f * h, 0.035f * h, 0.02f * h), p.Glow);
        // The dark pupil is centred slightly further forward than the glowing eye so that it
        // breaks through its surface.
        m.Ellipsoid(head, new(0, 0.08f * h, 0.205f * h), new(0.02f * h), p.Dark);
        m.Part("ring and orbs");
        int ring = m.AddJoint("Ring", root, new Vector3(0, 0.55f * h, 0), "orbit");
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8;
            // Using twice the angle for height makes the ring rise and fall by 0.02h two times in
            // one round, and the turn of -a keeps the tiles facing outward.
            m.Box(ring, new(MathF.Cos(a) * 0.34f * h, MathF.Sin(a * 2) * 0.02f * h, MathF.Sin(a) * 0.34f * h), new(0.04f * h, 0.015f * h, 0.04f * h), p.Accent, new Vector3(0, -a, 0));
        }
        int orbs = m.AddJoint("Orbs", root, new Vector3(0, 0.3f * h, 0), "orbit");
        for (int i = 0; i < 3; i++)
        {
            float a = i * 2 * MathF.PI / 3;
            var at = new Vector3(MathF.Cos(a) * 0.3f * h, 0.05f * h * i, MathF.Sin(a) * 0.3f * h);
            m.Ellipsoid(orbs, at, new(0.05f * h), p.Glow);
            // The bullet points belong to the orbiting joint, so they travel with the orbs and a
            // shot leaves from wherever an orb is at that moment.
            m.AddAnchor("BulletPoint" + i, orbs, at);
        }
        m.AddAnchor("ChargePoint0", head, new(0, 0.32f * h, 0));
    }

    // ---------------------------------------------------------------- clips

    static void AddClips(ModelBuilder m, AttackStyle style, string type)
    {
        // Marks the floating types for Idle and Attack. It gives them a deeper bob, faster wings
        // and swaying legs; the height at which they float is set by the body plans.
        bool hover = type is "FAIRY" or "PYRO" or "PSYCHIC";
        // Measured once on the finished model and captured by the clip functions, which scale
        // bobs, dashes and lunges by it so that small and large monsters move in proportion.
        float height = m.Bounds().Max.Y;
        // A clip holds a length in seconds, a function giving the pose of one joint at one time,
        // and its events. The functions read the joints from the builder when they are called, so
        // roles and sides must not change afterwards.
        m.Clips.Add(new Clip(ClipAppear, 1.0f, (j, t) => Appear(m, j, t, height), []));
        m.Clips.Add(new Clip(ClipIdle, 2.0f, (j, t) => Idle(m, j, t, hover, height, def: false), []));
        m.Clips.Add(new Clip(ClipDefIdle, 2.0f, (j, t) => Idle(m, j, t, hover, height, def: true), []));
        // The times have to agree with the keys in Attack: the melee hits at 0.8 and 1.25 fall
        // where the right arm comes down, the shot at 0.95 is the peak of the lunge, and the beam
        // ends at 1.5, the hold time used there. Changing a time on one side alone separates the
        // effect from the motion.
        var events = style switch
        {
            AttackStyle.Melee => new List<(float, string)> { (0.3f, "EffectDash"), (0.8f, "SwordAttack"), (1.25f, "SwordAttackSpecial") },
            AttackStyle.Beam => [(0.15f, "StartCharge"), (0.75f, "EndCharge"), (0.8f, "AttackEffectLoop"), (1.5f, "EndAttackEffectLoop")],
            _ => [(0.15f, "StartCharge"), (0.85f, "EndCharge"), (0.95f, "AttackEffect")],
        };
        m.Clips.Add(new Clip(ClipAttack, 2.0f, (j, t) => Attack(m, j, t, style, hover, height), events));
    }

    /// <summary>The shadow stays on the ground under the body: the body's motion across it, none of its height.</summary>
    static Pose ShadowUnder(ModelBuilder m, Func<int, Pose> bodyPose)
    {
        // Looks the body up by name, so a plan without a joint called "Body" gets a shadow that
        // stays still.
        int body = m.Find("Body");
        if (body < 0) return Pose.Rest;
        // The caller passes its own clip function, so this calls back into Idle or Attack for the
        // body joint. The body's role is not "shadow", so the call goes one level deep and stops.
        var b = bodyPose(body);
        return new Pose(new Vector3(b.Translate.X, 0, b.Translate.Z), Quaternion.Identity, Vector3.One);
    }

    static Pose Appear(ModelBuilder m, int j, float t, float height)
    {
        var joint = m.Joints[j];
        // Maps the eased 0 to 1 onto 0.001 to 1, so the scale does not start at exactly zero. The
        // shadow is a child of the root, so the root's own growth applies on top.
        if (joint.Role == "shadow") return new Pose(Vector3.Zero, Quaternion.Identity, new Vector3(Smooth(t / 0.6f) * 0.999f + 0.001f));
        if (joint.Role == "root")
        {
            // The root carries the whole monster, so one pose makes it grow, rise from slightly
            // below the ground and turn through 200 degrees to face front. The floor of 0.001
            // keeps the scale above zero at the start.
            float s = MathF.Max(0.001f, BackOut(t / 0.7f));
            return new Pose(new Vector3(0, Keys(t, (0, -0.15f * height), (0.6f, 0.05f * height), (1, 0)), 0), Q(0, Keys(t, (0, -200), (0.8f, 0))), new Vector3(s));
        }
        // Joints with no entrance motion of their own are faded from rest into idle over the
        // second half of the clip: nothing before 0.5 s, full idle at 1 s. Hover is passed as
        // false for every type, which gives the small bob here.
        var idle = Idle(m, j, t, false, height, def: false);
        float w = Smooth((t - 0.5f) / 0.5f);
        // The listed roles follow their own keys and ignore idle; their last value is 0, so they
        // end at rest.
        return joint.Role switch
        {
            "wing" => new Pose(Vector3.Zero, Q(0, 0, joint.Side * Keys(t, (0, -60), (0.5f, 40), (0.8f, -20), (1, 0))), Vector3.One),
            "head" => new Pose(Vector3.Zero, Q(Keys(t, (0, 30), (0.5f, -25), (1, 0))), Vector3.One),
            "jaw" => new Pose(Vector3.Zero, Q(Keys(t, (0, 0), (0.5f, 35), (0.9f, 0))), Vector3.One),
            "arm" or "cannon" => new Pose(Vector3.Zero, Q(Keys(t, (0, 0), (0.5f, -120), (1, 0)), 0, joint.Side * Keys(t, (0, 0), (0.5f, 30), (1, 0))), Vector3.One),
            _ => new Pose(idle.Translate * w, Quaternion.Slerp(Quaternion.Identity, idle.Rotate, w), Vector3.Lerp(Vector3.One, idle.Scale, w)),
        };
    }

    /// <summary>
    /// Serves both standing loops: def selects the guarded stance, which lowers and tilts the body
    /// back and raises the arms. Attack and Appear also call it as the motion to fall back on, so a
    /// change here reaches every clip.
    /// </summary>
    static Pose Idle(ModelBuilder m, int j, float t, bool hover, float height, bool def)
    {
        var joint = m.Joints[j];
        const float P = 2.0f; // clip length: every wave below completes whole cycles in it
        float breathe = Wave(t, P);
        float s = joint.Side;
        switch (joint.Role)
        {
            case "shadow": return ShadowUnder(m, b => Idle(m, b, t, hover, height, def));
            case "body":
            {
                // With a height of 1.2 a hovering monster moves 0.048 up and down and a standing
                // one 0.0144. The legs hang from the body and share this motion, which is one
                // reason to keep the standing value small.
                float bob = (hover ? 0.04f : 0.012f) * height * breathe;
                if (def) return new Pose(new Vector3(0, bob - 0.05f * height, -0.03f * height), Q(-8 + 2 * breathe), Vector3.One);
                return new Pose(new Vector3(0, bob, 0), Q(2 * breathe), Vector3.One);
            }
            case "head": return new Pose(Vector3.Zero, Q((def ? 14 : 0) + 4 * Wave(t, P, 0.25f), 10 * Wave(t, P * 2 / 2, 0.1f) * (def ? 0.3f : 1)), Vector3.One);
            case "neck": return new Pose(Vector3.Zero, Q((def ? -15 : 0) + 5 * Wave(t, P, 0.2f)), Vector3.One);
            // The joint's index shifts the phase, and the segments of a neck are added one after
            // another, so each runs a little behind the last and the sway travels along the chain.
            // The tail case below does the same.
            case "spine": return new Pose(Vector3.Zero, Q(4 * Wave(t, P, 0.3f + j * 0.1f), 6 * Wave(t, P, j * 0.15f)), Vector3.One);
            case "jaw": return new Pose(Vector3.Zero, Q(def ? 2 : 6 + 6 * Wave(t, P / 2)), Vector3.One);
            case "tail": return new Pose(Vector3.Zero, Q(3 * Wave(t, P, 0.4f), 18 * Wave(t, P, j * 0.12f)), Vector3.One);
            case "wing":
            {
                // The periods are fractions of the clip length so that the loop closes: hovering
                // wings beat four times in 2 s and resting ones twice.
                float flap = hover ? 35 * Wave(t, P / 4) : 12 * Wave(t, P / 2);
                return new Pose(Vector3.Zero, Q(0, s * (def ? 40 : 0), s * ((def ? -35 : 5) + flap)), Vector3.One);
            }
            case "arm" or "cannon":
                if (def) return new Pose(Vector3.Zero, Q(-75 + 3 * breathe, -s * 35, s * 10), Vector3.One);
                // The half-cycle offset makes the arms swing in turn, and s mirrors the outward
                // roll so that both are held away from the body.
                return new Pose(Vector3.Zero, Q(-6 * Wave(t, P, s > 0 ? 0 : 0.5f), 0, s * (6 + 3 * breathe)), Vector3.One);
            case "leg":
                if (def) return new Pose(Vector3.Zero, Q(-10, 0, s * 6), Vector3.One);
                return new Pose(Vector3.Zero, Q(hover ? 8 + 6 * Wave(t, P, s > 0 ? 0 : 0.5f) : 0), Vector3.One);
            case "weapon": return new Pose(Vector3.Zero, def ? Q(0, 0, 70) : Q(-10 + 4 * breathe), Vector3.One);
            case "orbit": return new Pose(new Vector3(0, 0.02f * height * breathe, 0), Q(0, 360 * t / P * (def ? 0.5f : 1)), Vector3.One);
            case "wheel": return new Pose(Vector3.Zero, Q(def ? 0 : 360 * t / P), Vector3.One);
            case "flame":
            {
                // Here s is the flame's running number, not a side, so each flame flickers at its
                // own phase. The stretch goes from 0.8 to 1.2 of its height, or 0.56 to 0.84 in
                // the guarded stance.
                float k = 1 + 0.2f * Wave(t, P / 4, s * 0.37f);
                return new Pose(Vector3.Zero, Q(6 * Wave(t, P / 2, s * 0.2f)), new Vector3(1, def ? 0.7f * k : k, 1));
            }
            default: return Pose.Rest;
        }
    }

    /// <summary>
    /// Gives one joint's pose at time t of the 2 s attack. Melee has its own set of keys and
    /// returns from inside its branch; Ranged and Beam share the second set and differ in how long
    /// the shot is held.
    /// </summary>
    static Pose Attack(ModelBuilder m, int j, float t, AttackStyle style, bool hover, float height)
    {
        var joint = m.Joints[j];
        float s = joint.Side;
        // Passing this same method keeps the shadow under the body during the dash or lunge, using
        // the body's own keys.
        if (joint.Role == "shadow") return ShadowUnder(m, b => Attack(m, b, t, style, hover, height));
        var idle = Idle(m, j, t, hover, height, def: false);
        if (style == AttackStyle.Melee)
        {
            // Crouch, dash forward (0.3), two strikes (0.8 and 1.25), then walk back.
            float dash = Keys(t, (0, 0), (0.3f, -0.03f), (0.6f, 0.45f), (1.35f, 0.45f), (1.9f, 0));
            switch (joint.Role)
            {
                case "body":
                    return new Pose(new Vector3(0, Keys(t, (0, 0), (0.25f, -0.05f), (0.5f, 0.04f), (0.7f, 0), (1.1f, 0.05f), (1.3f, -0.03f), (1.6f, 0)) * height, dash * height),
                        Q(Keys(t, (0, 0), (0.25f, 12), (0.55f, -10), (0.8f, 22), (1.05f, -12), (1.25f, 25), (1.7f, 0)), Keys(t, (0.85f, 0), (1.05f, -40), (1.25f, 20), (1.6f, 0))), Vector3.One);
                // The right arm, the side that holds the weapon, is raised at 0.55 and 1.0 and
                // comes down at 0.8 and 1.25, the times of the sword events. The guarded case has
                // to stand before the plain "arm" case, which then gets the left arm.
                case "arm" when s < 0:
                    return new Pose(Vector3.Zero, Q(Keys(t, (0, 0), (0.55f, -165), (0.8f, -40), (1.0f, -150), (1.25f, -20), (1.7f, 0)), 0, -Keys(t, (0.8f, 10), (1.0f, 40), (1.25f, 0))), Vector3.One);
                case "arm":
                    return new Pose(Vector3.Zero, Q(Keys(t, (0, 0), (0.5f, -70), (0.9f, -60), (1.25f, -110), (1.7f, 0)), 0, Keys(t, (0, 6), (0.6f, 25), (1.7f, 6))), Vector3.One);
                case "head":
                    return new Pose(Vector3.Zero, Q(Keys(t, (0, 0), (0.3f, -15), (0.8f, 25), (1.0f, -10), (1.25f, 30), (1.7f, 0))), Vector3.One);
                case "jaw":
                    return new Pose(Vector3.Zero, Q(Keys(t, (0, 5), (0.6f, 40), (0.8f, 0), (1.1f, 45), (1.25f, 0), (1.5f, 5))), Vector3.One);
                case "leg":
                {
                    // The legs run in two windows alone, roughly the dash out and the walk back,
                    // and stay still while the strikes land. The sign of Side sets which legs
                    // swing first.
                    float run = t > 0.3f && t < 0.65f || t > 1.35f && t < 1.9f ? 35 * Wave(t, 0.3f, s > 0 ? 0 : 0.5f) : 0;
                    return new Pose(Vector3.Zero, Q(run), Vector3.One);
                }
                case "wing":
                    return new Pose(Vector3.Zero, Q(0, 0, s * Keys(t, (0, 5), (0.3f, 60), (0.6f, -30), (1.25f, 50), (1.7f, 5))), Vector3.One);
                case "tail":
                    return new Pose(Vector3.Zero, Q(Keys(t, (0, 0), (0.8f, 20), (1.25f, -15), (1.7f, 0)), Keys(t, (0.9f, 0), (1.1f, 50), (1.3f, -40), (1.7f, 0))), Vector3.One);
                // Roles without a melee motion, weapons among them, keep idling; a sword still
                // swings because its joint is a child of the arm.
                default: return idle;
            }
        }
        // Ranged and beam: rear back while charging, lunge at the shot, hold for a beam, recover.
        float hold = style == AttackStyle.Beam ? 1.5f : 1.05f;
        switch (joint.Role)
        {
            case "body":
                // The idle height is added to the keys, so the bob carries on through the attack
                // and joins smoothly with the idle clip at both ends.
                return new Pose(new Vector3(0, idle.Translate.Y + Keys(t, (0, 0), (0.8f, 0.04f), (0.95f, -0.02f), (hold, -0.02f), (1.8f, 0)) * height,
                        Keys(t, (0, 0), (0.8f, -0.06f), (0.95f, 0.06f), (hold, 0.06f), (1.8f, 0)) * height),
                    Q(Keys(t, (0, 0), (0.8f, -14), (0.95f, 16), (hold, 14), (1.8f, 0))), Vector3.One);
            case "neck":
                return new Pose(Vector3.Zero, Q(Keys(t, (0, 0), (0.8f, -30), (0.95f, 30), (hold, 25), (1.8f, 0))), Vector3.One);
            case "head":
                return new Pose(Vector3.Zero, Q(Keys(t, (0, 0), (0.8f, -20), (0.95f, 15), (hold, 12), (1.8f, 0))), Vector3.One);
            case "jaw":
                // The last key works out to 0.35 s after the hold in both styles, 1.4 for a shot
                // and 1.85 for a beam, so the mouth closes at the same speed.
                return new Pose(Vector3.Zero, Q(Keys(t, (0, 5), (0.8f, 15), (0.95f, 45), (hold, 40), (1.4f + (hold - 1.05f), 5))), Vector3.One);
            case "arm" or "cannon":
                return new Pose(Vector3.Zero, Q(Keys(t, (0, 0), (0.3f, -60), (0.8f, -150), (0.95f, -85), (hold, -85), (1.8f, 0)), 0,
                    s * Keys(t, (0, 6), (0.8f, 30), (0.95f, 5), (1.8f, 6))), Vector3.One);
            case "wing":
                return new Pose(Vector3.Zero, Q(0, 0, s * (Keys(t, (0, 5), (0.8f, 55), (0.95f, -25), (hold, -15), (1.8f, 5)) + 10 * Wave(t, 0.5f))), Vector3.One);
            case "weapon":
                // Starts and ends at -10, the angle about which the idle weapon moves, so the
                // weapon does not jump when the clips change.
                return new Pose(Vector3.Zero, Q(Keys(t, (0, -10), (0.8f, -40), (0.95f, 60), (hold, 60), (1.8f, -10))), Vector3.One);
            case "orbit":
                // Two full turns over the clip, eased at both ends, bring the ring back to the
                // angle it started from. The group also swells by 30 percent during the charge.
                return new Pose(idle.Translate, Q(0, 720 * Smooth(t / 2)), new Vector3(Keys(t, (0, 1), (0.8f, 1.3f), (hold, 1.3f), (1.8f, 1))));
            case "flame":
            {
                float k = Keys(t, (0, 1), (0.8f, 1.5f), (0.95f, 0.8f), (1.4f, 1));
                // The charge stretches the flames on top of their idle flicker, so the two scales
                // are multiplied and the flicker goes on while they grow.
                return new Pose(Vector3.Zero, idle.Rotate, new Vector3(1, k * idle.Scale.Y, 1));
            }
            default: return idle;
        }
    }
}
