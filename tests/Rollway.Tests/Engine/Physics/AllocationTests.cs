using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;

namespace Rollway.Tests.Engine.Physics;

[Collection(nameof(AllocationCollection))]
public class AllocationTests
{
    private sealed class Listener : Component
    {
        public int calls;
        protected override void OnCollisionStay(Collision collision) => calls += collision.contactCount;
        protected override void OnTriggerStay(Collider other) => calls++;
    }

    [Fact]
    public void Steady_stepping_allocates_nothing_in_the_bridge()
    {
        using var f = new PhysicsFixture();
        f.MeshGround("pipe", PhysicsFixture.HalfPipe(200, 3f, 6f));
        var zone = f.Box("zone", new Vector3(0, -2, 30), new Vector3(6, 4, 60), trigger: true);
        zone.gameObject.AddComponent<Listener>();
        for (int i = 0; i < 6; i++) f.Ball("ball" + i, new Vector3(-1.5f + i * 0.6f, -2.2f, 1 + i)).gameObject.AddComponent<Listener>();
        f.Step(100);

        // A one-off growth (a pool meeting a new contact pair) is not steady state: one of three windows must
        // come out clean.
        long perStep = long.MaxValue;
        var seen = new List<long>();
        for (int window = 0; window < 3 && perStep >= 8; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Step(300);
            perStep = (GC.GetAllocatedBytesForCurrentThread() - before) / 300;
            seen.Add(perStep);
        }

        Assert.True(perStep < 8, $"bytes per step in each window: {string.Join(", ", seen)}");
    }

    [Fact]
    public void Bodies_made_for_a_new_level_start_their_contacts_without_allocating()
    {
        // Each race brings its own track and racers: bodies Jitter has never seen, whose contact sets and
        // connections start empty, rolling into a pile of cubes and a wall, one of them fast enough to be swept.
        using var f = new PhysicsFixture();
        var made = new List<GameObject>();
        void Level()
        {
            made.Add(f.MeshGround("pipe", PhysicsFixture.HalfPipe(60, 3f, 12f)).gameObject);
            made.Add(f.Box("wall", new Vector3(0, -3, 40), new Vector3(8, 8, 1)).gameObject);
            for (int i = 0; i < 6; i++) made.Add(f.Ball("ball" + i, new Vector3(-1.2f + i * 0.5f, -2.2f, 1 + i * 0.7f)).gameObject);
            var fast = f.Ball("fast", new Vector3(0, -2.5f, 8));
            fast.velocity = new Vector3(0, 0, 40);
            made.Add(fast.gameObject);
            for (int i = 0; i < 18; i++)
            {
                var cube = f.Box("cube" + i, new Vector3(-1f + i % 3 * 1.01f, -2.4f + i / 9 * 1.01f, 20 + i / 3 % 3 * 1.01f), Vector3.One);
                cube.gameObject.AddComponent<Rigidbody>();
                made.Add(cube.gameObject);
            }
        }

        var seen = new List<long>();
        for (int round = 0; round < 4; round++)
        {
            Level();
            f.Step(1);
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Step(250);
            seen.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            foreach (var go in made) f.scene.Destroy(go);
            made.Clear();
            f.Step(1);
        }

        // The runtime may allocate on the test's thread now and then on its own, so the cleanest round counts.
        Assert.True(seen.Min() == 0, $"bytes while racing, per round: {string.Join(", ", seen)}");
    }

    [Fact]
    public void A_pile_set_loose_in_a_fresh_world_allocates_nothing()
    {
        // The finish pile and a money pack's coins wait kinematic, then fly at once: the first such burst of a
        // world that has never had a loose box. Room a fresh world lacks shows in every fresh world; the test
        // host now and then allocates on this thread on its own (never outside it, with the same worlds), so the
        // cleanest of a few worlds counts.
        var seen = new List<long>();
        for (int world = 0; world < 4 && (seen.Count == 0 || seen.Min() > 0); world++)
        {
            using var f = new PhysicsFixture();
            f.MeshGround("floor", PhysicsFixture.Grid(20, 40));
            var loose = new List<Rigidbody>();
            for (int i = 0; i < 30; i++)
            {
                var size = i < 18 ? new Vector3(0.6f) : new Vector3(0.3f, 0.04f, 0.3f);
                var rb = f.Box("loose" + i, new Vector3(-2f + i % 6 * 0.8f, 0.4f + i / 6 * 0.7f, 0f), size).gameObject.AddComponent<Rigidbody>();
                rb.isKinematic = true;
                loose.Add(rb);
            }
            // A ball already rolling, as the racers are long before a burst: the world's contact bookkeeping has run.
            f.Ball("racer", new Vector3(6f, 0.5f, 0f)).velocity = new Vector3(0f, 0f, 2f);
            f.Step(5);
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var rb in loose) rb.isKinematic = false;
            f.Step(100);
            seen.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(seen.Min() == 0, $"bytes per world: {string.Join(", ", seen)}");
    }
}
