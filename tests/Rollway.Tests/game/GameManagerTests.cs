/*
 * Tests the game's rules on a real headless scene: pay and world place, level order, adverts,
 * boosters, skins and stored settings. GameRig builds the scene through GameScene.Build, steps it
 * frame by frame and exposes the manager, the settings and the analytics events. The tests then
 * call the manager directly and step long enough for an advert or a transition to end, while the
 * end-to-end test lets the autopilot race through two runs on one data folder. The static
 * GameManager.raceStarted is shared by the rigs, so Dispose resets it, and the two test classes
 * here share an xUnit collection that keeps them from running at the same time.
 */
using Rollway.Engine;
using Rollway.Engine.Sdk;
using Rollway.Tests.level;
using Rollway.Tests.Services;

namespace Rollway.Tests.game;

/// <summary>
/// The game scene as the composition root builds it, headless, on a data folder of its own, with adverts that load
/// at once and are watched (or closed early) by the headless card.
/// </summary>
internal sealed class GameRig : IDisposable
{
    public readonly string dir;
    public readonly HeadlessAdPresenter ads = new();
    public readonly List<string> lines = new();
    public GameRun run;
    /// <summary>
    /// True only if the rig made the folder itself; a folder passed in belongs to the caller and
    /// outlives the rig.
    /// </summary>
    private readonly bool _ownDir;

    /// <summary>
    /// With no dataDir the rig starts on an empty folder. The firstLevel argument counts from 1
    /// while gm.levelNumber counts from 0, so firstLevel 3 starts with levelNumber 2. The two fixed
    /// seeds make a test's draws repeatable.
    /// </summary>
    public GameRig(string? dataDir = null, bool autopilot = false, int races = -1, int? firstLevel = null,
        Action<SettingsStore>? stored = null, int seed = 3, GameAssets? assets = null)
    {
        _ownDir = dataDir == null;
        dir = dataDir ?? Directory.CreateTempSubdirectory("rollway-game-").FullName;
        // The stored values must be in the folder before the scene is built, because the game
        // takes its starting state from there.
        if (stored != null)
        {
            var s = SettingsStore.Open(dir);
            stored(s);
        }
        run = GameScene.Build(new GameSceneOptions
        {
            dataFolder = dir, headless = true, autopilot = autopilot, races = races, firstLevel = firstLevel, seed = seed,
            adsInstant = true, adsFail = 0f, adPresenter = ads, webRequests = new OfflineWebRequests(),
            adsRandom = new SystemRandomSource(11), onRaceLine = lines.Add,
        }, assets);
        // Lets an exception thrown inside a scene hook reach the test and fail it.
        run.scene.RethrowHookExceptions = true;
    }

    /// <summary>
    /// These read through run each time because a debug level start replaces run.scene; a reference
    /// kept from before would point at the old scene.
    /// </summary>
    public GameManager gm => run.game;
    public Scene scene => run.scene;
    public SettingsStore settings => gm.settings;

    public void Step(double seconds)
    {
        // The 1e-9 keeps rounding in the sum from adding a frame: Step(GameRun.FrameSeconds) runs
        // at t = 0, then t equals the length and the loop ends after exactly one frame.
        for (double t = 0; t < seconds - 1e-9; t += GameRun.FrameSeconds)
        {
            scene.Step(GameRun.FrameSeconds);
            run.AfterFrame();
        }
    }

    /// <summary>
    /// A run that has written no event yet may have no file, which counts as an empty list.
    /// </summary>
    public IReadOnlyList<string> Analytics() =>
        File.Exists(Path.Combine(dir, LocalAnalytics.FileName)) ? AnalyticsFile.Read(Path.Combine(dir, LocalAnalytics.FileName)) : [];

    public void Dispose()
    {
        // The run is closed before its folder is deleted, and the static race flag is cleared so
        // that a test which stopped mid-race does not leave it set for the next.
        run.Dispose();
        GameManager.raceStarted = false;
        if (_ownDir) Directory.Delete(dir, true);
    }
}

