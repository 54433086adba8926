/*
 * Hit-tests and paints the widget trees of one shared canvas list, which is put in ascending
 * sorting order only when a raycast or a draw needs it. Raycast walks canvases and children
 * backwards while Draw walks them forwards, so what is painted last is hit first. A touch starts
 * in TryCapture, which climbs from the hit widget to choose one press handler and one drag
 * handler; Continue then feeds that pair until the touch ends or is canceled. Those fields hold a
 * single touch, so Continue relies on an earlier TryCapture that returned true.
 */
using System.Numerics;

namespace Rollway.Engine.UI;

/// <summary>
/// The scene's canvases: routes first touches to the topmost widget that takes them, and draws the widgets in
/// canvas order, then sibling order, with canvas-group opacity and viewport clipping applied.
/// </summary>
public sealed class UISystem : IPointerRouter
{
    /// <summary>
    /// Screen pixels from the press position: a touch that went from (100, 100) to (106, 108) is
    /// exactly 10 away and starts a drag.
    /// </summary>
    private const float DragThreshold = 10f;

    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Scratch shared by the whole draw pass; each user overwrites it, so its contents must be read
    /// before another node is drawn.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];
    private bool _sorted;

    private IPointerPressHandler? _press;
    /// <summary>
    /// The same object as the press handler, kept as a component because the release test needs its
    /// rectangle.
    /// </summary>
    private Component? _pressComponent;
    private IDragHandler? _drag;
    private bool _dragging;
    private Vector2 _pressPosition;

    public static UISystem Of(Scene scene)
    {
        var s = scene.GetSystem<UISystem>();
        if (s != null) return s;
        s = new UISystem();
        scene.AddSystem(s);
        return s;
    }

    public IReadOnlyList<Canvas> canvases => _canvases;

    /// <summary>The window size the canvases lay out for; the window host sets it every frame.</summary>
    public int screenWidth { get; private set; } = 1280;
    public int screenHeight { get; private set; } = 720;

    /// <summary>The widget that got the last touch, if any (for tests and tools).</summary>
    public RectTransform? lastHit { get; private set; }

    internal void Register(Canvas c)
    {
        // Registering twice adds no second entry, but still refreshes the size and forces a new
        // sort.
        if (!_canvases.Contains(c)) _canvases.Add(c);
        c.SetScreenSize(screenWidth, screenHeight);
        _sorted = false;
    }

    /// <summary>
    /// Removal leaves the others in order, so no new sort is needed.
    /// </summary>
    internal void Unregister(Canvas c) => _canvases.Remove(c);

