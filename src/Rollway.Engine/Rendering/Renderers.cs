using System.Numerics;

namespace Rollway.Engine.Rendering;

/// <summary>Holds the mesh that the renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? mesh;

    /// <summary>
    /// A lighter mesh of the same shape, drawn instead of <see cref="mesh"/> when the object is farther than
    /// <see cref="farDistance"/> from the camera, where the difference is under a pixel.
    /// </summary>
    public Mesh? farMesh;

    public float farDistance = float.PositiveInfinity;

    /// <summary>A mesh between the two, drawn from <see cref="midDistance"/> out to <see cref="farDistance"/>.</summary>
    public Mesh? midMesh;

    public float midDistance = float.PositiveInfinity;

    /// <summary>The mesh to draw for a camera at <paramref name="eye"/>.</summary>
    public Mesh? MeshSeenFrom(Vector3 eye)
    {
        if (farMesh == null && midMesh == null) return mesh;
        float d2 = Vector3.DistanceSquared(transform.position, eye);
        if (farMesh != null && d2 > farDistance * farDistance) return farMesh;
        return midMesh != null && d2 > midDistance * midDistance ? midMesh : mesh;
    }

    /// <summary>The same mesh under the name the level tools use for a mesh shared by clones.</summary>
    public Mesh? sharedMesh { get => mesh; set => mesh = value; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with a material.</summary>
public sealed class MeshRenderer : Component
{
    private MeshFilter? _filter;

    public Material material = new();

    /// <summary>The same material object, under the name used where clones share it.</summary>
    public Material sharedMaterial { get => material; set => material = value; }

    public MeshFilter? filter => _filter != null && !_filter.IsDestroyed ? _filter : _filter = GetComponent<MeshFilter>();

    protected override void OnEnable() => RenderRegistry.Of(scene).meshRenderers.Add(this);
    protected override void OnDisable() => RenderRegistry.Of(scene).meshRenderers.Remove(this);

    /// <summary>The mesh's bounds in world space (a box around the transformed local box).</summary>
    public Bounds bounds
    {
        get
        {
            var mesh = filter?.mesh;
            if (mesh == null) return new Bounds(transform.position, Vector3.Zero);
            return TransformBounds(mesh.bounds, transform.localToWorldMatrix);
        }
    }

    public static Bounds TransformBounds(in Bounds b, in Matrix4x4 m)
    {
        var c = Vector3.Transform(b.center, m);
        var e = b.extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2);
    }
}

/// <summary>
/// A soft round shadow on the ground below the object, so heights can be read. The ground comes from the
/// scene's <see cref="RenderSettings.groundQuery"/> (the physics ray cast) or, without one, from
/// <see cref="groundHeight"/>.
/// </summary>
public sealed class BlobShadow : Component
{
    public float radius = 0.6f;
    public float opacity = 0.45f;

    /// <summary>How far down the ground is looked for; the shadow fades out towards it.</summary>
    public float maxDistance = 12f;

    /// <summary>The ground's height when the scene has no ground query.</summary>
    public float groundHeight;

    /// <summary>This shadow's own ground query, before the scene's.</summary>
    public GroundQuery? groundQuery;

    /// <summary>Where the shadow lies this frame and how dark it is (0 = not shown).</summary>
    public Vector3 groundPoint { get; private set; }
    public float strength { get; private set; }

    protected override void OnEnable() => RenderRegistry.Of(scene).shadows.Add(this);
    protected override void OnDisable() => RenderRegistry.Of(scene).shadows.Remove(this);

    /// <summary>Finds the ground below the object (the renderer calls this once per frame).</summary>
    public void Refresh()
    {
        var p = transform.position;
        var q = groundQuery ?? RenderSettings.Of(scene).groundQuery;
        float? h = q != null ? q(p, maxDistance) : groundHeight <= p.Y ? groundHeight : null;
        if (h == null || p.Y - h.Value > maxDistance)
        {
            strength = 0;
            return;
        }
        float d = MathF.Max(0, p.Y - h.Value);
        groundPoint = new Vector3(p.X, h.Value, p.Z);
        strength = opacity * (1 - d / maxDistance);
    }

    /// <summary>The radius on the ground: a little wider and softer the higher the object.</summary>
    public float groundRadius => radius * (1 + 0.35f * MathF.Max(0, transform.position.Y - groundPoint.Y) / MathF.Max(0.01f, maxDistance) * 4);
}
