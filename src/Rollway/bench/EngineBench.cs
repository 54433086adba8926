/*
 * Measures whole scene steps under a fixed synthetic load. Measure builds the objects, steps
 * through the warm-up, then times each frame and counts the bytes allocated across all of them;
 * Run prints the result. Spinner and Ticker exist only to give the scene's hooks and routines
 * work, and the tweens loop without end so the load stays level.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Tweening;

namespace Rollway;

/// <summary>
/// The engine's frame cost: 2,000 components with per-frame and physics-step hooks, 500 running tweens and
/// 200 routines, stepped at 60 frames per second.
/// </summary>
public static class EngineBench
{
    private sealed class Spinner : Component
    {
        public float speed;
        private float _acc;

        protected override void Update() => transform.localRotation *= Quaternion.CreateFromAxisAngle(Mathx.Up, speed * Time.deltaTime);

        protected override void FixedUpdate()
        {
            // Subtracting 1 keeps the remainder, so 1.01 becomes 0.01 and the value stays small
            // however long the run.
            _acc += Time.deltaTime;
            if (_acc > 1f) _acc -= 1f;
        }
    }

    private sealed class Ticker : Component
    {
        /// <summary>
        /// One wait object serves all tickers, so the loop creates none per pass.
        /// </summary>
        private static readonly WaitForSeconds Wait = new(0.25f);
        public int ticks;

        protected override void Start() => StartCoroutine(Tick());

        private IEnumerator Tick()
        {
            // Never finishes, so the routine count holds; each pass resumes once from a timed wait
            // and once from a plain null yield.
            while (true)
            {
                yield return Wait;
                ticks++;
                yield return null;
            }
        }
    }

    public static int Run(GameOptions options)
    {
        Log.ConsoleEnabled = false;
        int frames = options.Frames ?? 10_000;
        var result = Measure(frames, warmup: 600);
        Console.WriteLine($"engine bench: 2000 components, 500 tweens, 200 routines, {frames} frames after 600 warm-up frames");
        Console.WriteLine($"  median {BenchStats.Num(result.MedianUs)} µs, p99 {BenchStats.Num(result.P99Us)} µs, {BenchStats.Num(result.BytesPerFrame)} bytes allocated per frame");
        Console.WriteLine($"{{\"bench\":\"engine\",\"median_us\":{BenchStats.Num(result.MedianUs)},\"p99_us\":{BenchStats.Num(result.P99Us)},\"bytes_per_frame\":{BenchStats.Num(result.BytesPerFrame)}}}");
        return 0;
    }

    public readonly record struct Result(double MedianUs, double P99Us, double BytesPerFrame);

    public static Result Measure(int frames, int warmup)
    {
        var scene = new Scene(new SystemRandomSource(1));
        var root = scene.CreateObject("bench");
        for (int i = 0; i < 2000; i++)
        {
            var go = scene.CreateObject("spinner" + i, root.transform);
            // Lays the objects out 50 to a row: number 123 lands at x 23, z 2.
            go.transform.localPosition = new Vector3(i % 50, 0, i / 50);
            go.AddComponent<Spinner>().speed = 0.5f + i % 7;
            if (i < 200) go.AddComponent<Ticker>();
            if (i < 250)
            {
                // The remainder is taken first, so durations run from 1.0 to 1.4 s; object 8 gets
                // 1.3 s. Mixed lengths keep the tweens from all turning in the same frame.
                go.transform.DOLocalMove(go.transform.localPosition + new Vector3(0, 2, 0), 1f + i % 5 * 0.1f)
                    .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            }
            else if (i < 500)
            {
                // Declared inside the block, so each tween's two lambdas capture a variable of
                // their own.
                float v = 0;
                scene.Tweens.To(() => v, x => v = x, 10f, 0.7f).SetEase((Ease)(i % 31)).SetLoops(-1, LoopType.Restart);
            }
        }

        const float dt = 1f / 60f;
        for (int i = 0; i < warmup; i++) scene.Step(dt);

        // Allocated before the byte baseline is read; inside it, the array would add about 8 bytes
        // to each frame's average.
        var ticks = new long[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            scene.Step(dt);
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        // Read before sorting, so the total covers just the measured loop.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(ticks);
        return new Result(BenchStats.Percentile(ticks, 50), BenchStats.Percentile(ticks, 99), (double)allocated / frames);
    }
}
