using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Tweening;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>A switch row: the whole row toggles; the knob slides to its side.</summary>
public sealed class OptionSwitch
{
    public OptionId id;
    public Button? button;
    public Image? track;
    public RectTransform? knob;
    public float travel;

    /// <summary>Where the knob is drawn, 0 (off) to 1 (on).</summary>
    public float shown;
    public bool on;
}

/// <summary>A slider row: the slider moves in whole steps; the figure beside it is one of texts made once.</summary>
public sealed class OptionSlider
{
    public OptionId id;
    public Slider? slider;
    public Text? figure;
    public int min, step;
    public string[] texts = [];

    public int ValueAt(float position) => min + (int)MathF.Round(position) * step;

    public int PositionOf(int value) => Math.Clamp((value - min + step / 2) / step, 0, texts.Length - 1);
}

/// <summary>A key cap of a steering action: press it, then the key to give it.</summary>
public sealed class KeyCap
{
    public int slot;
    public Button? button;
    public Image? face;
    public Text? text;

    /// <summary>The size its key's name is drawn at; the longer "press a key" prompt is drawn smaller.</summary>
    public float textSize = 34f;
}

/// <summary>A tab and the page of rows it shows.</summary>
public sealed class OptionsTab
{
    public Button? button;
    public Image? face;
    public Text? label;
    public GameObject? page;
}

/// <summary>
/// The options screen: tabs of display, sound and control rows over a dimmed backdrop. Every change acts at once
/// and is stored when a slider is let go, a switch flips, a key is given or the screen closes. Escape (or BACK)
/// closes it; while a key cap waits for a key, Escape gives up waiting instead. Opened from the pause menu it runs
/// on real time, as everything does while the race stands still.
/// </summary>
public sealed class OptionsScreen : Component
{
    /// <summary>From the panel's top to its first row: the title and the tabs (canvas units).</summary>
    public const float RowsTop = 250f;

    /// <summary>Below the last row: the BACK and DEFAULTS buttons.</summary>
    public const float FooterHeight = 150f;

    /// <summary>The waiting cap's prompt, as a share of the key names' size.</summary>
    public const float PromptShare = 0.7f;

    public CanvasGroup? canvasGroup;
    public RectTransform? panel;
    public OptionsController? controller;
    public OptionsPalette palette = new();
    public string pressAKey = "PRESS A KEY";
    public float toggleSeconds = 0.15f;
    public float openSeconds = 0.2f;

    public readonly List<OptionsTab> tabs = new();
    public readonly List<OptionSwitch> switches = new();
    public readonly List<OptionSlider> sliders = new();
    public readonly List<KeyCap> caps = new();
    public Button? backButton;
    public Button? resetButton;

    public bool isOpen { get; private set; }
    public int openTab { get; private set; }

    /// <summary>The key cap's slot that waits for a key; −1 when none does.</summary>
    public int waitingSlot { get; private set; } = -1;

    private Action? _onClosed;
    private Input? _input;
    private float _opening = -1f;
    private int _closedFrame = -1;
    private bool _dirty;

    /// <summary>
    /// True while the screen is open, and in the frame it closed: the keys are the screen's then, so the pause menu
    /// does not take the same Escape as a resume.
    /// </summary>
    public bool holdsKeys => isOpen || _closedFrame == Time.frameCount;

    public void Open(Action? onClosed = null)
    {
        if (isOpen || controller == null) return;
        _onClosed = onClosed;
        controller.Sync();
        isOpen = true;
        gameObject.SetActive(true);
        ShowTab(openTab);
        ShowAll(controller.current, snap: true);
        _opening = openSeconds > 0f ? 0f : -1f;
        Ease(openSeconds > 0f ? 0f : 1f);
    }

    public void Close()
    {
        if (!isOpen) return;
        StopWaiting();
        isOpen = false;
        _closedFrame = Time.frameCount;
        _opening = -1f;
        controller?.Commit();
        _dirty = false;
        gameObject.SetActive(false);
        var closed = _onClosed;
        _onClosed = null;
        closed?.Invoke();
    }

    public void ShowTab(int index)
    {
        if (index < 0 || index >= tabs.Count) return;
        StopWaiting();
        openTab = index;
        for (int i = 0; i < tabs.Count; i++)
        {
            var t = tabs[i];
            bool open = i == index;
            t.page?.SetActive(open);
            if (t.face != null) t.face.color = open ? palette.tabOpen : palette.tabClosed;
            if (t.label != null) t.label.color = open ? palette.tabOpenText : Color.white;
        }
    }

    public void Toggle(OptionSwitch row)
    {
        if (controller == null) return;
        StopWaiting();
        var next = OptionIds.WithSwitch(controller.current, row.id, !OptionIds.Switch(controller.current, row.id));
        controller.Set(next);
        controller.Commit();
        ShowSwitch(row, controller.current, snap: false);
    }

