using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rollway.Engine.Audio;

/// <summary>
/// The sound device through Raylib's audio: each effect is a sound made from its samples plus aliases of it, one
/// per voice, so one effect can overlap itself; loops are music streams decoded from a WAV kept in native memory,
/// which Raylib plays round without a gap. Nothing here allocates once loaded.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private sealed class Effect
    {
        public required string name;
        public required int voiceCount;
        public Task<AudioClip>? pending;
        public Sound[] voices = [];
        public long[] started = [];
    }

    private sealed class Loop
    {
        public required string name;
        public Task<byte[]>? pending;
        public byte* wav;
        public Music music;
        public bool loaded, failed;
        public bool playing, streaming;
        public float volume = -1f, pitch = -1f;
    }

    private readonly List<Effect> _effects = new();
    private readonly List<Loop> _loops = new();
    private long _plays;

    private RaylibAudioOutput() { }

    public bool available => true;

    /// <summary>Opens the device; null when there is none. Closed again when the process ends.</summary>
    public static IAudioOutput? TryOpen()
    {
        QuietAlsa();
        // The library reports a missing device as a warning of its own: our one log line says it instead.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        bool ready = Raylib.IsAudioDeviceReady();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!ready) return null;
        var output = new RaylibAudioOutput();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => output.Close();
        return output;
    }

    public int LoadEffect(string name, Func<AudioClip> render, int voices)
    {
        for (int i = 0; i < _effects.Count; i++)
            if (_effects[i].name == name) return i + 1;
        // Rendered on a worker thread so the start does not wait; silent for the few milliseconds that takes.
        _effects.Add(new Effect { name = name, voiceCount = Math.Max(1, voices), pending = Task.Run(render) });
        return _effects.Count;
    }

    private static void Attach(Effect e, AudioClip clip)
    {
        var pcm = clip.ToPcm16();
        Sound source;
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.sampleRate, SampleSize = 16, Channels = 1, Data = p };
            source = Raylib.LoadSoundFromWave(wave);
        }
        var list = new Sound[e.voiceCount];
        list[0] = source;
        for (int v = 1; v < list.Length; v++) list[v] = Raylib.LoadSoundAlias(source);
        e.started = new long[list.Length];
        e.voices = list;
    }

    public void Play(int effect, float volume, float pitch, float pan)
    {
        if (effect < 1 || effect > _effects.Count) return;
        var e = _effects[effect - 1];
        if (e.voices.Length == 0) return;
        // A free voice, else the one that started first.
        int pick = 0;
        for (int v = 0; v < e.voices.Length; v++)
        {
            if (!Raylib.IsSoundPlaying(e.voices[v]))
            {
                pick = v;
                break;
            }
            if (e.started[v] < e.started[pick]) pick = v;
        }
        var voice = e.voices[pick];
        e.started[pick] = ++_plays;
        Raylib.SetSoundVolume(voice, volume);
        Raylib.SetSoundPitch(voice, pitch);
        // Raylib's pan runs from 1 (left) to 0 (right).
        Raylib.SetSoundPan(voice, 0.5f - 0.5f * pan);
        Raylib.PlaySound(voice);
    }

    public void StopEffects()
    {
        foreach (var e in _effects)
            foreach (var v in e.voices) Raylib.StopSound(v);
    }

    public int LoadLoop(string name, Func<AudioClip> render, bool background)
    {
        for (int i = 0; i < _loops.Count; i++)
            if (_loops[i].name == name) return i + 1;
        var loop = new Loop { name = name };
        if (background) loop.pending = Task.Run(() => render().ToWav());
        else Attach(loop, render().ToWav());
        _loops.Add(loop);
        return _loops.Count;
    }

    private static void Attach(Loop loop, byte[] wav)
    {
        // The stream decodes from this memory for as long as it plays: it must not move or go.
        loop.wav = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.AsSpan().CopyTo(new Span<byte>(loop.wav, wav.Length));
        ReadOnlySpan<byte> type = ".wav\0"u8;
        fixed (byte* t = type) loop.music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, loop.wav, wav.Length);
        loop.music.Looping = true;
        loop.loaded = Raylib.IsMusicValid(loop.music);
        if (!loop.loaded)
        {
            loop.failed = true;
            Log.Error($"audio: the loop '{loop.name}' could not be loaded; it stays silent");
        }
    }

    public void SetLoop(int loop, bool playing, float volume, float pitch)
    {
        if (loop < 1 || loop > _loops.Count) return;
        var l = _loops[loop - 1];
        l.playing = playing;
        if (!l.loaded)
        {
            // Applied once the loop is ready.
            l.volume = volume;
            l.pitch = pitch;
            return;
        }
        if (volume != l.volume)
        {
            l.volume = volume;
            Raylib.SetMusicVolume(l.music, volume);
        }
        if (pitch != l.pitch)
        {
            l.pitch = pitch;
            Raylib.SetMusicPitch(l.music, pitch);
        }
        Apply(l);
    }

    private static void Apply(Loop l)
    {
        if (l.playing && !l.streaming)
        {
            Raylib.PlayMusicStream(l.music);
            l.streaming = true;
        }
        else if (!l.playing && l.streaming)
        {
            Raylib.PauseMusicStream(l.music);
            l.streaming = false;
        }
    }

    public void Update()
    {
        for (int i = 0; i < _effects.Count; i++)
        {
            var e = _effects[i];
            if (e.pending is not { IsCompleted: true } task) continue;
            e.pending = null;
            if (task.IsCompletedSuccessfully) Attach(e, task.Result);
            else Log.Error($"audio: rendering the effect '{e.name}' failed: {task.Exception?.GetBaseException().Message}; it stays silent");
        }
        for (int i = 0; i < _loops.Count; i++)
        {
            var l = _loops[i];
            if (l.pending is { IsCompleted: true } task)
            {
                l.pending = null;
                if (task.IsCompletedSuccessfully) Attach(l, task.Result);
                else
                {
                    l.failed = true;
                    Log.Error($"audio: rendering the loop '{l.name}' failed: {task.Exception?.GetBaseException().Message}");
                }
                if (l.loaded)
                {
                    Raylib.SetMusicVolume(l.music, Math.Max(0f, l.volume));
                    Raylib.SetMusicPitch(l.music, l.pitch > 0f ? l.pitch : 1f);
                    Apply(l);
                }
            }
            if (l.loaded && l.streaming) Raylib.UpdateMusicStream(l.music);
        }
    }

    public int soundingVoices
    {
        get
        {
            int n = 0;
            foreach (var e in _effects)
                foreach (var v in e.voices)
                    if (Raylib.IsSoundPlaying(v)) n++;
            return n;
        }
    }

    public int pending
    {
        get
        {
            int n = 0;
            foreach (var e in _effects) n += e.pending != null ? 1 : 0;
            foreach (var l in _loops) n += l.pending != null ? 1 : 0;
            return n;
        }
    }

    private void Close()
    {
        try
        {
            foreach (var l in _loops)
                if (l.loaded) Raylib.UnloadMusicStream(l.music);
            Raylib.CloseAudioDevice();
        }
        catch (Exception e)
        {
            Debug.WriteLine($"audio: closing the device: {e.Message}");
        }
    }

    // ALSA prints its own complaints about a machine without sound cards straight to the terminal; the game
    // says it in one line of its own instead.
    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged<void> handler);

    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError() { }

    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(&IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
