/*
 * Feeds gamepad states into a test host and checks what Gamepad reports after each step. A state
 * set on the host is read after the next Step, so every change is followed by one before the
 * asserts.
 */
namespace Tavro.Engine.Tests.Devices;

public class GamepadTests
{
    [Fact]
    public void ButtonsGoDownAndUpFrameByFrameAndBadAxesReadAsCentred()
    {
        using var t = new TestHost();
        Assert.False(Gamepad.IsConnected);
        // NaN must read as 0 and 3 must be held to 1.
        t.Host.SetGamepad(new GamepadState { Connected = true, LeftStickX = float.NaN, LeftStickY = 3, Buttons = GamepadButtons.South });
        t.Step();
        Assert.True(Gamepad.IsConnected);
        Assert.True(Gamepad.GetButtonDown(GamepadButtons.South));
        Assert.Equal(0f, Gamepad.LeftStickX);
        Assert.Equal(1f, Gamepad.LeftStickY);
        t.Step();
        Assert.False(Gamepad.GetButtonDown(GamepadButtons.South));
        Assert.True(Gamepad.GetButton(GamepadButtons.South));
        // The default state is disconnected with no buttons held, so unplugging must also release
        // South.
        t.Host.SetGamepad(default);
        t.Step();
        Assert.True(Gamepad.GetButtonUp(GamepadButtons.South));
        Assert.False(Gamepad.IsConnected);
    }
}
