using System.Numerics;

namespace Rollway.Engine.Rendering;

/// <summary>
/// A ribbon that follows its object: points older than <see cref="time"/> seconds fall off; width and colour
/// run from the head (start) to the tail (end). Turning <see cref="emitting"/> off lets the ribbon shrink away.
/// </summary>
public sealed class TrailRenderer : Component
{
    public struct Point
    {
        public Vector3 position;
        public float time;
    }

    private Point[] _points = new Point[128];
    private int _head, _count;

    /// <summary>How long a point stays, in seconds.</summary>
    public float time = 0.6f;
    public float startWidth = 0.5f;
    public float endWidth = 0f;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);

    /// <summary>A new point is added only this far from the last one.</summary>
    public float minVertexDistance = 0.1f;

    public bool emitting = true;
    public BlendMode blend = BlendMode.Alpha;
    public Texture? texture;

    public int positionCount => _count;

    protected override void OnEnable()
    {
        RenderRegistry.Of(scene).trails.Add(this);
        Clear();
    }

    protected override void OnDisable() => RenderRegistry.Of(scene).trails.Remove(this);

    public void Clear()
    {
        _count = 0;
        _head = 0;
    }

    /// <summary>Point <paramref name="i"/> from the newest (0) to the oldest.</summary>
    public Point GetPoint(int i) => _points[(_head - 1 - i + _points.Length * 2) % _points.Length];

    // A headless scene draws no ribbon, so it records none.
    protected override void LateUpdate()
    {
        if (!scene.headless) Advance(transform.position, Time.time);
    }

    /// <summary>Records the head at <paramref name="position"/> and drops points older than <see cref="time"/>.</summary>
    public void Advance(Vector3 position, float now)
    {
        while (_count > 0 && now - GetPoint(_count - 1).time > time) _count--;
        if (!emitting) return;
        if (_count >= 2 && Vector3.DistanceSquared(GetPoint(1).position, position) < minVertexDistance * minVertexDistance)
        {
            // Too close to the last kept point: move the head instead of adding one.
            _points[(_head - 1 + _points.Length) % _points.Length] = new Point { position = position, time = now };
            return;
        }
        if (_count == _points.Length) _count--; // the ring is full: the oldest goes
        _points[_head] = new Point { position = position, time = now };
        _head = (_head + 1) % _points.Length;
        _count++;
    }
}
