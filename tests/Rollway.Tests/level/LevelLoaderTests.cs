/*
 * Feeds LevelLoader level JSON that is whole or wrong in one place, and checks what loads or which
 * file, field and problem the AssetException names. Both level tables pair a path with a JSON
 * value; each test case parses Valid anew and Set writes the value into that copy, so cases cannot
 * affect one another. Cross-section numbers are tested the same way on the road profile from disk.
 * The last test writes real files and reads several at once through GameAssets.
 */
using System.Text.Json.Nodes;
using Rollway.Engine;

namespace Rollway.Tests.level;

/// <summary>
/// Valid is the base of nearly every test here and in LevelBuilderTests, so its numbers depend on
/// each other. Two bots and the player use exactly its three spawn points, and its route runs from
/// z 0 to 40 past a finish centred at z 30. LevelBuilderTests also searches its text for literal
/// fragments.
/// </summary>
public class LevelLoaderTests
{
    /// <summary>A small valid level: two bots, a slide and a rail, one route.</summary>
    internal const string Valid = """
    {
      "name": "Test",
      "botCount": 2,
      "splineWays": [["A", "B"]],
      "splines": [
        { "name": "A", "kind": "slide", "profile": "halfpipe",
          "nodes": [ { "position": [0, 0, 0], "scale": [8, 6] }, { "position": [0, -2, 20], "scale": [8, 6] } ] },
        { "name": "BordB", "kind": "rail", "tile": { "sides": 6 },
          "nodes": [ { "position": [0, -2, 20] }, { "position": [0, -4, 40] } ] },
        { "name": "B", "kind": "road", "profile": "road",
          "nodes": [ { "position": [0, -2, 20], "scale": [6, 4] }, { "position": [0, -4, 40], "scale": [6, 4] } ] }
      ],
      "spawnPoints": [[-2, 1, 2], [2, 1, 2], [0, 1, 4]],
      "finish": { "position": [0, -3, 30], "size": [8, 6, 2], "looseCubes": 3, "radius": 9, "prize": "pig",
                  "platform": { "position": [0, -5, 40], "size": [12, 1, 16] } },
      "fall": { "position": [0, -30, 20], "size": [100, 4, 100] }
    }
    """;

