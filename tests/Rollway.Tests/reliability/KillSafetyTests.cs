using System.Diagnostics;
using System.Text.Json;
using Rollway.Engine;

namespace Rollway.Tests.Reliability;

/// <summary>
/// The game killed outright (SIGKILL) at random moments while the autopilot races, earns and spends coins on one data
/// folder, start after start: every start must load cleanly, no file may be torn, and what the player owns in coins
/// plus what they paid for their skins never goes down.
/// </summary>
public class KillSafetyTests
{
    private const int Kills = 200;

    [Fact]
    public async Task Two_hundred_kills_mid_race_lose_nothing_and_tear_no_file()
    {
        var dll = typeof(RenderDemo).Assembly.Location;
        var dir = Directory.CreateTempSubdirectory("rollway-kills-").FullName;
        var random = new Random(20261225);
        var catalogue = Catalogue.Load();
        int ballStart = catalogue.Data.startCost![ItemType.BallSkin], ballStep = catalogue.Data.costMultiply![ItemType.BallSkin];
        int trailStart = catalogue.Data.startCost[ItemType.TrailSkin], trailStep = catalogue.Data.costMultiply[ItemType.TrailSkin];
        try
        {
            long worthBefore = 0;
            int purchases = 0, levels = 0;
            for (int round = 0; round < Kills; round++)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { dll, "--headless", "--autoplay", "--autoplay-buys", "--races", "100000", "--ads-instant",
                             "--seed", round.ToString(), "--data-dir", dir })
                    psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                var stdout = p.StandardOutput.ReadToEndAsync();
                var stderr = p.StandardError.ReadToEndAsync();
                if (round % 2 == 0)
                {
                    // Even rounds: a moment in the start-up or the first race.
                    await Task.Delay(250 + random.Next(1250));
                }
                else
                {
                    // Odd rounds: once a race has been paid for, a moment in what follows (finish panel, next level,
                    // a purchase before it), where coins and skins are being written.
                    await RaceFinished(dir, levels, p);
                    await Task.Delay(random.Next(1500));
                }
                if (p.HasExited) Assert.Fail($"round {round}: the game stopped on its own (exit {p.ExitCode}): {await stderr}");
                p.Kill(entireProcessTree: true);
                await p.WaitForExitAsync();
                await stdout;
                // The start before this kill loaded cleanly: the terminal shows errors only, and there were none.
                var errors = await stderr;
                Assert.True(errors.Trim().Length == 0, $"round {round}: {errors}");

                // No torn file: the store loads as written, every analytics line is whole JSON, nothing was kept aside.
                var store = SettingsStore.Open(dir);
                Assert.Null(store.KeptAsidePath);
                Assert.Empty(Directory.GetFiles(dir, "*damaged*"));
                foreach (var line in File.Exists(Path.Combine(dir, "analytics.jsonl")) ? File.ReadAllLines(Path.Combine(dir, "analytics.jsonl")) : [])
                    using (JsonDocument.Parse(line)) { }
                Assert.Equal(File.ReadAllBytes(AssetFile.PathOf(NamesManager.FileName)), File.ReadAllBytes(Path.Combine(dir, NamesManager.FileName)));

                // Coins plus the price of every skin bought: a purchase cut short would take coins and give nothing.
                long worth = store.GetInt(PlayerDataStorage.CoinsKey, 0);
                int bought = 0;
                if (store.HasKey(PlayerDataStorage.SkinDataKey))
                {
                    var record = StorageSkinData.FromJson(store.GetString(PlayerDataStorage.SkinDataKey))!;
                    int balls = record.unlockedSkins![ItemType.BallSkin].Count - 1, trails = record.unlockedSkins[ItemType.TrailSkin].Count - 1;
                    worth += Paid(balls, ballStart, ballStep) + Paid(trails, trailStart, trailStep);
                    bought = balls + trails;
                    Assert.Equal(ballStart + balls * ballStep, record.costPerSkin![ItemType.BallSkin]); // price and ownership together
                    Assert.Equal(trailStart + trails * trailStep, record.costPerSkin[ItemType.TrailSkin]);
                }
                Assert.True(worth >= worthBefore, $"round {round}: worth fell from {worthBefore} to {worth}");
                int level = store.GetInt(GameManager.LevelNumberKey, 0);
                Assert.True(level >= levels, $"round {round}: the level number fell from {levels} to {level}");
                levels = level;
                worthBefore = worth;
                purchases = bought;
            }
            // The harness did what it is for: races were finished and skins bought between kills.
            Assert.True(levels >= Kills / 2, $"only {levels} races finished");
            Assert.True(purchases >= 3, $"only {purchases} purchases");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Waits until the stored level number passes <paramref name="before"/> (a race was finished and paid).</summary>
    private static async Task RaceFinished(string dir, int before, Process game)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until && !game.HasExited)
        {
            await Task.Delay(40);
            try
            {
                var text = File.ReadAllText(Path.Combine(dir, SettingsStore.FileName));
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.GetProperty("ints").TryGetProperty(GameManager.LevelNumberKey, out var n) && n.GetInt32() > before) return;
            }
            catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException)
            {
                // not written yet, or being replaced right now
            }
        }
        Assert.Fail("no race was finished within a minute");
    }

    private static long Paid(int count, int start, int step) => (long)count * start + (long)step * count * (count - 1) / 2;
}
