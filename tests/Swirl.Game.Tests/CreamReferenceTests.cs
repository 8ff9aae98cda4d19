using System.Numerics;
using CsCheck;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The skin's mesh, rebuild after rebuild, against the plain reference in <see cref="CreamReference"/>.</summary>
public class CreamReferenceTests(ITestOutputHelper output)
{
    /// <summary>One stretch of a pour: how its particles follow on from the last one.</summary>
    public enum Stretch { Walk, Coil, Repeat, Reverse }

    public sealed record Piece(Stretch Kind, float Step, Vector3[] Jitter);

    public sealed record Pour(
        Piece[] Pieces, int Sides, int LaterSides, int Outline, bool CapHead, bool CapTail, float Resolution,
        Vector3 Euler, Vector3 Scale, Vector3 Position)
    {
        public List<Vector3> Particles()
        {
            var points = new List<Vector3>();
            var at = new Vector3(0.3f, 2f, -0.7f);
            var heading = new Vector3(0.02f, -0.04f, 0.01f);
            foreach (var piece in Pieces)
            {
                for (int k = 0; k < piece.Jitter.Length; k++)
                {
                    var jitter = piece.Jitter[k];
                    switch (piece.Kind)
                    {
                        case Stretch.Walk:
                            heading = Vector3.Normalize(heading + jitter * 0.8f + new Vector3(0, -0.01f, 0)) * piece.Step;
                            at += heading;
                            break;
                        case Stretch.Coil:
                        {
                            // Round the cone's axis like the dispenser's orbit, sinking a little each turn.
                            var fromAxis = new Vector3(at.X, 0, at.Z);
                            float r = MathF.Max(fromAxis.Length(), 0.2f);
                            float turn = piece.Step / r;
                            var round = new Vector3(fromAxis.X * MathF.Cos(turn) - fromAxis.Z * MathF.Sin(turn), 0,
                                fromAxis.X * MathF.Sin(turn) + fromAxis.Z * MathF.Cos(turn));
                            if (fromAxis.Length() < 0.2f) round = new Vector3(0.2f, 0, 0);
                            var next = new Vector3(round.X, at.Y - 0.004f + jitter.Y * 0.002f, round.Z);
                            heading = next - at;
                            at = next;
                            break;
                        }
                        case Stretch.Repeat:
                            break;
                        case Stretch.Reverse:
                            // Straight back along the last step, or nearly, slipping a little or a lot sideways.
                            heading = -heading + jitter * heading.Length() * (k % 3) * (k % 3) * 0.05f;
                            at += heading;
                            break;
                    }
                    points.Add(at);
                }
            }
            return points;
        }
    }

