using Rollway.Engine.Audio;

namespace Rollway.Tests.audio;

public class SoundDemoTests
{
    [Fact]
    public void Headless_the_showcase_plays_every_effect_in_turn_and_rolls()
    {
        var options = GameOptions.Parse(["--demo", "sound", "--headless"], out _)!;
        var scene = SoundDemo.Build(options);
        var output = (SilentAudioOutput)AudioSystem.Of(scene).output;
        var driver = scene.FindObjectsOfType<SoundDemoDriver>().Single();
        int cycle = (int)MathF.Ceiling(SoundDemo.Effects.Length * SoundDemo.CycleSeconds * 60f) + 4 * 60;
        scene.Run(cycle, 1f / 60f);
        Assert.True(driver.played >= SoundDemo.Effects.Length);
        // The countdown's three beeps and its go come on top of one play each.
        Assert.True(output.playCount >= SoundDemo.Effects.Length + 3, $"{output.playCount} plays");
        Assert.Contains(output.loops.Values, l => l.playing && l.pitch > 1f); // the roll, rising with the ball's speed
        scene.Clear();
    }
}
