using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rollway.Engine.Physics;

/// <summary>
/// The scene's physics, stepped in every fixed step: bodies follow code that moved their transforms, Jitter steps
/// (deterministic solver), dynamic bodies write their pose back, then trigger and collision callbacks (enter, stay,
/// exit) go to the components of both sides in a stable order, triggers first, each ordered by creation of the
/// colliders and bodies involved. Callbacks reach the collider's object and, when the collider belongs to a rigid
/// body on an ancestor, the rigid body's object as well.
/// </summary>
public sealed class PhysicsWorld : IFixedStepSystem, IDisposable
{
    /// <summary>Contact points reported per body pair and step, at most.</summary>
    private const int MaxPointsPerPair = 16;

    /// <summary>A kinematic body that would have to move further than this in one step jumps instead of sweeping.</summary>
    private const float KinematicJump = 5f;

    private readonly World _jw = new();
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<PhysicsBody> _movers = new();
    private readonly Dictionary<int, Collider> _colliders = new();
    private int _nextBodyId = 1, _nextColliderId = 1;
    private bool _disposed;

    // Collision bookkeeping: one pair per two bodies in contact, keyed by their ids (lower first).
    // Sized up front for a heap of bodies blown apart at once, so the bookkeeping does not grow mid-race.
    private const int PairRoom = 256, ArbiterRoom = 1024;
    private const int BallRoom = 16, LooseBoxRoom = 48;
    private readonly Dictionary<long, ContactPair> _pairs = new(PairRoom);
    private readonly List<ContactPair> _activePairs = new(PairRoom);
    private readonly Stack<ContactPair> _pairPool = new(PairRoom);
    private readonly List<ContactPair> _retired = new(PairRoom);
    private readonly List<ArbiterRef> _arbiters = new(ArbiterRoom);
    private int _stamp;

    // Trigger bookkeeping: overlapping collider pairs, keyed by collider ids (lower first), kept sorted.
    private readonly object _triggerGate = new();
    private readonly List<long> _triggerHits = new(PairRoom);
    private List<long> _overlaps = new(PairRoom), _nextOverlaps = new(PairRoom);

    private readonly List<Event> _events = new(ArbiterRoom);
    private readonly List<Component> _receivers = new();
    private readonly Collision _collision = new();
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private GameObject? _rayIgnore;

