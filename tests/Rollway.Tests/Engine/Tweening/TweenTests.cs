/*
 * Drives tweens, sequences, loops and delayed calls through a scene's clock and checks the values
 * they write. A test creates its own scene, starts tweens on scene.Tweens or through transform
 * shortcuts, runs a known number of 0.1 s frames and compares the value with a hand-computed one.
 * Linear easing is set wherever an intermediate value is read, which keeps the arithmetic simple.
 * Two tests also measure allocations over running frames.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Tweening;

namespace Rollway.Tests.Engine.Tweening;

/// <summary>
/// xUnit doesn't run classes of one collection in parallel with each other, which matters to the
/// tests here that count allocations.
/// </summary>
[Collection(nameof(Rollway.Tests.AllocationCollection))]
public class TweenTests
{
    /// <summary>
    /// Ten frames make one second, so five frames are half of a 1 s tween.
    /// </summary>
    private const float Dt = 0.1f;

    [Fact]
    public void A_tween_reads_its_start_when_its_delay_ends_and_lands_exactly_on_the_end()
    {
        var scene = TestScene.Create();
        float v = 0f;
        int completed = 0;
        scene.Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => completed++);
        scene.Run(3, Dt); // 0.3 s: still in the delay
        v = 2f;           // changed during the delay: the tween starts from here
        scene.Run(2, Dt); // 0.5 s: delay over
        scene.Run(5, Dt); // half way
        // Half way from 2 to 10. A start read at creation would have been 0 and given 5.
        Assert.Equal(6f, v, 3);
        // Only five frames remain, so the sixth overshoots. The value must still be exactly 10,
        // with no tolerance.
        scene.Run(6, Dt);
        Assert.Equal(10f, v);
        Assert.Equal(1, completed);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(false)] // restarted from its completion, leg after leg
    [InlineData(true)]  // killed half way, then restarted in the same frame (the list still holds it)
    public void A_restarted_tween_plays_again_from_where_its_value_stands_and_allocates_nothing(bool killFirst)
    {
        var scene = TestScene.Create();
        float v = 0f;
        int legs = 0;
        // Declared before it is assigned because the callback below refers to the tween that
        // carries it.
        Tweener<float, FloatMath>? tween = null;
        Action next = () =>
        {
            legs++;
            // Odd legs head for 0 and even ones for 10. The same tween and the same delegate are
            // reused, so going on needs no new objects.
            tween!.Restart((legs & 1) == 1 ? 0f : 10f, 1f);
        };
        tween = scene.Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).OnComplete(next);
        if (killFirst)
        {
            scene.Run(5, Dt);
            tween.Kill();
            tween.Restart(-10f, 1f);
            // The killed tween is still in the list at this point, so the restart must revive that
            // entry and not add a second one.
            Assert.Equal(1, scene.Tweens.ActiveCount);
            scene.Run(10, Dt);
            Assert.Equal(-10f, v, 4); // from 5, the value where it was killed
            legs = 1;
        }
        else
        {
            scene.Run(10, Dt);
            Assert.Equal(10f, v, 4);
        }
        scene.Run(5, Dt);
        Assert.Equal(killFirst ? -5f : 5f, v, 3); // the next leg runs back to 0 from where the last one ended
        Assert.Equal(1, scene.Tweens.ActiveCount);
        // Legs end 5 and 15 frames into a 20-frame run, so the measured frames include restarts as
        // well as plain updates.
        Assert.Equal(0, Allocations.Steady(() => scene.Run(20, Dt)));
        // One leg was done before measuring and a run adds two, so fewer than 3 would mean the
        // restarts never happened.
        Assert.True(legs >= 3, $"{legs} legs");
    }

    [Fact]
    public void Append_runs_after_and_join_runs_with_the_last_added()
    {
        var scene = TestScene.Create();
        float a = 0, b = 0, c = 0;
        var log = new List<string>();
        var seq = scene.Tweens.Sequence()
            .Append(scene.Tweens.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear))
            .Append(scene.Tweens.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear))
            .Join(scene.Tweens.To(() => c, x => c = x, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("end"))
            .InsertCallback(0.5f, () => log.Add("half"));
        // a fills 0..1 s and b 1..2 s. c joins b at 1 s and ends at 1.5 s, so it doesn't lengthen
        // the sequence.
        Assert.Equal(2f, seq.duration);

        scene.Run(5, Dt);
        Assert.Equal((0.5f, 0f, 0f), (a, b, c));
        Assert.Equal(["half"], log);
        // Now at 1.5 s: a is done, b is half way and c has just ended.
        scene.Run(10, Dt);
        Assert.Equal(1f, a, 4);
        Assert.Equal(0.5f, b, 3);
        Assert.Equal(1f, c, 4);
        // One frame more than the half second left, so rounding in the summed frame times can't
        // leave the end callback waiting.
        scene.Run(6, Dt);
        Assert.Equal(1f, b);
        Assert.Equal(["half", "end"], log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Chained_moves_start_where_the_previous_one_ended()
    {
        var scene = TestScene.Create();
        var go = scene.CreateObject("mover");
        scene.Tweens.Sequence()
            .Append(go.transform.DOMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear))
            .Append(go.transform.DOMove(new Vector3(10, 10, 0), 1f).SetEase(Ease.Linear));
        scene.Run(15, Dt);
        // At 1.5 s the second move is half way from (10, 0, 0). Had it read its start when the
        // sequence was built, it would stand at (5, 5, 0).
        Assert.True(Vector3.Distance(new Vector3(10, 5, 0), go.transform.position) < 1e-3f, $"{go.transform.position}");
    }

    [Fact]
    public void A_sequence_ease_bends_the_whole_timeline()
    {
        var scene = TestScene.Create();
        float v = 0;
        scene.Tweens.Sequence().Append(scene.Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear)).SetEase(Ease.InQuad);
        scene.Run(5, Dt);
        // The outer ease maps 0.5 s to 0.25 s on the timeline, and the linear child then reads
        // 0.25.
        Assert.Equal(0.25f, v, 3);
    }

    [Theory]
    [InlineData(false, 4f, 0)]
    [InlineData(true, 10f, 1)]
    public void Kill_stops_where_it_stands_and_kill_with_complete_jumps_to_the_end(bool complete, float expected, int completions)
    {
        var scene = TestScene.Create();
        float v = 0;
        int done = 0;
        var t = scene.Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        scene.Run(4, Dt);
        t.Kill(complete);
        // These frames would carry a live tween to 10, so a value still at 4 shows the kill took
        // hold.
        scene.Run(10, Dt);
        Assert.Equal(expected, v, 3);
        Assert.Equal(completions, done);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Back_and_forth_loops_reverse_on_odd_loops_and_finish_at_the_start()
    {
        var scene = TestScene.Create();
        float v = 0;
        int steps = 0;
        var t = scene.Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo)
            .OnStepComplete(() => steps++);
        scene.Run(5, Dt);
        Assert.Equal(0.5f, v, 3);
        scene.Run(10, Dt);
        Assert.Equal(0.5f, v, 3); // half way back
        scene.Run(6, Dt);
        // The end value tells Yoyo from a plain restart: both read 0.5 at 1.5 s, but a restart
        // would finish at 1.
        Assert.Equal(0f, v, 4);
        Assert.Equal(2, steps);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void Endless_loops_keep_running_and_incremental_loops_continue_the_change()
    {
        var scene = TestScene.Create();
        float restart = 0, inc = 0;
        scene.Tweens.To(() => restart, x => restart = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1);
        scene.Tweens.To(() => inc, x => inc = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        scene.Run(25, Dt);
        Assert.Equal(0.5f, restart, 3);
        // Two finished loops have added 1 each and the third is half way. The restarting tween
        // drops back to 0 at each loop, hence 0.5 above.
        Assert.Equal(2.5f, inc, 3);
        scene.Run(100, Dt);
        Assert.Equal(3f, inc);
        // Only the endless tween is left, since the incremental one ended after its third loop.
        Assert.Equal(1, scene.Tweens.ActiveCount);
    }

    [Fact]
    public void Destroying_the_target_kills_its_tweens_and_kill_by_target_finds_them()
    {
        var scene = TestScene.Create();
        var a = scene.CreateObject("a");
        var b = scene.CreateObject("b");
        var ta = a.transform.DOMove(new Vector3(5, 0, 0), 1f);
        var tb = b.transform.DOScale(3f, 1f);
        scene.Run(2, Dt);
        scene.Destroy(a);
        scene.Run(2, Dt);
        Assert.False(ta.IsActive);
        // The transform, not the object, is the target that the shortcut tweens are filed under.
        // The count of 1 is b's scale tween.
        Assert.Equal(1, scene.Tweens.Kill(b.transform));
        Assert.False(tb.IsActive);
    }

    [Theory]
    // time scale 0: scaled delays never fire, real-time ones do
    [InlineData(false, 0f, false)]
    [InlineData(true, 0f, true)]
    [InlineData(false, 1f, true)]
    public void Delayed_calls_run_on_scaled_or_real_time(bool realtime, float timeScale, bool fired)
    {
        var scene = TestScene.Create();
        scene.Time.timeScale = timeScale;
        bool ran = false, cancelledRan = false;
        scene.Tweens.DelayedCall(0.7f, () => ran = true, realtime);
        var cancelled = scene.Tweens.DelayedCall(0.7f, () => cancelledRan = true, realtime);
        // 0.6 s is short of the 0.7 s delay, so nothing may have run and the second call can still
        // be cancelled in time.
        scene.Run(6, Dt);
        Assert.False(ran);
        cancelled.Cancel();
        scene.Run(2, Dt);
        Assert.Equal(fired, ran);
        Assert.False(cancelledRan);
    }

    [Fact]
    public void Rotations_go_the_shortest_way_or_through_the_literal_angles()
    {
        var scene = TestScene.Create();
        var fast = scene.CreateObject("fast");
        var literal = scene.CreateObject("literal");
        // From 0, a heading of 270 equals -90, which is the shorter turn.
        fast.transform.DORotate(new Vector3(0, 270, 0), 1f).SetEase(Ease.Linear);
        literal.transform.DORotate(new Vector3(0, 270, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        scene.Run(5, Dt);
        Assert.Equal(315f, fast.transform.eulerAngles.Y, 1);    // -45: the short way round
        Assert.Equal(135f, literal.transform.eulerAngles.Y, 1); // +135: through the given angles
    }

    [Fact]
    public void Relative_and_colour_and_integer_tweens()
    {
        var scene = TestScene.Create();
        var p = new Vector3(1, 1, 1);
        var col = Color.black;
        int n = 0;
        // Relative makes the end value an offset: (1, 1, 1) moves towards (1, 3, 1) and is at (1,
        // 2, 1) half way.
        scene.Tweens.To(() => p, x => p = x, new Vector3(0, 2, 0), 1f).SetEase(Ease.Linear).SetRelative();
        scene.Tweens.To(() => col, x => col = x, Color.white, 1f).SetEase(Ease.Linear);
        scene.Tweens.To(() => n, x => n = x, 100, 1f).SetEase(Ease.Linear);
        scene.Run(5, Dt);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 1), p) < 1e-4f, $"{p}");
        Assert.Equal(0.5f, col.g, 3);
        Assert.Equal(50, n);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var scene = TestScene.Create();
        var go = scene.CreateObject("a");
        go.transform.DOMove(new Vector3(1, 2, 3), 0.5f).SetLoops(-1, LoopType.Yoyo);
        float v = 0;
        scene.Tweens.Sequence().Append(scene.Tweens.To(() => v, x => v = x, 1f, 0.3f)).AppendInterval(0.2f).SetLoops(-1);
        // Both loops last 0.5 s, so this warm-up takes in ten rounds, with their starts and turns,
        // before measuring begins.
        scene.Run(50, Dt);
        Assert.Equal(0, Allocations.Steady(() => scene.Run(200, Dt)));
    }
}
