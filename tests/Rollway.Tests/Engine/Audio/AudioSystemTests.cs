/*
 * Checks the mixing of effects and loops, and the fallback when no sound device can be opened,
 * without making a sound. An AudioSystem is given a SilentAudioOutput, which records the plays and
 * loop states it is asked for, and the tests read those records. Effects reach the output directly
 * from Play, while loops are brought up to date when the scene steps, so the loop tests run the
 * scene after each change.
 */
using Rollway.Engine;
using Rollway.Engine.Audio;

namespace Rollway.Tests.Engine.Audio;

public class AudioSystemTests
{
    /// <summary>
    /// Passed wherever a sound needs a function to make its clip. It throws, so any test using it
    /// also proves that the silent output does not render.
    /// </summary>
    private static AudioClip NeverRendered() => throw new InvalidOperationException("the silent output rendered a sound");

    /// <summary>
    /// Opening can fail in two ways, by returning null or by throwing, and both must end in the
    /// same silent fallback.
    /// </summary>
    public static TheoryData<string, Func<IAudioOutput?>> NoDevice => new()
    {
        { "the device does not open", () => null },
        { "the native library is missing", () => throw new DllNotFoundException("libraylib.so") },
    };

    [Theory]
    [MemberData(nameof(NoDevice))]
    public void Without_a_device_everything_is_a_silent_no_op_said_in_one_log_line(string why, Func<IAudioOutput?> open)
    {
        // Capturing starts before the device is opened, so that a line logged while opening is
        // caught as well.
        using var cap = Log.Capture();
        var output = AudioDevice.Open(open);
        var scene = TestScene.Create();
        var audio = new AudioSystem(output);
        scene.AddSystem(audio);
        var fx = audio.LoadEffect("beep", NeverRendered, 3);
        var loop = audio.AddLoop("music", NeverRendered, AudioBus.Music, background: true);
        loop.playing = true;
        audio.Play(fx);
        scene.Run(3);

        Assert.True(audio.silent, why);
        // The cast fails unless the fallback is the silent output. The play request still arrives
        // there and is counted once.
        Assert.Equal(1, ((SilentAudioOutput)output).playCount);
        var line = Assert.Single(cap.Lines);
        Assert.Contains("no sound device", line);
    }

    /// <summary>
    /// The levels are multiplied: 0.8 × 0.5 × 0.5 = 0.2 in the second row. A zero level or mute
    /// means that the output gets no call at all, not one at volume 0.
    /// </summary>
    [Theory]
    // master, effects, mute, play volume -> what the output is asked to play (null: nothing played)
    [InlineData(1f, 1f, false, 1f, 1f)]
    [InlineData(0.8f, 0.5f, false, 0.5f, 0.2f)]
    [InlineData(1f, 0f, false, 1f, null)]
    [InlineData(1f, 1f, true, 1f, null)]
    [InlineData(1.5f, 1f, false, 2f, 1f)] // levels are held within 0..1
    public void Effects_are_mixed_by_master_and_effects_volume_and_mute(float master, float effects, bool mute, float volume, float? heard)
    {
        var output = new SilentAudioOutput();
        // Music volume is 0 in all rows, which shows that it has no influence on effects.
        var audio = new AudioSystem(output) { masterVolume = master, effectsVolume = effects, musicVolume = 0f, mute = mute };
        audio.Play(audio.LoadEffect("tick", NeverRendered, 1), volume, pitch: 1.2f, pan: -0.5f);
        if (heard == null)
        {
            Assert.Equal(0, output.playCount);
            return;
        }
        Assert.Equal(1, output.playCount);
        Assert.Equal("tick", output.lastEffect);
        Assert.Equal(heard.Value, output.lastVolume, 4);
        Assert.Equal(1.2f, output.lastPitch, 4);
        Assert.Equal(-0.5f, output.lastPan, 4);
    }

    [Fact]
    public void Loops_follow_their_bus_and_the_music_ducks()
    {
        var scene = TestScene.Create();
        var output = new SilentAudioOutput();
        var audio = new AudioSystem(output) { masterVolume = 0.5f, effectsVolume = 0.8f, musicVolume = 0.6f };
        scene.AddSystem(audio);
        var music = audio.AddLoop("music", NeverRendered, AudioBus.Music, background: true);
        var roll = audio.AddLoop("roll", NeverRendered, AudioBus.Effects, background: false);
        music.playing = roll.playing = true;
        roll.volume = 0.5f;
        roll.pitch = 1.4f;
        audio.musicDuck = 0.5f;
        scene.Run(1);
        // Music is 0.5 master × 0.6 music × 0.5 duck = 0.15. The roll on the next line is 0.5 ×
        // 0.8 × its own 0.5 = 0.2, since the duck does not touch the effects bus.
        Assert.Equal((true, 0.15f, 1f), Rounded(output.loops[music.id]));
        Assert.Equal((true, 0.2f, 1.4f), Rounded(output.loops[roll.id]));

        audio.mute = true;
        scene.Run(1);
        Assert.False(output.loops[music.id].playing);
        Assert.False(output.loops[roll.id].playing);

        // The music must come back without setting playing again, because mute stops loops at the
        // output and leaves their own state alone. The removed roll must stay stopped.
        audio.mute = false;
        audio.RemoveLoop(roll);
        scene.Run(1);
        Assert.True(output.loops[music.id].playing);
        Assert.False(output.loops[roll.id].playing);
    }

    [Fact]
    public void The_same_name_loads_once_so_a_rebuilt_scene_reuses_what_was_made()
    {
        var output = new SilentAudioOutput();
        // Each call uses a new AudioSystem on one output, so the lookup by name has to live in the
        // output for a and b to be equal.
        var a = new AudioSystem(output).LoadEffect("coin", NeverRendered, 4);
        var b = new AudioSystem(output).LoadEffect("coin", NeverRendered, 4);
        var c = new AudioSystem(output).LoadEffect("click", NeverRendered, 4);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Playing_effects_and_stepping_loops_allocates_nothing_once_warm()
    {
        var scene = TestScene.Create();
        var audio = new AudioSystem(new SilentAudioOutput());
        scene.AddSystem(audio);
        var fx = new SoundEffect[10];
        for (int i = 0; i < fx.Length; i++) fx[i] = audio.LoadEffect("fx" + i, NeverRendered, 2);
        var loop = audio.AddLoop("music", NeverRendered, AudioBus.Music, background: true);
        loop.playing = true;
        // One round is 20 frames of ten effects with changing pitch and loop volume, so the
        // measurement covers changing values too. It runs once beforehand to warm up.
        void Round()
        {
            for (int f = 0; f < 20; f++)
            {
                for (int i = 0; i < fx.Length; i++) audio.Play(fx[i], 0.5f, 1f + f * 0.01f, 0.1f);
                loop.volume = f / 20f;
                scene.Step(1f / 60f);
            }
        }
        Round();
        Assert.Equal(0, Allocations.Steady(Round));
    }

    /// <summary>
    /// Rounding to four places lets whole tuples be compared exactly despite float error in the
    /// products.
    /// </summary>
    private static (bool, float, float) Rounded((bool playing, float volume, float pitch) s) =>
        (s.playing, MathF.Round(s.volume, 4), MathF.Round(s.pitch, 4));
}
