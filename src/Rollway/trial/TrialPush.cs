using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Splines;

namespace Rollway;

/// <summary>
/// The trial's stand-in for a racer: every physics step it pushes its ball towards a point a little ahead along a
/// route of splines (only while the ball touches something), caps its speed and adds the bots' extra gravity.
/// </summary>
public sealed class TrialPush : Component
{
    public Spline[] route = [];
    public float acceleration = 3f;
    public float lookAhead = 6f;
    public float maxSpeed = 13f;
    public float extraGravity = 10f;

    private Rigidbody? _body;
    private int _contacts;
    private float _before;

    /// <summary>Index in <see cref="route"/> of the spline the ball is on.</summary>
    public int splineIndex { get; private set; }

    /// <summary>How far along the whole route the ball is (its projection onto the route).</summary>
    public float routeDistance { get; private set; }

    /// <summary>The point pushed towards in the last step.</summary>
    public Vector3 target { get; private set; }

    public bool touching => _contacts > 0;

    /// <summary>Back to the route's start, as after a respawn at the first spawn point.</summary>
    public void RestartRoute()
    {
        splineIndex = 0;
        _before = 0f;
        routeDistance = 0f;
    }

    protected override void Awake() => _body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        var rb = _body;
        if (rb == null || route.Length == 0) return;
        var pos = rb.position;
        var s = route[splineIndex];
        float d = DistanceOn(s, pos);
        // Past a spline's end (a jump, or a rail that began alongside it) the next spline of the route takes over.
        while (d >= s.length - 0.05f && splineIndex + 1 < route.Length)
        {
            _before += s.length;
            s = route[++splineIndex];
            d = DistanceOn(s, pos);
        }
        routeDistance = _before + d;

        float ahead = d + lookAhead;
        var on = s;
        if (ahead > s.length && splineIndex + 1 < route.Length)
        {
            ahead -= s.length;
            on = route[splineIndex + 1];
        }
        target = on.ToWorld(on.GetSampleAtDistance(MathF.Min(ahead, on.length)).location);

        if (_contacts > 0 && acceleration > 0f)
        {
            var to = target - pos;
            float len = to.Length();
            if (len > 1e-4f) rb.AddForce(to * (acceleration / len), ForceMode.Acceleration);
        }
        var v = rb.velocity;
        float speed = v.Length();
        if (speed > maxSpeed) rb.velocity = v * (maxSpeed / speed);
        if (extraGravity > 0f) rb.AddForce(new Vector3(0f, -extraGravity, 0f), ForceMode.Acceleration);
    }

    private static float DistanceOn(Spline s, Vector3 world) => s.GetProjectionSample(s.transform.InverseTransformPoint(world)).distance;

    protected override void OnCollisionEnter(Collision collision) => _contacts++;

    protected override void OnCollisionExit(Collision collision) => _contacts = Math.Max(0, _contacts - 1);
}
