using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using Swirl.Engine;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using Material = Swirl.Engine.Material;
using Mesh = Swirl.Engine.Mesh;

namespace Swirl.Game;

/// <summary>One mesh of a model to export, placed in the game's world, with a material per sub-mesh.</summary>
public sealed record ExportPart(string Name, Mesh Mesh, Matrix4x4 World, IReadOnlyList<Material> Materials);

/// <summary>
/// Writes meshes of the game's world as a binary glTF 2.0 file that 3D viewers and modelling programs open. The
/// game's world is left-handed with +y up; glTF is right-handed with +y up, so z is mirrored (and each triangle's
/// turn with it). Everything is baked into one space, each part a node of its own. A cream material becomes a small
/// texture of its stripes, laid along the tube as the game draws them; a textured material keeps its picture; the
/// rest are plain colours. Every material is two-sided, as the game draws them.
/// </summary>
public static class GlbExport
{
    /// <summary>Width of a cream strand's stripe texture: one pair of stripes across.</summary>
    public const int StripeWidth = 64;
    const int StripeHeight = 4;

    public static ModelRoot Build(IReadOnlyList<ExportPart> parts, string sceneName)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene(sceneName);
        model.DefaultScene = scene;
        var materials = new Dictionary<Material, GltfMaterial>();
        foreach (var part in parts)
        {
            var mesh = BuildMesh(model, part, materials);
            if (mesh is null) continue;
            scene.CreateNode(part.Name).Mesh = mesh;
        }
        return model;
    }

    /// <summary>The model as the bytes of a .glb file, checked by the library as it writes.</summary>
    public static byte[] ToBytes(ModelRoot model)
    {
        using var stream = new MemoryStream();
        model.WriteGLB(stream, new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        return stream.ToArray();
    }

    static GltfMesh? BuildMesh(ModelRoot model, ExportPart part, Dictionary<Material, GltfMaterial> materials)
    {
        var source = part.Mesh;
        if (!source || source.vertexCount == 0) return null;
        var positions = source.VertexSpan;
        var normals = source.NormalSpan;
        var uvs = source.UvSpan;
        int n = positions.Length;

        Matrix4x4.Invert(part.World, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var p = new Vector3[n];
        var nn = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            p[i] = Mirror(Vector3.Transform(positions[i], part.World));
            var normal = i < normals.Length ? Vector3.TransformNormal(normals[i], normalMatrix) : Vector3.Zero;
            float length = normal.Length();
            // glTF wants unit normals; a vertex without one points up rather than nowhere.
            nn[i] = length > 1e-6f && float.IsFinite(length) ? Mirror(normal / length) : Vector3.UnitY;
        }

        GltfMesh? mesh = null;
        for (int s = 0; s < source.subMeshCount; s++)
        {
            // Surfaces only: a strand's outline lines are the game's drawing aid, not part of its shape.
            if (source.GetTopology(s) is not (MeshTopology.Triangles or MeshTopology.Quads)) continue;
            var triangles = source.GetTriangleList(s);
            if (triangles.Length < 3) continue;
            var indices = new List<uint>(triangles.Length);
            for (int t = 0; t + 2 < triangles.Length; t += 3)
            {
                int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
                // A quad whose corners meet (where a tube closes to its tip) leaves triangles of no area; they show nothing.
                if (Vector3.Cross(p[b] - p[a], p[c] - p[a]).LengthSquared() < 1e-14f) continue;
                // The mirror turns every triangle over; swapping two corners turns it back.
                indices.Add((uint)a); indices.Add((uint)c); indices.Add((uint)b);
            }
            if (indices.Count == 0) continue;
            var material = s < part.Materials.Count ? part.Materials[s] : part.Materials.Count > 0 ? part.Materials[^1] : null;

            mesh ??= model.CreateMesh(part.Name);
            var primitive = mesh.CreatePrimitive();
            primitive.DrawPrimitiveType = PrimitiveType.TRIANGLES;
            primitive.SetVertexAccessor("POSITION", Vectors(model, p));
            primitive.SetVertexAccessor("NORMAL", Vectors(model, nn));
            if (material is not null && uvs.Length == n && TexCoords(material, uvs) is { } coords)
                primitive.SetVertexAccessor("TEXCOORD_0", Vectors(model, coords));
            primitive.SetIndexAccessor(Indices(model, indices));
            primitive.Material = material is null ? Plain(model, materials) : Use(model, material, materials);
        }
        return mesh;
    }

    static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    static bool IsCream(Material m) => m.shader == Shader.Cream;

    static bool IsTextured(Material m) => !IsCream(m) && m.mainTexture is Texture2D t && t && t.width > 0 && t.height > 0;

    /// <summary>
    /// Texture coordinates for what the material paints: a cream strand's place in its stripes (across the stripe
    /// texture, which repeats), or the mesh's own for a picture (glTF counts rows from the top, the game from the
    /// bottom); none for a plain colour.
    /// </summary>
    static Vector2[]? TexCoords(Material m, ReadOnlySpan<Vector2> uvs)
    {
        var coords = new Vector2[uvs.Length];
        if (IsCream(m))
        {
            if (SameColour(m.GetColor("_Color1"), m.GetColor("_Color2"))) return null;
            for (int i = 0; i < uvs.Length; i++) coords[i] = new Vector2(CreamStripes.Phase(uvs[i]), 0.5f);
            return coords;
        }
        if (!IsTextured(m)) return null;
        for (int i = 0; i < uvs.Length; i++) coords[i] = new Vector2(uvs[i].X, 1f - uvs[i].Y);
        return coords;
    }

    static bool SameColour(Color a, Color b) => ColorText.ToHexRGBA(a) == ColorText.ToHexRGBA(b);

    static Accessor Vectors(ModelRoot model, Vector3[] values)
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, SharpGLTF.Memory.AttributeFormat.Float3);
        return accessor;
    }

    static Accessor Vectors(ModelRoot model, Vector2[] values)
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, SharpGLTF.Memory.AttributeFormat.Float2);
        return accessor;
    }

    static Accessor Indices(ModelRoot model, List<uint> values)
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, values.Count, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }

    static GltfMaterial Plain(ModelRoot model, Dictionary<Material, GltfMaterial> known)
    {
        var fallback = new Material(Shader.Standard) { name = "plain", color = Color.white };
        return Use(model, fallback, known);
    }

    static GltfMaterial Use(ModelRoot model, Material m, Dictionary<Material, GltfMaterial> known)
    {
        if (known.TryGetValue(m, out var made)) return made;
        var material = model.CreateMaterial(string.IsNullOrEmpty(m.name) ? "material" : m.name);
        material.InitializePBRMetallicRoughness();
        material.DoubleSided = true;
        var colour = Color.white;
        if (IsCream(m))
        {
            Color c1 = m.GetColor("_Color1"), c2 = m.GetColor("_Color2");
            if (SameColour(c1, c2)) colour = c1 * m.color;
            else SetTexture(model, material, EncodePng(Stripes(c1, c2)), repeat: true);
            colour.a = MathF.Min(c1.a, c2.a) * m.color.a;
        }
        else
        {
            colour = m.color;
            if (IsTextured(m)) SetTexture(model, material, ((Texture2D)m.mainTexture!).EncodeToPNG(), repeat: true);
        }
        // Colour factors are linear in glTF; the game's colours, like the pictures, are sRGB.
        var baseColor = material.FindChannel("BaseColor")!.Value;
        baseColor.Color = new Vector4(Linear(colour.r), Linear(colour.g), Linear(colour.b), Math.Clamp(colour.a, 0f, 1f));
        var metal = material.FindChannel("MetallicRoughness")!.Value;
        metal.SetFactor("MetallicFactor", 0f);
        metal.SetFactor("RoughnessFactor", 0.8f);
        if (colour.a < 0.999f) material.Alpha = AlphaMode.BLEND;
        known[m] = material;
        return material;
    }

    static void SetTexture(ModelRoot model, GltfMaterial material, byte[] png, bool repeat)
    {
        var image = model.CreateImage();
        image.Content = new SharpGLTF.Memory.MemoryImage(png);
        var wrap = repeat ? TextureWrapMode.REPEAT : TextureWrapMode.CLAMP_TO_EDGE;
        material.FindChannel("BaseColor")!.Value.SetTexture(0, image, null, wrap, TextureWrapMode.CLAMP_TO_EDGE,
            TextureMipMapFilter.LINEAR, TextureInterpolationFilter.LINEAR);
    }

    /// <summary>One pair of a strand's stripes across a small picture, as the game's shader blends them.</summary>
    public static Texture2D Stripes(Color c1, Color c2)
    {
        var texture = new Texture2D(StripeWidth, StripeHeight) { name = "stripes" };
        var pixels = texture.PixelSpan;
        for (int x = 0; x < StripeWidth; x++)
        {
            float t = CreamStripes.Blend((x + 0.5f) / StripeWidth);
            Color32 c = Color.Lerp(c1, c2, t);
            for (int y = 0; y < StripeHeight; y++) pixels[y * StripeWidth + x] = c;
        }
        texture.Apply();
        return texture;
    }

    static byte[] EncodePng(Texture2D texture) => texture.EncodeToPNG();

    static float Linear(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }
}
