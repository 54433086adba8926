/*
 * Holds the numbers that tune a race, each with a built-in default, and refuses a set that holds
 * an unusable one. Load and Parse both turn JSON into a RaceTuning and run Check on it before
 * handing it out, so callers get a checked object or an error. Check first makes sure the four
 * sections exist, then goes through them in turn, passing a dotted prefix so that an error can
 * name a field such as player.mass. GameAssets keeps the result, and GameScene hands the sections
 * to the ball, camera, input and autopilot on every scene build. A value changed at run time would
 * therefore carry over into the next rebuilt scene.
 */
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
        var t = AssetFile.Load(path, AssetJson.Default.RaceTuning);
        t.Check(path);
        return t;
    }

    /// <summary>
    /// Takes JSON text already in memory; the file argument gives errors a name to report. The same
    /// Check runs as in Load, so text cannot bring in values that a file could not.
    /// </summary>
    public static RaceTuning Parse(string json, string file)
    {
        var t = AssetFile.Parse(json, file, AssetJson.Default.RaceTuning);
        t.Check(file);
        return t;
    }

    private void Check(string file)
    {
        // The initialisers give every section an object, but an explicit null in the JSON
        // overwrites it. All four tests come before the first section is used, since the calls
        // below dereference them.
        AssetFile.Require(player != null, file, "player", "missing");
        AssetFile.Require(camera != null, file, "camera", "missing");
        AssetFile.Require(input != null, file, "input", "missing");
        AssetFile.Require(autopilot != null, file, "autopilot", "missing");
        player!.Check(file, "player");
        camera!.Check(file, "camera");
        Positive(input!.keyDragPixels, 0.01f, 500f, file, "input.keyDragPixels");
        autopilot!.Check(file, "autopilot");
    }

    // Each number also lies inside a range of what makes sense: far outside it is a typo, or a number past a float's
    // range that arrived as infinity (reported with the range, not as "not above 0").

    internal static void Positive(float v, float min, float max, string file, string field)
    {
        // NaN and infinity skip this test and are left to the range check. With min 0.01, a value
        // of -3 or 0 fails here as not above 0, while 0.005 passes here and is then measured
        // against the range.
        if (float.IsFinite(v)) AssetFile.Require(v > 0, file, field, $"{v} must be a number above 0");
        AssetFile.RequireRange(v, min, max, file, field);
    }

    internal static void NotNegative(float v, float max, string file, string field)
    {
        // Differs from Positive in letting 0 through, for settings that may be switched off: a
        // drag of 0 loads, a mass of 0 does not.
        if (float.IsFinite(v)) AssetFile.Require(v >= 0, file, field, $"{v} must be a number of 0 or more");
        AssetFile.RequireRange(v, 0f, max, file, field);
    }

    /// <summary>Local positions of the camera rig, in units.</summary>
    internal const float MaxOffset = 1000f;

    /// <summary>Euler rotations, in degrees.</summary>
    internal const float MaxDegrees = 720f;

    internal static Vector3 V3(float[]? a, string file, string field) => LevelLoader.V3(a, file, field);

    internal static Vector3 V3(float[]? a, float min, float max, string file, string field) => LevelLoader.V3(a, min, max, file, field);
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
    /// <summary>
    /// GameScene hangs the player's name tag 0.6 above this, so at 1.1 with the default, and passes
    /// the same radius to the ghost race.
    /// </summary>
    public float radius = 0.5f;
    public MaterialFile psMat = new();
    public MaterialFile standartPsMat = new();

    /// <summary>The player's own colour (#RRGGBB): its name tag and the arrow over its ball, unlike any bot's tag.</summary>
    public string markerColor = "#2F7DFF";

    /// <summary><see cref="markerColor"/> as a colour (the default's where it does not read).</summary>
    public Color MarkerColor => Color.TryParseHex(markerColor, out var c) ? c : BotNameController.DefaultPlayerColor;

    /// <summary>
    /// Fields are tested in order of declaration. Each name is written out as text after the
    /// prefix, so renaming a field means changing its string too, and a new field goes unchecked
    /// until it gets a line here.
    /// </summary>
    internal void Check(string file, string f)
    {
        // Speeds in units/s, forces as the pushes they give, times in seconds.
        RaceTuning.Positive(maxSpeed, 0.01f, 500f, file, f + ".maxSpeed");
        RaceTuning.Positive(force, 0.01f, 1000f, file, f + ".force");
        RaceTuning.NotNegative(correctionCoef, 100f, file, f + ".correctionCoef");
        RaceTuning.Positive(swipeLenght, 0.001f, 1000f, file, f + ".swipeLenght");
        RaceTuning.NotNegative(startForce, 10_000f, file, f + ".startForce");
        RaceTuning.Positive(maxYSpeed, 0.01f, 500f, file, f + ".maxYSpeed");
        RaceTuning.NotNegative(busterPower, 1000f, file, f + ".busterPower");
        RaceTuning.NotNegative(busterTIme, 600f, file, f + ".busterTIme");
        RaceTuning.Positive(BoostSplineSpeed, 0.01f, 500f, file, f + ".BoostSplineSpeed");
        RaceTuning.NotNegative(offSplineVecocity, 500f, file, f + ".offSplineVecocity");
        RaceTuning.NotNegative(raleMagnetTime, 600f, file, f + ".raleMagnetTime");
        RaceTuning.Positive(mass, 0.001f, 1000f, file, f + ".mass");
        RaceTuning.NotNegative(drag, 100f, file, f + ".drag");
        RaceTuning.NotNegative(angularDrag, 100f, file, f + ".angularDrag");
        RaceTuning.Positive(radius, 0.01f, 10f, file, f + ".radius");
        Material(psMat, file, f + ".psMat");
        Material(standartPsMat, file, f + ".standartPsMat");
        // Check reads the colour strictly, whereas MarkerColor quietly falls back to the default.
        // That fallback therefore matters only for an object that did not pass through Check.
        var marker = LevelLoader.Hex(markerColor, file, f + ".markerColor");
        AssetFile.Require(!BotNameController.LooksLikeABotTag(marker), file, f + ".markerColor",
            $"{markerColor} is too close to the bots' tags (white names, gold places): the player's ball must stand out");
    }

    private static void Material(MaterialFile? m, string file, string f)
    {
        AssetFile.Require(m != null, file, f, "missing");
        // Comparisons with NaN are false, so these bounds turn away NaN as well as infinity
        // without a separate finiteness test. Both ends are accepted.
        AssetFile.Require(m!.dynamicFriction >= 0f && m.dynamicFriction <= 2f, file, f + ".dynamicFriction", "must lie in 0..2");
        AssetFile.Require(m.staticFriction >= 0f && m.staticFriction <= 2f, file, f + ".staticFriction", "must lie in 0..2");
        AssetFile.Require(m.bounciness >= 0f && m.bounciness <= 1f, file, f + ".bounciness", "must lie in 0..1");
    }

    /// <summary>
    /// Copies the three numbers into a new material on each call and tests nothing itself, so the
    /// argument should be a non-null one that Check has passed.
    /// </summary>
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
        RaceTuning.Positive(rotationSpeed, 0.01f, 100f, file, f + ".rotationSpeed");
        RaceTuning.NotNegative(camOffsetCoef, 10f, file, f + ".camOffsetCoef");
        RaceTuning.NotNegative(camOffsetTrigger, 1000f, file, f + ".camOffsetTrigger");
        // The vectors these calls return are dropped; only the checking matters here. Angles may
        // run from -720 to 720 degrees and positions from -1000 to 1000 units on each axis.
        RaceTuning.V3(rigRotation, -RaceTuning.MaxDegrees, RaceTuning.MaxDegrees, file, f + ".rigRotation");
        RaceTuning.V3(pivotPosition, -RaceTuning.MaxOffset, RaceTuning.MaxOffset, file, f + ".pivotPosition");
        RaceTuning.V3(cameraPosition, -RaceTuning.MaxOffset, RaceTuning.MaxOffset, file, f + ".cameraPosition");
        RaceTuning.V3(cameraRotation, -RaceTuning.MaxDegrees, RaceTuning.MaxDegrees, file, f + ".cameraRotation");
        RaceTuning.V3(overviewPosition, -RaceTuning.MaxOffset, RaceTuning.MaxOffset, file, f + ".overviewPosition");
    }
}

