/*
 * Turns the words on a card into extra shapes on a monster's model. Look holds the card's name and
 * text and answers word questions; Slots carries the attachment points and the flags for what is
 * still free. Decorate runs down a fixed list of word tests and sends tubes, boxes, ellipsoids and
 * fans to the ModelBuilder at those points. A feature that claims a slot clears its flag, and
 * later features test it, so the order of the blocks is their order of priority. The slots must be
 * filled in before Decorate is called, and the caller sees the flags it changed.
 */
using System.Numerics;

namespace Tavro.Tools.Content.Gltf;

/// <summary>What a card's words say its monster looks like: read once from the name and the text, so the body plan
/// and the features agree (a hood leaves no room for a crown, a lance takes the sword's hand).</summary>
public sealed class Look
{
    readonly string _name, _text;

    /// <summary>
    /// Both strings must be set, since the word lookups search them directly. They are kept as they
    /// are and searched again on every question, so nothing here depends on which questions are
    /// asked first.
    /// </summary>
    public Look(CardEntry card)
    {
        _name = card.Name;
        _text = card.Description;
        // Held to 1 to 12, so a card with 0 stars counts as 1 and one with 15 as 12. Decorate
        // compares this value with its thresholds of 5, 7 and 8.
        Star = Math.Clamp(card.Star, 1, 12);
        Attribute = card.Attribute;
    }

    public int Star { get; }
    public string Attribute { get; }

    /// <summary>The name or the text holds one of the words. Text words match whole (a plural too, so "forge" is not
    /// "forget"); the name's compound words match at either end ("Lanternmoth" holds "lantern" and "moth").</summary>
    public bool Says(params string[] words) => words.Any(w => InName(w) || InText(w));
    /// <summary>
    /// Leaves the text out, for words that describe the monster only when they are in its name: a
    /// text that merely mentions a knight must not arm the monster as one.
    /// </summary>
    public bool NameSays(params string[] words) => words.Any(InName);

    /// <summary>
    /// Each space-separated part need only begin or end with the word, so a name matches more
    /// loosely than a text: "Sunken" in a name counts as "sun", in a text it does not. The
    /// whole-word search over the full name is still needed for phrases with a space, such as
    /// "river stones", which no single part can hold, and for words beside a hyphen or an
    /// apostrophe.
    /// </summary>
    bool InName(string word) => _name.Split(' ', StringSplitOptions.RemoveEmptyEntries)
        .Any(part => part.StartsWith(word, StringComparison.OrdinalIgnoreCase) || part.EndsWith(word, StringComparison.OrdinalIgnoreCase))
        || InText(word, _name);

    bool InText(string word) => InText(word, _text);

    static bool InText(string word, string text)
    {
        // Goes through every occurrence, not just the first, because an early one may be inside
        // another word while a later one stands alone. The search resumes one character on, and
        // "continue" takes that same step.
        for (int i = text.IndexOf(word, StringComparison.OrdinalIgnoreCase); i >= 0; i = text.IndexOf(word, i + 1, StringComparison.OrdinalIgnoreCase))
        {
            // A letter just before means the match is the tail or middle of a longer word: "king"
            // in "asking" is passed over.
            if (i > 0 && char.IsLetter(text[i - 1])) continue;
            int end = i + word.Length;
            // Collects the letters that follow, up to the first non-letter. For "forge", the text
            // "forges" leaves "s" and matches, "forget" leaves "t" and does not, and "forge,"
            // leaves nothing and matches. Only plurals are allowed for, so a search for "letters"
            // does not find "letter".
            string rest = new(text.AsSpan(end).ToArray().TakeWhile(char.IsLetter).ToArray());
            if (rest is "" or "s" or "es") return true;
        }
        return false;
    }

    // Body-plan choices the features depend on.
    public bool Lance => Says("lance");
    public bool HookedBlades => Says("hooked", "blades");
    /// <summary>
    /// The plural rule makes "two shadows" count as "shadow", so a card that earns the twin shadows
    /// is hooded too, unless it also says "king".
    /// </summary>
    public bool Hood => Says("shadow", "dusk", "warlock") && !Says("king");
    public bool Veil => Says("veil", "gap between");
    public bool Moth => Says("moth");
    public bool Thorns => Says("bramble", "thorn");
    public bool Whale => Says("whale", "leviathan");
    public bool Locomotive => Says("locomotive", "rail");
    public bool Clockwork => Says("clockwork");
    public bool Pebbles => Says("pebble", "river stones");
    public bool Furnace => Says("furnace", "forge");
    public bool Giant => Says("giant", "colossus");
    public bool Spire => Says("spire", "nest");
    /// <summary>
    /// "letters" is in this list, so a card that gets the satchel is also Young, which is one of
    /// the two conditions for the wind ribbons.
    /// </summary>
    public bool Young => Says("young", "courier", "letters");
}

