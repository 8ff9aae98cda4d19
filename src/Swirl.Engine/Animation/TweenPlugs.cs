using System.Numerics;

namespace Swirl.Engine;

/// <summary>How a tween reads its start value and writes the value at an eased progress.</summary>
internal abstract class TweenPlug
{
    public abstract void Startup(bool relative);
    /// <summary>Writes the value at <paramref name="eased"/> progress (exactly the start at 0, the end at 1) of incremental loop <paramref name="loop"/>.</summary>
    public abstract void Apply(float eased, long loop);
}

internal sealed class FloatPlug(Func<float> get, Action<float> set, float endValue, bool snap = false) : TweenPlug
{
    float _start, _end;

    public override void Startup(bool relative)
    {
        _start = get();
        _end = relative ? _start + endValue : endValue;
    }

    public override void Apply(float eased, long loop)
    {
        float a = _start, b = _end;
        if (loop != 0) { float shift = (_end - _start) * loop; a += shift; b += shift; }
        float v = eased == 1f ? b : eased == 0f ? a : a + (b - a) * eased;
        set(snap ? MathF.Round(v) : v);
    }
}

internal sealed class IntPlug(Func<int> get, Action<int> set, int endValue) : TweenPlug
{
    int _start, _end;

    public override void Startup(bool relative)
    {
        _start = get();
        _end = relative ? _start + endValue : endValue;
    }

    public override void Apply(float eased, long loop)
    {
        long shift = (long)(_end - _start) * loop;
        double a = _start + shift, b = _end + shift;
        double v = eased == 1f ? b : eased == 0f ? a : a + (b - a) * eased;
        set((int)Math.Clamp(Math.Round(v, MidpointRounding.AwayFromZero), int.MinValue, int.MaxValue));
    }
}

internal sealed class Vector3Plug(Func<Vector3> get, Action<Vector3> set, Vector3 endValue, bool snap = false) : TweenPlug
{
    Vector3 _start, _end;

    public override void Startup(bool relative)
    {
        _start = get();
        _end = relative ? _start + endValue : endValue;
    }

    public override void Apply(float eased, long loop)
    {
        Vector3 a = _start, b = _end;
        if (loop != 0) { var shift = (_end - _start) * loop; a += shift; b += shift; }
        var v = eased == 1f ? b : eased == 0f ? a : a + (b - a) * eased;
        set(snap ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v);
    }
}

internal sealed class ColorPlug(Func<Color> get, Action<Color> set, Color endValue) : TweenPlug
{
    Color _start, _end;

    public override void Startup(bool relative)
    {
        _start = get();
        _end = relative ? _start + endValue : endValue;
    }

    public override void Apply(float eased, long loop)
    {
        Color a = _start, b = _end;
        if (loop != 0)
        {
            float k = loop;
            var shift = new Color((_end.r - _start.r) * k, (_end.g - _start.g) * k, (_end.b - _start.b) * k, (_end.a - _start.a) * k);
            a += shift; b += shift;
        }
        if (eased == 1f) { set(b); return; }
        if (eased == 0f) { set(a); return; }
        set(new Color(a.r + (b.r - a.r) * eased, a.g + (b.g - a.g) * eased, a.b + (b.b - a.b) * eased, a.a + (b.a - a.a) * eased));
    }
}

/// <summary>The shortest way between two rotations.</summary>
internal sealed class ShortestRotationPlug(Func<Quaternion> get, Action<Quaternion> set, Vector3 endEuler) : TweenPlug
{
    Quaternion _start, _end;

    public override void Startup(bool relative)
    {
        _start = get();
        _end = VectorMath.Euler(relative ? VectorMath.ToEuler(_start) + endEuler : endEuler);
    }

    public override void Apply(float eased, long loop)
    {
        Quaternion a = _start, b = _end;
        if (loop != 0)
        {
            // Each incremental loop turns on by the same rotation again.
            var step = Power(_end * Quaternion.Inverse(_start), loop);
            a = step * _start;
            b = step * _end;
        }
        set(eased == 1f ? b : eased == 0f ? a : Quaternion.Slerp(a, b, eased));
    }

    static Quaternion Power(Quaternion q, long k)
    {
        q = Quaternion.Normalize(q);
        float w = Math.Clamp(q.W, -1f, 1f);
        float angle = 2f * MathF.Acos(w);
        var axis = new Vector3(q.X, q.Y, q.Z);
        if (axis.LengthSquared() < 1e-12f) return Quaternion.Identity;
        double turned = Math.IEEERemainder(angle * (double)k, 2 * Math.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), (float)turned);
    }
}

/// <summary>Euler angles tweened as numbers, so whole turns are kept.</summary>
internal sealed class EulerRotationPlug(Func<Quaternion> get, Action<Quaternion> set, Vector3 endEuler) : TweenPlug
{
    Vector3 _start, _end;

    public override void Startup(bool relative)
    {
        _start = VectorMath.ToEuler(get());
        _end = relative ? _start + endEuler : endEuler;
    }

    public override void Apply(float eased, long loop)
    {
        Vector3 a = _start, b = _end;
        if (loop != 0) { var shift = (_end - _start) * loop; a += shift; b += shift; }
        var e = eased == 1f ? b : eased == 0f ? a : a + (b - a) * eased;
        set(VectorMath.Euler(e));
    }
}

/// <summary>A shake that swings out along the punch, back and forth with shrinking swings, and settles where it began.</summary>
internal sealed class PunchPlug(Func<Vector3> get, Action<Vector3> set, Vector3 punch, float duration, int vibrato, float elasticity) : TweenPlug
{
    Vector3 _start;
    readonly int _halfSwings = Math.Max(2, (int)(Math.Max(0, vibrato) * Math.Max(0f, duration)));
    readonly float _elasticity = Math.Clamp(elasticity, 0f, 1f);

    public override void Startup(bool relative) => _start = get();

    public override void Apply(float eased, long loop)
    {
        if (eased <= 0f || eased >= 1f) { set(_start); return; }
        float swing = MathF.Sin(MathF.PI * _halfSwings * eased) * (1f - eased);
        if (swing < 0f) swing *= _elasticity;
        set(_start + punch * swing);
    }
}
