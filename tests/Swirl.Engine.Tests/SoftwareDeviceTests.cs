using System.Numerics;

namespace Swirl.Engine.Tests;

/// <summary>The renderer that draws with no window: what is nearer covers what is behind, and cream shows only its front.</summary>
public class SoftwareDeviceTests
{
    /// <summary>A square of side 2 facing the camera at z, wound front-facing or not, in an unlit or a cream material.</summary>
    static void Square(string name, float z, Color color, bool cream = false, bool facing = true)
    {
        var mesh = new Mesh();
        mesh.SetVertices(new[] { new Vector3(-1, -1, z), new Vector3(-1, 1, z), new Vector3(1, 1, z), new Vector3(1, -1, z) });
        mesh.SetUVs(0, new[] { Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero });
        mesh.SetIndices(facing ? new[] { 0, 1, 2, 3 } : new[] { 3, 2, 1, 0 }, MeshTopology.Quads, 0);
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var material = new Material(cream ? Shader.Cream : Shader.Unlit) { color = cream ? Color.white : color };
        if (cream) { material.SetColor("_Color1", color); material.SetColor("_Color2", color); }
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    static Color32 Centre(Action build)
    {
        using var world = new World(new RecordingLogSink());
        var device = new SoftwareGraphicsDevice(supersample: 2);
        world.Graphics.Device = device;
        build();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        cam.transform.position = new Vector3(0, 0, -5);
        var target = new RenderTexture(8, 8, 16);
        cam.targetTexture = target;
        cam.Render();
        var picture = new Texture2D(8, 8);
        device.ReadPixels(target, 0, 0, 8, 8, picture, 0, 0);
        return picture.PixelSpan[4 * 8 + 4];
    }

    [Fact]
    public void TheNearerSurfaceCoversTheOneBehindWhicheverIsDrawnFirst()
    {
        Assert.Equal(new Color32(255, 0, 0, 255), Centre(() => { Square("far", 1f, Color.blue); Square("near", 0f, Color.red); }));
        Assert.Equal(new Color32(255, 0, 0, 255), Centre(() => { Square("near", 0f, Color.red); Square("far", 1f, Color.blue); }));
    }

    [Fact]
    public void CreamShowsItsFrontFacesOnlyAndOtherSurfacesBoth()
    {
        Assert.NotEqual(new Color32(0, 0, 0, 255), Centre(() => Square("cream", 0f, Color.red, cream: true)));
        Assert.Equal(new Color32(0, 0, 0, 255), Centre(() => Square("cream", 0f, Color.red, cream: true, facing: false)));
        Assert.Equal(new Color32(0, 0, 255, 255), Centre(() => Square("back", 0f, Color.blue, facing: false)));
    }
}
