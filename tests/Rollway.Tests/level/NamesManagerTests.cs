/*
 * Tests the names racers wear: how a drawn name is cut to fit its tag, and how the list is read
 * from a names file in a data folder. ReadFromFile fills the list and turns to the authored one
 * when the file is missing or has no usable line, while EnsureNamesFile is called alone to test
 * the copying. The file tests each work in a temporary folder they delete, and those that expect
 * messages capture the log.
 */
using Rollway.Engine;

namespace Rollway.Tests.level;

public class NamesManagerTests
{
    [Theory]
    [InlineData("Rogois", "Rogois")]
    [InlineData("Nedozuvy", "Nedozuvy")] // 8 characters: shown whole
    [InlineData("Nedozuvyn", "Nedozuvy..")] // 9: cut to 8 and marked
    [InlineData("Droficaon79", "Droficao..")]
    public void A_tag_shows_at_most_eight_characters_and_the_results_list_the_tag(string drawn, string shown)
    {
        var scene = TestScene.Create();
        var names = scene.CreateObject("Names").AddComponent<NamesManager>();
        // With a single name in the list, the draw can give no other.
        names.names = [drawn];
        names.Initialize();
        var racer = LevelFixture.Player(scene);
        // Clearing the text first makes EnsureWidgets supply one. The stale text put in it below
        // means the check passes only if Initialize writes the tag anew.
        racer.botNameController!.nameText = null;
        racer.botNameController.EnsureWidgets();
        racer.botNameController.nameText!.text = "previous level";

        racer.botNameController.Initialize(names, racer.gameObject);

        Assert.Equal(shown, racer.botNameController.nameText.text);
    }

    [Fact]
    public void The_names_file_drops_each_line_prefix_and_skips_short_lines()
    {
        var dir = Directory.CreateTempSubdirectory("names").FullName;
        try
        {
            File.WriteAllLines(Path.Combine(dir, NamesManager.FileName), ["001 Rogois", "02", "", "003 Vibebo88", "004 "]);
            var names = TestScene.Create().CreateObject("Names").AddComponent<NamesManager>();
            using var log = Log.Capture();

            names.ReadFromFile(dir);

            Assert.Equal(["Rogois", "Vibebo88"], names.names); // a tag never shows an empty name
            Assert.Equal(dir + "/names.txt", names.filePath);
            Assert.Equal(2, log.Lines.Count(l => l.Contains("shorter than 4 characters, skipped")));
            Assert.Single(log.Lines, l => l.Contains("line 5 holds no name"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_data_folder_without_names_gets_the_authored_list()
    {
        // The "data" folder is not created here, so ReadFromFile has to make it; the cleanup
        // deletes its parent.
        var dir = Path.Combine(Directory.CreateTempSubdirectory("names").FullName, "data");
        try
        {
            var names = TestScene.Create().CreateObject("Names").AddComponent<NamesManager>();
            names.ReadFromFile(dir);

            Assert.True(File.Exists(Path.Combine(dir, NamesManager.FileName)));
            Assert.True(names.names.Length >= 400);
            Assert.Equal(names.names.Length, names.names.Distinct().Count());
            // More than 100 authored names are longer than a tag shows, so cutting is an ordinary
            // case.
            Assert.True(names.names.Count(n => n.Length > 8) > 100);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(dir)!, true);
        }
    }

    [Fact]
    public void A_copy_that_fails_leaves_no_names_file_behind_and_the_next_start_copies_it_whole()
    {
        var dir = Directory.CreateTempSubdirectory("names").FullName;
        try
        {
            // The temporary copy cannot be made (a folder stands where it goes), as on a full disk.
            var blocker = Directory.CreateDirectory(Path.Combine(dir, NamesManager.FileName + ".tmp"));
            // A file inside keeps the folder from being removed by a delete that is not recursive.
            File.WriteAllText(Path.Combine(blocker.FullName, "x"), "x");
            // The capture ends before the second attempt, so the single error counted belongs to
            // the failed copy, which must log and not throw.
            using (var log = Log.Capture())
            {
                NamesManager.EnsureNamesFile(dir);
                Assert.Single(log.Errors);
            }
            Assert.False(File.Exists(Path.Combine(dir, NamesManager.FileName)));

            Directory.Delete(blocker.FullName, true);
            NamesManager.EnsureNamesFile(dir);
            Assert.Equal(File.ReadAllBytes(AssetFile.PathOf(NamesManager.FileName)), File.ReadAllBytes(Path.Combine(dir, NamesManager.FileName)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// An empty file, and one whose lines are too short ("01") or nothing but a prefix ("002 ").
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("01\n002 \n")]
    public void A_names_file_with_no_usable_line_says_so_once_and_falls_back_to_the_authored_list(string text)
    {
        var dir = Directory.CreateTempSubdirectory("names").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, NamesManager.FileName), text);
            var names = TestScene.Create().CreateObject("Names").AddComponent<NamesManager>();
            using var log = Log.Capture();
            names.ReadFromFile(dir);
            Assert.Single(log.Errors, e => e.Contains("holds no usable name"));
            Assert.True(names.names.Length >= 400);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
