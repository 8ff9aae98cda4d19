using System.Numerics;
using Swirl.Engine;

namespace Swirl.Desktop.Rendering;

/// <summary>
/// From the engine's camera matrices to what OpenGL wants.
/// <para>
/// The engine works with row vectors (<c>p * world * view * projection</c>), a left-handed view space and clip
/// depth 0..1. OpenGL clips depth to -1..1, so one more matrix maps z to 2z - w; x and y stay as they are, which
/// keeps the picture the same way up (clip y up is the bottom-to-top row order of a render target, and the
/// lower-left pixel origin of the engine's screen points).
/// </para>
/// <para>
/// A <see cref="Matrix4x4"/> handed to a shader uniform arrives with its rows as the GLSL matrix's rows (the
/// struct is laid out as raylib's column-major matrix), so the shaders multiply <c>vec4(p, 1.0) * m</c>, the
/// engine's own order.
/// </para>
/// </summary>
internal static class ClipSpace
{
    /// <summary>Clip depth 0..1 to -1..1: z' = 2z - w.</summary>
    public static readonly Matrix4x4 DepthToGl = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);

    /// <summary>World space to OpenGL clip space for one camera.</summary>
    public static Matrix4x4 ViewProjection(Matrix4x4 view, Matrix4x4 projection) => view * projection * DepthToGl;

    /// <summary>The matrix that carries normals: the inverse transpose of the model matrix (identity when it cannot be inverted).</summary>
    public static Matrix4x4 NormalMatrix(Matrix4x4 model)
    {
        if (!Matrix4x4.Invert(model, out var inverse)) return Matrix4x4.Identity;
        var n = Matrix4x4.Transpose(inverse);
        n.M14 = n.M24 = n.M34 = 0f;
        n.M41 = n.M42 = n.M43 = 0f;
        n.M44 = 1f;
        return n;
    }

    /// <summary>A world point through a clip matrix to normalised device coordinates; false when it is not in front of the camera.</summary>
    public static bool ToNdc(Vector3 world, Matrix4x4 clip, out Vector3 ndc)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), clip);
        if (c.W <= 1e-6f) { ndc = default; return false; }
        ndc = new Vector3(c.X, c.Y, c.Z) / c.W;
        return true;
    }

    /// <summary>Normalised device coordinates to pixels of a target, from its lower-left corner, y up.</summary>
    public static Vector2 NdcToPixels(Vector3 ndc, int width, int height) =>
        new((ndc.X * 0.5f + 0.5f) * width, (ndc.Y * 0.5f + 0.5f) * height);
}
