using System.Numerics;

namespace Swirl.Game;

/// <summary>One poured strand: its particles in emission order, root first.</summary>
public class CreamStrand
{
    public List<CreamParticle> Particles = new();
}

/// <summary>Ring shape of a skin.</summary>
public enum CreamSkinRenderMode
{
    /// <summary>Regular polygon rings.</summary>
    Default = 0,
    /// <summary>Rings shaped like the outline of the skin's outline mesh.</summary>
    Mesh = 1,
}

/// <summary>The description of one strand for one rebuild.</summary>
public class RopeDescription
{
    public List<RopeRingDescription> RingDescriptions = new();
    /// <summary>Descriptions made from skeleton points, before the cap copies were added.</summary>
    public int RingDescriptionsTotal;
    public float RopeLength;
}

/// <summary>One bone of a strand's skeleton: where the tube enters, crosses and leaves it.</summary>
public class RopeRingDescription
{
    public float inDistanceFromRoot;
    public float middleDistanceFromRoot;
    public float outDistanceFromRoot;
    public Vector3 bonePosition;
    public Vector3 inPosition;
    public Vector3 middlePosition;
    public Vector3 outPosition;
    public Vector3 sideVector;
    public Vector3 inSideVector;
    public Vector3 outSideVector;
    public Vector3 inForward;
    public Vector3 middleForward;
    public Vector3 outForward;
    public RopeRingDescription? previous;
    public RopeRingDescription? next;
    public int boneIndex;
    public int ringIndex;

    /// <summary>
    /// A copy for a cap: positions, forwards, bone index, in side vector and the in and middle distances.
    /// The out distance, the side and out side vectors, the links and the ring index start empty.
    /// </summary>
    public RopeRingDescription Clone()
    {
        var copy = new RopeRingDescription();
        copy.CopyCapValuesFrom(this);
        return copy;
    }

    /// <summary>Takes what <see cref="Clone"/> copies from <paramref name="source"/>, and empties the rest but the links.</summary>
    internal void CopyCapValuesFrom(RopeRingDescription source)
    {
        ResetValues();
        bonePosition = source.bonePosition;
        inPosition = source.inPosition;
        middlePosition = source.middlePosition;
        outPosition = source.outPosition;
        inForward = source.inForward;
        middleForward = source.middleForward;
        outForward = source.outForward;
        boneIndex = source.boneIndex;
        inDistanceFromRoot = source.inDistanceFromRoot;
        inSideVector = source.inSideVector;
        middleDistanceFromRoot = source.middleDistanceFromRoot;
    }

    /// <summary>Empties every value but the links.</summary>
    internal void ResetValues()
    {
        inDistanceFromRoot = middleDistanceFromRoot = outDistanceFromRoot = 0f;
        bonePosition = inPosition = middlePosition = outPosition = Vector3.Zero;
        sideVector = inSideVector = outSideVector = Vector3.Zero;
        inForward = middleForward = outForward = Vector3.Zero;
        boneIndex = ringIndex = 0;
    }

    /// <summary>Links to the neighbours, writing only what changed (the skin relinks the same bones on every rebuild).</summary>
    internal void LinkTo(RopeRingDescription? before, RopeRingDescription? after)
    {
        if (!ReferenceEquals(previous, before)) previous = before;
        if (!ReferenceEquals(next, after)) next = after;
    }
}

/// <summary>
/// The vertices of one cross-section; the three lists always have the same length. A ring of a skin's rebuild
/// is a window onto the mesh being built: from the moment that mesh is made, it shows its vertices as the mesh
/// holds them, in the skin's local space.
/// </summary>
public class RopeRing
{
    public RingValues<Vector3> points = new();
    public RingValues<Vector2> coords = new();
    public RingValues<Vector3> normals = new();

    internal void Show(Vector3[] pointBuffer, Vector3[] normalBuffer, Vector2[] coordBuffer, int start, int count)
    {
        points.Show(pointBuffer, start, count);
        normals.Show(normalBuffer, start, count);
        coords.Show(coordBuffer, start, count);
    }
}

/// <summary>The quads between two consecutive rings, four vertex indices each.</summary>
public class RopeSegment
{
    public RingValues<int> indices = new();
}
