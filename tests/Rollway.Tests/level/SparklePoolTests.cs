/*
 * Tests a pool that is filled once and then lends out its sparkles: GetFromPool moves one to
 * ActiveSparkle, and expiry or OnReset brings it back under the idle parent. When none is idle,
 * the oldest live one is restarted, so the total stays the same. Pool sets up a scene of its own
 * for a test, which then steps time by hand and, for the allocation checks, counts the bytes
 * allocated on its own thread.
 */
using Rollway.Engine;

namespace Rollway.Tests.level;

[Collection(nameof(Rollway.Tests.AllocationCollection))]
public class SparklePoolTests
{
    /// <summary>
    /// The fields are set before CreatePool and Init, which work from them. Idle sparkles hang
    /// under an inactive object, and that makes them inactive in the hierarchy.
    /// </summary>
    private static (Scene scene, SparklePool pool) Pool(int count, float lifeTime = 0.5f)
    {
        var scene = TestScene.Create();
        var go = scene.CreateObject("Sparkles");
        var pool = go.AddComponent<SparklePool>();
        pool.parent = scene.CreateObject("Idle", go.transform);
        pool.parent.SetActive(false);
        pool.autoDestructablePrefab = SparklePool.SparkleTemplate(lifeTime);
        pool.poolCount = count;
        pool.CreatePool();
        pool.Init();
        return (scene, pool);
    }

    [Fact]
    public void A_sparkle_counts_its_life_down_and_goes_back_on_the_first_frame_below_zero()
    {
        var (scene, pool) = Pool(2);
        // Raised so that the 0.25 s steps count in full.
        scene.Time.maximumDeltaTime = 1f;
        var s = pool.GetFromPool()!;
        Assert.True(s.isActiveAndEnabled);
        Assert.Equal(0.5f, s.curLifeTime);

        var seen = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            scene.Step(0.25f);
            seen.Add(s.curLifeTime);
        }
        // The step that reaches -0.25 still leaves the sparkle active: the check sees the value
        // from before that step's subtraction, so only the fourth step returns it.
        Assert.Equal([0.25f, 0f, -0.25f], seen);
        Assert.Single(pool.ActiveSparkle);

        scene.Step(0.25f);
        Assert.Empty(pool.ActiveSparkle);
        Assert.Equal(2, pool.pool.Count);
        Assert.False(s.gameObject.activeInHierarchy);
        Assert.Same(pool.parent!.transform, s.transform.parent);
    }

    [Fact]
    public void Reset_returns_every_live_sparkle()
    {
        var (scene, pool) = Pool(5);
        for (int i = 0; i < 3; i++) pool.GetFromPool();
        scene.Step(0.02f);
        Assert.Equal(3, pool.ActiveSparkle.Count);

        pool.OnReset();

        Assert.Empty(pool.ActiveSparkle);
        Assert.Equal(5, pool.pool.Count);
        Assert.All(pool.pool, s => Assert.False(s.gameObject.activeInHierarchy));
    }

    [Fact]
    public void An_empty_pool_restarts_the_oldest_live_sparkle_and_never_allocates()
    {
        var (scene, pool) = Pool(3);
        var warm = Pool(3); // the same path once, so the measured one below runs compiled code
        for (int i = 0; i < 3; i++) { warm.pool.GetFromPool(); warm.scene.Step(0.02f); }
        scene.Step(0.02f);
        long fresh = GC.GetAllocatedBytesForCurrentThread();
        var first = pool.GetFromPool()!;
        scene.Step(0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - fresh); // a sparkle's first life allocates nothing

        scene.Step(0.1f);
        pool.GetFromPool();
        pool.GetFromPool();
        scene.Step(0.1f);

        // The first sparkle has used 0.22 s of its 0.5 s, so it is still live when this fourth
        // take finds none idle and restarts it.
        var reused = pool.GetFromPool();

        Assert.Same(first, reused);
        Assert.Equal(0.5f, first.curLifeTime);
        Assert.Equal(1, pool.reusedLive);
        Assert.Equal(3, pool.ActiveSparkle.Count);

        // Steady play: rail hits take sparkles while others expire.
        for (int i = 0; i < 60; i++)
        {
            scene.Step(0.05f);
            pool.GetFromPool();
        }
        // One take every 0.05 s among three sparkles comes back to the same one after 0.15 s,
        // before its 0.5 s are up, so the measured takes restart live ones.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            scene.Step(0.05f);
            pool.GetFromPool()!.transform.position = new System.Numerics.Vector3(i, 0, 0);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3, pool.pool.Count + pool.ActiveSparkle.Count);
    }
}
