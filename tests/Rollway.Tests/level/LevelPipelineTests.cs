/*
 * Checks level files at both ends. One test moves the values of a level off their defaults and
 * compares what the running controller holds with what the parser reads from the same text. The
 * other runs the python script that generates levels and compares its output with the committed
 * files byte for byte. Both work in a temporary folder that a finally block deletes, and the
 * generator test carries an attribute that looks for python3 and skips the test when there is
 * none.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rollway.Engine;
using Rollway.Engine.Physics;

namespace Rollway.Tests.level;

/// <summary>A test that runs python3; without it on the PATH it reports itself skipped with the reason.</summary>
public sealed class Python3FactAttribute : FactAttribute
{
    public Python3FactAttribute()
    {
        // A non-null Skip makes xunit report the test as skipped, so a test that does run may rely
        // on Python3 not being null.
        if (Python3 == null) Skip = "needs python3 on the PATH (Debian: apt-get install python3)";
    }

    /// <summary>
    /// Worked out once, when the type is first used: the first PATH folder holding a file named
    /// python3 wins. It is null when PATH is unset or no folder has one.
    /// </summary>
    public static string? Python3 { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(d => Path.Combine(d, "python3"))
        .FirstOrDefault(File.Exists);
}

[Collection(RaceFlagCollection.Name)]
public class LevelPipelineTests
{
    [Fact]
    public void Every_field_of_a_level_file_reaches_the_running_level()
    {
        // Every top-level value off its default, so a copy that drops or resets one cannot go unseen.
        var json = JsonNode.Parse(LevelLoaderTests.Valid)!.AsObject();
        json["name"] = "Pipeline";
        foreach (var flag in new[] { "flagLevel", "squid", "extraSktBox", "isCombined" }) json[flag] = true;
        json["botCount"] = 1;
        json["stepDistance"] = 0.4f;
        json["maxSpeed"] = 9.5f;
        json["force"] = 7.25f;
        json["PlayerBosstTrajectory"] = "A";
        json["sky"] = JsonNode.Parse("""{ "horizon": "#102030", "zenith": "#405060", "fog": "#708090", "fogDensity": 0.02 }""");
        var dir = Directory.CreateTempSubdirectory("rollway-pipeline-");
        try
        {
            var path = Path.Combine(dir.FullName, "99.json");
            File.WriteAllText(path, json.ToJsonString());
            var scene = TestScene.Create();
            using var world = PhysicsWorld.Get(scene);
            var level = scene.Instantiate(LevelLoader.Load(path)).GetComponent<LevelController>()!;
            var player = LevelFixture.Player(scene);
            var names = scene.CreateObject("Names").AddComponent<NamesManager>();
            names.names = ["Alpha", "Bravo"];
            level.Initialize(null, null, level.meshC, null, player, null, names, null, null);
            // Half a second of frames runs before the comparison, so a value that a start or
            // update hook resets is caught too.
            scene.Run(30, 1f / 60f);

            // Both sides become JSON through the same options, so the comparison covers whatever
            // the serializer writes of a layout, without a list of fields here.
            var read = JsonSerializer.SerializeToNode(LevelLoader.Parse(json.ToJsonString(), path), AssetJson.Default.Options);
            var running = JsonSerializer.SerializeToNode(level.layout, AssetJson.Default.Options);
            Assert.True(JsonNode.DeepEquals(read, running), $"the running level holds\n{running}\nbut the file reads\n{read}");
            // and the controller's own names for them read the same values
            Assert.Equal((true, true, true, true), (level.flagLevel, level.squid, level.extraSktBox, level.isCombined));
            Assert.Equal((1, 0.4f, 9.5f, 7.25f), (level.botCount, level.stepDistance, level.maxSpeed, level.force));
            // The one bot that botCount asks for, and the player.
            Assert.Equal(2, level.characters.Count);
            // The file holds just the name "A"; the controller must hold the very spline object
            // built under that name.
            Assert.Same(level.splinesByName["A"], level.PlayerBosstTrajectory);
            Assert.Equal(new Color(0x40 / 255f, 0x50 / 255f, 0x60 / 255f), level.sky.zenith);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Python3Fact]
    public void The_level_generator_writes_the_committed_level_files()
    {
        var levels = AssetFile.PathOf(LevelLoader.LevelsFolder);
        var dir = Directory.CreateTempSubdirectory("rollway-make-levels-");
        try
        {
            // The script runs as a copy with the temporary folder as its working directory, so its
            // output can be compared with the committed files instead of replacing them.
            File.Copy(Path.Combine(levels, "make_levels.py"), Path.Combine(dir.FullName, "make_levels.py"));
            var psi = new ProcessStartInfo(Python3FactAttribute.Python3!, "make_levels.py")
            {
                WorkingDirectory = dir.FullName, RedirectStandardOutput = true, RedirectStandardError = true,
            };
            using var p = Process.Start(psi)!;
            // Standard error is read in the background while standard output is drained below.
            // Reading them one after the other could hang, with the script blocked on a full pipe
            // nobody empties.
            var stderr = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(60_000), "make_levels.py did not finish in a minute");
            Assert.True(p.ExitCode == 0, $"make_levels.py exited {p.ExitCode}: {stderr.Result}");

            // Sorted by name because GetFiles promises no order.
            static string[] Written(string folder) =>
                [.. Directory.GetFiles(folder, "*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal)!];
            // The names are compared first, so a missing or extra level fails here and the loop
            // can open every name in both folders.
            Assert.Equal(Written(levels), Written(dir.FullName));
            foreach (var name in Written(levels))
                Assert.True(File.ReadAllBytes(Path.Combine(levels, name)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(dir.FullName, name))),
                    $"{name} differs from what make_levels.py writes: run it in assets/levels and commit the result");
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