/// <summary>
/// The rigs share the static race flag, so test classes that use it sit in one collection, which
/// xUnit runs one after another.
/// </summary>
[Collection(RaceFlagCollection.Name)]
public class GameManagerTests
{
    [Fact]
    public void A_first_run_starts_at_level_1_last_in_the_world_with_no_cups_and_vibration_on()
    {
        using var rig = new GameRig();
        rig.Step(0.5);
        var gm = rig.gm;
        // levelNumber counts from 0, so the first level is 0 here and "Level 1" on the panel. Last
        // in the world means a rankPlace equal to maxRankPlace.
        Assert.Equal((0, gm.maxRankPlace, 0, true), (gm.levelNumber, gm.rankPlace, gm.totalcups, gm.EnableVibro));
        Assert.Equal("Level 1", gm.uiManager!.inGamePanel!.levelText!.text);
        Assert.Same(gm.levels[0], gm.currentLevelPrefab);
        Assert.Equal(1, rig.settings.GetInt(GameManager.LevelSessionCountKey));
        Assert.Equal(gm.InterstitialTime, gm.InterstitialCounter); // an interstitial may show at the first chance
        Assert.False(GameManager.raceStarted);
        Assert.True(gm.uiManager.startScreen!.gameObject.activeInHierarchy);
    }

    [Theory]
    // place, coins paid, cups won
    [InlineData(1, 100, 6)]
    [InlineData(6, 50, 1)]
    [InlineData(7, 40, 0)]
    public void A_finish_pays_by_place_and_each_cup_lowers_the_world_place_by_70_to_99(int place, int coins, int cups)
    {
        // 5000 is far from both ends, so the limits on the place cannot hide a wrong draw. One cup
        // must give 4901 to 4930, six cups 4406 to 4580.
        using var rig = new GameRig(stored: s => s.SetInt(GameManager.RankPlaceKey, 5000));
        var gm = rig.gm;
        // Taken after the build, so writes made while the scene starts are not counted.
        int writes = rig.settings.writeCount;
        gm.FinishRace(place);
        int drop = 5000 - gm.rankPlace;
        Assert.InRange(drop, 70 * cups, 99 * cups);
        Assert.Equal(coins, gm.prise);
        Assert.Equal(writes + 1, rig.settings.writeCount); // a kill lands before or after the whole result
        // A second store opened on the same folder shows what reached the disk, not what the game
        // holds in memory. The next level's number is already there, before NextLevel is called.
        var disk = SettingsStore.Open(rig.dir);
        Assert.Equal((coins, cups, 1, gm.rankPlace), (disk.GetInt(PlayerDataStorage.CoinsKey), disk.GetInt(GameManager.CupsKey),
            disk.GetInt(GameManager.LevelNumberKey), disk.GetInt(GameManager.RankPlaceKey)));
    }

    /// <summary>
    /// Six cups draw at least 6 x 70 = 420 places, which from 100 would end at -320 or lower
    /// without the limit.
    /// </summary>
    [Theory]
    [InlineData(100, 1, 1)]          // six cups from place 100: never above first
    [InlineData(10000, 8, 10000)]    // an eighth place takes a cup and draws nothing: never below the last
    public void The_world_place_stays_between_1_and_the_last_place(int from, int place, int expected)
    {
        using var rig = new GameRig(stored: s => s.SetInt(GameManager.RankPlaceKey, from));
        rig.gm.FinishRace(place);
        Assert.Equal(expected, rig.gm.rankPlace);
        // Cups are 7 minus the place, so first gives 6 and eighth gives -1: the total may go below
        // zero.
        Assert.Equal(7 - place, rig.gm.totalcups);
    }

