/*
 * Times one catalogue load, then runs rounds that each build a new scene, shop and store over a
 * subfolder of their own and sample store start-up, coin purchases and selections. Rounds share
 * the loaded catalogue and the lists and byte totals the samples go into. Order matters within a
 * round: containers, catalogue, settings and links are set before Init, coins are granted after
 * it, and the selections use what is unlocked once buying ends. The pooled samples are then sorted
 * and printed as text and as one JSON line.
 */
using System.Diagnostics;
using Rollway.Engine;

namespace Rollway;

/// <summary>
/// The economy's costs on a real settings file: catalogue load, store start-up, and a coin purchase or a selection
/// (each writes the record through to disk and swaps clones). None of it runs per frame; these are click costs.
/// </summary>
public static class EconomyBench
{
    public static int Run(GameOptions options)
    {
        Log.ConsoleEnabled = false;
        int rounds = options.Frames ?? 10;
        var folder = Directory.CreateTempSubdirectory("rollway-economy-bench-").FullName;
        try
        {
            // Sampled once, outside the rounds, so the printed figure is a single load and not a
            // median.
            long t0 = Stopwatch.GetTimestamp();
            var catalogue = Catalogue.Load();
            double loadMs = BenchStats.TicksToMicros(Stopwatch.GetTimestamp() - t0) / 1000.0;

            var init = new List<long>();
            var buys = new List<long>();
            var selects = new List<long>();
            long buyBytes = 0, selectBytes = 0;
            for (int r = 0; r < rounds; r++)
            {
                var dir = Path.Combine(folder, "r" + r);
                // Seeding with the round number gives each round its own random sequence, the same
                // one on every run of the bench.
                var scene = new Scene(new SystemRandomSource(r));
                var root = scene.CreateObject("economy");
                var skins = root.AddComponent<PlayerSkinManager>();
                skins.SkinContainer = scene.CreateObject("skin").transform;
                skins.SkinGarderobContainer = scene.CreateObject("wardrobe").transform;
                skins.TrailContainer = scene.CreateObject("trail").transform;
                skins.TrailGarderoubSkinContainer = scene.CreateObject("wardrobeTrail").transform;
                var shop = root.AddComponent<ShopController>();
                var store = root.AddComponent<PlayerDataStorage>();
                catalogue.ApplyTo(shop);
                catalogue.ApplyTo(store);
                store.settings = SettingsStore.Open(dir);
                store.dataFolder = dir;
                store.playerSkinManager = skins;
                store.shopController = shop;
                var ads = new MaxCallbacks(_ => { }, _ => { }, (_, _) => { }, () => { }, _ => false);
                ShopInfo? info = null;

                // The clock starts after the wiring, so opening the settings and applying the
                // catalogue stay out of the start-up figure.
                long s = Stopwatch.GetTimestamp();
                store.SubscribeOnMoneyChange();
                store.Init(i => info = i, ads, (_, _, _) => { });
                init.Add(Stopwatch.GetTimestamp() - s);
                // Granted after the start-up sample is stored, so its cost is not counted there.
                store.PlayerMoney = 1_000_000;

                foreach (var type in new[] { ItemType.BallSkin, ItemType.TrailSkin })
                {
                    // Buys until the shop stops reporting the type as available, so the number of
                    // samples follows from the catalogue and not from a constant.
                    while (shop.CheckAvailible(type) == BuyAvailibleType.Availible)
                    {
                        // The counter covers this thread only; bytes allocated on other threads
                        // are not in the figure.
                        long b0 = GC.GetAllocatedBytesForCurrentThread();
                        s = Stopwatch.GetTimestamp();
                        shop.BuyRandomItem(type, BuyType.Money);
                        buys.Add(Stopwatch.GetTimestamp() - s);
                        buyBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                    }
                }
                var owned = store.playerSkins.Where(p => p.isUnlocked).ToArray();
                for (int i = 0; i < 50; i++)
                {
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    s = Stopwatch.GetTimestamp();
                    // The modulo cycles through the owned skins: with 8 owned, selections 0 to 7
                    // take each once and selection 8 returns to the first.
                    shop.OnSelectSkin(owned[i % owned.Length]);
                    selects.Add(Stopwatch.GetTimestamp() - s);
                    selectBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                    // Runs a frame between selections, after both counters are read, so its cost
                    // stays out of the samples.
                    scene.Step(1f / 60f);
                }
                _ = info;
            }

            var initT = Sorted(init);
            var buyT = Sorted(buys);
            var selT = Sorted(selects);
            string N(double v) => BenchStats.Num(v);
            Console.WriteLine($"economy bench: {rounds} fresh stores on disk, {buys.Count} coin purchases, {selects.Count} selections");
            // Percentile gives microseconds; dividing by 1000 prints milliseconds, so 2,500
            // becomes 2.5.
            Console.WriteLine($"  catalogue load {N(loadMs)} ms; store start-up median {N(BenchStats.Percentile(initT, 50) / 1000)} ms");
            Console.WriteLine($"  purchase median {N(BenchStats.Percentile(buyT, 50))} µs, p99 {N(BenchStats.Percentile(buyT, 99))} µs, {N((double)buyBytes / buys.Count)} bytes each");
            Console.WriteLine($"  selection median {N(BenchStats.Percentile(selT, 50))} µs, p99 {N(BenchStats.Percentile(selT, 99))} µs, {N((double)selectBytes / selects.Count)} bytes each");
            Console.WriteLine("{\"bench\":\"economy\"" +
                $",\"catalogue_load_ms\":{N(loadMs)}" +
                $",\"init_median_ms\":{N(BenchStats.Percentile(initT, 50) / 1000)}" +
                $",\"purchase_median_us\":{N(BenchStats.Percentile(buyT, 50))},\"purchase_p99_us\":{N(BenchStats.Percentile(buyT, 99))}" +
                $",\"bytes_per_purchase\":{N((double)buyBytes / buys.Count)}" +
                $",\"select_median_us\":{N(BenchStats.Percentile(selT, 50))},\"select_p99_us\":{N(BenchStats.Percentile(selT, 99))}" +
                $",\"bytes_per_select\":{N((double)selectBytes / selects.Count)}}}");
            return 0;
        }
        finally
        {
            // Removes the subfolders of all rounds together, also when a round throws.
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Percentile picks by rank and needs ascending input. With ten samples, p50 reads index 4 and
    /// p99 index 9, the slowest.
    /// </summary>
    private static long[] Sorted(List<long> ticks)
    {
        var a = ticks.ToArray();
        Array.Sort(a);
        return a;
    }
}
