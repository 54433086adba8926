/*
 * Sends GameSounds the events of a race and reads what reached a silent output, so no audio device
 * is needed. The nested Fixture keeps the scene, the sounds, the shared config and that output
 * together. A test raises an event, steps the scene where intervals, fades or ducking need time,
 * and then compares the play count, the last effect or the state of the loops. Many expected
 * levels are computed from the config, so they follow when the audio file is retuned.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Engine.UI;
using Rollway.Tests.Engine.UITests;

namespace Rollway.Tests.audio;

public class GameSoundsTests
{
    private sealed class Fixture
    {
        public readonly Scene scene;
        public readonly GameSounds sounds;
        public readonly SilentAudioOutput output;
        public readonly AudioConfig config = AudioConfig.Shared;

        public Fixture(Scene? scene = null)
        {
            this.scene = scene ?? TestScene.Create();
            sounds = GameSounds.Create(this.scene, config, null, device: false);
            // The cast relies on device: false above having selected the silent output; with
            // another output type it would throw here.
            output = (SilentAudioOutput)sounds.audio.output;
            // Full volumes, so what the output hears is the effect's own volume.
            sounds.volumes = new AudioVolumes(100, 100, 100, false);
        }

        /// <summary>Lets every effect's least interval pass.</summary>
        public void Wait() => scene.Run(30, 1f / 60f);

        /// <summary>
        /// Places a racer with its body already moving along z. Tests pass it to an event without
        /// stepping the scene first, so position and velocity must be complete on return.
        /// </summary>
        public CharactersController Racer(Vector3 at, float speed)
        {
            var go = scene.CreateObject("Racer");
            go.transform.position = at;
            var racer = go.AddComponent<CharactersController>();
            racer.rb = go.AddComponent<Rigidbody>();
            racer.rb.velocity = new Vector3(0, 0, speed);
            return racer;
        }
    }

    [Fact]
    public void The_countdown_rises_by_its_steps_and_ends_on_the_go()
    {
        var f = new Fixture();
        var heard = new List<(string?, float)>();
        foreach (int tick in new[] { 3, 2, 1, 0 })
        {
            f.sounds.OnCountdownTick(tick);
            // Both sides are rounded to three decimals, because the tuples are compared exactly
            // and float noise would fail them.
            heard.Add((f.output.lastEffect, MathF.Round(f.output.lastPitch, 3)));
        }
        var steps = f.config.countdownSemitones!;
        // Ticks 3, 2 and 1 take steps 0, 1 and 2 of the config, and tick 0 plays the other effect
        // at its plain pitch.
        Assert.Equal([
            ("countdown", MathF.Round(Synth.Semitones(steps[0]), 3)),
            ("countdown", MathF.Round(Synth.Semitones(steps[1]), 3)),
            ("countdown", MathF.Round(Synth.Semitones(steps[2]), 3)),
            ("go", 1f),
        ], heard);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(6, false)]
    public void A_good_place_gets_the_fanfare(int place, bool fanfare)
    {
        // The rows are written for a limit of 3. If the config moves it, this line fails first and
        // points to the rows and not to the sound code.
        Assert.Equal(3, AudioConfig.Shared.fanfareBestPlace);
        var f = new Fixture();
        f.sounds.OnPlayerFinished(place);
        Assert.Equal(fanfare ? 1 : 0, f.output.playCount);
        if (fanfare) Assert.Equal("fanfare", f.output.lastEffect);
    }

    [Fact]
    public void Coins_coming_in_tick_but_the_first_count_and_spending_do_not()
    {
        var f = new Fixture();
        var plays = new List<int>();
        // The first 500 only sets the starting count. 590 is a gain and plays, the repeated 590 is
        // no change, 90 is spending, and 180 is a gain again, measured from 90.
        foreach (int coins in new[] { 500, 590, 590, 90, 180 })
        {
            f.sounds.OnCoinsChanged(coins);
            plays.Add(f.output.playCount);
            // Half a second passes between changes, so a missing tick comes from the coin rule and
            // not from the least interval.
            f.Wait();
        }
        Assert.Equal([0, 1, 1, 1, 2], plays);
        Assert.Equal("coin", f.output.lastEffect);
    }

    /// <summary>
    /// The last two values are the share of the effect's volume and the pan. Between near and far
    /// the share falls linearly: at 18 it is (30 - 18) / (30 - 6) = 0.5. The side rows are 4 units
    /// away, inside near, so they keep full volume and test the pan alone.
    /// </summary>
    [Theory]
    // where the racer is from a camera at the origin looking along +z; how fast (of the roll's full speed)
    [InlineData(0f, 0f, 3f, 1f, 1f, 0f)]
    [InlineData(0f, 0f, 3f, 0.5f, 0.5f, 0f)]
    [InlineData(0f, 0f, 18f, 1f, 0.5f, 0f)]   // halfway from near (6) to far (30)
    [InlineData(0f, 0f, 40f, 1f, 0f, 0f)]     // beyond far: nothing
    [InlineData(4f, 0f, 0f, 1f, 1f, 0.6f)]    // to the right: panned right by the pan width
    [InlineData(-4f, 0f, 0f, 1f, 1f, -0.6f)]
    public void Rail_sparks_fade_with_distance_and_speed_and_pan_by_side(float x, float y, float z, float speedShare, float share, float pan)
    {
        var f = new Fixture();
        f.scene.CreateObject("Camera").AddComponent<Camera>();
        var racer = f.Racer(new Vector3(x, y, z), speedShare * f.config.roll!.fullSpeed);
        f.sounds.OnRailHit(racer, racer.transform.position);
        // Out of hearing, the effect must not be started at all, so there is no last effect to
        // inspect.
        if (share == 0f)
        {
            Assert.Equal(0, f.output.playCount);
            return;
        }
        Assert.Equal("railSpark", f.output.lastEffect);
        Assert.Equal(f.config.effects!.railSpark!.volume * share, f.output.lastVolume, 3);
        Assert.Equal(pan, f.output.lastPan, 3);
    }

    [Fact]
    public void Pitch_spreads_leave_the_races_random_draws_alone()
    {
        var f = new Fixture(TestScene.Create(seed: 9));
        var racer = f.Racer(Vector3.Zero, 10f);
        for (int i = 0; i < 5; i++)
        {
            f.sounds.OnRailHit(racer, Vector3.Zero);
            f.sounds.PlayCoinTick();
            f.Wait();
        }
        // Shows that a pitch spread really was drawn; without one, the next check would prove
        // nothing.
        Assert.NotEqual(1f, f.output.lastPitch);
        // A new scene with the same seed gives its first draw here. The fixture's scene matches it
        // only if the sounds took nothing from its random source.
        Assert.Equal(TestScene.Create(seed: 9).Random.Range(0, 1_000_000), f.scene.Random.Range(0, 1_000_000));
    }

    [Fact]
    public void Sparks_closer_together_than_their_interval_play_once()
    {
        var f = new Fixture();
        var racer = f.Racer(Vector3.Zero, 20f);
        // The scene is not stepped between these calls, so no time passes and four of the five
        // fall within the interval.
        for (int i = 0; i < 5; i++) f.sounds.OnRailHit(racer, Vector3.Zero);
        Assert.Equal(1, f.output.playCount);
        f.Wait();
        f.sounds.OnRailHit(racer, Vector3.Zero);
        Assert.Equal(2, f.output.playCount);
    }

    [Fact]
    public void The_roll_rises_with_speed_and_falls_silent_off_the_ground()
    {
        var f = new Fixture();
        var r = f.config.roll!;
        // Twice the full speed shows that volume and pitch stop at their maximum. The 120 frames
        // are two seconds, which gives the loop time to settle.
        f.sounds.SetRoll(r.fullSpeed * 2f, grounded: true);
        f.scene.Run(120, 1f / 60f);
        var roll = f.output.loops[1]; // the roll is the first loop, the music the second
        Assert.True(roll.playing);
        Assert.Equal(r.volume, roll.volume, 2);
        Assert.Equal(r.pitchMax, roll.pitch, 2);

        // The speed stays the same, so the loop can stop only because of the grounded flag.
        f.sounds.SetRoll(r.fullSpeed * 2f, grounded: false);
        f.scene.Run(120, 1f / 60f);
        Assert.False(f.output.loops[1].playing);
    }

    [Fact]
    public void The_music_ducks_under_an_advert_and_the_finish_panel_and_comes_back()
    {
        var f = new Fixture();
        var m = f.config.music!;
        bool advert = false;
        // The lambda reads the local each time it is called, so changing advert below is enough to
        // start or end the advert.
        f.sounds.advertShowing = () => advert;
        // Runs for the duck time and five spare frames before reading the music loop, so that each
        // reading is a settled level and not one in the middle of a fade.
        float Music()
        {
            f.scene.Run((int)(m.duckSeconds * 60f) + 5, 1f / 60f);
            return f.output.loops[2].volume;
        }
        float full = Music();
        Assert.Equal(m.volume, full, 3);
        advert = true;
        Assert.Equal(m.volume * m.duck, Music(), 3);
        advert = false;
        Assert.Equal(full, Music(), 3);
        f.sounds.OnPlayerFinished(5);
        Assert.Equal(m.volume * m.duck, Music(), 3);
        // Loading a level is what lifts the duck left by the finish; no later event does it in
        // this test.
        f.sounds.OnLevelLoaded(null!);
        Assert.Equal(full, Music(), 3);
    }

    [Fact]
    public void Every_button_click_in_the_scene_plays_the_click()
    {
        var ui = new UIFixture();
        var f = new Fixture(ui.scene);
        int clicks = 0;
        // The button is added after the sounds were created, so its click must reach them without
        // any wiring made for this button.
        ui.Panel("button", null, Vector2.Zero, new Vector2(200, 200)).gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        ui.Tap(new Vector2(960, 540));
        Assert.Equal(1, clicks);
        Assert.Equal(1, f.output.playCount);
        Assert.Equal("click", f.output.lastEffect);
    }

    [Fact]
    public void Muted_nothing_plays_and_the_loops_stop()
    {
        var f = new Fixture();
        // The volumes stay at 100, so mute alone must account for the silence.
        f.sounds.volumes = new AudioVolumes(100, 100, 100, mute: true);
        f.sounds.SetRoll(20f, true);
        f.sounds.PlayCoinTick();
        f.sounds.OnCountdownTick(0);
        f.scene.Run(10, 1f / 60f);
        Assert.Equal(0, f.output.playCount);
        Assert.All(f.output.loops.Values, l => Assert.False(l.playing));
    }

    [Fact]
    public void The_game_events_allocate_nothing_once_warm()
    {
        var f = new Fixture();
        f.scene.CreateObject("Camera").AddComponent<Camera>();
        var racer = f.Racer(new Vector3(2, 0, 5), 10f);
        // Kept outside Round so that the count goes on rising from round to round and each call is
        // a gain.
        int coins = 0;
        void Round()
        {
            for (int i = 0; i < 30; i++)
            {
                f.sounds.OnRailHit(racer, racer.transform.position);
                f.sounds.OnBounce(racer);
                f.sounds.OnCountdownTick(i % 4);
                f.sounds.OnCoinsChanged(coins += 10);
                f.sounds.PlayWheelTick();
                f.sounds.PlayClick();
                // Every fifth pass is off the ground, so the measurement covers both states of the
                // roll.
                f.sounds.SetRoll(i * 0.5f, i % 5 != 0);
                f.scene.Step(1f / 60f);
            }
        }
        // The first round absorbs one-time allocations, so the second measures the steady state.
        Round();
        Assert.Equal(0, Allocations.Steady(Round));
    }
}
