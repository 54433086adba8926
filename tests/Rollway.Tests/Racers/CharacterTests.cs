/*
 * Checks behaviour that the player and the bots share: finishing, the race clock, bouncers,
 * sparkles on rails and respawning. Each test builds a LevelFixture and initializes it, puts the
 * racers into the wanted state, then calls the method directly or lets scene.Run carry the level
 * forward by 0.02 s a step. The player's mass is set before Initialize, and the sparkle source is
 * passed to it. Since the race flag is static, the class runs in the race flag collection.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Tests.level;

namespace Rollway.Tests.Racers;

[Collection(RaceFlagCollection.Name)]
public class CharacterTests
{
    [Fact]
    public void A_second_finish_reports_nothing_and_keeps_the_first_time()
    {
        using var f = new LevelFixture(botCount: 1);
        f.Initialize();
        var bot = f.Bots.Single();
        GameManager.raceStarted = true;
        // Ten steps of 0.02 s are the 0.2 s expected below.
        f.scene.Run(10);
        bot.OnFinish();
        float first = bot.playerInfo.finishTime;
        f.scene.Run(10);

        bot.OnFinish();

        Assert.Single(f.finished);
        Assert.Equal(first, bot.playerInfo.finishTime);
        Assert.Equal(0.2f, first, 3);
    }

    [Theory]
    [InlineData(false, false, 0f)] // countdown still running
    [InlineData(true, false, 0.5f)]
    [InlineData(true, true, 0f)] // finished: the clock stands
    public void The_race_clock_runs_only_while_racing(bool started, bool finished, float expected)
    {
        using var f = new LevelFixture(botCount: 0);
        f.Initialize();
        GameManager.raceStarted = started;
        f.player.isFinished = finished;

        // 25 steps × 0.02 s = 0.5 s when the clock runs.
        f.scene.Run(25);

        Assert.Equal(expected, f.player.raceTime, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(120f)]
    public void A_bouncer_lifts_any_racer_by_the_same_speed_once_per_contact_start(float mass)
    {
        using var f = new LevelFixture(botCount: 1);
        f.player.rb!.mass = mass;
        f.Initialize();
        var bot = f.Bots.Single();
        bot.drag = 0f; // what a bot's contacts restore
        var racers = new[] { f.player.rb, bot.rb! };
        for (int i = 0; i < racers.Length; i++)
        {
            // Posts at x 40 and 50 are 4 wide, so neither racer touches the other's.
            var x = 40f + 10f * i;
            var post = GameObject.Create(f.scene, "Bouncer", null, new Vector3(x, -0.5f, 0), Quaternion.Identity);
            post.tag = "Bounce";
            post.AddComponent<BoxCollider>().size = new Vector3(4, 1, 4);
            var rb = racers[i];
            rb.isKinematic = false;
            rb.useGravity = false;
            rb.drag = 0f;
            // The post's top face is at y 0 and gravity is off, so the bounce depends on the racer
            // touching it from this start height.
            rb.position = new Vector3(x, 0.49f, 0);
        }

        // The speed is read well after the contact begins: 1500 / 120 = 12.5 is one lift, and a
        // second would show as 25.
        f.scene.Run(30);

        // The lift the impulse of 1500 gave the player's ball of 120; as an impulse it flung a bot of 1 at 1,500.
        Assert.All(racers, rb => Assert.Equal(12.5f, rb.velocity.Y, 1));
    }

    [Fact]
    public void A_rail_contact_takes_one_sparkle_and_puts_it_at_the_contact_point()
    {
        using var f = new LevelFixture(botCount: 0);
        var pool = f.scene.CreateObject("Sparkles").AddComponent<SparklePool>();
        pool.parent = f.scene.CreateObject("Idle", pool.transform);
        pool.parent.SetActive(false);
        pool.autoDestructablePrefab = SparklePool.SparkleTemplate(5f);
        pool.poolCount = 4;
        pool.CreatePool();
        pool.Init();
        // The pool is created and initialized by now, as racers take their sparkles through this
        // delegate.
        f.Initialize(pool.GetFromPool);
        var rail = GameObject.Create(f.scene, "BordRail", null, new Vector3(40, -0.5f, 0), Quaternion.Identity);
        rail.tag = "Metal";
        rail.AddComponent<BoxCollider>().size = new Vector3(4, 1, 4);
        var rb = f.player.rb!;
        rb.isKinematic = false;
        rb.position = new Vector3(40, 1.5f, 0);

        f.scene.Run(40); // falls, lands and rests on the rail

        // The ball stays on the rail for many steps, yet the lasting contact may take just one of
        // the four sparkles.
        var sparkle = Assert.Single(pool.ActiveSparkle).Value;
        Assert.Equal(40f, sparkle.transform.position.X, 1);
        Assert.Equal(0f, sparkle.transform.position.Y, 1);
    }

    [Fact]
    public void Respawn_puts_the_racer_still_at_its_spawn_point_facing_the_way_the_point_faces()
    {
        using var f = new LevelFixture(botCount: 1);
        f.Initialize();
        // A spawn volume across a track that runs along +x, tilted as a banked turn tilts it: the racer faces +x, upright.
        var point = GameObject.Create(f.scene, "Checkpoint", null, new Vector3(1, 2, 30), Mathx.Euler(0, 90, 12));
        foreach (var racer in new CharactersController[] { f.player, f.Bots.Single() })
        {
            // The body gets a state unlike the spawn point's, so that the checks below depend on
            // what Respawn does.
            var rb = racer.rb!;
            rb.isKinematic = false;
            rb.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
            rb.position = new Vector3(3, -40, 7);
            rb.velocity = new Vector3(5, -20, 1);
            racer.SetSpawnPoint(point);

            racer.Respawn();

            Assert.Equal(new Vector3(1, 2, 30), rb.position);
            Assert.Equal(Vector3.Zero, rb.velocity);
            Assert.Equal(Vector3.Zero, rb.angularVelocity);
            // The 90 degree yaw turns +z to +x, and the 12 degree tilt has to be dropped.
            // Directions are compared because a quaternion and its negative are the same rotation.
            Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Mathx.Forward, rb.rotation)) < 1e-4f);
            Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Mathx.Up, rb.rotation)) < 1e-4f);
        }
    }
}
