/*
 * Turns a level file's prepare block into splines, quads and a combined flag stored in that same
 * file. PrepareFolder hands each JSON file to PrepareFile, which loads and checks it, lets Prepare
 * change the LevelFile in memory, serializes the result, parses that text as a test and only then
 * replaces the file, so an exception before the write leaves the disk as it was. Prepare's steps
 * feed each other: live splines are filled in a scratch scene, tubes, joins and borders run over
 * them, their results are copied into file entries, and the mesh tools run last on a level built
 * from those entries.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Rollway.Engine;
using Rollway.Engine.Rendering;
using Rollway.Engine.Splines;

namespace Rollway;

/// <summary>
/// prepare-levels: runs the preparation tools a level file asks for (its "prepare" block) and writes the file back
/// with their results in it, so that play builds the level as it stands. What the tools make is marked prepared and
/// made again from the authored data on every run, so a second run writes the same bytes. Levels that ask for
/// nothing are left untouched.
/// </summary>
public static class LevelPreparation
{
    /// <summary>
    /// Copied from the loader's options, so both directions share the same type metadata. Null
    /// members are left out of the text, which is how a cleared quads list disappears from the
    /// file.
    /// </summary>
    private static readonly JsonSerializerOptions WriteOptions = new(AssetJson.Default.Options)
    {
        WriteIndented = true,
        IndentSize = 1,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>Prepares every level file of <paramref name="folder"/>; one line per file on <paramref name="output"/>.</summary>
    public static void PrepareFolder(string folder, TextWriter output)
    {
        if (!Directory.Exists(folder)) throw new AssetException(folder, "(folder)", "the levels folder is missing");
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        // An exception from one file ends the run: files earlier in ordinal order are already
        // written, later ones are not touched.
        foreach (var path in files) output.WriteLine($"prepare-levels: {Path.GetFileName(path)}: {PrepareFile(path)}");
    }

    /// <summary>Prepares one level file in place (written whole to a temporary file, then renamed over it).</summary>
    public static string PrepareFile(string path)
    {
        var level = AssetFile.Load(path, AssetJson.Default.LevelFile);
        level.path = path;
        LevelLoader.Validate(level, path);
        // Returns before anything is serialized, so the file keeps its own formatting too.
        if (level.prepare == null) return "asks for nothing; left as it is";
        var summary = Prepare(level, path);
        var text = Serialize(level);
        // What is written must load: the check names the field if a tool made something the game refuses.
        LevelLoader.Parse(text, path);
        if (File.Exists(path) && File.ReadAllText(path) == text) return summary + " (unchanged)";
        WriteAtomically(path, text);
        return summary;
    }

    /// <summary>
    /// The type info is fetched through WriteOptions because that is what brings the indentation
    /// and null handling along; it comes back untyped, hence the cast. PrepareFile compares this
    /// text with the file's, so any change to the format rewrites every prepared level once.
    /// </summary>
    public static string Serialize(LevelFile level) => JsonSerializer.Serialize(level, (JsonTypeInfo<LevelFile>)WriteOptions.GetTypeInfo(typeof(LevelFile))) + "\n";

    private static void WriteAtomically(string path, string text)
    {
        // The temporary file sits in the target's own folder so that the move is a rename within
        // one volume. GetFullPath supplies a folder even for a bare file name. For "a.json" and
        // process 42 the name is ".a.json.42.tmp", which the "*.json" search does not pick up.
        var temp = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        try
        {
            File.WriteAllText(temp, text, new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary name no longer exists, so this deletes only
            // what a failed write or move left behind.
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Runs the requested tools over <paramref name="level"/> (checked), putting their results into it.</summary>
    public static string Prepare(LevelFile level, string path)
    {
        var p = level.prepare!;
        // Drops the output of earlier runs before anything is made. With 5 authored splines and 2
        // prepared ones, work starts from 5 and ends at 7 again instead of growing to 9.
        level.splines = [.. level.splines.Where(s => !s.prepared)];
        level.quads = null;
        var scene = new Scene(new SystemRandomSource(1));
        // Pairs each live spline, which the tools change, with its file entry, which gets written;
        // a change to one does not reach the other unless it is copied. Only authored splines are
        // entered, so a join or border cannot refer to a spline made during this run.
        var byName = new Dictionary<string, (Spline spline, SplineFile file)>(StringComparer.Ordinal);
        for (int i = 0; i < level.splines.Length; i++)
        {
            var s = level.splines[i];
            var go = scene.CreateObject(s.name);
            if (s.position != null) go.transform.localPosition = LevelLoader.V3(s.position, path, $"splines[{i}].position");
            var spline = go.AddComponent<Spline>();
            LevelBuilder.FillNodes(spline, s, path, $"splines[{i}]");
            byName[s.name] = (spline, s);
        }
        var made = new List<SplineFile>();
        var tools = scene.CreateObject("Tools");

        // Tubes first: a continued or joined spline takes the cross-section of the one it carries on from.
        foreach (var t in p.tubes)
        {
            var (spline, file) = byName[t.spline];
            var tube = spline.gameObject.AddComponent<CylinderExtrudion>();
            (tube.segmentCount, tube.radius, tube.fat) = (t.segmentCount, t.radius, t.fat);
            tube.se = spline.gameObject.AddComponent<Extruder>();
            tube.Generate();
            file.shape = [.. tube.se.shapeVertices.Select(v => new ProfileVertexFile { point = [v.point.X, v.point.Y], normal = [v.normal.X, v.normal.Y], u = v.u })];
        }

        // Joins run in file order on the same live splines, so a connect affects what later joins
        // and the borders read.
        foreach (var j in p.joins)
        {
            var (first, firstFile) = byName[j.first];
            switch (j.kind)
            {
                case JoinKind.connect:
                {
                    var connector = tools.AddComponent<SplineConnector>();
                    var (second, secondFile) = byName[j.second!];
                    (connector.firstSpline, connector.secondSpline) = (first, second);
                    connector.Connect();
                    // Only the second spline's first node is copied back to its file entry; its
                    // other nodes keep their authored numbers.
                    var n = second.nodes[0];
                    var node = secondFile.nodes[0];
                    node.position = Numbers(n.position);
                    node.direction = Numbers(n.direction);
                    node.scale = [n.scale.X, n.scale.Y];
                    break;
                }
                case JoinKind.@continue:
                {
                    var continuator = tools.AddComponent<SplineContinuator>();
                    continuator.spline = first;
                    made.Add(Made(firstFile, $"{j.first} {SplineContinuator.NewName}", null, continuator.Continue(), keepScale: true));
                    break;
                }
                case JoinKind.join:
                {
                    var joiner = tools.AddComponent<SplineJoiner>();
                    (joiner.firstSpline, joiner.secondSpline) = (first, byName[j.second!].spline);
                    // Without keepScale the new nodes carry no scale, and the writer omits the
                    // field.
                    made.Add(Made(firstFile, $"{j.first} {SplineContinuator.NewName} {j.second}", null, joiner.Join(), keepScale: false));
                    break;
                }
            }
        }

        int borders = 0;
        foreach (var b in p.borders)
        {
            var (road, roadFile) = byName[b.spline];
            var gen = road.gameObject.AddComponent<BorderSplineGenerator>();
            if (b.meshScale != null) gen.meshScale = new Vector3(b.meshScale[0], b.meshScale[1], b.meshScale[2]);
            if (b.positionOffset != null) gen.positionOffset = new Vector3(b.positionOffset[0], b.positionOffset[1], b.positionOffset[2]);
            (gen.right, gen.left) = (b.right, b.left);
            (gen.rightStartIndex, gen.rightEndIndex, gen.leftStartIndex, gen.leftEndIndex) = (b.rightStartIndex, b.rightEndIndex, b.leftStartIndex, b.leftEndIndex);
            gen.Generate();
            foreach (var child in road.transform.children)
            {
                var border = child.gameObject.GetComponent<Spline>();
                if (border == null) continue;
                var name = $"{b.spline} {child.name}";
                // A range that selects fewer than two road nodes leaves no rail to lay.
                if (border.nodes.Count < 2)
                {
                    // For example, on a road of 5 nodes a start index of 4 with end index 0 runs
                    // from node 4 to node 4, which is a single node.
                    Log.Info($"prepare-levels: {path}: {name} follows {border.nodes.Count} road node(s); no rail made");
                    continue;
                }
                // Border nodes are computed from the road's node positions, in the road's own
                // space, so the rail must take over the road's position to lie beside it.
                var rail = new SplineFile
                {
                    name = name, kind = TrackKind.rail, position = roadFile.position, tile = b.tile, color = b.color, prepared = true,
                    nodes = [.. border.nodes.Select(n => new NodeFile { position = Numbers(n.position), direction = Numbers(n.direction) })],
                };
                made.Add(rail);
                borders++;
            }
        }
        // Must come before the mesh tools below, which build from the serialized level and would
        // otherwise miss the new splines.
        level.splines = [.. level.splines, .. made];

        var parts = new List<string>();
        if (p.joins.Length > 0) parts.Add($"{p.joins.Length} join(s)");
        if (p.tubes.Length > 0) parts.Add($"{p.tubes.Length} tube(s)");
        if (p.borders.Length > 0) parts.Add($"{borders} border rail(s)");
        if (p.quads || p.combine)
        {
            // The tools that work on meshes see the level as the game builds it, from what was prepared so far.
            level.isCombined = false;
            // Going through text yields a separate LevelFile, so building it cannot alter the one
            // being prepared.
            var built = LevelLoader.Parse(Serialize(level), path);
            var buildScene = new Scene(new SystemRandomSource(1));
            var root = buildScene.Instantiate(LevelBuilder.Template(built));
            var controller = root.GetComponent<LevelController>()!;
            if (p.quads)
            {
                var quads = buildScene.CreateObject("QuadGenerator", root.transform).AddComponent<QuadGenerator>();
                controller.GenerateQuads();
                // Each quad is stored under the name of the spline found at or above its target,
                // with its vertices as plain numbers.
                level.quads = [.. quads.made.Select(q => new QuadFile
                {
                    spline = q.target.gameObject.GetComponentInParent<Spline>()!.gameObject.name,
                    end = q.end,
                    vertices = [.. q.quad.GetComponent<MeshFilter>()!.mesh!.vertices.Select(Numbers)],
                })];
                parts.Add($"{level.quads.Length} end quad(s)");
            }
            if (p.combine)
            {
                var road = buildScene.CreateObject("MeshCombiner", root.transform).AddComponent<MeshCombiner>().CombineMeshes(controller);
                // Of the combining, only this flag reaches the file; the combined mesh serves just
                // for the vertex count in the summary.
                level.isCombined = true;
                parts.Add($"combined (road of {road?.GetComponent<MeshFilter>()?.mesh?.vertexCount ?? 0} vertices)");
            }
        }
        // Even with "nothing to do" PrepareFile still compares and may rewrite the file, since old
        // prepared splines and quads were removed above.
        return parts.Count > 0 ? string.Join(", ", parts) : "nothing to do";
    }

    /// <summary>
    /// Makes the file entry for a generated spline, which takes its look and spacing from the
    /// source entry. The shape is read at this moment, so a tube's section must already be stored
    /// there.
    /// </summary>
    private static SplineFile Made(SplineFile like, string name, float[]? position, Spline spline, bool keepScale) => new()
    {
        name = name, kind = like.kind, position = position, profile = like.profile, shape = like.shape, color = like.color,
        edgeColor = like.edgeColor, sampleSpacing = like.sampleSpacing, collisionSpacing = like.collisionSpacing,
        pieceLength = like.pieceLength, tile = like.tile, prepared = true,
        nodes = [.. spline.nodes.Select(n => new NodeFile
        {
            position = Numbers(n.position), direction = Numbers(n.direction), scale = keepScale ? [n.scale.X, n.scale.Y] : null,
        })],
    };

    private static float[] Numbers(Vector3 v) => [v.X, v.Y, v.Z];
}
