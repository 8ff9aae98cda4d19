using System.Numerics;
using Swirl.Desktop.Rendering;
using Swirl.Engine;

namespace Swirl.Desktop.Tests;

public class MeshPackerTests
{
    static Mesh Grid(int columns, int rows, bool normals = true, bool uvs = true)
    {
        var m = new Mesh();
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int y = 0; y <= rows; y++)
            for (int x = 0; x <= columns; x++)
            {
                v.Add(new Vector3(x, 0f, y));
                uv.Add(new Vector2(x * 0.5f, y / (float)rows));
            }
        m.SetVertices(v);
        if (normals) m.SetNormals(Enumerable.Repeat(Vector3.UnitY, v.Count).ToList());
        if (uvs) m.SetUVs(0, uv);
        var quads = new List<int>();
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < columns; x++)
            {
                int a = y * (columns + 1) + x;
                quads.AddRange([a, a + columns + 1, a + columns + 2, a + 1]);
            }
        m.SetIndices(quads, MeshTopology.Quads, 0);
        return m;
    }

    static Vector3 Position(MeshPacker p, int vertex) => new(p.Vertices[vertex * 8], p.Vertices[vertex * 8 + 1], p.Vertices[vertex * 8 + 2]);
    static Vector3 Normal(MeshPacker p, int vertex) => new(p.Vertices[vertex * 8 + 3], p.Vertices[vertex * 8 + 4], p.Vertices[vertex * 8 + 5]);
    static Vector2 Uv(MeshPacker p, int vertex) => new(p.Vertices[vertex * 8 + 6], p.Vertices[vertex * 8 + 7]);

    [Fact]
    public void Quads_split_into_the_engines_triangles_and_each_sub_mesh_keeps_its_stretch()
    {
        var m = Grid(3, 2);
        m.SetTriangles(new[] { 0, 1, 4, 1, 5, 4 }, 1);
        var p = new MeshPacker();
        p.Pack(m);

        var expected = m.GetTriangleList(0).Concat(m.GetTriangleList(1)).Select(i => (ushort)i).ToArray();
        Assert.True(p.Indexed);
        Assert.Equal(expected, p.Indices.ToArray());
        Assert.Equal([new SubMeshRange(0, 36, true), new SubMeshRange(36, 6, true)], p.Ranges);
        // Both triangles of a quad turn the same way the quad did.
        Vector3 FaceNormal(int t) => Vector3.Cross(Position(p, p.Indices[t * 3 + 1]) - Position(p, p.Indices[t * 3]), Position(p, p.Indices[t * 3 + 2]) - Position(p, p.Indices[t * 3]));
        Assert.True(FaceNormal(0).Y * FaceNormal(1).Y > 0f);
    }

    [Fact]
    public void Vertices_interleave_position_normal_and_texture_coordinate()
    {
        var m = Grid(2, 1);
        var p = new MeshPacker();
        p.Pack(m);
        Assert.Equal(m.vertexCount, p.VertexCount);
        for (int i = 0; i < m.vertexCount; i++)
        {
            Assert.Equal(m.VertexSpan[i], Position(p, i));
            Assert.Equal(m.NormalSpan[i], Normal(p, i));
            Assert.Equal(m.UvSpan[i], Uv(p, i));
        }
    }

    [Fact]
    public void Missing_normals_are_made_from_the_faces_as_the_engine_would_and_missing_uvs_are_zero()
    {
        var m = Grid(2, 2, normals: false, uvs: false);
        var p = new MeshPacker();
        p.Pack(m);
        var reference = m.Copy();
        reference.RecalculateNormals();
        for (int i = 0; i < m.vertexCount; i++)
        {
            Assert.True(Vector3.Distance(reference.NormalSpan[i], Normal(p, i)) < 1e-5f, $"vertex {i}: {Normal(p, i)}");
            Assert.Equal(Vector2.Zero, Uv(p, i));
        }
        Assert.Equal(0, m.NormalSpan.Length); // the engine mesh is left alone
    }

    [Fact]
    public void More_vertices_than_16_bit_indices_reach_become_a_plain_triangle_stream()
    {
        var m = Grid(400, 170); // 401 × 171 = 68 571 vertices
        Assert.True(m.vertexCount > MeshPacker.MaxIndexedVertices);
        var p = new MeshPacker();
        p.Pack(m);
        var tris = m.GetTriangleList(0);
        Assert.False(p.Indexed);
        Assert.Equal(0, p.IndexCount);
        Assert.Equal(tris.Length, p.VertexCount);
        Assert.Equal(new SubMeshRange(0, tris.Length, true), p.Ranges[0]);
        foreach (int k in new[] { 0, 1, 2, tris.Length / 2, tris.Length - 1 })
        {
            Assert.Equal(m.VertexSpan[tris[k]], Position(p, k));
            Assert.Equal(m.UvSpan[tris[k]], Uv(p, k));
        }
    }

    [Fact]
    public void Triangles_left_pointing_past_shrunk_vertices_are_dropped()
    {
        var m = Grid(2, 1); // 6 vertices, quads (0,3,4,1) and (1,4,5,2)
        m.SetVertices(m.VertexSpan[..5].ToArray()); // vertex 5 is gone, the indices stay
        var p = new MeshPacker();
        p.Pack(m);
        Assert.Equal(2, p.DroppedTriangles);
        Assert.Equal(6, p.IndexCount);
        Assert.All(p.Indices.ToArray(), i => Assert.True(i < 5));
        Assert.Equal(new SubMeshRange(0, 6, true), p.Ranges[0]);
    }

    [Fact]
    public void Line_sub_meshes_are_kept_out_of_the_triangles()
    {
        var m = Grid(1, 1);
        m.SetIndices(new[] { 0, 1, 1, 3 }, MeshTopology.Lines, 1);
        var p = new MeshPacker();
        p.Pack(m);
        Assert.Equal(6, p.IndexCount);
        Assert.Equal(new SubMeshRange(6, 0, false), p.Ranges[1]);
    }

    [Fact]
    public void A_tail_packed_into_an_earlier_pack_is_what_a_whole_pack_of_the_grown_mesh_gives()
    {
        var p = new MeshPacker();
        var m = Grid(3, 4);
        p.Pack(m);
        Assert.True(p.TailPackable);
        var vertices = p.Vertices.ToArray().Concat(new float[400]).ToArray();
        var indices = p.Indices.ToArray().Concat(new ushort[100]).ToArray();

        // The mesh grows a row at its end and its last row moves, as a strand's tip does.
        var grown = Grid(3, 5);
        int firstVertex = 4 * 4;
        var moved = grown.VertexSpan.ToArray();
        for (int v = firstVertex; v < moved.Length; v++) moved[v] += new Vector3(0, 0.5f, 0);
        m.ReopenVertexBuffers(moved.Length, firstVertex, out var mv, out var mn, out var muv);
        moved.AsSpan(firstVertex).CopyTo(mv.AsSpan(firstVertex));
        grown.NormalSpan[firstVertex..].CopyTo(mn.AsSpan(firstVertex));
        grown.UvSpan[firstVertex..].CopyTo(muv.AsSpan(firstVertex));
        var quads = m.ReopenIndexBuffer(grown.IndexSpan(0).Length, m.IndexSpan(0).Length, MeshTopology.Quads, 0);
        grown.IndexSpan(0).CopyTo(quads);
        Assert.True(m.TryGetChangesSince(m.Version - 2, out int changedVertex, out int changedIndex));

        Assert.True(p.PackTail(m, changedVertex, changedIndex));
        p.Vertices.CopyTo(vertices.AsSpan(p.TailVertex * MeshPacker.FloatsPerVertex));
        p.Indices.CopyTo(indices.AsSpan(p.TailIndex));
        int total = p.Ranges[0].Count;

        var whole = new MeshPacker();
        whole.Pack(m);
        Assert.Equal(whole.Vertices.ToArray(), vertices[..whole.Vertices.Length]);
        Assert.Equal(whole.Indices.ToArray(), indices[..total]);
        Assert.Equal(whole.Ranges[0], p.Ranges[0]);
    }

    [Fact]
    public void Packing_a_smaller_mesh_after_a_larger_one_leaves_nothing_of_the_first()
    {
        var p = new MeshPacker();
        p.Pack(Grid(20, 20));
        var small = Grid(1, 1);
        p.Pack(small);
        Assert.Equal(4, p.VertexCount);
        Assert.Equal(small.GetTriangleList(0).Select(i => (ushort)i).ToArray(), p.Indices.ToArray());
        Assert.Single(p.Ranges);
    }
}
