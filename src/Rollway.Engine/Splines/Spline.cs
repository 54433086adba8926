using System.Numerics;

namespace Rollway.Engine.Splines;

/// <summary>
/// A chain of cubic Bézier curves through nodes, in this object's own frame. Sampling by curve time (node index plus
/// fraction), by distance (an arc-length table rebuilt whenever a node changes) and projection of a point are
/// allocation-free once the table is built. A new spline holds two nodes, 4 units apart along +z.
/// </summary>
public sealed class Spline : Component
{
    /// <summary>Table entries per curve: chord sums over 64 steps keep length errors far below a millimetre on track-sized curves.</summary>
    public const int StepsPerCurve = 64;

    private readonly List<SplineNode> _nodes = [];
    private CubicBezierCurve[] _curves = [];
    private float[] _cum = [];       // arc length from the spline's start at each table point
    private Vector3[] _points = [];  // table points, for projection
    private Vector3[] _boxMin = [];  // per-curve bounds of the table points, widened by the largest chord
    private Vector3[] _boxMax = [];
    private bool _dirty = true;
    private float _length;

    public Spline()
    {
        AddNode(new SplineNode(new Vector3(0, 0, 0), new Vector3(0, 0, 1)));
        AddNode(new SplineNode(new Vector3(0, 0, 4), new Vector3(0, 0, 5)));
    }

    /// <summary>Bots leave this spline one node early when set.</summary>
    public bool extludeLastNode;

    public IReadOnlyList<SplineNode> nodes => _nodes;

    /// <summary>Changes whenever a node or the node list changes, so generated meshes know to rebuild.</summary>
    public int version { get; private set; }

    /// <summary>The curves between consecutive nodes.</summary>
    public ReadOnlySpan<CubicBezierCurve> curves
    {
        get
        {
            Build();
            return _curves;
        }
    }

    public int curveCount => Math.Max(0, _nodes.Count - 1);

    /// <summary>Builds the distance table now, so the first query (mid-race, say) allocates nothing.</summary>
    public void Prepare() => Build();

    /// <summary>Total arc length.</summary>
    public float length
    {
        get
        {
            Build();
            return _length;
        }
    }

    public void AddNode(SplineNode node)
    {
        Adopt(node);
        _nodes.Add(node);
        MarkDirty();
    }

    public void InsertNode(int index, SplineNode node)
    {
        Adopt(node);
        _nodes.Insert(index, node);
        MarkDirty();
    }

    public void RemoveNode(SplineNode node)
    {
        if (_nodes.Remove(node))
        {
            node.owner = null;
            MarkDirty();
        }
    }

    /// <summary>Clears the nodes and curves (the spline is then empty until nodes are added).</summary>
    public void Clear()
    {
        foreach (var n in _nodes) n.owner = null;
        _nodes.Clear();
        MarkDirty();
    }

    /// <summary>Creates a node from a position and a tangent-handle point and appends it.</summary>
    public SplineNode AppendNode(Vector3 position, Vector3 direction)
    {
        var n = new SplineNode(position, direction);
        AddNode(n);
        return n;
    }

    private void Adopt(SplineNode node)
    {
        if (node.owner != null && node.owner != this)
            throw new InvalidOperationException("a node belongs to one spline; copy it instead");
        node.owner = this;
    }

    internal void MarkDirty()
    {
        _dirty = true;
        version++;
    }

    /// <summary>Sample at curve time <paramref name="time"/> = node index plus the fraction towards the next node (clamped to the spline).</summary>
    public CurveSample GetSample(float time)
    {
        Build();
        var s = default(CurveSample);
        if (_curves.Length == 0)
        {
            if (_nodes.Count == 1) SingleNode(ref s);
            return s;
        }
        int c;
        float t;
        if (!(time > 0f)) { c = 0; t = 0f; }
        else if (time >= _curves.Length) { c = _curves.Length - 1; t = 1f; }
        else
        {
            c = (int)time;
            t = time - c;
        }
        _curves[c].Sample(t, ref s);
        s.curveIndex = c;
        s.distanceInCurve = DistanceInCurve(c, t);
        s.distance = _cum[c * (StepsPerCurve + 1)] + s.distanceInCurve;
        return s;
    }

