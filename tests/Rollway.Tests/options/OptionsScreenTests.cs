/*
 * Drives the options screen through the whole game, from a tap or key to what the option changes
 * and what is stored on disk. OptionsRig wraps a GameRig with scripted input; its helpers step the
 * game after pressing and again after releasing, since input is seen only when a frame runs. Tests
 * then compare the controller's current options, the part of the game an option drives and a fresh
 * read of the settings store. The layout test builds the screen without a game at several window
 * sizes, and the allocation test counts what frames allocate while the screen is open.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;
using Rollway.Engine.UI;
using Rollway.Tests.game;
using Rollway.Tests.level;
using Rollway.Tests.Ui;

namespace Rollway.Tests.Options;

/// <summary>The options screen in the game scene as the composition root builds it, driven by taps and keys.</summary>
internal sealed class OptionsRig : IDisposable
{
    /// <summary>
    /// Owned by the rig and disposed with it; tests hold the rig in a using so that the game ends
    /// with the test.
    /// </summary>
    public readonly GameRig game;

    /// <summary>
    /// The stored callback fills the settings before the game reads them, so a test can begin with
    /// saved options. The game then runs for 0.3 s before the test acts.
    /// </summary>
    public OptionsRig(Action<SettingsStore>? stored = null, bool autopilot = false)
    {
        game = new GameRig(stored: stored, autopilot: autopilot, firstLevel: 1);
        game.Step(0.3);
    }

    public Scene scene => game.scene;
    /// <summary>
    /// The cast holds because the rig's game reads scripted input; the helpers set pointer and keys
    /// on this source directly.
    /// </summary>
    public ScriptedInputSource src => (ScriptedInputSource)Input.Of(scene).source;
    /// <summary>
    /// Searched for at each read. Inactive objects are included so that the screen is found even
    /// while its object is switched off, and Single throws unless there is exactly one.
    /// </summary>
    public OptionsScreen screen => scene.FindObjectsOfType<OptionsScreen>(includeInactive: true).Single();
    public OptionsController controller => screen.controller!;
    public PauseMenu pause => scene.FindObjectsOfType<PauseMenu>().Single();
    public InputManager input => game.gm.inputManager!;
    public GameSounds sounds => GameSounds.Of(scene)!;

    /// <summary>Opens the screen with the start screen's gear, as a player would, and lets it ease in.</summary>
    public void OpenFromStart()
    {
        Tap(game.gm.uiManager!.startScreen!.optionsButton!);
        game.Step(0.3);
        Assert.True(screen.isOpen);
    }

    /// <summary>
    /// The press lands on the centre of the widget's bounds, so the widget must be visible and
    /// uncovered there. Press and release get a frame each; without a frame between them the game
    /// could miss that the pointer was down.
    /// </summary>
    public void Tap(Component widget)
    {
        src.Press(UiRig.Bounds(widget.gameObject.GetComponent<RectTransform>()!).center);
        game.Step(GameRun.FrameSeconds);
        src.Release();
        game.Step(GameRun.FrameSeconds);
    }

    /// <summary>A key held for a frame, then let go.</summary>
    public void Key(Key key)
    {
        src.SetKey(key, true);
        game.Step(GameRun.FrameSeconds);
        src.SetKey(key, false);
        game.Step(GameRun.FrameSeconds);
    }

    /// <summary>
    /// Throws when the screen has no switch for the id, or more than one.
    /// </summary>
    public OptionSwitch Switch(OptionId id) => screen.switches.Single(s => s.id == id);
    public OptionSlider Slider(OptionId id) => screen.sliders.Single(s => s.id == id);

    /// <summary>Shows the tab holding <paramref name="id"/>'s row.</summary>
    public void ShowTabOf(OptionId id)
    {
        // A switch's button is a direct child of its tab's page, while a slider sits one level
        // deeper, hence the extra parent. If the rows were nested differently, this search would
        // find nothing and end in the exception.
        for (int i = 0; i < screen.tabs.Count; i++)
        {
            var page = screen.tabs[i].page!;
            if (screen.switches.Any(s => s.id == id && s.button!.gameObject.transform.parent == page.transform) ||
                screen.sliders.Any(s => s.id == id && s.slider!.transform.parent!.parent == page.transform))
            {
                Tap(screen.tabs[i].button!);
                return;
            }
        }
        throw new InvalidOperationException($"no tab holds {id}");
    }

    /// <summary>Presses the slider's bar at <paramref name="share"/> of its width and lets go.</summary>
    public void SlideTo(OptionSlider row, float share, bool release = true)
    {
        // The fill's parent is the bar at its full width. On a bar from x = 100 to 300, a share of
        // 0.3 presses at 160.
        var bounds = UiRig.Bounds(row.slider!.fillRect!.parentRect!);
        src.Press(new Vector2(bounds.x + bounds.width * share, bounds.center.Y));
        game.Step(GameRun.FrameSeconds);
        // With release false the pointer is still down on return, and the caller has to let go.
        if (!release) return;
        src.Release();
        game.Step(GameRun.FrameSeconds);
    }

    /// <summary>The options as a fresh read of the store on disk sees them.</summary>
    public PlayerOptions StoredOnDisk() =>
        PlayerOptions.Read(SettingsStore.Open(game.dir), OptionsConfig.Shared, AudioConfig.Shared.volumes!);

    public void Dispose() => game.Dispose();
}

/// <summary>
/// Tests in one collection do not run at the same time as one another. That matters here because
/// InputManager.mouseDelta is static, so two running games would share it.
/// </summary>
[Collection(RaceFlagCollection.Name)]
public class OptionsScreenTests
{
    /// <summary>What each switch drives, read from the game itself.</summary>
    private static bool Driven(OptionsRig rig, OptionId id) => id switch
    {
        OptionId.FullScreen => WindowSettings.Of(rig.scene).fullScreen,
        OptionId.Vsync => WindowSettings.Of(rig.scene).vsync,
        OptionId.FrameRateCounter => rig.scene.FindObjectsOfType<FrameRateCounter>().Single().isShown,
        // The shake follows the game's switch, and the start screen's button shows it.
        OptionId.Vibration => rig.game.gm.EnableVibro && !rig.game.gm.uiManager!.startScreen!.vibrationButton!.CrossIcon!.gameObject.activeSelf,
        OptionId.ColourSafePalette => rig.game.gm.player!.botNameController!.pill!.color == OptionsConfig.Shared.safePalette.playerTag,
        OptionId.Ghost => rig.scene.FindObjectsOfType<GhostRace>().Single().showGhost(),
        OptionId.Mute => rig.sounds.audio.mute,
        OptionId.MouseInvert => rig.input.PointerDrag(new Vector2(0, 10)).Y < 0,
        _ => throw new ArgumentException(id.ToString()),
    };

    [Theory]
    [InlineData(OptionId.FullScreen)]
    [InlineData(OptionId.Vsync)]
    [InlineData(OptionId.FrameRateCounter)]
    [InlineData(OptionId.Vibration)]
    [InlineData(OptionId.ColourSafePalette)]
    [InlineData(OptionId.Ghost)]
    [InlineData(OptionId.Mute)]
    [InlineData(OptionId.MouseInvert)]
    public void Each_switch_flips_what_it_drives_at_once_and_is_stored(OptionId id)
    {
        using var rig = new OptionsRig();
        bool before = Driven(rig, id);
        // The option and the game must agree before the first tap; otherwise a flip could look
        // right by chance.
        Assert.Equal(OptionIds.Switch(rig.controller.current, id), before);
        rig.OpenFromStart();
        rig.ShowTabOf(id);
        rig.Tap(rig.Switch(id).button!);
        Assert.Equal(!before, Driven(rig, id));
        Assert.Equal(!before, OptionIds.Switch(rig.StoredOnDisk(), id));
        // The second tap goes back, so both directions are tested whatever the default is.
        rig.Tap(rig.Switch(id).button!);
        Assert.Equal(before, Driven(rig, id));
    }

    /// <summary>
    /// The shares 0 and 1 pin the ends of the ranges: field of view runs from -10 to 20 and
    /// sensitivity from 25 to 300. Volumes are percentages, so a share of 0.3 gives 30.
    /// </summary>
    [Theory]
    [InlineData(OptionId.FieldOfView, 1f, 20)]
    [InlineData(OptionId.FieldOfView, 0f, -10)]
    [InlineData(OptionId.MasterVolume, 0.3f, 30)]
    [InlineData(OptionId.EffectsVolume, 0f, 0)]
    [InlineData(OptionId.MusicVolume, 1f, 100)]
    [InlineData(OptionId.MouseSensitivity, 0f, 25)]
    [InlineData(OptionId.MouseSensitivity, 1f, 300)]
    public void Each_slider_sets_what_it_drives_and_is_stored_once_let_go(OptionId id, float share, int value)
    {
        using var rig = new OptionsRig();
        var cam = rig.game.gm.cameraController!;
        // Read before the change, because the option is an offset added to the camera's angle and
        // not an angle itself.
        float fovBefore = cam._camera!.fieldOfView;
        rig.OpenFromStart();
        rig.ShowTabOf(id);
        var row = rig.Slider(id);
        // Taken once the screen is open and the tab shown, so only writes caused by the slider
        // count.
        int writes = rig.game.settings.writeCount;
        rig.SlideTo(row, share, release: false);
        Assert.Equal(value, OptionIds.Value(rig.controller.current, id));
        Assert.Equal(writes, rig.game.settings.writeCount); // held: acting, not yet stored
        rig.src.Release();
        rig.game.Step(GameRun.FrameSeconds);
        Assert.Equal(writes + 1, rig.game.settings.writeCount);
        Assert.Equal(value, OptionIds.Value(rig.StoredOnDisk(), id));
        // The row takes its figure from a list of texts, by the value's position on the slider.
        Assert.Equal(row.texts[row.PositionOf(value)], row.figure!.text);

        switch (id)
        {
            case OptionId.FieldOfView:
                Assert.Equal(fovBefore + value, cam._camera.fieldOfView, 3);
                Assert.Equal(CameraController.BaseFieldOfView + value, cam.FieldOfViewFor(0f), 3);
                break;
            case OptionId.MasterVolume:
                Assert.Equal(value / 100f, rig.sounds.audio.masterVolume, 4);
                break;
            case OptionId.EffectsVolume:
                Assert.Equal(value / 100f, rig.sounds.audio.effectsVolume, 4);
                break;
            case OptionId.MusicVolume:
                Assert.Equal(value / 100f, rig.sounds.audio.musicVolume, 4);
                break;
            case OptionId.MouseSensitivity:
                // A pointer's 10-pixel move to the right, as the game reads it.
                Assert.Equal(10 * InputManager.DragScale * value / 100f, rig.input.PointerDrag(new Vector2(10, 0)).X, 4);
                break;
        }
    }

    /// <summary>
    /// The pointer moves by (10, 20). At 100 that steers (0.3, 0.6), or 0.03 a pixel. 200 doubles
    /// it, and 50 halves it to (0.15, 0.3), of which inversion turns only y round, to -0.3.
    /// </summary>
    [Theory]
    [InlineData(100, false, 0.3f, 0.6f)]
    [InlineData(200, false, 0.6f, 1.2f)]
    [InlineData(50, true, 0.15f, -0.3f)]
    public void A_drag_steers_as_far_as_the_sensitivity_says_and_the_other_way_up_when_inverted(int sensitivity, bool invert,
        float x, float y)
    {
        using var rig = new OptionsRig(stored: s =>
        {
            s.SetInt(PlayerOptions.MouseSensitivityKey, sensitivity);
            s.SetInt(PlayerOptions.MouseInvertKey, invert ? 1 : 0);
        });
        rig.game.gm.StartGame();
        rig.src.Press(new Vector2(640, 300));
        // The press gets its own frame so that the move after it is measured from (640, 300).
        rig.game.Step(GameRun.FrameSeconds);
        rig.src.Move(new Vector2(650, 320));
        rig.game.Step(GameRun.FrameSeconds);
        Assert.Equal(x, InputManager.mouseDelta.X, 4);
        Assert.Equal(y, InputManager.mouseDelta.Y, 4);
        rig.src.Release();
        rig.game.Step(GameRun.FrameSeconds);
    }

    [Fact]
    public void A_rebound_key_steers_in_the_race_and_the_key_it_replaced_no_longer_does()
    {
        using var rig = new OptionsRig();
        rig.OpenFromStart();
        // Tab 2 holds the key caps, and slot 0 is one of the two left keys.
        rig.Tap(rig.screen.tabs[2].button!);
        var leftCap = rig.screen.caps.Single(c => c.slot == 0);
        rig.Tap(leftCap.button!);
        // waitingSlot is the slot that will take the next key, or -1 when none is waiting.
        Assert.Equal(0, rig.screen.waitingSlot);
        rig.Key(Key.R); // the restart key is the game's own: still waiting
        Assert.Equal(0, rig.screen.waitingSlot);
        rig.Key(Key.J);
        Assert.Equal(-1, rig.screen.waitingSlot);
        Assert.Equal("J", leftCap.text!.text);
        Assert.Equal(Key.J, rig.StoredOnDisk().keys.left);
        rig.Key(Key.Escape);
        Assert.False(rig.screen.isOpen);

        // The delta is read while the key is down. A frame without the key follows, so the next
        // one starts from rest.
        float Steer(Key key)
        {
            rig.src.SetKey(key, true);
            rig.game.Step(GameRun.FrameSeconds);
            float x = InputManager.mouseDelta.X;
            rig.src.SetKey(key, false);
            rig.game.Step(GameRun.FrameSeconds);
            return x;
        }
        Assert.True(Steer(Key.J) < 0f);
        // Left was the key in slot 0 until J replaced it.
        Assert.Equal(0f, Steer(Key.Left));
        Assert.True(Steer(Key.A) < 0f); // the other left key stays
        Assert.True(Steer(Key.Right) > 0f);
    }

    /// <summary>
    /// Three layers answer the same key, innermost first: the waiting slot, the options screen and
    /// the pause menu. One press may undo only one of them, so the outer layers are checked as well
    /// after a press.
    /// </summary>
    [Fact]
    public void Escape_first_gives_up_a_waiting_key_then_closes_the_options_then_resumes_the_pause()
    {
        using var rig = new OptionsRig();
        rig.game.gm.StartGame();
        rig.game.Step(1.0);
        rig.Key(Key.Escape);
        Assert.True(rig.pause.isPaused);
        rig.Tap(rig.pause.optionsButton!);
        rig.game.Step(0.3);
        Assert.True(rig.screen.isOpen);
        Assert.Equal(0f, rig.pause.canvasGroup!.alpha); // the menu makes way

        rig.Tap(rig.screen.tabs[2].button!);
        rig.Tap(rig.screen.caps[3].button!);
        rig.Key(Key.Escape);
        Assert.Equal(-1, rig.screen.waitingSlot);
        Assert.True(rig.screen.isOpen);
        // The cap must again name the key that is still bound to slot 3.
        Assert.Equal(KeyBindings.CapText(rig.controller.current.keys[3]), rig.screen.caps[3].text!.text);

        rig.Key(Key.Escape);
        Assert.False(rig.screen.isOpen);
        Assert.True(rig.pause.isPaused); // the same Escape did not also resume
        Assert.Equal(1f, rig.pause.canvasGroup.alpha);
        // Time is still stopped behind the closed options; it runs again only with the last
        // Escape.
        Assert.Equal(0f, rig.scene.Time.timeScale);

        rig.Key(Key.Escape);
        Assert.False(rig.pause.isPaused);
        Assert.Equal(1f, rig.scene.Time.timeScale);
    }

    [Fact]
    public void The_colour_safe_palette_recolours_every_trail_and_tag_also_of_the_next_level_and_gives_them_back()
    {
        using var rig = new OptionsRig(autopilot: true);
        var safe = OptionsConfig.Shared.safePalette;
        var palette = rig.scene.FindObjectsOfType<RacerPalette>().Single();
        // Searched for anew at each call, because loading a level brings new bots and new trails.
        List<TrailRenderer> Trails() => rig.scene.FindObjectsOfType<BotController>().Where(b => b.trail != null)
            .SelectMany(b => b.trail!.GetComponentsInChildren<TrailRenderer>(true)).ToList();
        var before = Trails();
        Assert.NotEmpty(before);
        Assert.All(before, t => Assert.NotNull(t.texture));

        // Set on the controller without opening the screen, so the recolouring must follow from
        // the change of options and not from a tap.
        rig.controller.Set(rig.controller.current with { colourSafePalette = true });
        // A trail in the safe palette has one of its colours and no texture, while an ordinary one
        // is white with a texture. Both properties have to change together, here and on the way
        // back.
        Assert.All(Trails(), t => Assert.Contains(t.startColor, safe.botTrails));
        Assert.All(Trails(), t => Assert.Null(t.texture));
        var tags = NameTagLayout.Find(rig.scene)!.tags;
        Assert.All(tags.Where(t => !t.isPlayer), t => Assert.Equal(safe.botPlace, t.PlaceText!.color));

        rig.game.gm.LoadLevel(false); // a new level: new bots, new trails
        rig.game.Step(0.5);
        Assert.NotEmpty(Trails());
        Assert.All(Trails(), t => Assert.Null(t.texture));
        Assert.All(NameTagLayout.Find(rig.scene)!.tags.Where(t => !t.isPlayer), t => Assert.Equal(safe.botPlace, t.PlaceText!.color));

        rig.controller.Set(rig.controller.current with { colourSafePalette = false });
        Assert.All(Trails(), t => Assert.NotNull(t.texture));
        Assert.All(Trails(), t => Assert.Equal(Color.white, t.startColor));
        Assert.All(NameTagLayout.Find(rig.scene)!.tags.Where(t => !t.isPlayer),
            t => Assert.Equal(BotNameController.BotPlaceColor, t.PlaceText!.color));
        Assert.False(palette.colourSafe);
    }

    [Fact]
    public void The_defaults_button_puts_every_option_back_and_stores_them()
    {
        // 12 differs from the default of 0, so the reset has something to undo.
        using var rig = new OptionsRig(stored: s => s.SetInt(PlayerOptions.FieldOfViewOffsetKey, 12));
        Assert.Equal(12, rig.controller.current.fieldOfViewOffset);
        rig.OpenFromStart();
        rig.Tap(rig.screen.resetButton!);
        // Whole sets of options are compared, in memory and then on disk, so a field missed by the
        // reset or by the store shows up.
        Assert.Equal(rig.controller.defaults, rig.controller.current);
        Assert.Equal(rig.controller.defaults, rig.StoredOnDisk());
        Assert.Equal(rig.Slider(OptionId.FieldOfView).texts[rig.Slider(OptionId.FieldOfView).PositionOf(0)],
            rig.Slider(OptionId.FieldOfView).figure!.text);
    }

    [Fact]
    public void The_windows_full_screen_key_is_kept_as_the_option_and_shown_on_the_screen()
    {
        using var rig = new OptionsRig();
        // The window's toggle is called directly with the options screen closed, so the change has
        // to reach the store from the window's side.
        WindowSettings.Of(rig.scene).ToggleFullScreen(); // F11
        Assert.True(rig.StoredOnDisk().fullScreen);
        rig.OpenFromStart();
        Assert.True(rig.Switch(OptionId.FullScreen).on);
        WindowSettings.Of(rig.scene).ToggleFullScreen(); // and again while the screen is open
        // Half a second lets the switch finish its movement, so that shown has come to rest at 0
        // along with on being false.
        rig.game.Step(0.5);
        Assert.Equal((false, 0f), (rig.Switch(OptionId.FullScreen).on, rig.Switch(OptionId.FullScreen).shown));
        Assert.False(rig.StoredOnDisk().fullScreen);
    }

    [Theory]
    [InlineData(1f / 60f, "60 FPS")]
    [InlineData(1f / 30f, "30 FPS")]
    [InlineData(0.2f, "5 FPS")]
    public void The_frame_rate_counter_shows_frames_a_second_of_real_time(float frame, string shown)
    {
        using var rig = new OptionsRig(stored: s => s.SetInt(PlayerOptions.FrameRateCounterKey, 1));
        var counter = rig.scene.FindObjectsOfType<FrameRateCounter>().Single();
        rig.scene.Time.timeScale = 0f; // real time counts, paused or not
        // Forty frames last 0.67 s at 60 a second and 8 s at 0.2 s a frame, so the counter has to
        // renew its text within the shortest of these.
        for (int i = 0; i < 40; i++) rig.scene.Step(frame);
        Assert.Equal(shown, counter.text!.text);
    }
}

public class OptionsLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    [InlineData(2560, 1080)]
    public void The_options_panel_and_every_row_stay_inside_the_windows_safe_area(int width, int height)
    {
        var rig = new UiRig(width, height);
        var controller = rig.scene.CreateObject("Options").AddComponent<OptionsController>();
        // The controller gets its config and volume defaults before Init, and the screen is built
        // only from the controller that is then ready.
        controller.config = OptionsConfig.Shared;
        controller.volumeDefaults = AudioConfig.Shared.volumes!;
        controller.Init();
        var screen = GameUi.BuildOptions(rig.scene, UiConfig.Load(), OptionsConfig.Shared, controller);
        screen.Open();
        rig.Run(0.5f);

        // Leaves 3% free at each side: a window of 1280 by 720 allows x from 38.4 to 1241.6 and y
        // from 21.6 to 698.4.
        var margin = new Rect(width * 0.03f, height * 0.03f, width * 0.94f, height * 0.94f);
        var panel = UiRig.Bounds(screen.panel!);
        Assert.True(panel.x >= margin.x && panel.xMax <= margin.xMax && panel.y >= margin.y && panel.yMax <= margin.yMax,
            $"the panel at {panel} leaves the window's safe area {margin}");
        for (int tab = 0; tab < screen.tabs.Count; tab++)
        {
            // The rows are measured right after their tab is shown, with no frame between, so
            // their layout must already be in place.
            screen.ShowTab(tab);
            var rows = screen.tabs[tab].page!.transform;
            for (int i = 0; i < rows.childCount; i++)
            {
                var row = UiRig.Bounds(rows.GetChild(i).gameObject.GetComponent<RectTransform>()!);
                Assert.True(row.x >= panel.x && row.xMax <= panel.xMax && row.y >= panel.y && row.yMax <= panel.yMax,
                    $"row {i} of tab {tab} at {row} leaves the panel {panel}");
            }
        }
    }
}

/// <summary>
/// Shares its collection with the sparkle pool's tests, so these allocation counts are not taken at
/// the same time as theirs.
/// </summary>
[Collection(nameof(AllocationCollection))]
public class OptionsAllocationTests
{
    [Fact]
    public void The_open_screen_allocates_nothing_a_frame_idle_or_while_a_slider_is_dragged()
    {
        using var rig = new OptionsRig();
        rig.OpenFromStart();
        void Frames(int n)
        {
            for (int i = 0; i < n; i++) rig.game.Step(GameRun.FrameSeconds);
        }
        // Frames run first outside the measurement, so that work done once after opening does not
        // count as a cost per frame.
        Frames(30);
        Assert.Equal(0, Allocations.Steady(() => Frames(30)));

        rig.Tap(rig.screen.tabs[1].button!);
        var bar = UiRig.Bounds(rig.Slider(OptionId.MusicVolume).slider!.fillRect!.parentRect!);
        rig.src.Press(new Vector2(bar.x + 2, bar.center.Y));
        Frames(2);
        float x = bar.x;
        // Moves the pointer 3 pixels a frame and jumps back to the bar's left end once it has
        // reached the right. x lives outside the function, so a further call carries on where the
        // last one stopped and the value keeps changing.
        void Drag(int n)
        {
            for (int i = 0; i < n; i++)
            {
                x = x >= bar.x + bar.width ? bar.x : x + 3f;
                rig.src.Move(new Vector2(x, bar.center.Y));
                rig.game.Step(GameRun.FrameSeconds);
            }
        }
        Drag(20);
        // Kept to guard the zero below: if the drag had no effect, frames that do nothing would
        // pass as well.
        int music = rig.controller.current.volumes.music;
        Assert.Equal(0, Allocations.Steady(() => Drag(30)));
        Assert.NotEqual(music, rig.controller.current.volumes.music); // it did move
        rig.src.Release();
        Frames(1);
    }
}