    /// <summary>
    /// Each row changes one value and leaves the rest of Valid intact, so the expected message can
    /// only come from that change. The values are JSON text: a string carries its own quotes, and
    /// null stores a JSON null instead of removing the property. In the finish rows the route still
    /// ends at z 40, so a centre at z 39 leaves it 1.0 past and one at z 33 leaves 7, both short of
    /// the required 7.7; Valid itself has 10.
    /// </summary>
    public static TheoryData<string, string, string, string> Broken => new()
    {
        // what, JSON path to change, new value (JSON), expected "field: problem" part of the message
        { "missing spawn point", "spawnPoints[1]", "null", "spawnPoints[1]: missing spawn point" },
        { "bot count above spawn points", "botCount", "3", "spawnPoints: 3 spawn points, but 3 bots and the player need 4" },
        { "unknown spline in a route", "splineWays[0][1]", "\"C\"", "splineWays[0][1]: unknown spline 'C'" },
        { "empty route", "splineWays[0]", "[]", "splineWays[0]: a route needs at least one spline" },
        { "unknown boost path", "PlayerBosstTrajectory", "\"Nope\"", "PlayerBosstTrajectory: unknown spline 'Nope'" },
        { "unknown profile", "splines[0].profile", "\"tube\"", "splines[0].profile: unknown profile 'tube'" },
        { "duplicate spline", "splines[2].name", "\"A\"", "splines[2].name: 'A' is used by another spline" },
        { "one node", "splines[1].nodes", "[{ \"position\": [0, 0, 0] }]", "splines[1].nodes: a spline needs at least 2 nodes" },
        { "short vector", "splines[0].nodes[1].position", "[0, 1]", "splines[0].nodes[1].position: must be 3 numbers, not 2" },
        { "flat scale", "splines[0].nodes[0].scale", "[8, 0]", "splines[0].nodes[0].scale: both numbers must be above 0" },
        { "fine collision", "splines[0].collisionSpacing", "0.2", "splines[0].collisionSpacing: must be at least 0.5" },
        { "tiled slide", "splines[0].tile", "{}", "splines[0].tile: only rails are tiled; this is a slide" },
        { "bad colour", "splines[2].color", "\"blue\"", "splines[2].color: 'blue' is not a colour like #RRGGBB" },
        { "no finish", "finish", "null", "finish: missing" },
        { "no fall volume", "fall", "null", "fall: missing" },
        { "flat fall volume", "fall.size", "[100, 0, 100]", "fall.size: every number must be above 0" },
        { "negative bots", "botCount", "-1", "botCount: -1 is outside 0..20" },
        { "unknown field", "speed", "3", "speed:" },
        // bots leave a route up to stepDistance, a target step (0.3 of the last 20 units) and their aim error before
        // its end: ending 1 past the finish's centre, it would have them report their finish 6.7 short of it
        { "route ends at the finish", "finish.position", "[0, -4, 39]",
            "splineWays[0]: the route ends 1.0 past the finish volume's centre, but bots leave it up to 6.7 before its end" },
        { "route ends just past the finish", "finish.position", "[0, -4, 33]", "it must run at least 7.7 past the centre" },
        { "blast without reach", "finish.radius", "0", "finish.radius: must be above 0" },
        { "bot mass of its own", "bot", "{ \"mass\": 5 }", "bot.mass:" },
        // obstacles and props: each kind reads its own numbers, and pieces and prizes make sense
        { "a turned swing", "obstacles", "[{ \"kind\": \"swing\", \"position\": [0, 5, 8], \"rotation\": [0, 30, 0], \"speed\": 1, " +
            "\"direction\": [0, 0, 1], \"startAngle\": -40, \"maxAngle\": 40, \"parts\": [{ \"size\": [1, 1, 1] }] }]",
            "obstacles[0].rotation: a swing's pose is its angles about its direction: it takes no rotation" },
        { "a spinner with a swing's angle", "obstacles", "[{ \"kind\": \"spinner\", \"position\": [0, 0, 8], \"rotateSpeed\": 60, " +
            "\"rotateDir\": [0, 1, 0], \"maxAngle\": 40, \"parts\": [{ \"size\": [1, 1, 1] }] }]", "obstacles[0].maxAngle: a spinner has no maxAngle" },
        { "a column without its line", "obstacles", "[{ \"kind\": \"column\", \"position\": [0, 0, 8], \"speed\": 1, \"startShift\": 0, " +
            "\"maxShift\": 2, \"parts\": [{ \"size\": [1, 1, 1] }] }]", "obstacles[0].direction: a column needs it" },
        { "a solid upright piece", "obstacles", "[{ \"kind\": \"rotator\", \"position\": [0, 0, 8], \"speed\": 2, " +
            "\"parts\": [{ \"size\": [1, 1, 1], \"upright\": true }] }]", "obstacles[0].parts[0].upright: an upright piece is drawn only" },
        { "an obstacle of nothing", "obstacles", "[{ \"kind\": \"rotator\", \"position\": [0, 0, 8], \"speed\": 2 }]",
            "obstacles[0].parts: at least one piece is needed" },
        { "a pig on the track", "props", "[{ \"kind\": \"pig\", \"position\": [0, 0, 8] }]", "props[0].kind: a pig bursts only at the finish" },
        { "a sign for a prize", "finish.prize", "\"sign\"", "finish.prize: a sign does not burst" },
        // preparation requests name authored splines and ask what their tools can do
        { "a border along nothing", "prepare", "{ \"borders\": [{ \"spline\": \"C\" }] }", "prepare.borders[0].spline: unknown spline 'C'" },
        { "a tube through a rail", "prepare", "{ \"tubes\": [{ \"spline\": \"BordB\" }] }",
            "prepare.tubes[0].spline: 'BordB' is a rail; only slides and roads take a cross-section" },
        { "a continue with a second", "prepare", "{ \"joins\": [{ \"kind\": \"continue\", \"first\": \"A\", \"second\": \"B\" }] }",
            "prepare.joins[0].second: continue carries on from the first spline alone" },
        { "a tube past the section's bounds", "prepare", "{ \"tubes\": [{ \"spline\": \"A\", \"radius\": 9, \"fat\": 2 }] }",
            "prepare.tubes[0].fat: radius + fat must be at most 10" },
        { "a pack without coins to spare", "props", "[{ \"kind\": \"moneyPack\", \"position\": [0, 0, 8], \"burst\": { \"coins\": 99 } }]",
            "props[0].burst.coins: 99 is outside 0..60" },
    };

