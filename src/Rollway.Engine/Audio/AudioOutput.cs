namespace Rollway.Engine.Audio;

/// <summary>
/// Where sounds go: the sound device, or nowhere. Effects and loops are loaded once by name (a second load of the
/// same name returns the first), so scenes built afresh reuse what the process has already made.
/// </summary>
public interface IAudioOutput
{
    /// <summary>False for the silent output: nothing is rendered or played.</summary>
    bool available { get; }

    /// <summary>
    /// An effect with <paramref name="voices"/> copies that can sound at once; returns its id (from 1). A device renders
    /// it on a worker thread: it is silent until ready, a few milliseconds later.
    /// </summary>
    int LoadEffect(string name, Func<AudioClip> render, int voices);

    /// <summary>Plays the effect on a free voice (or the one started longest ago). Pan: -1 left .. 1 right.</summary>
    void Play(int effect, float volume, float pitch, float pan);

    /// <summary>Silences every effect voice.</summary>
    void StopEffects();

    /// <summary>A loop rendered now or, with <paramref name="background"/>, on a worker thread (silent until ready).</summary>
    int LoadLoop(string name, Func<AudioClip> render, bool background);

    void SetLoop(int loop, bool playing, float volume, float pitch);

    /// <summary>Once a frame: keeps streams fed and loads loops rendered in the background.</summary>
    void Update();

    /// <summary>Effect voices sounding now (benches and tools).</summary>
    int soundingVoices { get; }

    /// <summary>Effects and loops whose rendering has not finished yet.</summary>
    int pending { get; }
}

/// <summary>
/// The output without a sound device (headless runs, tests, a machine without sound): every call is a no-op that
/// only counts, and nothing is synthesised.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly List<string> _effects = new();
    private readonly List<string> _loops = new();

    public bool available => false;

    /// <summary>Effects played so far, and the values of the last one (tests read them).</summary>
    public int playCount { get; private set; }
    public string? lastEffect { get; private set; }
    public float lastVolume { get; private set; }
    public float lastPitch { get; private set; }
    public float lastPan { get; private set; }

    /// <summary>What the loops were last set to, by id.</summary>
    public readonly Dictionary<int, (bool playing, float volume, float pitch)> loops = new();

    public int LoadEffect(string name, Func<AudioClip> render, int voices) => IdOf(_effects, name);

    public void Play(int effect, float volume, float pitch, float pan)
    {
        playCount++;
        lastEffect = effect >= 1 && effect <= _effects.Count ? _effects[effect - 1] : null;
        lastVolume = volume;
        lastPitch = pitch;
        lastPan = pan;
    }

    public void StopEffects() { }

    public int LoadLoop(string name, Func<AudioClip> render, bool background) => IdOf(_loops, name);

    public void SetLoop(int loop, bool playing, float volume, float pitch)
    {
        if (loops.TryGetValue(loop, out var was) && was == (playing, volume, pitch)) return;
        loops[loop] = (playing, volume, pitch);
    }

    public void Update() { }

    public int soundingVoices => 0;
    public int pending => 0;

    private static int IdOf(List<string> names, string name)
    {
        int i = names.IndexOf(name);
        if (i < 0)
        {
            names.Add(name);
            i = names.Count - 1;
        }
        return i + 1;
    }
}

/// <summary>The process's sound device, opened once on first use; without one, the silent output and one log line.</summary>
public static class AudioDevice
{
    private static IAudioOutput? _shared;
    private static readonly object Gate = new();

    public static IAudioOutput Shared
    {
        get
        {
            lock (Gate) return _shared ??= Open(RaylibAudioOutput.TryOpen);
        }
    }

    /// <summary>Opens an output with <paramref name="tryOpen"/>; says in one line what there is.</summary>
    public static IAudioOutput Open(Func<IAudioOutput?> tryOpen)
    {
        IAudioOutput? output = null;
        string? problem = null;
        try
        {
            output = tryOpen();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = e.Message;
        }
        if (output != null)
        {
            Log.Info("audio: sound device open");
            return output;
        }
        Log.Info(problem == null
            ? "audio: no sound device; the game runs silent"
            : $"audio: no sound device ({problem}); the game runs silent");
        return new SilentAudioOutput();
    }
}
