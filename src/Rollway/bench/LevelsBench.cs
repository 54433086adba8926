/*
 * Races each chosen level with the autopilot, times its build, and holds the resulting figures
 * against fixed limits. Run picks the levels and hands them one at a time to Measure, which plays
 * the races first and then builds the level through LevelBench, the two parts meeting in a Row.
 * Row derives its verdicts from its own figures, so the printed table and the JSON cannot
 * disagree. A missed limit shows only in that output: the exit code is 0 once all rows are
 * printed, and 2 for a level number out of range.
 */
using System.Globalization;
using System.Text;
using Rollway.Engine;
using Rollway.Engine.Physics;

namespace Rollway;

/// <summary>
/// How well every level races: per level, headless autopilot races through the real game loop (one fresh run per
/// race, seeded by its number, the autopilot waiting after its finish for the field to come in, within a cap), and
/// the level's build time and worst triangles on screen along its first route. Prints one row per level and the
/// table as a JSON last line.
/// </summary>
public static class LevelsBench
{
    /// <summary>Seconds the autopilot waits after its finish for the rest of the field.</summary>
    public const float FieldWaitSeconds = 60f;

    /// <summary>
    /// Odd, so that index Builds / 2 of the sorted times is the true middle: index 2 of 5.
    /// </summary>
    private const int Builds = 5;

    /// <summary>
    /// Percentages run from 0 to 100, and gapMedianS is NaN when no race had its whole field
    /// finish.
    /// </summary>
    public readonly record struct Row(int level, string name, int races, double allFinishedPct, double racersFinishedPct,
        int placesSeen, double gapMedianS, double fallsPerRacer, double buildMs, int trianglesOnScreen)
    {
        /// <summary>
        /// With the default 30 races one may be incomplete: 29 of 30 is 96.7 and passes, 28 of 30
        /// is 93.3 and does not.
        /// </summary>
        public bool finishes => allFinishedPct >= 95.0;
        public bool spreads => placesSeen >= 4;
        /// <summary>
        /// NaN fails both comparisons, so a level without a single complete race fails here too.
        /// </summary>
        public bool gapOk => gapMedianS is >= 3.0 and <= 10.0;
        public bool fallsOk => fallsPerRacer <= 1.0;
        public bool buildOk => buildMs <= 50.0;
        public bool trianglesOk => trianglesOnScreen <= 25_000;
        public bool passes => finishes && spreads && gapOk && fallsOk && buildOk && trianglesOk;
    }

