/*
 * Checks how AudioVolumes is written to a SettingsStore and read back, from disk, from an empty
 * store and with one bad value. The log is captured around each read, because a good read must
 * stay silent and a bad value must be reported once. Defaults differs from the stored sets in all
 * four fields, so a result shows which source each field came from.
 */
using Rollway.Engine;

namespace Rollway.Tests.audio;

public class AudioVolumesTests
{
    private static readonly VolumesFile Defaults = new() { masterVolume = 80, effectsVolume = 70, musicVolume = 45, mute = 0 };

    [Fact]
    public void Volumes_round_trip_through_the_store_on_disk()
    {
        var dir = Directory.CreateTempSubdirectory("rollway-volumes-").FullName;
        try
        {
            var set = new AudioVolumes(35, 100, 0, true);
            set.Write(SettingsStore.Open(dir));
            using var cap = Log.Capture();
            // The store is opened a second time, so the values must have gone through the folder
            // and not just through memory.
            Assert.Equal(set, AudioVolumes.Read(SettingsStore.Open(dir), Defaults));
            Assert.Empty(cap.Lines);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Nothing_stored_reads_as_the_authored_defaults()
    {
        using var cap = Log.Capture();
        Assert.Equal(new AudioVolumes(80, 70, 45, false), AudioVolumes.Read(new SettingsStore(), Defaults));
        Assert.Empty(cap.Lines);
    }

    [Theory]
    [InlineData(AudioVolumes.MasterKey, 150, "outside 0..100")]
    [InlineData(AudioVolumes.EffectsKey, -1, "outside 0..100")]
    [InlineData(AudioVolumes.MuteKey, 2, "outside 0..1")]
    [InlineData(AudioVolumes.MusicKey, null, "not a whole number")]
    public void A_bad_stored_value_falls_back_to_its_default_with_one_log_line(string key, int? stored, string problem)
    {
        var store = new SettingsStore();
        new AudioVolumes(10, 20, 30, true).Write(store);
        // A null row stores text where a number is expected.
        if (stored is int v) store.SetInt(key, v);
        else store.SetString(key, "loud");
        using var cap = Log.Capture();
        var read = AudioVolumes.Read(store, Defaults);

        // Just the bad field takes its default: a stored master of 150 reads as 80, while 20, 30
        // and true are kept.
        var expected = key switch
        {
            AudioVolumes.MasterKey => new AudioVolumes(80, 20, 30, true),
            AudioVolumes.EffectsKey => new AudioVolumes(10, 70, 30, true),
            AudioVolumes.MusicKey => new AudioVolumes(10, 20, 45, true),
            _ => new AudioVolumes(10, 20, 30, false),
        };
        Assert.Equal(expected, read);
        var line = Assert.Single(cap.Lines);
        Assert.Contains(key, line);
        Assert.Contains(problem, line);
    }
}
