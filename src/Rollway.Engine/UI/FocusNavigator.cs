using System.Numerics;
using Rollway.Engine.Rendering;

namespace Rollway.Engine.UI;

/// <summary>
/// Drives the screens without a pointer: the arrow keys (and the pad's d-pad, which reads as them) move a visible
/// focus to the nearest control in that direction, Enter or Space (the pad's A) presses it, and left and right
/// move a focused slider. Only controls a click could reach take the focus: shown, interactable, and on top at
/// their centre (a control under another screen's veil is skipped), or in a list whose view is on top, which then
/// scrolls the control into view. The focus shows as a rim that follows the control; the pointer hides it.
/// </summary>
public sealed class FocusNavigator : Component
{
    /// <summary>Drawn above every screen.</summary>
    public const int RingSortingOrder = 900;

    public const float RingWidth = 8f;

    /// <summary>A slider moves this share of its range per press.</summary>
    public const float SliderStep = 0.05f;

    public Color ringColor = new(1f, 0.85f, 0.25f, 1f);

    /// <summary>While this says so (a key being bound, say), the keys are left to whoever waits for them.</summary>
    public Func<bool>? holdKeys;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Scene, FocusNavigator> PerScene = new();

    private readonly List<Selectable> _candidates = new();
    private Selectable? _focus;
    private Input? _input;
    private UISystem? _ui;
    private RectTransform? _ringRoot;
    private readonly RectTransform[] _bars = new RectTransform[4];
    private Vector2 _lastMouse;
    private float _time;

    /// <summary>The control with the focus, while the focus shows.</summary>
    public Selectable? focused => _focus;

    public static FocusNavigator Of(Scene scene)
    {
        if (PerScene.TryGetValue(scene, out var n) && n.gameObject != null) return n;
        n = scene.CreateObject("FocusNavigator").AddComponent<FocusNavigator>();
        PerScene.AddOrUpdate(scene, n);
        return n;
    }

    protected override void Update()
    {
        _input ??= Input.Of(scene);
        _ui ??= UISystem.Of(scene);
        var input = _input;
        if (_focus != null && (!Reachable(_focus) || input.hasPrimaryTouch || input.mousePosition != _lastMouse)) SetFocus(null);
        _lastMouse = input.mousePosition;
        if (holdKeys != null && holdKeys()) return;

        var dir = Vector2.Zero;
        if (input.GetKeyDown(Key.Up)) dir = Vector2.UnitY;
        else if (input.GetKeyDown(Key.Down)) dir = -Vector2.UnitY;
        else if (input.GetKeyDown(Key.Left)) dir = -Vector2.UnitX;
        else if (input.GetKeyDown(Key.Right)) dir = Vector2.UnitX;
        bool press = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space);

