using System.Numerics;

namespace Swirl.Engine;

/// <summary>
/// A perspective camera. Conventions, shared with <see cref="Transform"/>: left-handed, +x right, +y up, +z forward.
/// View space is the camera's own axes (a point in front has positive z); matrices act on row vectors
/// (<c>Vector4.Transform(p, view * projection)</c>); clip depth runs from 0 at the near plane to 1 at the far plane.
/// Screen points are pixels from the lower-left corner of the target, y up, with z the distance in front of the
/// camera in world units; viewport points are the same in 0..1.
/// </summary>
public sealed class Camera : Behaviour
{
    [SerializeField] float _fieldOfView = 60f;
    [SerializeField] RenderTexture? _targetTexture;
    [SerializeField] float _aspect = -1f;
    [NonSerialized] internal int _enableOrder;

    /// <summary>Vertical field of view in degrees, kept within 0.00001..179.</summary>
    public float fieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsNaN(value) ? 60f : Math.Clamp(value, 0.00001f, 179f);
    }

    [field: SerializeField] public float nearClipPlane { get; set; } = 0.3f;
    [field: SerializeField] public float farClipPlane { get; set; } = 1000f;
    /// <summary>Drawing order: lower depths draw first, so higher ones end up on top.</summary>
    [field: SerializeField] public float depth { get; set; }
    /// <summary>Bit n set: the camera sees objects on layer n.</summary>
    [field: SerializeField] public int cullingMask { get; set; } = LayerMask.AllLayers;
    [field: SerializeField] public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    [field: SerializeField] public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0f);

    /// <summary>Where the camera draws; null is the screen. A destroyed texture reads as null.</summary>
    public RenderTexture? targetTexture
    {
        get => _targetTexture ? _targetTexture : null;
        set => _targetTexture = value;
    }

    public int pixelWidth => targetTexture?.width ?? ScreenSize.w;
    public int pixelHeight => targetTexture?.height ?? ScreenSize.h;

    (int w, int h) ScreenSize
    {
        get
        {
            var w = IsAttached ? gameObject.world ?? World.Current : World.Current;
            return w is null ? (Screen.width, Screen.height) : (w.ScreenWidth, w.ScreenHeight);
        }
    }

    /// <summary>Width over height of the target, unless set by hand (until <see cref="ResetAspect"/>).</summary>
    public float aspect
    {
        get
        {
            if (_aspect > 0f) return _aspect;
            int h = pixelHeight;
            return h > 0 && pixelWidth > 0 ? (float)pixelWidth / h : 1f;
        }
        set => _aspect = value > 0f && float.IsFinite(value) ? value : -1f;
    }

    public void ResetAspect() => _aspect = -1f;

    /// <summary>The enabled camera tagged "MainCamera", if any.</summary>
    public static Camera? main => World.Current?.Graphics.MainCamera;

    (float near, float far) Planes
    {
        get
        {
            float near = nearClipPlane > 1e-5f && float.IsFinite(nearClipPlane) ? nearClipPlane : 1e-5f;
            float far = farClipPlane > near && float.IsFinite(farClipPlane) ? farClipPlane : near * 2f + 1f;
            return (near, far);
        }
    }

    Vector3 Position => transform.position;
    Quaternion Rotation => transform.rotation;

    /// <summary>World to view space: the camera's position and rotation undone (its scale plays no part).</summary>
    public Matrix4x4 worldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Rotation));

    /// <summary>Left-handed perspective projection with clip depth 0..1.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            var (near, far) = Planes;
            float f = 1f / MathF.Tan(fieldOfView * VectorMath.Deg2Rad / 2f);
            float range = far / (far - near);
            return new Matrix4x4(
                f / aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, range, 1,
                0, 0, -near * range, 0);
        }
    }

    float TanHalfFov => MathF.Tan(fieldOfView * VectorMath.Deg2Rad / 2f);

    /// <summary>A world point as viewport coordinates (0..1 across the target) and its distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = VectorMath.Rotate(Quaternion.Conjugate(Rotation), world - Position);
        float t = TanHalfFov;
        return new Vector3(v.X / (v.Z * t * aspect) * 0.5f + 0.5f, v.Y / (v.Z * t) * 0.5f + 0.5f, v.Z);
    }

    /// <summary>A viewport point (x, y in 0..1, z the distance in front of the camera) in the world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float t = TanHalfFov, z = viewport.Z;
        var v = new Vector3((viewport.X * 2f - 1f) * z * t * aspect, (viewport.Y * 2f - 1f) * z * t, z);
        return Position + VectorMath.Rotate(Rotation, v);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        return new Vector3(vp.X * pixelWidth, vp.Y * pixelHeight, vp.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        int w = pixelWidth, h = pixelHeight;
        return new Vector3(w > 0 ? screen.X / w : 0f, h > 0 ? screen.Y / h : 0f, screen.Z);
    }

    /// <summary>The ray from the camera through a screen point, starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var onNear = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, Planes.near));
        return new Ray(onNear, onNear - Position);
    }

    /// <summary>Draws this camera now, into its target, through the device; the camera need not be enabled.</summary>
    public void Render()
    {
        if (!IsAttached || IsDestroyed) return;
        gameObject.world?.Graphics.RenderCamera(this);
    }

    internal CameraView BuildView(World world, RenderTexture? target)
    {
        var (near, far) = Planes;
        return new CameraView
        {
            Camera = this,
            World = world,
            Target = target,
            PixelWidth = pixelWidth,
            PixelHeight = pixelHeight,
            Position = Position,
            Rotation = Rotation,
            FieldOfView = fieldOfView,
            Aspect = aspect,
            NearClipPlane = near,
            FarClipPlane = far,
            View = worldToCameraMatrix,
            Projection = projectionMatrix,
            ClearFlags = clearFlags,
            BackgroundColor = backgroundColor,
            CullingMask = cullingMask,
        };
    }

    protected internal override void OnEnable() => gameObject.world?.Graphics.Register(this);
    protected internal override void OnDisable() => gameObject.world?.Graphics.Unregister(this);
}
