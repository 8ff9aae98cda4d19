using Swirl.Engine;

namespace Swirl.Game.Tests;

public sealed class HapticSwitchTests : IDisposable
{
    readonly TempStore _temp = new();

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDeviceFollowsTheStoredSwitchAndEachToggleTurnsItOver(bool stored)
    {
        if (stored) _temp.Store.Save(HapticSwitch.Key, "on");
        var haptics = new FakeHaptics { Enabled = !stored };
        var sw = new HapticSwitch(_temp.Store, haptics);

        Assert.Equal(stored, sw.Apply());
        Assert.Equal(stored, haptics.Enabled);
        Assert.Equal(!stored, sw.Toggle());
        Assert.Equal((!stored, !stored), (haptics.Enabled, _temp.Store.Exists(HapticSwitch.Key)));
        Assert.Equal(stored, sw.Toggle());
        Assert.Equal(stored, _temp.Store.Exists(HapticSwitch.Key));
    }
}
