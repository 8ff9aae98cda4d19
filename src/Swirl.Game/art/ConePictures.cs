using System.Numerics;
using System.Runtime.CompilerServices;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// One picture of each shop cone, drawn once per run: each cone stands alone on a stage far below the shop,
/// a camera that sees only that stage frames it a little from above, and the render is read back into a texture
/// with a clear background. Scene loads reuse the pictures.
/// </summary>
public static class ConePictures
{
    public const int Size = 256;
    /// <summary>A layer no other camera is given, so the stage shows in no other view.</summary>
    const int StageLayer = 31;
    static readonly Vector3 Stage = new(0f, -600f, 0f);
    const float FieldOfView = 26f;
    const float Elevation = 22f * VectorMath.Deg2Rad;
    /// <summary>The share of the picture's height the cone fills.</summary>
    const float Fill = 0.86f;
    const float Brightness = 1.2f;

    static readonly ConditionalWeakTable<World, Sprite[]> Made = new();

    /// <summary>The pictures for <paramref name="world"/>, drawn on its graphics device the first time they are asked for.</summary>
    public static Sprite[] For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Made.GetValue(world, Draw);
    }

    static Sprite[] Draw(World world)
    {
        var outer = World.Current;
        world.MakeCurrent();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var camObject = new GameObject("conePictureCam") { layer = StageLayer };
        var cam = camObject.AddComponent<Camera>();
        cam.enabled = false;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.clear;
        cam.fieldOfView = FieldOfView;
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 40f;
        cam.cullingMask = 1 << StageLayer;
        var target = new RenderTexture(Size, Size, 16) { name = "conePictures" };
        cam.targetTexture = target;
        var meshes = new Dictionary<ConeShape, Mesh>();
        var pictures = new Sprite[ConeCatalog.Count];
        try
        {
            foreach (var look in ConeCatalog.Cones)
            {
                if (!meshes.TryGetValue(look.shape, out var mesh)) meshes[look.shape] = mesh = ConeMeshBuilder.Build(look.shape, 48);
                var cone = new GameObject("conePicture" + look.id) { layer = StageLayer };
                cone.transform.position = Stage;
                // A quarter turn shows the pattern rather than its seam.
                cone.transform.localEulerAngles = new Vector3(0f, 40f, 0f);
                cone.AddComponent<MeshFilter>().sharedMesh = mesh;
                var materials = ConePaint.Materials(look);
                // A touch brighter than on the counter: small pictures on a pale card read dull otherwise.
                foreach (var m in materials) m.color = Brighter(m.color);
                cone.AddComponent<MeshRenderer>().sharedMaterials = materials;

                Frame(cam, mesh.bounds);
                cam.Render();
                var texture = new Texture2D(Size, Size, TextureFormat.RGBA32, false) { name = "conePicture" + look.id };
                RenderTexture.active = target;
                texture.ReadPixels(new Rect(0, 0, Size, Size), 0, 0);
                texture.Apply();
                RenderTexture.active = null;
                pictures[look.id] = Sprite.Create(texture, new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f))!;
                EngineObject.DestroyImmediate(cone);
            }
        }
        finally
        {
            cam.targetTexture = null;
            EngineObject.DestroyImmediate(target);
            EngineObject.DestroyImmediate(camObject);
            Log.Info($"cone pictures: {ConeCatalog.Count} drawn in {clock.ElapsedMilliseconds} ms");
            outer?.MakeCurrent();
        }
        return pictures;
    }

    // Above one on purpose: the light scales it back down.
    static Color Brighter(Color c) => new(c.r * Brightness, c.g * Brightness, c.b * Brightness, c.a);

    /// <summary>Aims the camera at the cone's middle from a little above, far enough back to fit its height.</summary>
    static void Frame(Camera cam, (Vector3 min, Vector3 max) bounds)
    {
        var (min, max) = bounds;
        var centre = Stage + (min + max) / 2f;
        float height = max.Y - min.Y;
        float width = MathF.Max(max.X - min.X, max.Z - min.Z);
        // Seen from above the rim's top adds depth to the height on screen.
        float span = MathF.Max(height * MathF.Cos(Elevation) + width * MathF.Sin(Elevation), width) / Fill;
        float distance = span / 2f / MathF.Tan(FieldOfView / 2f * VectorMath.Deg2Rad);
        var back = new Vector3(0f, MathF.Sin(Elevation), -MathF.Cos(Elevation));
        cam.transform.position = centre + back * distance;
        cam.transform.LookAt(centre);
    }
}
