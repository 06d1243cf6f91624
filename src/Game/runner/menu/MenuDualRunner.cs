using System.Numerics;
using Tavro.Engine;
using Tavro.MVC;
using Tavro.Service;

namespace Tavro.DualRunner;

/// <summary>
/// The showroom of the runner menu: plays the menu music, pans the camera from bike to bike and keeps the bike
/// in focus turning on its stand.
/// </summary>
public sealed class MenuDualRunner : Component
{
    public const string MusicClip = "bgm_menu";
    /// <summary>Turn of a bike at rest, so it is seen three-quarters on.</summary>
    public const float RestYaw = -35f;
    public const float TurnDegreesPerSecond = 22f;
    public const float SwayDegrees = 40f;

    public static MenuDualRunner? Instance { get; private set; }

    public Camera _cameraGamePlay = null!;
    public List<Transform> _listMoto = new();
    public float _speedCamera = 0.6f;
    public Tween? _tweenMove;
    public AudioClip? _clipBg;
    public int _indexMoto;
    private bool _placed;

    /// <summary>How far the camera stands from the bikes, by window shape: a tall window needs it further back.</summary>
    public float CameraDistance => Screen.Height > Screen.Width ? 9.5f : 4.6f;
    public int IndexMoto => _indexMoto;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.GameObject.IsDestroyed)
        {
            Log.Warning("A second showroom removed itself");
            Destroy(GameObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        _tweenMove?.Kill();
    }

    protected override void Start()
    {
        if (Instance != this) return;
        TrackingLog.SendEvent("loading_main_menu");
        GameController.Instance.RequestShowScreenMenuDualRunner();
        _clipBg ??= SoundManager.Instance?.FindClip(MusicClip);
        if (SoundManager.Instance is { } sound) sound.PlayMusicFx(_clipBg);
        else Log.Info("No sound player; the showroom is silent");
    }

    public void LoadMoto(int index)
    {
        _indexMoto = index;
        MoveToMoto(index);
        GameController.Instance.RequestSelectMoto(index);
    }

    public void NextMoto()
    {
        if (_indexMoto + 1 < _listMoto.Count) LoadMoto(_indexMoto + 1);
    }

    public void PreviouseMoto()
    {
        if (_indexMoto - 1 >= 0) LoadMoto(_indexMoto - 1);
    }

    public void MoveToMoto(int index)
    {
        _tweenMove?.Complete();
        if (index < 0 || index >= _listMoto.Count) { Log.Error($"No bike stand {index} in the showroom"); return; }
        float x = _listMoto[index].Position.X;
        // The first bike of a visit is simply there; later ones are panned to.
        if (!_placed)
        {
            _placed = true;
            _cameraGamePlay.Transform.Position = _cameraGamePlay.Transform.Position with { X = x };
            return;
        }
        // Real time: the menu never pauses, and a pan must not wait on the runner's frozen tweens.
        _tweenMove = _cameraGamePlay.Transform.MoveXTo(x, _speedCamera, Ease.OutCirc).SetUpdate(true);
    }

    protected override void Update()
    {
        var cam = _cameraGamePlay.Transform;
        cam.Position = cam.Position with { Z = CameraDistance };
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < _listMoto.Count; i++)
        {
            var stand = _listMoto[i];
            if (stand.ChildCount == 0) continue;
            var bike = stand.GetChild(0);
            float yaw = bike.LocalEulerAngles.Y;
            // The bike in focus sways about its three-quarter view, so its side and front both show.
            float target = i == _indexMoto ? RestYaw + SwayDegrees * MathF.Sin((float)Time.UnscaledTime * 0.7f) : RestYaw;
            yaw = MoveTowardsAngle(yaw, target, TurnDegreesPerSecond * 3 * dt);
            bike.LocalEulerAngles = new Vector3(0, yaw, 0);
        }
    }

    private static float MoveTowardsAngle(float from, float to, float step)
    {
        float delta = ((to - from) % 360 + 540) % 360 - 180;
        return Math.Abs(delta) <= step ? to : from + Math.Sign(delta) * step;
    }
}
