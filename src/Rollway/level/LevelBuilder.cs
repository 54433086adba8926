using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Engine.Splines;

namespace Rollway;

/// <summary>
/// Turns a checked level file into a level template: under a root carrying the <see cref="LevelController"/>, the
/// track's splines with their generated pieces, spawn points, volumes with their behaviour (respawn points, speed
/// dampers, bouncers, the fall and the finish with its loose cubes), slots and scenery. The controller keeps the
/// file as its layout and gets the references to what was built here. The preparation a level template keeps is
/// applied here too: border rails ("Bord" in the name) and everything below them are tagged "Metal" and take the
/// slide material; the mesh tilers and extruders are listed on the controller.
/// </summary>
public static class LevelBuilder
{
    public const string BorderMark = "Bord";
    public const string MetalTag = "Metal";
    public const string BounceTag = "Bounce";
    public const string FinishTag = "Finish";

    /// <summary>A checked level file as a template; one bot template and one set of meshes serve all its clones.</summary>
    public static Template Template(LevelFile level, Transform? tagCanvas = null)
    {
        var bot = RacerTemplates.Bot(level.bot, tagCanvas);
        var meshes = new LevelMeshes();
        return new Template(level.name, root =>
        {
            meshes.Use();
            Build(root, level, bot, meshes);
        });
    }

