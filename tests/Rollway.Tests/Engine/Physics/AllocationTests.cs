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
}
