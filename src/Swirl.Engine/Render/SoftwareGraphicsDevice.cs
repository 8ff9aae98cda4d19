/*
 * Rasterises triangles on the processor into surfaces held per render texture. CreateTarget must
 * come first, as Render and ReadPixels return without effect for a target that has no surface.
 * Render clears, sorts the renderers into an opaque and a see-through pass, and calls Draw for
 * each; Draw transforms the vertices into scratch arrays, Triangle finds the covered samples and
 * tests depth, and Shade colours them. ReadPixels later averages the samples into bytes. The
 * scratch arrays, lists and the one Paint are reused between calls, so a Render must finish before
 * another starts on the same device.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Swirl.Engine;

/// <summary>
/// Draws cameras into render targets in memory, with no window and no graphics card: lit surfaces, two-coloured cream
/// and unlit pictures, lit as the window's scene programs light them (a wrapped key light, a sky and ground fill, a
/// rim, and on cream a gloss), with a depth buffer and <see cref="Supersample"/>² samples a pixel. Slower than the
/// window's renderer, and for the pictures the game makes beside it, not for the screen.
/// </summary>
public sealed class SoftwareGraphicsDevice : IGraphicsDevice
{
    /// <summary>Samples a pixel along each side: 2 draws four for every pixel read back, for smooth edges.</summary>
    public int Supersample { get; }

    readonly Dictionary<RenderTexture, Surface> _targets = new(ReferenceEqualityComparer.Instance);
    readonly List<Renderer> _renderers = new();
    /// <summary>
    /// The distance is squared, which is enough for ordering.
    /// </summary>
    readonly List<(Renderer renderer, Mesh mesh, float distance)> _opaque = new(), _transparent = new();
    /// <summary>
    /// Vertices of the mesh being drawn, in clip and world space, under the mesh's own indices. The
    /// arrays grow and are kept, so they may be longer than the current mesh needs.
    /// </summary>
    Vector4[] _clip = [];
    Vector3[] _world = [], _normals = [];

    public SoftwareGraphicsDevice(int supersample = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(supersample, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(supersample, 4);
        Supersample = supersample;
    }

    /// <summary>
    /// Sizes count samples, not pixels, and sample (x, y) sits at y * Width + x with the bottom row
    /// first. Depth starts at zero, which no sample passes, so a depth clear has to precede the
    /// first drawing.
    /// </summary>
    sealed class Surface(int width, int height)
    {
        public readonly int Width = width, Height = height;
        public readonly Vector4[] Color = new Vector4[width * height];
        public readonly float[] Depth = new float[width * height];
    }

    public int ScreenWidth => 0;
    public int ScreenHeight => 0;

    public bool CreateTarget(RenderTexture target)
    {
        // Replaces a surface already held for the target, losing its picture. A 100×50 texture at
        // Supersample 2 gets 200×100 samples.
        _targets[target] = new Surface(target.width * Supersample, target.height * Supersample);
        return true;
    }

    public void ReleaseTarget(RenderTexture target) => _targets.Remove(target);

    /// <summary>
    /// Averages each n×n block of samples into one pixel. The caller keeps the rectangle inside
    /// both pictures; a null or unknown source leaves the destination as it was.
    /// </summary>
    public void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Texture2D destination, int destX, int destY)
    {
        if (source is null || !_targets.TryGetValue(source, out var s)) return;
        int n = Supersample;
        float share = 1f / (n * n);
        var pixels = destination.PixelSpan;
        for (int row = 0; row < height; row++)
            for (int col = 0; col < width; col++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                        sum += s.Color[((y + row) * n + sy) * s.Width + (x + col) * n + sx];
                // Lit colours can exceed one, so the average is clamped before scaling. The added
                // half makes the byte cast round to nearest: 0.5 becomes 127.5, then 128.
                var c = Vector4.Clamp(sum * share, Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
                pixels[(destY + row) * destination.width + destX + col] = new Color32((byte)c.X, (byte)c.Y, (byte)c.Z, (byte)c.W);
            }
    }

    public void Render(in CameraView view)
    {
        if (view.Target is null || !_targets.TryGetValue(view.Target, out var s)) return;
        // A skybox is cleared to the plain background colour. Flags other than these two keep the
        // old picture, and depth is still reset to the far value 1 unless the flag is Nothing.
        if (view.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor)
        {
            var bg = view.BackgroundColor;
            Array.Fill(s.Color, new Vector4(bg.r, bg.g, bg.b, bg.a));
        }
        if (view.ClearFlags != CameraClearFlags.Nothing) Array.Fill(s.Depth, 1f);

        view.World.Graphics.CollectRenderers(view.CullingMask, _renderers);
        _opaque.Clear();
        _transparent.Clear();
        foreach (var r in _renderers)
        {
            if (r is not MeshRenderer || r.GetComponent<MeshFilter>()?.sharedMesh is not { } mesh || !mesh || mesh.vertexCount == 0) continue;
            // Measured to the object's origin, not its nearest surface, so the order is per object
            // and approximate.
            float d = Vector3.DistanceSquared(r.transform.position, view.Position);
            (IsTransparent(r) ? _transparent : _opaque).Add((r, mesh, d));
        }
        // Near to far, so what lies behind fails the depth test before it is shaded; see-through surfaces last, far to near.
        _opaque.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        // sortingOrder outranks distance: an object of order 0 is drawn before one of order 1 even
        // when it is nearer.
        _transparent.Sort(static (a, b) => a.renderer.sortingOrder != b.renderer.sortingOrder
            ? a.renderer.sortingOrder.CompareTo(b.renderer.sortingOrder) : b.distance.CompareTo(a.distance));
        var frame = new FrameLook(view, RenderSettings.For(view.World), s);
        foreach (var (r, mesh, _) in _opaque) Draw(frame, r, mesh, blend: false);
        foreach (var (r, mesh, _) in _transparent) Draw(frame, r, mesh, blend: true);
        _renderers.Clear();
    }

    /// <summary>
    /// One see-through material sends the whole renderer to the blended pass, where its solid
    /// submeshes also stop writing depth.
    /// </summary>
    static bool IsTransparent(Renderer r)
    {
        foreach (var m in r.sharedMaterials)
        {
            if (m is null || m.IsDestroyed) continue;
            if (m.color.a < 0.999f) return true;
            if (m.shader == Shader.Cream && (m.GetColor("_Color1").a < 0.999f || m.GetColor("_Color2").a < 0.999f)) return true;
        }
        return false;
    }

    /// <summary>What every triangle of one camera's frame shares.</summary>
    readonly struct FrameLook(in CameraView view, FogSettings fog, Surface surface)
    {
        /// <summary>
        /// Vectors are rows here, so matrices apply left to right: model, view, projection.
        /// </summary>
        public readonly Matrix4x4 ViewProjection = view.View * view.Projection;
        public readonly Vector3 CameraPosition = view.Position;
        public readonly Surface Surface = surface;
        public readonly bool Fog = fog.fog;
        public readonly Vector3 FogColor = new(fog.fogColor.r, fog.fogColor.g, fog.fogColor.b);
        public readonly Vector2 FogRange = new(fog.fogStartDistance, fog.fogEndDistance);
    }

    enum Mode { Lit, Cream, Unlit }

    /// <summary>One material's values, as the pixels of its triangles read them.</summary>
    sealed class Paint
    {
        public Mode Mode;
        public Vector4 Color, Color1, Color2;
        public Texture2D? Texture;
        public bool Blend;
    }

    /// <summary>
    /// Refilled by SetPaint before each submesh is drawn, so its values hold only until the next
    /// one.
    /// </summary>
    readonly Paint _paint = new();

    void Draw(in FrameLook frame, Renderer r, Mesh mesh, bool blend)
    {
        var materials = r.sharedMaterials;
        if (materials.Length == 0) return;
        var model = r.transform.localToWorldMatrix;
        var mvp = model * frame.ViewProjection;
        // The inverse transpose keeps normals perpendicular to surfaces under uneven scaling. A
        // model matrix with no inverse, such as one with a zero scale, falls back to the identity.
        var normalMatrix = Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
        var vertices = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        int count = vertices.Length;
        // The three arrays are always replaced together, so checking one length covers them all.
        if (_clip.Length < count)
        {
            _clip = new Vector4[count];
            _world = new Vector3[count];
            _normals = new Vector3[count];
        }
        for (int i = 0; i < count; i++)
        {
            _clip[i] = Vector4.Transform(new Vector4(vertices[i], 1f), mvp);
            _world[i] = Vector3.Transform(vertices[i], model);
            // A missing normal becomes zero, which Shade detects by its length and replaces.
            _normals[i] = i < normals.Length ? Vector3.TransformNormal(normals[i], normalMatrix) : Vector3.Zero;
        }
        var uvs = mesh.UvSpan;
        // Submesh and material pair up by index; a surplus of either is ignored.
        for (int sub = 0; sub < mesh.subMeshCount && sub < materials.Length; sub++)
        {
            var m = materials[sub];
            if (m is null || m.IsDestroyed) continue;
            var topology = mesh.GetTopology(sub);
            if (topology == MeshTopology.Lines) continue;
            SetPaint(m, blend);
            var indices = mesh.IndexSpan(sub);
            // Only cream drops its back faces; other surfaces are drawn from both sides.
            bool cullBack = _paint.Mode == Mode.Cream;
            if (topology == MeshTopology.Quads)
            {
                for (int q = 0; q + 3 < indices.Length; q += 4)
                {
                    // Both halves keep the quad's winding, which the culling test relies on.
                    Triangle(frame, indices[q], indices[q + 1], indices[q + 2], uvs, cullBack);
                    Triangle(frame, indices[q], indices[q + 2], indices[q + 3], uvs, cullBack);
                }
            }
            else
            {
                for (int t = 0; t + 2 < indices.Length; t += 3) Triangle(frame, indices[t], indices[t + 1], indices[t + 2], uvs, cullBack);
            }
        }
    }

    void SetPaint(Material m, bool blend)
    {
        var p = _paint;
        // Any shader other than Cream and Unlit is drawn as Lit.
        p.Mode = m.shader == Shader.Cream ? Mode.Cream : m.shader == Shader.Unlit ? Mode.Unlit : Mode.Lit;
        var c = m.HasProperty("_Color") ? m.color : Color.white;
        p.Color = new Vector4(c.r, c.g, c.b, c.a);
        var c1 = m.GetColor("_Color1");
        var c2 = m.GetColor("_Color2");
        p.Color1 = new Vector4(c1.r, c1.g, c1.b, c1.a);
        p.Color2 = new Vector4(c2.r, c2.g, c2.b, c2.a);
        // Without a loaded, living 2D texture the surface falls back to its plain colour.
        p.Texture = m.mainTexture is Texture2D t && !t.IsDestroyed && t.IsLoaded ? t : null;
        p.Blend = blend;
    }

    /// <summary>
    /// Smallest clip w accepted, so that the division by w stays finite and positive.
    /// </summary>
    const float NearW = 1e-4f;

    void Triangle(in FrameLook frame, int i0, int i1, int i2, ReadOnlySpan<Vector2> uvs, bool cullBack)
    {
        // The unsigned cast turns a negative index into a huge one, so one comparison checks both
        // ends.
        if ((uint)i0 >= (uint)_clip.Length || (uint)i1 >= (uint)_clip.Length || (uint)i2 >= (uint)_clip.Length) return;
        Vector4 c0 = _clip[i0], c1 = _clip[i1], c2 = _clip[i2];
        // Nothing the game pictures reaches behind its camera: a triangle crossing the eye's plane is left out.
        if (c0.W < NearW || c1.W < NearW || c2.W < NearW) return;
        var s = frame.Surface;
        float w0 = 1f / c0.W, w1 = 1f / c1.W, w2 = 1f / c2.W;
        // Pixels from the lower-left corner, y up, as render targets keep their rows.
        var p0 = new Vector2((c0.X * w0 * 0.5f + 0.5f) * s.Width, (c0.Y * w0 * 0.5f + 0.5f) * s.Height);
        var p1 = new Vector2((c1.X * w1 * 0.5f + 0.5f) * s.Width, (c1.Y * w1 * 0.5f + 0.5f) * s.Height);
        var p2 = new Vector2((c2.X * w2 * 0.5f + 0.5f) * s.Width, (c2.Y * w2 * 0.5f + 0.5f) * s.Height);
        // Twice the signed area, negative for clockwise corners with y up: (0,0), (0,1), (1,0)
        // gives -1.
        float area = (p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y);
        if (area == 0f || !float.IsFinite(area)) return;
        // The game's meshes wind their front faces clockwise on screen.
        if (cullBack && area > 0f) return;
        float z0 = c0.Z * w0, z1 = c1.Z * w1, z2 = c2.Z * w2;
        // Dropped only when all corners lie beyond the same depth plane; a triangle crossing one
        // is trimmed sample by sample below.
        if ((z0 < 0f && z1 < 0f && z2 < 0f) || (z0 > 1f && z1 > 1f && z2 > 1f)) return;

        int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X))));
        int maxX = Math.Min(s.Width - 1, (int)MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))));
        int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))));
        int maxY = Math.Min(s.Height - 1, (int)MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))));
        if (minX > maxX || minY > maxY) return;

        var paint = _paint;
        Vector2 uv0 = default, uv1 = default, uv2 = default;
        // If any corner lacks a uv, all three stay at zero.
        if (i0 < uvs.Length && i1 < uvs.Length && i2 < uvs.Length) (uv0, uv1, uv2) = (uvs[i0], uvs[i1], uvs[i2]);
        Vector3 n0 = _normals[i0], n1 = _normals[i1], n2 = _normals[i2];
        Vector3 q0 = _world[i0], q1 = _world[i1], q2 = _world[i2];
        // The face as seen decides which way a lit surface's normals point, so meshes of either winding light the same.
        var face = VectorMath.Normalize(Vector3.Cross(q1 - q0, q2 - q0));
        if (Vector3.Dot(face, frame.CameraPosition - q0) < 0f) face = -face;

        // The cream's stripes blend over about a pixel: the phase's change across one, from its plane on screen.
        float softness = 0f;
        if (paint.Mode == Mode.Cream)
        {
            float f0 = CreamStripes.Phase(uv0), f1 = CreamStripes.Phase(uv1), f2 = CreamStripes.Phase(uv2);
            // Solves the plane through the three phases for its slope per sample. Corners (0,0),
            // (10,0), (0,10) with phases 0, 1, 0 have area 100, so dx is 0.1 and dy is 0.
            float dx = ((f1 - f0) * (p2.Y - p0.Y) - (f2 - f0) * (p1.Y - p0.Y)) / area;
            float dy = ((f2 - f0) * (p1.X - p0.X) - (f1 - f0) * (p2.X - p0.X)) / area;
            // Supersample turns the change per sample into change per pixel: 0.1 at 2 gives 0.24.
            // At the upper limit of 0.5 the blend spans the whole stripe wave.
            softness = Math.Clamp((MathF.Abs(dx) + MathF.Abs(dy)) * Supersample * 1.2f, CreamStripes.ScreenSoftness, 0.5f);
        }

        float inv = 1f / area;
        for (int y = minY; y <= maxY; y++)
        {
            float py = y + 0.5f;
            int row = y * s.Width;
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f;
                // Weights of the corners at the sample's centre. Dividing by the signed area makes
                // them positive inside for either winding, and a sample outside has at least one
                // below zero.
                float b0 = ((p1.X - px) * (p2.Y - py) - (p2.X - px) * (p1.Y - py)) * inv;
                float b1 = ((p2.X - px) * (p0.Y - py) - (p0.X - px) * (p2.Y - py)) * inv;
                float b2 = 1f - b0 - b1;
                if (b0 < 0f || b1 < 0f || b2 < 0f) continue;
                float z = b0 * z0 + b1 * z1 + b2 * z2;
                // Depth after the division by w is linear on screen, so the plain weights suit it.
                // On a tie the earlier surface stays.
                if (z < 0f || z > 1f || z >= s.Depth[row + x]) continue;
                // Perspective-correct weights for what is carried across the triangle.
                float k0 = b0 * w0, k1 = b1 * w1, k2 = b2 * w2;
                // Weights by 1/w favour the nearer corner: halfway on screen between w 1 and w 3,
                // they become 0.75 and 0.25 instead of equal halves.
                float ks = 1f / (k0 + k1 + k2);
                k0 *= ks; k1 *= ks; k2 *= ks;
                var uv = uv0 * k0 + uv1 * k1 + uv2 * k2;
                var world = q0 * k0 + q1 * k1 + q2 * k2;
                var normal = n0 * k0 + n1 * k1 + n2 * k2;
                var color = Shade(frame, paint, uv, world, normal, face, softness);
                // Blended samples are tested against depth but do not write it, so they never hide
                // a see-through surface drawn later.
                if (paint.Blend)
                {
                    ref var under = ref s.Color[row + x];
                    float a = color.W;
                    under = new Vector4(color.X * a + under.X * (1f - a), color.Y * a + under.Y * (1f - a), color.Z * a + under.Z * (1f - a), a + under.W * (1f - a));
                }
                else
                {
                    s.Color[row + x] = color;
                    s.Depth[row + x] = z;
                }
            }
        }
    }

    static readonly Vector3 ToLight = Vector3.Normalize(new Vector3(-0.35f, 0.85f, -0.55f));
    static readonly Vector3 KeyColor = new(1.0f, 0.97f, 0.92f);
    static readonly Vector3 SkyColor = new(0.78f, 0.80f, 0.88f);
    static readonly Vector3 GroundColor = new(0.52f, 0.46f, 0.44f);

    static Vector4 Shade(in FrameLook frame, Paint paint, Vector2 uv, Vector3 world, Vector3 normal, Vector3 face, float softness)
    {
        Vector4 baseColor;
        if (paint.Mode == Mode.Cream)
        {
            float phase = CreamStripes.Phase(uv);
            // A triangle wave: phase 0 gives 1, phase 0.5 gives 0. The next steps turn it into a
            // smooth switch around 0.5, so with softness 0.1 it is all Color1 up to 0.4 and all
            // Color2 from 0.6.
            float tri = MathF.Abs((phase - MathF.Floor(phase)) * 2f - 1f);
            float t = Math.Clamp((tri - (0.5f - softness)) / (2f * softness), 0f, 1f);
            t = t * t * (3f - 2f * t);
            baseColor = Vector4.Lerp(paint.Color1, paint.Color2, t) * paint.Color;
        }
        else baseColor = paint.Texture is { } texture ? Sample(texture, uv) * paint.Color : paint.Color;
        if (paint.Mode == Mode.Unlit) return Fogged(frame, baseColor, world);

        var view = VectorMath.Normalize(frame.CameraPosition - world);
        float len = normal.Length();
        Vector3 n;
        // Cream trusts the mesh's normals, as its back faces are already culled; a missing normal
        // faces the camera.
        if (paint.Mode == Mode.Cream) n = len > 1e-5f ? normal / len : view;
        else
        {
            n = len > 1e-5f ? normal / len : face;
            // Turns the normal to the side being seen, since these surfaces show both faces.
            if (Vector3.Dot(n, face) < 0f) n = -n;
        }
        // Maps a normal pointing down to the ground colour, up to the sky colour, and sideways to
        // an even mix.
        var fill = Vector3.Lerp(GroundColor, SkyColor, n.Y * 0.5f + 0.5f);
        var h = VectorMath.Normalize(ToLight + view);
        float nh = MathF.Max(Vector3.Dot(n, h), 0f);
        float nv = Math.Clamp(Vector3.Dot(n, view), 0f, 1f);
        var rgb = new Vector3(baseColor.X, baseColor.Y, baseColor.Z);
        Vector3 lit;
        float nh2 = nh * nh, nh4 = nh2 * nh2, nh8 = nh4 * nh4, nh16 = nh8 * nh8;
        float edge = 1f - nv;
        if (paint.Mode == Mode.Cream)
        {
            // Wrapping carries light past the edge of shadow: a surface side-on to the light still
            // gets a third, and light ends at a dot product of -0.5.
            float wrapped = Math.Clamp((Vector3.Dot(n, ToLight) + 0.5f) / 1.5f, 0f, 1f);
            float nh64 = nh16 * nh16;
            // Holds the 32nd power until this squaring makes it the 64th, for a tight highlight
            // beside the broad 12th-power one.
            nh64 *= nh64;
            float gloss = nh64 * 0.42f + nh8 * nh4 * 0.07f;
            float rim = edge * edge * MathF.Sqrt(edge) * 0.3f;
            lit = rgb * (fill * 0.52f + KeyColor * wrapped * 0.62f) + KeyColor * gloss * (0.35f + 0.65f * wrapped) + rim * Vector3.Lerp(rgb, Vector3.One, 0.55f);
        }
        else
        {
            // Slightly less wrap than cream: side-on gives 0.4 / 1.4, about 0.29.
            float wrapped = Math.Clamp((Vector3.Dot(n, ToLight) + 0.4f) / 1.4f, 0f, 1f);
            float shine = nh16 * nh8 * nh4 * 0.16f;
            float rim = edge * edge * edge * 0.22f;
            lit = rgb * (fill * 0.5f + KeyColor * wrapped * 0.62f) + new Vector3(shine) + rim * new Vector3(1f, 0.97f, 0.94f);
        }
        return Fogged(frame, new Vector4(lit, baseColor.W), world);
    }

    static Vector4 Fogged(in FrameLook frame, Vector4 c, Vector3 world)
    {
        if (!frame.Fog) return c;
        // The minimum span avoids dividing by zero when end does not exceed start; fog then sets
        // in almost at once beyond start. With 12 and 45, a distance of 28.5 gives half fog.
        float span = MathF.Max(frame.FogRange.Y - frame.FogRange.X, 1e-3f);
        float f = Math.Clamp((Vector3.Distance(frame.CameraPosition, world) - frame.FogRange.X) / span, 0f, 1f);
        var rgb = Vector3.Lerp(new Vector3(c.X, c.Y, c.Z), frame.FogColor, f);
        return new Vector4(rgb, c.W);
    }

    /// <summary>The texel under <paramref name="uv"/>, repeating, rows from the bottom as textures keep them.</summary>
    static Vector4 Sample(Texture2D texture, Vector2 uv)
    {
        int w = texture.width, h = texture.height;
        // Subtracting the floor repeats the texture for negative values too: -0.25 becomes 0.75.
        float u = uv.X - MathF.Floor(uv.X), v = uv.Y - MathF.Floor(uv.Y);
        // Picks a single texel without filtering. The minimum guards against a tiny negative uv
        // whose fraction rounds up to exactly 1.
        int x = Math.Min(w - 1, (int)(u * w)), y = Math.Min(h - 1, (int)(v * h));
        var c = MemoryMarshal.GetReference(texture.PixelSpan[(y * w + x)..]);
        return new Vector4(c.r, c.g, c.b, c.a) / 255f;
    }
}
