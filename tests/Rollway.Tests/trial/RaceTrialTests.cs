/*
 * Runs whole races headless with the autopilot at the controls and checks what comes out: the race
 * line, the log, the recorder's last result and the level chosen. Each test builds a GameScene on
 * a fresh temporary folder through Trial, and the racing ones step it with RunHeadless until the
 * run is done. GameManager.raceStarted is static and outlives a run, so each test clears it in its
 * finally block and the class joins the race-flag collection, whose tests xUnit runs one after
 * another.
 */
using System.Text.Json;
using Rollway.Engine;
using Rollway.Engine.Sdk;
using Rollway.Tests.level;

namespace Rollway.Tests.trial;

[Collection(RaceFlagCollection.Name)]
public class RaceTrialTests
{
    /// <summary>
    /// Seed 4 is only a default; a test may change the options before Build. With lines null no
    /// race-line callback is set, and the result has to be read from the recorder instead.
    /// </summary>
    private static GameSceneOptions Trial(string dataDir, int level, List<string>? lines = null) => new()
    {
        dataFolder = dataDir, headless = true, autopilot = true, autoStart = true, firstLevel = level, races = 1, seed = 4,
        webRequests = new OfflineWebRequests(), onRaceLine = lines != null ? lines.Add : null,
    };

    [Fact]
    public void The_trial_race_starts_after_the_countdown_and_reports_every_place()
    {
        var dataDir = Directory.CreateTempSubdirectory("trial").FullName;
        try
        {
            var lines = new List<string>();
            using var log = Log.Capture();
            using var run = GameScene.Build(Trial(dataDir, 2, lines));
            run.scene.RethrowHookExceptions = true;
            var level = run.game.currentLevel!;
            Assert.Equal(6, level.characters.Count);
            Assert.All(level.characters, c => Assert.True(c.rb!.isKinematic)); // waiting for the start

            run.RunHeadless(60);
            Assert.False(GameManager.raceStarted); // still counting down
            // The first call ends within the countdown; this one is a budget of 7200 frames, 120
            // seconds at 60 a second, and run.done below tells whether the race ended within it.
            run.RunHeadless(60 * 120);

            Assert.True(run.done);
            // Assert.Single hands back the one element, so a second line for the same race would
            // fail here before the JSON is read.
            var result = JsonDocument.Parse(Assert.Single(lines)).RootElement;
            Assert.Equal(2, result.GetProperty("level").GetInt32());
            var racers = result.GetProperty("racers").EnumerateArray().ToList();
            // Compared in order: the racers have to be listed by place, with no place missing or
            // shared.
            Assert.Equal([1, 2, 3, 4, 5, 6], racers.Select(r => r.GetProperty("place").GetInt32()));
            var you = racers.Single(r => r.GetProperty("name").GetString() == "You");
            Assert.True(you.GetProperty("finishTime").GetSingle() > 5f); // the autopilot's ball crossed the line
            // Every finisher's place is in the log once.
            foreach (var r in racers.Where(r => r.GetProperty("finishTime").ValueKind == JsonValueKind.Number))
                Assert.Single(log.Lines, l => l.Contains($" finished {r.GetProperty("place").GetInt32()} in "));
            Assert.True(File.Exists(Path.Combine(dataDir, NamesManager.FileName))); // the names came from the data folder
        }
        finally
        {
            // The using declarations sit inside the try block, so the run is disposed before this
            // runs and before its data folder is deleted.
            GameManager.raceStarted = false;
            Directory.Delete(dataDir, true);
        }
    }

    // Seeds whose races leave a bot on the track when the autopilot presses continue at once.
    [Theory]
    [InlineData(7, 3)]
    [InlineData(2, 7)]
    public void An_autopilot_that_waits_for_the_field_records_every_racer_finished(int level, int seed)
    {
        var dataDir = Directory.CreateTempSubdirectory("trial").FullName;
        try
        {
            var options = Trial(dataDir, level);
            options.seed = seed;
            options.autopilotWaitsForField = 60f;
            using var run = GameScene.Build(options);
            run.RunHeadless(60 * 200);

            Assert.True(run.done);
            var result = run.recorder.last!;
            Assert.All(result.racers, r => Assert.True(r.finished, $"{r.name} had not finished when the level was left"));
        }
        finally
        {
            GameManager.raceStarted = false;
            Directory.Delete(dataDir, true);
        }
    }

    [Fact]
    public void A_level_past_the_authored_list_plays_its_seeded_pick_as_the_game_does()
    {
        var dataDir = Directory.CreateTempSubdirectory("trial").FullName;
        try
        {
            using var run = GameScene.Build(Trial(dataDir, 999));
            var levels = run.game.levels;
            // Level numbers count from 1 and the picker from 0, hence 998 for level 999.
            Assert.Same(levels[LevelTemplatePicker.TemplateIndex(998, levels.Length)], run.game.currentLevelPrefab);
            Assert.Equal("Level 999", run.game.uiManager!.inGamePanel!.levelText!.text);
        }
        finally
        {
            GameManager.raceStarted = false;
            Directory.Delete(dataDir, true);
        }
    }
}
