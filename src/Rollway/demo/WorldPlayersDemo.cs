/*
 * Builds the full game scene on the chosen data folder, steps it once, opens the first panel found
 * and steps on for about half a second before returning it.
 */
using Rollway.Engine;

namespace Rollway;

/// <summary>The world players panel opened over the game's start screen, on a fresh data folder.</summary>
public static class WorldPlayersDemo
{
    public static Scene Build(GameOptions options)
    {
        var dir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "rollway-world-demo");
        // Wipes the temp folder left by an earlier run; a folder given in options.DataDir keeps
        // its contents.
        if (options.DataDir == null && Directory.Exists(dir)) Directory.Delete(dir, true);
        var run = GameScene.Build(new GameSceneOptions
        {
            dataFolder = dir, headless = options.Headless, seed = options.Seed ?? 5, adsInstant = true, dev = options.Dev,
        });
        var scene = run.scene;
        scene.Step(GameRun.FrameSeconds);
        var panels = scene.FindObjectsOfType<WorldPlayersPanel>(includeInactive: true);
        if (panels.Count > 0) panels[0].Open(true);
        for (float t = 0; t < 0.5f; t += GameRun.FrameSeconds) scene.Step(GameRun.FrameSeconds);
        return scene;
    }
}
