using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rollway.Engine.Physics;

/// <summary>
/// Puts its object under the physics: dynamic bodies move by forces, gravity and contacts and write their pose
/// to the transform after each step; kinematic bodies follow their transform and push dynamic ones. Colliders on
/// this object and on its children (down to the next rigid body) make up its shape. Bodies never sleep, unless one
/// is told to rest while still (<see cref="restWhenStill"/>).
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f, _drag, _angularDrag = 0.05f;
    private bool _isKinematic, _useGravity = true;
    private Vector3 _velocity, _angularVelocity; // kept while the body is not in the world

    internal PhysicsWorld? world;
    internal PhysicsBody? body;

    public float mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                Log.Error($"Rigidbody on '{gameObject.name}': refused mass {value}; it must be a positive number");
                return;
            }
            _mass = value;
            body?.ApplyMass();
        }
    }

    /// <summary>Linear drag in 1/s: the speed falls by the factor exp(−drag·t) without other forces.</summary>
    public float drag
    {
        get => _drag;
        set => _drag = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    /// <summary>Angular drag in 1/s, like <see cref="drag"/>.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set => _angularDrag = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    /// <summary>A kinematic body follows its transform; switching back to dynamic starts it from rest where it is.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            body?.ApplyMotionType();
        }
    }

    /// <summary>
    /// A body that has been still for <see cref="PhysicsBody.RestSeconds"/> stops being simulated: a kinematic one
    /// until its transform moves or it turns dynamic (a pile waiting to be blown apart then costs the physics
    /// nothing), a dynamic one until something moving touches it (the blown cubes once they have settled). While it
    /// rests, trigger volumes do not see it. Off by default.
    /// </summary>
    public bool restWhenStill
    {
        get => _restWhenStill;
        set
        {
            if (_restWhenStill == value) return;
            _restWhenStill = value;
            body?.ApplyRest();
        }
    }
    private bool _restWhenStill;

    public bool useGravity
    {
        get => _useGravity;
        set => _useGravity = value;
    }

    /// <summary>World velocity. A kinematic body reports how fast its transform moved it; setting it is ignored.</summary>
    public Vector3 velocity
    {
        get => body != null ? J.V(body.jb.Velocity) : _velocity;
        set
        {
            if (!Finite(value, "velocity")) return;
            if (body == null) _velocity = value;
            else if (!_isKinematic) body.jb.Velocity = J.V(value);
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => body != null ? J.V(body.jb.AngularVelocity) : _angularVelocity;
        set
        {
            if (!Finite(value, "angular velocity")) return;
            if (body == null) _angularVelocity = value;
            else if (!_isKinematic) body.jb.AngularVelocity = J.V(value);
        }
    }

    /// <summary>The body's world position (its object's); setting it moves both at once.</summary>
    public Vector3 position
    {
        get => body != null ? J.V(body.jb.Position) : transform.position;
        set
        {
            if (!Finite(value, "position")) return;
            transform.position = value;
            body?.TeleportToTransform();
        }
    }

    public Quaternion rotation
    {
        get => body != null ? J.Q(body.jb.Orientation) : transform.rotation;
        set
        {
            if (!Mathx.IsFinite(value))
            {
                Log.Error($"Rigidbody on '{gameObject.name}': refused a non-finite rotation {value}");
                return;
            }
            transform.rotation = value;
            body?.TeleportToTransform();
        }
    }

    /// <summary>Moves the body: a kinematic one glides there over the next step (pushing what is in the way), a dynamic one is placed.</summary>
    public void MovePosition(Vector3 target)
    {
        if (!Finite(target, "position")) return;
        transform.position = target;
        if (!_isKinematic) body?.TeleportToTransform();
    }

    public void MoveRotation(Quaternion target)
    {
        if (!Mathx.IsFinite(target))
        {
            Log.Error($"Rigidbody on '{gameObject.name}': refused a non-finite rotation {target}");
            return;
        }
        transform.rotation = target;
        if (!_isKinematic) body?.TeleportToTransform();
    }

    /// <summary>
    /// Adds a force. Every mode takes effect in the coming physics step (the velocity reported right after already
    /// includes it): Force and Acceleration act over one step, Impulse and VelocityChange at once. Kinematic bodies
    /// ignore forces.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force, "force")) return;
        var dv = VelocityChangeOf(force, mode);
        if (body == null)
        {
            if (!_isKinematic) _velocity += dv;
            return;
        }
        if (_isKinematic) return;
        var v = body.jb.Velocity;
        body.jb.Velocity = new JVector(v.X + dv.X, v.Y + dv.Y, v.Z + dv.Z);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Adds a torque (world axes), in the same four modes as <see cref="AddForce(Vector3, ForceMode)"/>.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(torque, "torque") || body == null || _isKinematic) return;
        float dt = scene.Time.fixedDeltaTime;
        Vector3 dw;
        if (mode is ForceMode.Acceleration or ForceMode.VelocityChange)
        {
            dw = mode == ForceMode.Acceleration ? torque * dt : torque;
        }
        else
        {
            var t = J.V(mode == ForceMode.Force ? torque * dt : torque);
            dw = J.V(JVector.Transform(t, body.jb.Data.InverseInertiaWorld));
        }
        var w = body.jb.AngularVelocity;
        body.jb.AngularVelocity = new JVector(w.X + dw.X, w.Y + dw.Y, w.Z + dw.Z);
    }

    /// <summary>
    /// A blast from <paramref name="explosionPosition"/>: a push away from the centre, of
    /// <paramref name="explosionForce"/> × (1 − distance / radius), nothing at or beyond the radius (a radius of 0
    /// reaches any distance at full strength). <paramref name="upwardsModifier"/> lowers the apparent centre, which
    /// tilts the push upwards.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !float.IsFinite(explosionRadius) || !float.IsFinite(upwardsModifier) ||
            !Finite(explosionPosition, "explosion centre"))
        {
            Log.Error($"Rigidbody on '{gameObject.name}': refused an explosion with a non-finite strength or radius");
            return;
        }
        var centre = explosionPosition - Mathx.Up * upwardsModifier;
        var away = position - centre;
        float d = away.Length();
        float falloff = 1f;
        if (explosionRadius > 0)
        {
            if (d >= explosionRadius) return;
            falloff = 1f - d / explosionRadius;
        }
        var dir = d > 1e-6f ? away / d : Mathx.Up;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    internal Vector3 VelocityChangeOf(Vector3 f, ForceMode mode)
    {
        float dt = gameObject.scene.Time.fixedDeltaTime;
        return mode switch
        {
            ForceMode.Force => f * (dt / _mass),
            ForceMode.Acceleration => f * dt,
            ForceMode.Impulse => f / _mass,
            _ => f,
        };
    }

    internal (Vector3 v, Vector3 w) TakeStoredVelocity()
    {
        var r = (_velocity, _angularVelocity);
        _velocity = _angularVelocity = Vector3.Zero;
        return r;
    }

    internal void StoreVelocity(Vector3 v, Vector3 w)
    {
        _velocity = v;
        _angularVelocity = w;
    }

    private bool Finite(Vector3 v, string what)
    {
        if (Mathx.IsFinite(v)) return true;
        Log.Error($"Rigidbody on '{gameObject.name}': refused a non-finite {what} {v}");
        return false;
    }

    protected override void OnEnable() => PhysicsWorld.Get(scene).Attach(this);

    protected override void OnDisable() => world?.Detach(this);
}
