using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>Moves objects on a spiral: round the axis from <see cref="center"/> to <see cref="axisTop"/>, inwards and up it.</summary>
public class SpiralMovementComponent : Behaviour
{
    public Transform center;
    public Transform axisTop;
    public float rotationSpeed;
    public float upSpeed;
    public float inSpeed;
    public Transform[] moveables = [];

    protected override void Update()
    {
        float dt = Time.deltaTime;
        var middle = center.position;
        var axis = VectorMath.Normalize(axisTop.position - middle);
        var rot = VectorMath.AngleAxis(rotationSpeed * dt, axis);
        foreach (var m in moveables)
        {
            if (!m) continue;
            var position = m.position;
            var c = new Vector3(middle.X, position.Y, middle.Z);
            var v = position - c;
            float d = v.Length();
            m.position = c + VectorMath.Rotate(rot, VectorMath.Normalize(v)) * (d - inSpeed * dt) + axis * (upSpeed * dt);
        }
    }
}
