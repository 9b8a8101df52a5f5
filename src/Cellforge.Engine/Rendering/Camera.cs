using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// The eye of the world: its object's position and rotation (looking along the transform's forward), a perspective or
/// orthographic lens, and conversions between world and screen pixels (origin top-left, y down). The picture is
/// left-handed: looking along +z with +y up, +x is to the right. Works headless on <see cref="Screen"/>'s size.
/// </summary>
public sealed class Camera : Behaviour, ILensTarget
{
    public const string MainCameraTag = "MainCamera";

    float fieldOfViewValue = 60f;
    float orthographicSizeValue = 5f;
    public bool orthographic;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.13f, 0.16f, 0.22f);

    RenderWorld? registeredIn;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public static Camera? main => SceneGraph.HasCurrent ? SceneGraph.Current.Get<RenderWorld>()?.mainCamera : null;

    /// <summary>Vertical field of view in degrees, kept within (0, 179].</summary>
    public float fieldOfView
    {
        get => fieldOfViewValue;
        set => fieldOfViewValue = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 179f) : 60f;
    }

    /// <summary>Half the height of the view in world units when orthographic.</summary>
    public float orthographicSize
    {
        get => orthographicSizeValue;
        set => orthographicSizeValue = float.IsFinite(value) ? Math.Max(1e-4f, MathF.Abs(value)) : 5f;
    }

    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;
    public float aspect => (float)Screen.width / Screen.height;

    float TanHalfFov => MathF.Tan(fieldOfViewValue * 0.5f * Mathf.Deg2Rad);
    float Near => float.IsFinite(nearClipPlane) ? Math.Max(1e-3f, nearClipPlane) : 0.3f;
    float Far => float.IsFinite(farClipPlane) ? Math.Max(Near + 1e-3f, farClipPlane) : 1000f;

    /// <summary>Pixels from the top-left corner; z is the distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => new ScreenProjection(this).ToScreen(world);

    /// <summary>
    /// The camera's pose and lens as <see cref="WorldToScreenPoint"/> needs them, read once for a batch of points (the
    /// UI places a crowd's bars with it): the same arithmetic, so the same pixels, without the pose and the tangent
    /// worked out again for every point.
    /// </summary>
    internal readonly struct ScreenProjection
    {
        readonly Vector3 position, right, up, forward;
        readonly float size, tanHalfFov, aspect;
        readonly int width, height;
        readonly bool orthographic;

        public ScreenProjection(Camera c)
        {
            c.Basis(out position, out right, out up, out forward);
            orthographic = c.orthographic;
            size = c.orthographicSizeValue;
            tanHalfFov = c.TanHalfFov;
            aspect = c.aspect;
            width = Screen.width;
            height = Screen.height;
        }

        /// <summary>The camera's right in the world (its transform's right).</summary>
        public Vector3 cameraRight => right;

        public Vector3 ToScreen(Vector3 world)
        {
            var d = world - position;
            float x = Vector3.Dot(d, right);
            float y = Vector3.Dot(d, up);
            float z = Vector3.Dot(d, forward);
            float nx, ny;
            if (orthographic)
            {
                nx = x / (size * aspect);
                ny = y / size;
            }
            else
            {
                float depth = MathF.Abs(z) < 1e-6f ? (z < 0 ? -1e-6f : 1e-6f) : z;
                float th = tanHalfFov;
                nx = x / (depth * th * aspect);
                ny = y / (depth * th);
            }
            return new Vector3((nx + 1f) * 0.5f * width, (1f - ny) * 0.5f * height, z);
        }
    }

    /// <summary>The ray from the near plane through the pixel (z of <paramref name="screen"/> is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        Basis(screen, out var eye, out var f, out var offset);
        if (orthographic) return new Ray(eye + offset + f * Near, f);
        var dir = f + offset;
        return new Ray(eye + dir * Near, dir);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>The world point under the pixel at distance <c>screen.z</c> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Basis(screen, out var eye, out var f, out var offset);
        float z = float.IsFinite(screen.Z) ? screen.Z : Near;
        return orthographic ? eye + offset + f * z : eye + (f + offset) * z;
    }

    /// <summary>
    /// Where the ray through the pixel meets the ground (y = 0). A ray that never reaches it (looking level or up)
    /// falls back to the ground point below the camera.
    /// </summary>
    public Vector3 ScreenToGroundPoint(Vector2 screen) =>
        TryScreenToGroundPoint(screen, out var hit) ? hit : new Vector3(transform.position.X, 0f, transform.position.Z);

    public bool TryScreenToGroundPoint(Vector2 screen, out Vector3 hit)
    {
        var ray = ScreenPointToRay(screen);
        float dy = ray.direction.Y;
        float t = MathF.Abs(dy) < 1e-6f ? -1f : -ray.origin.Y / dy;
        if (!(t >= 0f) || !float.IsFinite(t))
        {
            hit = default;
            return false;
        }
        hit = ray.GetPoint(t);
        hit.Y = 0f;
        return true;
    }

    /// <summary>Eye, forward, and the sideways offset of the pixel on the plane one unit ahead (or the view plane).</summary>
    void Basis(Vector3 screen, out Vector3 eye, out Vector3 forward, out Vector3 offset)
    {
        var t = transform;
        var rot = t.rotation;
        eye = t.position;
        forward = Vector3.Transform(Vector3.UnitZ, rot);
        float sx = float.IsFinite(screen.X) ? screen.X : Screen.width * 0.5f;
        float sy = float.IsFinite(screen.Y) ? screen.Y : Screen.height * 0.5f;
        float nx = 2f * sx / Screen.width - 1f;
        float ny = 1f - 2f * sy / Screen.height;
        float halfH = orthographic ? orthographicSizeValue : TanHalfFov;
        offset = Vector3.Transform(Vector3.UnitX, rot) * (nx * halfH * aspect) +
                 Vector3.Transform(Vector3.UnitY, rot) * (ny * halfH);
    }

    /// <summary>
    /// World to view for the GPU (column vectors, so M14..M34 hold the translation). The view x axis is the camera's
    /// right, which mirrors the usual right-handed view: that is what puts +x on the right of the screen.
    /// </summary>
    internal Matrix4x4 ViewMatrix()
    {
        var t = transform;
        var rot = t.rotation;
        var eye = t.position;
        var r = Vector3.Transform(Vector3.UnitX, rot);
        var u = Vector3.Transform(Vector3.UnitY, rot);
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        return new Matrix4x4(
            r.X, r.Y, r.Z, -Vector3.Dot(r, eye),
            u.X, u.Y, u.Z, -Vector3.Dot(u, eye),
            -f.X, -f.Y, -f.Z, Vector3.Dot(f, eye),
            0, 0, 0, 1);
    }

    /// <summary>View to clip space for the GPU (column vectors, depth -1..1).</summary>
    internal Matrix4x4 ProjectionMatrix()
    {
        float n = Near, fa = Far, a = aspect;
        if (orthographic)
        {
            float s = orthographicSizeValue;
            return new Matrix4x4(
                1f / (s * a), 0, 0, 0,
                0, 1f / s, 0, 0,
                0, 0, -2f / (fa - n), -(fa + n) / (fa - n),
                0, 0, 0, 1);
        }
        float fl = 1f / TanHalfFov;
        return new Matrix4x4(
            fl / a, 0, 0, 0,
            0, fl, 0, 0,
            0, 0, -(fa + n) / (fa - n), -2f * fa * n / (fa - n),
            0, 0, -1, 0);
    }

    /// <summary>The camera's eye and axes in the world, from its transform.</summary>
    internal void Basis(out Vector3 eye, out Vector3 right, out Vector3 up, out Vector3 forward)
    {
        var t = transform;
        var rot = t.rotation;
        eye = t.position;
        right = Vector3.Transform(Vector3.UnitX, rot);
        up = Vector3.Transform(Vector3.UnitY, rot);
        forward = Vector3.Transform(Vector3.UnitZ, rot);
    }

    internal float nearPlane => Near;
    internal float farPlane => Far;

    protected override void OnEnable()
    {
        registeredIn = gameObject.scene?.Get<RenderWorld>();
        registeredIn?.Register(this);
    }

    protected override void OnDisable()
    {
        registeredIn?.Unregister(this);
        registeredIn = null;
    }
}