    public static int Run(GameOptions options)
    {
        Log.ConsoleEnabled = false;
        var assets = GameAssets.Shared;
        int races = options.Races ?? 30;
        int seed = options.Seed ?? 1;
        var levels = options.Level is int only ? [only] : Enumerable.Range(1, assets.levelFiles.Length).ToArray();
        Console.WriteLine($"levels bench: {races} headless autopilot races per level (the autopilot waits up to {FieldWaitSeconds:0} s after its finish for the field), build median of {Builds}, triangles on screen along the first route");
        Console.WriteLine("  level  name                    all in  racers in  places  gap s  falls  build ms  triangles  ok");
        var rows = new List<Row>();
        foreach (int n in levels)
        {
            // Only a level given by option can fail this, as the generated range always fits. It
            // is then the sole entry, so the bench stops before any race is run and prints no JSON
            // line.
            if (n < 1 || n > assets.levelFiles.Length)
            {
                Console.Error.WriteLine($"rollway: bench levels: --level {n} is outside 1..{assets.levelFiles.Length}");
                return 2;
            }
            var row = Measure(assets, n, races, seed);
            rows.Add(row);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {row.level,5}  {Trim(row.name),-22}  {row.allFinishedPct,5:0}%  {row.racersFinishedPct,8:0.0}%  {row.placesSeen,4}/6  {row.gapMedianS,5:0.0}  {row.fallsPerRacer,5:0.00}  {row.buildMs,8:0.0}  {row.trianglesOnScreen,9}  {(row.passes ? "yes" : "NO: " + Failing(row))}"));
        }
        var json = new StringBuilder("{\"bench\":\"levels\",\"races\":").Append(races).Append(",\"levels\":[");
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            if (i > 0) json.Append(',');
            // The serializer writes the name with its own quotes and escapes, which is why the
            // template puts none around it. The invariant culture keeps separators independent of
            // the machine's locale.
            json.Append(string.Create(CultureInfo.InvariantCulture,
                $"{{\"level\":{r.level},\"name\":{System.Text.Json.JsonSerializer.Serialize(r.name, AssetJson.Default.String)},\"all_finished_pct\":{BenchStats.Num(r.allFinishedPct)},\"racers_finished_pct\":{BenchStats.Num(r.racersFinishedPct)},\"player_places\":{r.placesSeen},\"gap_s\":{BenchStats.Num(r.gapMedianS)},\"falls_per_racer\":{BenchStats.Num(r.fallsPerRacer)},\"build_ms\":{BenchStats.Num(r.buildMs)},\"triangles_on_screen\":{r.trianglesOnScreen},\"pass\":{(r.passes ? "true" : "false")}}}"));
        }
        // Max throws on an empty list of doubles or ints, hence the zero for no rows.
        double largestBuild = rows.Count > 0 ? rows.Max(r => r.buildMs) : 0;
        int maxTris = rows.Count > 0 ? rows.Max(r => r.trianglesOnScreen) : 0;
        json.Append(string.Create(CultureInfo.InvariantCulture,
            $"],\"build_ms_max\":{BenchStats.Num(largestBuild)},\"max_triangles_on_screen\":{maxTris},\"all_pass\":{(rows.All(r => r.passes) ? "true" : "false")}}}"));
        Console.WriteLine(json.ToString());
        return 0;
    }

    /// <summary>
    /// The column format only pads to 22 characters; a longer name has to be cut here or it would
    /// push the later columns out of line.
    /// </summary>
    private static string Trim(string s) => s.Length <= 22 ? s : s[..22];

    /// <summary>
    /// Repeats the six checks of Row.passes one by one; a limit added there needs a line here, or a
    /// row could fail without a reason shown.
    /// </summary>
    private static string Failing(Row r)
    {
        var bad = new List<string>();
        if (!r.finishes) bad.Add("finishes");
        if (!r.spreads) bad.Add("places");
        if (!r.gapOk) bad.Add("gap");
        if (!r.fallsOk) bad.Add("falls");
        if (!r.buildOk) bad.Add("build");
        if (!r.trianglesOk) bad.Add("triangles");
        return string.Join(",", bad);
    }

    /// <summary>One level's row: its races, then its build and its view along the first route.</summary>
    public static Row Measure(GameAssets assets, int level, int races, int seed)
    {
        int allIn = 0, racers = 0, racersIn = 0, falls = 0;
        var places = new HashSet<int>();
        var gaps = new List<double>();
        string name = "";
        for (int r = 0; r < races; r++)
        {
            // A new data folder per race keeps files left by one run from reaching the next. The
            // run is disposed at the end of the try block, before the finally block deletes its
            // folder.
            var folder = Directory.CreateTempSubdirectory("rollway-levels-bench-").FullName;
            try
            {
                // Race r uses seed + r, so seed 1 and 30 races give seeds 1 to 30, the same set
                // for each level.
                using var run = GameScene.Build(new GameSceneOptions
                {
                    dataFolder = folder, headless = true, autopilot = true, races = 1, firstLevel = level,
                    seed = seed + r, autopilotWaitsForField = FieldWaitSeconds,
                }, assets);
                run.RunHeadless();
                var result = run.recorder.last;
                // A race without a result adds no racers or falls, yet still counts in the divisor
                // of allFinishedPct and so lowers it.
                if (result == null) continue;
                name = result.levelName;
                bool every = true;
                float first = float.MaxValue, last = float.MinValue;
                foreach (var x in result.racers)
                {
                    racers++;
                    falls += x.falls;
                    // Stands before the finish check, so the player's place is counted even in a
                    // race the player did not finish.
                    if (x.name == run.game.player?.playerInfo.name) places.Add(x.place);
                    if (!x.finished)
                    {
                        every = false;
                        continue;
                    }
                    racersIn++;
                    first = Math.Min(first, x.finishTime);
                    last = Math.Max(last, x.finishTime);
                }
                if (every)
                {
                    // The gap is taken only from complete races: first in at 40 s and last at 46.5
                    // s gives 6.5.
                    allIn++;
                    gaps.Add(last - first);
                }
            }
            finally
            {
                Directory.Delete(folder, true);
            }
        }
        // Sorted for the median, read below at Count / 2: with four gaps that is the third, the
        // upper of the middle two.
        gaps.Sort();
        var file = assets.levelFiles[level - 1];
        var times = new double[Builds];
        int tris = 0;
        for (int i = 0; i < Builds; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var (built, ms) = LevelBench.BuildOnce(file);
            times[i] = ms;
            // The view is sampled once, after BuildOnce has returned its time, so the sampling is
            // not part of any build figure.
            if (i == 0) tris = LevelBench.Sample(built, assets.tuning).maxTriangles;
            PhysicsWorld.Get(built.scene).Dispose();
        }
        Array.Sort(times);
        // Math.Max(1, ...) avoids dividing by zero when there were no races or no racers; the
        // percentages are then 0.
        return new Row(level, name, races, 100.0 * allIn / Math.Max(1, races), 100.0 * racersIn / Math.Max(1, racers),
            places.Count, gaps.Count > 0 ? gaps[gaps.Count / 2] : double.NaN, (double)falls / Math.Max(1, racers),
            times[Builds / 2], tris);
    }
}
