using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;
using Rollway.Engine.Tweening;

namespace Rollway;

/// <summary>
/// The level transition: a big chequered flag sweeps across the view in front of the camera while the level
/// behind it is swapped, then tells the game controller that the sweep has ended. Lives under the rig's camera,
/// so the sweep covers the view wherever the camera looks.
/// </summary>
public sealed class CameraFx : Component
{
    public GameObject? FinishFlag;
    public GameObject? transitionFlag;
    public GameObject? startTransPose;
    public GameObject? endTransPose;
    public Action? onEndTransition;
    public float transitionTime;
    public GameObject? startTransLittleFlagPose;
    public Tween? moveTween;

    // Made once, so a sweep costs one tween and nothing else.
    private Func<Vector3>? _getFlagPosition;
    private Action<Vector3>? _setFlagPosition;
    private Action? _sweepEnded;

    /// <summary>
    /// Builds the effect under the rig's camera: the sweeping flag, its start and end poses, and the small finish
    /// flag with its pose, all hidden until a sweep starts.
    /// </summary>
    public static CameraFx Build(Scene scene, CameraController rig, TransitionConfig config)
    {
        var camera = rig.cam ?? rig.gameObject;
        var root = scene.CreateObject("CameraFx", camera.transform);
        var file = TransitionConfig.FileName;
        var fx = root.AddComponent<CameraFx>();
        fx.transitionTime = config.transitionTime;
        fx.startTransPose = Pose(scene, root.transform, "StartTransPose", LevelLoader.V3(config.startTransPose, file, "startTransPose"));
        fx.endTransPose = Pose(scene, root.transform, "EndTransPose", LevelLoader.V3(config.endTransPose, file, "endTransPose"));
        fx.startTransLittleFlagPose = Pose(scene, root.transform, "StartTransLittleFlagPose",
            LevelLoader.V3(config.startTransLittleFlagPose, file, "startTransLittleFlagPose"));
        fx.transitionFlag = BuildFlag(scene, root.transform, "TransitionFlag", config.flag!, file, "flag");
        fx.FinishFlag = BuildFlag(scene, root.transform, "FinishFlag", config.finishFlag!, file, "finishFlag");
        fx.Reset();
        return fx;
    }