    /// <summary>
    /// Runs once for each row of Broken. The path given to Parse reaches the message only as its
    /// prefix, and the whole message must fit on one line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_level_stops_with_one_line_naming_file_and_field(string what, string path, string value, string expected)
    {
        var root = JsonNode.Parse(Valid)!;
        Set(root, path, value);
        var e = Assert.Throws<AssetException>(() => LevelLoader.Parse(root.ToJsonString(), "levels/99.json"));
        Assert.StartsWith("levels/99.json: ", e.Message);
        // A substring check, so a row may give just the telling part of the message, such as
        // "speed:" for an unknown field.
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // The first column only labels the row in the test output; the discard gives the otherwise
        // unused parameter a use.
        _ = what;
    }

    /// <summary>
    /// The rows cover two kinds of failure. A number that fits a float but is too large, such as
    /// 3e38 or 13000, is reported with its value. One beyond a float's limit of about 3.4e38, such
    /// as 1e39 or 1e308, arrives as Infinity or -Infinity and gets the "not a finite number"
    /// wording. The field column goes down to the single component: the second number of
    /// spawnPoints[2] is spawnPoints[2][1].
    /// </summary>
    public static TheoryData<string, string, string, string, string> OutOfRange => new()
    {
        // what, JSON path to change, new value (JSON), the field named, the range the message states
        { "a spawn point far off the world", "spawnPoints[2]", "[0, 3e38, 4]", "spawnPoints[2][1]", "3E+38 is outside -5000..5000" },
        { "a node scale past a float (infinity)", "splines[0].nodes[1].scale", "[8, 1e308]", "splines[0].nodes[1].scale[1]",
            "Infinity is not a finite number (allowed: 0.001..1000)" },
        { "a rotation below a float's range", "finish.rotation", "[0, -1e39, 0]", "finish.rotation[1]",
            "-Infinity is not a finite number (allowed: -720..720)" },
        { "a scenery size past a float", "scenery", "[{ \"kind\": \"rock\", \"position\": [0, 0, 0], \"size\": [1e308, 2, 2] }]",
            "scenery[0].size[0]", "(allowed: 0.001..5000)" },
        { "a bot speed typed a thousand times over", "maxSpeed", "13000", "maxSpeed", "13000 is outside 0.01..500" },
        { "fog thick as a wall", "sky", "{ \"fogDensity\": 0.5 }", "sky.fogDensity", "0.5 is outside 0..0.1" },
        { "an obstacle setting past a float", "obstacles",
            "[{ \"kind\": \"spinner\", \"position\": [0, 0, 0], \"rotateSpeed\": 1e39, \"rotateDir\": [0, 1, 0], \"parts\": [{ \"size\": [1, 1, 1] }] }]",
            "obstacles[0].rotateSpeed", "(allowed: -10000..10000)" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_number_outside_its_range_is_refused_naming_the_field_and_the_range(string what, string path, string value,
        string field, string range)
    {
        var root = JsonNode.Parse(Valid)!;
        Set(root, path, value);
        var e = Assert.Throws<AssetException>(() => LevelLoader.Parse(root.ToJsonString(), "levels/99.json"));
        // Compares the exception's File and Field properties exactly, not by searching the
        // message, so callers can rely on them without parsing text.
        Assert.Equal(("levels/99.json", field), (e.File, e.Field));
        Assert.Contains(range, e.Message);
        _ = what;
    }

    /// <summary>
    /// Covers both kinds of bad number in a cross-section: 3e38 is still a float but far out of
    /// range, and -1e39 overflows to -Infinity. Either way the message must state the allowed
    /// -10..10.
    /// </summary>
    [Theory]
    [InlineData(1, "point", "[0, 3e38]", "vertices[1].point[1]")]
    [InlineData(2, "normal", "[-1e39, 1]", "vertices[2].normal[0]")]
    public void A_cross_section_number_outside_its_range_names_the_vertex(int vertex, string member, string value, string field)
    {
        var root = JsonNode.Parse(File.ReadAllText(AssetFile.PathOf(Path.Combine(LevelLoader.ProfilesFolder, "road.json"))))!;
        // The untouched profile must load first, with its 12 vertices, so that the later exception
        // can only come from the changed number. A new vertex count in road.json has to be matched
        // here.
        Assert.Equal(12, LevelLoader.ParseProfile(root.ToJsonString(), "profiles/road.json").Count);
        root["vertices"]![vertex]![member] = JsonNode.Parse(value);
        var e = Assert.Throws<AssetException>(() => LevelLoader.ParseProfile(root.ToJsonString(), "profiles/road.json"));
        Assert.Equal(("profiles/road.json", field), (e.File, e.Field));
        Assert.Contains("-10..10", e.Message);
    }

    /// <summary>
    /// The baseline for the tables above: if Valid itself stopped loading, their failures would no
    /// longer point at the changed value.
    /// </summary>
    [Fact]
    public void The_valid_fixture_loads()
    {
        var level = LevelLoader.Parse(Valid, "levels/99.json");
        Assert.Equal(2, level.botCount);
        // Counts the rail as well as the two splines of the route.
        Assert.Equal(3, level.splines.Length);
    }

    [Fact]
    public async Task Levels_read_side_by_side_come_in_order_and_the_first_broken_file_is_the_one_reported()
    {
        // A fresh directory for each run, so runs side by side cannot meet in the same files; the
        // finally block removes it even when an assertion fails.
        var dir = Directory.CreateTempSubdirectory("rollway-levels-").FullName;
        try
        {
            // Returns the full path, which serves both as input to ReadLevels and as the file name
            // expected in the exception.
            string Write(string name, string json)
            {
                var path = Path.Combine(dir, name);
                File.WriteAllText(path, json);
                return path;
            }
            var good = Write("1.json", Valid);
            var renamed = Write("2.json", Valid.Replace("\"Test\"", "\"Second\""));
            var read = await GameAssets.ReadLevels([good, renamed]);
            // The results must follow the order of the paths passed in, whichever read ends first.
            Assert.Equal(["Test", "Second"], read.Select(t => t.name));

            // The later file is small and fails at once; the earlier one is reported all the same.
            var broken = Write("3.json", Valid.Replace("\"botCount\": 2", "\"botCount\": 3"));
            var garbled = Write("4.json", "{");
            // Two of the three files are bad in different ways: the middle one parses but breaks a
            // rule, the last is not complete JSON. List order decides which is reported, not which
            // fails first.
            var e = await Assert.ThrowsAsync<AssetException>(() => GameAssets.ReadLevels([good, broken, garbled]));
            Assert.Equal(broken, e.File);
            // Three bots and the player need four places, so raising botCount is reported against
            // spawnPoints, the list that is too short.
            Assert.Equal("spawnPoints", e.Field);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Sets a value at a simple path like a.b[1][0].c (the last segment may be a new property).</summary>
    private static void Set(JsonNode root, string path, string json)
    {
        // Holds the path as steps, a string for a property and an int for an array index:
        // splines[0].nodes[1].scale becomes "splines", 0, "nodes", 1, "scale".
        var parts = new List<object>();
        foreach (var seg in path.Split('.'))
        {
            // Without a bracket this is -1: the whole segment is then the name and the index loop
            // below does not run.
            int b = seg.IndexOf('[');
            var name = b < 0 ? seg : seg[..b];
            if (name.Length > 0) parts.Add(name);
            // Visits each opening bracket of the segment in turn. For splineWays[0][1] it starts
            // at position 10 and reads 0, then moves to 13 and reads 1.
            for (int i = b; i >= 0 && i < seg.Length; i = seg.IndexOf('[', i + 1))
            {
                int close = seg.IndexOf(']', i);
                parts.Add(int.Parse(seg[(i + 1)..close]));
                if (seg.IndexOf('[', i + 1) < 0) break;
            }
        }
        JsonNode node = root;
        // Stops one step short, because the last step is written and not read. Everything on the
        // way must already exist in the JSON; only the final property may be new.
        for (int i = 0; i < parts.Count - 1; i++) node = parts[i] is int k ? node[k]! : node[(string)parts[i]]!;
        var value = JsonNode.Parse(json);
        // An index replaces an element that is already there and cannot lengthen the array,
        // whereas a name replaces a property or adds it, which is how obstacles, props and prepare
        // get into Valid.
        if (parts[^1] is int idx) node.AsArray()[idx] = value;
        else node.AsObject()[(string)parts[^1]] = value;
    }
}
