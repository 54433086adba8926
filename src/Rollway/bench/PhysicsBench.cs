using System.Diagnostics;
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;

namespace Rollway;

/// <summary>
/// Physics step cost: six balls rolling and swinging down a long half-pipe. The drawn track has 100,000 triangles;
/// the physics gets its own coarse collision mesh of the same surface, as tracks do.
/// </summary>
public static class PhysicsBench
{
    private const float Length = 800f, Radius = 4f, SlopeDeg = 4f;

    public static int Run(GameOptions options)
    {
        Log.ConsoleEnabled = false;
        int steps = options.Frames ?? 2000;
        // A whole first run lets the JIT settle (tiered, profile-guided): the figures are those of a long session.
        Measure(500, warmup: 1500, multiThreaded: false);
        var r = Measure(steps, warmup: 1500, multiThreaded: false);
        Console.WriteLine($"physics bench: 6 balls on a half-pipe drawn with {r.DrawnTriangles} triangles, " +
                          $"colliding with {r.CollisionTriangles}; {steps} steps after a warm-up run, one thread");
        Console.WriteLine($"  median {BenchStats.Num(r.MedianUs)} µs, p99 {BenchStats.Num(r.P99Us)} µs per step, " +
                          $"{BenchStats.Num(r.BytesPerStep)} bytes allocated per step, top speed {BenchStats.Num(r.TopSpeed)} u/s");
        Console.WriteLine($"{{\"bench\":\"physics\",\"median_us\":{BenchStats.Num(r.MedianUs)},\"p99_us\":{BenchStats.Num(r.P99Us)}," +
                          $"\"bytes_per_step\":{BenchStats.Num(r.BytesPerStep)},\"collision_triangles\":{r.CollisionTriangles}," +
                          $"\"drawn_triangles\":{r.DrawnTriangles},\"top_speed_u_per_s\":{BenchStats.Num(r.TopSpeed)}}}");
        return 0;
    }

    public readonly record struct Result(double MedianUs, double P99Us, double BytesPerStep, int DrawnTriangles,
        int CollisionTriangles, float TopSpeed);

    public static Result Measure(int steps, int warmup, bool multiThreaded)
    {
        var scene = new Scene(new SystemRandomSource(1));
        var world = PhysicsWorld.Get(scene);
        world.multiThreaded = multiThreaded;

        // Drawn: rings every 0.4 units, 25 faces around. Collision: the same surface, rings every 2 units (the
        // pipe is straight, so longer segments lose nothing), 16 faces around.
        var drawn = HalfPipe(Length, Radius, SlopeDeg, 0.4f, 25);
        var coarse = HalfPipe(Length, Radius, SlopeDeg, 2f, 16);
        var track = scene.CreateObject("track");
        var collider = track.AddComponent<MeshCollider>();
        collider.sharedMesh = coarse;

        var balls = new Rigidbody[6];
        for (int i = 0; i < balls.Length; i++)
        {
            var go = scene.CreateObject("ball" + i);
            go.transform.position = new Vector3(-2f + i * 0.8f, -Radius + 0.6f + i * 0.1f, 2f + i * 1.2f);
            go.AddComponent<SphereCollider>().radius = 0.5f;
            var rb = go.AddComponent<Rigidbody>();
            rb.drag = 0.06f; // levels off near 8 u/s, as racers do under their speed cap
            rb.velocity = new Vector3(i % 2 == 0 ? 4f : -4f, 0, 2f + i * 0.5f); // swing up the walls while rolling down
            balls[i] = rb;
        }

        const float dt = Time.DefaultFixedDeltaTime;
        for (int i = 0; i < warmup; i++) scene.Step(dt);

        var ticks = new long[steps];
        float top = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            scene.Step(dt);
            ticks[i] = Stopwatch.GetTimestamp() - t0;
            for (int b = 0; b < balls.Length; b++) top = MathF.Max(top, balls[b].velocity.Length());
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(ticks);
        world.Dispose();
        return new Result(BenchStats.Percentile(ticks, 50), BenchStats.Percentile(ticks, 99), (double)allocated / steps,
            drawn.triangleCount, collider.triangleCount, top);
    }

    /// <summary>A half-pipe running down along +z, faces towards the inside, cut into rings every <paramref name="segment"/>.</summary>
    private static Mesh HalfPipe(float length, float radius, float slopeDeg, float segment, int sides)
    {
        int rings = (int)MathF.Round(length / segment) + 1;
        float slope = slopeDeg * MathF.PI / 180f;
        var down = new Vector3(0, -MathF.Sin(slope), MathF.Cos(slope));
        var up = new Vector3(0, MathF.Cos(slope), MathF.Sin(slope));
        var verts = new Vector3[rings * (sides + 1)];
        for (int r = 0; r < rings; r++)
        for (int s = 0; s <= sides; s++)
        {
            float a = MathF.PI * s / sides;
            verts[r * (sides + 1) + s] = down * (r * segment) + new Vector3(MathF.Cos(a) * radius, 0, 0) - up * (MathF.Sin(a) * radius);
        }
        var tris = new int[(rings - 1) * sides * 6];
        int k = 0;
        for (int r = 0; r + 1 < rings; r++)
        for (int s = 0; s < sides; s++)
        {
            int a = r * (sides + 1) + s, b = a + 1, c = a + sides + 1, d = c + 1;
            tris[k++] = a; tris[k++] = b; tris[k++] = c;
            tris[k++] = b; tris[k++] = d; tris[k++] = c;
        }
        return new Mesh("halfpipe") { vertices = verts, triangles = tris };
    }
}
