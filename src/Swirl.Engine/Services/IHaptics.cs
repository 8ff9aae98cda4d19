namespace Swirl.Engine;

public enum HapticPulse { Light, Medium, Heavy, Success }

/// <summary>Haptic feedback: three impacts and a success notification, given only while <see cref="Enabled"/>.</summary>
public interface IHaptics
{
    /// <summary>The player's haptics switch; while off, no pulse is given.</summary>
    bool Enabled { get; set; }
    void Light();
    void Medium();
    void Heavy();
    void Success();
}

/// <summary>Keeps the on/off rule in one place; a device only says how to give a pulse.</summary>
public abstract class HapticsBase : IHaptics
{
    public bool Enabled { get; set; } = true;

    public void Light() => Pulse(HapticPulse.Light);
    public void Medium() => Pulse(HapticPulse.Medium);
    public void Heavy() => Pulse(HapticPulse.Heavy);
    public void Success() => Pulse(HapticPulse.Success);

    public void Pulse(HapticPulse pulse)
    {
        if (Enabled) Give(pulse);
    }

    protected abstract void Give(HapticPulse pulse);
}

/// <summary>Haptics that record the pulses they would have given.</summary>
public sealed class FakeHaptics : HapticsBase
{
    readonly List<HapticPulse> _given = new();

    /// <summary>Pulses given (only those asked for while enabled), in order.</summary>
    public IReadOnlyList<HapticPulse> Given => _given;

    protected override void Give(HapticPulse pulse) => _given.Add(pulse);

    public void Clear() => _given.Clear();
}
