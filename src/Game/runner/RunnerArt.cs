using System.Numerics;
using Tavro.Data;
using Tavro.Engine;
using Tavro.Manager;
using Tavro.Utils;
using Tavro.View;

namespace Tavro.DualRunner;

/// <summary>Builds the runner's objects from its models: tiles, bikes, the boss and the effects.</summary>
public static class RunnerArt
{
    public const float PickupWidth = 1.3f;
    public const float CrateHop = 0.25f;
    private static readonly Dictionary<string, ModelAsset> _assets = new(StringComparer.Ordinal);

    /// <summary>A model of the content folder by resource path ("Runner/TileWall"); null and a problem when missing.</summary>
    public static ModelAsset? Load(string resourcePath, List<string> problems)
    {
        var file = PackagedResources.FileOf(resourcePath, ".glb");
        string key = file ?? resourcePath;
        if (_assets.TryGetValue(key, out var known) && File.Exists(key)) return known;
        var asset = file != null && File.Exists(file) ? ModelAsset.TryLoad(file) : null;
        if (asset == null)
        {
            problems.Add($"The model '{resourcePath}' is missing or cannot be read");
            return null;
        }
        _assets[key] = asset;
        return asset;
    }

    /// <summary>A travelling tile: the tile object, its box (first child, at the model's middle height) and the model in it.</summary>
    public static GameObject Tile(string name, ModelAsset asset, TypeTile type, float trip, bool trigger)
    {
        var go = new GameObject(name) { Tag = trigger ? Tags.TILE : "Ground" };
        var min = asset.BoundsMin;
        var max = asset.BoundsMax;
        float middle = (min.Y + max.Y) / 2;
        // The box's height decides how high a driven-through crate jumps (four times it); low, so the crate hops
        // rather than flying up into the rider's view.
        if (type == TypeTile.Can_Destroy) middle = min.Y + CrateHop;
        var box = new GameObject("Box", go.Transform);
        box.Transform.LocalPosition = new Vector3(0, middle, 0);
        var model = new GameObject("Model", box.Transform);
        model.Transform.LocalPosition = new Vector3(0, -middle, 0);
        var renderer = model.AddComponent(new ModelRenderer { CurvedWorld = true, ShareModel = true });
        renderer.SetAsset(asset);
        renderer.Warm(Host.Current?.Renderer);
        go.AddComponent(new TileView
        {
            _type = type,
            _timeMoving = trip,
            SpinDegreesPerSecond = type is TypeTile.Card or TypeTile.Oil ? 120f : 0f,
        });
        if (trigger)
        {
            var size = Vector3.Max(max - min, new Vector3(0.3f));
            // Pick-ups are generous: a bike held against the outer edge still takes the outer lane's can or card.
            if (type is TypeTile.Card or TypeTile.Oil) size.X = Math.Max(size.X, PickupWidth);
            go.AddComponent(new BoxTrigger { Center = new Vector3(0, (min.Y + max.Y) / 2, (min.Z + max.Z) / 2), Size = size });
        }
        return go;
    }

    /// <summary>A model drawn with the curved world under <paramref name="parent"/>, turned by <paramref name="rotation"/>.</summary>
    public static ModelRenderer Model(Transform parent, ModelAsset asset, Quaternion rotation, bool animate)
    {
        var go = new GameObject("Model", parent);
        go.Transform.LocalRotation = rotation;
        if (animate && asset.Clips.Count > 0) go.AddComponent(new Animator());
        var renderer = go.AddComponent(new ModelRenderer { CurvedWorld = true, ShareModel = true });
        renderer.SetAsset(asset);
        renderer.Warm(Host.Current?.Renderer);
        return renderer;
    }

    public static ParticleSystem Effect(string name, Transform? parent, bool playOnEnable = false)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        return go.AddComponent(new ParticleSystem { Settings = EffectLibrary.Get(name), PlayOnEnable = playOnEnable });
    }

    /// <summary>How much bigger than its model the boss is drawn: it hovers at the far end of the track and must
    /// read as a threat from there.</summary>
    public const float BossScale = 3f;

    /// <summary>The boss, made when its template arrives and kept switched off until the fight.</summary>
    public static BossView Boss(ModelAsset asset, PoolTemplate deadFx)
    {
        var go = new GameObject("Boss");
        go.Transform.LocalScale = new Vector3(BossScale);
        go.AddComponent(new Animator());
        var renderer = go.AddComponent(new ModelRenderer { CurvedWorld = true });
        renderer.SetAsset(asset);
        renderer.Warm(Host.Current?.Renderer);
        return go.AddComponent(new BossView { _fxDead = deadFx });
    }
}

/// <summary>A sky behind the track: a gradient band and a low sun.</summary>
internal static class Sky
{
    public static void Build()
    {
        var root = GameObject.CreateUI("Sky");
        root.AddComponent(new Canvas { SortOrder = -10 });
        root.RectTransform.Stretch();
        root.AddComponent(new Image { Color = Color.Hex("#4F8ED0"), RaycastTarget = false });
        // Bands from the zenith's blue to the haze at the horizon.
        var top = Color.Hex("#4F8ED0");
        var low = Color.Hex("#CBE4F4");
        const int bands = 12;
        for (int i = 0; i < bands; i++)
        {
            var band = GameObject.CreateUI("Haze" + i, root.Transform);
            band.RectTransform.AnchorMin = new Vector2(0, 0);
            band.RectTransform.AnchorMax = new Vector2(1, 0.95f - i * 0.035f);
            band.RectTransform.SizeDelta = Vector2.Zero;
            band.AddComponent(new Image { Color = Color.LerpUnclamped(top, low, (i + 1f) / bands), RaycastTarget = false });
        }
        var sun = GameObject.CreateUI("Sun", root.Transform);
        sun.RectTransform.Place(new Vector2(0.72f, 0.6f), Vector2.Zero, new Vector2(900, 900));
        sun.AddComponent(new Image { Sprite = ShapeSprites.Glow(256), Color = Color.Hex("#FFF4D6").WithAlpha(0.7f), RaycastTarget = false });
    }
}
