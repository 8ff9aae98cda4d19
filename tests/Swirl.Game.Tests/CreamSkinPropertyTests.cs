/*
 * Pours random strands over randomly set-up skins and checks after each rebuild that the mesh is a
 * well-formed tube. Pour holds one case and turns its steps into particles, the Gen fields say how
 * cases are drawn, and CsCheck runs the test body on 300 of them. CheckRebuild compares the counts
 * of rings, vertices and indices with what the thinned strand and the caps call for, then goes
 * through the values themselves.
 */
using System.Numerics;
using CsCheck;
using Swirl.Engine;

namespace Swirl.Game.Tests;

public class CreamSkinPropertyTests
{
    /// <summary>One random pour: how each particle follows the last, and how the skin is set up.</summary>
    public sealed record Pour(
        (int kind, Vector3 step)[] Steps, int Sides, bool OutlineMode, bool CapHead, bool CapTail,
        float Resolution, Vector3 Euler, Vector3 Scale)
    {
        /// <summary>The particle chain: mostly short random steps, with repeats and exact reversals mixed in.</summary>
        public List<Vector3> Particles()
        {
            var points = new List<Vector3>();
            var at = new Vector3(0.3f, 2f, -0.7f);
            var last = Vector3.UnitY * 0.05f;
            foreach (var (kind, step) in Steps)
            {
                // From a start p, kinds 2, 0 and 1 with a first step s give the points p + s, p +
                // s again, and p. A reversal that comes first turns the initial 0.05 upwards into
                // 0.05 downwards.
                if (kind == 1) last = -last;      // turn straight back
                else if (kind != 0) last = step;  // kind 0 repeats the point
                if (kind != 0) at += last;
                points.Add(at);
            }
            return points;
        }
    }

    static readonly Gen<Vector3> Direction = Gen.Select(Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], (x, y, z) => new Vector3(x, y, z));
    /// <summary>
    /// Of the eight kinds, 0 repeats, 1 reverses and the other six take the new step. The shortest
    /// steps stay below the resolution of 0.01, while the longest go far beyond 0.05.
    /// </summary>
    static readonly Gen<(int, Vector3)> Step = Gen.Select(Gen.Int[0, 7], Direction, Gen.OneOf(0.002f, 0.03f, 0.08f, 0.4f), (k, d, s) => (k, d * s));

    /// <summary>
    /// Sides start at -2 to reach the lower bound, resolution 0 lets repeated points through, and
    /// the scales stay above zero, so world points can be brought back into the skin's space.
    /// </summary>
    static readonly Gen<Pour> Pours = Gen.Select(
        Step.Array[0, 90], Gen.Int[-2, 40], Gen.Bool, Gen.Bool, Gen.Bool, Gen.OneOf(0f, 0.01f, 0.05f),
        Gen.Select(Gen.Float[0f, 360f], Gen.Float[0f, 360f], Gen.Float[0f, 360f], (x, y, z) => new Vector3(x, y, z)),
        Gen.Select(Gen.Float[0.5f, 2f], Gen.Float[0.5f, 2f], Gen.Float[0.5f, 2f], (x, y, z) => new Vector3(x, y, z)),
        (steps, sides, outline, head, tail, res, euler, scale) => new Pour(steps, sides, outline, head, tail, res, euler, scale));

    /// <summary>
    /// Twelve corners round the y axis, at radius 1 and 0.6 in turn, which makes an outline with
    /// inward corners.
    /// </summary>
    static readonly Vector3[] Star = [.. Enumerable.Range(0, 12).Select(k =>
    {
        double a = 2 * Math.PI * k / 12;
        float r = k % 2 == 0 ? 1f : 0.6f;
        return new Vector3((float)Math.Cos(a) * r, 0.2f, (float)Math.Sin(a) * r);
    })];

    [Fact]
    public void EveryRebuildOfARandomPourIsAWellFormedTube()
    {
        Pours.Sample(pour =>
        {
            using var f = new CreamFixture();
            var skin = f.Skin;
            skin.sides = pour.Sides;
            skin.capHead = pour.CapHead;
            skin.capTail = pour.CapTail;
            skin.longitudinalResolution = pour.Resolution;
            skin.radius = 0.1f;
            skin.transform.localEulerAngles = pour.Euler;
            skin.transform.localScale = pour.Scale;
            if (pour.OutlineMode)
            {
                skin.RenderMode = CreamSkinRenderMode.Mesh;
                skin.OutlineMesh = CreamFixture.Outline(Star);
            }

            // Rebuild as the strand grows, as the frame step would while pouring.
            var all = pour.Particles();
            // The counts go 0, 1, 2, 3, 5, 7, 10, 14 and on, so the shortest strands are tried one
            // by one and longer ones in growing leaps.
            for (int count = 0; count <= all.Count; count += 1 + count / 3)
            {
                skin.particles = all.GetRange(0, count);
                skin.UpdateMesh();
                CheckRebuild(skin, f.Mesh, count);
            }
            // The leaps can pass over the full length: 90 particles are last tried at 85. The
            // whole strand therefore gets a rebuild of its own.
            skin.particles = all;
            skin.UpdateMesh();
            CheckRebuild(skin, f.Mesh, all.Count);
        }, iter: 300);
    }

    static void CheckRebuild(CreamSkin skin, Mesh? mesh, int particles)
    {
        if (skin._cleanedRope.Count < 2)
        {
            Assert.Null(mesh);
            return;
        }
        Assert.NotNull(mesh);
        var rings = skin._ropeRings;
        // Sides are read after the rebuild, when they are already bounded; a raw 0 would divide by
        // zero. For 37 sides the step is 360 / 37 = 9°, which gives 40 corners and, with the seam,
        // 41 points. The star's 12 corners and a seam make 13.
        int perRing = skin.RenderMode == CreamSkinRenderMode.Mesh ? 13 : 360 / (360 / skin.sides) + 1;
        Assert.Equal(skin._cleanedRope.Count + (skin.capHead ? 1 : 0) + (skin.capTail ? 1 : 0), rings.Count);
        Assert.All(rings, r =>
        {
            Assert.Equal(perRing, r.points.Count);
            Assert.Equal(perRing, r.coords.Count);
            Assert.Equal(perRing, r.normals.Count);
        });

        Assert.Equal(rings.Count * perRing, mesh!.vertexCount);
        var indices = mesh.IndexSpan(0);
        Assert.Equal((rings.Count - 1) * perRing * 4, indices.Length);
        foreach (int i in indices) Assert.InRange(i, 0, mesh.vertexCount - 1);

        foreach (var v in mesh.VertexSpan) VectorAssert.Finite(v, "vertex");
        foreach (var n in mesh.NormalSpan) VectorAssert.Finite(n, "normal");
        var uv = mesh.UvSpan;
        // Distances may stand still but not fall, because a cap repeats the distance of its end.
        // Starting from 0 also rules out a negative first ring.
        float previous = 0f;
        for (int k = 0; k < rings.Count; k++)
        {
            float u = uv[k * perRing].X;
            Assert.True(float.IsFinite(u), $"ring {k} of {particles} particles has distance {u}");
            Assert.True(u >= previous, $"ring {k} of {particles} particles goes back from {previous} to {u}");
            for (int j = 0; j < perRing; j++)
            {
                Assert.Equal(u, uv[k * perRing + j].X);
                Assert.InRange(uv[k * perRing + j].Y, 0f, 2f);
            }
            previous = u;
        }
    }
}
