/*
 * Runs LevelPreparation.PrepareFolder over temporary folders of level files. One test gives the
 * small valid level a prepare block, prepares it twice to show that the second run changes
 * nothing, then parses the result and builds it into a scene. The other prepares copies of the
 * committed levels and expects the same bytes back. Asking makes the level text and Folder writes
 * the files; each test deletes the folder it was given.
 */
using System.Text.Json.Nodes;
using Rollway.Engine;
using Rollway.Engine.Splines;

namespace Rollway.Tests.level;

public class LevelPreparationTests
{
    /// <summary>The small valid level, asking for every tool.</summary>
    private static string Asking()
    {
        var json = JsonNode.Parse(LevelLoaderTests.Valid)!.AsObject();
        json["prepare"] = JsonNode.Parse("""
        {
          "tubes": [ { "spline": "B", "segmentCount": 6, "radius": 0.4, "fat": 0.1 } ],
          "joins": [ { "kind": "connect", "first": "A", "second": "B" }, { "kind": "continue", "first": "B" } ],
          "borders": [ { "spline": "A", "positionOffset": [0, 0.5, 0], "tile": { "sides": 6 } } ],
          "quads": true,
          "combine": true
        }
        """);
        return json.ToJsonString();
    }

    private static string Folder(params (string name, string text)[] files)
    {
        var dir = Directory.CreateTempSubdirectory("rollway-prepare-").FullName;
        foreach (var (name, text) in files) File.WriteAllText(Path.Combine(dir, name), text);
        return dir;
    }

    [Fact]
    public void Preparing_writes_the_tools_results_into_the_file_and_a_second_run_changes_no_byte()
    {
        var dir = Folder(("01.json", Asking()));
        try
        {
            var path = Path.Combine(dir, "01.json");
            // This run does the writing. The next one starts from the prepared file, so a tool
            // that applied its joins or borders twice would change the bytes.
            LevelPreparation.PrepareFolder(dir, TextWriter.Null);
            var once = File.ReadAllBytes(path);
            var output = new StringWriter();
            LevelPreparation.PrepareFolder(dir, output);
            Assert.Equal(once, File.ReadAllBytes(path));
            Assert.Contains("(unchanged)", output.ToString());
            Assert.Equal(["01.json"], Directory.GetFiles(dir).Select(Path.GetFileName)); // no temporary file left behind

            var level = LevelLoader.Parse(File.ReadAllText(path), path);
            Assert.True(level.isCombined);
            var byName = level.splines.ToDictionary(s => s.name);
            // n is the segmentCount of 6 asked for on B, so 2 * 6 + 2 = 14 points.
            Assert.Equal(14, byName["B"].shape!.Length);                                     // 2n + 2
            Assert.Equal(byName["A"].nodes[^1].position, byName["B"].nodes[0].position);     // connected
            Assert.True(byName["B Spline"].prepared);
            foreach (var side in new[] { "A RightBorder", "A LeftBorder" })
            {
                Assert.Equal(TrackKind.rail, byName[side].kind);
                // A border follows its spline node for node, so both sides have as many nodes as
                // A.
                Assert.Equal(byName["A"].nodes.Length, byName[side].nodes.Length);
            }
            Assert.NotEmpty(level.quads!);
            Assert.All(level.quads!, q => Assert.Equal(TrackKind.rail, byName[q.spline].kind));
            // Half of the quads have end set: of 8 quads, 4.
            Assert.Equal(level.quads!.Length / 2, level.quads!.Count(q => q.end));

            // The prepared level plays as written: border rails are rails the racers scrape, the quads stand.
            var scene = new Scene { RethrowHookExceptions = true };
            // Loads from the file on disk rather than from the level parsed above, so the written
            // text itself has to build.
            var root = scene.Instantiate(LevelLoader.Load(path));
            var built = root.GetComponent<LevelController>()!;
            Assert.True(built.isCombined);
            Assert.Equal(LevelBuilder.MetalTag, built.splinesByName["A RightBorder"].gameObject.tag);
            Assert.Equal(level.quads!.Length, root.transform.Find("Quads")!.childCount);
            // The same 14 points, now as the outline the extruder was given.
            Assert.Equal(14, built.splinesByName["B"].GetComponent<Extruder>()!.shapeVertices.Count);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Levels_that_ask_for_nothing_are_left_as_they_are()
    {
        var committed = LevelLoader.LevelFiles();
        // Works on copies, so a failing run cannot alter the committed levels.
        var dir = Folder([.. committed.Select(f => (Path.GetFileName(f), File.ReadAllText(f)))]);
        try
        {
            LevelPreparation.PrepareFolder(dir, TextWriter.Null);
            // Bytes are compared rather than parsed values, so a change of layout or line ends
            // fails as well.
            foreach (var f in committed) Assert.Equal(File.ReadAllBytes(f), File.ReadAllBytes(Path.Combine(dir, Path.GetFileName(f))));
        }
        finally { Directory.Delete(dir, true); }
    }
}
