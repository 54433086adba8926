/*
 * Exercises the finish, fall, spawn point and stopper volumes and the progress bar by placing
 * bodies directly and stepping physics. Apart from the progress bar test, each test builds a
 * LevelFixture, sets up the racer's body, moves it through rb.position and steps the scene so that
 * the volume notices it. The class joins the race flag collection because that flag is static and
 * one test raises it.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Engine.UI;
using Rollway.Tests.level;

namespace Rollway.Tests.Racers;

[Collection(RaceFlagCollection.Name)]
public class VolumeTests
{
    private static Rigidbody Cube(LevelFixture f, Vector3 at)
    {
        var go = GameObject.Create(f.scene, "Cube", null, at, Quaternion.Identity);
        go.AddComponent<BoxCollider>().size = new Vector3(0.6f);
        var rb = go.AddComponent<Rigidbody>();
        // Without gravity, falling adds nothing to the cube speeds that the test compares.
        rb.useGravity = false;
        rb.isKinematic = true; // as race templates build the pile: resting until the blast
        return rb;
    }

    [Fact]
    public void The_first_arrival_bursts_the_cubes_once_and_only_the_player_plays_the_finish_effects()
    {
        using var f = new LevelFixture(botCount: 1);
        var finish = f.level.finishTrigger!;
        // The bot will arrive at x = -3, which is 3 units from the first cube and 9 from the
        // second along x, so the first must fly off faster.
        finish.cubes = [Cube(f, new Vector3(-6, 0, 102)), Cube(f, new Vector3(6, 0, 102))];
        var ps = f.scene.CreateObject("Confetti").AddComponent<ParticleSystem>();
        // If the effect started by itself, the check that the bot's arrival leaves it silent would
        // fail for the wrong reason.
        ps.playOnAwake = false;
        finish.particles = [ps];
        f.Initialize();
        var bot = f.Bots.Single();
        GameManager.raceStarted = true;
        // The capture spans both arrivals, so the single BOOOM line checked below shows that the
        // second one set off no blast.
        using var log = Log.Capture();

        bot.rb!.isKinematic = false;
        bot.rb.position = new Vector3(-3, 0, 100);
        f.scene.Run(2);
        Assert.True(bot.isFinished);
        Assert.True(finish.explosed);
        Assert.True(finish.cubes[0].velocity.X < -1f); // blown away from the bot, the nearer cube harder
        Assert.True(finish.cubes[0].velocity.Length() > finish.cubes[1].velocity.Length());
        Assert.False(ps.isPlaying);

        // A second blast would change this velocity, so it is kept to compare after the player
        // arrives.
        var before = finish.cubes[1].velocity;
        f.player.rb!.isKinematic = false;
        f.player.rb.position = new Vector3(4, 0, 100);
        f.scene.Run(2);
        Assert.True(ps.isPlaying);
        Assert.Equal(before.X, finish.cubes[1].velocity.X, 2);
        Assert.Single(log.Lines, l => l == "BOOOM");
        Assert.Equal(2, finish.finishPlace);

        // Two arrivals have brought the place count to 2. The reset must clear it together with
        // the blast flag, so that the next race counts from the start and can burst its cubes.
        finish.OnReset();
        Assert.Equal((false, 0), (finish.explosed, finish.finishPlace));
    }

    [Fact]
    public void A_racer_inside_the_finish_loses_one_percent_of_its_speed_per_step()
    {
        using var f = new LevelFixture(botCount: 0);
        f.Initialize();
        var rb = f.player.rb!;
        rb.isKinematic = false;
        // With gravity and both drags gone, the finish volume's damping is what slows the body.
        rb.useGravity = false;
        rb.drag = 0f;
        rb.angularDrag = 0f;
        rb.position = new Vector3(0, 0, 100);
        f.scene.Step(0.02f); // enters
        // Set after the entering step, so that exactly the ten steps below damp it: 0.99 to the
        // tenth is about 0.904, and the spin of 2 ends near 1.809.
        rb.velocity = new Vector3(1, 0, 0);
        rb.angularVelocity = new Vector3(0, 2, 0);

        f.scene.Run(10);

        Assert.Equal(MathF.Pow(0.99f, 10), rb.velocity.X, 3);
        Assert.Equal(2f * MathF.Pow(0.99f, 10), rb.angularVelocity.Y, 3);
    }

    /// <summary>
    /// The player starts 100 units short of the finish along z. At z = 50 half of that is closed,
    /// giving 0.5; at z = -30 the distance has grown to 130 and the bar stays at 0 instead of going
    /// negative.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(50f, 0.5f)]
    [InlineData(100f, 1f)]
    [InlineData(-30f, 0f)] // farther away than at the start
    public void The_progress_bar_fills_with_the_horizontal_distance_closed(float z, float expected)
    {
        var scene = TestScene.Create();
        var player = GameObject.Create(scene, "Player", null, new Vector3(0, 20, 0), Quaternion.Identity);
        var finish = GameObject.Create(scene, "Finish", null, new Vector3(0, 0, 100), Quaternion.Identity);
        var bar = scene.CreateObject("Bar").AddComponent<ProgressBarController>();
        bar.slider = scene.CreateObject("Slider").AddComponent<Slider>();
        bar.SetPlayerAndFinish(player, finish);

        // The height changes from 20 to -40 as well, so the expected values hold only if y is left
        // out of the distance.
        player.transform.position = new Vector3(0, -40, z);
        scene.Step(0.02f);

        Assert.Equal(expected, bar.slider.value, 4);
    }

    [Fact]
    public void Falling_into_the_fall_volume_puts_a_racer_back_and_spawn_volumes_move_that_point()
    {
        using var f = new LevelFixture(botCount: 1);
        var fall = GameObject.Create(f.scene, "Fall", null, new Vector3(0, -30, 50), Quaternion.Identity);
        var box = fall.AddComponent<BoxCollider>();
        box.size = new Vector3(200, 2, 200);
        box.isTrigger = true;
        fall.AddComponent<FallTrigger>();
        var gate = GameObject.Create(f.scene, "Gate", null, new Vector3(0, 0, 30), Quaternion.Identity);
        var gateBox = gate.AddComponent<BoxCollider>();
        gateBox.size = new Vector3(20, 4, 1);
        gateBox.isTrigger = true;
        gate.AddComponent<SpawnPointController>();
        f.Initialize();
        var bot = f.Bots.Single();
        var rb = bot.rb!;
        rb.isKinematic = false;

        // Touching the gate first makes it the spawn point, so the fall below must bring the racer
        // back to z = 30 and not to where it began.
        rb.position = new Vector3(0, 0, 30);
        f.scene.Step(0.02f);
        Assert.Same(gate, bot.spawnPoint);

        Assert.Equal(0, bot.falls);
        // The fall box is 2 high around y = -30, so this height lies on its top face.
        rb.position = new Vector3(0, -29, 50);
        f.scene.Step(0.02f);
        f.scene.Step(0.02f);
        Assert.Equal(30f, rb.position.Z, 2);
        Assert.True(rb.position.Y > -1f);
        Assert.Equal(1, bot.falls); // counted once per fall, for the race figures
        bot.OnReset();
        Assert.Equal(0, bot.falls);
    }

    /// <summary>
    /// Each frame multiplies a speed above the threshold by 0.98: 10 becomes 9.8, then 9.604, then
    /// 9.41192.
    /// </summary>
    [Theory]
    [InlineData(10f, new[] { 9.8f, 9.604f, 9.41192f })]
    [InlineData(4f, new[] { 4f, 4f, 4f })] // at the threshold: left alone
    public void A_stopper_damps_fast_bodies_each_frame(float speed, float[] expected)
    {
        using var f = new LevelFixture(botCount: 0);
        var go = GameObject.Create(f.scene, "Stopper", null, new Vector3(50, 0, 0), Quaternion.Identity);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(50, 50, 50);
        box.isTrigger = true;
        var stopper = go.AddComponent<BotStoper>();
        var rb = f.player.rb!;
        rb.useGravity = false;
        rb.drag = 0f;
        rb.position = new Vector3(50, 0, 0);
        // This step lets the stopper register the body before it is given a speed, so the three
        // measured frames are all damped ones.
        f.scene.Step(0.02f);
        Assert.Single(stopper.bots);
        var seen = new List<float>();
        rb.velocity = new Vector3(speed, 0, 0);

        for (int i = 0; i < 3; i++)
        {
            f.scene.Step(0.02f);
            seen.Add(rb.velocity.X);
        }
        for (int i = 0; i < 3; i++) Assert.Equal(expected[i], seen[i], 3);
    }
}