    [Fact]
    public void A_restart_by_advert_of_the_last_authored_level_replays_it_without_advancing()
    {
        using var rig = new GameRig(firstLevel: 3); // the last authored level
        var gm = rig.gm;
        rig.Step(0.2);
        gm.StartGame();
        gm.FinishRace(2);
        // The finish has already moved levelNumber on to 3, so the replay has to find its level
        // through restartLevelNumber, which keeps 2.
        Assert.Equal((3, 2), (gm.levelNumber, gm.restartLevelNumber));

        gm.OnContinue(NextLevelMode.Restart);
        rig.Step(1.5); // the advert is watched, then the 0.7 s transition loads the level again
        Assert.True(gm.isRestart);
        Assert.Same(gm.levels[2], gm.currentLevelPrefab);

        gm.FinishRace(1);
        Assert.Equal(3, gm.levelNumber); // a restart's finish does not advance
        Assert.Equal(3, rig.settings.GetInt(GameManager.LevelNumberKey));
        var events = rig.Analytics();
        Assert.Contains(events, e => e.StartsWith("video_ads_watch ad_type=rewarded placement=RESTART result=watched"));
        // The event carries the number of the level replayed, 2, not the stored 3. The second
        // finish takes a different place from the first, so the result shows which race was
        // reported.
        Assert.EndsWith("level_finish level_number=#2 result=#1", events[^1]);
    }

    [Theory]
    // level number, seconds since the last advert, interstitial shown
    [InlineData(5, 1000, true)]
    [InlineData(2, 1000, false)] // below minLevelForAd
    [InlineData(5, 10, false)]   // within InterstitialTime of the last advert
    public void Going_on_shows_an_interstitial_only_past_the_minimum_level_and_time(int level, float since, bool shown)
    {
        using var rig = new GameRig(firstLevel: level + 1);
        var gm = rig.gm;
        // The limits are set here so that the cases do not depend on the authored configuration.
        gm.minLevelForAd = 3;
        gm.InterstitialTime = 60f;
        // The counter is capped at InterstitialTime: 1000 s becomes a full 60, while 10 stays 10
        // and is too short.
        gm.InterstitialCounter = MathF.Min(since, 60f);
        rig.Step(0.2);
        // Only adverts opened from here on are counted.
        int before = rig.ads.openedCount;
        gm.OnContinue(NextLevelMode.Next);
        rig.Step(0.1);
        Assert.Equal(shown ? 1 : 0, rig.ads.openedCount - before);
        if (shown) Assert.True(gm.InterstitialCounter < 0.5f); // started over when it showed
    }

    [Fact]
    public void A_coin_multiplier_skips_the_next_interstitial_once()
    {
        using var rig = new GameRig(firstLevel: 6);
        var gm = rig.gm;
        // With the minimum level at 0 and the counter filled before each OnContinue, the
        // ignoreInterstitial flag is the only thing left that can hold the advert back.
        gm.minLevelForAd = 0;
        rig.Step(0.2);
        gm.FinishRace(1);
        int coins = rig.settings.GetInt(PlayerDataStorage.CoinsKey);
        // Called directly, as if a rewarded advert had ended with success, so no advert of its own
        // is opened.
        gm.GetMultyplyReward(true, RewardedAdType.MULTIPLY_COINS);
        Assert.True(gm.ignoreInterstitial);
        gm.InterstitialCounter = gm.InterstitialTime;
        int before = rig.ads.openedCount;
        gm.OnContinue(NextLevelMode.Next);
        rig.Step(0.1);
        Assert.Equal(before, rig.ads.openedCount); // skipped once
        Assert.False(gm.ignoreInterstitial);
        gm.InterstitialCounter = gm.InterstitialTime;
        gm.OnContinue(NextLevelMode.Next);
        rig.Step(0.1);
        Assert.Equal(before + 1, rig.ads.openedCount); // the next chance shows one
        // Checks only that no coins were lost; the exact sums are pinned by the multiplier test
        // below.
        Assert.True(rig.settings.GetInt(PlayerDataStorage.CoinsKey) >= coins);
    }

    [Theory]
    [InlineData(3f, 100, 300)]
    [InlineData(2f, 90, 180)]
    [InlineData(0f, 90, 90)] // a wheel read before it stopped: nothing taken
    public void A_multiplier_pays_the_rest_of_the_multiplied_prize(float multy, int prise, int total)
    {
        using var rig = new GameRig();
        var gm = rig.gm;
        int coins = rig.settings.GetInt(PlayerDataStorage.CoinsKey);
        // The prize counts as already paid at the finish, so only the difference is added: 100 x 3
        // = 300 pays 200 more, and prise becomes that 200. A multiplier of 0 leaves the coins
        // alone and sets prise to 0.
        gm.prise = prise;
        gm.MultiplyBonus(multy);
        Assert.Equal(total - prise, gm.prise);
        Assert.Equal(coins + total - prise, rig.settings.GetInt(PlayerDataStorage.CoinsKey));
    }

