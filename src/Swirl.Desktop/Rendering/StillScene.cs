using System.Numerics;
using Swirl.Engine;
using Mesh = Swirl.Engine.Mesh;
using Material = Swirl.Engine.Material;
using Texture2D = Swirl.Engine.Texture2D;

namespace Swirl.Desktop.Rendering;

/// <summary>
/// What the scene image was last drawn from: the camera's view, the fog, what of it the UI's panels hid, and every
/// renderer drawn with where it stood, its mesh and its materials, each at its version. A frame that would draw exactly the same (the home
/// screen and its panels, mostly) keeps the image it has instead of drawing every pixel of it again.
/// </summary>
internal sealed class StillScene
{
    readonly record struct Drawn(Renderer Renderer, Matrix4x4 Place, Mesh? Mesh, int MeshVersion, int Order, int Materials);
    readonly record struct Painted(Material? Material, int Version, Engine.Shader? Shader, Texture? Texture, int TextureVersion);
    readonly record struct Look(Matrix4x4 View, Matrix4x4 Projection, CameraClearFlags Clear, Color Background, int Mask,
        bool Fog, Color FogColor, float FogStart, float FogEnd);

    readonly List<Drawn> _drawn = new();
    readonly List<Painted> _painted = new();
    readonly List<(Raylib_cs.Rectangle rect, float z)> _covers = new();
    Look _look;
    bool _valid;

    /// <summary>Nothing is known of the image any more: the next frame draws it.</summary>
    public void Forget() => _valid = false;

    /// <summary>
    /// True when <paramref name="view"/> of <paramref name="renderers"/> is what the image already shows; otherwise
    /// remembers them as what it is about to show.
    /// </summary>
    public bool Holds(in CameraView view, List<Renderer> renderers, List<(Raylib_cs.Rectangle rect, float z)> covers)
    {
        var fog = RenderSettings.For(view.World);
        var look = new Look(view.View, view.Projection, view.ClearFlags, view.BackgroundColor, view.CullingMask,
            fog.fog, fog.fogColor, fog.fogStartDistance, fog.fogEndDistance);
        bool same = _valid && look == _look && renderers.Count == _drawn.Count && RaylibGraphicsDevice.SameCovers(covers, _covers);
        int painted = 0;
        for (int i = 0; same && i < renderers.Count; i++) same = Same(renderers[i], _drawn[i], ref painted);
        if (same && painted == _painted.Count) return true;

        _look = look;
        _drawn.Clear();
        _painted.Clear();
        _covers.Clear();
        _covers.AddRange(covers);
        _valid = true;
        foreach (var r in renderers)
        {
            var mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
            var mats = r.sharedMaterials;
            _drawn.Add(new Drawn(r, r.transform.localToWorldMatrix, mesh, VersionOf(mesh), r.sortingOrder, mats.Length));
            foreach (var m in mats)
            {
                var p = Paint(m);
                // A picture drawn into by another camera can change with nothing here telling: such a scene is drawn every frame.
                if (p.Texture is RenderTexture) _valid = false;
                _painted.Add(p);
            }
        }
        return false;
    }

    bool Same(Renderer r, in Drawn drawn, ref int painted)
    {
        if (!ReferenceEquals(r, drawn.Renderer) || r.sortingOrder != drawn.Order || r.transform.localToWorldMatrix != drawn.Place) return false;
        var mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
        if (!ReferenceEquals(mesh, drawn.Mesh) || VersionOf(mesh) != drawn.MeshVersion) return false;
        var mats = r.sharedMaterials;
        if (mats.Length != drawn.Materials || painted + mats.Length > _painted.Count) return false;
        foreach (var m in mats)
            if (Paint(m) != _painted[painted++]) return false;
        return true;
    }

    static int VersionOf(Mesh? mesh) => mesh is null ? 0 : mesh.IsDestroyed ? -1 : mesh.Version;

    static Painted Paint(Material? m) => m is null
        ? default
        : new Painted(m, m.IsDestroyed ? -1 : m.Version, m.shader, m.mainTexture, m.mainTexture is Texture2D t ? t.Version : 0);
}
