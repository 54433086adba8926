using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;

namespace Rollway.Engine.Splines;

/// <summary>
/// One generated piece of track: the smooth mesh that is drawn and the coarse mesh the physics collides with,
/// both in this object's frame. While enabled it keeps a <see cref="MeshRenderer"/> on its object drawing
/// <see cref="renderMesh"/> (while <see cref="drawn"/>) and a static <see cref="MeshCollider"/> of
/// <see cref="collisionMesh"/> with <see cref="physicMaterial"/> (while <see cref="collides"/>, from the scene's
/// next frame on); the two are made on first need and switched off, not destroyed, when a piece stops drawing or
/// colliding.
/// </summary>
public sealed class TrackPiece : Component
{
    private Mesh _renderMesh = new("track");
    private Mesh? _collisionMesh;
    private TrackLook _look = new();
    private PhysicMaterial? _physicMaterial;
    private bool _drawn = true, _collides = true, _receiveShadows = true, _holdCollider;
    private MeshFilter? _filter;
    private MeshRenderer? _renderer;
    private MeshCollider? _collider;

    public Mesh renderMesh
    {
        get => _renderMesh;
        set { _renderMesh = value ?? new Mesh("track"); Sync(); }
    }

    /// <summary>Coarse, welded, wound towards the riding side; none for decoration that nothing touches.</summary>
    public Mesh? collisionMesh
    {
        get => _collisionMesh;
        set { _collisionMesh = value; Sync(); }
    }

    /// <summary>How the drawn mesh is shaded; its colours are baked into the mesh, the rest goes to the material.</summary>
    public TrackLook look
    {
        get => _look;
        set { _look = value ?? new TrackLook(); Sync(); }
    }

    /// <summary>Surface material of the collider; none for the default surface.</summary>
    public PhysicMaterial? physicMaterial
    {
        get => _physicMaterial;
        set { _physicMaterial = value; Sync(); }
    }

    public bool drawn
    {
        get => _drawn;
        set { _drawn = value; Sync(); }
    }

    public bool collides
    {
        get => _collides;
        set { _collides = value; Sync(); }
    }

    /// <summary>
    /// While set, the collider is not built yet: a piece about to be merged (with nothing rolling on it before) would
    /// only build its collider to tear it down again.
    /// </summary>
    public bool holdCollider
    {
        get => _holdCollider;
        set { _holdCollider = value; Sync(); }
    }

    /// <summary>Kept for the combiner's grouping; balls cast the only shadows the renderer draws.</summary>
    public bool castShadows = true;

    public bool receiveShadows
    {
        get => _receiveShadows;
        set { _receiveShadows = value; Sync(); }
    }

    /// <summary>The renderer drawing this piece, once it has been drawn.</summary>
    public MeshRenderer? meshRenderer => _renderer;

    /// <summary>The collider of this piece, once it has collided.</summary>
    public MeshCollider? meshCollider => _collider;

    protected override void OnEnable() => Sync();

    // The collider waits for the first frame: a level merged as soon as it is built (or a piece merged in the
    // frame it was made) never pays for building, then tearing down, the colliders of its parts.
    protected override void Start() => Sync();

    protected override void OnDisable()
    {
        if (Alive(_renderer)) _renderer!.enabled = false;
        if (Alive(_collider)) _collider!.enabled = false;
    }

    private void Sync()
    {
        if (!isActiveAndEnabled) return;
        bool draw = _drawn && _renderMesh.triangleCount > 0;
        if (draw || Alive(_renderer))
        {
            if (!Alive(_filter)) _filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
            _filter!.mesh = _renderMesh;
            if (!Alive(_renderer)) _renderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
            Shade(_renderer!.material, _look, _receiveShadows);
            _renderer.enabled = draw;
        }
        bool collide = _collides && _collisionMesh != null && !_holdCollider;
        if (started && (collide || Alive(_collider)))
        {
            if (!Alive(_collider)) _collider = gameObject.AddComponent<MeshCollider>();
            var c = _collider!;
            if (c.sharedMaterial != _physicMaterial) c.sharedMaterial = _physicMaterial;
            // Turned off first, so a new mesh is built once, when the collider comes back on.
            if (c.sharedMesh != _collisionMesh)
            {
                c.enabled = false;
                c.sharedMesh = _collisionMesh;
            }
            c.enabled = collide;
        }
    }

    /// <summary>The material a track look is drawn with: white (the colours are in the vertices), metal shines.</summary>
    public static void Shade(Material m, TrackLook look, bool receiveShadows = true)
    {
        m.name = look.metal ? "metal track" : "track";
        m.color = Color.white;
        m.doubleSided = look.twoSided;
        m.receiveShadows = receiveShadows;
        m.specular = look.metal ? 0.9f : 0.2f;
        m.shininess = look.metal ? 64f : 20f;
    }
}
