using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>A world of its own with one strand object: a skin beside a mesh holder and a renderer.</summary>
sealed class CreamFixture : IDisposable
{
    public RecordingLogSink Log { get; } = new();
    public World World { get; }
    public CreamSkin Skin { get; }
    public MeshFilter? Filter { get; }

    public CreamFixture(bool withFilter = true)
    {
        World = new World(Log);
        var go = new GameObject("strand");
        if (withFilter)
        {
            Filter = go.AddComponent<MeshFilter>();
            go.AddComponent<MeshRenderer>();
        }
        Skin = go.AddComponent<CreamSkin>();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) World.Step(1f / 60f);
    }

    public Mesh? Mesh => Filter?.sharedMesh;

    public int LogCount(string text) => Log.Messages().Count(m => m.Contains(text, StringComparison.Ordinal));

    public void Dispose() => World.Dispose();

    public static List<Vector3> Points(params Vector3[] points) => [.. points];

    /// <summary>Points along the x axis at the given coordinates.</summary>
    public static List<Vector3> AlongX(params float[] xs) => [.. xs.Select(x => new Vector3(x, 0, 0))];

    public static Mesh Outline(params Vector3[] vertices)
    {
        var mesh = new Mesh { name = "outline" };
        mesh.SetVertices(vertices);
        return mesh;
    }

    /// <summary>A regular polygon of <paramref name="n"/> corners in the xy plane, counter-clockwise about +z.</summary>
    public static Vector3[] Polygon(int n, float radius = 1f, Vector3 centre = default) =>
        [.. Enumerable.Range(0, n).Select(k =>
        {
            double a = 2 * Math.PI * k / n;
            return centre + new Vector3((float)Math.Cos(a), (float)Math.Sin(a), 0) * radius;
        })];
}

static class VectorAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
    {
        if ((expected - actual).Length() > tolerance)
            Assert.Fail($"expected {expected}, got {actual}");
    }

    public static void Finite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) Assert.Fail($"{what} is not finite: {v}");
    }
}
