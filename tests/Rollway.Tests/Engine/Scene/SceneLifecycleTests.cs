/*
 * Exercises the engine's scene loop through small components that record which hooks they receive.
 * Probe appends hook names to a journal list, Looper counts passes of an endless coroutine, and
 * Thrower fails in Update. A test builds a scene, attaches these components, advances it by whole
 * frames with Step or Run, and compares the journal or the counters with the expected order. Hooks
 * that fire inside AddComponent come before a test can set the journal, so they go unrecorded
 * except in objects built from a Template.
 */
using System.Collections;
using Rollway.Engine;

namespace Rollway.Tests.Engine.Scenes;

public class SceneLifecycleTests
{
    /// <summary>Writes every hook it receives into a shared journal.</summary>
    private sealed class Probe : Component
    {
        public List<string> journal = null!;
        public string id = "";
        public int updates;

        /// <summary>
        /// The null check matters because AddComponent can run Awake and OnEnable before the caller
        /// has had a chance to assign the journal; those calls are dropped instead of throwing.
        /// </summary>
        private void Note(string hook) => journal?.Add($"{id}.{hook}");
        protected override void Awake() => Note("Awake");
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start() => Note("Start");
        protected override void FixedUpdate() => Note("FixedUpdate");
        protected override void Update() { updates++; Note("Update"); }
        protected override void LateUpdate() => Note("LateUpdate");
        protected override void OnDisable() => Note("OnDisable");
        protected override void OnDestroy() => Note("OnDestroy");
    }

    private sealed class Looper : Component
    {
        public int ticks;