    /// <summary>
    /// Builds the level under <paramref name="root"/>. Clones of one template pass the same <paramref name="meshes"/>,
    /// so the track is generated (and later merged) once for all of them.
    /// </summary>
    public static LevelController Build(GameObject root, LevelFile l, Template botPrefab, LevelMeshes? meshes = null)
    {
        meshes ??= new LevelMeshes();
        var file = l.path;
        var scene = root.scene;
        var level = root.AddComponent<LevelController>();
        level.layout = l;
        level.botPrefab = botPrefab;
        level.slideMat = l.slideMat != null ? Material(l.slideMat, "slide") : null;

        // Track.
        var track = scene.CreateObject("Track", root.transform);
        var tilers = new List<MeshTiler>();
        var extruders = new List<Extruder>();
        for (int i = 0; i < l.splines.Length; i++)
        {
            var s = l.splines[i];
            var go = scene.CreateObject(s.name, track.transform);
            if (s.position != null) go.transform.localPosition = LevelLoader.V3(s.position, file, $"splines[{i}].position");
            bool border = s.name.Contains(BorderMark, StringComparison.Ordinal);
            if (border) go.tag = MetalTag;
            var spline = go.AddComponent<Spline>();
            spline.extludeLastNode = s.extludeLastNode;
            FillNodes(spline, s, file, $"splines[{i}]");
            spline.Prepare();
            level.splinesByName[s.name] = spline;
            TrackGenerator? gen = null;
            switch (s.kind)
            {
                case TrackKind.slide or TrackKind.road:
                {
                    var ex = go.AddComponent<Extruder>();
                    ex.shapeVertices = s.shape != null ? LevelLoader.Shape(s, file, $"splines[{i}].shape") : [.. LevelLoader.Profile(s.profile!)];
                    extruders.Add(ex);
                    gen = ex;
                    break;
                }
                case TrackKind.rail:
                {
                    var tiler = go.AddComponent<MeshTiler>();
                    var tile = s.tile ?? new TileFile();
                    tiler.sides = tile.sides;
                    tiler.radius = tile.radius;
                    if (tile.scale != null) tiler.scale = LevelLoader.V3(tile.scale, file, $"splines[{i}].tile.scale");
                    tiler.physicMaterial = border && level.slideMat != null ? level.slideMat
                        : tile.material != null ? Material(tile.material, s.name) : null;
                    tilers.Add(tiler);
                    level.splines.Add(go);
                    gen = tiler;
                    break;
                }
            }
            if (gen == null) continue;
            if (s.sampleSpacing is { } ss) gen.sampleSpacing = ss;
            if (s.collisionSpacing is { } cs) gen.collisionSpacing = cs;
            if (s.pieceLength is { } pl) gen.pieceLength = pl;
            if (s.color != null) gen.look.color = LevelLoader.Hex(s.color, file, $"splines[{i}].color");
            if (s.edgeColor != null) gen.look.edgeColor = LevelLoader.Hex(s.edgeColor, file, $"splines[{i}].edgeColor");
            TrackMeshes(gen, meshes, $"track {i}");
        }
        level.splineMeshes = [.. tilers];
        level.extruders = [.. extruders];
        level.splineWays = [.. l.splineWays.Select(w => new SplineWay([.. w.Select(n => level.splinesByName[n])]))];
        if (l.PlayerBosstTrajectory != null) level.PlayerBosstTrajectory = level.splinesByName[l.PlayerBosstTrajectory];

        // Spawn points and volumes.
        var spawns = scene.CreateObject("SpawnPoints", root.transform);
        level.spawnPoints = new GameObject[l.spawnPoints.Length];
        for (int i = 0; i < l.spawnPoints.Length; i++)
        {
            var sp = scene.CreateObject($"SpawnPoint {i}", spawns.transform);
            sp.transform.localPosition = LevelLoader.V3(l.spawnPoints[i], file, $"spawnPoints[{i}]");
            level.spawnPoints[i] = sp;
        }
        // A racer put back at a spawn point faces the way it points: along the route there, down the track.
        if (level.splineWays.Length > 0)
            foreach (var sp in level.spawnPoints) sp.transform.rotation = AlongRoute(level.splineWays[0].splines, sp.transform.position);
        var volumes = scene.CreateObject("Volumes", root.transform);
        level.spawnVolumes = Volumes(volumes, "SpawnVolume", l.spawnVolumes, VolumeKind.SpawnPoint, true, file, "spawnVolumes");
        foreach (var v in level.spawnVolumes) v.AddComponent<SpawnPointController>();
        level.speedDampers = Volumes(volumes, "SpeedDamper", l.speedDampers, VolumeKind.SpeedDamper, true, file, "speedDampers");
        foreach (var v in level.speedDampers) v.AddComponent<BotStoper>();
        level.bouncers = Volumes(volumes, "Bouncer", l.bouncers, VolumeKind.Bouncer, false, file, "bouncers");
        for (int i = 0; i < level.bouncers.Length; i++)
        {
            var b = level.bouncers[i];
            b.tag = BounceTag;
            var size = b.GetComponent<LevelVolume>()!.size;
            Decor(b, meshes.Drawn(scene, $"bouncer {i}", () => PaintedShapes.Box(size, new Color(1f, 0.45f, 0.1f), new Color(1f, 0.85f, 0.2f))), new TrackLook());
        }
        level.fall = Volume(volumes, "Fall", l.fall!, VolumeKind.Fall, true, file, "fall");
        level.fall.AddComponent<FallTrigger>();
        float fallTop = level.fall.transform.position.Y + level.fall.GetComponent<LevelVolume>()!.size.Y * 0.5f;
        level.finishTrigger = Finish(root, l.finish!, file, meshes, fallTop);

        var obstacles = scene.CreateObject("Obstacles", root.transform);
        level.obstacles = new GameObject[l.obstacles.Length];
        for (int i = 0; i < l.obstacles.Length; i++) level.obstacles[i] = LevelProps.Obstacle(obstacles, l.obstacles[i], i, file, meshes);
        // The props come as a template of their own, cloned at every start and gone at every reset: a burst money
        // pack is whole again on the next run.
        if (l.props.Length > 0)
            level.probsPrefab = new Template("Props", props =>
            {
                for (int i = 0; i < l.props.Length; i++) LevelProps.Prop(props, l.props[i], i, file, meshes, fallTop);
            });

        Scenery(root, l.scenery, file, meshes);
        if (l.quads != null) Quads(root, level, l.quads, file, meshes);

        var combiner = scene.CreateObject("TrackCombiner", root.transform);
        level.meshC = combiner.AddComponent<RuntimeMeshCombiner>();
        level.meshC.cache = meshes.Get("merged track", () => new RuntimeMeshCombiner.Cache());
        if (l.isCombined) level.MergeTrack();
        return level;
    }

    /// <summary>
    /// The generator's pieces from the meshes kept under <paramref name="key"/>, generated on first need. A headless
    /// scene keeps its collision-only pieces apart, taking the collision meshes of drawn ones made before.
    /// </summary>
    private static void TrackMeshes(TrackGenerator gen, LevelMeshes meshes, string key)
    {
        if (gen.scene.headless)
        {
            var bare = key + " collision";
            if (!meshes.TryGet<(Mesh, Mesh?)[]>(bare, out var pieces) && meshes.TryGet<(Mesh, Mesh?)[]>(key, out var drawn))
            {
                pieces = [.. drawn.Select(d => (meshes.nothing, d.Item2))];
                meshes.Set(bare, pieces);
            }
            key = bare;
        }
        if (meshes.TryGet<(Mesh, Mesh?)[]>(key, out var shared)) gen.UseMeshes(shared);
        else
        {
            gen.CreateMeshes();
            meshes.Set(key, gen.meshes.ToArray());
        }
    }

