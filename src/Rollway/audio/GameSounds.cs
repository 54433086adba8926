using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.Rendering;
using Rollway.Engine.Sdk;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// The game's sound: effects for the race's events (rail sparks, bounces, the countdown and its "go", the
/// finish fanfare, coins, button clicks, the bonus wheel's ticks), the roll that follows the player's speed, and
/// the music loop, ducked while an advert card or the finish panel is up. World sounds fade with distance from
/// the camera and pan by side. Volumes come from the settings store. Nothing here allocates per frame or per play.
/// </summary>
public sealed class GameSounds : Component
{
    private enum Sfx { Click, Coin, WheelTick, RailSpark, Bounce, Countdown, Go, Fanfare, Count }

    private struct Slot
    {
        public SoundEffect effect;
        public EffectFile file;
        public float lastPlayed;
    }

    private readonly Slot[] _slots = new Slot[(int)Sfx.Count];
    private AudioConfig _config = null!;
    private AudioLoop? _roll, _music;
    private float _rollLevel, _rollSpeed;
    private bool _rollGrounded;
    private bool _finishTalking;
    private Action<Button>? _onClick;
    private int _coinsShown = int.MinValue;

    // The sounds' own random source: a pitch spread must never move the race's draws.
    private readonly IRandom _random = new SystemRandomSource(1);

    public AudioSystem audio { get; private set; } = null!;

    /// <summary>The roll follows this ball; without one, whatever <see cref="SetRoll"/> was told.</summary>
    public PlayerController? player;

    /// <summary>True while an advert card is up.</summary>
    public Func<bool>? advertShowing;

    /// <summary>The scene's game sounds, if it has them.</summary>
    public static GameSounds? Of(Scene scene) => scene.GetSystem<GameSounds>();

    /// <summary>
    /// Adds the game's sounds to the scene: on the sound device when <paramref name="device"/> (silent without
    /// one), else silent. Volumes are read from <paramref name="settings"/>, defaults from the config.
    /// </summary>
    public static GameSounds Create(Scene scene, AudioConfig config, SettingsStore? settings, bool device)
    {
        var audio = device ? AudioSystem.OnDevice(scene) : AudioSystem.Of(scene);
        var go = scene.CreateObject("Sounds");
        var sounds = go.AddComponent<GameSounds>();
        sounds.Setup(audio, config, settings);
        return sounds;
    }

    /// <summary>The game scene's sounds, hooked to the game's events (the composition root calls this).</summary>
    public static GameSounds Attach(Scene scene, bool headless, SettingsStore settings, GameManager game, UIManager ui,
        PlayerDataStorage store, PlayerController player, LocalAdMediation ads)
    {
        var sounds = Create(scene, AudioConfig.Shared, settings, device: !headless);
        sounds.player = player;
        sounds.advertShowing = () => ads.CurrentCard != null;
        ui.onCountdownTick = sounds.OnCountdownTick;
        store.onMoneyUpdate += sounds.OnCoinsChanged;
        game.onLevelLoaded += sounds.OnLevelLoaded;
        game.onRacerFinished += racer =>
        {
            if (racer == player) sounds.OnPlayerFinished(racer.playerInfo.place);
        };
        return sounds;
    }

    private void Setup(AudioSystem audio, AudioConfig config, SettingsStore? settings)
    {
        this.audio = audio;
        _config = config;
        int rate = config.sampleRate;
        foreach (var (name, file) in config.effects!.All())
        {
            var sfx = Enum.Parse<Sfx>(name, ignoreCase: true);
            _slots[(int)sfx] = new Slot
            {
                effect = audio.LoadEffect(name, () => SoundRecipes.Effect(name, file, rate), file.voices),
                file = file,
                lastPlayed = float.NegativeInfinity,
            };
        }
        _roll = audio.AddLoop(SoundRecipes.RollName, () => SoundRecipes.Roll(config.roll!, rate), AudioBus.Effects, background: true);
        _roll.playing = true;
        _roll.volume = 0f;
        // Rendered off the main thread (the music takes some 50 ms): each comes in once ready, the start does not wait.
        _music = audio.AddLoop(SoundRecipes.MusicName, () => SoundRecipes.Music(config.music!, rate), AudioBus.Music, background: true);
        _music.playing = true;
        _music.volume = config.music!.volume;
        volumes = settings != null ? AudioVolumes.Read(settings, config.volumes!) : AudioVolumes.Defaults(config.volumes!);
        _onClick = OnButtonClicked;
        ButtonClicks.Of(scene).clicked += _onClick;
    }

    /// <summary>The volumes in force.</summary>
    public AudioVolumes volumes
    {
        get => _volumes;
        set
        {
            _volumes = value;
            value.ApplyTo(audio);
        }
    }

    private AudioVolumes _volumes;

    /// <summary>Sets and stores the volumes (an options screen calls this).</summary>
    public void SetVolumes(AudioVolumes v, SettingsStore settings)
    {
        volumes = v;
        v.Write(settings);
    }

    protected override void Awake() => scene.AddSystem(this);

