using Swirl.Desktop.Rendering;
using Swirl.Engine;

namespace Swirl.Desktop.Tests;

public class ControlRouterTests
{
    const int Keyboard = -1, Pad = 0;

    [Fact]
    public void AKeyHeldByTwoControlsGoesUpWithTheLastAndAnUnpluggedPadLetsGo()
    {
        using var host = new HeadlessHost();
        host.Start();
        var input = host.World.Input;
        var router = new ControlRouter();

        router.Press(Keyboard, 49, Key.Alpha1, input, null);
        router.Press(Pad, 8, Key.Alpha1, input, null);
        host.Step();
        Assert.True(input.GetKey(Key.Alpha1));
        router.Release(Keyboard, 49, Key.Alpha1, input);
        host.Step();
        Assert.True(input.GetKey(Key.Alpha1), "the pad still holds it");
        router.Release(Pad, 8, Key.Alpha1, input);
        host.Step();
        Assert.False(input.GetKey(Key.Alpha1));

        router.Press(Pad, 7, Key.Alpha3, input, null);
        router.Press(Pad, 15, Key.Escape, input, null);
        host.Step();
        Assert.True(router.Holds(Pad));
        router.ReleaseDevice(Pad, input);
        host.Step();
        Assert.False(input.GetKey(Key.Alpha3) || input.GetKey(Key.Escape) || router.Holds(Pad));
    }

    [Fact]
    public void AFilteredPressNeverReachesTheGameButItsReleaseIsHarmless()
    {
        using var host = new HeadlessHost();
        host.Start();
        var input = host.World.Input;
        var router = new ControlRouter();
        router.Press(Keyboard, 50, Key.Alpha2, input, _ => false);
        host.Step();
        Assert.False(input.GetKey(Key.Alpha2));
        router.Release(Keyboard, 50, Key.Alpha2, input);
        host.Step();
        Assert.False(input.GetKey(Key.Alpha2) || input.GetKeyUp(Key.Alpha2));
    }

    [Fact]
    public void AKeyHeldFromElsewhereIsNeverLetGoByAControlThatDidNotPressIt()
    {
        // The autoplay bot holds the pour keys straight in the world; the window's own checks of the keyboard must
        // leave them alone, or every particle starts a strand of its own.
        using var host = new HeadlessHost();
        host.Start();
        var input = host.World.Input;
        var router = new ControlRouter();
        input.PressKey(Key.Alpha1);
        host.Step();
        router.Release(Keyboard, 49, Key.Alpha1, input);
        router.ReleaseDevice(Pad, input);
        host.Step();
        Assert.True(input.GetKey(Key.Alpha1));
        Assert.Empty(router.HeldCodes(Keyboard, Key.Alpha1));
    }

    [Fact]
    public void EveryPourKeyHasAGamepadFaceButtonAndStartIsTheBackKey()
    {
        var pad = Controls.Gamepad.ToDictionary(p => p.button, p => p.engine);
        Assert.Equal(Key.Alpha1, pad[Raylib_cs.GamepadButton.RightFaceLeft]);
        Assert.Equal(Key.Alpha2, pad[Raylib_cs.GamepadButton.RightFaceDown]);
        Assert.Equal(Key.Alpha3, pad[Raylib_cs.GamepadButton.RightFaceRight]);
        Assert.Equal(Key.Escape, pad[Raylib_cs.GamepadButton.MiddleRight]);
        Assert.True(Controls.IsFocusKey(Key.Tab) && !Controls.IsFocusKey(Key.Alpha1) && !Controls.IsFocusKey(Key.Escape));
    }
}
