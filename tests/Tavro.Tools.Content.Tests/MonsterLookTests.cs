/*
 * Builds a model for each monster card in data/ and checks that the models can be told apart and
 * show what their cards say. All holds the cards with their models, built on first use and shared
 * by the tests, which only read them. The silhouette test turns each model into three masks
 * through Silhouettes and Fill and scores pairs with Iou. The others look at part names, joints
 * and the word matching in Look.
 */
using System.Numerics;
using Tavro.Tools.Content.Gltf;

namespace Tavro.Tools.Content.Tests;

/// <summary>Every card gets a monster of its own: its shape, its parts and the things its words name.</summary>
public class MonsterLookTests
{
    /// <summary>
    /// Side of the square masks in cells. They are stored row by row, so cell (x, y) is at y * Grid
    /// + x.
    /// </summary>
    const int Grid = 96;

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tavro.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }

    /// <summary>
    /// Static, because xUnit makes a new instance for each test case and would otherwise have the
    /// models rebuilt.
    /// </summary>
    static readonly Lazy<List<(CardEntry Card, ModelBuilder Model)>> All = new(() =>
    {
        var cat = Catalog.Load(Path.Combine(RepoRoot(), "data"));
        return cat.Cards.Where(c => c.IsMonster).Select(c => (c, Monsters.Build(c, cat))).ToList();
    });

    /// <summary>Front, side and front three-quarter views, each as a mask scaled to the same height.</summary>
    static bool[][] Silhouettes(ModelBuilder m)
    {
        var tris = m.SolidTriangles().ToList();
        var views = new[] { 0f, MathF.PI / 2, MathF.PI / 4 };
        return views.Select(yaw =>
        {
            var rot = Matrix4x4.CreateRotationY(yaw);
            var flat = tris.Select(t => (P(t.A), P(t.B), P(t.C))).ToList();
            // Dropping z after the turn gives a flat view without perspective.
            Vector2 P(Vector3 v) { var q = Vector3.Transform(v, rot); return new Vector2(q.X, q.Y); }
            float minX = flat.Min(t => MathF.Min(t.Item1.X, MathF.Min(t.Item2.X, t.Item3.X))), maxX = flat.Max(t => MathF.Max(t.Item1.X, MathF.Max(t.Item2.X, t.Item3.X)));
            float minY = flat.Min(t => MathF.Min(t.Item1.Y, MathF.Min(t.Item2.Y, t.Item3.Y))), maxY = flat.Max(t => MathF.Max(t.Item1.Y, MathF.Max(t.Item2.Y, t.Item3.Y)));
            // Same height for every monster, centred across: size alone must not tell two monsters apart.
            float scale = (Grid - 2) / MathF.Max(maxY - minY, 1e-4f), cx = (minX + maxX) / 2;
            var mask = new bool[Grid * Grid];
            foreach (var (a, b, c) in flat)
            {
                // Flips y, since rows count downwards. The top lands at 1 and the bottom at 95: a
                // model 2 units high has scale 47, and 2 * 47 + 1 = 95. Whatever is wider than the
                // grid is cut off by Fill.
                Vector2 S(Vector2 v) => new((v.X - cx) * scale + Grid / 2f, (maxY - v.Y) * scale + 1);
                Fill(mask, S(a), S(b), S(c));
            }
            return mask;
        }).ToArray();
    }

    /// <summary>
    /// Marks the cells whose centre lies in the triangle. The box is clamped to the grid, so parts
    /// outside are dropped and no index leaves the mask.
    /// </summary>
    static void Fill(bool[] mask, Vector2 a, Vector2 b, Vector2 c)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)))), x1 = Math.Min(Grid - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)))), y1 = Math.Min(Grid - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        // Twice the signed area. Dividing by it below makes the weights positive inside for either
        // winding; a sliver is skipped, as it would divide by almost nothing.
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-6f) return;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Weights of corners a and b; c has the rest. For a (0, 0), b (4, 0), c (0, 4) the
                // area is 16, and the centre (0.5, 0.5) gets 0.75 and 0.125, which add up to
                // 0.875, so it is inside.
                float w0 = ((b.X - p.X) * (c.Y - p.Y) - (b.Y - p.Y) * (c.X - p.X)) / area;
                float w1 = ((c.X - p.X) * (a.Y - p.Y) - (c.Y - p.Y) * (a.X - p.X)) / area;
                if (w0 >= 0 && w1 >= 0 && w0 + w1 <= 1) mask[y * Grid + x] = true;
            }
    }

    /// <summary>
    /// Shared cells over cells covered by either: 30 shared of 40 gives 0.75. Two empty masks score
    /// 1, so models that draw nothing count as alike instead of slipping through.
    /// </summary>
    static float Iou(bool[] a, bool[] b)
    {
        int inter = 0, union = 0;
        for (int i = 0; i < a.Length; i++) { if (a[i] && b[i]) inter++; if (a[i] || b[i]) union++; }
        return union == 0 ? 1 : inter / (float)union;
    }

    /// <summary>
    /// A pair is judged by the highest of nine scores, three views against three.
    /// </summary>
    [Fact]
    public void NoTwoMonstersShareASilhouette()
    {
        var shapes = All.Value.Select(x => (x.Card.Name, Views: Silhouettes(x.Model))).ToList();
        Assert.True(shapes.Count >= 2);
        var worst = (Score: 0f, Pair: "");
        for (int i = 0; i < shapes.Count; i++)
            for (int j = i + 1; j < shapes.Count; j++)
            {
                // The closest of all view pairs: a monster turned sideways must not match another one either.
                float best = shapes[i].Views.SelectMany(a => shapes[j].Views.Select(b => Iou(a, b))).Max();
                if (best > worst.Score) worst = (best, shapes[i].Name + " / " + shapes[j].Name);
            }
        Assert.True(worst.Score < 0.85f, $"{worst.Pair} overlap {worst.Score:0.00}");
        Console.WriteLine($"closest silhouettes: {worst.Pair} {worst.Score:0.00}");
    }

    [Fact]
    public void NoTwoMonstersShareAPartList()
    {
        // The key holds names, counts and order, so "horn x1" and "horn x2" differ.
        var lists = All.Value.Select(x => (x.Card.Name, Parts: string.Join(", ", x.Model.Parts.Select(p => $"{p.Name} x{p.Count}")))).ToList();
        foreach (var group in lists.GroupBy(l => l.Parts).Where(g => g.Count() > 1))
            Assert.Fail("same parts: " + string.Join(" / ", group.Select(g => g.Name)));
    }

    /// <summary>
    /// The part name must match in full, and Single also fails if the card is missing from data/ or
    /// listed twice.
    /// </summary>
    [Theory]
    [InlineData("Hollowcrown Revenant", "crown")]
    [InlineData("Duskbell Warlock", "bell")]
    [InlineData("Mossback Tortoise", "garden")]
    [InlineData("Coralhorn Leviathan", "coral crown")]
    [InlineData("Quillmarch Knight", "feather lance")]
    [InlineData("Skyreach Talonguard", "hooked blades")]
    [InlineData("Stormrail Engine", "chimney and smoke")]
    [InlineData("Lanternmoth Seraph", "moth wings")]
    [InlineData("Mirrordeep Oracle", "silver pool")]
    [InlineData("Brassjaw Sentinel", "iron jaw")]
    public void WhatTheCardSaysIsOnTheModel(string card, string part) =>
        Assert.Contains(All.Value.Single(x => x.Card.Name == card).Model.Parts, p => p.Name == part);

    /// <summary>
    /// Here a piece of the part name is enough, so a variant such as "large horns" would be caught
    /// as well.
    /// </summary>
    [Theory]
    [InlineData("Duskbell Warlock", "furnace chest")] // "forget" is not "forge"
    [InlineData("Gloamveil Stalker", "bat wings")] // a veil leaves no room for wings
    [InlineData("Hollowcrown Revenant", "horns")] // the crown takes the head
    public void WordsDoNotAddWhatTheCardDoesNotSay(string card, string part) =>
        Assert.DoesNotContain(All.Value.Single(x => x.Card.Name == card).Model.Parts, p => p.Name.Contains(part));

    [Fact]
    public void EveryMonsterStandsOnASoftShadowDrawnLast()
    {
        foreach (var (card, m) in All.Value)
        {
            // A see-through part blends over what is already drawn, so its place at the end of the
            // list matters.
            Assert.Equal("shadow", m.Parts[^1].Name);
            Assert.Contains(m.Joints, j => j.Role == "shadow");
            // The body is solid; only the shadow is see-through, so it never hides the monster's own parts.
            Assert.NotEmpty(m.SolidTriangles());
        }
    }

    [Theory]
    [InlineData("Lanternmoth", "lantern", true)]
    [InlineData("Lanternmoth", "moth", true)]
    [InlineData("Duskbell", "forge", false)]
    [InlineData("Ashfang", "fang", true)]
    public void NameWordsMatchAtEitherEnd(string name, string word, bool expected)
    {
        // The name varies by row and the text stays the same: "tolls" must count as "toll", but
        // "forget" must not count as "forge", so a plain substring search in Says would fail.
        var look = new Look(new CardEntry(name, "MONTER", 4, "FIRE", "BEAST", "NORMAL", "When it tolls the weak forget.", 1, 1));
        Assert.Equal(expected, look.NameSays(word));
        Assert.False(look.Says("forge"));
        Assert.True(look.Says("toll"));
    }
}