    protected override void OnDestroy()
    {
        scene.RemoveSystem(this);
        if (audio == null!) return;
        audio.RemoveLoop(_roll);
        audio.RemoveLoop(_music);
        if (_onClick != null) ButtonClicks.Of(scene).clicked -= _onClick;
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (player != null && Alive(player))
        {
            _rollSpeed = player.GetPlayerVelocity().Length();
            _rollGrounded = player.isGrounded && !player.onSpline;
        }
        var r = _config.roll!;
        float target = _rollGrounded ? Mathx.Clamp01((_rollSpeed - r.minSpeed) / (r.fullSpeed - r.minSpeed)) : 0f;
        // Eased, so bumps and contact flicker do not make the roll stutter.
        _rollLevel += (target - _rollLevel) * MathF.Min(1f, r.response * dt);
        // Below hearing the loop stops, so a ball at rest costs no mixing.
        if (target == 0f && _rollLevel < 1e-3f) _rollLevel = 0f;
        if (_roll != null)
        {
            _roll.volume = r.volume * _rollLevel;
            _roll.pitch = r.pitchMin + (r.pitchMax - r.pitchMin) * _rollLevel;
        }

        var m = _config.music!;
        bool ducked = _finishTalking || (advertShowing?.Invoke() ?? false);
        float duckTarget = ducked ? m.duck : 1f;
        float step = (1f - m.duck) * dt / m.duckSeconds;
        audio.musicDuck = audio.musicDuck < duckTarget
            ? MathF.Min(duckTarget, audio.musicDuck + step)
            : MathF.Max(duckTarget, audio.musicDuck - step);
    }

    /// <summary>The roll's input when no player ball is set (showcases): speed in units/s and ground contact.</summary>
    public void SetRoll(float speed, bool grounded)
    {
        _rollSpeed = speed;
        _rollGrounded = grounded;
    }

    // ---- the game's events -------------------------------------------------------------------------------

    /// <summary>A racer hit a rail at <paramref name="point"/>: sparks, as loud as the racer was fast.</summary>
    public void OnRailHit(CharactersController racer, Vector3 point)
    {
        float speed = racer.rb != null ? racer.rb.velocity.Length() : 0f;
        PlayAt(Sfx.RailSpark, point, Mathx.Clamp01(speed / _config.roll!.fullSpeed));
    }

    /// <summary>A racer hit a bouncer.</summary>
    public void OnBounce(CharactersController racer) => PlayAt(Sfx.Bounce, racer.transform.position, 1f);

    /// <summary>The countdown: 3, 2 and 1 beep a step higher each; 0 is the "go".</summary>
    public void OnCountdownTick(int count)
    {
        _finishTalking = false;
        if (count <= 0)
        {
            Play(Sfx.Go);
            return;
        }
        var steps = _config.countdownSemitones!;
        int i = Math.Clamp(steps.Length - count, 0, steps.Length - 1);
        Play(Sfx.Countdown, 1f, Synth.Semitones(steps[i]));
    }

    /// <summary>The player's finish: a fanfare for a good place; the music ducks under the finish panel.</summary>
    public void OnPlayerFinished(int place)
    {
        _finishTalking = true;
        if (place >= 1 && place <= _config.fanfareBestPlace) PlayFanfare();
    }

    /// <summary>A new level is up: the finish panel has gone.</summary>
    public void OnLevelLoaded(LevelController level) => _finishTalking = false;

    /// <summary>The coin balance changed: a coin tick when coins came in (the first report only sets the count).</summary>
    public void OnCoinsChanged(int coins)
    {
        if (_coinsShown != int.MinValue && coins > _coinsShown) PlayCoinTick();
        _coinsShown = coins;
    }

    /// <summary>One coin arriving (the finish panel's coin flights call this per coin).</summary>
    public void PlayCoinTick() => Play(Sfx.Coin);

    /// <summary>The bonus wheel's pointer passing a sector.</summary>
    public void PlayWheelTick() => Play(Sfx.WheelTick);

    public void PlayClick() => Play(Sfx.Click);

    public void PlayFanfare() => Play(Sfx.Fanfare);

    /// <summary>Sparks heard as from the camera, at <paramref name="strength"/> 0..1.</summary>
    public void PlayRailSpark(float strength) => Play(Sfx.RailSpark, strength);

    public void PlayBounce() => Play(Sfx.Bounce);

    /// <summary>Whether the music loop plays.</summary>
    public bool musicOn
    {
        get => _music?.playing ?? false;
        set
        {
            if (_music != null) _music.playing = value;
        }
    }

    private void OnButtonClicked(Button button) => PlayClick();

    // ---- playing -----------------------------------------------------------------------------------------

    private void Play(Sfx which, float volume = 1f, float pitch = 1f, float pan = 0f)
    {
        ref var slot = ref _slots[(int)which];
        float now = Time.unscaledTime;
        if (now - slot.lastPlayed < slot.file.minInterval) return;
        slot.lastPlayed = now;
        float jitter = slot.file.pitchJitter;
        if (jitter > 0f) pitch *= 1f + _random.Range(-jitter, jitter);
        audio.Play(slot.effect, slot.file.volume * volume, pitch, pan);
    }

    /// <summary>A sound of the world: fainter with distance from the camera, panned by side; none beyond far.</summary>
    private void PlayAt(Sfx which, Vector3 position, float volume)
    {
        var cam = Camera.Main(scene);
        float pan = 0f;
        if (cam != null)
        {
            var l = _config.listener!;
            var offset = position - cam.transform.position;
            float d = offset.Length();
            volume *= 1f - Mathx.Clamp01((d - l.nearDistance) / (l.farDistance - l.nearDistance));
            if (d > 1e-4f) pan = Vector3.Dot(offset / d, cam.transform.right) * l.panWidth;
        }
        if (volume <= 0f) return;
        Play(which, volume, 1f, pan);
    }
}