/// <summary>Where a body plan leaves room for features: a joint and a point in its frame, and a size there.</summary>
public sealed class Slots
{
    /// <summary>
    /// Each point is an offset in its own joint's frame, not a position in the model; adding the
    /// joint's bind position gives the latter, as the gold rings do. A slot left unset means joint
    /// 0 with a zero offset.
    /// </summary>
    public (int Joint, Vector3 At) HeadTop, Face, Back, Chest, HandR, HandL, Base;
    /// <summary>
    /// Used as a length as it stands, without being multiplied by the height, so a body plan has to
    /// set it in the same units as h.
    /// </summary>
    public float HeadSize = 0.1f;
    /// <summary>
    /// True means nothing has claimed the place yet. A body plan can clear a flag beforehand to
    /// keep out the features that test it; some features use a slot's point without looking at the
    /// flag.
    /// </summary>
    public bool HandRFree = true, HandLFree = true, HeadFree = true, BackFree = true;
}

/// <summary>Features added from the card's words, in the slots its body plan leaves free.</summary>
public static class MonsterFeatures
{
    static readonly Rgba Gold = new(232, 186, 70), Bone = new(236, 228, 205), Wood = new(116, 82, 52), Leaf = new(70, 150, 70), Stone = new(150, 142, 130);

    /// <summary>
    /// Lengths are fractions of h, or of the head size for what has to fit the head, so one set of
    /// numbers serves every monster size. Forward is +Z: pupils sit at larger Z than their eyes,
    /// and what goes on the back has negative offsets. Random draws come from rng in block order
    /// and only in the blocks that run, so a draw added to one feature changes what later features
    /// receive from the same sequence.
    /// </summary>
    public static void Decorate(ModelBuilder m, Look look, Slots s, Monsters.Palette p, float h, Rng rng)
    {
        float hs = s.HeadSize;
        // Coral is ruled out so that a coral king reaches the next block with the head still free.
        // A king whose words say only "reef" gets the gold crown, and the claimed head then keeps
        // the coral away.
        if (look.Says("king", "crown") && !look.Says("coral") && s.HeadFree)
        {
            m.Part("crown");
            var (j, at) = s.HeadTop;
            m.Tube(j, at, at + new Vector3(0, 0.05f * h, 0), hs * 0.9f, hs * 1.0f, Gold, 14);
            for (int i = 0; i < 7; i++)
            {
                // Seven points, about 51 degrees apart. Gems go on the even ones, 0, 2, 4 and 6,
                // so points 6 and 0 are neighbours that both carry one.
                float a = i * MathF.PI * 2 / 7;
                var b = at + new Vector3(MathF.Cos(a) * hs * 0.95f, 0.04f * h, MathF.Sin(a) * hs * 0.95f);
                m.Tube(j, b, b + new Vector3(MathF.Cos(a) * 0.01f * h, 0.09f * h, MathF.Sin(a) * 0.01f * h), 0.02f * h, 0, Gold, 5);
                if (i % 2 == 0) m.Ellipsoid(j, b + new Vector3(0, 0.03f * h, 0), new(0.014f * h), p.Glow, seg: 6, rings: 4);
            }
            s.HeadFree = false;
        }
        if (look.Says("coral", "reef") && s.HeadFree)
        {
            m.Part("coral crown");
            var (j, at) = s.HeadTop;
            var coral = new Rgba(240, 120, 130);
            for (int i = 0; i < 9; i++)
            {
                // The branches start 0.28 to 1.4 head sizes from the centre, and the 1.6 on Z
                // below stretches the patch from front to back.
                float a = rng.Range(0, MathF.PI * 2), r = rng.Range(0.2f, 1f) * hs * 1.4f;
                var b = at + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r * 1.6f);
                var tip = b + new Vector3(rng.Range(-0.05f, 0.05f) * h, rng.Range(0.12f, 0.24f) * h, rng.Range(-0.05f, 0.05f) * h);
                m.Tube(j, b, tip, 0.025f * h, 0.012f * h, i % 3 == 0 ? p.Accent : coral, 6);
                // A side twig leaves from halfway up the branch, so it stays attached wherever the
                // random tip lands.
                var mid = (b + tip) / 2;
                m.Tube(j, mid, mid + new Vector3(rng.Range(-0.07f, 0.07f) * h, 0.08f * h, rng.Range(-0.05f, 0.05f) * h), 0.015f * h, 0.006f * h, coral, 5);
                m.Ellipsoid(j, tip, new(0.02f * h), p.Glow, seg: 6, rings: 4);
            }
            s.HeadFree = false;
        }
        // First of five features that want the left hand: bell, lantern, scroll, mirror, shield.
        // The first whose words match takes it, so a card with both a bell and a lantern shows
        // just the bell.
        if (look.Says("bell", "tolls") && s.HandLFree)
        {
            m.Part("bell");
            var (j, at) = s.HandL;
            var top = at + new Vector3(0, -0.02f * h, 0.04f * h);
            m.Tube(j, top, top + new Vector3(0, -0.05f * h, 0), 0.006f * h, 0.006f * h, p.Dark, 5);
            // The radius widens from 0.035h to 0.085h going down. The clapper's centre is 0.2h
            // below the top, under the rim that ends at 0.185h, so it shows beneath the bell.
            m.Tube(j, top + new Vector3(0, -0.05f * h, 0), top + new Vector3(0, -0.17f * h, 0), 0.035f * h, 0.085f * h, Gold, 16);
            m.Tube(j, top + new Vector3(0, -0.17f * h, 0), top + new Vector3(0, -0.185f * h, 0), 0.095f * h, 0.09f * h, Gold.Scale(0.8f), 16);
            m.Ellipsoid(j, top + new Vector3(0, -0.2f * h, 0), new(0.022f * h), p.Glow, seg: 8, rings: 5);
            s.HandLFree = false;
        }
        if (look.Says("lantern") && s.HandLFree)
        {
            m.Part("lantern");
            var (j, at) = s.HandL;
            var top = at + new Vector3(0, -0.03f * h, 0.03f * h);
            m.Tube(j, top, top + new Vector3(0, -0.04f * h, 0), 0.004f * h, 0.004f * h, p.Dark, 4);
            m.Box(j, top + new Vector3(0, -0.06f * h, 0), new(0.07f * h, 0.012f * h, 0.07f * h), p.Dark);
            m.Ellipsoid(j, top + new Vector3(0, -0.11f * h, 0), new(0.035f * h, 0.045f * h, 0.035f * h), p.Glow);
            // The sign pairs give the four corner posts, running from the top plate at -0.06h to
            // the level of the bottom plate at about -0.16h, around the glowing core.
            foreach (float k in new[] { -1f, 1f })
                foreach (float l in new[] { -1f, 1f })
                    m.Tube(j, top + new Vector3(k * 0.032f * h, -0.06f * h, l * 0.032f * h), top + new Vector3(k * 0.032f * h, -0.16f * h, l * 0.032f * h), 0.005f * h, 0.005f * h, p.Dark, 4);
            m.Box(j, top + new Vector3(0, -0.165f * h, 0), new(0.075f * h, 0.014f * h, 0.075f * h), p.Dark);
            s.HandLFree = false;
        }
        // The garden and the gear are the two features that compete for the back, and the garden
        // is asked first. Ribbons, lightning and the sun disc also hang there but neither test nor
        // clear the flag, so they can appear along with either.
        if (look.Says("garden") && s.BackFree)
        {
            m.Part("garden");
            var (j, at) = s.Back;
            for (int i = 0; i < 10; i++)
            {
                var b = at + new Vector3(rng.Range(-0.16f, 0.16f) * h, 0, rng.Range(-0.22f, 0.22f) * h);
                m.Tube(j, b, b + new Vector3(rng.Range(-0.02f, 0.02f) * h, rng.Range(0.05f, 0.1f) * h, 0), 0.018f * h, 0, Leaf.Scale(rng.Range(0.8f, 1.2f)), 5);
            }
            for (int i = 0; i < 5; i++)
            {
                var b = at + new Vector3(rng.Range(-0.14f, 0.14f) * h, 0.06f * h, rng.Range(-0.18f, 0.18f) * h);
                m.Ellipsoid(j, b, new(0.022f * h, 0.014f * h, 0.022f * h), i % 2 == 0 ? new Rgba(250, 220, 90) : new Rgba(240, 120, 170), seg: 8, rings: 4);
            }
            // A small tree in the middle of the shell.
            m.Tube(j, at, at + new Vector3(0, 0.2f * h, 0), 0.018f * h, 0.012f * h, Wood, 6);
            m.Ellipsoid(j, at + new Vector3(0, 0.26f * h, 0), new(0.09f * h, 0.08f * h, 0.09f * h), Leaf, seg: 10, rings: 7);
            m.Ellipsoid(j, at + new Vector3(0.05f * h, 0.22f * h, 0.04f * h), new(0.05f * h), Leaf.Scale(1.2f), seg: 8, rings: 5);
            s.BackFree = false;
        }
        if (look.Clockwork && s.BackFree)
        {
            m.Part("gear and key");
            var (j, at) = s.Back;
            var c = at + new Vector3(0, 0, -0.02f * h);
            m.Tube(j, c, c + new Vector3(0, 0, -0.03f * h), 0.11f * h, 0.11f * h, Gold, 16);
            for (int i = 0; i < 10; i++)
            {
                // Ten teeth, 36 degrees apart, centred at 0.12h, just outside the wheel's radius
                // of 0.11h. Each is turned by its own angle so that it points outward.
                float a = i * MathF.PI / 5;
                m.Box(j, c + new Vector3(MathF.Cos(a) * 0.12f * h, MathF.Sin(a) * 0.12f * h, -0.015f * h), new(0.03f * h, 0.03f * h, 0.03f * h), Gold, new Vector3(0, 0, a));
            }
            m.Tube(j, c + new Vector3(0, 0, -0.03f * h), c + new Vector3(0, 0, -0.12f * h), 0.015f * h, 0.015f * h, p.Metal, 6);
            m.Box(j, c + new Vector3(0, 0, -0.13f * h), new(0.16f * h, 0.05f * h, 0.02f * h), p.Metal);
            s.BackFree = false;
        }
        // Two separate calls because both words are required; one call with two words would accept
        // either.
        if (look.Says("foam") && look.Says("rings"))
        {
            m.Part("foam rings");
            var (j, at) = s.Base;
            for (int r = 0; r < 3; r++)
            {
                float rad = (0.3f + r * 0.09f) * h, y = (0.02f + r * 0.05f) * h;
                for (int i = 0; i < 14; i++)
                {
                    // Blobs in a ring are about 0.45 radians apart, and each ring starts 0.3
                    // further round than the one inside it, so the blobs do not line up in spokes.
                    // The rings also widen and rise, from 0.3h out and 0.02h up to 0.48h out and
                    // 0.12h up.
                    float a = i * MathF.PI * 2 / 14 + r * 0.3f;
                    m.Ellipsoid(j, at + new Vector3(MathF.Cos(a) * rad, y, MathF.Sin(a) * rad), new(0.03f * h, 0.02f * h, 0.03f * h), new Rgba(235, 245, 250), seg: 6, rings: 4);
                }
            }
        }
        if (look.Says("ringed gold", "rings of gold"))
        {
            m.Part("gold rings");
            // The rings get a joint of their own instead of hanging on the chest's. Its position
            // is the chest joint's bind position plus the slot's offset, and the points below are
            // measured from this centre, so the chest offset must not be added to them again.
            int ring = m.AddJoint("GoldRings", 0, s.Chest.At + m.BindPosition(s.Chest.Joint), "orbit");
            for (int r = 0; r < 3; r++)
            {
                // Gives radii of 0.42h, 0.52h and 0.62h with tilts of -0.45, 0 and 0.45 radians,
                // so the middle ring lies level and the others lean opposite ways.
                float rad = (0.42f + r * 0.1f) * h, tilt = (r - 1) * 0.45f;
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt);
                // One step is a 22nd of a turn, so the last of the 22 segments ends at At(22),
                // back where At(0) began, and the ring closes. The glowing beads use whole steps
                // too, 0, 5, 10 and 15 on the first ring, which puts them on the segment joints.
                Vector3 At(int i) => Vector3.Transform(new Vector3(MathF.Cos(i * MathF.PI / 11) * rad, 0, MathF.Sin(i * MathF.PI / 11) * rad), turn);
                for (int i = 0; i < 22; i++) m.Tube(ring, At(i), At(i + 1), 0.022f * h, 0.022f * h, Gold, 4);
                for (int i = 0; i < 4; i++) m.Ellipsoid(ring, At(i * 5 + r), new(0.04f * h), p.Glow, seg: 8, rings: 5);
            }
        }
        if (look.Says("ember"))
        {
            m.Part("embers");
            var (j, at) = s.Base;
            for (int i = 0; i < 9; i++)
            {
                float a = rng.Range(0, MathF.PI * 2), r = rng.Range(0.15f, 0.4f) * h;
                m.Ellipsoid(j, at + new Vector3(MathF.Cos(a) * r, 0.015f * h, MathF.Sin(a) * r), new(0.028f * h, 0.016f * h, 0.028f * h), new Rgba(255, 150, 40), seg: 6, rings: 4);
            }
        }
        if (look.Says("letters"))
        {
            m.Part("satchel and scroll");
            var (j, at) = s.Chest;
            m.Box(j, at + new Vector3(0.1f * h, -0.12f * h, 0.06f * h), new(0.1f * h, 0.09f * h, 0.05f * h), Wood);
            m.Tube(j, at + new Vector3(-0.12f * h, 0.12f * h, 0.06f * h), at + new Vector3(0.12f * h, -0.1f * h, 0.07f * h), 0.008f * h, 0.008f * h, Wood.Scale(0.7f), 5);
            // The satchel and its strap need no free slot, but the scroll and letter do: a bell or
            // lantern added above keeps the hand.
            if (s.HandLFree)
            {
                var (hj, hat) = s.HandL;
                m.Tube(hj, hat + new Vector3(-0.06f * h, 0, 0.03f * h), hat + new Vector3(0.06f * h, 0, 0.03f * h), 0.022f * h, 0.022f * h, Bone, 10);
                m.Box(hj, hat + new Vector3(0, -0.05f * h, 0.04f * h), new(0.1f * h, 0.09f * h, 0.004f * h), Bone);
                s.HandLFree = false;
            }
        }
        if (look.Says("breeze", "wind") && look.Young)
        {
            m.Part("wind ribbons");
            var (j, at) = s.Back;
            for (int i = 0; i < 3; i++)
            {
                // Gives heights of -0.1h, 0 and 0.1h, with the middle ribbon curling to the
                // opposite side from the other two.
                float y = (i - 1) * 0.1f * h, sx = i % 2 == 0 ? 1 : -1;
                m.Fan(j, [at + new Vector3(0, y, 0), at + new Vector3(sx * 0.12f * h, y + 0.05f * h, -0.15f * h), at + new Vector3(sx * 0.05f * h, y + 0.12f * h, -0.32f * h),
                    at + new Vector3(-sx * 0.08f * h, y + 0.08f * h, -0.42f * h), at + new Vector3(0, y + 0.02f * h, -0.2f * h)], 0.008f, p.Light);
            }
        }
        if (look.Says("never blinks"))
        {
            m.Part("staring eyes");
            var (j, at) = s.Face;
            for (int i = 0; i < 6; i++)
            {
                float a = i * MathF.PI / 3 + 0.3f;
                var e = at + new Vector3(MathF.Cos(a) * hs * 0.5f, MathF.Sin(a) * hs * 0.4f + hs * 0.2f, 0.01f * h);
                m.Ellipsoid(j, e, new(0.016f * h), new Rgba(255, 250, 200), seg: 8, rings: 5);
                // The pupil's centre is 0.012h in front of the eye's and its radius is 0.007h, so
                // it reaches 0.019h against the eye's 0.016h. With a smaller offset it would sink
                // into the eyeball and vanish.
                m.Ellipsoid(j, e + new Vector3(0, 0, 0.012f * h), new(0.007f * h), p.Glow.Scale(0.3f), seg: 6, rings: 4);
            }
        }
        if (look.Says("two shadows"))
        {
            // The gap it waits in: a shadow standing on either side of it, taller than itself.
            m.Part("twin shadows");
            var (j, at) = s.Base;
            foreach (float sx in new[] { 1f, -1f })
            {
                // Every sideways offset is multiplied by sx, which makes the second shadow the
                // mirror image of the first.
                float x = sx * 0.36f * h;
                m.Fan(j, [at + new Vector3(x - sx * 0.01f * h, 0, -0.12f * h), at + new Vector3(x + sx * 0.1f * h, 0, -0.16f * h), at + new Vector3(x + sx * 0.13f * h, 0.45f * h, -0.18f * h),
                    at + new Vector3(x + sx * 0.07f * h, 0.85f * h, -0.16f * h), at + new Vector3(x, 0.9f * h, -0.14f * h), at + new Vector3(x - sx * 0.04f * h, 0.5f * h, -0.12f * h)], 0.01f, p.Main.Scale(0.35f));
                m.Ellipsoid(j, at + new Vector3(x + sx * 0.05f * h, 0.76f * h, -0.11f * h), new(0.018f * h), p.Glow, seg: 6, rings: 4);
            }
        }
        if (look.Says("grave", "revenant"))
        {
            m.Part("shroud and ribs");
            var (j, at) = s.Chest;
            for (int i = 0; i < 4; i++)
            {
                // Rib heights run 0.08h, 0.025h, -0.03h and -0.085h, all within the breastbone
                // drawn below, which spans 0.12h to -0.14h.
                float y = (0.08f - i * 0.055f) * h;
                foreach (float sx in new[] { 1f, -1f })
                    m.Tube(j, at + new Vector3(0, y, 0.1f * h), at + new Vector3(sx * 0.13f * h, y - 0.03f * h, 0.06f * h), 0.012f * h, 0.008f * h, Bone, 5);
            }
            m.Tube(j, at + new Vector3(0, 0.12f * h, 0.1f * h), at + new Vector3(0, -0.14f * h, 0.1f * h), 0.014f * h, 0.012f * h, Bone, 5);
            m.Fan(j, [at + new Vector3(-0.2f * h, 0.15f * h, -0.08f * h), at + new Vector3(0.2f * h, 0.15f * h, -0.08f * h), at + new Vector3(0.3f * h, -0.55f * h, -0.16f * h),
                at + new Vector3(0.1f * h, -0.62f * h, -0.1f * h), at + new Vector3(-0.12f * h, -0.58f * h, -0.14f * h), at + new Vector3(-0.3f * h, -0.55f * h, -0.16f * h)], 0.012f, new Rgba(80, 80, 90));
        }
        // Stacked without asking whether the head is free, then claims it, so the hair and horns
        // further down are left off.
        if (look.Pebbles)
        {
            m.Part("pebble stack");
            var (j, at) = s.HeadTop;
            float y = 0;
            for (int i = 0; i < 4; i++)
            {
                float r = (0.07f - i * 0.012f) * h;
                m.Ellipsoid(j, at + new Vector3(rng.Range(-0.015f, 0.015f) * h, y + r * 0.6f, 0), new(r * 1.3f, r * 0.6f, r * 1.1f), i % 2 == 0 ? Stone : Stone.Scale(1.2f), seg: 10, rings: 6);
                // A pebble is 1.2r tall but the next one starts only 1.15r higher, so each sinks
                // slightly into the one below and no gap shows. The radius shrinks from 0.07h to
                // 0.034h going up.
                y += r * 1.15f;
            }
            s.HeadFree = false;
        }
        if (look.Says("silver pool", "ripples"))
        {
            m.Part("silver pool");
            var (j, at) = s.Base;
            var silver = new Rgba(120, 140, 175);
            m.Tube(j, at + new Vector3(0, 0.005f * h, 0), at + new Vector3(0, 0.02f * h, 0), 0.34f * h, 0.34f * h, silver, 24);
            for (int r = 1; r <= 3; r++)
                for (int i = 0; i < 24; i++)
                {
                    // Each ripple is 24 segments of 15 degrees, with radii of 0.1h, 0.2h and 0.3h,
                    // inside the pool's 0.34h. They lie at 0.022h, just over the pool's top at
                    // 0.02h, so that they stay visible.
                    float a0 = i * MathF.PI / 12, a1 = (i + 1) * MathF.PI / 12, rr = 0.1f * r * h;
                    m.Tube(j, at + new Vector3(MathF.Cos(a0) * rr, 0.022f * h, MathF.Sin(a0) * rr), at + new Vector3(MathF.Cos(a1) * rr, 0.022f * h, MathF.Sin(a1) * rr), 0.008f * h, 0.008f * h, new Rgba(225, 235, 250), 5);
                }
            if (s.HandLFree)
            {
                m.Part("hand mirror");
                var (hj, hat) = s.HandL;
                m.Tube(hj, hat, hat + new Vector3(0, 0.07f * h, 0.03f * h), 0.01f * h, 0.01f * h, Gold, 5);
                m.Ellipsoid(hj, hat + new Vector3(0, 0.13f * h, 0.05f * h), new(0.055f * h, 0.065f * h, 0.012f * h), silver, seg: 14, rings: 6);
                s.HandLFree = false;
            }
        }
        if (look.Says("smouldering", "fangs"))
        {
            m.Part("fangs");
            var (j, at) = s.Face;
            foreach (float sx in new[] { 1f, -1f })
                m.Tube(j, at + new Vector3(sx * 0.04f * h, -0.04f * h, 0.06f * h), at + new Vector3(sx * 0.045f * h, -0.12f * h, 0.08f * h), 0.016f * h, 0, new Rgba(255, 170, 80), 6);
        }
        // The crest neither tests nor claims the head, so it can stand together with a crown or
        // horns. Its five fins step back by 0.035h, with peaks falling from 0.12h to 0.06h.
        if (look.Says("swift"))
        {
            m.Part("crest");
            var (j, at) = s.HeadTop;
            for (int i = 0; i < 5; i++)
                m.Fan(j, [at + new Vector3(0, 0, -i * 0.035f * h), at + new Vector3(0, 0.12f * h - i * 0.015f * h, -0.04f * h - i * 0.045f * h), at + new Vector3(0, 0.01f * h, -0.04f * h - i * 0.035f * h)], 0.01f, i % 2 == 0 ? p.Accent : p.Light);
        }
        if (look.Thorns)
        {
            m.Part("thorns and flowers");
            var (j, at) = s.Chest;
            for (int i = 0; i < 14; i++)
            {
                // Turning 0.9 radians while dropping 0.035h per thorn winds the 14 of them down
                // the body in a spiral of nearly two turns. Every third one, five in all, has a
                // flower beside it.
                float a = i * 0.9f, y = (0.15f - i * 0.035f) * h, r = 0.13f * h;
                var b = at + new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
                m.Tube(j, b, b + new Vector3(MathF.Cos(a) * 0.05f * h, 0.015f * h, MathF.Sin(a) * 0.05f * h), 0.014f * h, 0, Wood.Scale(0.8f), 4);
                if (i % 3 == 0) m.Ellipsoid(j, b + new Vector3(MathF.Cos(a + 0.4f) * 0.02f * h, 0.01f * h, MathF.Sin(a + 0.4f) * 0.02f * h), new(0.03f * h, 0.012f * h, 0.03f * h), new Rgba(240, 110, 150), seg: 8, rings: 4);
            }
            // This leafy hair replaces the plain hair further down, which skips thorny monsters so
            // that they do not get two sets. The head is left free, so horns can still grow
            // through it.
            if (look.Says("song") && s.HeadFree)
            {
                m.Part("flowing hair");
                var (hj, hat) = s.HeadTop;
                for (int i = 0; i < 7; i++)
                {
                    float a = (i - 3) * 0.3f;
                    var b = hat + new Vector3(MathF.Sin(a) * hs * 0.8f, -0.02f * h, -hs * 0.4f);
                    m.Tube(hj, b, b + new Vector3(MathF.Sin(a) * 0.09f * h, -0.26f * h, -0.1f * h), 0.025f * h, 0.006f * h, Leaf.Scale(0.9f + i * 0.04f), 6);
                }
            }
        }
        // Puts its chimney on the head whether or not it is free, then claims it against hair and
        // horns. The smoke puffs rise, grow from 0.05h to 0.095h and drift backwards, as if the
        // engine were moving forward.
        if (look.Locomotive)
        {
            m.Part("chimney and smoke");
            var (j, at) = s.HeadTop;
            m.Tube(j, at, at + new Vector3(0, 0.14f * h, 0), 0.04f * h, 0.06f * h, p.Dark, 12);
            m.Tube(j, at + new Vector3(0, 0.14f * h, 0), at + new Vector3(0, 0.17f * h, 0), 0.075f * h, 0.075f * h, p.Metal, 12);
            for (int i = 0; i < 4; i++)
                m.Ellipsoid(j, at + new Vector3(0, (0.22f + i * 0.07f) * h, -i * 0.06f * h), new((0.05f + i * 0.015f) * h), new Rgba(225, 228, 235), seg: 10, rings: 6);
            s.HeadFree = false;
            m.Part("cow-catcher and rails");
            var (bj, bat) = s.Base;
            for (int i = -2; i <= 2; i++)
                m.Tube(bj, bat + new Vector3(i * 0.05f * h, 0.16f * h, 0.28f * h), bat + new Vector3(i * 0.07f * h, 0.02f * h, 0.38f * h), 0.01f * h, 0.01f * h, p.Metal, 5);
            foreach (float sx in new[] { 1f, -1f })
                m.Box(bj, bat + new Vector3(sx * 0.2f * h, 0.01f * h, 0), new(0.03f * h, 0.02f * h, 1.0f * h), p.Metal);
            // Centring on i = 3 spreads the seven sleepers evenly along the track, from -0.42h to
            // 0.42h.
            for (int i = 0; i < 7; i++)
                m.Box(bj, bat + new Vector3(0, 0.004f * h, (i - 3) * 0.14f * h), new(0.52f * h, 0.008f * h, 0.05f * h), Wood);
        }
        if (look.Says("lightning"))
        {
            m.Part("lightning bolts");
            var (j, at) = s.Back;
            for (int i = 0; i < 3; i++)
            {
                var b = at + new Vector3((i - 1) * 0.14f * h, 0.1f * h, -0.05f * h);
                // Four points make three strokes. The second moves back sideways while rising only
                // 0.02h, which gives the kink of a lightning bolt.
                var zig = new[] { b, b + new Vector3(0.04f * h, 0.08f * h, 0), b + new Vector3(-0.01f * h, 0.1f * h, 0), b + new Vector3(0.04f * h, 0.2f * h, 0) };
                for (int k = 0; k + 1 < zig.Length; k++) m.Tube(j, zig[k], zig[k + 1], 0.016f * h, 0.012f * h, new Rgba(255, 245, 140), 5);
            }
        }
        if (look.Says("cloud"))
        {
            m.Part("clouds");
            var (j, at) = s.Base;
            for (int i = 0; i < 8; i++)
                m.Ellipsoid(j, at + new Vector3(rng.Range(-0.3f, 0.3f) * h, 0.03f * h, rng.Range(-0.45f, 0.45f) * h), new(rng.Range(0.06f, 0.1f) * h, 0.04f * h, rng.Range(0.06f, 0.1f) * h), new Rgba(240, 242, 250), seg: 10, rings: 6);
        }
        // Does not test the head flag, so a wick can stand inside a crown added earlier. It then
        // claims the head, which rules out the hair and horns below.
        if (look.Says("wicks", "spark"))
        {
            m.Part("candle wick and ears");
            var (j, at) = s.HeadTop;
            m.Tube(j, at, at + new Vector3(0.01f * h, 0.1f * h, 0), 0.01f * h, 0.006f * h, new Rgba(40, 30, 20), 5);
            // The flame reaches down to 0.09h, a little below the wick's tip at 0.1h, so the two
            // touch.
            m.Ellipsoid(j, at + new Vector3(0.01f * h, 0.14f * h, 0), new(0.03f * h, 0.05f * h, 0.03f * h), new Rgba(255, 230, 120), seg: 8, rings: 6);
            foreach (float sx in new[] { 1f, -1f })
                m.Tube(j, at + new Vector3(sx * hs * 0.7f, -0.05f * h, 0), at + new Vector3(sx * hs * 1.8f, 0.02f * h, -0.02f * h), 0.03f * h, 0, p.Main, 6);
            s.HeadFree = false;
        }
        if (look.Furnace)
        {
            m.Part("furnace chest");
            var (j, at) = s.Chest;
            // The layers step forward, from the dark frame at 0.02h to the glow at 0.05h and the
            // bars at 0.065h, so that each shows in front of the last.
            m.Box(j, at + new Vector3(0, 0, 0.02f * h), new(0.22f * h, 0.18f * h, 0.06f * h), p.Dark);
            m.Box(j, at + new Vector3(0, 0, 0.05f * h), new(0.16f * h, 0.12f * h, 0.02f * h), new Rgba(255, 150, 50));
            for (int i = 0; i < 4; i++)
                m.Box(j, at + new Vector3((i - 1.5f) * 0.04f * h, 0, 0.065f * h), new(0.012f * h, 0.13f * h, 0.012f * h), p.Dark);
        }
        if (look.Says("sun") && !look.Spire)
        {
            m.Part("sun disc");
            var (j, at) = s.Back;
            var c = at + new Vector3(0, 0.25f * h, -0.06f * h);
            m.Tube(j, c, c + new Vector3(0, 0, -0.02f * h), 0.2f * h, 0.2f * h, Gold, 24);
            for (int i = 0; i < 12; i++)
            {
                float a = i * MathF.PI / 6;
                // Rays start on the disc's rim at 0.2h and taper to a point at 0.3h. Their Z of
                // -0.01h is the middle of the disc's thickness.
                m.Tube(j, c + new Vector3(MathF.Cos(a) * 0.2f * h, MathF.Sin(a) * 0.2f * h, -0.01f * h), c + new Vector3(MathF.Cos(a) * 0.3f * h, MathF.Sin(a) * 0.3f * h, -0.01f * h), 0.025f * h, 0, Gold.Scale(1.1f), 4);
            }
        }
        if (look.Spire)
        {
            m.Part("spire and nest");
            var (j, at) = s.Base;
            m.Tube(j, at + new Vector3(0, -0.001f, 0), at + new Vector3(0, 0.32f * h, 0), 0.24f * h, 0.1f * h, Stone, 8);
            m.Tube(j, at + new Vector3(0, 0.32f * h, 0), at + new Vector3(0, 0.36f * h, 0), 0.24f * h, 0.3f * h, Wood, 16);
            for (int i = 0; i < 12; i++)
            {
                float a = i * MathF.PI / 6;
                // Each twig ends one radian, about 57 degrees, further round than it starts, while
                // the next starts after only 30, so neighbours overlap like a woven nest.
                m.Tube(j, at + new Vector3(MathF.Cos(a) * 0.26f * h, 0.35f * h, MathF.Sin(a) * 0.26f * h), at + new Vector3(MathF.Cos(a + 1) * 0.3f * h, 0.38f * h, MathF.Sin(a + 1) * 0.3f * h), 0.012f * h, 0.01f * h, Wood.Scale(1.2f), 4);
            }
        }
        // The plume ignores the head flag and leaves it as it was; the shield is the last feature
        // to ask for the left hand and goes without if that is taken.
        if (look.Says("plume") || look.NameSays("knight"))
        {
            m.Part("plume");
            var (j, at) = s.HeadTop;
            for (int i = 0; i < 4; i++)
                m.Tube(j, at + new Vector3(0, 0, -i * 0.02f * h), at + new Vector3(0, 0.1f * h - i * 0.01f * h, -0.1f * h - i * 0.05f * h), 0.022f * h, 0.005f * h, i % 2 == 0 ? p.Light : p.Accent, 6);
            m.Part("tower shield");
            if (s.HandLFree)
            {
                var (hj, hat) = s.HandL;
                m.Box(hj, hat + new Vector3(0.05f * h, 0.02f * h, 0.06f * h), new(0.02f * h, 0.3f * h, 0.18f * h), p.Metal);
                m.Box(hj, hat + new Vector3(0.062f * h, 0.02f * h, 0.06f * h), new(0.01f * h, 0.2f * h, 0.04f * h), Gold);
                s.HandLFree = false;
            }
        }
        // Draws nothing: it only reserves the head, so that stags get neither the hair nor the
        // horns below. A crown or coral has already been placed by this point and is not affected.
        if (look.Says("stag", "antler") && s.HeadFree) s.HeadFree = false;
        // Leaves the head free on purpose of the next test, so a monster of five stars or more can
        // have both hair and horns.
        if (look.Says("hair", "song") && !look.Thorns && s.HeadFree)
        {
            m.Part("flowing hair");
            var (hj, hat) = s.HeadTop;
            for (int i = 0; i < 6; i++)
                m.Tube(hj, hat + new Vector3((i - 2.5f) * hs * 0.3f, -0.02f * h, -hs * 0.5f), hat + new Vector3((i - 2.5f) * hs * 0.5f, -0.25f * h, -0.12f * h), 0.02f * h, 0.005f * h, p.Light, 6);
        }
        // Presence grows with the level: horns from five stars, shoulder spikes from seven.
        if (look.Star >= 5 && s.HeadFree)
        {
            m.Part("horns");
            var (j, at) = s.HeadTop;
            // The second pair, from eight stars, starts further out at 0.8 head sizes instead of
            // 0.5 and sweeps wider, to 1.8 instead of 1.2, but ends lower and further back, so the
            // pairs stay apart.
            int pairs = look.Star >= 8 ? 2 : 1;
            for (int i = 0; i < pairs; i++)
                foreach (float sx in new[] { 1f, -1f })
                    m.Tube(j, at + new Vector3(sx * hs * (0.5f + i * 0.3f), -0.01f * h, -i * 0.03f * h), at + new Vector3(sx * hs * (1.2f + i * 0.6f), (0.14f - i * 0.03f) * h, -(0.06f + i * 0.05f) * h), 0.025f * h, 0, Bone, 6);
            s.HeadFree = false;
        }
        // No slot is tested, so the spikes come on top of whatever else the chest carries. Going
        // down each side, the three tips reach further out, from 0.22h to 0.28h, and lower, from
        // 0.24h to 0.16h.
        if (look.Star >= 7)
        {
            m.Part("shoulder spikes");
            var (j, at) = s.Chest;
            foreach (float sx in new[] { 1f, -1f })
                for (int i = 0; i < 3; i++)
                    m.Tube(j, at + new Vector3(sx * 0.14f * h, 0.12f * h - i * 0.03f * h, -0.03f * h), at + new Vector3(sx * (0.22f + i * 0.03f) * h, 0.24f * h - i * 0.04f * h, -0.08f * h), 0.022f * h, 0, Bone, 5);
        }
        // Runs whichever features were added, so the last part name given to the builder is "body"
        // and not that of the final feature.
        m.Part("body");
    }
}
