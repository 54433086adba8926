using Rollway.Engine;
using Rollway.Engine.Tweening;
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
    /// <summary>The caption stays this long into the race, then fades out over <see cref="CaptionFadeSeconds"/>.</summary>
    public const float CaptionSeconds = 4f, CaptionFadeSeconds = 1f;

    public static Scene Build(GameOptions options) => Build(options, options.Trial ?? 1, 1);

    /// <summary>Races starting on <paramref name="level"/>, then the levels in turn; <paramref name="races"/> below 0 never stops.</summary>
    public static Scene Build(GameOptions options, int level, int races)
    {
        var assets = AutoplayRaces.Assets.Load();
        LevelStage.FileOf(level); // a level out of range stops with the range there is
        var scene = new Scene(options.Seed is int seed ? new SystemRandomSource(seed) : new SystemRandomSource());
        Input.Of(scene);
        var tags = scene.CreateObject("Name tags");
        tags.AddComponent<Canvas>();

        var runner = RaceRunner.Create(scene, assets.tuning, assets.levels, assets.catalogue, assets.names, tags.transform);
        // The names come from the data folder, as the game reads them (the authored list is put there first).
        var dataDir = DataFolder.Resolve(options.DataDir);
        runner.namesManager!.ReadFromFile(dataDir);
        if (runner.namesManager.names.Length == 0) runner.namesManager.names = assets.names;
        if (options.Autoplay) runner.UseAutopilot(new Autopilot(assets.tuning.autopilot, scene.Random));
        runner.racesLeft = races;
        runner.onRaceEnd = r => Log.Info(r.ToJson());
        var caption = TrialScene.Caption(scene, "", "drag with the mouse to steer  ·  arrow keys or WASD work too");
        var captionGroup = caption.transform.parent!.gameObject.AddComponent<CanvasGroup>();
        runner.onLevelLoaded = lc =>
        {
            var layout = lc.GetComponent<LevelLayout>()!;
            LevelStage.ApplySky(scene, layout);
            caption.text = $"Level {runner.levelIndex + 1}: {layout.levelName}";
            // The title and hint are for the overview and the first seconds of the race; then the track is the player's.
            scene.Tweens.Kill(captionGroup);
            captionGroup.alpha = 1f;
            captionGroup.DOFade(0f, CaptionFadeSeconds).SetDelay(RaceRunner.CountdownSeconds + CaptionSeconds).SetLink(lc.gameObject);
        };
        runner.LoadLevel(level - 1);
        return scene;
    }
}
