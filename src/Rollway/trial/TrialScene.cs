using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// The physics trial (--demo physics --level N): level N with balls dropped at its spawn points, rolling under
/// gravity and pushed along its first route, seen by a camera that orbits the pack. Track feel is tuned here before racers exist.
/// </summary>
public static class TrialScene
{
    /// <summary>A built trial: its scene, the level and the balls.</summary>
    public sealed record Run(Scene scene, LevelController level, TrialBall[] balls, OrbitCamera camera);

    /// <summary>--demo physics [--level N]: the balls on level N, before racers (the race itself is --trial N).</summary>
    public static Scene BuildDemo(GameOptions options) => Build(options.Level ?? 1, TrialSettings.Load(), options.Seed ?? 1).scene;

    public static Run Build(int level, TrialSettings settings, int seed = 1)
    {
        var file = LevelStage.FileOf(level);
        var scene = new Scene(new SystemRandomSource(seed));
        var track = scene.Instantiate(LevelLoader.Load(file)).GetComponent<LevelController>()!;
        LevelStage.ApplySky(scene, track);
        // Merged before the first frame, so the track's pieces never build colliders of their own.
        if (!track.isCombined) track.MergeTrack();
        // The props a race clones at its start, so the trial shows the level as it is raced.
        if (track.probsPrefab != null) track.probs = scene.Instantiate(track.probsPrefab, track.transform);
        var route = track.splineWays[0].splines;

        int count = Math.Min(settings.ballCount, track.spawnPoints.Length);
        var b = settings.ball;
        var mesh = Shapes.Sphere(b.radius, 32, 16);
        var balls = new TrialBall[count];
        var transforms = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            var color = LevelLoader.Hex(settings.colors[i % settings.colors.Length], TrialSettings.FileName, $"colors[{i % settings.colors.Length}]");
            var spawn = track.spawnPoints[i].transform.position + new Vector3(0f, b.dropHeight, 0f);
            var go = scene.CreateObject($"Ball {i}");
            go.transform.position = spawn;
            go.AddComponent<MeshFilter>().mesh = mesh;
            go.AddComponent<MeshRenderer>().material = new Material(color, "ball") { specular = 0.8f, shininess = 48f };
            go.AddComponent<SphereCollider>().radius = b.radius;
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = b.mass;
            rb.drag = b.drag;
            rb.angularDrag = b.angularDrag;

            var push = go.AddComponent<TrialPush>();
            push.route = route;
            push.acceleration = settings.push.acceleration;
            push.lookAhead = settings.push.lookAhead;
            push.extraGravity = settings.push.extraGravity;
            push.maxSpeed = track.maxSpeed;

            var ball = go.AddComponent<TrialBall>();
            ball.spawnPoint = spawn;
            ball.fallVolume = track.fall;
            ball.finishVolume = track.finishTrigger?.gameObject;

            var trail = go.AddComponent<TrailRenderer>();
            trail.time = settings.trail.time;
            trail.startWidth = settings.trail.startWidth;
            trail.endWidth = settings.trail.endWidth;
            trail.startColor = color.WithAlpha(0.85f);
            trail.endColor = color.WithAlpha(0f);

            var shadow = go.AddComponent<BlobShadow>();
            shadow.radius = b.radius * 1.6f;
            shadow.opacity = 0.6f;
            shadow.groundQuery = GroundBelow(scene, go);
            balls[i] = ball;
            transforms[i] = go.transform;
        }

        var camGo = scene.CreateObject("Main Camera");
        camGo.tag = "MainCamera";
        var c = settings.camera;
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = c.fieldOfView;
        cam.farClipPlane = 1000f;
        var orbit = camGo.AddComponent<OrbitCamera>();
        orbit.targets = transforms;
        orbit.distance = c.distance;
        orbit.minDistance = c.minDistance;
        orbit.maxDistance = c.maxDistance;
        orbit.pitch = c.pitch;
        orbit.minPitch = c.minPitch;
        orbit.maxPitch = c.maxPitch;
        orbit.orbitDegreesPerPixel = c.orbitDegreesPerPixel;
        orbit.zoomPerNotch = c.zoomPerNotch;
        orbit.follow = c.follow;
        var start = route[0].GetSampleAtDistance(0f).tangent;
        var startWorld = route[0].transform.TransformDirection(start);
        orbit.heading = MathF.Atan2(startWorld.X, startWorld.Z) * Mathx.Rad2Deg;

        Caption(scene, $"Level {level}: {track.layout.name}", "physics trial  ·  drag to orbit  ·  wheel to zoom");
        return new Run(scene, track, balls, orbit);
    }

    /// <summary>The track's height under a ball, from a physics ray that does not see the ball itself.</summary>
    public static GroundQuery GroundBelow(Scene scene, GameObject ball) => (from, max) =>
        PhysicsWorld.Raycast(scene, from, -Vector3.UnitY, out var hit, max, ball) ? hit.point.Y : null;

    /// <summary>A title and a hint line in the top left corner; returns the title, for callers that change it.</summary>
    internal static Text Caption(Scene scene, string title, string hint)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var t = Label(scene, canvas.transform, "Title", title, 64f, new Vector2(60f, -50f), new Vector2(1400f, 90f));
        Label(scene, canvas.transform, "Hint", hint, 34f, new Vector2(62f, -140f), new Vector2(1400f, 50f));
        return t;
    }

    private static Text Label(Scene scene, Transform parent, string name, string text, float size, Vector2 at, Vector2 box)
    {
        var go = scene.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
        rt.pivot = new Vector2(0f, 1f);
        rt.sizeDelta = box;
        rt.anchoredPosition = at;
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleLeft;
        t.color = Color.white;
        t.font = UIFont.Default;
        var outline = go.AddComponent<Outline>();
        outline.effectColor = new Color(0f, 0f, 0f, 0.75f);
        outline.effectDistance = new Vector2(3f, -3f);
        return t;
    }
}
