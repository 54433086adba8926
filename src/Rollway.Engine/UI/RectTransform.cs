using System.Numerics;

namespace Rollway.Engine.UI;

/// <summary>A rectangle: x, y of its lower-left corner, width and height (y up).</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public float xMax => x + width;
    public float yMax => y + height;
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>
/// The layout of a widget inside its parent's rectangle: anchors (fractions of the parent), pivot (fraction of
/// itself), anchored position (pivot's offset from the anchor point) and size delta (size beyond the anchors'
/// span). Keeps the object's local position in step, so the transform's world matrix maps the local rectangle to
/// canvas (screen-pixel, y up) space; scale and z rotation are the transform's own.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Resized(); Sync(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Resized(); Sync(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; Sync(); } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Sync(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Resized(); Sync(); } }

    public Vector3 localScale { get => transform.localScale; set => transform.localScale = value; }

    /// <summary>Rotation about the view axis in degrees.</summary>
    public float rotationZ
    {
        get => transform.localEulerAngles.Z;
        set => transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * Mathx.Deg2Rad);
    }

    public RectTransform? parentRect => transform.parent?.gameObject.rectTransform;

    /// <summary>The canvas this widget is drawn by (the nearest one up the hierarchy).</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>(true);

    /// <summary>The rectangle in local space (relative to the pivot).</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        _anchorMin = min;
        _anchorMax = max;
        Resized();
        Sync();
    }

    /// <summary>Stretches to fill the parent, with insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        Resized();
        Sync();
    }

    /// <summary>Sets the size along an axis (0 horizontal, 1 vertical) as seen by the layout.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentSize();
        if (axis == 0) _sizeDelta.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else _sizeDelta.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        Resized();
        Sync();
    }

    /// <summary>The four corners in world (canvas pixel) space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        EnsureLayout();
        var r = rect;
        var m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.x, r.y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.x, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.y, 0), m);
    }

    /// <summary>The axis-aligned rectangle the widget covers in world (canvas pixel) space, y up; turned widgets included.</summary>
    public Rect WorldRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        var min = Vector2.Min(Vector2.Min(new Vector2(c[0].X, c[0].Y), new Vector2(c[1].X, c[1].Y)),
            Vector2.Min(new Vector2(c[2].X, c[2].Y), new Vector2(c[3].X, c[3].Y)));
        var max = Vector2.Max(Vector2.Max(new Vector2(c[0].X, c[0].Y), new Vector2(c[1].X, c[1].Y)),
            Vector2.Max(new Vector2(c[2].X, c[2].Y), new Vector2(c[3].X, c[3].Y)));
        return Rect.MinMax(min, max);
    }

    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.x, r.y, 0);
        corners[1] = new Vector3(r.x, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.y, 0);
    }

    /// <summary>Whether a world (canvas pixel) point falls inside the rectangle, rotation and scale included.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        EnsureLayout();
        var local = transform.InverseTransformPoint(new Vector3(world, 0));
        return rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Brings this widget's and its ancestors' local positions in line with their layout.</summary>
    public void EnsureLayout()
    {
        var p = parentRect;
        p?.EnsureLayout();
        Apply();
    }

    protected override void Awake() => Sync();

    // A widget's size hangs on every ancestor's: asked many times a frame (scrolling, hit tests, drawing), it is
    // worked out again only after the scene's layout may have changed.
    private Vector2 _size;
    private int _sizeAt = -1;

    internal Vector2 Size()
    {
        var scene = gameObject.scene;
        if (_sizeAt == scene.layoutVersion) return _size;
        var ps = ParentSize();
        _size = new Vector2(ps.X * (_anchorMax.X - _anchorMin.X) + _sizeDelta.X, ps.Y * (_anchorMax.Y - _anchorMin.Y) + _sizeDelta.Y);
        _sizeAt = scene.layoutVersion;
        return _size;
    }

    private void Resized()
    {
        if (gameObject != null!) gameObject.scene.layoutVersion++;
    }

    private Vector2 ParentSize()
    {
        var p = parentRect;
        return p != null ? p.Size() : Vector2.Zero;
    }

    /// <summary>Updates this widget's local position and those of its children, whose anchors hang on this rectangle.</summary>
    private void Sync()
    {
        if (gameObject == null!) return;
        Apply();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
            t.GetChild(i).gameObject.rectTransform?.Sync();
    }

    private void Apply()
    {
        var p = parentRect;
        if (p == null) return; // a canvas (or a free rectangle) keeps its own transform
        var pr = p.rect;
        var aMin = new Vector2(pr.x + pr.width * _anchorMin.X, pr.y + pr.height * _anchorMin.Y);
        var aMax = new Vector2(pr.x + pr.width * _anchorMax.X, pr.y + pr.height * _anchorMax.Y);
        var pos = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
        var lp = transform.localPosition;
        if (lp.X != pos.X || lp.Y != pos.Y) transform.localPosition = new Vector3(pos, lp.Z);
    }
}
