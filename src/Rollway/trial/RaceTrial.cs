using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// The trial race (--trial N): one race on level N, steered with the mouse or the keys, against the level's bots.
/// It plays the game controller's part for that race until the real start-up exists: the race flag, the level
/// cloned and initialised with a finish handler that logs each place, the camera bound to the player and gliding
/// in, and the start after a short countdown (all in <see cref="RaceRunner"/>).
/// </summary>
public static class RaceTrial
{
    public static Scene Build(GameOptions options)
    {
        var assets = AutoplayRaces.Assets.Load();
        int level = options.Trial ?? 1;
        LevelStage.FileOf(level); // a level out of range stops with the range there is
        var scene = new Scene(new SystemRandomSource(options.Seed ?? Environment.TickCount));
        Input.Of(scene);
        var tags = scene.CreateObject("Name tags");
        tags.AddComponent<Canvas>();

        var runner = RaceRunner.Create(scene, assets.tuning, assets.levels, assets.catalogue, assets.names, tags.transform);
        // The names come from the data folder, as the game reads them (the authored list is put there first).
        var dataDir = DataFolder.Resolve(options.DataDir);
        runner.namesManager!.ReadFromFile(dataDir);
        if (runner.namesManager.names.Length == 0) runner.namesManager.names = assets.names;
        if (options.Autoplay) runner.UseAutopilot(new Autopilot(assets.tuning.autopilot, scene.Random));
        runner.racesLeft = 1;
        runner.onRaceEnd = r => Log.Info(r.ToJson());
        runner.LoadLevel(level - 1);
        var layout = runner.level!.GetComponent<LevelLayout>()!;
        LevelStage.ApplySky(scene, layout);
        TrialScene.Caption(scene, $"Level {level}: {layout.levelName}", "drag with the mouse to steer  ·  arrow keys or WASD work too");
        return scene;
    }
}
