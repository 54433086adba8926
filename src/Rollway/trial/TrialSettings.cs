using Rollway.Engine;

namespace Rollway;

// The records of assets/trial.json: the physics trial's balls, push, camera and trails.

public sealed class TrialSettings
{
    public const string FileName = "trial.json";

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
        var s = AssetFile.Load<TrialSettings>(path);
        s.Validate(path);
        return s;
    }

    public void Validate(string file)
    {
        void Positive(float v, string field) => AssetFile.Require(float.IsFinite(v) && v > 0f, file, field, $"{v} must be above 0");
        void AtLeastZero(float v, string field) => AssetFile.Require(float.IsFinite(v) && v >= 0f, file, field, $"{v} must not be negative");
        AssetFile.Require(ballCount is >= 1 and <= 32, file, "ballCount", $"{ballCount} is outside 1..32");
        AssetFile.Require(ball != null, file, "ball", "missing");
        AssetFile.Require(push != null, file, "push", "missing");
        AssetFile.Require(camera != null, file, "camera", "missing");
        AssetFile.Require(trail != null, file, "trail", "missing");
        Positive(ball!.radius, "ball.radius");
        Positive(ball.mass, "ball.mass");
        AtLeastZero(ball.drag, "ball.drag");
        AtLeastZero(ball.angularDrag, "ball.angularDrag");
        AtLeastZero(ball.dropHeight, "ball.dropHeight");
        AtLeastZero(push!.acceleration, "push.acceleration");
        Positive(push.lookAhead, "push.lookAhead");
        AtLeastZero(push.extraGravity, "push.extraGravity");
        var c = camera!;
        Positive(c.minDistance, "camera.minDistance");
        AssetFile.Require(c.maxDistance >= c.minDistance, file, "camera.maxDistance", "must be at least camera.minDistance");
        AssetFile.Require(c.distance >= c.minDistance && c.distance <= c.maxDistance, file, "camera.distance", "must lie between camera.minDistance and camera.maxDistance");
        AssetFile.Require(c.minPitch >= -89f && c.maxPitch <= 89f && c.minPitch <= c.maxPitch, file, "camera.minPitch", "the pitch range must lie within -89..89 degrees");
        AssetFile.Require(c.pitch >= c.minPitch && c.pitch <= c.maxPitch, file, "camera.pitch", "must lie between camera.minPitch and camera.maxPitch");
        AssetFile.Require(c.fieldOfView is > 1f and < 179f, file, "camera.fieldOfView", $"{c.fieldOfView} is outside 1..179 degrees");
        AtLeastZero(c.orbitDegreesPerPixel, "camera.orbitDegreesPerPixel");
        AssetFile.Require(c.zoomPerNotch is >= 0f and < 1f, file, "camera.zoomPerNotch", $"{c.zoomPerNotch} is outside 0..1");
        Positive(c.follow, "camera.follow");
        AtLeastZero(trail!.time, "trail.time");
        AtLeastZero(trail.startWidth, "trail.startWidth");
        AtLeastZero(trail.endWidth, "trail.endWidth");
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
