using System.Diagnostics;
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Engine.Splines;

namespace Rollway;

/// <summary>
/// Level building and spline queries: every level is read from its file, built (track meshes generated, merged,
/// colliders and renderers made) and looked at from camera poses along its first route; the largest is built
/// repeatedly for the median. Spline sampling by distance and projection are timed per call on the longest
/// spline of that level.
/// </summary>
public static class LevelBench
{
    public static int Run(GameOptions options)
    {
        Log.ConsoleEnabled = false;
        int builds = options.Frames ?? 30;
        var files = LevelLoader.LevelFiles();
        Console.WriteLine($"level bench: {files.Length} levels, largest built {builds} times; spline queries timed per call");

        string largest = files[0];
        int largestTris = -1;
        int maxOnScreen = 0;
        var totals = new List<int>();
        var worsts = new List<int>();
        var camera = TrialSettings.Load().camera;
        foreach (var f in files)
        {
            var (level, ms) = BuildOnce(f);
            int drawn = 0, collision = 0, pieces = 0, worstPiece = 0;
            foreach (var p in level.gameObject.GetComponentsInChildren<TrackPiece>(true))
            {
                if (p.drawn)
                {
                    drawn += p.renderMesh.triangleCount;
                    pieces++;
                    worstPiece = Math.Max(worstPiece, p.renderMesh.triangleCount);
                }
                if (p.collides && p.collisionMesh != null) collision += p.collisionMesh.triangleCount;
            }
            float length = 0;
            foreach (var way in level.splineWays) length = Math.Max(length, way.splines.Sum(s => s.length));
            var (onScreen, at, poses, typical) = WorstOnScreen(level, camera);
            Console.WriteLine($"  {Path.GetFileName(f)} \"{level.layout.name}\": route {BenchStats.Num(length)} units, {drawn} drawn triangles in {pieces} meshes (largest {worstPiece}), {collision} collision triangles, first build {BenchStats.Num(ms)} ms");
            Console.WriteLine($"    on screen from {poses} trial-camera poses along the first route: at most {onScreen} triangles ({BenchStats.Num(at)} units along it), median {typical}");
            PhysicsWorld.Get(level.scene).Dispose();
            totals.Add(drawn);
            worsts.Add(onScreen);
            maxOnScreen = Math.Max(maxOnScreen, onScreen);
            if (drawn > largestTris)
            {
                largestTris = drawn;
                largest = f;
            }
        }

        var times = new double[builds];
        for (int i = 0; i < builds; i++)
        {
            // Each build starts from a collected heap: the garbage of the last one is not this one's cost.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var (built, ms) = BuildOnce(largest);
            times[i] = ms;
            PhysicsWorld.Get(built.scene).Dispose();
        }
        Array.Sort(times);
        double median = times[builds / 2], worst = times[^1];
        Console.WriteLine($"  build of {Path.GetFileName(largest)} (read, check, generate, merge, colliders, first frame): median {BenchStats.Num(median)} ms, worst {BenchStats.Num(worst)} ms");

        var (lay, _) = BuildOnce(largest);
        var spline = lay.splinesByName.Values.OrderByDescending(s => s.length).First();
        var (sampleNs, projectNs, bytes) = TimeQueries(spline);
        Console.WriteLine($"  spline {spline.gameObject.name} ({spline.nodes.Count} nodes, {BenchStats.Num(spline.length)} units): sample by distance {BenchStats.Num(sampleNs)} ns, projection {BenchStats.Num(projectNs)} ns per call, {bytes} bytes allocated");
        Console.WriteLine("  triangles on screen: the level's track, props and scenery after the renderer's culling (the six balls add 1,024 each)");
        Console.WriteLine($"{{\"bench\":\"level\",\"build_ms_median\":{BenchStats.Num(median)},\"build_ms_worst\":{BenchStats.Num(worst)},\"sample_ns\":{BenchStats.Num(sampleNs)},\"project_ns\":{BenchStats.Num(projectNs)},\"query_bytes\":{bytes},\"max_triangles_on_screen\":{maxOnScreen},\"level_triangles_on_screen\":[{string.Join(",", worsts)}],\"level_triangles_total\":[{string.Join(",", totals)}]}}");
        return 0;
    }

