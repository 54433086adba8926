/*
 * Renders the configured effects, the music and the roll into samples and measures their length,
 * peak, loudness and ends. The sounds come from the shared audio config, so the checks cover the
 * authored values as well as the renderer. Both loops go through AssertSeamless. The bad-field
 * theory works on the file's JSON instead: Set changes one value in a valid document, and
 * AudioConfig.Parse must refuse it by name.
 */
using System.Text.Json.Nodes;
using Rollway.Engine;
using Rollway.Engine.Audio;

namespace Rollway.Tests.audio;

public class SoundRecipeTests
{
    private static AudioConfig Config => AudioConfig.Shared;

    /// <summary>
    /// The rows are read from the config, so an effect added there is rendered and measured without
    /// a new row here.
    /// </summary>
    public static TheoryData<string> Effects()
    {
        var d = new TheoryData<string>();
        foreach (var (name, _) in AudioConfig.Shared.effects!.All()) d.Add(name);
        return d;
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_effect_has_its_length_and_loudness_and_never_clips(string name)
    {
        var file = Config.effects!.All().Single(e => e.name == name).effect;
        var clip = SoundRecipes.Effect(name, file, Config.sampleRate);

        Assert.Equal((int)MathF.Round(file.seconds * Config.sampleRate), clip.samples.Length);
        Assert.Equal(file.peak, clip.Peak(), 3);
        // Audible on the whole, and shaped (a decaying effect, not a held tone at full level).
        float rms = clip.Rms();
        // A held sine has an RMS of about 0.71 of its peak, so the upper bound of 0.5 rejects it.
        // For a peak of 0.8 the allowed range is 0.08 to 0.4.
        Assert.InRange(rms, 0.1f * file.peak, 0.5f * file.peak);
        // Cut at its length without a click.
        Assert.True(MathF.Abs(clip.samples[^1]) < 1e-3f, $"{name} ends on {clip.samples[^1]}");
        var pcm = clip.ToPcm16();
        Assert.All(pcm, s => Assert.InRange(s, (short)-32767, (short)32767));
        // The loudest sample must stay below about 31456, which leaves 4 percent of headroom under
        // full scale.
        Assert.True(pcm.Max(s => Math.Abs((int)s)) < 32767 * 0.96);
    }

    [Fact]
    public void Layers_that_add_up_past_full_scale_are_scaled_to_the_peak()
    {
        // Three square layers with a gain of 4 can add up to 12, far above the expected peak of
        // 0.8.
        var loud = new LayerFile { wave = Waveform.Square, frequency = 200f, gain = 4f, attack = 0.001f, decay = 0.2f };
        var effect = new EffectFile { seconds = 0.2f, peak = 0.8f, volume = 1f, layers = [loud, loud, loud] };
        var clip = SoundRecipes.Effect("loud", effect, 32000);
        Assert.Equal(0.8f, clip.Peak(), 4);
    }

    [Fact]
    public void The_music_loop_lasts_its_chords_and_joins_seamlessly()
    {
        var m = Config.music!;
        var clip = SoundRecipes.Music(m, Config.sampleRate);
        // Beats times 60 / bpm gives seconds: 4 chords of 4 beats at 120 bpm would last 8 seconds.
        Assert.Equal((int)MathF.Round(m.chords!.Length * m.beatsPerChord * 60f / m.bpm * Config.sampleRate), clip.samples.Length);
        Assert.Equal(m.peak, clip.Peak(), 3);
        Assert.InRange(clip.Rms(), 0.15f * m.peak, 0.6f * m.peak);
        AssertSeamless(clip.samples);
        // The pad still sounds at the end, so the join is heard, not hidden in silence.
        Assert.True(MathF.Abs(clip.samples[0]) > 0.01f);
    }

    [Fact]
    public void The_roll_loop_joins_seamlessly()
    {
        var r = Config.roll!;
        var clip = SoundRecipes.Roll(r, Config.sampleRate);
        Assert.Equal((int)MathF.Round(r.seconds * Config.sampleRate), clip.samples.Length);
        Assert.Equal(r.peak, clip.Peak(), 3);
        AssertSeamless(clip.samples);
    }

    [Fact]
    public void Rendering_is_the_same_every_time()
    {
        // The samples are compared exactly, so any noise in a recipe has to come out the same on
        // each render.
        var a = SoundRecipes.Effect("railSpark", Config.effects!.railSpark!, Config.sampleRate);
        var b = SoundRecipes.Effect("railSpark", Config.effects!.railSpark!, Config.sampleRate);
        Assert.Equal(a.samples, b.samples);
    }

    /// <summary>Played round, the step from the last sample to the first is no bigger than steps inside the loop.</summary>
    private static void AssertSeamless(float[] s)
    {
        // The largest step inside the loop is the yardstick. If neighbours differ by 0.05 at most,
        // a jump of 0.2 from the last sample to the first fails.
        float maxStep = 0f;
        for (int i = 1; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= maxStep, $"the loop jumps {seam} at its seam; inside it, steps reach {maxStep}");
    }

    [Theory]
    [InlineData("effects.click.peak", 1.2, "effects.click.peak")]
    [InlineData("effects.coin.layers[0].notes[0]", "H5", "effects.coin.layers[0].notes[0]")]
    [InlineData("effects.fanfare.voices", 0, "effects.fanfare.voices")]
    [InlineData("listener.farDistance", 1, "listener.farDistance")]
    [InlineData("volumes.musicVolume", 101, "volumes.musicVolume")]
    [InlineData("music.chords[2][1]", "X2", "music.chords[2][1]")]
    [InlineData("roll.loopFade", 5, "roll.loopFade")]
    [InlineData("countdownSemitones", "[0, 4]", "countdownSemitones")]
    [InlineData("sampleRate", 8000, "sampleRate")]
    public void A_bad_field_is_refused_naming_the_file_and_the_field(string path, object value, string field)
    {
        // JsonNode.Parse rejects comments by default, so they are skipped here. Starting from the
        // whole authored file leaves the changed value as the only thing to refuse.
        var root = JsonNode.Parse(File.ReadAllText(AssetFile.PathOf(AudioConfig.FileName)),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        Set(root, path, value);
        var e = Assert.Throws<AssetException>(() => AudioConfig.Parse(root.ToJsonString(), "audio.json"));
        Assert.Equal("audio.json", e.File);
        Assert.Equal(field, e.Field);
    }

    /// <summary>
    /// The count is fixed, so adding or removing an effect means changing this number too.
    /// </summary>
    [Fact]
    public void The_authored_file_loads() => Assert.Equal(8, AudioConfig.Load().effects!.All().Count());

    /// <summary>
    /// Walks to the parent of the last path part and assigns there, since a JSON value is replaced
    /// through its container. "music.chords[2][1]" splits into music, chords, 2 and 1; numeric
    /// parts index arrays and the others name members.
    /// </summary>
    private static void Set(JsonNode root, string path, object value)
    {
        var parts = path.Replace("]", "").Split('.', '[');
        var node = root;
        for (int i = 0; i < parts.Length - 1; i++) node = int.TryParse(parts[i], out int k) ? node[k]! : node[parts[i]]!;
        // A string starting with a bracket is parsed as JSON, so "[0, 4]" becomes an array and not
        // a piece of text.
        JsonNode v = value switch
        {
            string s when s.StartsWith('[') => JsonNode.Parse(s)!,
            string s => JsonValue.Create(s),
            int n => JsonValue.Create(n),
            double d => JsonValue.Create(d),
            _ => throw new ArgumentException("unsupported value"),
        };
        string last = parts[^1];
        if (int.TryParse(last, out int idx)) node[idx] = v;
        else node[last] = v;
    }
}