    private static GameObject Pose(Scene scene, Transform parent, string name, Vector3 localPosition)
    {
        var go = scene.CreateObject(name, parent);
        go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>A chequered cloth waving from a pole whose top carries a small ball; the cloth's hoist is the flag's origin.</summary>
    private static GameObject BuildFlag(Scene scene, Transform parent, string name, TransitionFlagFile look, string file, string field)
    {
        var flag = scene.CreateObject(name, parent);
        flag.transform.localRotation = Mathx.Euler(0, 0, look.tilt);
        var light = TransitionConfig.Hex(look.colors![0], file, field + ".colors[0]");
        var dark = TransitionConfig.Hex(look.colors[1], file, field + ".colors[1]");

        int across = look.checks;
        int down = look.ChecksDown;
        var cloth = scene.CreateObject(name + " cloth", flag.transform);
        var pole = look.pole!;
        float top = look.height * 0.5f + pole.radius * 2f;
        var stick = scene.CreateObject(name + " pole", flag.transform);
        stick.transform.localPosition = new Vector3(0, top - pole.length * 0.5f, 0);
        var tip = scene.CreateObject(name + " pole tip", flag.transform);
        tip.transform.localPosition = new Vector3(0, top, 0);
        // The sweep's timing is all a headless game needs of the flag.
        if (scene.headless) return flag;

        // Three columns a square let the wave bend the cloth smoothly; two rows a square let it sag.
        var mesh = Shapes.FlagCloth(look.width, look.height, across * 3, down * 2);
        mesh.name = name + " cloth";
        cloth.AddComponent<MeshFilter>().mesh = mesh;
        // Unlit: the flag's normals cannot follow the wave, and a lit flag facing the camera would go dark
        // whenever the camera looks towards the sun.
        cloth.AddComponent<MeshRenderer>().material = new Material(Color.white, name + " cloth")
        {
            texture = PaintChecks(across, down, light, dark, name + " checks"),
            unlit = true,
            doubleSided = true,
        };
        var wave = cloth.AddComponent<FlagWave>();
        wave.amplitude = look.wave!.amplitude;
        wave.frequency = look.wave.frequency;
        wave.wavelength = look.wave.wavelength;
        wave.mesh = mesh;

        stick.AddComponent<MeshFilter>().mesh = Shapes.Cylinder(pole.radius, pole.length, 16);
        stick.AddComponent<MeshRenderer>().material =
            new Material(TransitionConfig.Hex(pole.color, file, field + ".pole.color"), name + " pole") { specular = 0.9f, shininess = 40f };
        tip.AddComponent<MeshFilter>().mesh = Shapes.Sphere(pole.radius * 2.2f, 16, 8);
        tip.AddComponent<MeshRenderer>().material =
            new Material(TransitionConfig.Hex(pole.tipColor, file, field + ".pole.tipColor"), name + " pole tip") { specular = 1.2f, shininess = 48f };
        return flag;
    }

    /// <summary>Square checks, <paramref name="across"/> × <paramref name="down"/>, starting light at the top of the hoist.</summary>
    internal static Texture PaintChecks(int across, int down, Color light, Color dark, string name, int cellPixels = 48)
    {
        // A painted picture: on the thread pool beside the scene build (a few hundred thousand pixels), never headless.
        return Texture.Painted(across * cellPixels, down * cellPixels, name, t =>
        {
            for (int y = 0; y < t.height; y++)
                for (int x = 0; x < t.width; x++)
                    t.SetPixel(x, y, ((x / cellPixels + y / cellPixels) & 1) == 0 ? light : dark);
        });
    }

    public void Init(Action onEndTransition)
    {
        this.onEndTransition = onEndTransition;
        Reset();
    }

    public void Reset()
    {
        if (FinishFlag != null) FinishFlag.SetActive(false);
        StopSweep();
        if (transitionFlag == null) return;
        if (startTransPose != null) transitionFlag.transform.localPosition = startTransPose.transform.localPosition;
        transitionFlag.SetActive(false);
    }

    /// <summary>Sweeps the flag from the start pose to the end pose; a sweep already running is dropped untold.</summary>
    public void StartTransition()
    {
        if (FinishFlag != null && startTransLittleFlagPose != null)
            FinishFlag.transform.position = startTransLittleFlagPose.transform.position;
        StopSweep();
        if (transitionFlag == null)
        {
            // Nothing to sweep: the game controller still needs to hear that the transition is over.
            onEndTransition?.Invoke();
            return;
        }
        var flag = transitionFlag.transform;
        if (startTransPose != null) flag.localPosition = startTransPose.transform.localPosition;
        transitionFlag.SetActive(true);
        var end = endTransPose != null ? endTransPose.transform.localPosition : flag.localPosition;
        _getFlagPosition ??= () => transitionFlag!.transform.localPosition;
        _setFlagPosition ??= p => transitionFlag!.transform.localPosition = p;
        _sweepEnded ??= SweepEnded;
        // On real time, like the level load it hides: a slowed game must not leave the view uncovered at 0.7 s.
        moveTween = scene.Tweens.To(_getFlagPosition, _setFlagPosition, end, transitionTime)
            .SetEase(Ease.Linear)
            .SetUpdate(true)
            .SetTarget(flag)
            .OnComplete(_sweepEnded);
    }

    /// <summary>Called 2 s after the player's finish; the small finish flag is not shown.</summary>
    public void ShowFinishFlag(bool show) { }

    /// <summary>Whether a sweep is running.</summary>
    public bool isSweeping => moveTween is { IsActive: true, IsComplete: false };

    private void StopSweep()
    {
        if (moveTween != null && moveTween.IsActive) moveTween.Kill();
        moveTween = null;
    }

    private void SweepEnded()
    {
        if (transitionFlag != null) transitionFlag.SetActive(false);
        onEndTransition?.Invoke();
    }
}

/// <summary>assets/transition.json: the level-transition sweep, its two flags and the camera's vibration shake.</summary>
public sealed class TransitionConfig
{
    public const string FileName = "transition.json";

    public float transitionTime;
    public float[]? startTransPose;
    public float[]? endTransPose;
    public float[]? startTransLittleFlagPose;
    public TransitionFlagFile? flag;
    public TransitionFlagFile? finishFlag;
    public CameraShakeFile? shake;

    public static TransitionConfig Load(string? path = null)
    {
        path ??= AssetFile.PathOf(FileName);
        var config = AssetFile.Load(path, AssetJson.Default.TransitionConfig);
        config.Validate(path);
        return config;
    }

    public static TransitionConfig Parse(string json, string fileName)
    {
        var config = AssetFile.Parse(json, fileName, AssetJson.Default.TransitionConfig);
        config.Validate(fileName);
        return config;
    }

    public void Validate(string file)
    {
        AssetFile.Require(float.IsFinite(transitionTime) && transitionTime is > 0f and <= 10f, file, "transitionTime",
            $"{transitionTime} must lie above 0 and at most 10 seconds");
        LevelLoader.V3(startTransPose, -MaxPose, MaxPose, file, "startTransPose");
        LevelLoader.V3(endTransPose, -MaxPose, MaxPose, file, "endTransPose");
        LevelLoader.V3(startTransLittleFlagPose, -MaxPose, MaxPose, file, "startTransLittleFlagPose");
        AssetFile.Require(flag != null, file, "flag", "missing");
        flag!.Validate(file, "flag");
        AssetFile.Require(finishFlag != null, file, "finishFlag", "missing");
        finishFlag!.Validate(file, "finishFlag");
        AssetFile.Require(shake != null, file, "shake", "missing");
        shake!.Validate(file, "shake");
    }

