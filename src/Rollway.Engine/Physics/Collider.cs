using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rollway.Engine.Physics;

/// <summary>
/// Base of every collider. While enabled it gives its shape to the nearest enabled <see cref="Rigidbody"/> on its
/// object or above it, or, without one, to a static body of its own that follows its transform.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private PhysicMaterial? _material;

    internal PhysicsWorld? world;
    internal PhysicsBody? body;
    internal readonly List<RigidBodyShape> shapes = new(1);
    internal int id;

    // The shapes last made, kept while the collider is off: one switched on and off again and again (a bounce zone
    // live on every other leg of its column) takes them back instead of making new ones.
    internal readonly List<RigidBodyShape> madeShapes = new(1);
    internal int shapeVersion, madeVersion = -1;
    internal Vector3 madeOffset, madeScale;
    internal Quaternion madeRotation;

    /// <summary>A trigger records overlaps and never pushes anything.</summary>
    public virtual bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Rebuild();
        }
    }

    /// <summary>The surface material, or none for the world's default surface. Reaches existing contacts.</summary>
    public virtual PhysicMaterial? sharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            if (body != null) world!.MaterialChanged(body);
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => body?.rb;

    /// <summary>Static triangle meshes never join a rigid body.</summary>
    internal virtual bool StaticOnly => false;

    protected override void OnEnable() => PhysicsWorld.Get(scene).Attach(this);

    protected override void OnDisable() => world?.Detach(this);

    /// <summary>Builds the shapes anew after a change of size or kind.</summary>
    protected void Rebuild()
    {
        shapeVersion++;
        if (body == null || world == null) return;
        var w = world;
        w.Detach(this);
        if (isActiveAndEnabled) w.Attach(this);
    }

    /// <summary>
    /// Creates the Jitter shapes for this collider, placed in the body's frame: <paramref name="offset"/> and
    /// <paramref name="rotation"/> are this collider's origin and orientation there, <paramref name="scale"/> the
    /// world scale of its object (signed: a mirrored mesh turns its faces round).
    /// </summary>
    internal abstract void CreateShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into);

    internal static RigidBodyShape Place(RigidBodyShape inner, Vector3 translation, Quaternion rotation)
    {
        bool moved = translation.LengthSquared() > 1e-14f;
        bool turned = MathF.Abs(MathF.Abs(rotation.W) - 1f) > 1e-7f;
        if (!moved && !turned) return inner;
        if (!turned) return new TransformedShape(inner, J.V(translation));
        return new TransformedShape(inner, J.V(translation), JMatrix.CreateFromQuaternion(J.Q(rotation)));
    }

    internal float Friction(PhysicMaterial fallback) => (_material ?? fallback).dynamicFriction;
    internal float Bounce(PhysicMaterial fallback) => (_material ?? fallback).bounciness;
    internal PhysicMaterial MaterialOr(PhysicMaterial fallback) => _material ?? fallback;

    protected static float Positive(float v, string what, Component owner)
    {
        if (float.IsFinite(v) && v > 0) return v;
        Log.Error($"{owner.GetType().Name} on '{owner.gameObject.name}': {what} {v} is not a positive number; using 0.001");
        return 0.001f;
    }
}

/// <summary>A sphere of <see cref="radius"/> around <see cref="center"/> (local), scaled by the largest world scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private Vector3 _center;

    public float radius
    {
        get => _radius;
        set { _radius = value; Rebuild(); }
    }

    public Vector3 center
    {
        get => _center;
        set { _center = value; Rebuild(); }
    }

    internal override void CreateShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        scale = Vector3.Abs(scale);
        float s = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        float r = Positive(_radius * s, "radius", this);
        var at = offset + Vector3.Transform(_center * scale, rotation);
        into.Add(Place(new SphereShape(r), at, Quaternion.Identity));
    }
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, in the object's local axes and scale.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    private Vector3 _center;

    public Vector3 size
    {
        get => _size;
        set { _size = value; Rebuild(); }
    }

    public Vector3 center
    {
        get => _center;
        set { _center = value; Rebuild(); }
    }

    internal override void CreateShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        scale = Vector3.Abs(scale);
        var s = _size * scale;
        var box = new BoxShape(Positive(s.X, "size.x", this), Positive(s.Y, "size.y", this), Positive(s.Z, "size.z", this));
        var at = offset + Vector3.Transform(_center * scale, rotation);
        into.Add(Place(box, at, rotation));
    }
}

/// <summary>An upright cylinder (along local y) of <see cref="radius"/> and <see cref="height"/> around <see cref="center"/>.</summary>
public sealed class CylinderCollider : Collider
{
    private float _radius = 0.5f, _height = 1f;
    private Vector3 _center;

    public float radius
    {
        get => _radius;
        set { _radius = value; Rebuild(); }
    }

    public float height
    {
        get => _height;
        set { _height = value; Rebuild(); }
    }

    public Vector3 center
    {
        get => _center;
        set { _center = value; Rebuild(); }
    }

    internal override void CreateShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        scale = Vector3.Abs(scale);
        float r = Positive(_radius * MathF.Max(scale.X, scale.Z), "radius", this);
        float h = Positive(_height * scale.Y, "height", this);
        var at = offset + Vector3.Transform(_center * scale, rotation);
        into.Add(Place(new CylinderShape(h, r), at, rotation));
    }
}
