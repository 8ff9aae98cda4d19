using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>The shop's measures and the small pieces its 3D areas are made of: a lit colour, a solid, a flat, a soft shadow.</summary>
static class WorldKit
{
    /// <summary>Height of the counter top, where the cone's stand stands.</summary>
    public const float CounterTop = -2.45f;
    /// <summary>The floor behind the counter, where the customers stand.</summary>
    public const float FloorY = -3.2f;
    /// <summary>The lowest a cone's base sits: a pointed cone's tip goes into its stand.</summary>
    public const float StandTop = -1.85f;
    /// <summary>The back wall's face, and the rail along it between the paper and the panels.</summary>
    public const float WallZ = 8f, RailY = -0.7f;

    public static Material Lit(string hex) => new(Shader.Standard) { color = FlavorBook.Hex(hex) };

    public static GameObject Solid(string name, Transform? parent, Mesh mesh, Material material, Vector3 localPosition)
    {
        // Parts of a template stay outside the scene with it.
        var go = parent is not null && parent.gameObject.world is null ? new GameObject(name, null) : new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    public static GameObject Scaled(GameObject go, Vector3 scale)
    {
        go.transform.localScale = scale;
        return go;
    }

    public static Material Painted(string name, Texture2D texture, Shader? shader = null) =>
        new(shader ?? Shader.Standard) { name = name, color = Color.white, mainTexture = texture };

    public static GameObject Flat(string name, Transform? parent, Vector2 size, Vector3 normal, Material material, Vector3 position) =>
        Solid(name, parent, ShapeMeshes.Quad(size, normal), material, position);

    /// <summary>A soft dark spot lying on a surface: the shadow of what stands there.</summary>
    public static GameObject SoftShadow(string name, Transform? parent, Vector2 size, Vector3 localPosition, float strength = 0.42f)
    {
        var material = new Material(Shader.Unlit) { name = "shadow", color = new Color(0.36f, 0.16f, 0.2f, strength), mainTexture = UiIcons.SoftSpot() };
        return Solid(name, parent, ShapeMeshes.Quad(size, Vector3.UnitY), material, localPosition);
    }
}
