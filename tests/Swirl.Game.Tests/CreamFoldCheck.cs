using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>
/// Looks for folds in a finished strand mesh: triangles wound against their own vertex normals (the tube turned
/// inside out there) and rings that face back against the way the strand runs. The cap rings at either end are
/// left out, as they shrink to a point by design.
/// </summary>
static class CreamFoldCheck
{
    public sealed record Report(int Triangles, int Folded, int Rings, int Backwards, List<string> Where)
    {
        public float FoldedShare => Triangles == 0 ? 0f : (float)Folded / Triangles;
        public static Report operator +(Report a, Report b) =>
            new(a.Triangles + b.Triangles, a.Folded + b.Folded, a.Rings + b.Rings, a.Backwards + b.Backwards, [.. a.Where.Concat(b.Where).Take(10)]);
        public static readonly Report Empty = new(0, 0, 0, 0, []);
    }

    /// <summary>Checks a mesh of rings of <paramref name="perRing"/> vertices, the first and last of them caps when so built.</summary>
    public static Report Inspect(Mesh mesh, int perRing, bool capHead = true, bool capTail = true, string name = "")
    {
        var v = mesh.VertexSpan;
        var n = mesh.NormalSpan;
        var q = mesh.IndexSpan(0);
        int rings = v.Length / perRing;
        int firstRing = capHead ? 1 : 0, lastRing = rings - 1 - (capTail ? 1 : 0);
        int triangles = 0, folded = 0, backwards = 0, checkedRings = 0;
        var where = new List<string>();

        for (int i = 0; i + 3 < q.Length; i += 4)
        {
            int ring = q[i] / perRing;
            if (ring < firstRing || ring + 1 > lastRing) continue;
            foreach (var (a, b, c) in new[] { (q[i], q[i + 1], q[i + 2]), (q[i], q[i + 2], q[i + 3]) })
            {
                var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                // The seam quad and other slivers of no area have no way to face.
                if (face.Length() < 1e-7f) continue;
                triangles++;
                if (Vector3.Dot(face, n[a] + n[b] + n[c]) < 0f)
                {
                    folded++;
                    if (where.Count < 5) where.Add($"{name} triangle at ring {ring} of {rings}");
                }
            }
        }

        for (int k = Math.Max(firstRing, 1); k <= Math.Min(lastRing, rings - 2); k++)
        {
            var facing = RingNormal(v.Slice(k * perRing, perRing));
            var way = Centre(v.Slice((k + 1) * perRing, perRing)) - Centre(v.Slice((k - 1) * perRing, perRing));
            if (facing.Length() < 1e-9f || way.Length() < 1e-7f) continue;
            checkedRings++;
            if (Vector3.Dot(facing, way) < 0f)
            {
                backwards++;
                if (where.Count < 10) where.Add($"{name} ring {k} of {rings} faces backwards");
            }
        }
        return new Report(triangles, folded, checkedRings, backwards, where);
    }

    /// <summary>Newell's normal of a ring's polygon: the way it faces, by the turn of its vertices.</summary>
    static Vector3 RingNormal(ReadOnlySpan<Vector3> ring)
    {
        var sum = Vector3.Zero;
        for (int i = 0; i < ring.Length; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % ring.Length];
            sum += new Vector3((a.Y - b.Y) * (a.Z + b.Z), (a.Z - b.Z) * (a.X + b.X), (a.X - b.X) * (a.Y + b.Y));
        }
        return sum;
    }

    static Vector3 Centre(ReadOnlySpan<Vector3> ring)
    {
        var sum = Vector3.Zero;
        foreach (var p in ring) sum += p;
        return sum / ring.Length;
    }
}