    private PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        _jw.SolveMode = SolveMode.Deterministic;
        // Static bodies must sleep (a track of many triangles would otherwise refresh every bounding box each
        // step); moving bodies never do: their deactivation time is endless.
        _jw.AllowDeactivation = true;
        // Jitter adds gravity a step late (and drops it in the step after a motion-type switch): the bridge adds it
        // itself, in the step it belongs to.
        _jw.Gravity = JVector.Zero;
        _jw.CcdVelocityThreshold = DefaultCcdSpeed;
        long warm = System.Diagnostics.Stopwatch.GetTimestamp();
        JitterWarmUp.Run(_jw);
        Interlocked.Add(ref _warmUpTicks, System.Diagnostics.Stopwatch.GetTimestamp() - warm);
        for (int i = 0; i < PairRoom; i++) _pairPool.Push(new ContactPair());
        // The shapes kept around each ball and loose box, made now for as many as a race has at once (the field,
        // a burst money pack and the finish pile): the first burst of a session then makes none.
        for (int i = 0; i < BallRoom; i++) _arounds.Push(new TrackNeighbourhood());
        for (int i = 0; i < LooseBoxRoom; i++) _boxArounds.Push(new BoxNeighbourhood());
        _jw.NarrowPhaseFilter = new ContactFilter(this);
        _track = new BallTrackContacts(_jw);
        _boxes = new BoxStaticContacts(_jw);
        _jw.DynamicTree.Filter = _track.TrackPair;
        // Jitter reinserts one leaf a step to keep its tree in shape, cycling through every leaf; nearly all of them
        // are a level's static triangles, inserted balanced once, and only the movers' reinsertions change the tree.
        _jw.DynamicTree.EnableAutomaticOptimization = false;
        _jw.BroadPhaseFilter = _track;
        _rayPre = RayPre;
    }

    ~PhysicsWorld()
    {
        // Jitter keeps its body data in unmanaged memory; a scene dropped without disposing must not leak it.
        try { _jw.Dispose(); } catch { /* nothing sensible to do while finalising */ }
    }

    private static long _warmUpTicks;

    /// <summary>Stopwatch ticks this process has spent filling new worlds' pools (the start-up bench reports it).</summary>
    public static long warmUpTicks => Interlocked.Read(ref _warmUpTicks);

    /// <summary>
    /// Runs the pool warm-up once in a throwaway world, on whatever thread calls it: in a fresh process most of a
    /// world's warm-up is compiling the physics code, which is the process's own once done, so a start can have
    /// this done beside its other work and its game world then warms up in a fraction of the time.
    /// </summary>
    public static void PrimeCode()
    {
        using var world = new World();
        world.SolveMode = SolveMode.Deterministic;
        world.AllowDeactivation = true;
        world.Gravity = JVector.Zero;
        world.CcdVelocityThreshold = DefaultCcdSpeed;
        JitterWarmUp.Run(world);
    }

    /// <summary>The scene's physics world, created and registered on first use.</summary>
    public static PhysicsWorld Get(Scene scene)
    {
        var w = scene.GetSystem<PhysicsWorld>();
        if (w != null) return w;
        w = new PhysicsWorld(scene);
        scene.AddSystem(w);
        return w;
    }

    /// <summary>The speed (units/s) from which a body is swept continuously so it cannot pass through thin walls.</summary>
    public const float DefaultCcdSpeed = 15f;

    public Scene scene { get; }

    private readonly BallTrackContacts _track;
    private readonly BoxStaticContacts _boxes;
    private readonly Stack<BoxNeighbourhood> _boxArounds = new();
    private readonly TrackNeighbourhood _scratchAround = new();
    private readonly Stack<TrackNeighbourhood> _arounds = new(); // kept from balls gone, for the next ones

    public Vector3 gravity
    {
        get => _gravity;
        set { if (Mathx.IsFinite(value)) _gravity = value; }
    }
    private Vector3 _gravity = new(0f, -9.81f, 0f);

    /// <summary>Identical results run to run (and threaded or not); on by default.</summary>
    public bool deterministic
    {
        get => _jw.SolveMode == SolveMode.Deterministic;
        set => _jw.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Steps Jitter on its worker threads. Off by default: with a few bodies one thread is cheaper.</summary>
    public bool multiThreaded { get; set; }

    /// <summary>Bodies at or above this speed are swept continuously.</summary>
    public float ccdSpeed
    {
        get => _ccdSpeed;
        set
        {
            if (!float.IsFinite(value) || value < 0) return;
            _ccdSpeed = value;
            _jw.CcdVelocityThreshold = value;
        }
    }
    private float _ccdSpeed = DefaultCcdSpeed;

    /// <summary>The surface of colliders without a material.</summary>
    public PhysicMaterial defaultMaterial { get; } = new("default");

    public int bodyCount => _bodies.Count;

    /// <summary>Body pairs now in contact (bookkeeping, for checks).</summary>
    public int contactPairCount => _pairs.Count;

    /// <summary>Candidate shape pairs the broad phase keeps (and walks every step).</summary>
    internal int candidatePairCount => _jw.DynamicTree.HashSetInfo.Count;

    /// <summary>The broad-phase tree, for tests that check its shape.</summary>
    internal Jitter2.Collision.DynamicTree broadPhase => _jw.DynamicTree;

    /// <summary>Slots of the candidate pair table, all of which the broad phase walks every step.</summary>
    internal int candidatePairSlots => _jw.DynamicTree.HashSetInfo.TotalSize;

    /// <summary>Collider pairs now overlapping a trigger (bookkeeping, for checks).</summary>
    public int triggerOverlapCount => _overlaps.Count;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        scene.RemoveSystem(this);
        _jw.Dispose();
        GC.SuppressFinalize(this);
    }

    // ---- bodies ---------------------------------------------------------------------------------------------

    internal void Attach(Collider c)
    {
        if (_disposed || c.body != null || !c.isActiveAndEnabled) return;
        c.world = this;
        if (c.id == 0) c.id = _nextColliderId++;
        _colliders[c.id] = c;
        PhysicsBody? target = null;
        if (!c.StaticOnly)
        {
            var rb = FindRigidbody(c);
            if (rb != null) target = rb.body;
        }
        target ??= CreateBody(c.gameObject, null);
        AddShapes(target, c);
    }

    internal void Detach(Collider c)
    {
        var body = c.body;
        if (body == null) return;
        if (_disposed)
        {
            c.shapes.Clear();
            c.body = null;
            return;
        }
        PurgeCollider(c);
        if (body.rb == null)
        {
            RemoveBody(body);
            c.madeVersion = -1; // its shapes went with the body: the next attach makes new ones
        }
        else
        {
            foreach (var s in c.shapes) body.jb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            body.colliders.Remove(c);
            PurgeBody(body); // the pair may have been seen through this collider
            body.ApplyMass();
        }
        c.shapes.Clear();
        c.body = null;
        _colliders.Remove(c.id);
    }

    internal void Attach(Rigidbody rb)
    {
        if (_disposed || rb.body != null || !rb.isActiveAndEnabled) return;
        rb.world = this;
        var body = CreateBody(rb.gameObject, rb);
        rb.body = body;
        var (v, w) = rb.TakeStoredVelocity();
        if (!rb.isKinematic)
        {
            body.jb.Velocity = J.V(v);
            body.jb.AngularVelocity = J.V(w);
        }
        var found = rb.gameObject.GetComponentsInChildren<Collider>();
        foreach (var c in found)
        {
            if (c.body == null || c.StaticOnly || FindRigidbody(c) != rb) continue;
            Detach(c);
            Attach(c);
        }
        body.ApplyMass();
    }

    internal void Detach(Rigidbody rb)
    {
        var body = rb.body;
        if (body == null) return;
        if (_disposed)
        {
            foreach (var c in body.colliders) { c.shapes.Clear(); c.body = null; }
            rb.body = null;
            return;
        }
        rb.StoreVelocity(J.V(body.jb.Velocity), J.V(body.jb.AngularVelocity));
        var cols = body.colliders.ToArray();
        foreach (var c in cols)
        {
            PurgeCollider(c);
            c.shapes.Clear();
            c.madeVersion = -1;
            c.body = null;
            _colliders.Remove(c.id);
        }
        body.colliders.Clear();
        RemoveBody(body);
        rb.body = null;
        // Colliders that stay live become static, or join a rigid body further up.
        var go = rb.gameObject;
        if (!go.activeInHierarchy || go.IsDestroyed) return;
        foreach (var c in cols)
            if (!c.IsDestroyed && c.isActiveAndEnabled && c.gameObject.activeInHierarchy) Attach(c);
    }

    private static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.body != null) return rb;
        }
        return null;
    }

    private PhysicsBody CreateBody(GameObject owner, Rigidbody? rb)
    {
        var jb = _jw.CreateRigidBody();
        var body = new PhysicsBody(this, _nextBodyId++, jb, rb, owner);
        jb.Tag = body;
        jb.DeactivationTime = TimeSpan.MaxValue;
        body.ApplyRest();
        body.TeleportToTransform();
        if (rb == null)
        {
            jb.MotionType = MotionType.Static;
        }
        else
        {
            jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            jb.AffectedByGravity = false;
            body.ApplyDamping(scene.Time.fixedDeltaTime);
            BodyRoom.Reserve(jb, BodyRoom.MoverContacts, BodyRoom.MoverConnections, BodyRoom.IslandBodies);
            _movers.Add(body);
        }
        _bodies.Add(body);
        return body;
    }

    private void RemoveBody(PhysicsBody body)
    {
        if (body.around != null)
        {
            body.around.Release();
            _arounds.Push(body.around);
            body.around = null;
        }
        if (body.boxAround != null)
        {
            body.boxAround.Release();
            _boxArounds.Push(body.boxAround);
            body.boxAround = null;
        }
        if (body.rb == null)
        {
            StaticChanged();
            TreeRemoval.Detach(_jw.DynamicTree, body.jb);
        }
        PurgeBody(body);
        _jw.Remove(body.jb);
        _bodies.Remove(body);
        if (body.rb != null) _movers.Remove(body);
    }

    private void AddShapes(PhysicsBody body, Collider c)
    {
        var bt = body.owner.transform;
        var ct = c.transform;
        var inv = Quaternion.Inverse(bt.rotation);
        var offset = body.owner == c.gameObject ? Vector3.Zero : Vector3.Transform(ct.position - bt.position, inv);
        var rot = body.owner == c.gameObject ? Quaternion.Identity : Quaternion.Normalize(inv * ct.rotation);
        c.shapes.Clear();
        var scale = ct.lossyScale;
        if (c.madeVersion == c.shapeVersion && c.madeOffset == offset && c.madeRotation == rot && c.madeScale == scale)
            c.shapes.AddRange(c.madeShapes);
        else
        {
            c.CreateShapes(offset, rot, scale, c.shapes);
            c.madeShapes.Clear();
            c.madeShapes.AddRange(c.shapes);
            (c.madeVersion, c.madeOffset, c.madeRotation, c.madeScale) = (c.shapeVersion, offset, rot, scale);
        }
        // One by one: the library's list overload walks a boxed enumerator.
        if (body.rb != null || !TreeInsertion.Add(_jw, body.jb, c.shapes, _movers))
            for (int i = 0; i < c.shapes.Count; i++) body.jb.AddShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
        if (body.rb == null)
        {
            StaticChanged();
            BodyRoom.Reserve(body.jb, BodyRoom.StaticContacts(body.jb.Shapes.Count), 0, BodyRoom.IslandBodies);
        }
        c.body = body;
        body.colliders.Add(c);
        body.ApplyMass();
        MaterialChanged(body);
    }

    /// <summary>Gives the body's own material values to Jitter and re-mixes the contacts it already has.</summary>
    internal void MaterialChanged(PhysicsBody body)
    {
        if (body.colliders.Count > 0)
        {
            var m = body.colliders[0].MaterialOr(defaultMaterial);
            body.jb.Friction = m.dynamicFriction;
            body.jb.Restitution = m.bounciness;
        }
        foreach (var arb in body.jb.Contacts) Remix(arb);
    }

    private void Remix(Arbiter arb)
    {
        if (arb.Body1.Tag is not PhysicsBody b1 || arb.Body2.Tag is not PhysicsBody b2) return;
        ref var cd = ref arb.Handle.Data;
        var c1 = b1.ColliderOf(cd.Key.Key1, cd.Key.Key2);
        var c2 = b2.ColliderOf(cd.Key.Key1, cd.Key.Key2);
        if (c1 == null || c2 == null) return;
        Mix(ref cd, c1, c2);
    }

    private void Mix(ref ContactData cd, Collider c1, Collider c2)
    {
        var m1 = c1.MaterialOr(defaultMaterial);
        var m2 = c2.MaterialOr(defaultMaterial);
        cd.Friction = PhysicMaterial.Combine(m1.dynamicFriction, m1.frictionCombine, m2.dynamicFriction, m2.frictionCombine);
        cd.Restitution = PhysicMaterial.Combine(m1.bounciness, m1.bounceCombine, m2.bounciness, m2.bounceCombine);
    }

    // ---- bookkeeping purge ----------------------------------------------------------------------------------

    private void PurgeCollider(Collider c)
    {
        int id = c.id;
        int n = 0;
        for (int i = 0; i < _overlaps.Count; i++)
        {
            long k = _overlaps[i];
            if ((int)(k >> 32) == id || (int)(k & 0xffffffff) == id) continue;
            _overlaps[n++] = k;
        }
        _overlaps.RemoveRange(n, _overlaps.Count - n);
        for (int i = _activePairs.Count - 1; i >= 0; i--)
        {
            var p = _activePairs[i];
            if (p.ca == c || p.cb == c) KillPair(i);
        }
    }

    private void PurgeBody(PhysicsBody body)
    {
        for (int i = _activePairs.Count - 1; i >= 0; i--)
        {
            var p = _activePairs[i];
            if (p.a == body || p.b == body) KillPair(i);
        }
    }

    private void KillPair(int index)
    {
        var p = _activePairs[index];
        _activePairs.RemoveAt(index);
        _pairs.Remove(p.key);
        p.dead = true;
        _retired.Add(p);
    }

    // ---- the step -------------------------------------------------------------------------------------------

    private int _trimmedAt = -1;

    public void FixedStep(Scene s, float dt)
    {
        if (_disposed || dt <= 0) return;
        PreStep(dt);
        lock (_triggerGate) _triggerHits.Clear();
        TouchTrack(dt);
        if (_trimmedAt != _track.staticVersion)
        {
            _trimmedAt = _track.staticVersion;
            JitterWarmUp.TrimPairTable(_jw.DynamicTree);
        }
        _jw.Step(dt, multiThreaded);
        PostStep();
        GatherTriggers();
        GatherCollisions();
        Deliver();
    }

    private void PreStep(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var t = b.owner.transform;
            var pos = t.position;
            var rot = t.rotation;
            if (b.IsKinematic)
            {
                FollowTransform(b, pos, rot, dt);
                continue;
            }
            if (pos != b.lastPos || rot != b.lastRot)
            {
                // Code moved the object: the body jumps there, keeping its velocity.
                if (b.rb == null) StaticChanged();
                b.lastPos = pos;
                b.lastRot = rot;
                b.jb.Position = J.V(pos);
                b.jb.Orientation = J.Q(rot);
            }
            if (b.rb == null) continue;
            b.ApplyDamping(dt);
            b.SaveSound();
            // Straight into the body data: the property setter also reschedules activation, which costs.
            ref var data = ref b.jb.Data;
            // A resting body is not moved by the step: gravity added to it would pile up until it woke.
            if (b.rb.useGravity && data.IsActive)
            {
                data.Velocity.X += _gravity.X * dt;
                data.Velocity.Y += _gravity.Y * dt;
                data.Velocity.Z += _gravity.Z * dt;
            }
            bool fast = data.Velocity.LengthSquared() >= _ccdSpeed * _ccdSpeed;
            if (b.jb.EnableCcd != fast)
            {
                b.jb.EnableCcd = fast;
                // Who finds its track contacts changes hands: the tree re-files the body's candidate pairs.
                var shapes = b.jb.Shapes;
                for (int s = 0; s < shapes.Count; s++) _jw.DynamicTree.Update(shapes[s]);
            }
        }
    }

    private void StaticChanged() => _track.staticVersion++;

    /// <summary>The contacts of slow balls with the track, registered before the library's step.</summary>
    private void TouchTrack(float dt)
    {
        _track.dt = dt;
        _boxes.dt = dt;
        for (int i = 0; i < _movers.Count; i++)
        {
            var b = _movers[i];
            var jb = b.jb;
            if (jb.MotionType != MotionType.Dynamic) continue;
            var shapes = jb.Shapes;
            if (shapes.Count == 1 && shapes[0] is BoxShape box)
            {
                if (BoxStaticContacts.Owned(box, jb))
                    _boxes.Touch(box, b.boxAround ??= _boxArounds.Count > 0 ? _boxArounds.Pop() : new BoxNeighbourhood(), _track.staticVersion);
                continue;
            }
            if (jb.EnableCcd && !BallTrackContacts.TouchesSweptBalls) continue;
            if (shapes.Count == 1 && shapes[0] is SphereShape ball)
            {
                _track.Touch(ball, b.around ??= _arounds.Count > 0 ? _arounds.Pop() : new TrackNeighbourhood());
                continue;
            }
            // A body of several shapes looks its triangles up afresh for each sphere.
            for (int s = 0; s < shapes.Count; s++)
            {
                if (shapes[s] is not SphereShape sphere) continue;
                _scratchAround.version = -1;
                _track.Touch(sphere, _scratchAround);
            }
        }
    }

    /// <summary>Sets a kinematic body's velocities so the step carries it to its transform's pose.</summary>
    private static void FollowTransform(PhysicsBody b, Vector3 pos, Quaternion rot, float dt)
    {
        var jb = b.jb;
        ref var data = ref jb.Data;
        // Still, and already at rest: touching the velocities would keep waking a body that may sleep.
        if (pos == b.lastPos && rot == b.lastRot && data.Velocity.LengthSquared() == 0f && data.AngularVelocity.LengthSquared() == 0f)
            return;
        var cur = J.V(data.Position);
        var delta = pos - cur;
        var curRot = J.Q(data.Orientation);
        if (delta.LengthSquared() > KinematicJump * KinematicJump)
        {
            jb.Position = J.V(pos);
            jb.Orientation = J.Q(rot);
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        else
        {
            jb.Velocity = J.V(delta / dt);
            var dq = rot * Quaternion.Conjugate(curRot);
            if (dq.W < 0) dq = -dq;
            float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
            Vector3 w = Vector3.Zero;
            if (sinHalf > 1e-7f)
            {
                float angle = 2f * MathF.Atan2(sinHalf, dq.W);
                w = new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
            }
            jb.AngularVelocity = J.V(w);
        }
        b.lastPos = pos;
        b.lastRot = rot;
        b.SaveSound();
    }

    private void PostStep()
    {
        for (int i = 0; i < _movers.Count; i++)
        {
            var b = _movers[i];
            if (!b.IsSound())
            {
                Log.Error($"physics: the body of '{b.owner.name}' got a non-finite state in a step; it keeps its last sound state");
                b.RestoreSound();
            }
            if (b.IsKinematic) continue;
            var t = b.owner.transform;
            ref var data = ref b.jb.Data;
            t.SetPositionAndRotation(J.V(data.Position), J.Q(data.Orientation));
            b.lastPos = t.position;
            b.lastRot = t.rotation;
        }
    }

    // ---- triggers -------------------------------------------------------------------------------------------

    /// <summary>Keeps Jitter's seam smoothing for solid contacts and turns contacts with triggers into overlaps.</summary>
    private sealed class ContactFilter : INarrowPhaseFilter, IExactTriangleFilter
    {
        private readonly PhysicsWorld world;
        private readonly TriangleEdgeCollisionFilter _edges = new();
        private readonly SeamSmoothing _seams;

        public ContactFilter(PhysicsWorld world)
        {
            this.world = world;
            _seams = new SeamSmoothing(_edges);
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
            ref JVector normal, ref float penetration)
        {
            if (Trigger(shapeA, shapeB)) return false;
            return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }

        public bool FilterExact(RigidBodyShape shapeA, RigidBodyShape shapeB, TriangleShape triangle, bool triangleIsB,
            ref JVector pointA, ref JVector pointB, ref JVector normal)
        {
            if (Trigger(shapeA, shapeB)) return false;
            return _seams.Apply(triangle, triangleIsB, ref pointA, ref pointB, ref normal);
        }

        /// <summary>A pair with a trigger on either side is recorded as an overlap, never solved.</summary>
        private bool Trigger(RigidBodyShape shapeA, RigidBodyShape shapeB)
        {
            if (shapeA.RigidBody.Tag is not PhysicsBody ba || shapeB.RigidBody.Tag is not PhysicsBody bb) return false;
            var ca = ba.ColliderOf(shapeA.ShapeId, shapeA.ShapeId);
            var cb = bb.ColliderOf(shapeB.ShapeId, shapeB.ShapeId);
            if (ca == null || cb == null || (!ca.isTrigger && !cb.isTrigger)) return false;
            long key = ca.id < cb.id ? ((long)ca.id << 32) | (uint)cb.id : ((long)cb.id << 32) | (uint)ca.id;
            lock (world._triggerGate) world._triggerHits.Add(key);
            return true;
        }
    }

    // The default sort of the native build compares through a delegate it makes on each call; this one is made once.
    private static readonly Comparison<long> ByKey = (x, y) => x.CompareTo(y);

    private void GatherTriggers()
    {
        var hits = _triggerHits;
        hits.Sort(ByKey);
        var next = _nextOverlaps;
        next.Clear();
        for (int i = 0; i < hits.Count; i++)
            if (next.Count == 0 || next[^1] != hits[i]) next.Add(hits[i]);

        var prev = _overlaps;
        int a = 0, b = 0;
        while (a < prev.Count || b < next.Count)
        {
            if (b >= next.Count || (a < prev.Count && prev[a] < next[b])) AddTriggerEvent(EventKind.TriggerExit, prev[a++]);
            else if (a >= prev.Count || next[b] < prev[a]) AddTriggerEvent(EventKind.TriggerEnter, next[b++]);
            else { AddTriggerEvent(EventKind.TriggerStay, next[b++]); a++; }
        }
        _overlaps = next;
        _nextOverlaps = prev;
    }

    private void AddTriggerEvent(EventKind kind, long key)
    {
        if (!_colliders.TryGetValue((int)(key >> 32), out var ca) || !_colliders.TryGetValue((int)(key & 0xffffffff), out var cb)) return;
        _events.Add(new Event(kind, ca, cb, null));
    }

    // ---- collisions -----------------------------------------------------------------------------------------

    private readonly record struct ArbiterRef(ulong k1, ulong k2, Arbiter arbiter);

    internal sealed class ContactPair
    {
        public long key;
        public PhysicsBody a = null!, b = null!;
        public Collider ca = null!, cb = null!;
        public int stamp;
        public bool touching, dead;

        /// <summary>Points with normals pointing towards side b.</summary>
        public readonly List<ContactPoint> points = new(MaxPointsPerPair);
    }

    private void GatherCollisions()
    {
        // Pairs that ended or were purged last step can be reused now that their callbacks are done.
        // A pooled pair must not hold on to its colliders: those of a destroyed level would stay alive with it.
        foreach (var p in _retired)
        {
            p.a = p.b = null!;
            p.ca = p.cb = null!;
            p.points.Clear();
            _pairPool.Push(p);
        }
        _retired.Clear();
        _stamp++;

        // Arbiter sets are hash sets: sort by shape ids so the order (and so the reported points) is the same every run.
        _arbiters.Clear();
        for (int i = 0; i < _movers.Count; i++)
        {
            var m = _movers[i];
            var contacts = m.jb.Contacts;
            if (contacts.Count == 0) continue; // most movers are obstacles touching nothing
            foreach (var arb in contacts)
            {
                // An arbiter of two movers is listed by both: take it from its first body only.
                if (arb.Body1 != m.jb && arb.Body1.Tag is PhysicsBody { rb: not null }) continue;
                ref var cd = ref arb.Handle.Data;
                _arbiters.Add(new ArbiterRef(cd.Key.Key1, cd.Key.Key2, arb));
            }
        }
        SortArbiters(_arbiters);

        for (int i = 0; i < _arbiters.Count; i++)
        {
            var arb = _arbiters[i].arbiter;
            if (arb.Body1.Tag is not PhysicsBody b1 || arb.Body2.Tag is not PhysicsBody b2) continue;
            ref var cd = ref arb.Handle.Data;
            var c1 = b1.ColliderOf(cd.Key.Key1, cd.Key.Key2);
            var c2 = b2.ColliderOf(cd.Key.Key1, cd.Key.Key2);
            if (c1 == null || c2 == null) continue;
            Mix(ref cd, c1, c2);
            // A rolling ball's contact is solved and then, as the ball turns, marked broken within the same step
            // (bits 0-3 clear, bits 4-7 set); counting only the still-valid bits drops a ball that rolls along a
            // surface out of contact after a few seconds.
            if ((cd.UsageMask & (ContactData.MaskContactAll | ContactData.MaskContactAll << 4)) == 0) continue;
            if (c1.isTrigger || c2.isTrigger) continue;

            bool flip = b1.id > b2.id;
            var (pa, pb) = flip ? (b2, b1) : (b1, b2);
            long key = ((long)pa.id << 32) | (uint)pb.id;
            if (!_pairs.TryGetValue(key, out var pair))
            {
                pair = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
                pair.key = key;
                pair.a = pa;
                pair.b = pb;
                pair.touching = pair.dead = false;
                pair.stamp = 0;
                _pairs.Add(key, pair);
                _activePairs.Add(pair);
            }
            if (pair.stamp != _stamp)
            {
                pair.stamp = _stamp;
                pair.points.Clear();
                pair.ca = flip ? c2 : c1;
                pair.cb = flip ? c1 : c2;
            }
            var p1 = b1.jb.Position;
            var p2 = b2.jb.Position;
            float sign = flip ? -1f : 1f; // Jitter's normal points towards its second body
            for (int k = 0; k < 4 && pair.points.Count < MaxPointsPerPair; k++)
            {
                if ((cd.UsageMask & (0x11u << k)) == 0) continue;
                ref var ct = ref Slot(ref cd, k);
                var w1 = J.V(p1) + J.V(ct.RelativePosition1);
                var w2 = J.V(p2) + J.V(ct.RelativePosition2);
                pair.points.Add(new ContactPoint((w1 + w2) * 0.5f, J.V(ct.Normal) * sign));
            }
        }

        SortPairs(_activePairs);
        for (int i = 0; i < _activePairs.Count; i++)
        {
            var p = _activePairs[i];
            if (p.stamp == _stamp)
            {
                _events.Add(new Event(p.touching ? EventKind.CollisionStay : EventKind.CollisionEnter, p.ca, p.cb, p));
                p.touching = true;
            }
            else
            {
                p.points.Clear();
                _events.Add(new Event(EventKind.CollisionExit, p.ca, p.cb, p));
                _pairs.Remove(p.key);
                _retired.Add(p);
                _activePairs[i] = null!;
            }
        }
        int n = 0;
        for (int i = 0; i < _activePairs.Count; i++)
            if (_activePairs[i] != null) _activePairs[n++] = _activePairs[i];
        _activePairs.RemoveRange(n, _activePairs.Count - n);
    }

    // Insertion sorts in place, without allocating (List.Sort with a comparer allocates a delegate) and without a
    // comparer's calls: the lists are short and nearly sorted from the step before.
    private static void SortArbiters(List<ArbiterRef> list)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = 1; i < span.Length; i++)
        {
            var item = span[i];
            int j = i - 1;
            while (j >= 0 && (span[j].k1 > item.k1 || (span[j].k1 == item.k1 && span[j].k2 > item.k2)))
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }

    private static void SortPairs(List<ContactPair> list)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = 1; i < span.Length; i++)
        {
            var item = span[i];
            int j = i - 1;
            while (j >= 0 && span[j].key > item.key)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }

    private static ref ContactData.Contact Slot(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    // ---- callbacks ------------------------------------------------------------------------------------------

    private enum EventKind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    private readonly record struct Event(EventKind kind, Collider ca, Collider cb, ContactPair? pair);

    private void Deliver()
    {
        // Callbacks may disable, destroy or create colliders: every side is checked just before it is called,
        // and bookkeeping purged meanwhile is never reported.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (e.pair == null)
            {
                if (!Live(e.ca) || !Live(e.cb)) continue;
                DeliverTrigger(e.kind, e.ca, e.cb);
                if (!Live(e.ca) || !Live(e.cb)) continue;
                DeliverTrigger(e.kind, e.cb, e.ca);
            }
            else
            {
                var p = e.pair;
                bool exit = e.kind == EventKind.CollisionExit;
                if (!exit && p.dead) continue;
                if (!Live(e.ca) || !Live(e.cb)) continue;
                // Most sides have no collision hooks (a track piece): nothing to tell them, nothing to fill.
                if (Hears(e.ca, p.a))
                {
                    FillCollision(e.cb, p.b, p.points, -1f);
                    DeliverCollision(e.kind, e.ca, p.a);
                }
                if ((!exit && p.dead) || !Live(e.ca) || !Live(e.cb)) continue;
                if (Hears(e.cb, p.b))
                {
                    FillCollision(e.ca, p.a, p.points, 1f);
                    DeliverCollision(e.kind, e.cb, p.b);
                }
            }
        }
        _events.Clear();
        // The reused callback objects let go of what they last told: a level torn down must not stay alive in them.
        _receivers.Clear();
        _collision.collider = null!;
        _collision.rigidbody = null;
        _collision.gameObject = null!;
        _collision.contacts.Clear();
    }

    private static bool Live(Collider c) => c.body != null && !c.IsDestroyed;

    /// <summary>Whether a collision callback of this side may reach any component.</summary>
    private static bool Hears(Collider self, PhysicsBody body) =>
        ((self.gameObject.hooks | body.owner.hooks) & HookMask.Collision) != 0;

    private void FillCollision(Collider other, PhysicsBody otherBody, List<ContactPoint> points, float sign)
    {
        var col = _collision;
        col.collider = other;
        col.rigidbody = otherBody.rb;
        col.gameObject = otherBody.rb != null ? otherBody.owner : other.gameObject;
        col.contacts.Clear();
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            col.contacts.Add(new ContactPoint(p.point, p.normal * sign));
        }
    }

    private void DeliverTrigger(EventKind kind, Collider self, Collider other)
    {
        Invoke(self.gameObject, kind, other);
        var owner = self.body?.owner;
        if (owner != null && owner != self.gameObject) Invoke(owner, kind, other);
    }

    private void DeliverCollision(EventKind kind, Collider self, PhysicsBody body)
    {
        Invoke(self.gameObject, kind, null);
        if (body.owner != self.gameObject) Invoke(body.owner, kind, null);
    }

    private void Invoke(GameObject go, EventKind kind, Collider? other)
    {
        var mask = other != null ? HookMask.Trigger : HookMask.Collision;
        if ((go.hooks & mask) == 0) return;
        var comps = go.componentList;
        _receivers.Clear();
        for (int i = 0; i < comps.Count; i++)
            if ((comps[i].hooks & mask) != 0) _receivers.Add(comps[i]);
        for (int i = 0; i < _receivers.Count; i++)
        {
            var c = _receivers[i];
            if (c.IsDestroyed || !c.isActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: c.InvokeOnTriggerEnter(other!); break;
                    case EventKind.TriggerStay: c.InvokeOnTriggerStay(other!); break;
                    case EventKind.TriggerExit: c.InvokeOnTriggerExit(other!); break;
                    case EventKind.CollisionEnter: c.InvokeOnCollisionEnter(_collision); break;
                    case EventKind.CollisionStay: c.InvokeOnCollisionStay(_collision); break;
                    default: c.InvokeOnCollisionExit(_collision); break;
                }
            }
            catch (Exception ex) when (!scene.RethrowHookExceptions)
            {
                scene.ReportHookException(c, HookName(kind), ex);
            }
        }
    }

    private static string HookName(EventKind kind) => kind switch
    {
        EventKind.TriggerEnter => "OnTriggerEnter",
        EventKind.TriggerStay => "OnTriggerStay",
        EventKind.TriggerExit => "OnTriggerExit",
        EventKind.CollisionEnter => "OnCollisionEnter",
        EventKind.CollisionStay => "OnCollisionStay",
        _ => "OnCollisionExit",
    };

    // ---- ray casts ------------------------------------------------------------------------------------------

    /// <summary>
    /// The nearest solid (non-trigger) surface along the ray within <paramref name="maxDistance"/>, skipping the
    /// colliders of <paramref name="ignore"/> and of its rigid body. Triangles are hit from their front only.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        GameObject? ignore = null)
    {
        hit = default;
        if (_disposed || !Mathx.IsFinite(origin) || !Mathx.IsFinite(direction) || !(maxDistance > 0)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f)) return false;
        var dir = direction / len;
        _rayIgnore = ignore;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try
        {
            found = TreeWalk.Ray(_jw.DynamicTree, J.V(origin), J.V(dir), float.IsFinite(maxDistance) ? maxDistance : float.MaxValue,
                _rayPre, out proxy, out normal, out lambda);
        }
        finally
        {
            _rayIgnore = null;
        }
        if (!found || proxy is not RigidBodyShape shape || shape.RigidBody.Tag is not PhysicsBody body) return false;
        var c = body.ColliderOf(shape.ShapeId, shape.ShapeId);
        if (c == null) return false;
        hit.collider = c;
        hit.distance = lambda;
        hit.point = origin + dir * lambda;
        hit.normal = Mathx.SafeNormalize(J.V(normal));
        return true;
    }

    /// <summary>A ray cast in the scene's physics world.</summary>
    public static bool Raycast(Scene scene, Vector3 origin, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, GameObject? ignore = null) =>
        Get(scene).Raycast(origin, direction, out hit, maxDistance, ignore);

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || shape.RigidBody.Tag is not PhysicsBody body) return false;
        var c = body.ColliderOf(shape.ShapeId, shape.ShapeId);
        if (c == null || c.isTrigger) return false;
        var ig = _rayIgnore;
        return ig == null || (c.gameObject != ig && body.owner != ig);
    }
}
