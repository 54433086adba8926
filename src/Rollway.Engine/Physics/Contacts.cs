using System.Numerics;

namespace Rollway.Engine.Physics;

/// <summary>How the values of two touching materials are combined (the higher-ranked mode of the two wins).</summary>
public enum PhysicMaterialCombine
{
    Average = 0,
    Minimum = 1,
    Multiply = 2,
    Maximum = 3,
}

/// <summary>Friction and bounciness of a collider's surface. Changes reach contacts that already exist.</summary>
public sealed class PhysicMaterial(string name = "material")
{
    private float _dynamicFriction = 0.6f, _staticFriction = 0.6f, _bounciness;

    public string name { get; set; } = name;

    /// <summary>The friction the solver uses (it has a single coefficient).</summary>
    public float dynamicFriction
    {
        get => _dynamicFriction;
        set => _dynamicFriction = Sound(value, _dynamicFriction);
    }

    /// <summary>Kept for authored data; the solver works with <see cref="dynamicFriction"/> alone.</summary>
    public float staticFriction
    {
        get => _staticFriction;
        set => _staticFriction = Sound(value, _staticFriction);
    }

    /// <summary>0 (no bounce) to 1 (elastic).</summary>
    public float bounciness
    {
        get => _bounciness;
        set => _bounciness = Math.Clamp(Sound(value, _bounciness), 0f, 1f);
    }

    public PhysicMaterialCombine frictionCombine { get; set; } = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine bounceCombine { get; set; } = PhysicMaterialCombine.Average;

    private static float Sound(float v, float old) => float.IsFinite(v) && v >= 0 ? v : old;

    internal static float Combine(float a, PhysicMaterialCombine ma, float b, PhysicMaterialCombine mb) =>
        (PhysicMaterialCombine)Math.Max((int)ma, (int)mb) switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
}

/// <summary>One point of a contact: where, and the surface normal pointing towards the receiving body.</summary>
public readonly record struct ContactPoint(Vector3 point, Vector3 normal);

/// <summary>
/// What a collision callback is told about the other side of a contact. The physics reuses these objects: read
/// what you need during the callback and do not keep the reference.
/// </summary>
public sealed class Collision
{
    /// <summary>The other side's object: the object of its rigid body if it has one, else its collider's.</summary>
    public GameObject gameObject { get; internal set; } = null!;

    /// <summary>The other object's collider that touched.</summary>
    public Collider collider { get; internal set; } = null!;

    /// <summary>The other side's rigid body, or null for a static collider.</summary>
    public Rigidbody? rigidbody { get; internal set; }

    /// <summary>Contact points of this step (position, normal); empty on exit.</summary>
    public List<ContactPoint> contacts { get; } = new(16);

    public int contactCount => contacts.Count;

    public ContactPoint GetContact(int index) => contacts[index];

    public Transform transform => gameObject.transform;
}

/// <summary>The nearest solid surface a ray met.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    public readonly GameObject gameObject => collider.gameObject;
    public readonly Transform transform => collider.transform;
}

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons over one physics step: Δv = F / m · dt.</summary>
    Force = 0,
    /// <summary>Units/s² over one physics step, whatever the mass: Δv = a · dt.</summary>
    Acceleration = 5,
    /// <summary>An instant push: Δv = J / m.</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity, whatever the mass: Δv = v.</summary>
    VelocityChange = 2,
}
