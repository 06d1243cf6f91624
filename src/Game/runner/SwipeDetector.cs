using System.Numerics;
using Tavro.Engine;
using Tavro.UI;

namespace Tavro.DualRunner;

/// <summary>
/// Turns horizontal drags into steering steps. Movement accumulates until it passes the threshold, so slow
/// drags steer too; a mostly vertical movement steers nothing and starts the count again from where it is.
/// Held keys (Left/Right, A/D) and a game controller's stick or d-pad drive a virtual finger at a steady
/// speed through the same detection, so they steer exactly like a drag of the same length.
/// </summary>
public sealed class SwipeDetector : Component
{
    public const float SWIPE_THRESHOLD = 20f;

    public Vector2 fingerDownPos;
    public Vector2 fingerUpPos;
    public bool detectSwipeAfterRelease;

    private Vector2 _virtualDown, _virtualUp;
    private bool _virtualActive;

    public RunnerSettings Settings { get; set; } = new();

    private static bool UiOpen => UIManager.Instance is { } ui && ui.IsExistedScreenOrPopup();
    // The count after the window comes back is a pause of its own: nothing steers until it ends.
    private static bool Held => DualRunner.Instance?.IsHeldByFocus == true;

    protected override void Update()
    {
        UpdateTouches();
        UpdateHeld();
    }

    private void UpdateTouches()
    {
        if (Input.TouchCount == 0) return;
        if (UiOpen || Held) return;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    fingerUpPos = touch.Position;
                    fingerDownPos = touch.Position;
                    break;
                case TouchPhase.Moved:
                    if (detectSwipeAfterRelease) break;
                    fingerDownPos = touch.Position;
                    CheckSwipe(ref fingerDownPos, ref fingerUpPos);
                    break;
                case TouchPhase.Ended:
                    fingerDownPos = touch.Position;
                    CheckSwipe(ref fingerDownPos, ref fingerUpPos);
                    break;
            }
        }
    }

    /// <summary>The speed of the virtual finger this frame, in pixels per second (negative = left).</summary>
    internal float HeldSpeed()
    {
        float dir = 0;
        if (Input.GetKey(Key.Left) || Input.GetKey(Key.A) || Gamepad.GetButton(GamepadButtons.DpadLeft)) dir -= 1;
        if (Input.GetKey(Key.Right) || Input.GetKey(Key.D) || Gamepad.GetButton(GamepadButtons.DpadRight)) dir += 1;
        if (dir == 0 && Gamepad.IsConnected)
        {
            float x = Gamepad.LeftStickX, dead = Math.Clamp(Settings.RunnerStickDeadZone, 0f, 0.95f);
            // Past the dead zone the stick's deflection is rescaled to 0..1, so a small push steers gently.
            if (MathF.Abs(x) > dead) dir = MathF.Sign(x) * (MathF.Abs(x) - dead) / (1f - dead);
        }
        return dir * Settings.RunnerSteerPixelsPerSecond;
    }

    private void UpdateHeld()
    {
        float speed = HeldSpeed();
        if (speed == 0 || UiOpen || Held)
        {
            _virtualActive = false;
            return;
        }
        if (!_virtualActive)
        {
            _virtualActive = true;
            _virtualDown = _virtualUp = Vector2.Zero;
        }
        _virtualDown.X += speed * Time.DeltaTime;
        CheckSwipe(ref _virtualDown, ref _virtualUp);
    }

    private static void CheckSwipe(ref Vector2 down, ref Vector2 up)
    {
        float vertical = MathF.Abs(down.Y - up.Y);
        float horizontal = MathF.Abs(down.X - up.X);
        if (vertical > SWIPE_THRESHOLD && vertical > horizontal)
        {
            up = down;
            return;
        }
        if (horizontal > SWIPE_THRESHOLD && horizontal > vertical)
        {
            float d = down.X - up.X;
            var rider = DualRunner.Instance;
            if (rider != null)
            {
                if (d > 0) rider.MoveRight(d);
                else rider.MoveLeft(d);
            }
            up = down;
        }
    }
}