    static readonly Gen<Vector3> Unit = Gen.Select(Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], (x, y, z) => new Vector3(x, y, z));

    static readonly Gen<Piece> Pieces = Gen.Select(
        Gen.OneOf(Stretch.Walk, Stretch.Walk, Stretch.Walk, Stretch.Coil, Stretch.Coil, Stretch.Coil, Stretch.Repeat, Stretch.Reverse), Gen.OneOf(0.003f, 0.02f, 0.06f, 0.3f), Unit.Array[1, 30],
        (kind, step, jitter) => new Piece(kind, step, kind == Stretch.Repeat || kind == Stretch.Reverse ? jitter[..Math.Min(jitter.Length, 4)] : jitter));

    static readonly Gen<Pour> Pours = Gen.Select(
        Pieces.Array[1, 6], Gen.Int[3, 40], Gen.Int[3, 40], Gen.Int[0, 2], Gen.Bool, Gen.Bool, Gen.OneOf(0f, 0.01f, 0.05f),
        Gen.Select(Gen.Float[0f, 360f], Gen.Float[0f, 360f], Gen.Float[0f, 360f], (x, y, z) => new Vector3(x, y, z)),
        Gen.Select(Gen.Float[0.5f, 2f], Gen.Float[0.5f, 2f], Gen.Float[0.5f, 2f], (x, y, z) => new Vector3(x, y, z)),
        Unit,
        (pieces, sides, later, outline, head, tail, res, euler, scale, position) =>
            new Pour(pieces, sides, later, outline, head, tail, res, euler, scale, position));

    /// <summary>A circle of 12 corners, slightly uneven, handed over out of order so that sorting matters.</summary>
    static readonly Vector3[] RoundOutline = [.. new[] { 0, 7, 3, 10, 1, 5, 11, 8, 2, 6, 9, 4 }.Select(k =>
    {
        double a = 2 * Math.PI * k / 12;
        float r = 1f + 0.05f * (k % 3);
        return new Vector3((float)Math.Cos(a) * r, 0.1f, (float)Math.Sin(a) * r);
    })];

    /// <summary>Seven corners round an off-centre point, of uneven reach, in a tilted plane.</summary>
    static readonly Vector3[] IrregularOutline =
    [
        new(1.4f, 0.2f, 0.1f), new(0.1f, 1.1f, 0.5f), new(-0.6f, 0.2f, 0.3f), new(0.9f, 0.9f, 0.45f),
        new(-0.2f, -0.8f, -0.1f), new(0.5f, -1.2f, -0.3f), new(1.2f, -0.5f, -0.1f),
    ];

    static Vector3[]? OutlineOf(int choice) => choice switch { 1 => RoundOutline, 2 => IrregularOutline, _ => null };

    /// <summary>A skin and its reference, set up alike.</summary>
    static (CreamFixture fixture, CreamReference reference) Pair(
        int sides, Vector3[]? outline, bool capHead, bool capTail, float resolution, Vector3 euler, Vector3 scale, Vector3 position,
        bool tailContinues = false)
    {
        var f = new CreamFixture();
        var skin = f.Skin;
        skin.sides = sides;
        skin.capHead = capHead;
        skin.capTail = capTail;
        skin.longitudinalResolution = resolution;
        skin.radius = 0.1f;
        skin.tailContinues = tailContinues;
        skin.transform.localPosition = position;
        skin.transform.localEulerAngles = euler;
        skin.transform.localScale = scale;
        if (outline is not null)
        {
            skin.RenderMode = CreamSkinRenderMode.Mesh;
            skin.OutlineMesh = CreamFixture.Outline(outline);
            skin.outLineMeshRadiusMultiplier = 1.5f;
        }
        var reference = new CreamReference
        {
            Space = skin.transform,
            sides = sides,
            capHead = capHead,
            capTail = capTail,
            longitudinalResolution = resolution,
            radius = skin.radius,
            RenderMode = skin.RenderMode,
            OutlineVertices = outline,
            outLineMeshRadiusMultiplier = skin.outLineMeshRadiusMultiplier,
            tailContinues = tailContinues,
        };
        return (f, reference);
    }

    [Fact]
    public void RandomPoursRebuildAsTheReferenceDoes()
    {
        float worst = 0f;
        int compared = 0;
        var left = new Dictionary<string, int>();
        Pours.Sample(pour =>
        {
            var (f, reference) = Pair(pour.Sides, OutlineOf(pour.Outline), pour.CapHead, pour.CapTail, pour.Resolution,
                pour.Euler, pour.Scale, pour.Position, tailContinues: pour.Sides % 4 == 0);
            using var _ = f;
            var all = pour.Particles();
            // The same skin grows through several rebuilds, so anything its pools keep from one to the next shows.
            int[] counts = [all.Count / 3, 2 * all.Count / 3, all.Count, all.Count];
            for (int r = 0; r < counts.Length; r++)
            {
                if (r == counts.Length - 1) f.Skin.sides = reference.sides = pour.LaterSides;
                var particles = all.GetRange(0, counts[r]);
                f.Skin.particles = particles;
                f.Skin.UpdateMesh();
                var expected = reference.Generate(particles);
                if (reference.Fragile.Count > 0)
                {
                    // Samples run on several threads at once.
                    lock (left)
                        foreach (var why in reference.Fragile.Select(x => x.Kind).Distinct()) left[why] = left.GetValueOrDefault(why) + 1;
                    continue;
                }
                float off = Same(expected, f.Mesh, reference, $"rebuild {r} of {particles.Count} particles");
                lock (left)
                {
                    compared++;
                    worst = MathF.Max(worst, off);
                }
            }
        }, iter: 400);
        output.WriteLine($"{compared} rebuilds compared, largest deviation {worst:G3} of the tolerance");
        foreach (var (why, count) in left) output.WriteLine($"left out {count}: {why}");
    }

    /// <summary>One step of a pour as the renderer hands it over: particles added at the tip, the last few still falling, some landed.</summary>
    public sealed record Growth(int Added, int Falling, Vector3 Fall, int Cut, bool Toggle);

    static readonly Gen<Growth> Growths = Gen.Select(Gen.Int[0, 12], Gen.Int[0, 6], Unit, Gen.Int[0, 9], Gen.Int[0, 14],
        (added, falling, fall, cut, toggle) => new Growth(added, falling, fall * 0.01f, cut == 0 ? 3 : 0, toggle == 0));

    /// <summary>
    /// A strand poured a step at a time, rebuilt after each step from where it changed, against a skin that
    /// rebuilds the whole strand from nothing each time: the same vertices, normals, coordinates and quads, to the
    /// bit. Now and then the reference checks the grown skin too, and a change of the skin's settings or a strand cut
    /// back must be taken up as well.
    /// </summary>
    [Fact]
    public void AStrandRebuiltAsItGrowsIsTheWholeRebuildToTheBit()
    {
        int steps = 0, checkedByReference = 0;
        Gen.Select(Pours, Growths.Array[4, 40]).Sample((pour, growth) =>
        {
            var outline = OutlineOf(pour.Outline);
            var (grown, reference) = Pair(pour.Sides, outline, pour.CapHead, pour.CapTail, pour.Resolution, pour.Euler, pour.Scale, pour.Position);
            using var _ = grown;
            var all = pour.Particles();
            var poured = new List<Vector3>();
            int next = 0, settled = 0;
            grown.Skin.particles = poured;
            foreach (var g in growth)
            {
                for (int k = 0; k < g.Added && next < all.Count; k++) poured.Add(all[next++]);
                // A cut takes settled particles too, and says so: nothing is settled any more.
                if (g.Cut > 0)
                {
                    poured.RemoveRange(Math.Max(0, poured.Count - g.Cut), Math.Min(g.Cut, poured.Count));
                    settled = 0;
                }
                // The particles still falling move on; those that landed stay where they are from then on.
                int falling = Math.Max(settled, poured.Count - g.Falling);
                for (int k = falling; k < poured.Count; k++) poured[k] += g.Fall * (poured.Count - k);
                if (g.Toggle) grown.Skin.tailContinues = reference.tailContinues = !grown.Skin.tailContinues;
                settled = g.Cut > 0 ? 0 : falling;
                grown.Skin.Settle(settled);
                grown.World.MakeCurrent();
                grown.Skin.UpdateMesh();

                var (whole, _) = Pair(pour.Sides, outline, pour.CapHead, pour.CapTail, pour.Resolution, pour.Euler, pour.Scale, pour.Position,
                    grown.Skin.tailContinues);
                using (whole)
                {
                    whole.Skin.particles = [.. poured];
                    whole.Skin.UpdateMesh();
                    Bitwise(whole.Mesh, grown.Mesh, $"step {steps} with {poured.Count} particles");
                }
                grown.World.MakeCurrent();
                if (Interlocked.Increment(ref steps) % 7 != 0) continue;
                var expected = reference.Generate(poured);
                if (reference.Fragile.Count > 0) continue;
                Same(expected, grown.Mesh, reference, $"step {steps} with {poured.Count} particles");
                Interlocked.Increment(ref checkedByReference);
            }
        }, iter: 150);
        output.WriteLine($"{steps} steps compared with the whole rebuild, {checkedByReference} with the reference");
    }

    static int First(ReadOnlySpan<Vector3> a, ReadOnlySpan<Vector3> b)
    {
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (!System.Runtime.InteropServices.MemoryMarshal.AsBytes(a.Slice(i, 1)).SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(b.Slice(i, 1)))) return i;
        return Math.Min(a.Length, b.Length);
    }

    static void Bitwise(Mesh? expected, Mesh? actual, string where)
    {
        Assert.True((expected is null) == (actual is null), $"{where}: one rebuild made a mesh, the other none");
        if (expected is null) return;
        static bool Same<T>(ReadOnlySpan<T> a, ReadOnlySpan<T> b) where T : unmanaged =>
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(a).SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(b));
        Assert.True(Same(expected.VertexSpan, actual!.VertexSpan), $"{where}: the vertices differ from {First(expected.VertexSpan, actual.VertexSpan)} of {expected.vertexCount}");
        Assert.True(Same(expected.NormalSpan, actual.NormalSpan), $"{where}: the normals differ from {First(expected.NormalSpan, actual.NormalSpan)} of {expected.vertexCount}");
        Assert.True(Same(expected.UvSpan, actual.UvSpan), $"{where}: the coordinates differ");
        Assert.Equal(expected.subMeshCount, actual.subMeshCount);
        Assert.True(Same(expected.IndexSpan(0), actual.IndexSpan(0)), $"{where}: the quads differ");
    }

    /// <summary>Chains picked to land on the edges: exact reversals, repeats kept at resolution 0, a vertex opposite the side.</summary>
    public static TheoryData<string, int, int, bool, bool, float, List<Vector3>> Edges => new()
    {
        { "two points", 3, 0, true, true, 0.05f, [new(0, 0, 0), new(0, 0, 0.3f)] },
        { "sides below 3", -2, 0, true, false, 0.05f, [new(0, 0, 0), new(0.1f, 0, 0), new(0.2f, 0.05f, 0)] },
        { "sides past 360", 500, 0, false, true, 0.05f, [new(0, 0, 0), new(0.1f, 0, 0), new(0.2f, 0.05f, 0)] },
        { "tip dropped as too close", 8, 0, true, true, 0.05f, [new(0, 0, 0), new(0.1f, 0, 0), new(0.2f, 0, 0), new(0.21f, 0.01f, 0)] },
        { "repeats kept", 6, 1, false, false, 0f, [new(0, 0, 0), new(0, 0, 0), new(0.1f, 0, 0), new(0.1f, 0, 0), new(0.2f, 0.1f, 0)] },
        // Reversals straight after a bend: right after an end or a straight bone the bend's two ends tie.
        { "straight back", 5, 0, true, true, 0.05f, [new(0, 0, 0), new(0.1f, 0, 0), new(0.1f, 0.1f, 0), new(0.1f, 0, 0), new(0.2f, 0, 0.05f)] },
        { "straight back in outline", 4, 2, false, true, 0.05f, [new(0, 1, 0), new(0, 1.1f, 0), new(0.1f, 1.1f, 0.1f), new(0, 1.1f, 0), new(0.1f, 1.2f, 0)] },
        // Along +x with the skin unturned the side is (0, 1, 1)/√2, exactly opposite the outline's first corner.
        { "first corner opposite the side", 3, 3, false, false, 0.05f, [new(0, 0, 0), new(0.1f, 0, 0), new(0.2f, 0, 0), new(0.3f, 0, 0)] },
    };

    /// <summary>A square of 8 corners about +x in the yz plane, the first at 225°.</summary>
    static readonly Vector3[] OppositeOutline = [.. Enumerable.Range(0, 8).Select(k =>
    {
        double a = Math.PI * (225 + 45 * k) / 180;
        return new Vector3(0, (float)Math.Cos(a), (float)Math.Sin(a));
    })];

    [Theory, MemberData(nameof(Edges))]
    public void EdgeChainsRebuildAsTheReferenceDoes(string name, int sides, int outline, bool capHead, bool capTail, float resolution, List<Vector3> particles)
    {
        var shape = outline == 3 ? OppositeOutline : OutlineOf(outline);
        var (f, reference) = Pair(sides, shape, capHead, capTail, resolution, Vector3.Zero, Vector3.One, Vector3.Zero);
        using var _ = f;
        f.Skin.particles = particles;
        f.Skin.UpdateMesh();
        var expected = reference.Generate(particles);
        Assert.Empty(reference.Fragile);
        Same(expected, f.Mesh, reference, name);
        Assert.Equal(reference.sides, f.Skin.sides);
    }

    const float Relative = 1e-4f;

    /// <summary>
    /// Compares the two meshes value by value and returns the largest deviation as a share of the tolerance.
    /// Each value is held to 1e-4 of its size, but never less than 1e-4 of a unit: positions and distances
    /// are a few units, and a normal from a cross product can be near zero while its rounding is not.
    /// </summary>
    static float Same(CreamReference.Result? expected, Mesh? actual, CreamReference reference, string where)
    {
        if (expected is null)
        {
            Assert.True(actual is null, $"{where}: the reference has no mesh, the skin has {actual?.vertexCount} vertices");
            return 0f;
        }
        Assert.True(actual is not null, $"{where}: the skin has no mesh, the reference {expected.Vertices.Count} vertices");
        Assert.Equal(MeshTopology.Quads, actual!.GetTopology(0));
        Assert.Equal(expected.Indices, actual.GetIndices(0));
        float worst = 0f;
        // How each ring turns, and its normals, follow the forward directions, which carry the positions' rounding
        // magnified: some ten float steps of that are allowed on top, more where a ring's turn is nearly a half
        // turn, whose axis moves by the change of its directions over the sine of their angle. So is the skin's
        // straying on such turns, a few float steps over 1 + cos.
        float near = reference.NearHalfTurn;
        float allowance = 1e-6f * reference.Magnification * (1f + 2f / MathF.Sqrt(2f * near)) + 3e-7f / near;
        worst = MathF.Max(worst, Vectors(expected.Vertices, actual.vertices, allowance, where, "vertex"));
        worst = MathF.Max(worst, Vectors(expected.Normals, actual.normals, allowance, where, "normal", OutlineNormalSlack(expected, actual, reference)));
        var uv = actual.uv;
        Assert.True(expected.Coords.Count == uv.Length, $"{where}: {expected.Coords.Count} coordinates expected, {uv.Length} made");
        for (int i = 0; i < uv.Length; i++)
        {
            float off = Vector2.Distance(expected.Coords[i], uv[i]) / Tolerance(0f, expected.Coords[i].Length(), uv[i].Length());
            if (off > 1f) Assert.Fail($"{where}: coordinate {i} expected {expected.Coords[i]}, got {uv[i]}");
            worst = MathF.Max(worst, off);
        }
        return worst;
    }

    /// <summary>
    /// An outline ring's normal is the way between its two neighbours crossed with the forward, so it carries their
    /// deviation over their distance: on a ring a few hundredths across, a deviation well inside the vertices'
    /// tolerance turns the normal by a thousandth. Each such normal is allowed what its neighbours' measured
    /// deviation explains (in the world, where the normal is made, then back through the skin's scale).
    /// </summary>
    static float[]? OutlineNormalSlack(CreamReference.Result expected, Mesh actual, CreamReference reference)
    {
        if (reference.RenderMode != CreamSkinRenderMode.Mesh || reference.OutlineVertices is not { } outline) return null;
        int n = outline.Length, s = n + 1, rings = expected.Vertices.Count / s;
        var space = reference.Space;
        var scale = Vector3.Abs(space.lossyScale);
        float shrink = 1f / MathF.Min(scale.X, MathF.Min(scale.Y, scale.Z));
        var slack = new float[expected.Normals.Count];
        var vertices = actual.vertices;
        for (int k = 0; k < rings; k++)
        {
            if ((k == 0 && reference.capHead) || (k == rings - 1 && reference.capTail)) continue;
            for (int j = 0; j < n; j++)
            {
                int before = k * s + (j == 0 ? n - 1 : j - 1), after = k * s + (j == n - 1 ? 0 : j + 1);
                var a = space.TransformPoint(expected.Vertices[before]);
                var b = space.TransformPoint(expected.Vertices[after]);
                float moved = Vector3.Distance(a, space.TransformPoint(vertices[before])) + Vector3.Distance(b, space.TransformPoint(vertices[after]));
                float apart = Vector3.Distance(a, b);
                slack[k * s + j] = apart > 0f ? shrink * moved / apart : 0f;
            }
            slack[k * s + n] = slack[k * s];
        }
        return slack;
    }

    static float Vectors(List<Vector3> expected, Vector3[] actual, float allowance, string where, string what, float[]? slack = null)
    {
        Assert.True(expected.Count == actual.Length, $"{where}: {expected.Count} {what} values expected, {actual.Length} made");
        float worst = 0f;
        for (int i = 0; i < actual.Length; i++)
        {
            float off = Vector3.Distance(expected[i], actual[i]) / (Tolerance(allowance, expected[i].Length(), actual[i].Length()) + (slack?[i] ?? 0f));
            if (!(off <= 1f)) Assert.Fail($"{where}: {what} {i} expected {expected[i]}, got {actual[i]}");
            worst = MathF.Max(worst, off);
        }
        return worst;
    }

    static float Tolerance(float allowance, float a, float b) => Relative * MathF.Max(1f, MathF.Max(a, b)) + allowance;
}