    public void SetScreenSize(int width, int height)
    {
        // A zero or negative size is ignored and the last usable one stays in force.
        if (width <= 0 || height <= 0) return;
        screenWidth = width;
        screenHeight = height;
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].SetScreenSize(width, height);
    }

    private void Sort()
    {
        if (_sorted) return;
        // Stable: equal orders keep the order of registration.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            // The strict comparison stops at an equal order: 5, 0, 5 becomes 0, 5, 5 with the
            // first 5 still ahead, so the later one is painted over it and hit first.
            while (j >= 0 && _canvases[j].sortingOrder > c.sortingOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        _sorted = true;
    }

    /// <summary>Call after changing a canvas's sorting order.</summary>
    public void MarkOrderChanged() => _sorted = false;

    // ---- touches ------------------------------------------------------------------------------------------

    /// <summary>The topmost widget at <paramref name="screen"/> (pixels, y up) that takes touches, or null.</summary>
    public RectTransform? Raycast(Vector2 screen)
    {
        Sort();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!c.isActiveAndEnabled) continue;
            var hit = HitNode(c.transform, screen);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Depth first, last child first, and the node's own graphic only after its children. An early
    /// null drops the whole subtree, so a nested group cannot turn touches back on under one that
    /// lets them through.
    /// </summary>
    private RectTransform? HitNode(Transform t, Vector2 screen)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return null;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled && !group.blocksRaycasts) return null;
        var rt = go.rectTransform;
        if (rt == null) return null;
        var mask = go.GetComponent<RectMask2D>();
        // Matches the clipping in DrawNode: children cut off by a mask cannot be touched there.
        // Without a mask, children outside their parent's rectangle can still be hit.
        if (mask != null && mask.enabled && !rt.ContainsWorldPoint(screen)) return null;
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var hit = HitNode(t.GetChild(i), screen);
            if (hit != null) return hit;
        }
        var g = go.GetComponent<Graphic>();
        if (g != null && g.enabled && g.raycastTarget && rt.ContainsWorldPoint(screen)) return rt;
        return null;
    }

    public bool TryCapture(in Touch touch)
    {
        var hit = Raycast(touch.position);
        lastHit = hit;
        if (hit == null) return false;
        _press = null;
        _pressComponent = null;
        _drag = null;
        _dragging = false;
        _pressPosition = touch.position;
        // The nearest handler of each kind wins independently, so a button inside a scroll view
        // gets the press while the scroll view gets the drag. The canvas's own components are
        // still examined before the climb stops.
        for (var t = hit.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.isActiveAndEnabled) continue;
                if (_press == null && c is IPointerPressHandler p) { _press = p; _pressComponent = c; }
                if (_drag == null && c is IDragHandler d) _drag = d;
            }
            if (t.gameObject.GetComponent<Canvas>() != null) break;
        }
        var e = new PointerEvent(touch.position, Vector2.Zero, touch.position);
        _press?.OnPointerDown(e);
        // True even when no handler was found: a plain graphic that is a raycast target still
        // keeps the touch from whatever lies behind it.
        return true;
    }

    public void Continue(in Touch touch)
    {
        var e = new PointerEvent(touch.position, touch.deltaPosition, _pressPosition);
        switch (touch.phase)
        {
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (!_dragging && _drag != null && Vector2.Distance(touch.position, _pressPosition) >= DragThreshold)
                {
                    _dragging = true;
                    // A drag taken by an outer scroll view takes the press away from the button inside it.
                    if (_press != null && !ReferenceEquals(_press, _drag))
                    {
                        _press.OnPointerUp(e, false, true);
                        _press = null;
                    }
                    // The drag begins at the press point, and OnDrag follows at once with the
                    // current position.
                    _drag.OnBeginDrag(new PointerEvent(_pressPosition, Vector2.Zero, _pressPosition));
                }
                if (_dragging) _drag!.OnDrag(e);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                bool canceled = touch.phase == TouchPhase.Canceled;
                if (_dragging) _drag!.OnEndDrag(e);
                if (_press != null)
                {
                    // Tests the pressed widget's own rectangle rather than raycasting again, so
                    // another widget lying over it does not matter. It can be true for a canceled
                    // touch, so handlers must check both flags.
                    bool inside = _pressComponent is UIBehaviour b && b.rectTransform.ContainsWorldPoint(touch.position);
                    _press.OnPointerUp(e, inside, canceled);
                }
                _press = null;
                _pressComponent = null;
                _drag = null;
                _dragging = false;
                break;
        }
    }

    /// <summary>Mouse-wheel scrolling goes to the scroll view under the mouse.</summary>
    public void Scroll(Vector2 screen, float notches)
    {
        if (notches == 0) return;
        var hit = Raycast(screen);
        for (var t = hit?.transform; t != null; t = t.parent)
        {
            var s = t.gameObject.GetComponent<ScrollRect>();
            if (s != null && s.isActiveAndEnabled) { s.OnScroll(notches); return; }
        }
    }

    // ---- drawing ------------------------------------------------------------------------------------------

    public void Draw(IUIPainter painter)
    {
        Sort();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.isActiveAndEnabled) continue;
            DrawNode(painter, c.transform, 1f);
        }
    }

    private void DrawNode(IUIPainter painter, Transform t, float alpha)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var group = go.GetComponent<CanvasGroup>();
        // Nested groups multiply, 0.5 inside 0.5 giving 0.25, unless the inner one ignores its
        // parents and starts afresh at 0.5.
        if (group != null && group.enabled) alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        if (alpha <= 0.001f) return;
        var rt = go.rectTransform;
        if (rt == null) return;
        var g = go.GetComponent<Graphic>();
        if (g != null && g.enabled) g.Draw(painter, alpha, _corners);
        var mask = go.GetComponent<RectMask2D>();
        bool clip = mask != null && mask.enabled;
        if (clip)
        {
            rt.GetWorldCorners(_corners);
            // Taking the minimum and maximum of two opposite corners keeps the clip rectangle
            // ordered even when the widget is mirrored.
            var min = new Vector2(MathF.Min(_corners[0].X, _corners[2].X), MathF.Min(_corners[0].Y, _corners[2].Y));
            var max = new Vector2(MathF.Max(_corners[0].X, _corners[2].X), MathF.Max(_corners[0].Y, _corners[2].Y));
            painter.PushClip(Rect.MinMax(min, max));
        }
        for (int i = 0; i < t.childCount; i++) DrawNode(painter, t.GetChild(i), alpha);
        // The flag was read before the children were drawn, so each push gets its pop even if the
        // mask is switched off meanwhile.
        if (clip) painter.PopClip();
    }
}
