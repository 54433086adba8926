using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;

namespace Rollway;

/// <summary>The authored tuning of the player's ball, the camera rig, the desktop keys and the autopilot (assets/tuning.json).</summary>
public sealed class RaceTuning
{
    public const string FileName = "tuning.json";

    public PlayerTuning player = new();
    public CameraTuning camera = new();
    public InputTuning input = new();
    public AutopilotTuning autopilot = new();

    /// <summary>Reads and checks assets/tuning.json (or <paramref name="path"/>); a bad value names the file and the field.</summary>
    public static RaceTuning Load(string? path = null)
    {
        path ??= AssetFile.PathOf(FileName);
        var t = AssetFile.Load<RaceTuning>(path);
        t.Check(path);
        return t;
    }

    public static RaceTuning Parse(string json, string file)
    {
        var t = AssetFile.Parse<RaceTuning>(json, file);
        t.Check(file);
        return t;
    }

    private void Check(string file)
    {
        AssetFile.Require(player != null, file, "player", "missing");
        AssetFile.Require(camera != null, file, "camera", "missing");
        AssetFile.Require(input != null, file, "input", "missing");
        AssetFile.Require(autopilot != null, file, "autopilot", "missing");
        player!.Check(file, "player");
        camera!.Check(file, "camera");
        Positive(input!.keyDragPixels, file, "input.keyDragPixels");
        autopilot!.Check(file, "autopilot");
    }

    internal static void Positive(float v, string file, string field) =>
        AssetFile.Require(float.IsFinite(v) && v > 0, file, field, $"{v} must be a number above 0");

    internal static void NotNegative(float v, string file, string field) =>
        AssetFile.Require(float.IsFinite(v) && v >= 0, file, field, $"{v} must be a number of 0 or more");

    internal static Vector3 V3(float[]? a, string file, string field) => LevelLoader.V3(a, file, field);
}

public sealed class PlayerTuning
{
    public float maxSpeed = 13.5f;
    public float force = 22f;
    public float correctionCoef = 0.4f;
    public float swipeLenght = 1.2f;
    public float startForce = 250f;
    public float maxYSpeed = 14f;
    public float busterPower = 22f;
    public float busterTIme = 3f;
    public float BoostSplineSpeed = 18f;
    public float offSplineVecocity = 5f;
    public float raleMagnetTime = 0.3f;
    public float mass = 1f;
    public float drag = 0.15f;
    public float angularDrag = 0.3f;
    public float radius = 0.5f;
    public MaterialFile psMat = new();
    public MaterialFile standartPsMat = new();

    /// <summary>The player's own colour (#RRGGBB): its name tag and the arrow over its ball, unlike any bot's tag.</summary>
    public string markerColor = "#2F7DFF";

    /// <summary><see cref="markerColor"/> as a colour (the default's where it does not read).</summary>
    public Color MarkerColor => Color.TryParseHex(markerColor, out var c) ? c : BotNameController.DefaultPlayerColor;

    internal void Check(string file, string f)
    {
        RaceTuning.Positive(maxSpeed, file, f + ".maxSpeed");
        RaceTuning.Positive(force, file, f + ".force");
        RaceTuning.NotNegative(correctionCoef, file, f + ".correctionCoef");
        RaceTuning.Positive(swipeLenght, file, f + ".swipeLenght");
        RaceTuning.NotNegative(startForce, file, f + ".startForce");
        RaceTuning.Positive(maxYSpeed, file, f + ".maxYSpeed");
        RaceTuning.NotNegative(busterPower, file, f + ".busterPower");
        RaceTuning.NotNegative(busterTIme, file, f + ".busterTIme");
        RaceTuning.Positive(BoostSplineSpeed, file, f + ".BoostSplineSpeed");
        RaceTuning.NotNegative(offSplineVecocity, file, f + ".offSplineVecocity");
        RaceTuning.NotNegative(raleMagnetTime, file, f + ".raleMagnetTime");
        RaceTuning.Positive(mass, file, f + ".mass");
        RaceTuning.NotNegative(drag, file, f + ".drag");
        RaceTuning.NotNegative(angularDrag, file, f + ".angularDrag");
        RaceTuning.Positive(radius, file, f + ".radius");
        Material(psMat, file, f + ".psMat");
        Material(standartPsMat, file, f + ".standartPsMat");
        var marker = LevelLoader.Hex(markerColor, file, f + ".markerColor");
        AssetFile.Require(!BotNameController.LooksLikeABotTag(marker), file, f + ".markerColor",
            $"{markerColor} is too close to the bots' tags (white names, gold places): the player's ball must stand out");
    }

