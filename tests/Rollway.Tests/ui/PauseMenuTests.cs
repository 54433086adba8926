/*
 * Plays games through a GameRig and checks what the pause menu does to them: scene time stops, a
 * resumed race goes on unchanged, Escape toggles the pause after the start screen, and Restart
 * sets the same level up again. GameManager.raceStarted is static and so shared between games,
 * which is why the class belongs to the race-flag collection and each rig is disposed before the
 * next is built.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Tests.game;
using Rollway.Tests.level;

namespace Rollway.Tests.Ui;

[Collection(RaceFlagCollection.Name)]
public class PauseMenuTests
{
    private static PauseMenu Menu(GameRig rig) => rig.scene.FindObjectsOfType<PauseMenu>().Single();

    /// <summary>
    /// The seconds count from StartGame, so they include the countdown.
    /// </summary>
    private static void RaceFor(GameRig rig, double seconds)
    {
        rig.gm.StartGame();
        rig.Step(seconds);
    }

    /// <summary>The player's position frame by frame for two seconds from five seconds into a race, with a pause first or not.</summary>
    private static List<Vector3> Race(bool pause)
    {
        // One game at a time: racers read the class-wide race flag.
        using var rig = new GameRig(autopilot: true, seed: 8);
        RaceFor(rig, 5.0);
        if (pause)
        {
            // Position and race clock are read after Pause, so the two seconds of frames that
            // follow must leave both exactly as they are.
            var menu = Menu(rig);
            menu.Pause();
            var at = rig.gm.player!.transform.position;
            float clock = rig.gm.player.raceTime;
            rig.Step(2.0); // two seconds of frames with the time stopped
            Assert.Equal(at, rig.gm.player.transform.position);
            Assert.Equal(clock, rig.gm.player.raceTime);
            menu.Resume();
        }
        var path = new List<Vector3>();
        for (int i = 0; i < 120; i++)
        {
            rig.Step(GameRun.FrameSeconds);
            path.Add(rig.gm.player!.transform.position);
        }
        return path;
    }

    [Fact]
    public void A_pause_stops_the_race_and_resuming_goes_on_exactly_where_it_stopped()
    {
        // Both runs use the same seed and autopilot and differ only in the pause. The positions
        // are compared exactly, frame by frame, so a resume that is off by a single frame fails.
        Assert.Equal(Race(pause: false), Race(pause: true));
    }

    [Fact]
    public void Escape_pauses_the_countdown_and_the_race_but_not_the_start_screen()
    {
        using var rig = new GameRig();
        var keys = (ScriptedInputSource)Input.Of(rig.scene).source;
        var menu = Menu(rig);
        // Press and release get a frame each, so the key is up again before the next call and that
        // call counts as a new press.
        void Escape()
        {
            keys.SetKey(Key.Escape, true);
            rig.Step(GameRun.FrameSeconds);
            keys.SetKey(Key.Escape, false);
            rig.Step(GameRun.FrameSeconds);
        }

        rig.Step(0.2);
        Escape();
        Assert.False(menu.isPaused); // nothing to pause on the start screen
        rig.gm.StartGame();
        rig.Step(0.5);
        Escape();
        Assert.True(menu.isPaused); // in the countdown
        Assert.Equal(0f, rig.scene.Time.timeScale);
        // Five seconds would be enough to end a running countdown: the 0.5 s before the pause and
        // the 3 s after it are enough below.
        rig.Step(5.0);
        Assert.False(GameManager.raceStarted); // the countdown waits
        Escape();
        Assert.False(menu.isPaused);
        Assert.Equal(1f, rig.scene.Time.timeScale);
        rig.Step(3.0);
        Assert.True(GameManager.raceStarted);
    }

    [Fact]
    public void A_free_restart_replays_the_level_without_paying_or_advancing()
    {
        using var rig = new GameRig(firstLevel: 2);
        var before = rig.gm.currentLevel;
        int coins = rig.settings.GetInt(PlayerDataStorage.CoinsKey);
        RaceFor(rig, 4.0);
        Menu(rig).Pause();
        Menu(rig).Restart();
        rig.Step(1.0);
        Assert.False(Menu(rig).isPaused);
        // The level must be a new instance made from the same prefab. firstLevel counts from 1
        // while levels and levelNumber count from 0, so level 2 is levels[1] and number 1 before
        // and after the restart.
        Assert.NotSame(before, rig.gm.currentLevel);
        Assert.Same(rig.gm.levels[1], rig.gm.currentLevelPrefab);
        Assert.Equal((1, coins), (rig.gm.levelNumber, rig.settings.GetInt(PlayerDataStorage.CoinsKey)));
        Assert.False(GameManager.raceStarted);
    }
}