public class CreamNearHalfTurnTests
{
    [Theory]
    [InlineData(1e-4f)]
    [InlineData(4.6e-6f)]
    [InlineData(1.5e-6f)]
    public void ASideVectorCarriedThroughANearReversalKeepsItsPrecision(float onePlusCos)
    {
        using var world = new World(new RecordingLogSink());
        var skin = new GameObject("strand").AddComponent<CreamSkin>();
        var q0 = new Vector3(0.37f, 1.3f, -0.2f);
        var q1 = q0 + new Vector3(0.05f, 0f, 0f);
        float s2 = MathF.Sqrt(2f * onePlusCos);
        var q2 = q1 + 0.05f * Vector3.Normalize(new Vector3(-1f, s2, 0.3f * s2));
        var chain = new List<Vector3> { q0, q1, q2 };
        var sides = skin.CalculateSideVectors(chain);
        var exact = CarriedSideInDoubles(chain, 1);
        // The turn at point 1 is nearly a half turn, where a careless formula loses digits.
        Assert.True(Vector3.Distance(exact, sides[1]) < 1e-4f, $"side 1 is {sides[1]}, expected {exact}");
    }

    /// <summary>The side vector carried along a chain, worked out in double precision (skin at the origin, unturned).</summary>
    static Vector3 CarriedSideInDoubles(List<Vector3> p, int upTo)
    {
        static double[] V(Vector3 v) => [v.X, v.Y, v.Z];
        static double[] Sub(double[] a, double[] b) => [a[0] - b[0], a[1] - b[1], a[2] - b[2]];
        static double Dot(double[] a, double[] b) => a[0] * b[0] + a[1] * b[1] + a[2] * b[2];
        static double[] Cross(double[] a, double[] b) => [a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0]];
        static double[] Scale(double[] a, double k) => [a[0] * k, a[1] * k, a[2] * k];
        static double[] Unit(double[] a) => Scale(a, 1 / Math.Sqrt(Dot(a, a)));

        var d = Unit(Sub(V(p[1]), V(p[0])));
        double[] u = [1, 1, 1];
        var side = Unit(Sub(u, Scale(d, Dot(u, d))));
        for (int i = 1; i <= upTo; i++)
        {
            var a = Unit(Sub(V(p[i]), V(p[i - 1])));
            var b = Unit(Sub(V(p[i + 1]), V(p[i])));
            // Rodrigues about a × b by the angle between a and b: exact for unit inputs in doubles.
            var axis = Cross(a, b);
            double sin = Math.Sqrt(Dot(axis, axis)), cos = Dot(a, b);
            var k = Scale(axis, 1 / sin);
            var kxs = Cross(k, side);
            side = Unit([
                side[0] * cos + kxs[0] * sin + k[0] * Dot(k, side) * (1 - cos),
                side[1] * cos + kxs[1] * sin + k[1] * Dot(k, side) * (1 - cos),
                side[2] * cos + kxs[2] * sin + k[2] * Dot(k, side) * (1 - cos)]);
        }
        return new Vector3((float)side[0], (float)side[1], (float)side[2]);
    }
}
