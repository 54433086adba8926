using Rollway.Engine;

namespace Rollway;

// The records of assets/trial.json: the physics trial's balls, push, camera and trails.

public sealed class TrialSettings
{
    public const string FileName = "trial.json";

    /// <summary>Farthest the camera may stand from the pack, in units.</summary>
    public const float MaxDistance = 5000f;

    public int ballCount = 6;
    public TrialBallFile ball = new();
    public TrialPushFile push = new();
    public TrialCameraFile camera = new();
    public TrialTrailFile trail = new();
    public string[] colors = [];

    /// <summary>assets/trial.json, checked: a bad field stops with the file, the field and the problem.</summary>
    public static TrialSettings Load() => Load(AssetFile.PathOf(FileName));

    public static TrialSettings Load(string path)
    {
        var s = AssetFile.Load(path, AssetJson.Default.TrialSettings);
        s.Validate(path);
        return s;
    }

    public static TrialSettings Parse(string json, string fileName)
    {
        var s = AssetFile.Parse(json, fileName, AssetJson.Default.TrialSettings);
        s.Validate(fileName);
        return s;
    }

    public void Validate(string file)
    {
        // Each number also lies inside a range of what makes sense; a number past a float's range arrives as
        // infinity and is reported with that range.
        void Positive(float v, float min, float max, string field)
        {
            if (float.IsFinite(v)) AssetFile.Require(v > 0f, file, field, $"{v} must be above 0");
            AssetFile.RequireRange(v, min, max, file, field);
        }
        void AtLeastZero(float v, float max, string field)
        {
            if (float.IsFinite(v)) AssetFile.Require(v >= 0f, file, field, $"{v} must not be negative");
            AssetFile.RequireRange(v, 0f, max, file, field);
        }
        AssetFile.Require(ballCount is >= 1 and <= 32, file, "ballCount", $"{ballCount} is outside 1..32");
        AssetFile.Require(ball != null, file, "ball", "missing");
        AssetFile.Require(push != null, file, "push", "missing");
        AssetFile.Require(camera != null, file, "camera", "missing");
        AssetFile.Require(trail != null, file, "trail", "missing");
        Positive(ball!.radius, 0.01f, 10f, "ball.radius");
        Positive(ball.mass, 0.001f, 1000f, "ball.mass");
        AtLeastZero(ball.drag, 100f, "ball.drag");
        AtLeastZero(ball.angularDrag, 100f, "ball.angularDrag");
        AtLeastZero(ball.dropHeight, 1000f, "ball.dropHeight");
        AtLeastZero(push!.acceleration, 1000f, "push.acceleration");
        Positive(push.lookAhead, 0.01f, 1000f, "push.lookAhead");
        AtLeastZero(push.extraGravity, 1000f, "push.extraGravity");
        var c = camera!;
        Positive(c.minDistance, 0.01f, MaxDistance, "camera.minDistance");
        AssetFile.Require(c.maxDistance >= c.minDistance, file, "camera.maxDistance", "must be at least camera.minDistance");
        AssetFile.RequireRange(c.maxDistance, 0.01f, MaxDistance, file, "camera.maxDistance");
        AssetFile.Require(c.distance >= c.minDistance && c.distance <= c.maxDistance, file, "camera.distance", "must lie between camera.minDistance and camera.maxDistance");
        AssetFile.Require(c.minPitch >= -89f && c.maxPitch <= 89f && c.minPitch <= c.maxPitch, file, "camera.minPitch", "the pitch range must lie within -89..89 degrees");
        AssetFile.Require(c.pitch >= c.minPitch && c.pitch <= c.maxPitch, file, "camera.pitch", "must lie between camera.minPitch and camera.maxPitch");
        AssetFile.Require(c.fieldOfView is > 1f and < 179f, file, "camera.fieldOfView", $"{c.fieldOfView} is outside 1..179 degrees");
        AtLeastZero(c.orbitDegreesPerPixel, 100f, "camera.orbitDegreesPerPixel");
        AssetFile.Require(c.zoomPerNotch is >= 0f and < 1f, file, "camera.zoomPerNotch", $"{c.zoomPerNotch} is outside 0..1");
        Positive(c.follow, 0.01f, 1000f, "camera.follow");
        AtLeastZero(trail!.time, 60f, "trail.time");
        AtLeastZero(trail.startWidth, 100f, "trail.startWidth");
        AtLeastZero(trail.endWidth, 100f, "trail.endWidth");
        AssetFile.Require(colors != null && colors.Length > 0, file, "colors", "at least one ball colour is needed");
        for (int i = 0; i < colors!.Length; i++) LevelLoader.Hex(colors[i], file, $"colors[{i}]");
    }
}

public sealed class TrialBallFile
{
    public float radius = 0.5f;
    public float mass = 1f;
    public float drag = 0.05f;
    public float angularDrag = 0.2f;

    /// <summary>How far above its spawn point a ball is let go.</summary>
    public float dropHeight = 0.3f;
}

public sealed class TrialPushFile
{
    /// <summary>The push along the route while a ball touches something, in units/s².</summary>
    public float acceleration = 3f;

    /// <summary>How far ahead along the route the pushed-to point lies.</summary>
    public float lookAhead = 6f;

    /// <summary>Extra downward acceleration, as the bots get.</summary>
    public float extraGravity = 10f;
}

public sealed class TrialCameraFile
{
    public float distance = 18f;
    public float minDistance = 5f;
    public float maxDistance = 80f;
    public float pitch = 24f;
    public float minPitch = 5f;
    public float maxPitch = 80f;
    public float fieldOfView = 55f;
    public float orbitDegreesPerPixel = 0.3f;

    /// <summary>Share of the distance one wheel notch zooms.</summary>
    public float zoomPerNotch = 0.12f;

    /// <summary>How quickly the camera catches up with the pack (1/s).</summary>
    public float follow = 4f;
}

public sealed class TrialTrailFile
{
    public float time = 0.6f;
    public float startWidth = 0.7f;
    public float endWidth = 0.05f;
}