    private static void Material(MaterialFile? m, string file, string f)
    {
        AssetFile.Require(m != null, file, f, "missing");
        AssetFile.Require(m!.dynamicFriction >= 0f && m.dynamicFriction <= 2f, file, f + ".dynamicFriction", "must lie in 0..2");
        AssetFile.Require(m.staticFriction >= 0f && m.staticFriction <= 2f, file, f + ".staticFriction", "must lie in 0..2");
        AssetFile.Require(m.bounciness >= 0f && m.bounciness <= 1f, file, f + ".bounciness", "must lie in 0..1");
    }

    public static PhysicMaterial ToMaterial(MaterialFile m, string name) => new(name)
    {
        dynamicFriction = m.dynamicFriction,
        staticFriction = m.staticFriction,
        bounciness = m.bounciness,
    };
}

public sealed class CameraTuning
{
    public float rotationSpeed = 3f;
    public float camOffsetCoef = 0.1f;
    public float camOffsetTrigger = 7f;
    public float[] rigRotation = [0, 0, 0];
    public float[] pivotPosition = [0, 1.2f, 0];
    public float[] cameraPosition = [0, 3.2f, -8.5f];
    public float[] cameraRotation = [16, 0, 0];
    public float[] overviewPosition = [0, 9, -16];

    internal void Check(string file, string f)
    {
        RaceTuning.Positive(rotationSpeed, file, f + ".rotationSpeed");
        RaceTuning.NotNegative(camOffsetCoef, file, f + ".camOffsetCoef");
        RaceTuning.NotNegative(camOffsetTrigger, file, f + ".camOffsetTrigger");
        RaceTuning.V3(rigRotation, file, f + ".rigRotation");
        RaceTuning.V3(pivotPosition, file, f + ".pivotPosition");
        RaceTuning.V3(cameraPosition, file, f + ".cameraPosition");
        RaceTuning.V3(cameraRotation, file, f + ".cameraRotation");
        RaceTuning.V3(overviewPosition, file, f + ".overviewPosition");
    }
}

public sealed class InputTuning
{
    public float keyDragPixels = 8f;
}

public sealed class AutopilotTuning
{
    public float lookAhead = 7f;
    public float forwardPixels = 9f;
    public float steerPixelsPerUnit = 4.1f;
    public float maxSteerPixels = 16.4f;
    public float brakeAngle = 35f;
    public float brakeSpeed = 11f;
    public float brakePixels = 8.2f;
    public float skillMin = 0.66f;
    public float skillMax = 0.9f;

    internal void Check(string file, string f)
    {
        RaceTuning.Positive(lookAhead, file, f + ".lookAhead");
        RaceTuning.NotNegative(forwardPixels, file, f + ".forwardPixels");
        RaceTuning.NotNegative(steerPixelsPerUnit, file, f + ".steerPixelsPerUnit");
        RaceTuning.NotNegative(maxSteerPixels, file, f + ".maxSteerPixels");
        AssetFile.Require(float.IsFinite(brakeAngle) && brakeAngle > 0 && brakeAngle <= 180, file, f + ".brakeAngle",
            $"{brakeAngle} must lie in 0..180 degrees");
        RaceTuning.NotNegative(brakeSpeed, file, f + ".brakeSpeed");
        RaceTuning.NotNegative(brakePixels, file, f + ".brakePixels");
        AssetFile.Require(float.IsFinite(skillMin) && skillMin > 0 && skillMin <= 1, file, f + ".skillMin",
            $"{skillMin} must lie in 0..1 (0 excluded)");
        AssetFile.Require(float.IsFinite(skillMax) && skillMax >= skillMin && skillMax <= 1, file, f + ".skillMax",
            $"{skillMax} must lie in skillMin..1");
    }
}
