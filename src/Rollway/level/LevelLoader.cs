/*
 * Reads level and cross-section JSON and refuses bad data before anything is built from it. Load
 * and Parse both pass their record through Checked, which stamps the path on it and runs Validate;
 * Load then hands the record to LevelBuilder. The checks run in a fixed order, because later ones
 * read without testing what earlier ones proved: splines come before routes, preparation requests
 * and quads, and the bot, routes and finish box come before the check of where routes end.
 * Failures go through AssetFile.Require and RequireRange, and the first one ends the run. The
 * state kept between calls is a locked cache of profiles, which Validate fills as it meets splines
 * that name one.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Splines;

namespace Rollway;

/// <summary>
/// The way in for a level: <see cref="Load"/> reads a level file, checks every reference and bound, and hands back
/// the template of the level ready to race. A problem stops with an <see cref="AssetException"/> naming the file,
/// the field and what is wrong. Also reads the cross-section profiles the tracks are swept with.
/// </summary>
public static class LevelLoader
{
    public const string LevelsFolder = "levels";
    public const string ProfilesFolder = "profiles";
    /// <summary>
    /// Validate asks for one spawn point more than there are bots, so a level with all 20 bots
    /// needs at least 21 points.
    /// </summary>
    public const int MaxBots = 20;

    // What a level can sensibly hold. A number far outside these is a typo, or one past a float's range that
    // arrived as infinity, and would throw a racer off the world or hide the track: the loader refuses it.

    /// <summary>Positions and handle points, in units from the level's origin (and the length of an up vector).</summary>
    public const float MaxCoordinate = 5000f;

    /// <summary>Full box and scenery sizes, in units.</summary>
    public const float MinSize = 0.001f, MaxSize = 5000f;

    /// <summary>Euler rotations, in degrees.</summary>
    public const float MaxDegrees = 720f;

    /// <summary>Cross-section scales (a node's width and height) and tile scales.</summary>
    public const float MinScale = 0.001f, MaxScale = 1000f;

    /// <summary>Cross-section points and normals: the section spans x −0.5..0.5 before a node's scale.</summary>
    public const float MaxProfileCoordinate = 10f;

    /// <summary>Bounds of a slot's setting (a turning speed in degrees a second, a count, a share…).</summary>
    public const float MaxSetting = 10_000f;

    /// <summary>The level files in play order (file names sort as NN.json).</summary>
    public static string[] LevelFiles()
    {
        var dir = AssetFile.PathOf(LevelsFolder);
        // GetFiles would fail on a missing folder with an exception of its own, so the folder is
        // tested first to keep the error an AssetException.
        if (!Directory.Exists(dir)) throw new AssetException(dir, "(folder)", "the levels folder is missing");
        var files = Directory.GetFiles(dir, "*.json");
        // GetFiles promises no order. The ordinal sort compares character by character, so play
        // order depends on the leading zero: 02.json comes before 10.json, but 2.json would come
        // after it.
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length == 0) throw new AssetException(dir, "(folder)", "holds no level files");
        return files;
    }

    /// <summary>
    /// The level in <paramref name="path"/> as a template: each clone is the built level with its
    /// <see cref="LevelController"/>, whose layout is the checked file. Name tags of its bots draw on
    /// <paramref name="tagCanvas"/> if given.
    /// </summary>
    public static Template Load(string path, Transform? tagCanvas = null)
    {
        var level = AssetFile.Load(path, AssetJson.Default.LevelFile);
        // Checked works on the record it is given and returns that same one, so the result can be
        // dropped here. It has to run before the builder gets the record.
        Checked(level, path);
        return LevelBuilder.Template(level, tagCanvas);
    }

    /// <summary>A level file's text, read and checked, as the record a level template is built from.</summary>
    public static LevelFile Parse(string json, string fileName) => Checked(AssetFile.Parse(json, fileName, AssetJson.Default.LevelFile), fileName);

    /// <summary>
    /// Gives Load and Parse the same guarantee: a record that comes back carries its path and has
    /// passed Validate. A failed check throws, so a bad record is not returned.
    /// </summary>
    private static LevelFile Checked(LevelFile level, string path)
    {
        level.path = path;
        Validate(level, path);
        return level;
    }

    /// <summary>
    /// Keyed by the bare profile name, case-sensitive. The stored list itself goes out to each
    /// caller, so treat it as read-only: a change to it would show up for everyone who asks for
    /// that name later. An entry is not dropped or read again, so an edit to the file goes unseen
    /// once the name is cached.
    /// </summary>
    private static readonly Dictionary<string, List<ProfileVertex>> Profiles = new(StringComparer.Ordinal);
    private static readonly Lock ProfilesLock = new();

    /// <summary>The cross-section assets/profiles/NAME.json, read once.</summary>
    public static List<ProfileVertex> Profile(string name)
    {
        // The lock is held while the file is read, so two threads asking for the same new name
        // read it once, and the second finds the entry. If reading or checking throws, nothing has
        // been stored yet and the next call tries again.
        lock (ProfilesLock)
        {
            if (Profiles.TryGetValue(name, out var cached)) return cached;
            var path = AssetFile.PathOf(Path.Combine(ProfilesFolder, name + ".json"));
            var list = ProfileVertices(AssetFile.Load(path, AssetJson.Default.ProfileFile), path);
            Profiles[name] = list;
            return list;
        }
    }

    /// <summary>A cross-section file's text, checked, as its vertices.</summary>
    public static List<ProfileVertex> ParseProfile(string json, string fileName) =>
        ProfileVertices(AssetFile.Parse(json, fileName, AssetJson.Default.ProfileFile), fileName);

    /// <summary>
    /// Serves both profile files and shapes written inside a spline. The field argument is the
    /// prefix of the error location, so a bad inline normal is reported as
    /// splines[2].shape[0].normal, and one in a profile file as vertices[0].normal. The vertices
    /// keep the order of the file.
    /// </summary>
    private static List<ProfileVertex> ProfileVertices(ProfileFile file, string path, string field = "vertices")
    {
        AssetFile.Require(file.vertices != null && file.vertices.Length >= 2, path, field, "a cross-section needs at least 2 vertices");
        var list = new List<ProfileVertex>(file.vertices!.Length);
        for (int i = 0; i < file.vertices.Length; i++)
        {
            var v = file.vertices[i];
            var f = $"{field}[{i}]";
            AssetFile.Require(v != null, path, f, "missing");
            var p = V2(v!.point, -MaxProfileCoordinate, MaxProfileCoordinate, path, f + ".point");
            var n = V2(v.normal, -MaxProfileCoordinate, MaxProfileCoordinate, path, f + ".normal");
            // Guards the Normalize below, which would turn a zero vector into NaN. The limit is on
            // the squared length, so it means a length of 0.001: (0, 0.0005) gives 0.00000025 and
            // is refused, while (0, 0.01) gives 0.0001 and is stored as (0, 1).
            AssetFile.Require(n.LengthSquared() > 1e-6f, path, f + ".normal", "must not be zero");
            AssetFile.Require(v.u >= 0f && v.u <= 1f, path, f + ".u", $"{v.u} is outside 0..1");
            list.Add(new ProfileVertex(p, Vector2.Normalize(n), v.u));
        }
        return list;
    }

    /// <summary>A spline's cross-section written in place, checked.</summary>
    public static List<ProfileVertex> Shape(SplineFile s, string file, string field) =>
        ProfileVertices(new ProfileFile { vertices = s.shape! }, file, field);

    /// <summary>
    /// A name with a separator or a dot counts as unknown without asking the disk. The extension is
    /// added here, so a level writes round, not round.json. The name must not be null; Validate
    /// tests that before it calls.
    /// </summary>
    private static bool ProfileExists(string name) =>
        name.IndexOfAny(['/', '\\', '.']) < 0 && File.Exists(AssetFile.PathOf(Path.Combine(ProfilesFolder, name + ".json")));

    /// <summary>
    /// Leaves the record as it found it and throws at the first problem, so one run reports one
    /// mistake. The null-forgiving reads throughout rest on a Req just before them having thrown on
    /// null; keep each such pair in order when moving checks.
    /// </summary>
    public static void Validate(LevelFile l, string file)
    {
        Req(!string.IsNullOrWhiteSpace(l.name), file, "name", "is empty");
        Req(l.botCount >= 0 && l.botCount <= MaxBots, file, "botCount", $"{l.botCount} is outside 0..{MaxBots}");
        // The sign tests give the plainer message and the range tests below set the real limits. A
        // stepDistance of 0 stops here, while 0.005 gets past this line and is refused by the
        // 0.01..100 range.
        Req(l.stepDistance > 0f, file, "stepDistance", "must be above 0");
        Req(l.maxSpeed > 0f, file, "maxSpeed", "must be above 0");
        Req(l.force > 0f, file, "force", "must be above 0");
        AssetFile.RequireRange(l.stepDistance, 0.01f, 100f, file, "stepDistance");
        AssetFile.RequireRange(l.maxSpeed, 0.01f, 500f, file, "maxSpeed");
        AssetFile.RequireRange(l.force, 0.01f, 1000f, file, "force");
        // The bot is not optional. The check of route ends further down reads rateStep and
        // mistakeCoef without a test of its own, so this has to come before it.
        Bot(l.bot, file);
        if (l.slideMat != null) Material(l.slideMat, file, "slideMat");
        if (l.sky != null)
        {
            Hex(l.sky.horizon, file, "sky.horizon");
            Hex(l.sky.zenith, file, "sky.zenith");
            Hex(l.sky.fog, file, "sky.fog");
            // The limit that counts is the tighter one below. A density of 1.5 gets this message,
            // and 0.5 passes here but fails the range up to 0.1.
            Req(l.sky.fogDensity >= 0f && l.sky.fogDensity < 1f, file, "sky.fogDensity", "must lie in 0..1");
            // The fog is opaque at 1 / density units: beyond 0.1 the racers could not see the next 10 units.
            AssetFile.RequireRange(l.sky.fogDensity, 0f, 0.1f, file, "sky.fogDensity");
        }

        // Spawn points: one per bot, then the player's.
        Req(l.spawnPoints != null, file, "spawnPoints", "missing");
        for (int i = 0; i < l.spawnPoints!.Length; i++)
        {
            Req(l.spawnPoints[i] != null, file, $"spawnPoints[{i}]", "missing spawn point");
            Position(l.spawnPoints[i], file, $"spawnPoints[{i}]");
        }
        // Extra points are allowed and only a shortage fails: with 4 bots, 5 points or 6 both
        // pass, and 4 do not.
        Req(l.spawnPoints.Length >= l.botCount + 1, file, "spawnPoints",
            $"{l.spawnPoints.Length} spawn points, but {l.botCount} bots and the player need {l.botCount + 1}");

        // Splines.
        Req(l.splines != null && l.splines.Length > 0, file, "splines", "no splines");
        // Collects the names while the loop runs, and the route and trajectory checks look them up
        // afterwards. Add returns false for a name already held, which is how duplicates are
        // caught. Unique names are also what lets the later lookups by name find exactly one
        // spline. Case matters.
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < l.splines!.Length; i++)
        {
            var s = l.splines[i];
            var f = $"splines[{i}]";
            Req(s != null, file, f, "missing");
            Req(!string.IsNullOrWhiteSpace(s!.name), file, f + ".name", "is empty");
            Req(names.Add(s.name), file, f + ".name", $"'{s.name}' is used by another spline");
            if (s.position != null) Position(s.position, file, f + ".position");
            Req(s.nodes != null && s.nodes.Length >= 2, file, f + ".nodes", "a spline needs at least 2 nodes");
            Vector3? prev = null;
            for (int k = 0; k < s.nodes!.Length; k++)
            {
                var n = s.nodes[k];
                var nf = $"{f}.nodes[{k}]";
                Req(n != null, file, nf, "missing");
                Req(n!.position != null, file, nf + ".position", "missing");
                var p = Position(n.position, file, nf + ".position");
                // The handle is a point in the same coordinates as the node, not an offset from
                // it, so the two are compared directly. For a node at (0, 0, 5) the handle (0, 0,
                // 5) is refused, while (0, 0, 0) is a valid handle.
                if (n.direction != null)
                    Req(Position(n.direction, file, nf + ".direction") != p, file, nf + ".direction", "the handle lies on the node");
                // Only a length near zero is refused. The vector need not be of unit length, so
                // (0, 2, 0) passes.
                if (n.up != null)
                    Req(V3(n.up, -MaxCoordinate, MaxCoordinate, file, nf + ".up").LengthSquared() > 1e-6f, file, nf + ".up", "must not be zero");
                if (n.scale != null)
                {
                    // The count comes first because the next line reads both entries by index.
                    Numbers(n.scale, 2, file, nf + ".scale");
                    Req(n.scale[0] > 0f && n.scale[1] > 0f, file, nf + ".scale", "both numbers must be above 0");
                    AssetFile.RequireRange(n.scale, MinScale, MaxScale, file, nf + ".scale");
                }
                Req(float.IsFinite(n.roll) && MathF.Abs(n.roll) <= 60f, file, nf + ".roll", $"{n.roll} is outside −60..60 degrees");
                // Neighbouring nodes must be more than 0.001 apart. Only neighbours are compared,
                // so a spline may return to an earlier node's place. The spline's own offset is
                // left out, since it moves both nodes alike. The check of route ends relies on
                // this rule: it takes the direction of travel from the last two nodes, which
                // therefore cannot coincide.
                if (prev is { } q) Req(Vector3.Distance(q, p) > 1e-3f, file, nf + ".position", "at the same place as the node before");
                prev = p;
            }
            switch (s.kind)
            {
                case TrackKind.slide or TrackKind.road:
                    // A cross-section written in place is checked instead of a named profile. The
                    // vertices built here are dropped; the call is made for its exceptions.
                    if (s.shape != null)
                    {
                        ProfileVertices(new ProfileFile { vertices = s.shape }, file, f + ".shape");
                        break;
                    }
                    Req(!string.IsNullOrWhiteSpace(s.profile), file, f + ".profile", $"a {s.kind} needs a cross-section profile");
                    Req(ProfileExists(s.profile!), file, f + ".profile", $"unknown profile '{s.profile}' (no {ProfilesFolder}/{s.profile}.json)");
                    // Loaded for its checks, so that a broken profile file stops the level here
                    // and not at the first sweep. The list stays in the cache for later callers.
                    Profile(s.profile!);
                    break;
                case TrackKind.rail:
                    if (s.tile != null) Tile(s.tile, file, f + ".tile");
                    break;
            }
            // The switch checks what a kind needs; these three lines refuse what it has no use
            // for, so that a field on the wrong kind is reported and not ignored.
            if (s.kind is TrackKind.rail or TrackKind.path) Req(s.shape == null, file, f + ".shape", $"a {s.kind} has no cross-section");
            if (s.kind != TrackKind.rail) Req(s.tile == null, file, f + ".tile", $"only rails are tiled; this is a {s.kind}");
            if (s.kind is TrackKind.rail or TrackKind.path) Req(s.profile == null, file, f + ".profile", $"a {s.kind} has no cross-section");
            if (s.color != null) Hex(s.color, file, f + ".color");
            if (s.edgeColor != null) Hex(s.edgeColor, file, f + ".edgeColor");
            // Null means the level leaves the spacing out, and then there is nothing to check. The
            // same holds for the two optional lengths below.
            if (s.sampleSpacing is { } ss)
            {
                Req(ss >= 0.05f, file, f + ".sampleSpacing", "must be at least 0.05");
                AssetFile.RequireRange(ss, 0.05f, 100f, file, f + ".sampleSpacing");
            }
            if (s.collisionSpacing is { } cs)
            {
                Req(cs >= TrackSweep.MinCollisionSpacing, file, f + ".collisionSpacing", $"must be at least {TrackSweep.MinCollisionSpacing}");
                AssetFile.RequireRange(cs, TrackSweep.MinCollisionSpacing, 100f, file, f + ".collisionSpacing");
            }
            // Zero is a legal length here, unlike for the two spacings. The upper limit is 10,000
            // units, the full width of the coordinate range from −5000 to 5000.
            if (s.pieceLength is { } pl)
            {
                Req(pl >= 0f, file, f + ".pieceLength", "must not be negative");
                AssetFile.RequireRange(pl, 0f, 2f * MaxCoordinate, file, f + ".pieceLength");
            }
        }

        // Routes.
        Req(l.splineWays != null && l.splineWays.Length > 0, file, "splineWays", "at least one route is needed");
        // Routes are lists of spline names. A route may name a spline more than once, and a spline
        // may belong to no route.
        for (int w = 0; w < l.splineWays!.Length; w++)
        {
            var way = l.splineWays[w];
            Req(way != null && way.Length > 0, file, $"splineWays[{w}]", "a route needs at least one spline");
            for (int k = 0; k < way!.Length; k++)
                Req(way[k] != null && names.Contains(way[k]), file, $"splineWays[{w}][{k}]", $"unknown spline '{way[k]}'");
        }
        if (l.PlayerBosstTrajectory != null)
            Req(names.Contains(l.PlayerBosstTrajectory), file, "PlayerBosstTrajectory", $"unknown spline '{l.PlayerBosstTrajectory}'");

        // Volumes and slots.
        Req(l.finish != null, file, "finish", "missing");
        Box(l.finish!, file, "finish");
        Req(l.finish!.looseCubes >= 0 && l.finish.looseCubes <= 200, file, "finish.looseCubes", $"{l.finish.looseCubes} is outside 0..200");
        // The sign checks leave infinity to the range checks after them, whose message states the range.
        Req(l.finish.explForce >= 0f, file, "finish.explForce", "must be a number of 0 or more");
        AssetFile.RequireRange(l.finish.explForce, 0f, 100_000f, file, "finish.explForce");
        Req(l.finish.radius > 0f, file, "finish.radius", "must be above 0");
        AssetFile.RequireRange(l.finish.radius, 0.01f, 1000f, file, "finish.radius");
        // The prize is optional. Without one a prizeBurst is refused, and with one the burst may
        // still be left out.
        if (l.finish.prize is { } prize)
        {
            Req(prize != PropKind.sign, file, "finish.prize", "a sign does not burst: the prize is a pig or a moneyPack");
            if (l.finish.prizeBurst != null) Burst(l.finish.prizeBurst, file, "finish.prizeBurst");
        }
        else Req(l.finish.prizeBurst == null, file, "finish.prizeBurst", "there is no prize to burst");
        if (l.finish.platform != null) Box(l.finish.platform, file, "finish.platform");
        Req(l.fall != null, file, "fall", "missing");
        Box(l.fall!, file, "fall");
        // Reads the splines, routes, bot, stepDistance and finish box without testing them again,
        // so it must stay below all of those checks.
        RoutesRunPastTheFinish(l, file);
        // From here on the lists of volumes, obstacles, props and scenery must be present but may
        // be empty: an empty list passes and null is reported as missing. Only quads may be left
        // out altogether.
        Boxes(l.spawnVolumes, file, "spawnVolumes");
        Boxes(l.bouncers, file, "bouncers");
        Boxes(l.speedDampers, file, "speedDampers");
        Obstacles(l.obstacles, file);
        Props(l.props, file);
        Prepare(l, file);
        Quads(l, file);
        Req(l.scenery != null, file, "scenery", "missing");
        for (int i = 0; i < l.scenery!.Length; i++)
        {
            var s = l.scenery[i];
            var f = $"scenery[{i}]";
            Req(s != null, file, f, "missing");
            Position(s!.position, file, f + ".position");
            Size(s.size, file, f + ".size");
            if (s.rotation != null) Rotation(s.rotation, file, f + ".rotation");
            if (s.color != null) Hex(s.color, file, f + ".color");
        }
    }

    private static void Tile(TileFile t, string file, string field)
    {
        Req(t.sides >= 3 && t.sides <= 32, file, field + ".sides", $"{t.sides} is outside 3..32");
        Req(t.radius > 0f && t.radius <= 2f, file, field + ".radius", "must lie in (0, 2]");
        if (t.scale != null)
        {
            Numbers(t.scale, 3, file, field + ".scale");
            // Only x gets a message of its own. A y or z of zero or below is caught by the range
            // on the next line, whose lower end is 0.001, so (1, 0, 1) passes here and fails
            // there.
            Req(t.scale[0] > 0f, file, field + ".scale", "x must be above 0");
            AssetFile.RequireRange(t.scale, MinScale, MaxScale, file, field + ".scale");
        }
        if (t.material != null) Material(t.material, file, field + ".material");
    }

    /// <summary>The splines a preparation request may name: the authored ones, not those it makes itself.</summary>
    private static SplineFile Authored(LevelFile l, string? name, string file, string field)
    {
        // Spline names have been checked as non-blank, so a null name matches nothing and is
        // reported as unknown. The match is returned so that the caller can also look at its kind.
        var s = l.splines.FirstOrDefault(x => x.name == name);
        Req(s != null, file, field, $"unknown spline '{name}'");
        Req(!s!.prepared, file, field, $"'{name}' is made by prepare-levels itself; name an authored spline");
        return s;
    }

    /// <summary>A tube's outer ring must stay inside the cross-section's bounds.</summary>
    public const int MaxTubeSegments = 32;

    /// <summary>
    /// The whole request is optional, but once it is there all three lists must be too, even if
    /// empty. The names are looked up among splines that Validate has already checked.
    /// </summary>
    private static void Prepare(LevelFile l, string file)
    {
        var p = l.prepare;
        if (p == null) return;
        Req(p.joins != null && p.tubes != null && p.borders != null, file, "prepare", "joins, tubes and borders must be lists");
        for (int i = 0; i < p.joins!.Length; i++)
        {
            var j = p.joins[i];
            var f = $"prepare.joins[{i}]";
            Req(j != null, file, f, "missing");
            Authored(l, j!.first, file, f + ".first");
            // This kind of join works from one spline, so a second name is refused. Any other kind
            // must name two authored splines.
            if (j.kind == JoinKind.@continue) Req(j.second == null, file, f + ".second", "continue carries on from the first spline alone");
            else Authored(l, j.second, file, f + ".second");
        }
        for (int i = 0; i < p.tubes!.Length; i++)
        {
            var t = p.tubes[i];
            var f = $"prepare.tubes[{i}]";
            Req(t != null, file, f, "missing");
            var s = Authored(l, t!.spline, file, f + ".spline");
            Req(s.kind is TrackKind.slide or TrackKind.road, file, f + ".spline", $"'{s.name}' is a {s.kind}; only slides and roads take a cross-section");
            Req(t.segmentCount >= 3 && t.segmentCount <= MaxTubeSegments, file, f + ".segmentCount", $"{t.segmentCount} is outside 3..{MaxTubeSegments}");
            Req(t.radius > 0f, file, f + ".radius", "must be above 0");
            Req(t.fat > 0f, file, f + ".fat", "must be above 0");
            // Radius 8 with fat 2 reaches exactly 10 and passes; fat 2.5 does not. The sum also
            // stops infinity, which gets past the two sign tests above.
            Req(t.radius + t.fat <= MaxProfileCoordinate, file, f + ".fat", $"radius + fat must be at most {MaxProfileCoordinate}");
        }
        for (int i = 0; i < p.borders!.Length; i++)
        {
            var b = p.borders[i];
            var f = $"prepare.borders[{i}]";
            Req(b != null, file, f, "missing");
            Authored(l, b!.spline, file, f + ".spline");
            // A scale here may be zero or negative, from −1000 to 1000, unlike a node's or a
            // tile's scale, which must be positive.
            if (b.meshScale != null) V3(b.meshScale, -MaxScale, MaxScale, file, f + ".meshScale");
            if (b.positionOffset != null) Position(b.positionOffset, file, f + ".positionOffset");
            // Each index travels with its field name so that the message can say which of the four
            // is negative.
            foreach (var (v, n) in new[] { (b.rightStartIndex, "rightStartIndex"), (b.leftStartIndex, "leftStartIndex"), (b.rightEndIndex, "rightEndIndex"), (b.leftEndIndex, "leftEndIndex") })
                Req(v >= 0, file, $"{f}.{n}", "must not be negative");
            if (b.tile != null) Tile(b.tile, file, f + ".tile");
            if (b.color != null) Hex(b.color, file, f + ".color");
        }
    }

    /// <summary>
    /// Unlike a preparation request, a quad may belong to any spline of the level, prepared ones
    /// included. Exactly four corners are demanded first, since the loop over them runs to a fixed
    /// 4.
    /// </summary>
    private static void Quads(LevelFile l, string file)
    {
        if (l.quads == null) return;
        for (int i = 0; i < l.quads.Length; i++)
        {
            var q = l.quads[i];
            var f = $"quads[{i}]";
            Req(q != null, file, f, "missing");
            Req(l.splines.Any(s => s.name == q!.spline), file, f + ".spline", $"unknown spline '{q!.spline}'");
            Req(q!.vertices != null && q.vertices.Length == 4, file, f + ".vertices", "a quad has 4 corners");
            for (int k = 0; k < 4; k++) Position(q.vertices![k], file, $"{f}.vertices[{k}]");
        }
    }

    /// <summary>
    /// A bot takes its next target once it is within stepDistance of the current one, and its route ends when that
    /// next target would lie past the last node: it leaves its route up to stepDistance, one target step
    /// (bot.rateStep of the last stretch) and its aim error before the route's end. Routes must run on past the
    /// finish volume by at least that much, or bots report their finish before they reach it.
    /// </summary>
    private static void RoutesRunPastTheFinish(LevelFile l, string file)
    {
        var f = l.finish!;
        // Box has already checked these three fields, so the unbounded V3 is used here just to
        // turn the arrays into vectors.
        var centre = V3(f.position, file, "finish.position");
        var rotation = f.rotation != null ? Mathx.Euler(V3(f.rotation, file, "finish.rotation")) : Quaternion.Identity;
        // The volume's own depth direction, turned into level coordinates. It has unit length, so
        // a dot product with it is a distance in units along the depth.
        var axis = Vector3.Transform(Vector3.UnitZ, rotation);
        float halfDepth = V3(f.size, file, "finish.size").Z / 2f;
        var byName = new Dictionary<string, SplineFile>(StringComparer.Ordinal);
        foreach (var s in l.splines) byName[s.name] = s;
        for (int w = 0; w < l.splineWays.Length; w++)
        {
            // Checked above, so read as they are.
            var last = byName[l.splineWays[w][^1]];
            // Node positions are relative to the spline's optional position. The offset cancels
            // out in the distance between two nodes, but the distance to the finish needs it.
            var offset = last.position is { } o ? new Vector3(o[0], o[1], o[2]) : Vector3.Zero;
            var e = last.nodes[^1].position!;
            var b = last.nodes[^2].position!;
            var end = new Vector3(e[0], e[1], e[2]) + offset;
            var before = new Vector3(b[0], b[1], b[2]) + offset;
            // The volume's depth axis, pointing the way the route travels at its end.
            var along = Vector3.Dot(axis, end - before) < 0f ? -axis : axis;
            // The first number of a node's scale is its width, and a node without a scale counts
            // as 1 wide. The aim error is at most mistakeCoef times half of it.
            float width = last.nodes[^1].scale is { Length: 2 } sc ? sc[0] : 1f;
            // With stepDistance 5, rateStep 0.5, the last two nodes 20 apart, mistakeCoef 0.5 and
            // width 8, this is 5 + 10 + 2 = 17. If the volume is 8 deep, half of that makes 21
            // needed: a route ending 25 past the centre passes, and one ending 18 past it is
            // refused.
            float leaves = l.stepDistance + l.bot.rateStep * Vector3.Distance(end, before) + l.bot.mistakeCoef * width / 2f;
            // Measured along the depth axis only, so an end that lies off to the side gains
            // nothing by it. The value is negative when the route stops before the centre.
            float past = Vector3.Dot(end - centre, along);
            float needed = halfDepth + leaves;
            if (past >= needed) continue;
            // The condition was tested above, so the long message is formatted only for a route
            // that fails. The invariant format keeps the decimal point the same under any system
            // language.
            Req(false, file, $"splineWays[{w}]", FormattableString.Invariant(
                $"the route ends {past:0.0} past the finish volume's centre, but bots leave it up to {leaves:0.0} before its end (stepDistance, a target step and the aim error): it must run at least {needed:0.0} past the centre, so that bots finish by entering the volume"));
        }
    }

    private static void Boxes(BoxFile[]? boxes, string file, string field)
    {
        Req(boxes != null, file, field, "missing");
        for (int i = 0; i < boxes!.Length; i++)
        {
            Req(boxes[i] != null, file, $"{field}[{i}]", "missing");
            Box(boxes[i], file, $"{field}[{i}]");
        }
    }

    /// <summary>
    /// A missing rotation means an unturned box; the check of route ends reads the finish that way.
    /// The third number of the size is the depth.
    /// </summary>
    private static void Box(BoxFile b, string file, string field)
    {
        Position(b.position, file, field + ".position");
        Size(b.size, file, field + ".size");
        if (b.rotation != null) Rotation(b.rotation, file, field + ".rotation");
    }

    /// <summary>The most pieces one obstacle or sign is made of.</summary>
    public const int MaxParts = 24;

    /// <summary>Longest leg of a swing or column, and longest wait, in seconds.</summary>
    public const float MaxSeconds = 60f;

    /// <summary>
    /// Works in two passes over each obstacle. The Own calls settle which fields are present for
    /// its kind, and only then do the range checks read them through Value, which would throw an
    /// unrelated exception on null. A new field needs its Own call before its range check.
    /// </summary>
    private static void Obstacles(ObstacleFile[]? obstacles, string file)
    {
        Req(obstacles != null, file, "obstacles", "missing");
        for (int i = 0; i < obstacles!.Length; i++)
        {
            var o = obstacles[i];
            var f = $"obstacles[{i}]";
            Req(o != null, file, f, "missing");
            Position(o!.position, file, f + ".position");
            if (o.rotation != null)
            {
                Req(o.kind != ObstacleKind.swing, file, f + ".rotation", "a swing's pose is its angles about its direction: it takes no rotation");
                Rotation(o.rotation, file, f + ".rotation");
            }
            Parts(o.parts, file, f + ".parts", required: true);
            var k = o.kind;
            // Each kind reads its own numbers; one of another kind's is a mistake, not a setting.
            Own(o.speed, k is ObstacleKind.swing or ObstacleKind.column or ObstacleKind.rotator, k, file, f + ".speed");
            Own(o.direction, k is ObstacleKind.swing or ObstacleKind.column, k, file, f + ".direction");
            Own(o.startAngle, k == ObstacleKind.swing, k, file, f + ".startAngle");
            Own(o.maxAngle, k == ObstacleKind.swing, k, file, f + ".maxAngle");
            // Optional here means that a column may leave the delay out; on any other kind the
            // field is still refused. The ease and the bounce zone follow the same rule.
            Own(o.delay, k == ObstacleKind.column, k, file, f + ".delay", optional: true);
            Own(o.startShift, k == ObstacleKind.column, k, file, f + ".startShift");
            Own(o.maxShift, k == ObstacleKind.column, k, file, f + ".maxShift");
            Own(o.ease, k == ObstacleKind.column, k, file, f + ".ease", optional: true);
            Own(o.bounceZone, k == ObstacleKind.column, k, file, f + ".bounceZone", optional: true);
            Own(o.rotateSpeed, k is ObstacleKind.spinner or ObstacleKind.zRotator, k, file, f + ".rotateSpeed");
            Own(o.rotateDir, k == ObstacleKind.spinner, k, file, f + ".rotateDir");
            switch (k)
            {
                case ObstacleKind.swing or ObstacleKind.column:
                    // For these two kinds speed is the duration of a leg in seconds, from 0.01 to
                    // 60, so a larger number moves more slowly.
                    Req(o.speed > 0f, file, f + ".speed", "a leg must take longer than 0 seconds");
                    AssetFile.RequireRange(o.speed!.Value, 0.01f, MaxSeconds, file, f + ".speed");
                    Req(V3(o.direction, -MaxCoordinate, MaxCoordinate, file, f + ".direction").LengthSquared() > 1e-6f,
                        file, f + ".direction", "must not be zero");
                    break;
                case ObstacleKind.rotator:
                    // For a rotator the same field is a signed rate, so negative values and zero
                    // pass.
                    AssetFile.RequireRange(o.speed!.Value, -MaxDegrees, MaxDegrees, file, f + ".speed");
                    break;
                case ObstacleKind.spinner:
                    AssetFile.RequireRange(o.rotateSpeed!.Value, -MaxSetting, MaxSetting, file, f + ".rotateSpeed");
                    Req(V3(o.rotateDir, -MaxCoordinate, MaxCoordinate, file, f + ".rotateDir").LengthSquared() > 1e-6f,
                        file, f + ".rotateDir", "must not be zero");
                    break;
                case ObstacleKind.zRotator:
                    // The same field as a spinner's but with a tighter limit: 1000 passes for a
                    // spinner and is refused here, where 720 is the most.
                    AssetFile.RequireRange(o.rotateSpeed!.Value, -MaxDegrees, MaxDegrees, file, f + ".rotateSpeed");
                    break;
            }
            if (k == ObstacleKind.swing)
            {
                // Each angle is bounded on its own and the two are not compared, so a start of 40
                // with a maximum of −40 passes. The same goes for a column's two shifts.
                AssetFile.RequireRange(o.startAngle!.Value, -MaxDegrees, MaxDegrees, file, f + ".startAngle");
                AssetFile.RequireRange(o.maxAngle!.Value, -MaxDegrees, MaxDegrees, file, f + ".maxAngle");
            }
            if (k == ObstacleKind.column)
            {
                if (o.delay is { } d)
                {
                    Req(d >= 0f, file, f + ".delay", "must not be negative");
                    AssetFile.RequireRange(d, 0f, MaxSeconds, file, f + ".delay");
                }
                AssetFile.RequireRange(o.startShift!.Value, -MaxCoordinate, MaxCoordinate, file, f + ".startShift");
                AssetFile.RequireRange(o.maxShift!.Value, -MaxCoordinate, MaxCoordinate, file, f + ".maxShift");
                if (o.bounceZone != null) Box(o.bounceZone, file, f + ".bounceZone");
            }
        }
    }

    /// <summary>A value that only some kinds read: present where it is read (unless optional), absent elsewhere.</summary>
    private static void Own<T>(T? value, bool read, ObstacleKind kind, string file, string field, bool optional = false)
    {
        // T is inferred as the nullable type itself, such as float?, so the null test sees an
        // absent number. A field checked here must therefore be nullable in its record, as a plain
        // float would always count as present. The second message keeps only the text after the
        // last dot: obstacles[2].maxAngle on a spinner reads "a spinner has no maxAngle".
        if (read) Req(optional || value != null, file, field, $"a {kind} needs it");
        else Req(value == null, file, field, $"a {kind} has no {field[(field.LastIndexOf('.') + 1)..]}");
    }

    private static void Props(PropFile[]? props, string file)
    {
        Req(props != null, file, "props", "missing");
        for (int i = 0; i < props!.Length; i++)
        {
            var p = props[i];
            var f = $"props[{i}]";
            Req(p != null, file, f, "missing");
            Req(p!.kind != PropKind.pig, file, f + ".kind", "a pig bursts only at the finish: make it the finish's prize");
            Position(p.position, file, f + ".position");
            if (p.rotation != null) Rotation(p.rotation, file, f + ".rotation");
            // The two branches are mirror images: a sign must have parts and no burst, while any
            // other kind still allowed here has no parts and may have a burst.
            if (p.kind == PropKind.sign)
            {
                Req(p.burst == null, file, f + ".burst", "a sign does not burst");
                Parts(p.parts, file, f + ".parts", required: true);
            }
            else
            {
                Req(p.parts == null, file, f + ".parts", $"a {p.kind} is drawn as it is");
                if (p.burst != null) Burst(p.burst, file, f + ".burst");
            }
        }
    }

    /// <summary>
    /// Shared by props and the finish's prize. Zero coins, zero force and zero drag are all
    /// accepted, but the radius must be at least 0.01.
    /// </summary>
    private static void Burst(BurstFile b, string file, string field)
    {
        Req(b.coins >= 0 && b.coins <= 60, file, field + ".coins", $"{b.coins} is outside 0..60");
        Req(b.force >= 0f, file, field + ".force", "must not be negative");
        AssetFile.RequireRange(b.force, 0f, 100_000f, file, field + ".force");
        Req(b.explRadius > 0f, file, field + ".explRadius", "must be above 0");
        AssetFile.RequireRange(b.explRadius, 0.01f, 100f, file, field + ".explRadius");
        Req(b.coinDrag >= 0f, file, field + ".coinDrag", "must not be negative");
        AssetFile.RequireRange(b.coinDrag, 0f, 100f, file, field + ".coinDrag");
    }

    private static void Parts(PartFile[]? parts, string file, string field, bool required)
    {
        // Null fails whatever the flag says; required only decides whether an empty list fails as
        // well.
        Req(parts != null && (!required || parts.Length > 0), file, field, "at least one piece is needed");
        Req(parts!.Length <= MaxParts, file, field, $"{parts.Length} pieces, more than {MaxParts}");
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            var f = $"{field}[{i}]";
            Req(p != null, file, f, "missing");
            // Position, rotation and both colours may be left out, but each piece must state its
            // size.
            if (p!.position != null) Position(p.position, file, f + ".position");
            Size(p.size, file, f + ".size");
            if (p.rotation != null) Rotation(p.rotation, file, f + ".rotation");
            if (p.color != null) Hex(p.color, file, f + ".color");
            if (p.top != null) Hex(p.top, file, f + ".top");
            // An upright piece turns against its obstacle: a collider there would leave the body's shape behind.
            Req(!(p.upright && p.solid), file, f + ".upright", "an upright piece is drawn only: set solid to false");
        }
    }

    private static void Bot(BotFile? b, string file)
    {
        Req(b != null, file, "bot", "missing");
        // This and mistakeCoef feed the sum of how early bots leave a route. Their upper limit of
        // 1 caps those terms there at one whole last stretch and half the track's width.
        Req(b!.rateStep > 0f && b.rateStep <= 1f, file, "bot.rateStep", $"{b.rateStep} is outside (0, 1]");
        Req(b.forceTime >= 0f && b.forceTime <= 10f, file, "bot.forceTime", $"{b.forceTime} is outside 0..10");
        Req(b.mistakeCoef >= 0f && b.mistakeCoef <= 1f, file, "bot.mistakeCoef", $"{b.mistakeCoef} is outside 0..1");
        // The one bot setting that may be negative, so it has no sign test before its range.
        AssetFile.RequireRange(b.correctionCoef, -100f, 100f, file, "bot.correctionCoef");
        Req(b.drag >= 0f, file, "bot.drag", "must not be negative");
        AssetFile.RequireRange(b.drag, 0f, 100f, file, "bot.drag");
        Req(b.angularDrag >= 0f, file, "bot.angularDrag", "must not be negative");
        AssetFile.RequireRange(b.angularDrag, 0f, 100f, file, "bot.angularDrag");
        Req(b.radius > 0f && b.radius <= 3f, file, "bot.radius", "must lie in (0, 3]");
        if (b.material != null) Material(b.material, file, "bot.material");
    }

    /// <summary>
    /// The tests say what is allowed, so NaN, for which every comparison is false, fails them too,
    /// and the upper limits stop infinity.
    /// </summary>
    private static void Material(MaterialFile m, string file, string field)
    {
        Req(m.dynamicFriction >= 0f && m.dynamicFriction <= 2f, file, field + ".dynamicFriction", "must lie in 0..2");
        Req(m.staticFriction >= 0f && m.staticFriction <= 2f, file, field + ".staticFriction", "must lie in 0..2");
        Req(m.bounciness >= 0f && m.bounciness <= 1f, file, field + ".bounciness", "must lie in 0..1");
    }

    /// <summary>
    /// Serves as check and conversion in one. The calls in this class drop the colour and want only
    /// the exception.
    /// </summary>
    public static Color Hex(string? text, string file, string field)
    {
        Req(Color.TryParseHex(text, out var c), file, field, $"'{text}' is not a colour like #RRGGBB");
        return c;
    }

    /// <summary>
    /// Checks count and finiteness but no range. Use the overload with bounds for a value that has
    /// not been range-checked yet.
    /// </summary>
    public static Vector3 V3(float[]? a, string file, string field)
    {
        Req(a != null, file, field, "missing");
        Req(a!.Length == 3, file, field, $"must be 3 numbers, not {a.Length}");
        Req(float.IsFinite(a[0]) && float.IsFinite(a[1]) && float.IsFinite(a[2]), file, field, "must be finite numbers");
        return new Vector3(a[0], a[1], a[2]);
    }

    public static Vector2 V2(float[]? a, string file, string field)
    {
        Req(a != null, file, field, "missing");
        Req(a!.Length == 2, file, field, $"must be 2 numbers, not {a.Length}");
        Req(float.IsFinite(a[0]) && float.IsFinite(a[1]), file, field, "must be finite numbers");
        return new Vector2(a[0], a[1]);
    }

    /// <summary>Three numbers, each inside <paramref name="min"/>..<paramref name="max"/>; a bad one is named by its index.</summary>
    public static Vector3 V3(float[]? a, float min, float max, string file, string field)
    {
        // The count must be settled before the entries are read by index below.
        Numbers(a, 3, file, field);
        AssetFile.RequireRange(a, min, max, file, field);
        return new Vector3(a![0], a[1], a[2]);
    }

    /// <summary>Two numbers, each inside <paramref name="min"/>..<paramref name="max"/>; a bad one is named by its index.</summary>
    public static Vector2 V2(float[]? a, float min, float max, string file, string field)
    {
        Numbers(a, 2, file, field);
        AssetFile.RequireRange(a, min, max, file, field);
        return new Vector2(a![0], a[1]);
    }

    /// <summary>
    /// Looks only at presence and length, not at the values, so callers follow it with a range
    /// check.
    /// </summary>
    private static void Numbers(float[]? a, int count, string file, string field)
    {
        Req(a != null, file, field, "missing");
        Req(a!.Length == count, file, field, $"must be {count} numbers, not {a.Length}");
    }

    /// <summary>
    /// The limit applies to each axis alone, so a point in the far corner can lie about 8660 units
    /// from the origin. Offsets and handle points go through here as well.
    /// </summary>
    private static Vector3 Position(float[]? a, string file, string field) => V3(a, -MaxCoordinate, MaxCoordinate, file, field);

    private static void Rotation(float[]? a, string file, string field) => V3(a, -MaxDegrees, MaxDegrees, file, field);

    /// <summary>A full size: every number above 0 and inside the size range (which reports infinity).</summary>
    private static void Size(float[]? a, string file, string field)
    {
        Numbers(a, 3, file, field);
        // Gives zero and negative numbers a plainer message than the range would. A size of 0.0005
        // passes this line and is refused by the lower limit of 0.001.
        Req(a![0] > 0 && a[1] > 0 && a[2] > 0, file, field, "every number must be above 0");
        AssetFile.RequireRange(a, MinSize, MaxSize, file, field);
    }

    /// <summary>
    /// The message is built before the call, even when the condition holds, so its text must not
    /// read through something the same condition tests for null. That is why V3 and Numbers test
    /// for null in one call and mention the length in the next.
    /// </summary>
    private static void Req(bool condition, string file, string field, string problem) => AssetFile.Require(condition, file, field, problem);
}