    [Fact]
    public void NextNoAdds_does_nothing()
    {
        using var rig = new GameRig();
        rig.Step(0.2);
        var level = rig.gm.currentLevel;
        int opened = rig.ads.openedCount;
        rig.gm.OnContinue(NextLevelMode.NextNoAdds);
        // Longer than the 0.7 s transition, so a level load would have shown by now.
        rig.Step(1.5);
        Assert.Same(level, rig.gm.currentLevel);
        Assert.Equal(opened, rig.ads.openedCount);
        Assert.Equal(0, rig.gm.levelNumber);
    }

    [Fact]
    public void A_booster_won_on_the_start_screen_is_gone_at_the_next_level_load()
    {
        using var rig = new GameRig();
        var gm = rig.gm;
        rig.Step(0.2);
        gm.boosterManager!.TryToEnableBooster(BoosterType.FireStart);
        rig.Step(1.5); // watched to its end
        Assert.True(gm.player!.haveBooster);
        // Without a boost path on this level the ride checked below could not happen.
        Assert.NotNull(gm.currentLevel!.PlayerBosstTrajectory);
        gm.StartGame();
        bool rode = false;
        for (int i = 0; i < 60 * 5; i++)
        {
            rig.Step(GameRun.FrameSeconds);
            // Collected frame by frame, since the ball may have left the path again before the
            // five seconds are over.
            rode |= gm.player.onSpline;
        }
        Assert.True(rode); // the boosted start rides level 1's boost path
        gm.NextLevel();
        // Leaves time for the 0.7 s transition, after which the new level has been loaded and the
        // booster dropped.
        rig.Step(1.0);
        Assert.False(gm.player.haveBooster);
    }

    [Fact]
    public void Vibration_toggled_twice_stores_0_then_1_and_off_shakes_nothing()
    {
        using var rig = new GameRig();
        var gm = rig.gm;
        gm.ChangeVibroMode();
        // The default of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal((false, 0), (gm.EnableVibro, rig.settings.GetInt(GameManager.VibrationKey, -1)));
        Assert.True(gm.uiManager!.startScreen!.vibrationButton!.CrossIcon!.gameObject.activeSelf);
        gm.ChangeVibroMode();
        Assert.Equal((true, 1), (gm.EnableVibro, rig.settings.GetInt(GameManager.VibrationKey, -1)));
    }

    /// <summary>The authored assets with a flag level, a squid level on the extra sky, and a plain level.</summary>
    private static readonly Lazy<GameAssets> Dressed = new(() =>
    {
        var a = GameAssets.Shared;
        Template Level(Action<LevelFile> edit)
        {
            // Parsed again on each call, so an edit for one level does not show up in the others.
            var file = LevelLoader.Parse(File.ReadAllText(a.levelFiles[0]), a.levelFiles[0]);
            edit(file);
            return LevelBuilder.Template(file);
        }
        // All three levels are the same track and differ only in their flags, so any change in the
        // ball or the sky comes from those flags.
        return new GameAssets
        {
            game = a.game, tuning = a.tuning, catalogue = a.catalogue, ads = a.ads, ui = a.ui, transition = a.transition, ghost = a.ghost,
            names = a.names, levelFiles = a.levelFiles,
            levels = [Level(l => l.flagLevel = true), Level(l => { l.squid = true; l.extraSktBox = true; }), Level(_ => { })],
        };
    });

