using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;
using Rollway.Engine.Sdk;

namespace Rollway;

/// <summary>
/// The transition showcase: the render demo's world seen through the race camera rig, a flag sweep every 2.5 s
/// (the first at once) and, 0.7 s into each, a "new level" behind the flag: the other sky and the balls back at
/// the start. Enter vibrates (a camera shake), as does every cycle on its own 1.9 s in.
/// </summary>
public static class TransitionDemo
{
    public const float SweepEverySeconds = 2.5f;
    public const float LevelSwapAfterSeconds = 0.7f;
    public const float ShakeAfterSeconds = 1.9f;
    public const int VibrationMilliseconds = 20;

    public static Scene Build(GameOptions options)
    {
        var scene = new Scene(new SystemRandomSource(options.Seed ?? 7));
        var (player, _) = RenderDemo.BuildWorld(scene, new RenderDemo.Size());
        // The world comes with its own chase camera; the rig takes over.
        var demoCamera = Camera.Main(scene);
        if (demoCamera != null) demoCamera.gameObject.SetActive(false);

        var rig = CameraController.Create(scene, RaceTuning.Load().camera);
        rig.Initialize();
        var config = TransitionConfig.Load();
        var fx = CameraFx.Build(scene, rig, config);
        var haptics = new Haptics(options.Headless);
        CameraShake.Attach(rig, haptics, config);

        var driver = scene.CreateObject("TransitionDemo").AddComponent<TransitionDemoDriver>();
        driver.rig = rig;
        driver.fx = fx;
        driver.haptics = haptics;
        driver.player = player;
        driver.balls = [.. scene.FindObjectsOfType<DemoBall>()];
        driver.starts = new float[driver.balls.Length];
        for (int i = 0; i < driver.balls.Length; i++) driver.starts[i] = driver.balls[i].distance;
        fx.Init(driver.OnEndTransition);
        return scene;
    }
}

/// <summary>Keeps the rig on the player's ball facing down the track, and runs the sweeps of the showcase.</summary>
public sealed class TransitionDemoDriver : Component
{
    public CameraController rig = null!;
    public CameraFx fx = null!;
    public Haptics haptics = null!;
    public DemoBall player = null!;
    public DemoBall[] balls = [];
    public float[] starts = [];

    /// <summary>Sweeps that have ended.</summary>
    public int sweepsEnded;

    private float _clock = -1f;
    private bool _swapped, _shaken;
    private readonly SkyMaterial _dusk = SkyMaterial.Dusk();
    private SkyMaterial? _day;

    public void OnEndTransition() => sweepsEnded++;

    protected override void Update()
    {
        if (_clock < 0f || _clock >= TransitionDemo.SweepEverySeconds)
        {
            _clock = 0f;
            _swapped = _shaken = false;
            fx.StartTransition();
        }
        else
        {
            _clock += Time.unscaledDeltaTime;
        }
        if (!_swapped && _clock >= TransitionDemo.LevelSwapAfterSeconds)
        {
            _swapped = true;
            SwapLevel();
        }
        if (!_shaken && _clock >= TransitionDemo.ShakeAfterSeconds)
        {
            _shaken = true;
            haptics.Vibrate(TransitionDemo.VibrationMilliseconds);
        }
        if (Input.Of(scene).GetKeyDown(Key.Enter)) haptics.Vibrate(TransitionDemo.VibrationMilliseconds);
    }

    /// <summary>What a level load looks like from the camera: another sky, and the pack back where it started.</summary>
    private void SwapLevel()
    {
        var settings = RenderSettings.Of(scene);
        _day ??= settings.skybox;
        settings.skybox = settings.skybox == _dusk ? _day : _dusk;
        for (int i = 0; i < balls.Length; i++) balls[i].distance = starts[i];
    }

    /// <summary>After the balls have moved: the rig sits on the player's ball and looks down the track.</summary>
    protected override void LateUpdate()
    {
        var (_, _, forward) = player.track.Frame(player.distance);
        var flat = new Vector3(forward.X, 0f, forward.Z);
        rig.transform.SetPositionAndRotation(player.transform.position,
            flat.LengthSquared() > 0f ? Mathx.LookRotation(flat, Mathx.Up) : Quaternion.Identity);
    }
}
