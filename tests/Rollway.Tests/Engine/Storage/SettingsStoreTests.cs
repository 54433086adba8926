/*
 * Exercises the settings store against real files, and the rule that picks the data folder. Most
 * checks write through one store and read through a second one opened on the same folder, so a
 * value counts only once it has reached the disk. No save call appears between the two, which
 * means a setter or a delete must write by itself. The folder test touches no disk and feeds the
 * resolver a made-up environment.
 */
using Rollway.Engine;

namespace Rollway.Tests.Engine.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every theory row gets its own folder and
    /// can't see another row's settings.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rollway-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("coins", "plain")]
    [InlineData("", "empty key")]
    [InlineData("SkinData", "{\"costPerSkin\":{\"BallSkin\":700},\"quote\":\"\\\"\"}")]
    [InlineData("ключ ✓ 🎲", "line one\nline two\r\n\ttab \0 nul \u001f")]
    [InlineData("key with \"quotes\" and \\ slashes", "")]
    public void Any_key_and_text_round_trip_through_the_file(string key, string text)
    {
        var store = SettingsStore.Open(_dir);
        store.SetString(key, text);
        // The integer goes in beside the text, so one file must carry both kinds. -2147483648 is
        // the lowest int and tests the range limit.
        store.SetInt(key + "#n", -2147483648);
        var reopened = SettingsStore.Open(_dir);
        Assert.True(reopened.HasKey(key));
        Assert.Equal(text, reopened.GetString(key));
        Assert.Equal(int.MinValue, reopened.GetInt(key + "#n"));
    }

    [Fact]
    public void Defaults_types_and_deletion()
    {
        var store = SettingsStore.Open(_dir);
        Assert.Equal(7, store.GetInt("missing", 7));
        Assert.Equal("x", store.GetString("missing", "x"));
        store.SetInt("k", 3);
        Assert.Equal("d", store.GetString("k", "d")); // an integer is not a text
        store.SetString("k", "now text");
        // Writing text under "k" displaces the integer 3, so the read falls back to the default of
        // 0.
        Assert.Equal(0, store.GetInt("k"));
        store.DeleteKey("k");
        Assert.False(SettingsStore.Open(_dir).HasKey("k"));
    }

    [Fact]
    public void Each_write_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        var store = SettingsStore.Open(_dir);
        var path = Path.Combine(_dir, SettingsStore.FileName);
        // A temporary file left by a crash mid-write is ignored and overwritten.
        File.WriteAllText(path + ".tmp", "{ torn");
        for (int i = 0; i < 20; i++)
        {
            store.SetInt("coins", i);
            // The first pass also meets the torn temporary file, which must neither block the
            // write nor be read as settings.
            Assert.Equal(i, SettingsStore.Open(_dir).GetInt("coins"));
        }
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Equal([SettingsStore.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ \"ints\": { \"coins\": 5 ")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"coins\":\"five\"}}")]
    [InlineData("{\"ints\":{\"coins\":99999999999}}")]
    [InlineData("\u0000\u0001binary")]
    public void A_damaged_file_is_kept_aside_with_an_error_and_the_store_starts_empty(string damaged)
    {
        var path = Path.Combine(_dir, SettingsStore.FileName);
        File.WriteAllText(path, damaged);
        // Capture has to start before Open, because the error is logged while the file is being
        // read.
        using var log = Log.Capture();

        var store = SettingsStore.Open(_dir);

        // Even rows that name "coins" yield nothing: the third has a text where an integer
        // belongs, and 99999999999 exceeds the int maximum of 2147483647.
        Assert.False(store.HasKey("coins"));
        Assert.NotNull(store.KeptAsidePath);
        Assert.Equal(damaged, File.ReadAllText(store.KeptAsidePath!));
        var error = Assert.Single(log.Errors);
        Assert.Contains(store.KeptAsidePath!, error);
        // The damaged file has left its old path, so the next write creates a fresh one there.
        Assert.False(File.Exists(path));

        store.SetInt("coins", 1);
        Assert.Equal(1, SettingsStore.Open(_dir).GetInt("coins"));
        Assert.Equal(damaged, File.ReadAllText(store.KeptAsidePath!)); // the old text is never overwritten
    }

    [Fact]
    public void The_data_folder_comes_from_the_option_then_the_environment_then_xdg_then_home()
    {
        // All the sources are set at once, and removing them from the strongest down uncovers the
        // next. The option and ROLLWAY_DATA_DIR are used as given, while the other two get a
        // rollway subfolder.
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/p", ["XDG_DATA_HOME"] = "/xdg", ["ROLLWAY_DATA_DIR"] = "/env" };
        string? Get(string k) => env.GetValueOrDefault(k);
        Assert.Equal("/opt", DataFolder.Resolve("/opt", Get));
        Assert.Equal("/env", DataFolder.Resolve(null, Get));
        env.Remove("ROLLWAY_DATA_DIR");
        Assert.Equal("/xdg/rollway", DataFolder.Resolve(null, Get));
        env.Remove("XDG_DATA_HOME");
        Assert.Equal("/home/p/.local/share/rollway", DataFolder.Resolve(null, Get));
    }
}
