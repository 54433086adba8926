using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;

namespace Rollway;

/// <summary>
/// Level templates ready to race: the built level with a <see cref="LevelController"/> on its root, filled from the
/// level file, and the behaviour of its volumes (spawn points, dampers, fall, finish with its loose cubes).
/// </summary>
public static class RaceLevel
{
    public static Template Load(string path, Transform? tagCanvas = null) =>
        ToTemplate(LevelLoader.Load(path), path, tagCanvas);

    public static Template ToTemplate(LevelFile level, string file, Transform? tagCanvas = null)
    {
        // One bot template per level, shared by every clone of it.
        var bot = RacerTemplates.Bot(level.bot, tagCanvas);
        var meshes = new LevelMeshes();
        return new Template(level.name, root => Build(root, level, file, bot, meshes));
    }

    public static LevelController Build(GameObject root, LevelFile l, string file, Template botPrefab, LevelMeshes? meshes = null)
    {
        var layout = LevelBuilder.Build(root, l, file, meshes);
        var lc = root.AddComponent<LevelController>();
        lc.flagLevel = layout.flagLevel;
        lc.squid = layout.squid;
        lc.extraSktBox = layout.extraSktBox;
        lc.isCombined = layout.isCombined;
        lc.splineWays = [.. layout.splineWays.Select(w => new SplineWay(w))];
        lc.splines = layout.splines;
        lc.PlayerBosstTrajectory = layout.PlayerBosstTrajectory;
        lc.slideMat = layout.slideMat;
        lc.spawnPoints = layout.spawnPoints;
        lc.botPrefab = botPrefab;
        lc.meshC = layout.meshC;
        lc.stepDistance = layout.stepDistance;
        lc.maxSpeed = layout.maxSpeed;
        lc.force = layout.force;
        lc.splineMeshes = layout.splineMeshes;
        lc.extruders = layout.extruders;
        lc.botCount = layout.botCount;

        foreach (var v in layout.spawnVolumes) Trigger(v).gameObject.AddComponent<SpawnPointController>();
        foreach (var v in layout.speedDampers) Trigger(v).gameObject.AddComponent<BotStoper>();
        foreach (var v in layout.bouncers) Solid(v);
        if (layout.fall != null) Trigger(layout.fall).gameObject.AddComponent<FallTrigger>();
        if (layout.finishTrigger != null) lc.finishTrigger = Finish(layout.finishTrigger, root, l.finish!, file);
        return lc;
    }

    private static FinishTrigger Finish(GameObject go, GameObject root, FinishFile f, string file)
    {
        Trigger(go);
        var finish = go.AddComponent<FinishTrigger>();
        finish.explForce = f.explForce;
        finish.radius = f.radius;
        foreach (var slot in root.GetComponentsInChildren<LevelSlot>())
        {
            if (slot.kind != "looseCube") continue;
            var cube = slot.gameObject;
            if (cube.GetComponent<Collider>() == null) cube.AddComponent<BoxCollider>().size = slot.size;
            var rb = cube.GetComponent<Rigidbody>() ?? cube.AddComponent<Rigidbody>();
            rb.mass = 0.3f;
            rb.isKinematic = true; // the pile waits for the blast
            rb.restWhenStill = true; // and costs nothing while it waits
            finish.cubes.Add(rb);
        }
        CubesInReach(finish, file);
        var confetti = root.scene.CreateObject("Confetti", go.transform);
        confetti.transform.localPosition = new Vector3(0, 2f, 0);
        finish.particles = [Confetti(confetti)];
        return finish;
    }

    /// <summary>
    /// The blast goes off where the first racer enters the volume, about half its depth before the centre: every
    /// loose cube must stand within the blast's radius of there, or the pile never moves.
    /// </summary>
    private static void CubesInReach(FinishTrigger finish, string file)
    {
        var centre = finish.transform.position;
        float halfDepth = finish.gameObject.GetComponent<LevelVolume>()?.size.Z * 0.5f ?? 0f;
        float farthest = 0f;
        foreach (var cube in finish.cubes) farthest = MathF.Max(farthest, Vector3.Distance(cube.transform.position, centre));
        if (finish.cubes.Count == 0 || farthest + halfDepth < finish.radius) return;
        throw new AssetException(file, "finish.radius", FormattableString.Invariant(
            $"{finish.radius:0.##} does not reach the loose cubes: they stand up to {farthest:0.0} from the finish volume's centre, and racers set the blast off as they enter it, {halfDepth:0.0} before the centre"));
    }

    /// <summary>The volume's trigger box, unless the level already gave it a collider.</summary>
    private static Collider Trigger(GameObject go)
    {
        var existing = go.GetComponent<Collider>();
        if (existing != null) return existing;
        var v = go.GetComponent<LevelVolume>()!;
        var box = go.AddComponent<BoxCollider>();
        box.size = v.size;
        box.isTrigger = true;
        return box;
    }

    private static void Solid(GameObject go)
    {
        if (go.GetComponent<Collider>() != null) return;
        go.AddComponent<BoxCollider>().size = go.GetComponent<LevelVolume>()!.size;
    }

    private static ParticleSystem Confetti(GameObject go)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.playOnAwake = false;
        ps.duration = 0.3f;
        ps.rateOverTime = 0f;
        ps.bursts = [new ParticleBurst(0f, 120)];
        ps.maxParticles = 128;
        ps.shape = ParticleShape.Cone;
        ps.spreadAngle = 45f;
        ps.startLifetime = new Vector2(1.2f, 2f);
        ps.startSpeed = new Vector2(6f, 11f);
        ps.startSize = new Vector2(0.15f, 0.3f);
        ps.startColor = new Color(1f, 0.3f, 0.4f);
        ps.startColor2 = new Color(0.2f, 0.7f, 1f);
        ps.gravityModifier = 0.5f;
        ps.drag = 0.8f;
        ps.blend = BlendMode.Alpha;
        return ps;
    }
}

/// <summary>The racer templates a race clones.</summary>
public static class RacerTemplates
{
    public const string BotTag = "Bot";
    public const string PlayerTag = "Player";

    /// <summary>A bot ball: collider, body, steering and a name tag. Its look comes from the skin source at spawn.</summary>
    public static Template Bot(BotFile b, Transform? tagCanvas) => new("Bot", root =>
    {
        root.tag = BotTag;
        var col = root.AddComponent<SphereCollider>();
        col.radius = b.radius;
        if (b.material != null)
            col.sharedMaterial = new PhysicMaterial("bot")
            {
                dynamicFriction = b.material.dynamicFriction,
                staticFriction = b.material.staticFriction,
                bounciness = b.material.bounciness,
            };
        var rb = root.AddComponent<Rigidbody>();
        rb.drag = b.drag;
        rb.angularDrag = b.angularDrag;
        var bot = root.AddComponent<BotController>();
        bot.rateStep = b.rateStep;
        bot.forceTime = b.forceTime;
        bot.mistakeCoef = b.mistakeCoef;
        bot.correctionCoef = b.correctionCoef;
        bot.botNameController = AddNameTag(root, tagCanvas, b.radius + 0.6f);
    });

    /// <summary>Gives a racer its name tag (name and live place), drawn on <paramref name="tagCanvas"/> if given.</summary>
    public static BotNameController AddNameTag(GameObject racer, Transform? tagCanvas, float yOffset = 1f)
    {
        var go = racer.scene.CreateObject("NameTag", racer.transform);
        var tag = go.AddComponent<BotNameController>();
        tag.yOffset = yOffset;
        tag.tagCanvas = tagCanvas;
        return tag;
    }
}
