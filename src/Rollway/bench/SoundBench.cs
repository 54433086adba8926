using System.Diagnostics;
using Rollway.Engine;
using Rollway.Engine.Audio;

namespace Rollway;

/// <summary>
/// The sound's cost. Rendering: every effect, the roll and the music synthesised from audio.json (what a start
/// does off the main thread). Playing, on the sound device: frames paced at 60 a second with ten effect voices
/// kept sounding and both loops running, against the same frames in silence; our frame work (plays, the audio
/// system's step) is timed on the main thread, and the mixing as the whole process's CPU time per frame above
/// the silent run's.
/// </summary>
public static class SoundBench
{
    public const int Voices = 10;

    public static int Run(GameOptions options)
    {
        Log.ConsoleEnabled = false;
        int frames = options.Frames ?? 600;
        var config = AudioConfig.Shared;
        var (effectsMs, rollMs, musicMs) = Render(config);
        var output = AudioDevice.Shared;
        if (!output.available)
        {
            Console.WriteLine("sound bench: no sound device here; only the rendering was measured");
            Console.WriteLine($"{{\"bench\":\"sound\",\"device\":false,\"render_effects_ms\":{BenchStats.Num(effectsMs)},\"render_roll_ms\":{BenchStats.Num(rollMs)},\"render_music_ms\":{BenchStats.Num(musicMs)}}}");
            return 0;
        }

        var scene = new Scene(new SystemRandomSource(options.Seed ?? 3));
        var audio = AudioSystem.OnDevice(scene);
        var sounds = GameSounds.Create(scene, config, null, device: true);
        sounds.SetRoll(config.roll!.fullSpeed, grounded: true);
        var effects = new List<SoundEffect>();
        var volumes = new List<float>();
        foreach (var (name, file) in config.effects!.All())
        {
            effects.Add(audio.LoadEffect(name, () => SoundRecipes.Effect(name, file, config.sampleRate), file.voices));
            volumes.Add(file.volume);
        }
        // Until everything is rendered and loaded.
        var ready = Stopwatch.StartNew();
        while (output.pending > 0 && ready.Elapsed.TotalSeconds < 10) Frame(scene, audio, effects, volumes, playing: false, out _);
        double readyMs = ready.Elapsed.TotalMilliseconds;

        var silent = Phase(scene, audio, effects, volumes, frames, playing: false);
        var busy = Phase(scene, audio, effects, volumes, frames, playing: true);
        double mixMs = (busy.cpuMsPerFrame - silent.cpuMsPerFrame);
        Console.WriteLine($"sound bench: {frames} frames at 60 a second with {Voices} effect voices and 2 loops, against {frames} silent ones");
        Console.WriteLine($"  rendering: effects {BenchStats.Num(effectsMs)} ms, roll {BenchStats.Num(rollMs)} ms, music {BenchStats.Num(musicMs)} ms; all loaded {BenchStats.Num(readyMs)} ms after the start");
        Console.WriteLine($"  our frame work: median {BenchStats.Num(busy.medianUs)} µs, p99 {BenchStats.Num(busy.p99Us)} µs; mixing {BenchStats.Num(mixMs)} ms of CPU per frame; {BenchStats.Num(busy.voices)} voices sounding on average; {BenchStats.Num(busy.bytesPerFrame)} bytes per frame");
        Console.WriteLine($"{{\"bench\":\"sound\",\"device\":true,\"render_effects_ms\":{BenchStats.Num(effectsMs)},\"render_roll_ms\":{BenchStats.Num(rollMs)},\"render_music_ms\":{BenchStats.Num(musicMs)},\"ready_ms\":{BenchStats.Num(readyMs)}," +
                          $"\"frame_us\":{BenchStats.Num(busy.medianUs)},\"frame_p99_us\":{BenchStats.Num(busy.p99Us)},\"mix_cpu_ms\":{BenchStats.Num(mixMs)},\"voices\":{BenchStats.Num(busy.voices)},\"bytes_per_frame\":{BenchStats.Num(busy.bytesPerFrame)}}}");
        scene.Clear();
        return 0;
    }

    private static (double, double, double) Render(AudioConfig config)
    {
        // Once to compile, then timed.
        for (int round = 0; ; round++)
        {
            var sw = Stopwatch.StartNew();
            foreach (var (name, file) in config.effects!.All()) SoundRecipes.Effect(name, file, config.sampleRate);
            double effects = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            SoundRecipes.Roll(config.roll!, config.sampleRate);
            double roll = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            SoundRecipes.Music(config.music!, config.sampleRate);
            double music = sw.Elapsed.TotalMilliseconds;
            if (round == 1) return (effects, roll, music);
        }
    }

    private readonly record struct PhaseResult(double medianUs, double p99Us, double cpuMsPerFrame, double voices, double bytesPerFrame);

    private static PhaseResult Phase(Scene scene, AudioSystem audio, List<SoundEffect> effects, List<float> volumes, int frames, bool playing)
    {
        sounds(scene).musicOn = playing;
        sounds(scene).SetRoll(playing ? AudioConfig.Shared.roll!.fullSpeed : 0f, grounded: true);
        for (int i = 0; i < 60; i++) Frame(scene, audio, effects, volumes, playing, out _);
        var ticks = new long[frames];
        long voices = 0;
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            ticks[f] = Frame(scene, audio, effects, volumes, playing, out int sounding);
            voices += sounding;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        process.Refresh();
        double cpuMs = (process.TotalProcessorTime - cpu0).TotalMilliseconds;
        Array.Sort(ticks);
        return new PhaseResult(BenchStats.Percentile(ticks, 50), BenchStats.Percentile(ticks, 99), cpuMs / frames, voices / (double)frames, bytes / (double)frames);

        static GameSounds sounds(Scene s) => GameSounds.Of(s)!;
    }

    private static int _next;

    /// <summary>One frame paced to 1/60 s: tops the voices up to ten (when playing) and steps the scene; returns the ticks of our work.</summary>
    private static long Frame(Scene scene, AudioSystem audio, List<SoundEffect> effects, List<float> volumes, bool playing, out int sounding)
    {
        // Counting the voices is the bench's own business, not part of a game frame.
        sounding = audio.output.soundingVoices;
        long start = Stopwatch.GetTimestamp();
        if (playing)
            for (int i = sounding; i < Voices; i++)
            {
                int e = _next++ % effects.Count;
                audio.Play(effects[e], volumes[e], 1f, (e % 3 - 1) * 0.5f);
            }
        scene.Step(1f / 60f);
        long work = Stopwatch.GetTimestamp() - start;
        // The rest of the frame is waited out, as vsync would.
        long until = start + Stopwatch.Frequency / 60;
        while (Stopwatch.GetTimestamp() < until) Thread.Sleep(1);
        return work;
    }
}
