namespace Swirl.Engine;

/// <summary>
/// The world's side of drawing: the graphics device, the enabled cameras, the render targets made on the device
/// and the one pixel reads come from. Each frame every enabled camera on an active object draws: cameras with a
/// render texture first (so the screen cameras can show this frame's pictures), each group by <c>depth</c>,
/// equal depths in the order the cameras were enabled.
/// </summary>
public sealed class GraphicsHub
{
    readonly World _world;
    readonly List<Camera> _cameras = new();
    readonly List<Camera> _frame = new();
    readonly HashSet<RenderTexture> _created = new(ReferenceEqualityComparer.Instance);
    readonly List<RenderTexture> _scratch = new();
    IGraphicsDevice _device = new HeadlessGraphicsDevice();
    RenderTexture? _active;
    int _enableCount;

    internal GraphicsHub(World world) => _world = world;

    /// <summary>The device everything is drawn through. Changing it lets go of every surface made on the old one.</summary>
    public IGraphicsDevice Device
    {
        get => _device;
        set
        {
            var next = value ?? new HeadlessGraphicsDevice();
            if (ReferenceEquals(next, _device)) return;
            foreach (var rt in _created)
            {
                rt._owner = null;
                try { _device.ReleaseTarget(rt); } catch (Exception e) { Log.Exception(e); }
            }
            _created.Clear();
            _device = next;
        }
    }

    /// <summary>Whether the device really draws: a headless one only clears, so its pictures are blank.</summary>
    public bool Draws => _device is not HeadlessGraphicsDevice;

    /// <summary>The render target pixel reads come from; null (or a destroyed texture) is the screen.</summary>
    public RenderTexture? ActiveTarget
    {
        get => _active ? _active : null;
        set => _active = value;
    }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras) if (c && c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>Render targets that currently have a surface on the device.</summary>
    public int CreatedTargetCount => _created.Count;

    internal void Register(Camera c)
    {
        c._enableOrder = ++_enableCount;
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void Unregister(Camera c) => _cameras.Remove(c);

    /// <summary>Draws every enabled camera of the frame.</summary>
    internal void Render()
    {
        if (_device.ScreenWidth > 0 && _device.ScreenHeight > 0)
        {
            _world.ScreenWidth = _device.ScreenWidth;
            _world.ScreenHeight = _device.ScreenHeight;
        }
        ReleaseDestroyedTargets();

        _frame.Clear();
        foreach (var c in _cameras) if (c && c.isActiveAndEnabled) _frame.Add(c);
        _frame.Sort(DrawOrder);
        foreach (var c in _frame) RenderCamera(c);
        // Only a scratch list: it must not hold a scene's cameras past its frame.
        _frame.Clear();
    }

    static int DrawOrder(Camera a, Camera b)
    {
        bool aScreen = a.targetTexture is null, bScreen = b.targetTexture is null;
        if (aScreen != bScreen) return aScreen ? 1 : -1;
        int byDepth = a.depth.CompareTo(b.depth);
        return byDepth != 0 ? byDepth : a._enableOrder.CompareTo(b._enableOrder);
    }

    /// <summary>Draws one camera now, whether or not it is enabled.</summary>
    internal void RenderCamera(Camera camera)
    {
        var target = camera.targetTexture;
        if (target is not null && !EnsureCreated(target)) return;
        try { _device.Render(camera.BuildView(_world, target)); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal bool EnsureCreated(RenderTexture rt)
    {
        if (rt.IsDestroyed) return false;
        if (ReferenceEquals(rt._owner, this)) return true;
        bool made;
        try { made = _device.CreateTarget(rt); }
        catch (Exception e) { Log.Exception(e); made = false; }
        if (!made)
        {
            Log.Error($"render texture {rt.width}×{rt.height} could not be made on the graphics device");
            return false;
        }
        rt._owner = this;
        _created.Add(rt);
        return true;
    }

    internal void Release(RenderTexture rt)
    {
        if (!_created.Remove(rt)) return;
        rt._owner = null;
        try { _device.ReleaseTarget(rt); } catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>
    /// At a scene load: lets go of every surface made on the device, and of the target pixel reads came from, as the
    /// old scene's render textures are only held here once the scene has gone. A texture still in use is made again
    /// at its next use.
    /// </summary>
    internal void ReleaseAllTargets()
    {
        _scratch.Clear();
        _scratch.AddRange(_created);
        foreach (var rt in _scratch) Release(rt);
        _scratch.Clear();
        _active = null;
    }

    void ReleaseDestroyedTargets()
    {
        _scratch.Clear();
        foreach (var rt in _created) if (rt.IsDestroyed) _scratch.Add(rt);
        foreach (var rt in _scratch) Release(rt);
    }

    /// <summary>
    /// Copies pixels of the active target into <paramref name="destination"/>. A block that reaches past the
    /// target or the texture is cut to the part inside both, with a warning.
    /// </summary>
    internal void ReadPixels(Texture2D destination, Rect area, int destX, int destY)
    {
        var source = ActiveTarget;
        if (source is not null && !EnsureCreated(source)) return;
        int sw = source?.width ?? _world.ScreenWidth, sh = source?.height ?? _world.ScreenHeight;
        int x = (int)area.x, y = (int)area.y, w = (int)area.width, h = (int)area.height;

        // Cut to the source, moving the destination corner along with the source corner.
        int x0 = Math.Max(x, 0), y0 = Math.Max(y, 0);
        int x1 = Math.Min(x + w, sw), y1 = Math.Min(y + h, sh);
        int dx = destX + (x0 - x), dy = destY + (y0 - y);
        // Then to the destination.
        if (dx < 0) { x0 -= dx; dx = 0; }
        if (dy < 0) { y0 -= dy; dy = 0; }
        x1 = Math.Min(x1, x0 + destination.width - dx);
        y1 = Math.Min(y1, y0 + destination.height - dy);

        if (x1 - x0 != w || y1 - y0 != h)
            Log.Warning($"ReadPixels: the block ({x}, {y}, {w}×{h}) to ({destX}, {destY}) reaches outside the {sw}×{sh} source or the {destination.width}×{destination.height} texture; only the part inside both is read");
        if (x1 <= x0 || y1 <= y0) return;
        try { _device.ReadPixels(source, x0, y0, x1 - x0, y1 - y0, destination, dx, dy); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>The renderers a camera with <paramref name="cullingMask"/> sees: visible, on active objects of its layers.</summary>
    public void CollectRenderers(int cullingMask, List<Renderer> into)
    {
        into.Clear();
        foreach (var go in _world.AllObjects)
        {
            if (!go.activeInHierarchy || !LayerMask.Contains(cullingMask, go.layer)) continue;
            foreach (var c in go.Components)
                if (c is Renderer r && !r.IsDestroyed && r.enabled) into.Add(r);
        }
    }
}
