using System.Numerics;

namespace Rollway.Engine.Physics;

/// <summary>Friction and bounciness of a collider's surface.</summary>
public sealed class PhysicMaterial(string name = "material")
{
    public string name { get; set; } = name;
    public float dynamicFriction { get; set; } = 0.6f;
    public float staticFriction { get; set; } = 0.6f;
    public float bounciness { get; set; }
}

/// <summary>Base of every collider; the physics bridge gives it a body shape.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger records overlaps and never pushes anything.</summary>
    public virtual bool isTrigger { get; set; }

    /// <summary>The surface material, or none for the default surface.</summary>
    public virtual PhysicMaterial? sharedMaterial { get; set; }
}

/// <summary>One point of a contact: where, and the surface normal pointing towards the receiving body.</summary>
public readonly record struct ContactPoint(Vector3 point, Vector3 normal);

/// <summary>What a collision callback is told about the other side of a contact.</summary>
public sealed class Collision
{
    /// <summary>The other object.</summary>
    public GameObject gameObject { get; internal set; } = null!;

    /// <summary>The other object's collider that touched.</summary>
    public Collider collider { get; internal set; } = null!;

    /// <summary>Contact points of this step (position, normal).</summary>
    public List<ContactPoint> contacts { get; } = new(4);

    public Transform transform => gameObject.transform;
}