    /// <summary>The quads prepare-levels made to close the rails' ends, each where its rail stands.</summary>
    private static void Quads(GameObject root, LevelController level, QuadFile[] quads, string file, LevelMeshes meshes)
    {
        var holder = root.scene.CreateObject("Quads", root.transform);
        Span<Vector3> corners = stackalloc Vector3[4];
        for (int i = 0; i < quads.Length; i++)
        {
            var q = quads[i];
            var rail = level.splinesByName[q.spline];
            var go = root.scene.CreateObject(q.end ? "EndQuad" : "StartQuad", holder.transform);
            go.tag = rail.gameObject.tag;
            go.transform.localPosition = rail.transform.localPosition;
            for (int k = 0; k < 4; k++) corners[k] = LevelLoader.V3(q.vertices[k], file, $"quads[{i}].vertices[{k}]");
            var c = corners.ToArray();
            var mesh = meshes.Get($"quad {i}", () => QuadGenerator.QuadMesh(c, q.end));
            var material = new Rollway.Engine.Rendering.Material();
            TrackPiece.Shade(material, rail.GetComponent<TrackGenerator>()?.look ?? new TrackLook());
            QuadGenerator.Dress(go, mesh, material);
        }
    }

    /// <summary>The heading (a turn about world up) of the route at its point nearest <paramref name="at"/>.</summary>
    public static Quaternion AlongRoute(Spline[] route, Vector3 at)
    {
        float best = float.MaxValue;
        var heading = Mathx.Forward;
        foreach (var s in route)
        {
            var sample = s.GetProjectionSample(s.transform.InverseTransformPoint(at));
            float d = Vector3.DistanceSquared(s.ToWorld(sample.location), at);
            if (d >= best) continue;
            var t = s.transform.TransformDirection(sample.tangent);
            if (t.X * t.X + t.Z * t.Z < 1e-8f) continue;
            best = d;
            heading = new Vector3(t.X, 0f, t.Z);
        }
        return Mathx.LookRotation(Vector3.Normalize(heading), Mathx.Up);
    }

    /// <summary>Nodes from the file; a node without a handle gets a smooth one from its neighbours.</summary>
    internal static void FillNodes(Spline spline, SplineFile s, string file, string field)
    {
        spline.Clear();
        var pos = new Vector3[s.nodes.Length];
        for (int k = 0; k < pos.Length; k++) pos[k] = LevelLoader.V3(s.nodes[k].position, file, $"{field}.nodes[{k}].position");
        for (int k = 0; k < pos.Length; k++)
        {
            var n = s.nodes[k];
            Vector3 dir;
            if (n.direction != null) dir = LevelLoader.V3(n.direction, file, $"{field}.nodes[{k}].direction");
            else if (k == 0) dir = pos[0] + (pos[1] - pos[0]) / 3f;
            else if (k == pos.Length - 1) dir = pos[k] + (pos[k] - pos[k - 1]) / 3f;
            else dir = pos[k] + (pos[k + 1] - pos[k - 1]) / 6f;
            var node = spline.AppendNode(pos[k], dir);
            if (n.up != null) node.up = Vector3.Normalize(LevelLoader.V3(n.up, file, $"{field}.nodes[{k}].up"));
            if (n.scale != null) node.scale = LevelLoader.V2(n.scale, file, $"{field}.nodes[{k}].scale");
            node.roll = n.roll;
        }
    }

    private static PhysicMaterial Material(MaterialFile m, string name) => new(name)
    {
        dynamicFriction = m.dynamicFriction,
        staticFriction = m.staticFriction,
        bounciness = m.bounciness,
    };

    private static GameObject[] Volumes(GameObject parent, string name, BoxFile[] boxes, VolumeKind kind, bool trigger, string file, string field)
    {
        var result = new GameObject[boxes.Length];
        for (int i = 0; i < boxes.Length; i++) result[i] = Volume(parent, $"{name} {i}", boxes[i], kind, trigger, file, $"{field}[{i}]");
        return result;
    }

