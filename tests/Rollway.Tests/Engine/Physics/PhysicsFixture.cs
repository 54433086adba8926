using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;

namespace Rollway.Tests.Engine.Physics;

/// <summary>A scene with a physics world, stepped one physics step per frame, and builders for test bodies.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public readonly Scene scene = new() { RethrowHookExceptions = true };
    public readonly PhysicsWorld world;

    public PhysicsFixture() => world = PhysicsWorld.Get(scene);

    public void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++) scene.Step(Time.DefaultFixedDeltaTime);
    }

    public Rigidbody Ball(string name, Vector3 at, float radius = 0.5f, float mass = 1f, bool gravity = true)
    {
        var go = scene.CreateObject(name);
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = gravity;
        return rb;
    }

    public BoxCollider Box(string name, Vector3 at, Vector3 size, bool trigger = false)
    {
        var go = scene.CreateObject(name);
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    public MeshCollider MeshGround(string name, Mesh mesh)
    {
        var go = scene.CreateObject(name);
        var mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = mesh;
        return mc;
    }

    /// <summary>A flat square of cells × cells quads at height 0, faces up, vertices shared.</summary>
    public static Mesh Grid(float size, int cells)
    {
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        for (int z = 0; z <= cells; z++)
        for (int x = 0; x <= cells; x++)
            verts[z * (cells + 1) + x] = new Vector3(-size / 2 + size * x / cells, 0, -size / 2 + size * z / cells);
        var tris = new List<int>();
        for (int z = 0; z < cells; z++)
        for (int x = 0; x < cells; x++)
        {
            int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
            // (b − a) × (c − a) must point up (+y): a→c→b, b→c→d
            tris.AddRange([a, c, b, b, c, d]);
        }
        return new Mesh("grid") { vertices = verts, triangles = tris.ToArray() };
    }

    /// <summary>
    /// A half-pipe of radius <paramref name="radius"/> running down along +z at <paramref name="slopeDeg"/>, its
    /// faces towards the inside, cut into rings every <paramref name="segment"/> units.
    /// </summary>
    public static Mesh HalfPipe(float length, float radius, float slopeDeg, float segment = 1f, int sides = 12)
    {
        int rings = (int)MathF.Ceiling(length / segment) + 1;
        float slope = slopeDeg * MathF.PI / 180f;
        var down = new Vector3(0, -MathF.Sin(slope), MathF.Cos(slope));
        var up = new Vector3(0, MathF.Cos(slope), MathF.Sin(slope));
        var verts = new Vector3[rings * (sides + 1)];
        for (int r = 0; r < rings; r++)
        for (int s = 0; s <= sides; s++)
        {
            float a = MathF.PI * s / sides; // 0 at +x rim, π at −x rim, π/2 at the bottom
            var local = new Vector3(MathF.Cos(a) * radius, 0, 0) - up * (MathF.Sin(a) * radius);
            verts[r * (sides + 1) + s] = down * (r * segment) + local;
        }
        var tris = new List<int>();
        for (int r = 0; r + 1 < rings; r++)
        for (int s = 0; s < sides; s++)
        {
            int a = r * (sides + 1) + s, b = a + 1, c = a + sides + 1, d = c + 1;
            tris.AddRange([a, b, c, b, d, c]);
        }
        return new Mesh("halfpipe") { vertices = verts, triangles = tris.ToArray() };
    }

    public void Dispose() => world.Dispose();
}

/// <summary>Writes every physics callback it receives as "kind:other".</summary>
internal sealed class Recorder : Component
{
    public readonly List<string> events = new();
    public readonly List<Collision> collisions = new();
    public Vector3 firstNormal;
    public Rigidbody? otherBody;
    public GameObject? otherObject;

    protected override void OnTriggerEnter(Collider other) => events.Add("TriggerEnter:" + other.gameObject.name);
    protected override void OnTriggerStay(Collider other) => events.Add("TriggerStay:" + other.gameObject.name);
    protected override void OnTriggerExit(Collider other) => events.Add("TriggerExit:" + other.gameObject.name);

    protected override void OnCollisionEnter(Collision c)
    {
        events.Add("CollisionEnter:" + c.collider.gameObject.name);
        firstNormal = c.contactCount > 0 ? c.GetContact(0).normal : Vector3.Zero;
        otherBody = c.rigidbody;
        otherObject = c.gameObject;
    }

    protected override void OnCollisionStay(Collision c) => events.Add("CollisionStay:" + c.collider.gameObject.name);
    protected override void OnCollisionExit(Collision c) => events.Add("CollisionExit:" + c.collider.gameObject.name);

    public int Count(string kind) => events.Count(e => e.StartsWith(kind + ":", StringComparison.Ordinal));

    /// <summary>The events with consecutive repeats folded: Enter, Stay, Stay, Exit → Enter, Stay, Exit.</summary>
    public List<string> Folded()
    {
        var r = new List<string>();
        foreach (var e in events)
            if (r.Count == 0 || r[^1] != e) r.Add(e);
        return r;
    }
}
