using System.Numerics;
using Rollway.Engine.Physics;

namespace Rollway.Engine.Splines;

/// <summary>
/// Shared part of the extruder and the mesh tiler: generates track pieces along the spline on the same object.
/// Layout: spline object → first child "Generated" (the container) → pieces, each a <see cref="TrackPiece"/>
/// whose meshes are in the spline's frame (container and pieces sit at the identity).
/// </summary>
public abstract class TrackGenerator : Component
{
    public const string ContainerName = "Generated";

    /// <summary>Spacing along travel of the drawn mesh's rings where the track bends.</summary>
    public float sampleSpacing = 1f;

    /// <summary>Where the track runs straight its drawn rings may be up to this far apart (at most
    /// <see cref="sampleSpacing"/>, or less, keeps them evenly spaced).</summary>
    public float maxSampleSpacing = 4f;

    /// <summary>Spacing along travel of the collision mesh's rings (never below <see cref="TrackSweep.MinCollisionSpacing"/>).</summary>
    public float collisionSpacing = 1f;

    /// <summary>Long tracks are cut into pieces of about this length so the renderer can cull them; 0 for one piece.</summary>
    public float pieceLength = 40f;

    public TrackLook look = new();

    /// <summary>Surface material of the generated colliders; none for the default surface.</summary>
    public PhysicMaterial? physicMaterial;

    /// <summary>The spline on this object.</summary>
    public Spline spline => GetComponent<Spline>() ?? throw new InvalidOperationException($"{gameObject.name}: a track generator needs a Spline on the same object");

    /// <summary>The container of the generated pieces, made on first generation.</summary>
    public GameObject? generated { get; private set; }

    /// <summary>The spline version the pieces were built from, or −1.</summary>
    public int builtVersion { get; private set; } = -1;

    private readonly List<TrackPiece> _pieces = [];
    private (Mesh render, Mesh? collision)[] _meshes = [];

    public IReadOnlyList<TrackPiece> pieces => _pieces;

    /// <summary>The drawn and collision mesh of every piece, in order, as last generated or handed in.</summary>
    public IReadOnlyList<(Mesh render, Mesh? collision)> meshes => _meshes;

    /// <summary>
    /// Generates (or regenerates) every piece at once; in a headless scene the pieces get collision meshes only.
    /// </summary>
    public void CreateMeshes()
    {
        bool drawn = !scene.headless;
        var sp = spline;
        var made = new List<(Mesh, Mesh?)>();
        float length = sp.length;
        var profile = Profile();
        if (sp.curveCount > 0 && length > 0f && profile.Count < 2)
            Log.Error($"{gameObject.name}: the cross-section has {profile.Count} vertices; at least 2 are needed, so no track is made");
        else if (sp.curveCount > 0 && length > 0f)
        {
            int count = pieceLength > 0f ? Math.Max(1, (int)MathF.Round(length / pieceLength)) : 1;
            for (int p = 0; p < count; p++)
            {
                // The same expression on both sides of a cut, so neighbouring pieces share their boundary ring exactly.
                float from = p == 0 ? 0f : length * p / count;
                float to = p == count - 1 ? length : length * (p + 1) / count;
                TrackSweep.Build(sp, profile, from, to, sampleSpacing, collisionSpacing, look, FixedScale(), out var render, out var collision,
                    $"{gameObject.name} {p}", maxSampleSpacing, drawn);
                made.Add((render, collision));
            }
        }
        UseMeshes(made);
    }

    /// <summary>
    /// Makes the pieces from meshes generated before for the same spline and settings (another clone of the same
    /// level) instead of sweeping again. The meshes are shared, not copied: nothing may edit them afterwards.
    /// </summary>
    public void UseMeshes(IReadOnlyList<(Mesh render, Mesh? collision)> meshes)
    {
        var container = EnsureContainer();
        for (int i = container.transform.childCount - 1; i >= 0; i--)
            scene.DestroyImmediate(container.transform.GetChild(i).gameObject);
        _pieces.Clear();
        _meshes = [.. meshes];
        for (int p = 0; p < _meshes.Length; p++)
        {
            var go = scene.CreateObject($"{gameObject.name} {p}", container.transform);
            go.tag = gameObject.tag;
            var piece = go.AddComponent<TrackPiece>();
            piece.renderMesh = _meshes[p].render;
            piece.collisionMesh = _meshes[p].collision;
            piece.look = look;
            piece.physicMaterial = physicMaterial;
            _pieces.Add(piece);
        }
        builtVersion = spline.version;
    }

    /// <summary>The cross-section swept along the spline.</summary>
    protected abstract IReadOnlyList<ProfileVertex> Profile();

    /// <summary>A scale that replaces the nodes' scale, or none to use the nodes'.</summary>
    protected virtual Vector2? FixedScale() => null;

    private GameObject EnsureContainer()
    {
        if (generated != null && !generated.IsDestroyed) return generated;
        var existing = transform.Find(ContainerName);
        generated = existing != null ? existing.gameObject : scene.CreateObject(ContainerName, transform);
        generated.tag = gameObject.tag;
        generated.transform.SetAsFirstSibling();
        return generated;
    }
}

/// <summary>Sweeps an editable cross-section along the spline (slides and roads).</summary>
public sealed class Extruder : TrackGenerator
{
    /// <summary>The cross-section, in order; tools may rewrite it (for example with a tube).</summary>
    public List<ProfileVertex> shapeVertices = [];

    protected override IReadOnlyList<ProfileVertex> Profile() => shapeVertices;
}

/// <summary>Tiles a rail tube of <see cref="sides"/> sides along the spline.</summary>
public sealed class MeshTiler : TrackGenerator
{
    public MeshTiler()
    {
        sampleSpacing = 0.5f;
        look = new TrackLook { metal = true, edgeBand = 0f, stripeLength = 0f, color = new Color(0.72f, 0.74f, 0.78f, 1f) };
    }

    public int sides = 8;

    /// <summary>Tube radius at a thickness factor of 1.</summary>
    public float radius = 0.15f;

    /// <summary>x is the rail's thickness factor; y and z are kept for tools that set them.</summary>
    public Vector3 scale = Vector3.One;

    protected override IReadOnlyList<ProfileVertex> Profile() => TrackSweep.Tube(sides);

    protected override Vector2? FixedScale() => new Vector2(radius * 2f * scale.X);
}