    private static GameObject Volume(GameObject parent, string name, BoxFile box, VolumeKind kind, bool trigger, string file, string field)
    {
        var go = parent.scene.CreateObject(name, parent.transform);
        Place(go, box.position, box.rotation, file, field);
        var v = go.AddComponent<LevelVolume>();
        v.kind = kind;
        v.size = LevelLoader.V3(box.size, file, field + ".size");
        v.isTrigger = trigger;
        var collider = go.AddComponent<BoxCollider>();
        collider.isTrigger = trigger;
        collider.size = v.size;
        return go;
    }

    private static void Place(GameObject go, float[]? position, float[]? rotation, string file, string field)
    {
        go.transform.localPosition = LevelLoader.V3(position, file, field + ".position");
        if (rotation != null) go.transform.localRotation = Mathx.Euler(LevelLoader.V3(rotation, file, field + ".rotation"));
    }

    private static TrackPiece Decor(GameObject go, Mesh mesh, TrackLook look, Mesh? collision = null)
    {
        var piece = go.AddComponent<TrackPiece>();
        piece.renderMesh = mesh;
        piece.collisionMesh = collision;
        piece.collides = collision != null;
        piece.look = look;
        return piece;
    }

    /// <summary>How far in from the platform's near edge the pile of loose cubes stands.</summary>
    public const float PileInset = 2.5f;

    private static readonly Color White = new(0.97f, 0.97f, 0.97f);
    private static readonly Color Black = new(0.08f, 0.08f, 0.1f);

    /// <summary>
    /// The finish volume with its behaviour and confetti, a checkered arch, its loose cubes (waiting for the blast),
    /// its prize slot and the catch platform.
    /// </summary>
    private static FinishTrigger Finish(GameObject root, FinishFile f, string file, LevelMeshes meshes, float dropHeight)
    {
        var scene = root.scene;
        var go = Volume(root, "Finish", f, VolumeKind.Finish, true, file, "finish");
        go.tag = FinishTag;
        var size = go.GetComponent<LevelVolume>()!.size;
        var finish = go.AddComponent<FinishTrigger>();
        finish.explForce = f.explForce;
        finish.radius = f.radius;

        var archGo = scene.CreateObject("Arch", go.transform);
        Decor(archGo, meshes.Drawn(scene, "finish arch", () => Arch(size)), new TrackLook());

        GameObject? platform = null;
        if (f.platform != null)
        {
            platform = Volume(root, "FinishPlatform", f.platform, VolumeKind.Platform, false, file, "finish.platform");
            var ps = platform.GetComponent<LevelVolume>()!.size;
            // Headless, only the rim is made: nothing draws the slab.
            var (slab, rim) = scene.headless ? (meshes.nothing, meshes.Get("finish platform rim", () => PlatformRim(ps)))
                : meshes.Get("finish platform", () => Platform(ps));
            // The slab collides as the volume's box (no seams to roll over); the rim as a mesh of its own.
            Decor(platform, slab, new TrackLook(), rim);
        }

        // Loose cubes stacked on the platform's end nearest the finish (or behind the arch), in bright colours:
        // close enough to the line for the first arrival's blast to scatter them.
        Color[] palette = [new(1f, 0.3f, 0.35f), new(1f, 0.8f, 0.15f), new(0.2f, 0.75f, 1f), new(0.55f, 0.9f, 0.3f), new(0.85f, 0.4f, 1f)];
        var pile = platform?.transform ?? go.transform;
        float baseY = platform != null ? platform.GetComponent<LevelVolume>()!.size.Y * 0.5f + 0.3f : -size.Y * 0.5f + 0.3f;
        float pileZ = 1.5f, prizeZ = -2f;
        if (platform != null)
        {
            float halfLength = platform.GetComponent<LevelVolume>()!.size.Z * 0.5f;
            float towardFinish = Vector3.Dot(go.transform.position - platform.transform.position, platform.transform.forward) < 0f ? -1f : 1f;
            pileZ = towardFinish * MathF.Max(0f, halfLength - PileInset);
            prizeZ = pileZ - towardFinish * 3.5f; // just beyond the pile
        }
        var cubeSize = new Vector3(0.6f);
        for (int i = 0; i < f.looseCubes; i++)
        {
            var cube = scene.CreateObject($"LooseCube {i}", pile);
            int layer = i / 9, k = i % 9;
            cube.transform.localPosition = new Vector3((k % 3 - 1) * 0.7f, baseY + layer * 0.62f, (k / 3 - 1) * 0.7f + pileZ);
            var color = palette[i % palette.Length];
            Decor(cube, meshes.Drawn(scene, $"cube {i % palette.Length}", () => PaintedShapes.Box(cubeSize, color)), new TrackLook());
            // Solid, so racers rolling out on the platform meet the pile instead of passing through it.
            cube.AddComponent<BoxCollider>().size = cubeSize;
            var rb = cube.AddComponent<Rigidbody>();
            rb.mass = 0.3f;
            rb.isKinematic = true; // the pile waits for the blast
            rb.restWhenStill = true; // and costs nothing while it waits
            finish.cubes.Add(rb);
        }
        CubesInReach(finish, size, file);
        if (f.prize is { } kind)
        {
            var prize = scene.CreateObject("Prize", pile);
            prize.transform.localPosition = new Vector3(0, baseY + 1.1f, prizeZ);
            finish.finishCreo = LevelProps.Burster(prize, kind, f.prizeBurst ?? new BurstFile(), meshes, dropHeight);
        }
        var confetti = scene.CreateObject("Confetti", go.transform);
        confetti.transform.localPosition = new Vector3(0, 2f, 0);
        finish.particles = [Confetti(confetti)];
        return finish;
    }

