/*
 * Checks how frame time turns into physics steps and clock readings. A scene runs a number of
 * frames of fixed length under a time scale, and a counting component records the FixedUpdate
 * calls it received.
 */
using Rollway.Engine;

namespace Rollway.Tests.Engine.Timing;

public class FixedStepTests
{
    private sealed class StepCounter : Component
    {
        public int steps;
        public float seenDelta;
        protected override void FixedUpdate()
        {
            steps++;
            seenDelta = Time.deltaTime;
        }
    }

    /// <summary>
    /// Expected steps are frames × time × scale / 0.02, with the remainder carried over: three
    /// frames of 0.01 make 0.03, so one step runs and 0.01 waits. One frame yields at most 10 steps
    /// here.
    /// </summary>
    [Theory]
    // frame time, time scale, frames, expected physics steps in all
    [InlineData(0.02f, 1f, 1, 1)]
    [InlineData(0.02f, 1f, 50, 50)]
    [InlineData(1f / 60f, 1f, 60, 50)]
    [InlineData(0.05f, 1f, 2, 5)]
    [InlineData(0.01f, 1f, 3, 1)]
    [InlineData(0.02f, 0f, 10, 0)]
    [InlineData(0.02f, 2f, 5, 10)]
    [InlineData(0.04f, 0.5f, 4, 4)]
    [InlineData(1.0f, 1f, 1, 10)] // a long frame is clamped, it cannot spiral
    [InlineData(5.0f, 1f, 3, 30)]
    public void Physics_steps_follow_scaled_time_in_fixed_steps(float dt, float scale, int frames, int expected)
    {
        var scene = TestScene.Create();
        scene.Time.timeScale = scale;
        var c = scene.CreateObject("c").AddComponent<StepCounter>();
        scene.Run(frames, dt);
        Assert.Equal(expected, c.steps);
        // Inside FixedUpdate the delta is the fixed step, whatever the frame time. With no steps
        // nothing was recorded, so the check is skipped.
        if (expected > 0) Assert.Equal(0.02f, c.seenDelta);
    }

    [Fact]
    public void Scaled_and_unscaled_clocks_and_the_frame_count_advance_separately()
    {
        var scene = TestScene.Create();
        scene.Time.timeScale = 0.5f;
        scene.Run(10, 0.1f);
        Assert.Equal(10, scene.Time.frameCount);
        Assert.Equal(1.0f, scene.Time.unscaledTime, 4);
        Assert.Equal(0.5f, scene.Time.time, 4);
        Assert.Equal(0.05f, scene.Time.deltaTime, 5);
        Assert.Equal(0.1f, scene.Time.unscaledDeltaTime, 5);
    }
}
