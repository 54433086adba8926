/*
 * Times three stages one after another without a window: dressing every look in a scene, drawing
 * the icons through that same scene's SkinDrawing, and stepping a separate showcase scene. Dress
 * does the first stage and runs twice, once in a throwaway scene and once under the clock. Run
 * keeps the ticks of each icon and frame, sorts them for the percentiles and prints text plus one
 * JSON line.
 */
using System.Diagnostics;
using Rollway.Engine;

namespace Rollway;

/// <summary>
/// What drawing the skins costs, headless: building every catalogue look's meshes, textures and materials in a
/// fresh scene, drawing every icon, and a frame of the skins showcase (all looks turning, trails recording,
/// flags waving) after a warm-up.
/// </summary>
public static class SkinsBench
{
    public static int Run(GameOptions options)
    {
        Log.ConsoleEnabled = false;
        int frames = options.Frames ?? 3000;
        var catalogue = Catalogue.Load();
        Dress(catalogue, new Scene()); // the first round pays for the JIT

        var scene = new Scene();
        // Fetched before the clock starts, so that getting it is not part of the dressing time;
        // its build counters are printed at the end.
        var drawing = SkinDrawing.Of(scene);
        long t0 = Stopwatch.GetTimestamp();
        int views = Dress(catalogue, scene);
        double dressMs = BenchStats.TicksToMicros(Stopwatch.GetTimestamp() - t0) / 1000.0;

        // ToArray runs the whole query here, so the icon timings below hold only the IconFor
        // calls.
        var looks = catalogue.BallSkins.Concat(catalogue.TrailSkins).Select(s => s.look)
            .Concat(catalogue.Data.flagSkins!).Append(catalogue.Data.playerFlagSkin!).Append(catalogue.Data.squidSkin!).ToArray();
        var icons = new long[looks.Length];
        for (int i = 0; i < looks.Length; i++)
        {
            long s = Stopwatch.GetTimestamp();
            drawing.IconFor(looks[i]);
            icons[i] = Stopwatch.GetTimestamp() - s;
        }
        double iconsMs = BenchStats.TicksToMicros(icons.Sum()) / 1000.0;
        Array.Sort(icons);

        var demo = SkinsDemo.Build(options);
        Input.Of(demo);
        // Two simulated seconds pass before measuring. The step is a fixed 1/60 s whatever the
        // wall time, so the default 3000 frames always cover 50 simulated seconds.
        for (int i = 0; i < 120; i++) demo.Step(1f / 60f);
        var steps = new long[frames];
        // Read after the steps array is allocated, which keeps that array out of the bytes per
        // frame.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long s = Stopwatch.GetTimestamp();
            demo.Step(1f / 60f);
            steps[i] = Stopwatch.GetTimestamp() - s;
        }
        double bytesPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - bytes0) / frames;
        Array.Sort(steps);

        string N(double v) => BenchStats.Num(v);
        Console.WriteLine($"skins bench: {views} views of every catalogue look dressed, {looks.Length} icons, {frames} frames of the showcase");
        Console.WriteLine($"  dressing {N(dressMs)} ms ({drawing.meshesBuilt} meshes, {drawing.texturesBuilt} textures, {drawing.materialsBuilt} materials)");
        Console.WriteLine($"  icons {N(iconsMs)} ms in all, median {N(BenchStats.Percentile(icons, 50) / 1000)} ms");
        Console.WriteLine($"  showcase frame median {N(BenchStats.Percentile(steps, 50))} µs, p99 {N(BenchStats.Percentile(steps, 99))} µs, {N(bytesPerFrame)} bytes");
        Console.WriteLine("{\"bench\":\"skins\"" +
            $",\"dress_all_ms\":{N(dressMs)},\"icons_ms\":{N(iconsMs)},\"icon_median_ms\":{N(BenchStats.Percentile(icons, 50) / 1000)}" +
            $",\"frame_median_us\":{N(BenchStats.Percentile(steps, 50))},\"frame_p99_us\":{N(BenchStats.Percentile(steps, 99))}" +
            $",\"bytes_per_frame\":{N(bytesPerFrame)}}}");
        return 0;
    }

    /// <summary>
    /// Instantiates every template in the scene and returns how many looks were put on. A template
    /// counts once for each SkinLookView in its hierarchy, so one with none adds nothing.
    /// </summary>
    private static int Dress(Catalogue c, Scene scene)
    {
        int views = 0;
        var templates = c.BallTemplates.Concat(c.TrailTemplates).Concat(c.BotTemplates).Concat(c.BotTrailTemplates)
            .Append(c.BotFlagBody).Append(c.PlayerFlagSkin).Append(c.SquidSkin);
        foreach (var t in templates) views += scene.Instantiate(t).GetComponentsInChildren<SkinLookView>().Count;
        // Flags have no template each: a new copy of the bot flag body gets the flag's material
        // instead, and counts as one view. Ten flags add ten to the total, on top of the plain
        // body counted above.
        foreach (var flag in c.Data.flagSkins!)
        {
            var bot = scene.Instantiate(c.BotFlagBody);
            SkinLookView.SetMaterial(bot, flag);
            views++;
        }
        return views;
    }
}
