using Rollway.Engine;
using Rollway.Tests.level;

namespace Rollway.Tests.trial;

[Collection(RaceFlagCollection.Name)]
public class RaceTrialTests
{
    [Fact]
    public void The_trial_race_starts_after_the_countdown_and_logs_every_place()
    {
        var dataDir = Directory.CreateTempSubdirectory("trial").FullName;
        try
        {
            using var log = Log.Capture();
            var scene = RaceTrial.Build(new GameOptions { Trial = 2, Seed = 4, DataDir = dataDir, Autoplay = true });
            scene.RethrowHookExceptions = true;
            var runner = scene.FindObjectsOfType<RaceRunner>().Single();
            var level = runner.level!;
            Assert.Equal(6, level.characters.Count);
            Assert.All(level.characters, c => Assert.True(c.rb!.isKinematic)); // waiting for the start

            scene.Run(60, 1f / 60f);
            Assert.False(GameManager.raceStarted); // still counting down
            for (int i = 0; i < 60 * 90 && !runner.done; i++) scene.Step(1f / 60f);

            Assert.True(runner.done);
            var places = log.Lines.Where(l => l.Contains(" finished ")).ToList();
            Assert.Equal(6, places.Count);
            for (int p = 1; p <= 6; p++) Assert.Single(places, l => l.Contains($" finished {p} in "));
            Assert.True(File.Exists(Path.Combine(dataDir, NamesManager.FileName))); // the names came from the data folder
            scene.Clear();
        }
        finally
        {
            GameManager.raceStarted = false;
            Directory.Delete(dataDir, true);
        }
    }

    [Fact]
    public void A_level_out_of_range_names_the_range()
    {
        int count = LevelLoader.LevelFiles().Length;
        var e = Assert.Throws<AssetException>(() => RaceTrial.Build(new GameOptions { Trial = count + 1, DataDir = Path.GetTempPath() }));
        Assert.Contains($"there is no level {count + 1}; the levels are 1..{count}", e.Message);
    }
}
