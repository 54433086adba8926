using System.Numerics;

namespace Rollway.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward (+Z) with +X to the right of the screen. The engine
/// world is left-handed; the view matrix mirrors Z into OpenGL's right-handed eye space, so every matrix here
/// maps engine world points straight to clip space.
/// </summary>
public sealed class Camera : Component
{
    private float _fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    public float nearClipPlane = 0.1f;
    public float farClipPlane = 1000f;

    /// <summary>Higher depth draws later; the main camera is the enabled one tagged "MainCamera", else the first.</summary>
    public int depth;

    /// <summary>The size of the picture in pixels; the window host keeps it in step with the window.</summary>
    /// <summary>A tile of the frame this camera draws into (x, y, width, height as shares of it, from the top left);
    /// null: the main camera draws the whole frame. Every camera with a tile draws, each in its own.</summary>
    public System.Numerics.Vector4? viewport;

    /// <summary>Sky, fog and light for this camera's tile instead of the scene's.</summary>
    public RenderSettings? look;

    public int pixelWidth = 1280;
    public int pixelHeight = 720;

    public float aspect => pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;

    protected override void OnEnable() => RenderRegistry.Of(scene).cameras.Add(this);
    protected override void OnDisable() => RenderRegistry.Of(scene).cameras.Remove(this);

    /// <summary>The scene's main camera, or null.</summary>
    public static Camera? Main(Scene scene)
    {
        var list = RenderRegistry.Of(scene).cameras;
        Camera? first = null;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.CompareTag("MainCamera")) return c;
            first ??= c;
        }
        return first;
    }

    /// <summary>Engine world → GL eye space (row vectors: p * M), Z mirrored.</summary>
    public Matrix4x4 viewMatrix => ViewMatrix(transform.position, transform.rotation);

    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var camToWorld = Matrix4x4.CreateFromQuaternion(rotation);
        camToWorld.Translation = position;
        Matrix4x4.Invert(camToWorld, out var worldToCam);
        return worldToCam * Matrix4x4.CreateScale(1, 1, -1);
    }

    /// <summary>OpenGL perspective (depth −1..1), row vectors.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * Mathx.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    public Matrix4x4 projectionMatrix => Perspective(_fieldOfView, aspect, nearClipPlane, farClipPlane);

    public Matrix4x4 viewProjectionMatrix => viewMatrix * projectionMatrix;

    /// <summary>
    /// Pixels from the bottom-left (y up) and, in z, the distance in front of the camera (negative behind it) —
    /// the space the UI canvas uses, so name tags can be placed directly.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), viewProjectionMatrix);
        float depthAlong = Vector3.Dot(world - transform.position, transform.forward);
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        float x = (clip.X / w * 0.5f + 0.5f) * pixelWidth;
        float y = (clip.Y / w * 0.5f + 0.5f) * pixelHeight;
        return new Vector3(x, y, depthAlong);
    }

    /// <summary>Viewport coordinates: 0..1 across the picture (y up), z the distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / pixelWidth, s.Y / pixelHeight, s.Z);
    }

    /// <summary>A world ray from the camera through a screen pixel (bottom-left origin).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        float ny = (screen.Y / pixelHeight) * 2 - 1;
        float nx = (screen.X / pixelWidth) * 2 - 1;
        float t = MathF.Tan(_fieldOfView * Mathx.Deg2Rad * 0.5f);
        var local = Vector3.Normalize(new Vector3(nx * t * aspect, ny * t, 1));
        return (transform.position, transform.TransformDirection(local));
    }
}

/// <summary>The six planes of a view volume, for culling boxes.</summary>
public struct Frustum
{
    private Plane _l, _r, _b, _t, _n, _f;

    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        // Row-vector clip = p * M: plane coefficients come from the matrix columns.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _l = P(c4 + c1), _r = P(c4 - c1), _b = P(c4 + c2), _t = P(c4 - c2), _n = P(c4 + c3), _f = P(c4 - c3),
        };
        static Plane P(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));
    }

    /// <summary>False only when the box lies wholly outside one plane.</summary>
    public readonly bool Intersects(in Bounds b) =>
        Inside(_l, b) && Inside(_r, b) && Inside(_b, b) && Inside(_t, b) && Inside(_n, b) && Inside(_f, b);

    private static bool Inside(in Plane p, in Bounds b)
    {
        float r = b.extents.X * MathF.Abs(p.Normal.X) + b.extents.Y * MathF.Abs(p.Normal.Y) + b.extents.Z * MathF.Abs(p.Normal.Z);
        return Vector3.Dot(p.Normal, b.center) + p.D >= -r;
    }
}