/// <summary>
/// Has no Check of its own: RaceTuning.Check tests its field directly, and a field added here needs
/// a line there.
/// </summary>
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
        RaceTuning.Positive(lookAhead, 0.01f, 1000f, file, f + ".lookAhead");
        RaceTuning.NotNegative(forwardPixels, 1000f, file, f + ".forwardPixels");
        RaceTuning.NotNegative(steerPixelsPerUnit, 1000f, file, f + ".steerPixelsPerUnit");
        RaceTuning.NotNegative(maxSteerPixels, 1000f, file, f + ".maxSteerPixels");
        // An angle of 0 is refused and 180 is accepted.
        AssetFile.Require(float.IsFinite(brakeAngle) && brakeAngle > 0 && brakeAngle <= 180, file, f + ".brakeAngle",
            $"{brakeAngle} must lie in 0..180 degrees");
        RaceTuning.NotNegative(brakeSpeed, 500f, file, f + ".brakeSpeed");
        RaceTuning.NotNegative(brakePixels, 1000f, file, f + ".brakePixels");
        AssetFile.Require(float.IsFinite(skillMin) && skillMin > 0 && skillMin <= 1, file, f + ".skillMin",
            $"{skillMin} must lie in 0..1 (0 excluded)");
        // Runs after skillMin has passed, so together they ensure 0 < skillMin <= skillMax <= 1.
        // Equal values are allowed and leave a single skill; with skillMin at 0.66, a skillMax of
        // 0.6 is reported against skillMax.
        AssetFile.Require(float.IsFinite(skillMax) && skillMax >= skillMin && skillMax <= 1, file, f + ".skillMax",
            $"{skillMax} must lie in skillMin..1");
    }
}
