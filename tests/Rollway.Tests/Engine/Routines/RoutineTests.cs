/*
 * Checks when routines started on a component resume, and what ends them early. Wait and AtEnd
 * write to a log around a single yield, so the log shows the order of events. A routine runs up to
 * its first yield inside StartCoroutine; after that the scene's steps move it on. The tests
 * therefore start routines, step a known number of frames and compare the log.
 */
using System.Collections;
using Rollway.Engine;

namespace Rollway.Tests.Engine.Routines;

public class RoutineTests
{
    /// <summary>
    /// Has no behaviour of its own; it exists to own routines.
    /// </summary>
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// Holds on whatever instruction is given, so one helper serves for times, conditions and other
    /// routines.
    /// </summary>
    private static IEnumerator Wait(object instruction, List<string> log, string name)
    {
        log.Add(name + ":start");
        yield return instruction;
        log.Add(name + ":end");
    }

    [Theory]
    // time scale 0 holds scaled waits for ever; real-time waits still end
    [InlineData(1f, true, true)]
    [InlineData(0f, false, true)]
    public void Waits_for_scaled_and_real_seconds(float timeScale, bool scaledEnds, bool realEnds)
    {
        var scene = TestScene.Create();
        scene.Time.timeScale = timeScale;
        var host = scene.CreateObject("h").AddComponent<Host>();
        var log = new List<string>();
        host.StartCoroutine(Wait(new WaitForSeconds(0.5f), log, "scaled"));
        host.StartCoroutine(Wait(new WaitForSecondsRealtime(0.5f), log, "real"));
        // Four steps of 0.1 s make 0.4 s, short of both waits. The two further steps below reach
        // 0.6 s, past them.
        scene.Run(4, 0.1f);
        Assert.DoesNotContain("scaled:end", log);
        Assert.DoesNotContain("real:end", log);
        scene.Run(2, 0.1f);
        Assert.Equal(scaledEnds, log.Contains("scaled:end"));
        Assert.Equal(realEnds, log.Contains("real:end"));
    }

    private sealed class EndOfFrameProbe : Component
    {
        public List<string> log = new();

        protected override void LateUpdate() => log.Add("late");

        public IEnumerator AtEnd()
        {
            yield return WaitForEndOfFrame.Instance;
            log.Add("end-of-frame");
        }
    }

    [Fact]
    public void End_of_frame_waits_resume_after_the_after_per_frame_hooks()
    {
        var scene = TestScene.Create();
        var probe = scene.CreateObject("p").AddComponent<EndOfFrameProbe>();
        scene.Step(0.02f);
        // Drops what the first step logged, so the comparison covers a single frame.
        probe.log.Clear();
        probe.StartCoroutine(probe.AtEnd());
        scene.Step(0.02f);
        Assert.Equal(["late", "end-of-frame"], probe.log);
    }

    [Fact]
    public void Waits_for_a_condition_and_for_another_routine()
    {
        var scene = TestScene.Create();
        var host = scene.CreateObject("h").AddComponent<Host>();
        var log = new List<string>();
        bool gate = false;
        var inner = host.StartCoroutine(Wait(new WaitUntil(() => gate), log, "inner"));
        // Yielding the handle of the inner routine makes the outer one wait until that has
        // finished.
        host.StartCoroutine(Wait(inner, log, "outer"));
        scene.Run(3);
        Assert.Equal(["inner:start", "outer:start"], log);
        gate = true;
        // Two steps leave room for the outer routine to notice the inner one's end a frame later.
        scene.Run(2);
        Assert.Equal(["inner:start", "outer:start", "inner:end", "outer:end"], log);
        Assert.False(inner.IsRunning);
        // Finished routines are taken off the scene's list.
        Assert.Equal(0, scene.Routines.Count);
    }

    [Fact]
    public void Stopping_a_routine_or_destroying_its_owner_ends_it()
    {
        var scene = TestScene.Create();
        var a = scene.CreateObject("a").AddComponent<Host>();
        var b = scene.CreateObject("b").AddComponent<Host>();
        var log = new List<string>();
        var ra = a.StartCoroutine(Wait(new WaitForSeconds(0.1f), log, "a"));
        var rb = b.StartCoroutine(Wait(new WaitForSeconds(0.1f), log, "b"));
        a.StopCoroutine(ra);
        scene.Destroy(b.gameObject);
        scene.Run(10);
        // Both starts are logged although neither routine saw a step before it was ended. No end
        // may follow, however long the scene runs.
        Assert.Equal(["a:start", "b:start"], log);
        Assert.False(ra.IsRunning);
        Assert.False(rb.IsRunning);
    }
}