        /// <summary>
        /// Started from Start, which runs once per component, so a loop that was stopped is not
        /// begun again when its object is reactivated.
        /// </summary>
        protected override void Start() => StartCoroutine(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Hooks_run_in_frame_order_and_start_precedes_the_first_update()
    {
        var scene = TestScene.Create();
        var journal = new List<string>();
        var go = scene.CreateObject("a");
        var p = go.AddComponent<Probe>();
        // Awake ran inside AddComponent, before the fields below were set: journal it ourselves.
        p.journal = journal;
        p.id = "a";
        // The expected list counts on one FixedUpdate per 0.02 second step. Start shows up in the
        // first step only, ahead of FixedUpdate.
        scene.Step(0.02f);
        scene.Step(0.02f);
        Assert.Equal(
            ["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate"],
            journal);
    }

    [Fact]
    public void Template_clones_are_created_after_the_whole_tree_is_built_and_share_nothing()
    {
        var scene = TestScene.Create();
        var journal = new List<string>();
        var seenWhileBuilding = new List<int>();
        var template = new Template("racer", root =>
        {
            // The journal is assigned after AddComponent returns, yet Awake still gets recorded,
            // because inside a template waking waits until the builder has finished.
            root.AddComponent<Probe>().Also(p => { p.journal = journal; p.id = "root"; });
            var child = root.scene.CreateObject("child", root.transform);
            child.AddComponent<Probe>().Also(p => { p.journal = journal; p.id = "child"; });
            // Runs once per clone: the first build sees 0 entries and the second sees the 4 left
            // by the first clone.
            seenWhileBuilding.Add(journal.Count);
        });

        var a = scene.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        var b = scene.Instantiate(template);
        Assert.Equal(["root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable",
                      "root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable"], journal);
        Assert.Equal([0, 4], seenWhileBuilding); // nothing wakes while its tree is half built
        Assert.NotSame(a.GetComponent<Probe>(), b.GetComponent<Probe>());
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.transform.Find("child")!.position);
        Assert.Equal(System.Numerics.Vector3.Zero, b.transform.position);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_takes_the_children()
    {
        var scene = TestScene.Create();
        var journal = new List<string>();
        var parent = scene.CreateObject("parent");
        var child = scene.CreateObject("child", parent.transform);
        var pp = parent.AddComponent<Probe>();
        var cp = child.AddComponent<Probe>();
        pp.journal = cp.journal = journal;
        pp.id = "p";
        cp.id = "c";
        // This frame uses up Start, and clearing the journal afterwards leaves only what the
        // destroying frame records.
        scene.Step(0.02f);
        journal.Clear();

        scene.Destroy(parent);
        Assert.False(parent.IsDestroyed); // still alive until the frame ends
        scene.Step(0.02f);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.False(Component.Alive(cp));
        Assert.DoesNotContain(scene.roots, r => r == parent);
        // The doomed objects still get a full frame of hooks. Teardown then goes hook by hook,
        // parent first, so both OnDisable calls come before either OnDestroy.
        Assert.Equal(["p.FixedUpdate", "c.FixedUpdate", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate",
                      "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy"], journal);

        journal.Clear();
        scene.Step(0.02f);
        Assert.Empty(journal);
    }

    [Fact]
    public void Deactivating_a_parent_stops_hooks_and_routines_below_it_and_reactivating_resumes_hooks_only()
    {
        var scene = TestScene.Create();
        var parent = scene.CreateObject("parent");
        var child = scene.CreateObject("child", parent.transform);
        var probe = child.AddComponent<Probe>();
        probe.journal = new List<string>();
        var looper = child.AddComponent<Looper>();
        scene.Run(3);
        Assert.Equal(3, probe.updates);
        Assert.Equal(3, looper.ticks);
        Assert.Equal(1, scene.Routines.Count);

        // Only the parent's own flag changes. The child keeps activeSelf but loses
        // activeInHierarchy, and its routine is removed from the scene, not paused.
        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        scene.Run(3);
        Assert.Equal(3, probe.updates);
        Assert.Equal(3, looper.ticks);
        Assert.Equal(0, scene.Routines.Count);

        parent.SetActive(true);
        scene.Run(2);
        Assert.Equal(5, probe.updates);
        Assert.Equal(3, looper.ticks); // a stopped routine stays stopped; Start does not run twice
    }

    [Fact]
    public void Disabled_component_skips_its_hooks_but_keeps_its_routines()
    {
        var scene = TestScene.Create();
        var go = scene.CreateObject("a");
        var looper = go.AddComponent<Looper>();
        var probe = go.AddComponent<Probe>();
        probe.journal = new List<string>();
        scene.Run(2);
        probe.enabled = false;
        looper.enabled = false;
        scene.Run(2);
        Assert.Equal(2, probe.updates);
        // Two enabled frames plus two disabled ones give 4 ticks, whereas the probe's Update stops
        // at 2.
        Assert.Equal(4, looper.ticks);
    }

    [Fact]
    public void Component_lookup_follows_activity_unless_inactive_ones_are_asked_for()
    {
        var scene = TestScene.Create();
        var root = scene.CreateObject("root");
        var hidden = scene.CreateObject("hidden", root.transform);
        var deep = scene.CreateObject("deep", hidden.transform);
        var probe = deep.AddComponent<Probe>();
        probe.journal = new List<string>();
        hidden.SetActive(false);

        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Probe>());
        Assert.Single(root.GetComponentsInChildren<Probe>(includeInactive: true));
        // Find follows a path from the direct children, so "hidden/deep" matches and "deep" alone
        // does not. Neither this nor FindInDescendants minds that the target is inactive.
        Assert.Same(deep.transform, root.transform.Find("hidden/deep"));
        Assert.Null(root.transform.Find("deep"));
        Assert.Same(deep.transform, root.transform.FindInDescendants("deep"));
        Assert.Null(scene.Find("deep"));
        Assert.Same(probe, deep.GetComponentInParent<Probe>(includeInactive: true));
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        // Built plainly, with RethrowHookExceptions left alone, so the exception ends up in the
        // log and does not escape from Run.
        var scene = new Rollway.Engine.Scene();
        var go = scene.CreateObject("bad");
        go.AddComponent<Thrower>();
        var ok = scene.CreateObject("good").AddComponent<Probe>();
        ok.journal = new List<string>();
        using var log = Log.Capture();
        scene.Run(2);
        Assert.Equal(2, ok.updates);
        // One error per frame: throwing once does not take the component out of later frames.
        Assert.Equal(2, log.Errors.Count);
        Assert.Contains("Thrower on 'bad' threw in Update", log.Errors[0]);
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Returns the value so a new component can be set up inside one expression. The action runs at
    /// once; with a struct T it would change only its own copy.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
