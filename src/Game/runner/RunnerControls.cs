using System.Collections;
using System.Globalization;
using Tavro.Engine;
using Tavro.MVC;
using Tavro.UI;

namespace Tavro.DualRunner;

/// <summary>
/// The desktop's keys beside the touch controls: Space (or the controller's south button) raises the shield,
/// P or Escape (or Start) asks for the pause. Losing the window's focus pauses the run; getting it back counts
/// down before the run goes on, so the player has their hands ready.
/// </summary>
public sealed class RunnerControls : Component
{
    public RunnerHud? Hud;
    public RunnerSettings Settings { get; set; } = new();

    private bool _heldByFocus;
    private Sequence? _resume;
    private readonly Action<bool> _onAppPause;

    public RunnerControls() => _onAppPause = OnApplicationPause;

    public bool IsHeldByFocus => _heldByFocus;

    protected override void OnEnable() => Platform.ApplicationPause += _onAppPause;

    protected override void OnDisable()
    {
        Platform.ApplicationPause -= _onAppPause;
        Navigation.Enabled = true;
    }

    private static bool UiOpen => UIManager.Instance is { } ui && ui.IsExistedScreenOrPopup();

    protected override void Update()
    {
        // The arrows steer during the ride; they move the keyboard's selection only while a popup is up.
        Navigation.Enabled = UiOpen;
        var rider = DualRunner.Instance;
        if (rider == null || rider.IsLoseGame || rider.IsWinGame || _heldByFocus || UiOpen) return;
        if (Input.GetKeyDown(Key.Space) || Gamepad.GetButtonDown(GamepadButtons.South)) rider.ActiveShield();
        if (Input.GetKeyDown(Key.P) || Input.GetKeyDown(Key.Escape) || Gamepad.GetButtonDown(GamepadButtons.Start))
            GameController.Instance.RequestShowPopupPause();
    }

    public void OnApplicationPause(bool paused)
    {
        var rider = DualRunner.Instance;
        if (paused)
        {
            if (_resume != null) { StopSequence(_resume); _resume = null; Hud?.ShowNotice("Paused"); return; }
            // A run already stopped (lost, won, or under a popup) is left as it is.
            if (rider == null || rider.IsLoseGame || rider.IsWinGame || UiOpen || _heldByFocus) return;
            _heldByFocus = true;
            rider.IsHeldByFocus = true;
            GameController.Instance.RequestPauseGame();
            Hud?.ShowNotice("Paused");
            Log.Info("Runner: paused while the window is in the background");
            return;
        }
        if (!_heldByFocus) return;
        _resume = StartSequence(IResume());
    }

    private IEnumerator IResume()
    {
        for (int n = Math.Max(0, Settings.RunnerResumeCount); n > 0; n--)
        {
            Hud?.ShowNotice(n.ToString(CultureInfo.InvariantCulture));
            // The run is frozen, so the count runs on real frame time.
            for (float t = 0; t < 1f - RunnerTime.Epsilon; t += Time.UnscaledDeltaTime) yield return null;
        }
        Hud?.ShowNotice(null);
        _resume = null;
        _heldByFocus = false;
        if (DualRunner.Instance is { } rider) rider.IsHeldByFocus = false;
        GameController.Instance.RequestResumeGame();
        Log.Info("Runner: going on after the count");
    }
}
