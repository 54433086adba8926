namespace Rollway.Engine.Audio;

public enum AudioBus { Effects, Music }

/// <summary>A loaded effect; the default one plays nothing.</summary>
public readonly record struct SoundEffect(int id)
{
    public bool valid => id > 0;
}

/// <summary>A looping sound (music, the roll): set its volume, pitch and whether it plays; the system applies them each frame.</summary>
public sealed class AudioLoop
{
    internal AudioLoop(int id, AudioBus bus)
    {
        this.id = id;
        this.bus = bus;
    }

    internal int id;
    public AudioBus bus { get; }
    public bool playing;
    public float volume = 1f;
    public float pitch = 1f;
}

/// <summary>
/// The scene's sound: effects played with a volume, pitch and pan of their own, loops, and the mix of master,
/// effects and music volume with mute. Music can be ducked (0..1) under talking screens. The output is the
/// process's sound device or the silent one; callers never need to know which.
/// </summary>
public sealed class AudioSystem : ILateFrameSystem
{
    private readonly List<AudioLoop> _loops = new();
    private float _master = 1f, _effects = 1f, _music = 1f, _duck = 1f;
    private bool _mute;

    public AudioSystem(IAudioOutput output) => this.output = output;

    /// <summary>The scene's audio; a silent one is added when it has none (headless runs, tests).</summary>
    public static AudioSystem Of(Scene scene) => Attach(scene, static () => new SilentAudioOutput());

    /// <summary>The scene's audio on the process's sound device (opened on first use; silent without one).</summary>
    public static AudioSystem OnDevice(Scene scene) => Attach(scene, static () => AudioDevice.Shared);

    private static AudioSystem Attach(Scene scene, Func<IAudioOutput> output)
    {
        var a = scene.GetSystem<AudioSystem>();
        if (a != null) return a;
        a = new AudioSystem(output());
        scene.AddSystem(a);
        return a;
    }

    public IAudioOutput output { get; }
    public bool silent => !output.available;

    public float masterVolume { get => _master; set => _master = Level(value); }
    public float effectsVolume { get => _effects; set => _effects = Level(value); }
    public float musicVolume { get => _music; set => _music = Level(value); }

    /// <summary>The music's share under a talking screen (1 = not ducked).</summary>
    public float musicDuck { get => _duck; set => _duck = Level(value); }

    /// <summary>Silences everything; effects already sounding stop at once.</summary>
    public bool mute
    {
        get => _mute;
        set
        {
            if (value && !_mute) output.StopEffects();
            _mute = value;
        }
    }

    /// <summary>What an effect played at volume 1 sounds at.</summary>
    public float effectsGain => _mute ? 0f : _master * _effects;

    public float musicGain => _mute ? 0f : _master * _music * _duck;

    private static float Level(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    /// <summary>Loads (or finds, by name) an effect; <paramref name="render"/> runs only when there is a device.</summary>
    public SoundEffect LoadEffect(string name, Func<AudioClip> render, int voices) => new(output.LoadEffect(name, render, voices));

    /// <summary>Plays an effect on the effects bus. Pitch 1 is as made; pan -1 left .. 1 right.</summary>
    public void Play(SoundEffect effect, float volume = 1f, float pitch = 1f, float pan = 0f)
    {
        if (!effect.valid) return;
        float gain = effectsGain * Level(volume);
        if (gain <= 0f) return;
        output.Play(effect.id, gain, Math.Clamp(pitch, 0.25f, 4f), Math.Clamp(pan, -1f, 1f));
    }

    /// <summary>A loop on <paramref name="bus"/>, silent until told to play; rendered in the background when asked.</summary>
    public AudioLoop AddLoop(string name, Func<AudioClip> render, AudioBus bus, bool background)
    {
        var loop = new AudioLoop(output.LoadLoop(name, render, background), bus);
        _loops.Add(loop);
        return loop;
    }

    /// <summary>Stops a loop and lets it go (its owner is gone).</summary>
    public void RemoveLoop(AudioLoop? loop)
    {
        if (loop == null || !_loops.Remove(loop)) return;
        output.SetLoop(loop.id, false, 0f, 1f);
    }

    public void LateFrame(Scene scene)
    {
        for (int i = 0; i < _loops.Count; i++)
        {
            var l = _loops[i];
            float gain = (l.bus == AudioBus.Music ? musicGain : effectsGain) * Level(l.volume);
            output.SetLoop(l.id, l.playing && gain > 0f, gain, Math.Clamp(l.pitch, 0.25f, 4f));
        }
        output.Update();
    }
}
