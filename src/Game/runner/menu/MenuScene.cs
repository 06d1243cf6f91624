using System.Numerics;
using Extentions.Enums;
using Tavro.Config;
using Tavro.DualRunner;
using Tavro.Engine;
using Tavro.Utils;

namespace Tavro.UI;

/// <summary>The runner menu scene: a showroom with one stand per bike of the moto table, and the menu screen over it.</summary>
public sealed class MenuScene : Scene
{
    public const float StandSpacing = 3.2f;
    public static readonly Color Background = Color.Hex("#141C28");

    public override string Name => SceneName.SceneMenu;

    public override void Build()
    {
        BuildBackdrop();
        var cameraGo = new GameObject("Main Camera");
        var camera = cameraGo.AddComponent(new Camera { BackgroundColor = Background, FieldOfView = 40 });
        cameraGo.Transform.Position = new Vector3(0, 1.45f, 4.6f);
        cameraGo.Transform.LocalEulerAngles = new Vector3(-9, 0, 0);

        var stands = new List<Transform>();
        var root = new GameObject("Showroom");
        var motos = ConfigManager.Instance.MotoConfig.ListMotoData;
        for (int i = 0; i < motos.Count; i++)
        {
            var stand = new GameObject("Stand" + i, root.Transform);
            stand.Transform.Position = new Vector3(i * StandSpacing, 0, 0);
            var bike = new GameObject("Moto" + motos[i].Id, stand.Transform);
            var model = bike.AddComponent(new ModelRenderer());
            var path = Path.Combine(Platform.ContentPath, "Moto", $"Moto{motos[i].Id}.glb");
            // A missing model leaves its stand empty; the bike can still be browsed and bought.
            if (!model.Load(path)) Log.Warning($"Showroom: no model for bike {motos[i].Id} at {path}");
            bike.Transform.LocalEulerAngles = new Vector3(0, MenuDualRunner.RestYaw, 0);
            stands.Add(stand.Transform);
        }
        root.AddComponent(new MenuDualRunner { _cameraGamePlay = camera, _listMoto = stands });

        var screens = new List<ScreenItem> { new(ScreenType.Screen_MenuDualRunner, p => ScreenMenu.Build(p)) };
        SceneUI.Create("MenuUI", SceneUI.CommonPopups(), screens);
    }

    /// <summary>A dark room with a lit floor spot under the bike in focus.</summary>
    private static void BuildBackdrop()
    {
        var root = GameObject.CreateUI("Backdrop");
        root.AddComponent(new Canvas { SortOrder = -10 });
        root.RectTransform.Stretch();
        // No full-window fill: the camera clears to the same colour, and a software renderer pays for every pixel.
        var wall = GameObject.CreateUI("Wall", root.Transform);
        wall.RectTransform.Place(new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(1800, 1100));
        wall.AddComponent(new Image { Sprite = ShapeSprites.Glow(256), Color = Color.Hex("#3A5A86").WithAlpha(0.35f), RaycastTarget = false });
        var floor = GameObject.CreateUI("Floor", root.Transform);
        floor.RectTransform.AnchorMin = Vector2.Zero;
        floor.RectTransform.AnchorMax = new Vector2(1, 0.36f);
        floor.RectTransform.SizeDelta = Vector2.Zero;
        floor.AddComponent(new Image { Color = Color.Hex("#0D131C"), RaycastTarget = false });
        var spot = GameObject.CreateUI("Spot", root.Transform);
        spot.RectTransform.Place(new Vector2(0.5f, 0.36f), Vector2.Zero, new Vector2(1000, 260));
        spot.AddComponent(new Image { Sprite = ShapeSprites.Glow(256), Color = Color.Hex("#9CC7FF").WithAlpha(0.35f), RaycastTarget = false });
    }
}
