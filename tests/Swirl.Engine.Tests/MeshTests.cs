using System.Numerics;
using Swirl.Engine;

namespace Swirl.Engine.Tests;

public class MeshTests
{
    [Fact]
    public void WrittenBuffersAreWhatTheMeshHoldsAndEachWriteIsANewVersion()
    {
        using var world = new World(new RecordingLogSink());
        var mesh = new Mesh();
        int version = mesh.Version;
        mesh.WriteVertices(3, out var vertices, out var normals, out var uvs);
        Assert.Equal(3, vertices.Length);
        Assert.Equal(3, normals.Length);
        Assert.Equal(3, uvs.Length);
        for (int i = 0; i < 3; i++)
        {
            vertices[i] = new Vector3(i, 0, 0);
            normals[i] = Vector3.UnitY;
            uvs[i] = new Vector2(i, 1);
        }
        var indices = mesh.WriteIndices(4, MeshTopology.Quads, 0);
        indices[0] = 0; indices[1] = 1; indices[2] = 2; indices[3] = 0;
        Assert.True(mesh.Version >= version + 2);

        Assert.Equal(3, mesh.vertexCount);
        Assert.Equal([new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)], mesh.VertexSpan.ToArray());
        Assert.All(mesh.NormalSpan.ToArray(), n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector2(2, 1), mesh.UvSpan[2]);
        Assert.Equal([0, 1, 2, 0], mesh.GetIndices(0));
        Assert.Equal(MeshTopology.Quads, mesh.GetTopology(0));
        Assert.Equal(1, mesh.subMeshCount);
    }

    [Fact]
    public void AReopenedMeshKeepsItsLeadingValuesThroughGrowthAndTellsWhatChangedSince()
    {
        using var world = new World(new RecordingLogSink());
        var mesh = new Mesh();
        mesh.SetVertices(new Vector3[] { new(1, 0, 0), new(2, 0, 0), new(3, 0, 0) });
        mesh.SetNormals(new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY });
        mesh.SetUVs(0, new[] { Vector2.One, Vector2.One, Vector2.One });
        mesh.SetIndices(new[] { 0, 1, 2, 0 }, MeshTopology.Quads, 0);
        int before = mesh.Version;
        Assert.True(mesh.TryGetChangesSince(before, out int v, out int i));
        Assert.Equal((int.MaxValue, int.MaxValue), (v, i));

        // Grown past its buffers: the first two stay, the rest is the builder's to write.
        mesh.ReopenVertexBuffers(40, 2, out var vertices, out _, out _);
        vertices[2] = new Vector3(9, 9, 9);
        var indices = mesh.ReopenIndexBuffer(8, 4, MeshTopology.Quads, 0);
        indices.AsSpan(4, 4).Fill(2);
        Assert.Equal(40, mesh.vertexCount);
        Assert.Equal([new(1, 0, 0), new(2, 0, 0), new(9, 9, 9)], mesh.VertexSpan[..3].ToArray());
        Assert.Equal(Vector3.UnitY, mesh.NormalSpan[1]);
        Assert.Equal([0, 1, 2, 0, 2, 2, 2, 2], mesh.GetIndices(0));
        Assert.True(mesh.TryGetChangesSince(before, out v, out i));
        Assert.Equal((2, 4), (v, i));

        // An ordinary write changes everything; a version from long ago or from nowhere cannot be answered.
        int reopened = mesh.Version;
        mesh.SetNormals(new Vector3[40]);
        Assert.True(mesh.TryGetChangesSince(reopened, out v, out i));
        Assert.Equal((0, 0), (v, i));
        for (int k = 0; k < 10; k++) mesh.ReopenVertexBuffers(40, 40, out _, out _, out _);
        Assert.False(mesh.TryGetChangesSince(before, out _, out _));
        Assert.False(mesh.TryGetChangesSince(mesh.Version + 1, out _, out _));
    }

    [Theory]
    [InlineData(4, 2)]   // shrinks within the buffers
    [InlineData(4, 9)]   // grows them
    [InlineData(4, 0)]
    public void RewritingResizesEveryBufferAndKeepsTheOtherSubMeshes(int first, int second)
    {
        using var world = new World(new RecordingLogSink());
        var mesh = new Mesh();
        mesh.SetVertices(new Vector3[first]);
        mesh.SetIndices(new int[3], MeshTopology.Triangles, 0);
        mesh.SetIndices(new int[6], MeshTopology.Triangles, 1);

        mesh.WriteVertices(second, out var vertices, out _, out _);
        vertices.Fill(Vector3.One);
        mesh.WriteIndices(2 * second, MeshTopology.Lines, 1).Clear();

        Assert.Equal(second, mesh.vertexCount);
        Assert.Equal(second, mesh.NormalSpan.Length);
        Assert.Equal(second, mesh.UvSpan.Length);
        Assert.All(mesh.VertexSpan.ToArray(), v => Assert.Equal(Vector3.One, v));
        Assert.Equal(3, mesh.IndexSpan(0).Length);
        Assert.Equal(2 * second, mesh.IndexSpan(1).Length);
        Assert.Equal(MeshTopology.Lines, mesh.GetTopology(1));
    }

    [Fact]
    public void WritingAfterClearReusesTheSubMeshAndRejectsNegativeSizes()
    {
        using var world = new World(new RecordingLogSink());
        var mesh = new Mesh();
        mesh.SetVertices(new Vector3[4]);
        mesh.SetIndices(new int[8], MeshTopology.Quads, 0);
        mesh.Clear();
        Assert.Equal(0, mesh.subMeshCount);

        Assert.Equal(2, mesh.WriteIndices(2, MeshTopology.Lines, 1).Length);
        Assert.Equal(2, mesh.subMeshCount);
        Assert.Empty(mesh.GetIndices(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.WriteVertices(-1, out _, out _, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.WriteIndices(-1, MeshTopology.Quads, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.WriteIndices(4, MeshTopology.Quads, -1));
    }

    [Theory]
    [InlineData(0)]  // an existing sub-mesh
    [InlineData(2)]  // one that a later write makes
    public void AReservedMeshFillsUpToItsSizeWithoutAllocatingAndKeepsItsData(int subMesh)
    {
        using var world = new World(new RecordingLogSink());
        var mesh = new Mesh();
        mesh.SetVertices(new[] { Vector3.One, Vector3.UnitX });
        mesh.SetIndices(new[] { 0, 1 }, MeshTopology.Lines, 0);
        mesh.Reserve(1000, 4000, subMesh);
        Assert.Equal([Vector3.One, Vector3.UnitX], mesh.VertexSpan.ToArray());
        Assert.Equal([0, 1], mesh.GetIndices(0));
        Assert.Equal(1, mesh.subMeshCount);

        long before = GC.GetAllocatedBytesForCurrentThread();
        mesh.OpenVertexBuffers(1000, out var vertices, out var normals, out var uvs);
        var indices = mesh.OpenIndexBuffer(4000, MeshTopology.Quads, subMesh);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The arrays handed out are the mesh's own: what is written there is what it holds.
        vertices[999] = new Vector3(9, 9, 9);
        indices[3999] = 7;
        Assert.Equal(new Vector3(9, 9, 9), mesh.VertexSpan[999]);
        Assert.Equal(7, mesh.IndexSpan(subMesh)[3999]);
        Assert.True(normals.Length >= 1000 && uvs.Length >= 1000);
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.Reserve(-1, 0));
    }
}