    /// <summary>
    /// The blast goes off where the first racer enters the volume, about half its depth before the centre: every
    /// loose cube must stand within the blast's radius of there, or the pile never moves.
    /// </summary>
    private static void CubesInReach(FinishTrigger finish, Vector3 size, string file)
    {
        var centre = finish.transform.position;
        float halfDepth = size.Z * 0.5f;
        float farthest = 0f;
        foreach (var cube in finish.cubes) farthest = MathF.Max(farthest, Vector3.Distance(cube.transform.position, centre));
        if (finish.cubes.Count == 0 || farthest + halfDepth < finish.radius) return;
        throw new AssetException(file, "finish.radius", FormattableString.Invariant(
            $"{finish.radius:0.##} does not reach the loose cubes: they stand up to {farthest:0.0} from the finish volume's centre, and racers set the blast off as they enter it, {halfDepth:0.0} before the centre"));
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

    /// <summary>A tall arch over the finish volume, black-and-white checks on pillars and banner, readable from far off.</summary>
    private static Mesh Arch(Vector3 size)
    {
        var arch = new PaintedShapes.Builder();
        float halfW = size.X * 0.5f + 0.6f, height = size.Y + 3f, cell = 0.8f;
        foreach (float side in new[] { -1f, 1f })
            for (int k = 0; k * cell < height; k++)
                arch.Add(PaintedShapes.Box(new Vector3(0.8f, cell, 0.8f), (k & 1) == 0 ? White : Black),
                    Matrix4x4.CreateTranslation(side * halfW, -size.Y * 0.5f + (k + 0.5f) * cell, 0));
        int cells = (int)MathF.Ceiling(2f * halfW / cell);
        for (int row = 0; row < 2; row++)
            for (int k = 0; k < cells; k++)
                arch.Add(PaintedShapes.Box(new Vector3(2f * halfW / cells, cell, 0.4f), ((k + row) & 1) == 0 ? White : Black),
                    Matrix4x4.CreateTranslation(-halfW + (k + 0.5f) * 2f * halfW / cells, -size.Y * 0.5f + height + (row + 0.5f) * cell, 0));
        return arch.ToMesh("finish arch");
    }

    /// <summary>The finish platform's slab with a low rim, so finished racers roll to a stop on it; and the rim alone.</summary>
    private static (Mesh slab, Mesh rim) Platform(Vector3 ps)
    {
        var rimMesh = PlatformRim(ps);
        var slab = new PaintedShapes.Builder();
        slab.Add(PaintedShapes.Box(ps, new Color(0.9f, 0.9f, 0.92f), new Color(0.98f, 0.98f, 1f)), Matrix4x4.Identity);
        slab.Add(rimMesh, Matrix4x4.Identity);
        return (slab.ToMesh("finish platform"), rimMesh);
    }

    /// <summary>The platform's low rim on three sides.</summary>
    private static Mesh PlatformRim(Vector3 ps)
    {
        float rim = 1.2f, t = 0.5f, top = ps.Y * 0.5f + rim * 0.5f;
        var rimColor = new Color(1f, 0.8f, 0.2f);
        var rims = new PaintedShapes.Builder();
        rims.Add(PaintedShapes.Box(new Vector3(t, rim, ps.Z), rimColor), Matrix4x4.CreateTranslation(-ps.X * 0.5f + t * 0.5f, top, 0));
        rims.Add(PaintedShapes.Box(new Vector3(t, rim, ps.Z), rimColor), Matrix4x4.CreateTranslation(ps.X * 0.5f - t * 0.5f, top, 0));
        rims.Add(PaintedShapes.Box(new Vector3(ps.X, rim, t), rimColor), Matrix4x4.CreateTranslation(0, top, ps.Z * 0.5f - t * 0.5f));
        return rims.ToMesh("finish platform rim");
    }

    /// <summary>
    /// The scenery as one drawn mesh: every item shares the plain look and nothing touches it, and one draw costs
    /// the renderer far less than twenty small ones.
    /// </summary>
    private static void Scenery(GameObject root, SceneryFile[] items, string file, LevelMeshes meshes)
    {
        if (items.Length == 0) return;
        var parent = root.scene.CreateObject("Scenery", root.transform);
        var mesh = meshes.Drawn(root.scene, "scenery", () =>
        {
            var parts = new List<(Mesh, Matrix4x4)>(items.Length);
            for (int i = 0; i < items.Length; i++)
            {
                var s = items[i];
                var f = $"scenery[{i}]";
                var size = LevelLoader.V3(s.size, file, f + ".size");
                Color? tint = s.color != null ? LevelLoader.Hex(s.color, file, f + ".color") : null;
                Mesh item = s.kind switch
                {
                    SceneryKind.pillar => PaintedShapes.Cylinder(size.X * 0.5f, size.X * 0.42f, size.Y, 8, tint ?? new Color(0.93f, 0.9f, 0.85f), tint ?? White),
                    SceneryKind.rock => PaintedShapes.Rock(size, new Color(0.45f, 0.42f, 0.45f), tint ?? new Color(0.7f, 0.68f, 0.7f), i),
                    SceneryKind.island => PaintedShapes.Rock(size, new Color(0.5f, 0.35f, 0.25f), tint ?? new Color(0.4f, 0.8f, 0.35f), i),
                    SceneryKind.cloud => Cloud(size, tint ?? White, i),
                    _ => Tree(size, tint ?? new Color(0.25f, 0.7f, 0.35f)),
                };
                var rotation = s.rotation != null ? Mathx.Euler(LevelLoader.V3(s.rotation, file, f + ".rotation")) : Quaternion.Identity;
                parts.Add((item, Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(LevelLoader.V3(s.position, file, f + ".position"))));
            }
            return MeshMerge.Merge(parts, false, false, "scenery");
        });
        Decor(parent, mesh, new TrackLook());
    }

    private static Mesh Cloud(Vector3 size, Color color, int seed)
    {
        var b = new PaintedShapes.Builder();
        var shade = new Color(color.r * 0.85f, color.g * 0.88f, color.b * 0.95f);
        b.Add(PaintedShapes.Rock(size * new Vector3(0.6f, 0.8f, 0.7f), shade, color, seed), Matrix4x4.Identity);
        b.Add(PaintedShapes.Rock(size * new Vector3(0.45f, 0.6f, 0.5f), shade, color, seed + 1), Matrix4x4.CreateTranslation(size.X * 0.3f, -size.Y * 0.1f, 0));
        b.Add(PaintedShapes.Rock(size * new Vector3(0.4f, 0.55f, 0.5f), shade, color, seed + 2), Matrix4x4.CreateTranslation(-size.X * 0.3f, -size.Y * 0.12f, size.Z * 0.1f));
        return b.ToMesh("cloud");
    }

    private static Mesh Tree(Vector3 size, Color leaves)
    {
        var b = new PaintedShapes.Builder();
        var trunk = new Color(0.45f, 0.3f, 0.2f);
        b.Add(PaintedShapes.Cylinder(size.X * 0.08f, size.X * 0.06f, size.Y * 0.35f, 6, trunk, trunk), Matrix4x4.Identity);
        var dark = new Color(leaves.r * 0.8f, leaves.g * 0.8f, leaves.b * 0.8f);
        b.Add(PaintedShapes.Cylinder(size.X * 0.5f, 0f, size.Y * 0.7f, 7, dark, leaves), Matrix4x4.CreateTranslation(0, size.Y * 0.3f, 0));
        return b.ToMesh("tree");
    }
}
