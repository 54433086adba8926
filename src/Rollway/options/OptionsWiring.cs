using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway;

/// <summary>Puts the options into the game scene: what they drive, the screen that sets them, and its two ways in.</summary>
public static class OptionsWiring
{
    /// <summary>
    /// Reads the stored options and applies them, builds the frame-rate counter and the options screen, and opens the
    /// screen from the pause menu's Options button and the start screen's gear. Comes after the sounds are attached.
    /// </summary>
    public static OptionsScreen Attach(Scene scene, UiConfig ui, SettingsStore settings, GameManager game, UIManager screens,
        PauseMenu pause, CameraController cameraRig, InputManager input, PlayerController player, OptionsConfig? config = null)
    {
        config ??= OptionsConfig.Shared;
        var go = scene.CreateObject("Options");
        var palette = go.AddComponent<RacerPalette>();
        palette.safe = config.safePalette;
        palette.player = player;
        game.onLevelLoaded += palette.OnLevelLoaded;

        var controller = go.AddComponent<OptionsController>();
        controller.config = config;
        controller.settings = settings;
        controller.volumeDefaults = AudioConfig.Shared.volumes!;
        controller.window = WindowSettings.Of(scene);
        controller.frameRate = GameUi.BuildFrameRate(scene, ui, config);
        controller.cameraRig = cameraRig;
        controller.game = game;
        controller.sounds = GameSounds.Of(scene);
        controller.palette = palette;
        controller.input = input;
        controller.Init();

        var screen = GameUi.BuildOptions(scene, ui, config, controller);
        pause.options = screen;
        screens.startScreen?.optionsButton?.onClick.AddListener(() => screen.Open());
        return screen;
    }
}
