using Rollway.Engine;

namespace Rollway;

/// <summary>
/// The finish panel over a finished race: the game scene from its one builder, on a fresh data folder, the
/// autopilot racing level 1 to its finish before the first frame is shown; the panel fades in and the world
/// ranking climbs in the first seconds. From there the buttons are the viewer's: the wheel, restart, continue,
/// the reward-progress screen and the next level, whose start the viewer presses and the autopilot then races.
/// </summary>
public static class FinishDemo
{
    /// <summary>Seconds of the panel already shown when the demo's first frame is drawn.</summary>
    public const float OpenSeconds = 0.4f;

    /// <summary>Longest race the demo waits for before it shows what it has.</summary>
    public const float RaceLimitSeconds = 120f;

    public static Scene Build(GameOptions options)
    {
        var dir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "rollway-finish-demo");
        if (options.DataDir == null && Directory.Exists(dir)) Directory.Delete(dir, true);
        var run = GameScene.Build(new GameSceneOptions
        {
            dataFolder = dir, headless = options.Headless, autopilot = true, seed = options.Seed ?? 5, adsInstant = true,
            dev = options.Dev,
        });
        RaceToPanel(run, RaceLimitSeconds);
        // The viewer takes over the screens; the autopilot still steers the races that follow.
        foreach (var driver in run.scene.FindObjectsOfType<AutoplayDriver>()) driver.enabled = false;
        for (float t = 0; t < OpenSeconds; t += GameRun.FrameSeconds) run.scene.Step(GameRun.FrameSeconds);
        return run.scene;
    }

    /// <summary>Steps the game until the finish panel opens after the player's finish (or the time runs out).</summary>
    internal static bool RaceToPanel(GameRun run, float limitSeconds)
    {
        var panel = run.game.uiManager?.finishScreen as FinishPanel;
        for (float t = 0; t < limitSeconds; t += GameRun.FrameSeconds)
        {
            if (panel != null && panel.isShown) return true;
            run.scene.Step(GameRun.FrameSeconds);
        }
        return false;
    }
}
