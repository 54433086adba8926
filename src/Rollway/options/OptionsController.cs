using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway;

/// <summary>
/// Holds the player's options and puts each one where it acts: the window (full screen, vsync), the frame-rate
/// counter, the race camera's field of view, the camera shake, the sound volumes, the racers' palette, and the
/// drag and keys that steer. A change acts at once; <see cref="Commit"/> stores what changed in one write, so a
/// slider's drag is not a file write per step.
/// </summary>
public sealed class OptionsController : Component
{
    public OptionsConfig config = null!;
    public SettingsStore settings = new();
    public VolumesFile volumeDefaults = new();

    // What the options drive; any of them may be missing (a scene without sound, a test rig).
    public WindowSettings? window;
    public FrameRateCounter? frameRate;
    public CameraController? cameraRig;
    public GameManager? game;
    public GameSounds? sounds;
    public RacerPalette? palette;
    public InputManager? input;

    public PlayerOptions current { get; private set; }

    /// <summary>What the store holds (as last read or written).</summary>
    public PlayerOptions stored { get; private set; }

    public PlayerOptions defaults => PlayerOptions.Defaults(config, volumeDefaults);

    private Action<bool>? _onFullScreenKey;

    /// <summary>Reads the stored options and applies every one of them.</summary>
    public void Init()
    {
        stored = current = PlayerOptions.Read(settings, config, volumeDefaults);
        ApplyAll();
        if (window != null)
        {
            _onFullScreenKey ??= OnFullScreenKey;
            window.fullScreenToggled += _onFullScreenKey;
        }
    }

    /// <summary>Takes over what changed elsewhere since: the start screen's vibration button, the window's full-screen key.</summary>
    public void Sync()
    {
        var o = current;
        if (game != null) o = o with { vibration = game.EnableVibro };
        if (window != null) o = o with { fullScreen = window.fullScreen };
        if (o == current) return;
        current = o;
        Commit();
    }

    /// <summary>Applies <paramref name="next"/> where it differs from the options in force.</summary>
    public void Set(in PlayerOptions next)
    {
        var was = current;
        current = next;
        if (next.fullScreen != was.fullScreen || next.vsync != was.vsync) ApplyWindow();
        if (next.frameRateCounter != was.frameRateCounter) frameRate?.Show(next.frameRateCounter);
        if (next.fieldOfViewOffset != was.fieldOfViewOffset) cameraRig?.SetFieldOfViewOffset(next.fieldOfViewOffset);
        if (next.vibration != was.vibration) ApplyVibration();
        if (next.volumes != was.volumes && sounds != null) sounds.volumes = next.volumes;
        if (next.colourSafePalette != was.colourSafePalette) palette?.Set(next.colourSafePalette);
        if (next.mouseSensitivity != was.mouseSensitivity || next.mouseInvert != was.mouseInvert || next.keys != was.keys) ApplySteering();
    }

    /// <summary>Stores the options in force when they differ from the stored ones.</summary>
    public void Commit()
    {
        if (current == stored) return;
        current.Write(settings);
        stored = current;
    }

    private void ApplyAll()
    {
        ApplyWindow();
        frameRate?.Show(current.frameRateCounter);
        cameraRig?.SetFieldOfViewOffset(current.fieldOfViewOffset);
        ApplyVibration();
        if (sounds != null) sounds.volumes = current.volumes;
        palette?.Set(current.colourSafePalette);
        ApplySteering();
    }

    private void ApplyWindow()
    {
        if (window == null) return;
        window.fullScreen = current.fullScreen;
        window.vsync = current.vsync;
    }

    private void ApplyVibration()
    {
        // The game controller reads the switch itself as it starts; it takes the checked value from here.
        if (game != null) game.EnableVibro = current.vibration;
    }

    private void ApplySteering()
    {
        if (input == null) return;
        input.pointerSensitivity = current.mouseSensitivity / 100f;
        input.invertPointer = current.mouseInvert;
        input.keys = current.keys;
    }

    private void OnFullScreenKey(bool on)
    {
        current = current with { fullScreen = on };
        Commit();
    }

    // The game controller sets its switch from the store when it starts, after this was built.
    protected override void Start() => ApplyVibration();

    protected override void OnDestroy()
    {
        if (window != null && _onFullScreenKey != null) window.fullScreenToggled -= _onFullScreenKey;
    }
}