    /// <summary>A slider moved to <paramref name="position"/> (in steps).</summary>
    public void Slide(OptionSlider row, float position)
    {
        if (controller == null) return;
        StopWaiting();
        controller.Set(OptionIds.WithValue(controller.current, row.id, row.ValueAt(position)));
        if (row.figure != null) row.figure.text = row.texts[row.PositionOf(row.ValueAt(position))];
        _dirty = true;
    }

    public void BeginRebind(KeyCap cap)
    {
        if (waitingSlot == cap.slot)
        {
            StopWaiting();
            return;
        }
        StopWaiting();
        waitingSlot = cap.slot;
        if (cap.text != null)
        {
            cap.text.text = pressAKey;
            cap.text.fontSize = cap.textSize * PromptShare;
        }
        if (cap.face != null) cap.face.color = palette.keyWaiting;
    }

    /// <summary>Gives the waiting slot <paramref name="key"/> (swapping with a slot that had it); false when none waits or the key is kept.</summary>
    public bool Bind(Key key)
    {
        if (waitingSlot < 0 || controller == null || !KeyBindings.CanBind(key)) return false;
        int slot = waitingSlot;
        waitingSlot = -1;
        controller.Set(controller.current with { keys = controller.current.keys.With(slot, key) });
        controller.Commit();
        ShowCaps(controller.current.keys);
        return true;
    }

    public void ResetToDefaults()
    {
        if (controller == null) return;
        StopWaiting();
        controller.Set(controller.defaults);
        controller.Commit();
        ShowAll(controller.current, snap: false);
    }

    // ---- showing ------------------------------------------------------------------------------------------

    private void ShowAll(in PlayerOptions o, bool snap)
    {
        foreach (var row in switches) ShowSwitch(row, o, snap);
        foreach (var row in sliders)
        {
            int at = row.PositionOf(OptionIds.Value(o, row.id));
            row.slider?.SetValueWithoutNotify(at);
            if (row.figure != null) row.figure.text = row.texts[at];
        }
        ShowCaps(o.keys);
    }

    private void ShowSwitch(OptionSwitch row, in PlayerOptions o, bool snap)
    {
        row.on = OptionIds.Switch(o, row.id);
        if (snap) row.shown = row.on ? 1f : 0f;
        DrawSwitch(row);
    }

    private void DrawSwitch(OptionSwitch row)
    {
        float k = row.shown * row.shown * (3f - 2f * row.shown);
        if (row.knob != null) row.knob.anchoredPosition = new Vector2((k - 0.5f) * row.travel, 0f);
        if (row.track != null) row.track.color = Color.Lerp(palette.switchOff, palette.switchOn, k);
    }

    private void ShowCaps(in KeyBindings keys)
    {
        foreach (var cap in caps)
        {
            if (cap.text != null)
            {
                cap.text.text = KeyBindings.CapText(keys[cap.slot]);
                cap.text.fontSize = cap.textSize;
            }
            if (cap.face != null) cap.face.color = palette.keyCap;
        }
    }

    private void StopWaiting()
    {
        if (waitingSlot < 0) return;
        waitingSlot = -1;
        if (controller != null) ShowCaps(controller.current.keys);
    }

    private void Ease(float k)
    {
        float e = Easing.Evaluate(Engine.Tweening.Ease.OutBack, k);
        if (canvasGroup != null) canvasGroup.alpha = Mathx.Clamp01(k * 1.6f);
        if (panel != null)
        {
            float s = 0.9f + 0.1f * e;
            panel.localScale = new Vector3(s, s, 1f);
        }
    }

    // ---- per frame ----------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (!isOpen) return;
        float dt = Time.unscaledDeltaTime;
        if (_opening >= 0f)
        {
            _opening += dt;
            float k = Mathx.Clamp01(_opening / openSeconds);
            Ease(k);
            if (k >= 1f) _opening = -1f;
        }
        foreach (var row in switches)
        {
            // Followed every frame, so a change made elsewhere (the window's full-screen key) shows too.
            if (controller != null) row.on = OptionIds.Switch(controller.current, row.id);
            float target = row.on ? 1f : 0f;
            if (row.shown == target) continue;
            float step = toggleSeconds > 0f ? dt / toggleSeconds : 1f;
            row.shown = row.shown < target ? MathF.Min(target, row.shown + step) : MathF.Max(target, row.shown - step);
            DrawSwitch(row);
        }
        if (_dirty && !AnySliderHeld())
        {
            _dirty = false;
            controller?.Commit();
        }

        var input = _input ??= Input.Of(scene);
        if (input.GetKeyDown(Key.Escape))
        {
            if (waitingSlot >= 0) StopWaiting();
            else Close();
            return;
        }
        if (waitingSlot < 0) return;
        var bindable = KeyBindings.Bindable;
        for (int i = 0; i < bindable.Length; i++)
            if (input.GetKeyDown(bindable[i]) && Bind(bindable[i])) return;
    }

    private bool AnySliderHeld()
    {
        foreach (var row in sliders)
            if (row.slider != null && row.slider.isPressed) return true;
        return false;
    }

    protected override void OnDestroy() => controller?.Commit();
}
