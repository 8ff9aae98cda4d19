using Swirl.Engine;

namespace Swirl.Game;

/// <summary>The player's haptics switch: on exactly while the store holds "haptic", and the device follows it.</summary>
public sealed class HapticSwitch(KeyValueStore store, IHaptics haptics)
{
    public const string Key = "haptic";

    public bool On => store.Exists(Key);

    /// <summary>Sets the device to the stored switch, at start-up; whether it is on.</summary>
    public bool Apply() => haptics.Enabled = On;

    /// <summary>Turns the switch over, stores it and sets the device; whether it is now on.</summary>
    public bool Toggle()
    {
        bool on = !On;
        if (on) store.Save(Key, "on");
        else store.Delete(Key);
        haptics.Enabled = on;
        return on;
    }
}