        if (dir != Vector2.Zero)
        {
            if (_focus is Slider slider && dir.Y == 0f)
            {
                Step(slider, dir.X);
                return;
            }
            Move(dir);
        }
        else if (press && _focus is Button button && button.IsInteractable()) button.onClick.Invoke();
        else if (press && _focus == null) Move(Vector2.Zero);
    }

    protected override void LateUpdate()
    {
        if (_focus == null || _ringRoot == null) return;
        _time += Time.unscaledDeltaTime;
        PlaceRing(_focus.rectTransform);
    }

    /// <summary>Moves the focus to the nearest reachable control in <paramref name="dir"/> (none yet: the one nearest the screen's middle).</summary>
    public void Move(Vector2 dir)
    {
        Collect();
        if (_candidates.Count == 0) return;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        if (_focus == null || dir == Vector2.Zero)
        {
            var middle = new Vector2(_ui!.screenWidth, _ui.screenHeight) * 0.5f;
            foreach (var c in _candidates)
            {
                // The largest control near the middle: a screen's main action.
                var r = c.rectTransform.WorldRect();
                float score = Vector2.Distance(r.center, middle) - MathF.Sqrt(r.width * r.height);
                if (score < bestScore) (best, bestScore) = (c, score);
            }
        }
        else
        {
            var from = _focus.rectTransform.WorldRect().center;
            // Within 45° of the direction first; only when nothing lies there, anything on that side.
            for (int pass = 0; pass < 2 && best == null; pass++)
                foreach (var c in _candidates)
                {
                    if (ReferenceEquals(c, _focus)) continue;
                    var d = c.rectTransform.WorldRect().center - from;
                    float along = Vector2.Dot(d, dir);
                    if (along <= 1f) continue;
                    float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
                    if (pass == 0 && across > along) continue;
                    float score = along + 2f * across;
                    if (score < bestScore) (best, bestScore) = (c, score);
                }
        }
        if (best != null) SetFocus(best);
    }

    public void SetFocus(Selectable? s)
    {
        _focus = s;
        // Only a pointer that moves from here on takes the focus away.
        if (_input != null || scene != null) _lastMouse = (_input ??= Input.Of(scene!)).mousePosition;
        if (s == null)
        {
            _ringRoot?.gameObject.SetActive(false);
            return;
        }
        ScrollIntoView(s.rectTransform);
        EnsureRing();
        _ringRoot!.gameObject.SetActive(true);
        PlaceRing(s.rectTransform);
    }

    private void Step(Slider slider, float sign)
    {
        if (!slider.IsInteractable()) return;
        float step = slider.wholeNumbers ? 1f : (slider.maxValue - slider.minValue) * SliderStep;
        slider.value = Math.Clamp(slider.value + sign * step, slider.minValue, slider.maxValue);
    }

    private void Collect()
    {
        _candidates.Clear();
        foreach (var s in scene.FindObjectsOfType<Selectable>())
            if (Reachable(s)) _candidates.Add(s);
    }

    /// <summary>Whether a click could reach the control now.</summary>
    public bool Reachable(Selectable s)
    {
        if (!s.IsInteractable() || !s.gameObject.activeInHierarchy) return false;
        var rt = s.rectTransform;
        var r = rt.WorldRect();
        if (r.width < 1f || r.height < 1f) return false;
        var scroll = s.GetComponentInParent<ScrollRect>();
        if (scroll != null && !ReferenceEquals(scroll.gameObject, s.gameObject))
        {
            // In a list: the list's view must be on top; the control may lie scrolled out of it.
            var view = scroll.viewRect;
            return OnTop(view, view.WorldRect().center);
        }
        return OnTop(rt, r.center);
    }

    private bool OnTop(RectTransform owner, Vector2 at)
    {
        var hit = _ui!.Raycast(at);
        return hit != null && hit.transform.IsChildOf(owner.transform);
    }

    private void ScrollIntoView(RectTransform target)
    {
        var scroll = target.GetComponentInParent<ScrollRect>();
        if (scroll?.content == null || ReferenceEquals(scroll.gameObject, target.gameObject)) return;
        var view = scroll.viewRect.WorldRect();
        var item = target.WorldRect();
        float scale = view.height / MathF.Max(1f, scroll.viewRect.rect.height);
        float shift = 0f;
        if (item.yMax > view.yMax) shift = item.yMax - view.yMax;
        else if (item.y < view.y) shift = item.y - view.y;
        if (shift == 0f) return;
        scroll.StopMovement();
        // Moving the content down brings an item above the view into it.
        var ap = scroll.content.anchoredPosition;
        scroll.content.anchoredPosition = ap with { Y = ap.Y - shift / MathF.Max(1e-4f, scale) };
    }


    private void EnsureRing()
    {
        if (_ringRoot != null) return;
        var canvasGo = scene.CreateObject("FocusRing", transform);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.sortingOrder = RingSortingOrder;
        _ui!.MarkOrderChanged();
        _ringRoot = canvasGo.GetComponent<RectTransform>() ?? canvasGo.AddComponent<RectTransform>();
        for (int i = 0; i < 4; i++)
        {
            var bar = scene.CreateObject("Bar" + i, canvasGo.transform).AddComponent<RectTransform>();
            bar.SetAnchors(Vector2.Zero, Vector2.Zero);
            bar.pivot = Vector2.Zero;
            var img = bar.gameObject.AddComponent<Image>();
            img.color = ringColor;
            img.raycastTarget = false;
            img.cornerRadius = RingWidth * 0.5f;
            _bars[i] = bar;
        }
    }

    private void PlaceRing(RectTransform target)
    {
        var r = target.WorldRect();
        // A control as big as the screen (a tap-anywhere start) is ringed just inside the window's edge.
        float inset = RingWidth * 3f;
        r = Rect.MinMax(Vector2.Max(r.min, new Vector2(inset)),
            Vector2.Min(r.max, new Vector2(_ui!.screenWidth - inset, _ui.screenHeight - inset)));
        var root = _ringRoot!;
        root.EnsureLayout();
        var lo3 = root.transform.InverseTransformPoint(new Vector3(r.min, 0));
        var hi3 = root.transform.InverseTransformPoint(new Vector3(r.max, 0));
        var origin = root.rect.min;
        // A slow breath, so the focus catches the eye without shouting.
        float pad = RingWidth * (1.2f + 0.35f * MathF.Sin(_time * 5f));
        var lo = new Vector2(lo3.X, lo3.Y) - origin - new Vector2(pad);
        var hi = new Vector2(hi3.X, hi3.Y) - origin + new Vector2(pad);
        var size = hi - lo;
        Set(_bars[0], lo, new Vector2(size.X, RingWidth));
        Set(_bars[1], new Vector2(lo.X, hi.Y - RingWidth), new Vector2(size.X, RingWidth));
        Set(_bars[2], lo, new Vector2(RingWidth, size.Y));
        Set(_bars[3], new Vector2(hi.X - RingWidth, lo.Y), new Vector2(RingWidth, size.Y));
    }

    private static void Set(RectTransform bar, Vector2 at, Vector2 size)
    {
        bar.anchoredPosition = at;
        bar.sizeDelta = size;
    }
}
