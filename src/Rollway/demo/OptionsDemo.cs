using Rollway.Engine;

namespace Rollway;

/// <summary>
/// The options screen over a paused race: the game scene from its one builder on a fresh data folder, the autopilot
/// racing level 1 for a few seconds, then the pause menu's Options. From there the viewer sets options, closes the
/// screen, resumes and races with them (the autopilot still steers).
/// </summary>
public static class OptionsDemo
{
    /// <summary>Seconds raced before the pause.</summary>
    public const float RaceSeconds = 6f;

    public static Scene Build(GameOptions options)
    {
        var dir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "rollway-options-demo");
        if (options.DataDir == null && Directory.Exists(dir)) Directory.Delete(dir, true);
        var run = GameScene.Build(new GameSceneOptions
        {
            dataFolder = dir, headless = options.Headless, autopilot = true, firstLevel = 1, seed = options.Seed ?? 5,
            adsInstant = true, dev = options.Dev,
        });
        var scene = run.scene;
        foreach (var driver in scene.FindObjectsOfType<AutoplayDriver>()) driver.enabled = false;
        run.game.StartGame();
        for (float t = 0; t < RaceSeconds; t += GameRun.FrameSeconds) scene.Step(GameRun.FrameSeconds);
        var pause = scene.FindObjectsOfType<PauseMenu>()[0];
        pause.Pause();
        pause.OpenOptions();
        for (float t = 0; t < 0.5f; t += GameRun.FrameSeconds) scene.Step(GameRun.FrameSeconds);
        return scene;
    }
}
