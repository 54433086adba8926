/*
 * Plays the flag sweep that covers a level change and checks when it ends, what it hides, how it
 * idles and how its configuration is validated. Sweep builds a scene with the camera rig and the
 * transition, steps it at 60 frames a second and logs the end callback with its unscaled time. The
 * coverage test projects the flag's triangles into viewport coordinates and probes a grid of
 * points against them. The configuration tests overwrite one member of the authored JSON and
 * expect TransitionConfig.Parse to throw with the file and field named.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway.Tests.CameraRig;

public class CameraFxTests
{
    private const float Frame = 1f / 60f;

    /// <summary>The race camera rig with the authored transition under its camera, ends counted with their real time.</summary>
    private sealed class Sweep
    {
        public readonly Scene scene = TestScene.Create();
        public readonly CameraController rig;
        public readonly CameraFx fx;
        /// <summary>
        /// Entries stay in the order they fire. The level load test adds its own "load" entry, so
        /// the order of the two can be compared as one string.
        /// </summary>
        public readonly List<(string what, float at)> events = new();

        public Sweep(float? transitionTime = null)
        {
            rig = CameraController.Create(scene, new CameraTuning());
            rig.Initialize();
            var config = TransitionConfig.Load();
            // The override has to be in the config before Build receives it.
            if (transitionTime is float t) config.transitionTime = t;
            fx = CameraFx.Build(scene, rig, config);
            fx.Init(() => events.Add(("end", scene.Time.unscaledTime)));
        }

        public int ends => events.Count(e => e.what == "end");

        public void Seconds(float s)
        {
            // Rounds to whole frames, since the quotient may fall just under a whole number and a
            // plain cast would then lose a frame. 0.55 s is 33 steps, 1.38 s is 83, and 0 s steps
            // nothing.
            int n = (int)MathF.Round(s / Frame);
            for (int i = 0; i < n; i++) scene.Step(Frame);
        }

        public Vector3 StartPose => fx.startTransPose!.transform.localPosition;
        public Vector3 EndPose => fx.endTransPose!.transform.localPosition;
    }

    /// <summary>
    /// Idle means more than inactive: the flag must also sit exactly on its start pose, and no
    /// triangle may reach the camera.
    /// </summary>
    private static void AssertIdle(Sweep s)
    {
        Assert.False(s.fx.transitionFlag!.activeSelf);
        Assert.False(s.fx.FinishFlag!.activeSelf);
        Assert.Equal(s.StartPose, s.fx.transitionFlag.transform.localPosition);
        Assert.Equal(0, RenderCulling.VisibleTriangles(s.scene, s.rig._camera!));
    }

    /// <summary>
    /// A negative time skips the restart. With a restart at 0.3 s the only end allowed is at 0.3 s
    /// plus the sweep's length; an end left over from the first start would raise the count to 2.
    /// </summary>
    [Theory]
    [InlineData(-1f)] // left alone
    [InlineData(0.3f)] // restarted early
    [InlineData(1.2f)] // restarted just before its end
    public void ASweepEndsOnceWithOneCallAndARestartedOneFromTheRestart(float restartAt)
    {
        var s = new Sweep();
        float length = s.fx.transitionTime;
        s.fx.StartTransition();
        float startedAt = 0f;
        if (restartAt >= 0f)
        {
            s.Seconds(restartAt);
            // The sweep travels towards negative X. Seeing that the flag has left its start first
            // makes the next position check prove a jump back.
            Assert.True(s.fx.transitionFlag!.transform.localPosition.X < s.StartPose.X);
            s.fx.StartTransition();
            Assert.Equal(s.StartPose, s.fx.transitionFlag.transform.localPosition);
            startedAt = s.scene.Time.unscaledTime;
        }
        // Long enough for the abandoned sweep's end to show up too, if it were still pending.
        s.Seconds(4f);
        Assert.Equal(1, s.ends);
        // An end can only be noticed on a frame, so the tolerance is a little over one frame of
        // 0.0167 s.
        Assert.Equal(startedAt + length, s.events[0].at, 0.02f);
        Assert.False(s.fx.transitionFlag!.activeSelf);
        Assert.Equal(s.EndPose, s.fx.transitionFlag.transform.localPosition);
        Assert.False(s.fx.FinishFlag!.activeSelf);
    }

    [Fact]
    public void TheFlagIsHiddenWhenIdleAndResetPutsItBackAtTheStartUntold()
    {
        var s = new Sweep();
        AssertIdle(s);
        s.fx.StartTransition();
        s.Seconds(0.5f);
        Assert.True(s.fx.transitionFlag!.activeSelf);
        Assert.False(s.fx.FinishFlag!.activeSelf); // moved to its pose, never shown
        Assert.True(Vector3.Distance(s.fx.startTransLittleFlagPose!.transform.position, s.fx.FinishFlag.transform.position) < 1e-5f);
        s.fx.Reset();
        AssertIdle(s);
        // A sweep that was reset must stay silent past the time it would have ended.
        s.Seconds(3f);
        Assert.Equal(0, s.ends);
        AssertIdle(s);
        // Asking for the finish flag leaves everything idle as well: AssertIdle still expects it
        // inactive.
        s.fx.ShowFinishFlag(true);
        AssertIdle(s);
    }

    /// <summary>The game controller loads the next level on a real-time call 0.7 s after the sweep begins.</summary>
    [Theory]
    [InlineData(0.5f, 1f, "end,load")]
    [InlineData(1.4f, 1f, "load,end")]
    [InlineData(1.4f, 0.25f, "load,end")] // a slowed game: the sweep keeps to real time, as the load does
    public void TheSweepEndsOnRealTimeBeforeOrAfterTheLevelLoad(float transitionTime, float timeScale, string order)
    {
        var s = new Sweep(transitionTime);
        // Only scaled time slows down. At 0.25 a 1.4 s sweep on scaled time would need 5.6 s,
        // would not end within the 3 s run, and the order would lack its "end".
        s.scene.Time.timeScale = timeScale;
        s.scene.Tweens.DelayedCall(0.7f, () => s.events.Add(("load", s.scene.Time.unscaledTime)), realtime: true);
        s.fx.StartTransition();
        s.Seconds(3f);
        Assert.Equal(order, string.Join(",", s.events.Select(e => e.what)));
        Assert.Equal(transitionTime, s.events.Single(e => e.what == "end").at, 0.02f);
    }

    /// <summary>
    /// Both landscape and portrait are listed because the aspect ratio changes how much of the
    /// world the flag has to cover. The covered rows reach 0.15 s to either side of the level
    /// change.
    /// </summary>
    public static TheoryData<int, int, float, bool> Views => new()
    {
        // width, height, seconds into the sweep, whether the flag covers the whole view (else: none of it);
        // the level behind it changes at 0.7 s
        { 1280, 720, 0.55f, true },
        { 1280, 720, 0.7f, true },
        { 1280, 720, 0.85f, true },
        { 720, 1280, 0.55f, true },
        { 720, 1280, 0.7f, true },
        { 720, 1280, 0.85f, true },
        { 1280, 720, 0f, false },
        { 720, 1280, 0f, false },
        { 1280, 720, 1.38f, false },
        { 720, 1280, 1.38f, false },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void TheAuthoredFlagCoversTheViewMidSweepAndIsOutOfItAtBothEnds(int width, int height, float seconds, bool covered)
    {
        var s = new Sweep();
        var cam = s.rig._camera!;
        cam.pixelWidth = width;
        cam.pixelHeight = height;
        s.fx.StartTransition();
        s.Seconds(seconds);
        // Projected only after the last step, because the vertices are those of the current wave
        // and the flag's position is that of the current frame.
        var tris = Projected(s.fx.transitionFlag!, cam);
        if (covered)
        {
            // 25 × 25 points with both borders included, as viewport coordinates run from 0 to 1
            // across the view.
            for (int i = 0; i <= 24; i++)
                for (int j = 0; j <= 24; j++)
                {
                    var p = new Vector2(i / 24f, j / 24f);
                    Assert.True(Covers(tris, p), $"{width}x{height} at {seconds} s: viewport point {p} is not covered");
                }
            // Drawn with the scene, not culled away for riding on the camera.
            Assert.True(RenderCulling.VisibleTriangles(s.scene, cam) >= tris.Count / 2);
        }
        else
        {
            // The flag enters from the right and leaves to the left. Right of the view means that
            // even a triangle's smallest X is above 1, left of it that even its largest X is below
            // 0.
            bool allRight = tris.All(t => MathF.Min(t.a.X, MathF.Min(t.b.X, t.c.X)) > 1f);
            bool allLeft = tris.All(t => MathF.Max(t.a.X, MathF.Max(t.b.X, t.c.X)) < 0f);
            Assert.True(seconds == 0f ? allRight : allLeft, $"{width}x{height} at {seconds} s: the flag shows");
        }
    }

    /// <summary>Every triangle of the flag's meshes (as waved this frame) in viewport coordinates.</summary>
    private static List<(Vector2 a, Vector2 b, Vector2 c)> Projected(GameObject flag, Camera cam)
    {
        var result = new List<(Vector2, Vector2, Vector2)>();
        foreach (var f in flag.GetComponentsInChildren<MeshFilter>())
        {
            // Taken per mesh, since each child of the flag has its own transform.
            var m = f.transform.localToWorldMatrix;
            var v = f.mesh!.vertices;
            var t = f.mesh.triangles;
            Vector2 P(int i)
            {
                var q = cam.WorldToViewportPoint(Vector3.Transform(v[i], m));
                // A point behind the camera projects to a misleading place on the screen and could
                // fake coverage, so it fails the test instead.
                Assert.True(q.Z > cam.nearClipPlane, "the flag passes behind the near plane");
                return new Vector2(q.X, q.Y);
            }
            // The index array holds three vertex indices per triangle.
            for (int i = 0; i < t.Length; i += 3) result.Add((P(t[i]), P(t[i + 1]), P(t[i + 2])));
        }
        return result;
    }

    /// <summary>
    /// A point is inside a triangle when it lies on the same side of all three edges. For (0,0),
    /// (1,0), (0,1) the point (0.25, 0.25) gives 0.25, 0.5 and 0.25, so it is covered; (1, 1) gives
    /// 1, -1 and 1, mixed signs, so it is not. Either winding passes, so triangles facing away
    /// count too.
    /// </summary>
    private static bool Covers(List<(Vector2 a, Vector2 b, Vector2 c)> tris, Vector2 p)
    {
        foreach (var (a, b, c) in tris)
        {
            float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
            // The small tolerance lets a point on an edge shared by two triangles count as covered
            // despite rounding.
            bool neg = d1 < -1e-7f || d2 < -1e-7f || d3 < -1e-7f;
            bool pos = d1 > 1e-7f || d2 > 1e-7f || d3 > 1e-7f;
            if (!(neg && pos)) return true;
        }
        return false;

        static float Cross(Vector2 u, Vector2 w) => u.X * w.Y - u.Y * w.X;
    }

    [Fact]
    public void TheShowcaseSweepsEvery2Point5SecondsThroughTheRigsCamera()
    {
        var scene = TransitionDemo.Build(new GameOptions { Headless = true, Seed = 3 });
        var driver = scene.FindObjectsOfType<TransitionDemoDriver>().Single();
        // 300 steps make 5 s, which is room for two sweeps 2.5 s apart to end.
        for (int i = 0; i < 300; i++) scene.Step(1f / 60f);
        Assert.Equal(2, driver.sweepsEnded);
        Assert.Same(driver.rig._camera, Camera.Main(scene));
        scene.Clear();
    }

    /// <summary>
    /// Dotted path of the member, its new JSON text, and the field the error must name. The last
    /// row adds a member the configuration does not know; its path is reported with a leading "$.",
    /// unlike the fields whose values are refused.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "transitionTime", "0", "transitionTime" },
        { "startTransPose", "[1, 0]", "startTransPose" },
        { "flag.colors", "[\"#FFFFFF\"]", "flag.colors" },
        { "finishFlag.colors", "[\"#FFFFFF\", \"black\"]", "finishFlag.colors[1]" },
        { "flag.checks", "0", "flag.checks" },
        { "flag.pole.length", "1", "flag.pole.length" },
        { "flag.wave", "null", "flag.wave" },
        { "shake.amplitude", "2", "shake.amplitude" },
        { "shake.maxSeconds", "0.1", "shake.maxSeconds" },
        { "flag.tlit", "8", "$.flag.tlit" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenTransitionFileNamesTheFileAndTheField(string member, string value, string field)
    {
        var text = File.ReadAllText(AssetFile.PathOf(TransitionConfig.FileName));
        // JsonNode.Parse throws on comments unless told to skip them.
        var doc = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        var path = member.Split('.');
        var node = doc;
        // Stops one step short, at the object that owns the member: for flag.pole.length it ends
        // on pole, where length is then replaced.
        for (int i = 0; i < path.Length - 1; i++) node = node[path[i]]!;
        // Parsing the text "null" returns a null node, which is stored as a JSON null.
        node[path[^1]] = JsonNode.Parse(value);
        var e = Assert.Throws<AssetException>(() => TransitionConfig.Parse(doc.ToJsonString(), "transition.json"));
        Assert.Equal("transition.json", e.File);
        Assert.Equal(field, e.Field);
    }

    /// <summary>
    /// 3e38 still fits a float and is reported as a number, while 1e308 and -1e39 do not and are
    /// reported as infinities. The rows cover both kinds, along with plain values beyond a limit.
    /// </summary>
    public static TheoryData<string, string, string, string> OutOfRange => new()
    {
        // member, new value, the field named, the range the message states
        { "startTransPose", "[1.1, 3e38, 1]", "startTransPose[1]", "3E+38 is outside -100..100" },
        { "flag.width", "1e308", "flag.width", "Infinity is not a finite number (allowed: 0.001..100)" },
        { "shake.frequency", "-1e39", "shake.frequency", "-Infinity is not a finite number (allowed: 0.01..1000)" },
        { "finishFlag.wave", "{ \"amplitude\": 50, \"frequency\": 2, \"wavelength\": 0.3 }", "finishFlag.wave.amplitude", "50 is outside 0..10" },
        { "shake.secondsPerMillisecond", "2", "shake.secondsPerMillisecond", "2 is outside 1E-06..1" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void ATransitionNumberOutsideItsRangeNamesTheFieldAndTheRange(string member, string value, string field, string range)
    {
        var text = File.ReadAllText(AssetFile.PathOf(TransitionConfig.FileName));
        var doc = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        var path = member.Split('.');
        var node = doc;
        for (int i = 0; i < path.Length - 1; i++) node = node[path[i]]!;
        node[path[^1]] = JsonNode.Parse(value);
        var e = Assert.Throws<AssetException>(() => TransitionConfig.Parse(doc.ToJsonString(), "transition.json"));
        Assert.Equal(("transition.json", field), (e.File, e.Field));
        // Only the value and its range are pinned, so the rest of the message can be reworded.
        Assert.Contains(range, e.Message);
    }
}
