using System.Diagnostics;
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Engine.Splines;

namespace Rollway;

/// <summary>
/// Level building and spline queries: every level is read from its file, built (track meshes generated, merged,
/// colliders and renderers made) and looked at from the race camera along its first route; the largest is built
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
        var pieceTotals = new List<int>();
        var seen = new List<OnScreen>();
        var tuning = RaceTuning.Load();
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
            // Everything the level draws, with no culling: the count every pose is measured against.
            var all = RenderCulling.All(level.scene);
            var on = Sample(level, tuning);
            Console.WriteLine($"  {Path.GetFileName(f)} \"{level.layout.name}\": route {BenchStats.Num(length)} units, {drawn} track triangles in {pieces} meshes (largest {worstPiece}), {collision} collision triangles, first build {BenchStats.Num(ms)} ms");
            Console.WriteLine($"    drawn from the race camera at {on.poses} poses along the first route: triangles at most {on.maxTriangles} ({BenchStats.Num(on.maxAt)} units along it), median {on.medianTriangles}, of {all.triangles}; draw calls at most {on.maxCalls}, median {on.medianCalls}, of {all.drawCalls}");
            PhysicsWorld.Get(level.scene).Dispose();
            totals.Add(all.triangles);
            pieceTotals.Add(all.drawCalls);
            seen.Add(on);
            maxOnScreen = Math.Max(maxOnScreen, on.maxTriangles);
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
        Console.WriteLine("  drawn: the level's track, props and scenery after the renderer's culling (the six balls add 224 to 960 triangles and one call each)");
        static string Row(IEnumerable<int> xs) => "[" + string.Join(",", xs) + "]";
        Console.WriteLine($"{{\"bench\":\"level\",\"build_ms_median\":{BenchStats.Num(median)},\"build_ms_worst\":{BenchStats.Num(worst)},\"sample_ns\":{BenchStats.Num(sampleNs)},\"project_ns\":{BenchStats.Num(projectNs)},\"query_bytes\":{bytes}," +
                          $"\"max_triangles_on_screen\":{maxOnScreen},\"level_triangles_on_screen\":{Row(seen.Select(x => x.maxTriangles))},\"level_triangles_median\":{Row(seen.Select(x => x.medianTriangles))},\"level_triangles_total\":{Row(totals)}," +
                          $"\"level_draw_calls_max\":{Row(seen.Select(x => x.maxCalls))},\"level_draw_calls_median\":{Row(seen.Select(x => x.medianCalls))},\"level_draw_calls_total\":{Row(pieceTotals)}}}");
        return 0;
    }

    /// <summary>What the renderer would draw of a level from the race camera along its first route.</summary>
    internal readonly record struct OnScreen(int poses, int maxTriangles, float maxAt, int medianTriangles, int maxCalls, int medianCalls);

    /// <summary>
    /// The triangles and draw calls the renderer would submit (1280×720, after its culling) from the race camera
    /// rig following a ball down the level's first route at the level's top speed, frame by frame as in a race
    /// (starting square to the world, where the start glide leaves it), counted every 2 units along the route.
    /// </summary>
    internal static OnScreen Sample(LevelController level, RaceTuning tuning)
    {
        const float frame = 1f / 60f, every = 2f;
        var scene = level.scene;
        var rig = CameraController.Create(scene, tuning.camera);
        rig.Initialize();
        var cam = rig._camera!;
        cam.pixelWidth = 1280;
        cam.pixelHeight = 720;
        var lift = new Vector3(0f, tuning.player.radius, 0f);
        float speed = level.maxSpeed, step = speed * frame;
        int worst = 0;
        float worstAt = 0f, before = 0f, nextCount = 0f;
        var tris = new List<int>();
        var calls = new List<int>();
        foreach (var s in level.splineWays[0].splines)
        {
            for (float d = 0f; d <= s.length; d += step)
            {
                var sample = s.GetSampleAtDistance(d);
                var dir = Vector3.Normalize(s.transform.TransformDirection(sample.tangent));
                rig.transform.position = s.ToWorld(sample.location) + lift;
                rig.Steer(dir * speed, frame);
                if (before + d < nextCount) continue;
                nextCount += every;
                var (n, c) = RenderCulling.Visible(scene, cam);
                tris.Add(n);
                calls.Add(c);
                if (n > worst)
                {
                    worst = n;
                    worstAt = before + d;
                }
            }
            before += s.length;
        }
        scene.DestroyImmediate(rig.gameObject);
        int poses = tris.Count;
        tris.Sort();
        calls.Sort();
        return new OnScreen(poses, worst, worstAt, tris[poses / 2], calls[^1], calls[poses / 2]);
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
