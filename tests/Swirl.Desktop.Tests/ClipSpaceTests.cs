using System.Numerics;
using Swirl.Desktop.Rendering;
using Swirl.Engine;

namespace Swirl.Desktop.Tests;

public class ClipSpaceTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly Camera _camera;

    public ClipSpaceTests()
    {
        _host.Start();
        _host.World.ScreenWidth = 1080;
        _host.World.ScreenHeight = 1920;
        var go = new GameObject("Camera");
        _camera = go.AddComponent<Camera>();
        _camera.fieldOfView = 45f;
        _camera.nearClipPlane = 0.5f;
        _camera.farClipPlane = 50f;
        go.transform.position = new Vector3(1.5f, 2f, -4f);
        go.transform.rotation = VectorMath.Euler(20f, -15f, 5f);
    }

    public void Dispose() => _host.Dispose();

    Matrix4x4 ViewProjection => ClipSpace.ViewProjection(_camera.worldToCameraMatrix, _camera.projectionMatrix);

    public static TheoryData<Vector3> Points => new()
    {
        new Vector3(0f, 0.5f, 0f),
        new Vector3(1.2f, 1.8f, 3f),
        new Vector3(-2f, -1f, 6f),
        new Vector3(3f, 4f, 1f),
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_world_point_lands_on_the_pixel_the_camera_reports(Vector3 world)
    {
        Assert.True(ClipSpace.ToNdc(world, ViewProjection, out var ndc));
        var pixel = ClipSpace.NdcToPixels(ndc, _camera.pixelWidth, _camera.pixelHeight);
        var expected = _camera.WorldToScreenPoint(world);
        Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), pixel) < 0.05f, $"expected {expected}, got {pixel}");
    }

    [Fact]
    public void An_objects_local_point_goes_through_its_world_matrix_in_the_engines_order()
    {
        var go = new GameObject("Thing");
        go.transform.position = new Vector3(0.5f, 1f, 2f);
        go.transform.rotation = VectorMath.Euler(0f, 70f, 30f);
        go.transform.localScale = new Vector3(2f, 0.5f, 1.5f);
        var local = new Vector3(0.3f, -0.4f, 0.25f);

        Assert.True(ClipSpace.ToNdc(Vector3.Transform(local, go.transform.localToWorldMatrix), ViewProjection, out var ndc));
        var pixel = ClipSpace.NdcToPixels(ndc, 1080, 1920);
        var expected = _camera.WorldToScreenPoint(go.transform.TransformPoint(local));
        Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), pixel) < 0.05f, $"expected {expected}, got {pixel}");
    }

    [Fact]
    public void Depth_runs_from_minus_one_at_the_near_plane_to_one_at_the_far_plane()
    {
        var t = _camera.transform;
        float Depth(float distance)
        {
            Assert.True(ClipSpace.ToNdc(t.position + t.forward * distance, ViewProjection, out var ndc));
            return ndc.Z;
        }
        Assert.Equal(-1f, Depth(0.5f), 3);
        Assert.Equal(1f, Depth(50f), 3);
        Assert.True(Depth(2f) < Depth(3f), "nearer points must get smaller depths, so the depth test keeps them");
    }

    [Fact]
    public void Right_is_right_and_up_is_up_and_behind_is_not_drawn()
    {
        var t = _camera.transform;
        var ahead = t.position + t.forward * 5f;
        Assert.True(ClipSpace.ToNdc(ahead + t.right, ViewProjection, out var right));
        Assert.True(ClipSpace.ToNdc(ahead + t.up, ViewProjection, out var up));
        Assert.True(right.X > 0.05f && MathF.Abs(right.Y) < 1e-3f, $"right went to {right}");
        Assert.True(up.Y > 0.05f && MathF.Abs(up.X) < 1e-3f, $"up went to {up}");
        Assert.False(ClipSpace.ToNdc(t.position - t.forward * 5f, ViewProjection, out _));
    }

    [Fact]
    public void Normals_stay_square_to_the_surface_under_uneven_scale()
    {
        var model = Matrix4x4.CreateScale(3f, 0.5f, 1f) * Matrix4x4.CreateFromQuaternion(VectorMath.Euler(10f, 40f, -25f)) * Matrix4x4.CreateTranslation(4f, 5f, 6f);
        var normal = Vector3.Normalize(new Vector3(1f, 1f, 0f));
        var tangent = Vector3.Normalize(new Vector3(1f, -1f, 0.7f)); // lies in the surface: square to the normal
        var n = Vector3.TransformNormal(normal, ClipSpace.NormalMatrix(model));
        var tg = Vector3.TransformNormal(tangent, model);
        Assert.Equal(0f, Vector3.Dot(Vector3.Normalize(n), Vector3.Normalize(tg)), 4);
        Assert.Equal(Matrix4x4.Identity, ClipSpace.NormalMatrix(Matrix4x4.CreateScale(0f)));
    }
}

public class SceneShaderSourceTests
{
    [Theory]
    [InlineData(SceneShader.ModeLit, false)]
    [InlineData(SceneShader.ModeLit, true)]
    [InlineData(SceneShader.ModeCream, false)]
    [InlineData(SceneShader.ModeUnlit, true)]
    public void Each_program_has_its_mode_and_texturing_fixed_in_place_of_the_uniforms(int mode, bool textured)
    {
        string source = SceneShader.FragmentFor(mode, textured);
        var lines = source.Split('\n');
        Assert.Equal("#version 330", lines[0].Trim());
        Assert.Equal($"#define uMode {mode}", lines[1]);
        Assert.Equal($"#define uTextured {(textured ? 1 : 0)}", lines[2]);
        Assert.DoesNotContain("uniform int uMode", source);
        Assert.DoesNotContain("uniform int uTextured", source);
    }
}
