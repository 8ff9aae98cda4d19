using System.Numerics;
using Swirl.Engine;

namespace Swirl.Engine.Tests;

public class RenderTests
{
    /// <summary>Keeps every view it is asked to draw; otherwise behaves like the headless device.</summary>
    sealed class RecordingDevice : IGraphicsDevice
    {
        readonly HeadlessGraphicsDevice _inner = new();
        public readonly List<CameraView> Views = new();
        public int ScreenWidth => 0;
        public int ScreenHeight => 0;
        public bool CreateTarget(RenderTexture target) => _inner.CreateTarget(target);
        public void ReleaseTarget(RenderTexture target) => _inner.ReleaseTarget(target);
        public void Render(in CameraView view) { Views.Add(view); _inner.Render(view); }
        public void ReadPixels(RenderTexture? source, int x, int y, int w, int h, Texture2D d, int dx, int dy) => _inner.ReadPixels(source, x, y, w, h, d, dx, dy);
        public string[] Drawn() => Views.Select(v => v.Camera.name).ToArray();
    }

    static Camera MakeCamera(string name, float depth = 0f, int mask = LayerMask.AllLayers, RenderTexture? target = null)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.depth = depth;
        cam.cullingMask = mask;
        cam.targetTexture = target;
        return cam;
    }

    [Fact]
    public void EnabledCamerasDrawEachFrameOffscreenFirstThenByDepthWithTheirMasks()
    {
        using var host = new HeadlessHost();
        var device = new RecordingDevice();
        host.World.Graphics.Device = device;
        host.Start();

        var top = MakeCamera("top", depth: 2, mask: LayerMask.GetMask("UI"));
        var back = MakeCamera("back", depth: -1);
        MakeCamera("mid1", depth: 0);
        MakeCamera("mid2", depth: 0, mask: 1 << 8);
        MakeCamera("picture", depth: 5, target: new RenderTexture(8, 8, 16));
        MakeCamera("off", depth: -5).enabled = false;
        var hiddenParent = new GameObject("hidden");
        MakeCamera("inactive", depth: -5).transform.SetParent(hiddenParent.transform);
        hiddenParent.SetActive(false);

        host.Step();
        Assert.Equal(new[] { "picture", "back", "mid1", "mid2", "top" }, device.Drawn());
        Assert.Equal(LayerMask.GetMask("UI"), device.Views.Single(v => v.Camera.name == "top").CullingMask);
        Assert.Equal(1 << 8, device.Views.Single(v => v.Camera.name == "mid2").CullingMask);
        Assert.NotNull(device.Views[0].Target);
        Assert.All(device.Views.Skip(1), v => Assert.Null(v.Target));

        // Disabled and destroyed cameras drop out; a re-enabled one goes after the others of its depth.
        device.Views.Clear();
        back.enabled = false;
        EngineObject.Destroy(top.gameObject);
        host.Step(); // destruction happens at the end of this frame
        device.Views.Clear();
        var mid1 = host.World.Find("mid1")!.GetComponent<Camera>()!;
        mid1.enabled = false;
        mid1.enabled = true;
        host.Step();
        Assert.Equal(new[] { "picture", "mid2", "mid1" }, device.Drawn());
    }

    [Fact]
    public void RenderNowFillsTheTargetAndReadBackIsTargetSizedInTheBackgroundColour()
    {
        using var host = new HeadlessHost().Start();
        var rt = new RenderTexture(64, 32, 1);
        var cam = MakeCamera("shot", target: rt);
        cam.enabled = false; // drawn only when asked
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.red;

        var before = ReadAll(rt);
        Assert.All(before.GetPixels32(), p => Assert.Equal(new Color32(0, 0, 0, 0), p));

        cam.Render();
        var after = ReadAll(rt);
        Assert.Equal((64, 32), (after.width, after.height));
        Assert.All(after.GetPixels32(), p => Assert.Equal(new Color32(255, 0, 0, 255), p));

        // A depth-only clear leaves the colour that was there.
        var overlay = MakeCamera("overlay", target: rt);
        overlay.enabled = false;
        overlay.clearFlags = CameraClearFlags.Depth;
        overlay.backgroundColor = Color.blue;
        overlay.Render();
        Assert.All(ReadAll(rt).GetPixels32(), p => Assert.Equal(new Color32(255, 0, 0, 255), p));
        Assert.Empty(host.Log.Messages(LogLevel.Warning));
    }

    static Texture2D ReadAll(RenderTexture rt)
    {
        RenderTexture.active = rt;
        var tex = new Texture2D(rt.width, rt.height, TextureFormat.RGBA32, false);
        tex.ReadPixels(new Rect(0, 0, rt.width, rt.height), 0, 0);
        tex.Apply();
        return tex;
    }

    [Fact]
    public void TakingAPictureAndThrowingTheTargetAwayLeavesNoSurfaceBehind()
    {
        using var host = new HeadlessHost().Start();
        var cam = MakeCamera("target");
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0, 1, 0, 1);

        var rt = new RenderTexture(1024, 1024, 1);
        cam.targetTexture = rt;
        var tex = new Texture2D(1024, 1024, TextureFormat.RGBA32, false);
        cam.Render();
        RenderTexture.active = rt;
        tex.ReadPixels(new Rect(0, 0, 1024, 1024), 0, 0);
        tex.Apply();
        cam.targetTexture = null;
        RenderTexture.active = null;
        EngineObject.Destroy(rt);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 1024, 1024), Vector2.Zero)!;

        host.RunFrames(2);
        Assert.Equal(0, host.World.Graphics.CreatedTargetCount);
        Assert.Equal(0, host.GraphicsDevice.TargetCount);
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)sprite.texture.GetPixel(512, 512));
        Assert.Equal(new Rect(0, 0, 1024, 1024), sprite.rect);
    }

    [Fact]
    public void ADestroyedTargetReadsAsTheScreen()
    {
        using var host = new HeadlessHost().Start();
        var rt = new RenderTexture(4, 4, 0);
        var cam = MakeCamera("cam", target: rt);
        RenderTexture.active = rt;
        EngineObject.Destroy(rt);
        host.Step();
        Assert.Null(cam.targetTexture);
        Assert.Null(RenderTexture.active);
        Assert.Equal(host.World.ScreenWidth, cam.pixelWidth);
    }

    // Block asked for (x, y, w, h) at (dx, dy) from a 16×16 target into a 16×16 texture → block painted, warned.
    [Theory]
    [InlineData(0, 0, 16, 16, 0, 0, 0, 0, 16, 16, false)]
    [InlineData(4, 4, 8, 8, 2, 3, 2, 3, 8, 8, false)]
    [InlineData(8, 8, 16, 16, 0, 0, 0, 0, 8, 8, true)]   // past the source
    [InlineData(0, 0, 16, 16, 4, 0, 4, 0, 12, 16, true)] // past the texture
    [InlineData(-4, 0, 8, 8, 0, 0, 4, 0, 4, 8, true)]    // starts left of the source: lands shifted
    [InlineData(0, 0, 8, 8, 20, 0, 0, 0, 0, 0, true)]    // entirely outside the texture
    public void ReadPixelsCutsTheBlockToTheSourceAndTheTexture(int x, int y, int w, int h, int dx, int dy,
        int ex, int ey, int ew, int eh, bool warns)
    {
        using var host = new HeadlessHost().Start();
        var rt = new RenderTexture(16, 16, 0);
        var cam = MakeCamera("cam", target: rt);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.white;
        cam.Render();

        RenderTexture.active = rt;
        var tex = new Texture2D(16, 16);
        tex.ReadPixels(new Rect(x, y, w, h), dx, dy);

        for (int py = 0; py < 16; py++)
            for (int px = 0; px < 16; px++)
            {
                bool inside = px >= ex && px < ex + ew && py >= ey && py < ey + eh;
                Assert.True(inside == (tex.GetPixel(px, py).a == 1f), $"pixel ({px}, {py})");
            }
        Assert.Equal(warns, host.Log.Messages(LogLevel.Warning).Any(m => m.StartsWith("ReadPixels", StringComparison.Ordinal)));
    }

    [Fact]
    public void ReadingWithNoActiveTargetReadsTheScreen()
    {
        using var host = new HeadlessHost().Start();
        host.World.ScreenWidth = 20; host.World.ScreenHeight = 10;
        var cam = MakeCamera("main");
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.blue;
        host.Step();

        var tex = new Texture2D(20, 10);
        tex.ReadPixels(new Rect(0, 0, 20, 10), 0, 0);
        Assert.All(tex.GetPixels32(), p => Assert.Equal(new Color32(0, 0, 255, 255), p));
    }

    public static TheoryData<Vector3> WorldPoints => new()
    {
        new Vector3(0, 0, 0),
        new Vector3(3, -2, 5),
        new Vector3(-40, 25, 90),
        new Vector3(1.5f, 2.5f, -3f), // near the camera, off to the side
    };

    static Camera TiltedCamera()
    {
        var cam = MakeCamera("cam");
        cam.transform.position = new Vector3(1, 4, -10);
        cam.transform.rotation = VectorMath.Euler(20, -15, 5);
        cam.fieldOfView = 50;
        return cam;
    }

    [Theory]
    [MemberData(nameof(WorldPoints))]
    public void WorldToScreenAndBackIsTheSamePoint(Vector3 p)
    {
        using var host = new HeadlessHost().Start();
        var cam = TiltedCamera();
        var screen = cam.WorldToScreenPoint(p);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} came back as {back}");

        // The matrices agree with the point functions: same place on the viewport, depth 0..1 between the planes.
        var clip = Vector4.Transform(new Vector4(p, 1), cam.worldToCameraMatrix * cam.projectionMatrix);
        var vp = cam.WorldToViewportPoint(p);
        Assert.Equal(vp.X * 2 - 1, clip.X / clip.W, 3);
        Assert.Equal(vp.Y * 2 - 1, clip.Y / clip.W, 3);
        Assert.Equal(vp.Z, clip.W, 3);
    }

    [Fact]
    public void ScreenAxesFollowTheCameraRightUpAndForward()
    {
        using var host = new HeadlessHost().Start();
        host.World.ScreenWidth = 1080; host.World.ScreenHeight = 1920;
        var cam = TiltedCamera();
        var t = cam.transform;
        var ahead = t.position + t.forward * 10;

        var centre = cam.WorldToScreenPoint(ahead);
        Assert.Equal(540f, centre.X, 2);
        Assert.Equal(960f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(cam.WorldToScreenPoint(ahead + t.right).X > 540f);
        Assert.True(cam.WorldToScreenPoint(ahead + t.up).Y > 960f);
        Assert.True(cam.WorldToScreenPoint(t.position - t.forward * 3).Z < 0f);

        // The top edge of the viewport is half the field of view above the forward direction.
        var topEdge = cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, 10f));
        Assert.Equal(25f, VectorMath.Angle(t.forward, topEdge - t.position), 2);

        var near = Vector4.Transform(new Vector4(t.position + t.forward * cam.nearClipPlane, 1), cam.worldToCameraMatrix * cam.projectionMatrix);
        var far = Vector4.Transform(new Vector4(t.position + t.forward * cam.farClipPlane, 1), cam.worldToCameraMatrix * cam.projectionMatrix);
        Assert.Equal(0f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);

        var ray = cam.ScreenPointToRay(new Vector3(540, 960, 0));
        Assert.True(VectorMath.Angle(ray.direction, t.forward) < 0.01f);
    }

    [Fact]
    public void AspectAndPixelSizeComeFromTheTargetOrTheScreen()
    {
        using var host = new HeadlessHost().Start();
        host.World.ScreenWidth = 540; host.World.ScreenHeight = 960;
        var cam = MakeCamera("cam");
        Assert.Equal(540f / 960f, cam.aspect, 5);
        cam.targetTexture = new RenderTexture(200, 100, 0);
        Assert.Equal((200, 100, 2f), (cam.pixelWidth, cam.pixelHeight, cam.aspect));
        cam.aspect = 1.25f;
        Assert.Equal(1.25f, cam.aspect);
        cam.ResetAspect();
        Assert.Equal(2f, cam.aspect);

        host.World.ScreenHeight = 0; // a minimised window
        cam.targetTexture = null;
        Assert.Equal(1f, cam.aspect);
        Assert.True(float.IsFinite(cam.projectionMatrix.M11));
    }

    [Fact]
    public void MainIsTheEnabledCameraTaggedMainCamera()
    {
        using var host = new HeadlessHost().Start();
        Assert.Null(Camera.main);
        MakeCamera("other");
        var first = MakeCamera("first");
        first.tag = "MainCamera";
        var second = MakeCamera("second");
        second.tag = "MainCamera";
        Assert.Same(first, Camera.main);
        first.enabled = false;
        Assert.Same(second, Camera.main);
        second.gameObject.SetActive(false);
        Assert.Null(Camera.main);
    }

    [Fact]
    public void RenderersAreCollectedByTheCameraMask()
    {
        using var host = new HeadlessHost().Start();
        MeshRenderer Make(string name, int layer)
        {
            var go = new GameObject(name) { layer = layer };
            go.AddComponent<MeshFilter>().mesh = new Mesh();
            return go.AddComponent<MeshRenderer>();
        }
        const int strands = 8; // an unnamed layer of the game's own
        Make("ground", LayerMask.Default);
        var cream = Make("strand", strands);
        Make("off", strands).enabled = false;
        Make("hidden", strands).gameObject.SetActive(false);

        var seen = new List<Renderer>();
        host.World.Graphics.CollectRenderers(1 << strands, seen);
        Assert.Equal(new Renderer[] { cream }, seen);
        host.World.Graphics.CollectRenderers(LayerMask.AllLayers, seen);
        Assert.Equal(2, seen.Count);
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("Water", 4)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("water", -1)] // names are exact
    [InlineData("Cream", -1)] // the engine names no layer of the game
    [InlineData("", -1)]
    [InlineData("Nope", -1)]
    public void LayerNames(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        if (layer >= 0) Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    [Fact]
    public void MasksAreBitsOfTheNamedLayersAndUnknownNamesAddNothing()
    {
        Assert.Equal(1 | 1 << 5 | 1 << 4, LayerMask.GetMask("Default", "UI", "Water", "Nope"));
        Assert.Equal(0, LayerMask.GetMask());
        Assert.False(LayerMask.Contains(LayerMask.AllLayers, 32));
        Assert.False(LayerMask.Contains(LayerMask.DefaultRaycastLayers, LayerMask.IgnoreRaycast));
    }

    [Fact]
    public void SpriteKeepsRectPivotAndSize()
    {
        using var host = new HeadlessHost().Start();
        var tex = new Texture2D(256, 128);
        var s = Sprite.Create(tex, new Rect(0, 0, 200, 100), new Vector2(0.5f, 0.25f), 100)!;
        Assert.Same(tex, s.texture);
        Assert.Equal(new Vector2(100, 25), s.pivot);
        Assert.Equal(new Vector3(-1f, -0.25f, 0), s.bounds.min);
        Assert.Equal(new Vector3(1f, 0.75f, 0), s.bounds.max);
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void SpriteOverTooSmallAPictureIsCutToItWithAWarning()
    {
        // A saved picture smaller than the rectangle asked for must not stop the panel from showing it.
        using var host = new HeadlessHost().Start();
        var tex = new Texture2D(1024, 1024);
        var s = Sprite.Create(tex, new Rect(0, 0, 2048, 2048), Vector2.Zero)!;
        Assert.Equal(new Rect(0, 0, 1024, 1024), s.rect);
        Assert.Single(host.Log.Messages(LogLevel.Warning));

        Assert.Null(Sprite.Create(null, new Rect(0, 0, 1, 1), Vector2.Zero));
        Assert.Single(host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void AnUnloadedTextureKeepsItsSizeAndTakesItsPixelsWhenGivenThem()
    {
        var tex = Texture2D.Unloaded(4, 2);
        Assert.False(tex.IsLoaded);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 4, 2), Vector2.Zero)!;
        Assert.Equal(new Rect(0, 0, 4, 2), sprite.rect);

        int version = tex.Version;
        var pixels = Enumerable.Range(0, 8).Select(i => new Color32((byte)i, 0, 0, 255)).ToArray();
        tex.LoadPixels(pixels);
        Assert.True(tex.IsLoaded);
        Assert.Equal(pixels, tex.GetPixels32());
        Assert.NotEqual(version, tex.Version);
        Assert.Throws<ArgumentException>(() => tex.LoadPixels(new Color32[3]));

        version = tex.Version;
        tex.Unload();
        Assert.False(tex.IsLoaded);
        Assert.NotEqual(version, tex.Version);
        Assert.Equal((4, 2), (tex.width, tex.height));
        // Touched while unloaded, it comes back transparent rather than failing.
        Assert.Equal(new Color32(0, 0, 0, 0), tex.PixelSpan[7]);
        Assert.True(tex.IsLoaded);
    }
}
