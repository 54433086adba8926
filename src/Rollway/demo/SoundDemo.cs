/*
 * Builds the sound showcase scene and drives it frame by frame. Build makes the world, the sounds
 * and the driver component, hands the driver its sounds and player, and only then lays out the
 * panel, because the button callbacks call into that driver. From there the driver's Update does
 * the timing: it steps the effect cycle, runs a started countdown and feeds the roll. Buttons and
 * cycle both end in Play, which looks an effect up by its index in the shared Effects array.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// The sound showcase: the render demo's world with the game's sounds. A button per effect plays it (every click
/// also clicks), the countdown runs 3, 2, 1 and "go", the roll follows the leading ball's speed, and the music
/// plays under it all; buttons switch the music and mute. Until a button is pressed (and always without a window)
/// the effects play one after another on their own. Space switches that cycle on and off.
/// </summary>
public static class SoundDemo
{
    /// <summary>Seconds between two effects of the cycle.</summary>
    public const float CycleSeconds = 0.8f;

    /// <summary>
    /// The order is the order of the cycle and of the buttons. Each name other than "fanfare" needs
    /// its own case in SoundDemoDriver.Play, since unmatched names fall through to the fanfare.
    /// </summary>
    public static readonly string[] Effects = ["click", "coin", "wheelTick", "railSpark", "bounce", "countdown", "fanfare"];

    /// <summary>
    /// Matched to Effects by index, so both arrays must be changed together; a missing caption
    /// would throw while the panel is built.
    /// </summary>
    private static readonly string[] Captions = ["button click", "coin", "wheel tick", "rail sparks", "bounce", "countdown", "fanfare"];

    public static Scene Build(GameOptions options)
    {
        var scene = new Scene(new SystemRandomSource(options.Seed ?? 7));
        var (player, _) = RenderDemo.BuildWorld(scene, new RenderDemo.Size());
        var sounds = GameSounds.Create(scene, AudioConfig.Shared, null, device: !options.Headless);
        var driver = scene.CreateObject("SoundDemo").AddComponent<SoundDemoDriver>();
        driver.sounds = sounds;
        driver.player = player;
        BuildUI(scene, driver);
        return scene;
    }

    private static void BuildUI(Scene scene, SoundDemoDriver driver)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        // Height is 60 for the title plus 72 per row: 7 effects and 2 switches give 60 + 72 * 9 =
        // 708. The last button ends at 642 + 60 = 702, just inside.
        var panel = Rect(scene, "Panel", canvas.transform, new Vector2(40, -40), new Vector2(380, 60 + 72 * (Effects.Length + 2)));
        var face = panel.gameObject.AddComponent<Image>();
        face.color = new Color(0.12f, 0.14f, 0.28f, 0.82f);
        face.cornerRadius = 30;
        var title = Rect(scene, "Title", panel.transform, new Vector2(20, -14), new Vector2(340, 40));
        Label(title, "Sounds", 34);
        float y = -66;
        for (int i = 0; i < Effects.Length; i++, y -= 72)
        {
            // A for loop has one shared variable, so without this copy every button would pass its
            // final value, 7, which is past the end of Effects.
            int which = i;
            AddButton(scene, panel.transform, y, Captions[i], () => driver.PlayByHand(which));
        }
        driver.musicLabel = AddButton(scene, panel.transform, y, "music: on", driver.ToggleMusic);
        driver.muteLabel = AddButton(scene, panel.transform, y - 72, "mute: off", driver.ToggleMute);
        var hint = Rect(scene, "Hint", canvas.transform, new Vector2(40, -110 - 72 * (Effects.Length + 2)), new Vector2(380, 40));
        Label(hint, "Space: effects in turn", 26);
    }

    private static Text AddButton(Scene scene, Transform parent, float y, string caption, Action onClick)
    {
        var rt = Rect(scene, caption, parent, new Vector2(20, y), new Vector2(340, 60));
        var image = rt.gameObject.AddComponent<Image>();
        image.color = new Color(0.25f, 0.55f, 1f);
        image.cornerRadius = 22;
        rt.gameObject.AddComponent<Button>().onClick.AddListener(onClick);
        var label = Rect(scene, "Label", rt.transform, new Vector2(0, 0), new Vector2(340, 60));
        var text = Label(label, caption, 28);
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        return text;
    }

    /// <summary>
    /// Anchors and pivot are all at the parent's top left corner, so x runs right and positions
    /// further down have a more negative y.
    /// </summary>
    private static RectTransform Rect(Scene scene, string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var rt = scene.CreateObject(name, parent).AddComponent<RectTransform>();
        rt.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    private static Text Label(RectTransform rt, string text, float size)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleLeft;
        t.color = Color.white;
        t.font = UIFont.Default;
        return t;
    }
}

/// <summary>Plays the showcase's effects, by hand or one after another, and feeds the roll.</summary>
public sealed class SoundDemoDriver : Component
{
    public GameSounds sounds = null!;
    public DemoBall player = null!;
    public Text? musicLabel, muteLabel;

    /// <summary>Effects played so far (tests read it).</summary>
    public int played;

    private bool _cycle = true, _music = true;
    private float _clock;
    private int _next;
    /// <summary>
    /// -1 when idle, 3 to 1 while running; 0 is announced and turned back to -1 within the same
    /// Update.
    /// </summary>
    private int _countdown = -1;
    private float _countdownClock;
    private Vector3 _last;
    private bool _hasLast;

    /// <summary>
    /// Stops the cycle but keeps its place, so Space resumes with the effect that was due next.
    /// </summary>
    public void PlayByHand(int which)
    {
        _cycle = false;
        Play(which);
    }

    public void ToggleMusic()
    {
        _music = !_music;
        sounds.musicOn = _music;
        if (musicLabel != null) musicLabel.text = _music ? "music: on" : "music: off";
    }

    public void ToggleMute()
    {
        var v = sounds.volumes;
        // Copies the volumes with only mute flipped, so the other settings survive.
        sounds.volumes = v with { mute = !v.mute };
        if (muteLabel != null) muteLabel.text = sounds.volumes.mute ? "mute: on" : "mute: off";
    }

    private void Play(int which)
    {
        played++;
        switch (SoundDemo.Effects[which])
        {
            case "click": sounds.PlayClick(); break;
            case "coin": sounds.PlayCoinTick(); break;
            case "wheelTick": sounds.PlayWheelTick(); break;
            case "railSpark": sounds.PlayRailSpark(1f); break;
            case "bounce": sounds.PlayBounce(); break;
            case "countdown":
                _countdown = 3;
                _countdownClock = 0f;
                sounds.OnCountdownTick(_countdown);
                break;
            default: sounds.PlayFanfare(); break;
        }
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        var input = scene.GetSystem<Input>();
        if (input != null && input.GetKeyDown(Key.Space)) _cycle = !_cycle;
        if (_cycle)
        {
            _clock += dt;
            // The clock keeps running during a countdown but nothing new starts until it ends. By
            // then about 3 seconds have built up, so the next effect follows on the next frame.
            if (_clock >= SoundDemo.CycleSeconds && _countdown < 0)
            {
                _clock = 0f;
                Play(_next);
                _next = (_next + 1) % SoundDemo.Effects.Length;
            }
        }
        if (_countdown > 0)
        {
            _countdownClock += dt;
            if (_countdownClock >= 1f)
            {
                // Keeps the remainder, so late frames don't add up to drift: at 1.02 the next
                // second starts from 0.02.
                _countdownClock -= 1f;
                sounds.OnCountdownTick(--_countdown);
                if (_countdown == 0) _countdown = -1;
            }
        }
        // The roll follows the player's ball.
        var p = player.transform.position;
        // Zero on the first frame, which has no earlier position, and when no time has passed,
        // which would divide by zero. Moving 0.1 in 0.02 seconds gives 5.
        float speed = _hasLast && dt > 0f ? Vector3.Distance(p, _last) / dt : 0f;
        _last = p;
        _hasLast = true;
        sounds.SetRoll(speed, grounded: true);
    }
}