    /// <summary>Sample at arc length <paramref name="distance"/> from the start (clamped to 0..length).</summary>
    public CurveSample GetSampleAtDistance(float distance)
    {
        Build();
        var s = default(CurveSample);
        if (_curves.Length == 0)
        {
            if (_nodes.Count == 1) SingleNode(ref s);
            return s;
        }
        int c;
        float t;
        const int stride = StepsPerCurve + 1;
        if (!(distance > 0f)) { c = 0; t = 0f; }
        else if (distance >= _length) { c = _curves.Length - 1; t = 1f; }
        else
        {
            // The curve: the last whose start lies at or before the distance.
            int lo = 0, hi = _curves.Length - 1;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) >> 1;
                if (_cum[mid * stride] <= distance) lo = mid;
                else hi = mid - 1;
            }
            c = lo;
            int b = c * stride;
            int a = 0, z = StepsPerCurve;
            while (z - a > 1)
            {
                int m = (a + z) >> 1;
                if (_cum[b + m] <= distance) a = m;
                else z = m;
            }
            float d0 = _cum[b + a], d1 = _cum[b + z];
            float f = d1 > d0 ? (distance - d0) / (d1 - d0) : 0f;
            t = (a + Mathx.Clamp01(f)) / StepsPerCurve;
        }
        _curves[c].Sample(t, ref s);
        s.curveIndex = c;
        s.distanceInCurve = DistanceInCurve(c, t);
        s.distance = distance < 0f ? 0f : distance > _length ? _length : distance;
        return s;
    }

    /// <summary>
    /// The nearest point of the spline to <paramref name="point"/> (in the spline's frame). The sample's
    /// <see cref="CurveSample.distanceInCurve"/> is measured from the start of the curve it falls on, and
    /// <see cref="CurveSample.distance"/> from the start of the spline.
    /// </summary>
    public CurveSample GetProjectionSample(Vector3 point)
    {
        Build();
        var s = default(CurveSample);
        if (_curves.Length == 0)
        {
            if (_nodes.Count == 1) SingleNode(ref s);
            return s;
        }
        const int stride = StepsPerCurve + 1;
        // The curve whose bounds lie nearest first, so the others are mostly skipped by their bounds.
        int first = 0;
        float firstBox = float.MaxValue;
        for (int c = 0; c < _curves.Length; c++)
        {
            float d = Vector3.DistanceSquared(Vector3.Clamp(point, _boxMin[c], _boxMax[c]), point);
            if (d < firstBox)
            {
                firstBox = d;
                first = c;
            }
        }
        float best = float.MaxValue;
        int bestCurve = first, bestStep = 0;
        for (int i = 0; i < _curves.Length; i++)
        {
            int c = i == 0 ? first : (i <= first ? i - 1 : i);
            if (i > 0 && Vector3.DistanceSquared(Vector3.Clamp(point, _boxMin[c], _boxMax[c]), point) >= best) continue;
            int b = c * stride;
            // Coarse pass over every 4th table point, then the fine points around the best of them.
            float cb = float.MaxValue;
            int ck = 0;
            for (int k = 0; k <= StepsPerCurve; k += 4)
            {
                float d = Vector3.DistanceSquared(_points[b + k], point);
                if (d < cb) { cb = d; ck = k; }
            }
            int lo = Math.Max(0, ck - 3), hi = Math.Min(StepsPerCurve, ck + 3);
            for (int k = lo; k <= hi; k++)
            {
                float d = Vector3.DistanceSquared(_points[b + k], point);
                if (d < best)
                {
                    best = d;
                    bestCurve = c;
                    bestStep = k;
                }
            }
        }
        // Newton steps on (B(t) − p) · B′(t) = 0, kept within the neighbouring table points.
        ref readonly var curve = ref _curves[bestCurve];
        float tMin = Math.Max(0, bestStep - 1) / (float)StepsPerCurve;
        float tMax = Math.Min(StepsPerCurve, bestStep + 1) / (float)StepsPerCurve;
        float t = bestStep / (float)StepsPerCurve;
        var p0 = curve.n1.position;
        var p1 = curve.n1.direction;
        var p3 = curve.n2.position;
        var p2 = p3 + p3 - curve.n2.direction;
        for (int i = 0; i < 4; i++)
        {
            float o = 1f - t;
            var pos = p0 * (o * o * o) + p1 * (3f * o * o * t) + p2 * (3f * o * t * t) + p3 * (t * t * t);
            var d1 = ((p1 - p0) * (o * o) + (p2 - p1) * (2f * o * t) + (p3 - p2) * (t * t)) * 3f;
            var d2 = ((p2 - p1 * 2f + p0) * o + (p3 - p2 * 2f + p1) * t) * 6f;
            var diff = pos - point;
            float num = Vector3.Dot(diff, d1);
            float den = Vector3.Dot(d1, d1) + Vector3.Dot(diff, d2);
            if (!(den > 1e-12f)) break;
            t = Math.Clamp(t - num / den, tMin, tMax);
        }
        // The exact ends when an end is nearest.
        if (bestStep == 0 && Vector3.DistanceSquared(p0, point) <= Vector3.DistanceSquared(curve.GetLocation(t), point)) t = 0f;
        if (bestStep == StepsPerCurve && Vector3.DistanceSquared(p3, point) <= Vector3.DistanceSquared(curve.GetLocation(t), point)) t = 1f;
        curve.Sample(t, ref s);
        s.curveIndex = bestCurve;
        s.distanceInCurve = DistanceInCurve(bestCurve, t);
        s.distance = _cum[bestCurve * stride] + s.distanceInCurve;
        return s;
    }

    /// <summary>A point from the spline's frame to world space.</summary>
    public Vector3 ToWorld(Vector3 local) => transform.TransformPoint(local);

    private float DistanceInCurve(int c, float t)
    {
        const int stride = StepsPerCurve + 1;
        int b = c * stride;
        float x = t * StepsPerCurve;
        int k = (int)x;
        if (k >= StepsPerCurve) return _cum[b + StepsPerCurve] - _cum[b];
        float f = x - k;
        return _cum[b + k] + (_cum[b + k + 1] - _cum[b + k]) * f - _cum[b];
    }

    private void SingleNode(ref CurveSample s)
    {
        var n = _nodes[0];
        s.location = n.position;
        var d = n.direction - n.position;
        s.tangent = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
        s.up = n.up;
        s.scale = n.scale;
        s.roll = n.roll;
    }

    private void Build()
    {
        if (!_dirty) return;
        _dirty = false;
        int count = Math.Max(0, _nodes.Count - 1);
        const int stride = StepsPerCurve + 1;
        if (_curves.Length != count)
        {
            _curves = new CubicBezierCurve[count];
            _cum = new float[count * stride];
            _points = new Vector3[count * stride];
            _boxMin = new Vector3[count];
            _boxMax = new Vector3[count];
        }
        float total = 0f;
        for (int c = 0; c < count; c++)
        {
            var curve = _curves[c] = new CubicBezierCurve(_nodes[c], _nodes[c + 1]);
            int b = c * stride;
            var prev = curve.GetLocation(0f);
            var lo = prev;
            var hi = prev;
            float maxChord = 0f;
            _points[b] = prev;
            _cum[b] = total;
            for (int k = 1; k <= StepsPerCurve; k++)
            {
                var p = curve.GetLocation(k / (float)StepsPerCurve);
                float chord = Vector3.Distance(prev, p);
                total += chord;
                maxChord = Math.Max(maxChord, chord);
                _points[b + k] = p;
                _cum[b + k] = total;
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
                prev = p;
            }
            // The curve bulges at most about half a chord beyond its table points.
            var pad = new Vector3(maxChord);
            _boxMin[c] = lo - pad;
            _boxMax[c] = hi + pad;
        }
        _length = total;
    }
}
