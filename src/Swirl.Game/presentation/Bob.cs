using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>Bobs its object up and down about where it was placed: a hint that asks to be looked at.</summary>
public sealed class Bob : Behaviour
{
    public float height = 16f;
    public float period = 0.8f;

    Vector3 _rest;
    bool _placed;
    float _t;

    protected override void OnEnable()
    {
        if (!_placed) { _rest = transform.localPosition; _placed = true; }
        _t = 0f;
    }

    protected override void OnDisable()
    {
        if (_placed) transform.localPosition = _rest;
    }

    protected override void Update()
    {
        _t += Time.deltaTime;
        float lift = (0.5f - 0.5f * MathF.Cos(_t / period * MathF.Tau)) * height;
        transform.localPosition = _rest + new Vector3(0f, lift, 0f);
    }
}
