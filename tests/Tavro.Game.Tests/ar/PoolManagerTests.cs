/*
 * Checks the monster and effect pool, the upload of the camera picture and the size of the shipped
 * monsters. Pool tests either build a fresh PoolManager and wait for IsInitedDone, or spawn from
 * the scene's own one. MonsterFitTests measures the model files directly, and uses a scene only to
 * see the scale that reached the monsters.
 */
using System.Numerics;
using Tavro.Data;
using Tavro.Engine;
using Tavro.ImageFoundation;
using Tavro.Manager;
using Tavro.View;
using static Tavro.Game.Tests.AR.ScriptedTracking;

namespace Tavro.Game.Tests.AR;

[Collection("Log")]
public class PoolManagerTests
{
    /// <summary>
    /// The camera's lens holds floats and the tracker doubles, so the four lens values may differ
    /// by less than 0.001; width and height must match exactly.
    /// </summary>
    private sealed class LensComparer : IEqualityComparer<(double, double, double, double, int, int)>
    {
        public bool Equals((double, double, double, double, int, int) a, (double, double, double, double, int, int) b) =>
            Math.Abs(a.Item1 - b.Item1) < 1e-3 && Math.Abs(a.Item2 - b.Item2) < 1e-3 && Math.Abs(a.Item3 - b.Item3) < 1e-3
            && Math.Abs(a.Item4 - b.Item4) < 1e-3 && a.Item5 == b.Item5 && a.Item6 == b.Item6;
        /// <summary>
        /// Values that count as equal must share a hash code, and nearness cannot be hashed, so all
        /// get the same one.
        /// </summary>
        public int GetHashCode((double, double, double, double, int, int) v) => 0;
    }

    /// <summary>
    /// As a member of the class this hides the Card of ScriptedTracking, which the static using
    /// also brings in.
    /// </summary>
    private static CardInfoData Card(string name, TypeCard type = TypeCard.MONTER) => new() { Name = name, Type = type };

    [Fact]
    public void ARepeatedNameLoadsOnceAndAListWithoutMonstersStillCompletes()
    {
        using var s = new CameraSceneFixture();
        var pool = new GameObject("PoolManager2").AddComponent(new PoolManager());
        // Four entries become two templates: the spell is skipped, the second A is dropped, and
        // the order of first appearance is kept.
        pool.RepairModelCard([Card(CameraSceneFixture.A), Card("Verdant Tonic", TypeCard.SPELL), Card(CameraSceneFixture.A), Card(CameraSceneFixture.B)]);
        Assert.True(s.Game.RunUntil(() => pool.IsInitedDone));
        Assert.Equal([CameraSceneFixture.A, CameraSceneFixture.B], pool.ListMonter.Select(t => t.Name));
        // The scene's own pool and this one.
        Assert.Equal(2, s.Logs.Count("Model pool is ready!!!"));

        var empty = new GameObject("PoolManager3").AddComponent(new PoolManager());
        empty.RepairModelCard([Card("Verdant Tonic", TypeCard.SPELL)]);
        Assert.True(s.Game.RunUntil(() => empty.IsInitedDone));
        Assert.Empty(empty.ListMonter);
    }

    [Fact]
    public void SpawnedEffectsTakeTheAurasTurnAndScaleAtTheirParentsOriginAndAMonsterKeepsItsWorldPlace()
    {
        using var s = new CameraSceneFixture();
        var pool = PoolManager.Instance!;
        var aura = new PoolTemplate("TurnedAura", () => EffectLibrary.Create("FxAuraWhite"))
        {
            Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f),
            Scale = new Vector3(2),
        };
        // Replaces the scene pool's aura template, because SpawnFx takes turn and scale from it
        // even when another effect is asked for.
        pool._fxAura = aura;
        var parent = new GameObject("Anchor");
        parent.Transform.Position = new Vector3(1, 2, 3);
        var fx = pool.SpawnFx(pool.EffectTemplate("FxBlastFlame"), parent.Transform);
        Assert.Equal(Vector3.Zero, fx.Transform.LocalPosition);
        Assert.True(Quaternion.Dot(aura.Rotation, fx.Transform.Rotation) > 0.9999f);
        Assert.Equal(new Vector3(2), fx.Transform.LocalScale);

