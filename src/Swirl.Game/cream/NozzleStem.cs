using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The stem that hangs the circling nozzle from the machine: it runs from the nozzle's top up into the machine's
/// head, and grows as the nozzle sinks with the stack, so the nozzle is always seen to belong to the machine.
/// </summary>
public sealed class NozzleStem : Behaviour
{
    public Transform stem;
    /// <summary>The stem's foot, in the nozzle's space: the nozzle's top.</summary>
    public float foot;
    /// <summary>World height the stem reaches: a little inside the machine's head.</summary>
    public float top;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    void Fit()
    {
        if (!stem) return;
        float length = MathF.Max(0.05f, top - (transform.position.Y + foot));
        stem.localPosition = new Vector3(0f, foot + length / 2f, 0f);
        stem.localScale = new Vector3(1f, length, 1f);
    }
}