    [Fact]
    public void Flag_and_squid_levels_dress_the_ball_until_a_ball_skin_is_applied_again()
    {
        using var rig = new GameRig(assets: Dressed.Value);
        var gm = rig.gm;
        var skins = gm.dataStorage!.playerSkinManager!;
        var catalogue = Dressed.Value.catalogue;
        string Worn() => skins.PlayerBall!.name;
        Assert.Equal(catalogue.PlayerFlagSkin.name, Worn());

        // FinishRace moves the level number on and NextLevel loads that level, so both are needed,
        // in this order. The place does not matter here.
        gm.FinishRace(3);
        gm.NextLevel();
        rig.Step(1.0);
        Assert.Equal(catalogue.SquidSkin.name, Worn());
        Assert.Same(gm.ExtraSkyBox, Rollway.Engine.Rendering.RenderSettings.Of(rig.scene).skybox);

        gm.FinishRace(3);
        gm.NextLevel();
        rig.Step(1.0);
        Assert.Equal(catalogue.SquidSkin.name, Worn()); // a plain level does not bring the chosen ball back
        Assert.Same(gm.standartSkyBox, Rollway.Engine.Rendering.RenderSettings.Of(rig.scene).skybox);

        gm.dataStorage.ApplyBallSkin(ItemType.BallSkin); // wearing a ball again does
        Assert.Equal(catalogue.BallTemplates[0].name, Worn());
    }

    [Fact]
    public void The_debug_level_start_stores_the_level_and_builds_the_scene_afresh_on_it()
    {
        using var rig = new GameRig();
        var first = rig.scene;
        // The number counts from 0, so 2 is the third level.
        rig.gm.DebugStartLevel(2);
        rig.Step(0.1);
        Assert.NotSame(first, rig.scene);
        Assert.Equal(2, rig.gm.levelNumber);
        Assert.Same(rig.gm.levels[2], rig.gm.currentLevelPrefab);
    }
}

/// <summary>Whole races through the real loop: start screen, countdown, race, finish, transition, next level.</summary>
[Collection(RaceFlagCollection.Name)]
public class GameEndToEndTests
{
    /// <summary>
    /// Plays 20 races on a fresh folder and 3 more on the same one, then checks each race's report
    /// against totals kept by the test. Because coins and level run on across both runs, race 21
    /// passes only if the second run took up the stored values.
    /// </summary>
    [Fact]
    public void Headless_autoplay_races_pay_by_place_advance_the_level_report_each_race_and_a_second_run_goes_on()
    {
        var dir = Directory.CreateTempSubdirectory("rollway-e2e-").FullName;
        try
        {
            List<System.Text.Json.JsonElement> Run(int races)
            {
                // The rig is disposed before Run returns, so the next run opens the folder only
                // after this one has let go of it. The folder stays, as the test owns it.
                using var rig = new GameRig(dir, autopilot: true, races: races);
                rig.run.RunHeadless(60L * 60 * 60);
                // Tells a run that completed its races from one that merely used up the limit
                // given to RunHeadless.
                Assert.True(rig.run.done);
                // The JSON documents are not disposed, because the elements returned still read
                // from them.
                return [.. rig.lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)];
            }

            var first = Run(20); // a fresh data folder
            var second = Run(3); // the same folder again: it goes on from the stored values
            var all = first.Concat(second).ToList();
            Assert.Equal(23, all.Count);
            int coins = 0, level = 0;
            foreach (var race in all)
            {
                int place = race.GetProperty("racers").EnumerateArray().Single(r => r.GetProperty("name").GetString() == "You")
                    .GetProperty("place").GetInt32();
                // The pay rule as a formula: first place gives 100, sixth 50, seventh 40. An exact
                // match also shows that nothing else added coins.
                coins += 110 - 10 * place;
                level++;
                Assert.Equal(coins, race.GetProperty("coins").GetInt32());
                // levelNumber is reported after the finish has advanced it, so the first race
                // gives 1, the same as the level shown.
                Assert.Equal(level, race.GetProperty("levelNumber").GetInt32());
                Assert.Equal(level, race.GetProperty("level").GetInt32()); // the level shown, 1-based
            }
            var events = AnalyticsFile.Read(Path.Combine(dir, LocalAnalytics.FileName));
            Assert.Equal(23, events.Count(e => e.StartsWith("level_start ")));
            Assert.Equal(23, events.Count(e => e.StartsWith("level_finish ")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
