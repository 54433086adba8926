using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rollway.Engine.Physics;

/// <summary>One Jitter body and the engine objects it stands for: a rigid body, or one static collider.</summary>
internal sealed class PhysicsBody
{
    public readonly PhysicsWorld world;
    public readonly int id;
    public readonly RigidBody jb;
    public readonly Rigidbody? rb;
    public readonly GameObject owner;
    public readonly List<Collider> colliders = new(1);

    /// <summary>The track triangles around this body's ball, when it is one.</summary>
    public TrackNeighbourhood? around;
    public BoxNeighbourhood? boxAround; // the static shapes around a loose box

    /// <summary>The transform pose last taken or given; a difference means code moved the object.</summary>
    public Vector3 lastPos;
    public Quaternion lastRot;

    // The state before the step, restored when the step produces something that is not a number.
    public JVector soundPos, soundVel, soundAng;
    public JQuaternion soundRot;

    private float _linDamp = -1, _angDamp = -1;
    private float _dampDrag = float.NaN, _dampAngularDrag = float.NaN, _dampDt = float.NaN;

    public PhysicsBody(PhysicsWorld world, int id, RigidBody jb, Rigidbody? rb, GameObject owner)
    {
        this.world = world;
        this.id = id;
        this.jb = jb;
        this.rb = rb;
        this.owner = owner;
    }

    /// <summary>How long a kinematic body that may rest must stay still before it does.</summary>
    public const float RestSeconds = 0.5f;

    /// <summary>Moving bodies never sleep, but a still one may when its rigid body allows it.</summary>
    public void ApplyRest()
    {
        if (rb == null) return;
        jb.DeactivationTime = rb.restWhenStill ? TimeSpan.FromSeconds(RestSeconds) : TimeSpan.MaxValue;
        if (!jb.IsActive && !rb.restWhenStill) jb.SetActivationState(true);
    }

    public bool IsDynamic => rb != null && !rb.isKinematic;
    public bool IsKinematic => rb != null && rb.isKinematic;

    public void ApplyMass()
    {
        if (rb == null) return;
        jb.SetMassInertia(rb.mass);
    }

    public void ApplyMotionType()
    {
        if (rb == null) return;
        // A kinematic body follows its transform, so both ways start from the transform's pose, at rest.
        TeleportToTransform();
        jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        if (!rb.isKinematic) ApplyMass();
        ApplyRest();
        jb.SetActivationState(true); // or the switch waits a step
    }

    public void TeleportToTransform()
    {
        var t = owner.transform;
        lastPos = t.position;
        lastRot = t.rotation;
        jb.Position = J.V(lastPos);
        jb.Orientation = J.Q(lastRot);
    }

    public void ApplyDamping(float dt)
    {
        if (rb == null) return;
        // Every step for every moving body: the same drags and step give the same damping, without two exponentials.
        if (rb.drag == _dampDrag && rb.angularDrag == _dampAngularDrag && dt == _dampDt) return;
        (_dampDrag, _dampAngularDrag, _dampDt) = (rb.drag, rb.angularDrag, dt);
        float lin = 1f - MathF.Exp(-rb.drag * dt), ang = 1f - MathF.Exp(-rb.angularDrag * dt);
        if (lin == _linDamp && ang == _angDamp) return;
        _linDamp = lin;
        _angDamp = ang;
        jb.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    /// <summary>The collider owning the shape with one of these ids (a body never holds both shapes of a pair).</summary>
    public Collider? ColliderOf(ulong shapeA, ulong shapeB)
    {
        if (colliders.Count == 1) return colliders[0];
        for (int i = 0; i < colliders.Count; i++)
        {
            var shapes = colliders[i].shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                var sid = shapes[k].ShapeId;
                if (sid == shapeA || sid == shapeB) return colliders[i];
            }
        }
        return colliders.Count > 0 ? colliders[0] : null;
    }

    // Both run for every mover in every step: straight from the body data, not through four property calls.
    public void SaveSound()
    {
        ref var d = ref jb.Data;
        soundPos = d.Position;
        soundRot = d.Orientation;
        soundVel = d.Velocity;
        soundAng = d.AngularVelocity;
    }

    public bool IsSound()
    {
        ref var d = ref jb.Data;
        var p = d.Position;
        var q = d.Orientation;
        var v = d.Velocity;
        var w = d.AngularVelocity;
        return float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(q.X + q.Y + q.Z + q.W) &&
               float.IsFinite(v.X + v.Y + v.Z) && float.IsFinite(w.X + w.Y + w.Z);
    }

    public void RestoreSound()
    {
        jb.Position = soundPos;
        jb.Orientation = soundRot;
        jb.Velocity = soundVel;
        jb.AngularVelocity = soundAng;
    }
}
