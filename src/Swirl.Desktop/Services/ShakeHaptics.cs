using System.Numerics;
using Swirl.Engine;

namespace Swirl.Desktop.Services;

/// <summary>
/// The desktop has no motor: a pulse shakes the picture a little for a moment instead, harder for stronger pulses.
/// </summary>
public sealed class ShakeHaptics : HapticsBase
{
    float _strength, _left, _length;
    float _phase;

    public static (float pixels, float seconds) Shape(HapticPulse pulse) => pulse switch
    {
        HapticPulse.Light => (3f, 0.08f),
        HapticPulse.Medium => (6f, 0.12f),
        HapticPulse.Heavy => (12f, 0.18f),
        HapticPulse.Success => (8f, 0.30f),
        _ => (0f, 0f),
    };

    protected override void Give(HapticPulse pulse)
    {
        var (px, s) = Shape(pulse);
        if (px < _strength * (_left / Math.Max(_length, 1e-3f))) return; // a weaker pulse does not cut a strong one short
        _strength = px; _left = _length = s;
    }

    /// <summary>The offset of the picture this frame, in reference pixels; zero when still.</summary>
    public Vector2 Advance(float dt)
    {
        if (_left <= 0f) return Vector2.Zero;
        _left = Math.Max(0f, _left - dt);
        _phase += dt * 90f;
        float k = _strength * (_left / _length);
        return new Vector2(MathF.Sin(_phase) * k, MathF.Cos(_phase * 1.3f) * k * 0.6f);
    }

    public bool Shaking => _left > 0f;
}