    internal static Color Hex(string? text, string file, string field)
    {
        AssetFile.Require(Color.TryParseHex(text, out var c), file, field, $"'{text}' is not a colour (#RRGGBB or #RRGGBBAA)");
        return c;
    }

    /// <summary>Poses are local to the camera, in units: the flag sweeps a few units in front of it.</summary>
    public const float MaxPose = 100f;

    // Each number also lies inside a range of what makes sense; a number past a float's range arrives as infinity
    // and is reported with that range, not as "not above 0".

    internal static void Positive(float v, float min, float max, string file, string field)
    {
        if (float.IsFinite(v)) AssetFile.Require(v > 0f, file, field, $"{v} must be a number above 0");
        AssetFile.RequireRange(v, min, max, file, field);
    }

    internal static void NotNegative(float v, float max, string file, string field)
    {
        if (float.IsFinite(v)) AssetFile.Require(v >= 0f, file, field, $"{v} must be a number of 0 or more");
        AssetFile.RequireRange(v, 0f, max, file, field);
    }
}

/// <summary>A chequered flag on a pole: cloth size, squares across, two colours, lean, pole and wave.</summary>
public sealed class TransitionFlagFile
{
    public float width;
    public float height;
    public int checks;
    public string[]? colors;
    public float tilt;
    public FlagPoleFile? pole;
    public FlagWaveFile? wave;

    /// <summary>Rows of squares: as many as keep the checks square on the cloth.</summary>
    public int ChecksDown => Math.Max(1, (int)MathF.Round(checks * height / width));

    internal void Validate(string file, string f)
    {
        // Sizes in units, as seen a unit or two in front of the camera.
        TransitionConfig.Positive(width, 0.001f, 100f, file, f + ".width");
        TransitionConfig.Positive(height, 0.001f, 100f, file, f + ".height");
        AssetFile.Require(checks is >= 1 and <= 64, file, f + ".checks", $"{checks} must lie in 1..64");
        AssetFile.Require(colors is { Length: 2 }, file, f + ".colors", "needs exactly 2 colours (light, dark)");
        TransitionConfig.Hex(colors![0], file, f + ".colors[0]");
        TransitionConfig.Hex(colors[1], file, f + ".colors[1]");
        AssetFile.Require(float.IsFinite(tilt) && tilt is >= -45f and <= 45f, file, f + ".tilt", $"{tilt} must lie in -45..45 degrees");
        AssetFile.Require(pole != null, file, f + ".pole", "missing");
        TransitionConfig.Positive(pole!.radius, 0.0001f, 10f, file, f + ".pole.radius");
        if (float.IsFinite(pole.length))
            AssetFile.Require(pole.length >= height, file, f + ".pole.length", $"{pole.length} must be at least the cloth's height ({height})");
        AssetFile.RequireRange(pole.length, 0.001f, 100f, file, f + ".pole.length");
        TransitionConfig.Hex(pole.color, file, f + ".pole.color");
        TransitionConfig.Hex(pole.tipColor, file, f + ".pole.tipColor");
        AssetFile.Require(wave != null, file, f + ".wave", "missing");
        TransitionConfig.NotNegative(wave!.amplitude, 10f, file, f + ".wave.amplitude");
        TransitionConfig.NotNegative(wave.frequency, 100f, file, f + ".wave.frequency");
        TransitionConfig.Positive(wave.wavelength, 0.001f, 100f, file, f + ".wave.wavelength");
    }
}

public sealed class FlagPoleFile
{
    public float radius;
    public float length;
    public string? color;
    public string? tipColor;
}

public sealed class FlagWaveFile
{
    public float amplitude;
    public float frequency;
    public float wavelength;
}

/// <summary>The camera's shake for a vibration.</summary>
public sealed class CameraShakeFile
{
    public float amplitude;
    public float frequency;
    public float secondsPerMillisecond;
    public float minSeconds;
    public float maxSeconds;

    internal void Validate(string file, string f)
    {
        AssetFile.Require(float.IsFinite(amplitude) && amplitude is >= 0f and <= 0.5f, file, f + ".amplitude",
            $"{amplitude} must lie in 0..0.5 units (a shake is subtle)");
        TransitionConfig.Positive(frequency, 0.01f, 1000f, file, f + ".frequency");
        TransitionConfig.Positive(secondsPerMillisecond, 1e-6f, 1f, file, f + ".secondsPerMillisecond");
        TransitionConfig.Positive(minSeconds, 0.001f, 2f, file, f + ".minSeconds");
        AssetFile.Require(float.IsFinite(maxSeconds) && maxSeconds >= minSeconds && maxSeconds <= 2f, file, f + ".maxSeconds",
            $"{maxSeconds} must lie in minSeconds..2 seconds");
    }
}
