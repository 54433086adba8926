/*
 * Steps effects, animation and a slider through short stretches of simulated time and checks the
 * state they reach. Scenes mostly advance by 1/60 s a step, so the step counts in the loops stand
 * for durations: 30 steps are half a second. Bounds on counts are loose where a frame more or less
 * may fall on either side of a limit. The slider test borrows UIFixture, which supplies the scene,
 * the pointer source and the UI.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;
using Rollway.Engine.UI;

namespace Rollway.Tests.Engine.RenderingTests;

public class EffectsTests
{
    /// <summary>
    /// The fixed seed makes random choices repeat from run to run, and the scene is set to rethrow
    /// exceptions from component hooks so that they reach the test.
    /// </summary>
    private static Scene NewScene() => new(new SystemRandomSource(3)) { RethrowHookExceptions = true };

    [Fact]
    public void ParticlesBurstLiveOutTheirLifetimeAndStayWithinThePool()
    {
        var scene = NewScene();
        var ps = scene.CreateObject("ps").AddComponent<ParticleSystem>();
        // With autoplay, looping and steady emission off, the burst is the sole source of
        // particles and the cycle runs once.
        ps.playOnAwake = false;
        ps.loop = false;
        ps.rateOverTime = 0;
        ps.maxParticles = 50;
        ps.bursts = [new ParticleBurst(0, 80)];
        ps.startLifetime = new Vector2(0.5f, 0.5f);
        ps.gravityModifier = 1;
        ps.startSpeed = Vector2.Zero;
        Assert.False(ps.isPlaying);
        ps.Play();
        scene.Step(1 / 60f);
        Assert.Equal(50, ps.particleCount); // the rest of the burst does not fit the pool
        // The start speed is zero, so a downward velocity can come only from gravity.
        Assert.True(ps.particles[0].velocity.Y < 0);
        // 41 steps in all make about 0.68 s: past the 0.5 s lifetime, but short of the one-second
        // cycle.
        for (int i = 0; i < 40; i++) scene.Step(1 / 60f);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying); // the one-second cycle is not over yet
        // 71 steps make about 1.18 s, so the cycle has ended too and no particle is left to keep
        // the system playing.
        for (int i = 0; i < 30; i++) scene.Step(1 / 60f);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void ContinuousEmissionStopsOnStop()
    {
        var scene = NewScene();
        var ps = scene.CreateObject("ps").AddComponent<ParticleSystem>();
        ps.rateOverTime = 60;
        ps.startLifetime = new Vector2(10, 10);
        for (int i = 0; i < 60; i++) scene.Step(1 / 60f);
        // One second at 60 a second gives about 60 particles, and none dies because they live for
        // 10 s.
        Assert.InRange(ps.particleCount, 55, 61);
        ps.Stop();
        int n = ps.particleCount;
        for (int i = 0; i < 30; i++) scene.Step(1 / 60f);
        Assert.Equal(n, ps.particleCount);
        Assert.True(ps.isPlaying); // live particles carry on
        ps.Stop(clear: true);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void TrailDropsOldPointsAndShrinksWhenSwitchedOff()
    {
        var scene = NewScene();
        var go = scene.CreateObject("ball");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        for (int i = 0; i < 60; i++)
        {
            // The ball moves before the step, so the point recorded in that step is its new
            // position.
            go.transform.position = new Vector3(0, 0, i * 0.2f);
            scene.Step(1 / 60f);
        }
        Assert.InRange(trail.positionCount, 28, 33); // half a second of points
        // Index 0 is the newest point, at the ball itself.
        Assert.Equal(go.transform.position, trail.GetPoint(0).position);
        trail.emitting = false;
        // 40 steps are about 0.67 s, longer than the trail's 0.5 s, so the last point ages out.
        for (int i = 0; i < 40; i++) scene.Step(1 / 60f);
        Assert.Equal(0, trail.positionCount);
    }

    [Theory]
    [InlineData(5f, 0f, true)]       // over flat ground at 0
    [InlineData(-1f, 0f, false)]     // below the ground: nothing to fall on
    [InlineData(50f, 0f, false)]     // too high
    public void BlobShadowFindsTheGroundBelow(float height, float ground, bool shown)
    {
        var scene = NewScene();
        var go = scene.CreateObject("ball");
        go.transform.position = new Vector3(3, height, 4);
        var s = go.AddComponent<BlobShadow>();
        s.groundHeight = ground;
        s.Refresh();
        Assert.Equal(shown, s.strength > 0);
        if (shown) Assert.Equal(new Vector3(3, ground, 4), s.groundPoint);

        // The scene's ground query (the physics) takes over from the flat default.
        RenderSettings.Of(scene).groundQuery = (p, max) => p.Y - 1f;
        // The query puts the ground one unit below the ball in all three cases: a height of 50
        // gives 49, although the flat ground was too far away for a shadow.
        s.Refresh();
        Assert.Equal(height - 1f, s.groundPoint.Y, 4);
    }

    [Fact]
    public void AnimatorPlaysNamedStatesAndHoldsWhenDisabled()
    {
        var scene = NewScene();
        var go = scene.CreateObject("coin");
        var anim = go.AddComponent<Animator>();
        float x = -1;
        anim.AddState(new AnimationClip("Fly").Float(v => x = v, (0f, 0f), (1f, 10f)));
        anim.AddState(new AnimationClip("Spin", loop: true).Float(v => x = v, (0f, 100f), (0.5f, 200f)));
        using var cap = Log.Capture();
        anim.Play("Missing");
        Assert.Single(cap.Errors);

        // Play applies the clip's first key at once: x goes from −1 to 0 before any step.
        anim.Play("Fly");
        Assert.Equal(0f, x);
        for (int i = 0; i < 30; i++) scene.Step(1 / 60f);
        Assert.Equal(5f, x, 1);
        anim.enabled = false;
        // Half a second passes while disabled, and the clip must not move on in that time.
        for (int i = 0; i < 30; i++) scene.Step(1 / 60f);
        Assert.Equal(5f, x, 1);
        anim.enabled = true;
        // The clip resumes from 0.5 s and needs 30 more steps. The other 30 show that it stays on
        // its last key.
        for (int i = 0; i < 60; i++) scene.Step(1 / 60f);
        Assert.Equal(10f, x, 3);
        Assert.False(anim.isPlaying);

        anim.Play("Spin");
        for (int i = 0; i < 45; i++) scene.Step(1 / 60f); // 0.75 s into a 0.5 s loop
        // 0.75 s is 0.25 s into the second round, half way from 100 to 200. Rounding to whole
        // numbers absorbs the small error of the summed steps.
        Assert.Equal(150f, x, 0);
        Assert.Equal("Spin", anim.currentState);
    }

    [Fact]
    public void ImageFillAndSliderValue()
    {
        var f = new Rollway.Tests.Engine.UITests.UIFixture();
        var bar = f.Panel("bar", null, Vector2.Zero, new Vector2(400, 40));
        // The fill's anchors span the whole bar, so the slider can size it by share: 0.25 of 400
        // is 100.
        var fillRt = f.Rect("fill", bar.transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var slider = bar.gameObject.AddComponent<Slider>();
        slider.fillRect = fillRt;
        float seen = -1;
        slider.onValueChanged.AddListener(v => seen = v);
        slider.value = 0.25f;
        Assert.Equal(0.25f, seen);
        Assert.Equal(100f, fillRt.rect.width, 2);
        // A value above the range is clamped to 1.
        slider.value = 3f;
        Assert.Equal(1f, slider.value);

        // Dragging the slider sets the value from the pointer.
        f.src.Press(new Vector2(960 + 100, 540)); // three quarters along
        // The press is handled in the step. The bar runs from 760 to 1160 across the screen, so
        // 1060 gives (1060 − 760) / 400 = 0.75.
        f.scene.Step(1 / 60f);
        Assert.Same(bar.rectTransform, f.ui.lastHit);
        Assert.Equal(0.75f, slider.value, 2);
        f.src.Release();
        f.scene.Step(1 / 60f);

        var img = bar;
        img.fillAmount = 2f;
        Assert.Equal(1f, img.fillAmount);
    }
}