        var monster = pool.SpawnMonter(CameraSceneFixture.C, parent.Transform)!;
        // The anchor is at (1, 2, 3), so a monster kept at the world origin has a local position
        // of (-1, -2, -3).
        Assert.True(Vector3.Distance(Vector3.Zero, monster.Transform.Position) < 1e-5f);
        Assert.Same(parent.Transform, monster.Transform.Parent);
        Assert.Contains(monster, pool.ListMonterSpawned);
        pool.DespawnMonter(monster);
        Assert.DoesNotContain(monster, pool.ListMonterSpawned);
        Assert.Null(pool.SpawnMonter("No Such Monster", null));
        Assert.Equal(1, s.Logs.Count("No monster template for 'No Such Monster'"));
    }

    [Fact]
    public void TheCameraPictureIsUploadedOncePerNewImage()
    {
        using var s = new CameraSceneFixture();
        var feed = World.Current.FindComponent<CameraFeed>()!;
        s.Game.Step(5);
        // The test has not set an image index yet, so five frames upload nothing.
        Assert.Equal(0, feed.Uploads);
        s.Tracking.CameraImageIndex = 7;
        s.Game.Step(10);
        Assert.Equal(1, feed.Uploads);
        // Ten frames at index 7 cost one copy and one upload; a changed index is what triggers the
        // next.
        Assert.Equal(1, s.Tracking.Copies);
        s.Tracking.CameraImageIndex = 8;
        s.Game.Step(3);
        Assert.Equal(2, feed.Uploads);
        // The 3D camera took the lens of the pictures.
        var lens = Camera.Main!.Lens!.Value;
        var k = s.Tracking.Intrinsics!.Value;
        Assert.Equal((k.Fx, k.Fy, k.Cx, k.Cy, k.Width, k.Height), ((double)lens.Fx, (double)lens.Fy, (double)lens.Cx, (double)lens.Cy, lens.Width, lens.Height), new LensComparer());
    }
}

public class MonsterFitTests
{
    // Every shipped monster must stand within a little more than its card on the table (the card is 0.063 m wide),
    // and no model may be shrunk to a speck.
    [Fact]
    public void EveryShippedMonsterFitsItsCard()
    {
        var files = Directory.GetFiles(Path.Combine(Platform.FindContentPath(), "Monters"), "*.glb");
        Assert.NotEmpty(files);
        float cardWidth = 0.063f * ARSpace.UnitsPerMetre, cardHeight = 0.088f * ARSpace.UnitsPerMetre;
        foreach (var file in files)
        {
            var asset = ModelAsset.TryLoad(file)!;
            var size = (asset.BoundsMax - asset.BoundsMin) * MonsterRig.FitScale(asset);
            // Limits in metres on the table: at most 1.2 x 0.088 = 0.1056 high, at most 1.7 x
            // 0.063 = 0.1071 wide or deep, and at least 0.4 x 0.088 = 0.0352 high.
            Assert.True(size.Y <= cardHeight * 1.2f, $"{asset.Name} stands {size.Y / cardHeight:0.00} card heights");
            Assert.True(MathF.Max(size.X, size.Z) <= cardWidth * 1.7f, $"{asset.Name} spans {MathF.Max(size.X, size.Z) / cardWidth:0.00} card widths");
            Assert.True(size.Y >= cardHeight * 0.4f, $"{asset.Name} is only {size.Y / cardHeight:0.00} card heights");
        }
    }

    [Fact]
    public void TheSceneShrinksOnlyTheLargeMonsters()
    {
        using var s = new CameraSceneFixture();
        // The wyrm's wings and tail are wider than the limit, the raptor is within it.
        Assert.True(s.Monster("Emberscale Wyrm").Transform.LocalScale.X < 0.9f);
        // Exactly one, since a monster inside the limit must not be scaled at all.
        Assert.Equal(Vector3.One, s.Monster(CameraSceneFixture.A).Transform.LocalScale);
    }
}
