/*
 * Drives a bot along its route in a fixture level and checks how it picks targets, changes spline,
 * finishes, respawns and moves. OneBot sets up the level and turns gravity off, so a test can
 * place the bot exactly; Reach puts it on its target and steps once, which makes it choose the
 * next. Several tests write rate or splineIndex by hand, and call CalculateTargetPos where the
 * target has to match. The race flag is static, so the class belongs to the race flag collection,
 * and a test that needs a running race sets the flag after the setup.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Tests.Engine.Physics;
using Rollway.Tests.level;

namespace Rollway.Tests.Racers;

[Collection(RaceFlagCollection.Name)]
public class BotTests
{
    /// <summary>
    /// Initializes the level, so routes are put on it before the call; Single fails the test unless
    /// there is exactly one bot.
    /// </summary>
    private static BotController OneBot(LevelFixture f)
    {
        f.Initialize();
        var bot = f.Bots.Single();
        bot.rb!.useGravity = false;
        return bot;
    }

    /// <summary>Puts the bot on its target and runs one physics step, so it takes the next target.</summary>
    private static void Reach(LevelFixture f, BotController bot)
    {
        bot.rb!.position = bot.targetPos;
        f.scene.Step(0.02f);
    }

    [Fact]
    public void Targets_lie_along_the_spline_within_the_error_band()
    {
        using var f = new LevelFixture(botCount: 1); // node scale 10, mistakeCoef 0.05
        var bot = OneBot(f);
        Assert.Equal((0, 0.1f), (bot.splineIndex, bot.rate));
        for (int i = 0; i < 500; i++)
        {
            // Runs from 0 to 499 × 0.019 = 9.481, which stays short of the last node at 10.
            bot.rate = i * 0.019f;
            bot.CalculateTargetPos();
            // Samples are relative to the route object, so its position is added.
            var onSpline = f.route.transform.position + f.route.GetSample(bot.rate).location;
            Assert.InRange(bot.targetPos.X - onSpline.X, -0.25f, 0.25f);
            Assert.InRange(bot.targetPos.Z - onSpline.Z, -0.25f, 0.25f);
            Assert.Equal(onSpline.Y, bot.targetPos.Y);
        }
    }

    [Fact]
    public void Each_target_advances_between_half_a_step_and_a_step()
    {
        using var f = new LevelFixture(botCount: 1);
        var bot = OneBot(f);
        GameManager.raceStarted = true;
        // From 0.1, thirty advances of at most 0.3 reach 9.1, still below 10, so no change of
        // spline resets the rate.
        for (int i = 0; i < 30; i++)
        {
            float before = bot.rate;
            Reach(f, bot);
            Assert.InRange(bot.rate - before, 0.15f, 0.3f);
        }
    }

    [Theory]
    [InlineData(false, 9.9f, 0)] // 11 nodes: still on the spline below n − 1 = 10
    [InlineData(false, 10f, 1)]
    [InlineData(true, 8.9f, 0)]
    [InlineData(true, 9f, 1)] // the last node left out: n − 2 = 9
    public void The_next_spline_is_taken_at_the_last_node_or_the_one_before(bool exclude, float reached, int expectedIndex)
    {
        using var f = new LevelFixture(botCount: 1);
        var second = LevelFixture.Route(f.scene, null, "Second", new Vector3(0, -5, 100), 3, 10f);
        f.level.splineWays = [new SplineWay([f.route, second])];
        // Moved far past both routes, so that touching the finish cannot end the bot's race here.
        f.level.finishTrigger!.transform.position = new Vector3(0, 0, 300);
        var bot = OneBot(f);
        f.route.extludeLastNode = exclude; // set after Initialize, which clears it
        GameManager.raceStarted = true;
        bot.rateStep = 0.0001f; // the advance is then a negligible [0.00005, 0.0001]
        bot.rate = reached;
        // The rate was set by hand, so the target is worked out again before Reach moves the bot
        // there.
        bot.CalculateTargetPos();

        Reach(f, bot);

        Assert.Equal(expectedIndex, bot.splineIndex);
        Assert.Same(expectedIndex == 0 ? f.route : second, bot.currentSpline);
        Assert.False(bot.isFinished);
    }

    [Fact]
    public void A_bot_finishes_when_its_route_runs_out()
    {
        using var f = new LevelFixture(botCount: 1);
        var bot = OneBot(f);
        GameManager.raceStarted = true;
        // An advance is at least 0.15, so 9.95 becomes 10.1 or more, past the last node at 10, and
        // no further spline follows.
        bot.rate = 9.95f;
        bot.CalculateTargetPos();

        Reach(f, bot);

        Assert.True(bot.isFinished);
        Assert.Null(bot.currentSpline);
        Assert.Same(bot, Assert.Single(f.finished));
        Assert.Equal(1, bot.playerInfo.place);
    }

    [Fact]
    public void A_respawn_goes_back_to_the_route_position_recorded_at_the_spawn_point()
    {
        using var f = new LevelFixture(botCount: 1);
        var second = LevelFixture.Route(f.scene, null, "Second", new Vector3(0, 0, 100), 5, 10f);
        f.level.splineWays = [new SplineWay([f.route, second])];
        var bot = OneBot(f);
        GameManager.raceStarted = true;
        var checkpoint = GameObject.Create(f.scene, "Checkpoint", null, new Vector3(0, 0, 40), Quaternion.Identity);
        bot.rate = 4f;
        bot.SetSpawnPoint(checkpoint);
        // Moved on by hand, so that the respawn has to bring back both values recorded above.
        bot.splineIndex = 1;
        bot.currentSpline = second;
        bot.rate = 2.5f;

        bot.Respawn();

        Assert.Equal((0, 4f), (bot.splineIndex, bot.rate));
        Assert.Equal(new Vector3(0, 0, 40), bot.transform.position);
        Assert.InRange(bot.targetPos.Z, 39.7f, 40.3f);

        // A recorded position far behind the spawn point: the bot is sent on to the next spline.
        bot.rate = 0.5f;
        // Rate 0.5 lies near z 5, about 35 behind the checkpoint at 40.
        bot.SetSpawnPoint(checkpoint);
        bot.Respawn();
        Assert.Equal((1, 0.1f), (bot.splineIndex, bot.rate));
        Assert.InRange(bot.targetPos.Z, 4.7f, 5.3f); // still chasing the target computed on the first spline

        // On the last spline there is no next one: the bot stays on its route instead of losing it.
        bot.splineIndex = 1;
        bot.currentSpline = second;
        bot.rate = 0.5f;
        // This spline starts at z 100, so rate 0.5 is near 105, again about 35 behind the spawn
        // point.
        bot.SetSpawnPoint(GameObject.Create(f.scene, "Late", null, new Vector3(0, 0, 140), Quaternion.Identity));
        bot.Respawn();
        Assert.Equal((1, 0.5f), (bot.splineIndex, bot.rate));
        Assert.Same(second, bot.currentSpline);
    }

    [Fact]
    public void Pushes_come_only_on_the_ground_but_the_speed_cap_holds_in_the_air()
    {
        using var f = new LevelFixture(botCount: 1);
        var bot = OneBot(f);
        GameManager.raceStarted = true;
        bot.isGrounded = false;
        bot.forceTimer = 0f;
        f.scene.Step(0.02f);
        bot.rb!.drag = 0f;
        bot.rb.velocity = new Vector3(0, -30, 40);
        bot.isGrounded = false;

        f.scene.Step(0.02f);

        // Capped to 13 along (0, -0.6, 0.8), all three axes together, then pulled down by the extra 10 N.
        var v = bot.rb.velocity;
        // The length of (0, -30, 40) is 50, so scaling to 13 turns 30 into 7.8 and 40 into 10.4;
        // 10 N over 0.02 s on a mass of 1 adds 0.2 downwards.
        Assert.Equal(-7.8f - 0.2f, v.Y, 2);
        Assert.Equal(10.4f, v.Z, 2);
        Assert.True(bot.forceTimer < 0f); // the timer ran down without a push
    }

    [Fact]
    public void A_bot_rolling_down_a_long_ramp_stays_grounded_and_keeps_pushing()
    {
        using var f = new LevelFixture(botCount: 1);
        // A positive turn about +x lowers the +z end, so the bot rolls towards +z.
        var ramp = GameObject.Create(f.scene, "Ramp", null, new Vector3(0, -0.5f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f));
        ramp.AddComponent<MeshCollider>().sharedMesh = PhysicsFixture.Grid(260, 26);
        f.level.finishTrigger!.transform.position = new Vector3(0, 0, 400);
        f.Initialize();
        var bot = f.Bots.Single();
        bot.rb!.position = new Vector3(0, 0.1f, 5);
        GameManager.raceStarted = true;
        // Ten steps to land before the airborne ones are counted.
        f.scene.Run(10);

        int airborne = 0;
        for (int i = 0; i < 400; i++)
        {
            f.scene.Step(0.02f);
            if (!bot.isGrounded) airborne++;
        }

        Assert.InRange(bot.transform.position.Z, 30f, 130f); // rolled a long way down, still on the ramp
        Assert.InRange(airborne, 0, 20);
    }
}