    /// <summary>
    /// The most triangles the renderer would draw from the trial camera's default pose (1280×720) over points
    /// every 2 units along the level's first route, and where along the route that was.
    /// </summary>
    internal static (int triangles, float at, int poses, int median) WorstOnScreen(LevelController level, TrialCameraFile settings)
    {
        var scene = level.scene;
        var go = scene.CreateObject("Bench Camera");
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = settings.fieldOfView;
        cam.farClipPlane = 1000f;
        cam.pixelWidth = 1280;
        cam.pixelHeight = 720;
        int worst = 0, poses = 0;
        float worstAt = 0f, before = 0f;
        var counts = new List<int>();
        foreach (var s in level.splineWays[0].splines)
        {
            for (float d = 0f; d <= s.length; d += 2f)
            {
                var sample = s.GetSampleAtDistance(d);
                var at = s.ToWorld(sample.location) + new Vector3(0f, 0.5f, 0f);
                var dir = s.transform.TransformDirection(sample.tangent);
                OrbitCamera.Place(go.transform, at, MathF.Atan2(dir.X, dir.Z) * Mathx.Rad2Deg, settings.pitch, settings.distance);
                int n = RenderCulling.VisibleTriangles(scene, cam);
                counts.Add(n);
                poses++;
                if (n > worst)
                {
                    worst = n;
                    worstAt = before + d;
                }
            }
            before += s.length;
        }
        scene.DestroyImmediate(go);
        counts.Sort();
        return (worst, worstAt, poses, counts[counts.Count / 2]);
    }

    internal static (LevelController level, double ms) BuildOnce(string file)
    {
        var scene = new Scene();
        // The game makes its physics world once, at start-up; a level is built into it.
        PhysicsWorld.Get(scene);
        long t0 = Stopwatch.GetTimestamp();
        var level = scene.Instantiate(LevelLoader.Load(file)).GetComponent<LevelController>()!;
        if (!level.isCombined) level.MergeTrack();
        // The first frame makes the colliders and takes the first physics step: the level is ready to race.
        scene.Step(Time.DefaultFixedDeltaTime);
        double ms = BenchStats.TicksToMicros(Stopwatch.GetTimestamp() - t0) / 1000.0;
        return (level, ms);
    }

    private static (double sampleNs, double projectNs, long bytes) TimeQueries(Spline spline)
    {
        const int n = 4096;
        var distances = new float[n];
        var points = new Vector3[n];
        var rng = new System.Random(5);
        float len = spline.length;
        for (int i = 0; i < n; i++)
        {
            distances[i] = (float)rng.NextDouble() * len;
            var s = spline.GetSampleAtDistance((float)rng.NextDouble() * len);
            points[i] = s.location + new Vector3((float)rng.NextDouble() * 8 - 4, (float)rng.NextDouble() * 3, (float)rng.NextDouble() * 2 - 1);
        }
        float sink = 0;
        // warm-up
        for (int i = 0; i < 50_000; i++)
        {
            sink += spline.GetSampleAtDistance(distances[i & (n - 1)]).location.X;
            sink += spline.GetProjectionSample(points[i & (n - 1)]).distanceInCurve;
        }
        const int calls = 400_000;
        var sampleRuns = new double[5];
        var projectRuns = new double[5];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < 5; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < calls; i++) sink += spline.GetSampleAtDistance(distances[i & (n - 1)]).location.X;
            sampleRuns[r] = BenchStats.TicksToMicros(Stopwatch.GetTimestamp() - t0) * 1000.0 / calls;
            t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < calls; i++) sink += spline.GetProjectionSample(points[i & (n - 1)]).distanceInCurve;
            projectRuns[r] = BenchStats.TicksToMicros(Stopwatch.GetTimestamp() - t0) * 1000.0 / calls;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (sink == 1234.5f) Console.WriteLine();
        Array.Sort(sampleRuns);
        Array.Sort(projectRuns);
        return (sampleRuns[2], projectRuns[2], bytes);
    }
}
