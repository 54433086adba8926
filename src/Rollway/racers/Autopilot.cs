using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Splines;

namespace Rollway;

/// <summary>
/// Drags for the player the way a sensible player would: forward along the route, sideways towards a point a
/// little ahead on it, and back (braking) before a sharp turn while fast. Each race draws a skill that scales how
/// hard it pushes and how well it holds the line, so its places spread from first to last over many races.
/// </summary>
public sealed class Autopilot : IDragDriver
{
    private readonly AutopilotTuning _t;
    private readonly IRandom _random;
    private PlayerController? _player;
    private CameraController? _camera;
    private Spline[] _route = [];
    private int _index;
    private float _skill = 1f;
    private float _wobblePhase;

    public Autopilot(AutopilotTuning tuning, IRandom random)
    {
        _t = tuning;
        _random = random;
    }

    /// <summary>This race's skill, drawn from skillMin .. skillMax: the share of the top speed it aims for.</summary>
    public float skill => _skill;

    /// <summary>The index of the route's spline the ball is on.</summary>
    public int splineIndex => _index;

    /// <summary>Starts a race: the ball to drive, the rig its drag is relative to, the route to follow.</summary>
    public void Begin(PlayerController player, CameraController camera, Spline[] route)
    {
        _player = player;
        _camera = camera;
        _route = route;
        _index = 0;
        _skill = _random.Range(_t.skillMin, _t.skillMax);
        _wobblePhase = _random.Range(0f, MathF.PI * 2f);
    }

    public void End()
    {
        _player = null;
        _route = [];
    }

    public bool TryGetDrag(out Vector2 pixels)
    {
        pixels = Vector2.Zero;
        var p = _player;
        if (p == null || _camera == null || _route.Length == 0 || !GameManager.raceStarted || p.isFinished || p.onSpline)
            return false;

        var pos = p.transform.position;
        var here = Track(pos);
        var s = _route[_index];
        float speed = p.GetPlayerVelocity().Length();
        var target = PointAhead(_index, here.distance + _t.lookAhead);
        var farTangent = TangentAhead(_index, here.distance + _t.lookAhead * 2.5f);
        var nearTangent = Flat(s.transform.TransformDirection(here.tangent));

        var v = Flat(p.GetPlayerVelocity());
        var toTarget = Flat(target - pos);
        var wanted = Mathx.SafeNormalize(toTarget) * (p.maxSpeed * _skill);
        // A weaker hand drifts off the line a little: a slow sideways sway.
        _wobblePhase += p.Time.deltaTime * 0.9f;
        wanted += Vector3.Cross(Mathx.Up, Mathx.SafeNormalize(toTarget)) * (MathF.Sin(_wobblePhase) * (1f - _skill) * 6f);
        var error = wanted - v;

        var f = _camera.forward;
        var r = _camera.right;
        float side = Math.Clamp(Vector3.Dot(error, r) * _t.steerPixelsPerUnit, -_t.maxSteerPixels, _t.maxSteerPixels);
        float ahead = _t.forwardPixels * _skill;
        if (Vector3.Dot(error, f) < 0) ahead *= 0.25f; // fast enough: ease off rather than push on

        float turn = Mathx.Angle(nearTangent, farTangent);
        if (turn > _t.brakeAngle && speed > _t.brakeSpeed) ahead = -_t.brakePixels;

        pixels = new Vector2(side, ahead);
        return true;
    }

    /// <summary>Where the ball is along the route: moves on to the next spline once it is nearer.</summary>
    private CurveSample Track(Vector3 pos)
    {
        var s = _route[_index];
        var here = s.GetProjectionSample(s.transform.InverseTransformPoint(pos));
        // Put back at an earlier spawn point, the ball is behind the spline it was on: step back to where it is.
        while (_index > 0 && here.distance < 0.01f)
        {
            var prev = _route[_index - 1];
            var back = prev.GetProjectionSample(prev.transform.InverseTransformPoint(pos));
            if (Vector3.DistanceSquared(prev.transform.TransformPoint(back.location), pos) >=
                Vector3.DistanceSquared(s.transform.TransformPoint(here.location), pos)) break;
            _index--;
            s = prev;
            here = back;
        }
        while (_index + 1 < _route.Length)
        {
            var next = _route[_index + 1];
            var there = next.GetProjectionSample(next.transform.InverseTransformPoint(pos));
            float dHere = Vector3.DistanceSquared(s.transform.TransformPoint(here.location), pos);
            float dThere = Vector3.DistanceSquared(next.transform.TransformPoint(there.location), pos);
            bool pastEnd = here.distance >= s.length - 0.5f;
            if (!pastEnd && dThere >= dHere) break;
            _index++;
            s = next;
            here = there;
        }
        return here;
    }

    private Vector3 PointAhead(int index, float distance)
    {
        var s = Walk(ref index, ref distance);
        return s.transform.TransformPoint(s.GetSampleAtDistance(distance).location);
    }

    private Vector3 TangentAhead(int index, float distance)
    {
        var s = Walk(ref index, ref distance);
        return Flat(s.transform.TransformDirection(s.GetSampleAtDistance(distance).tangent));
    }

    private Spline Walk(ref int index, ref float distance)
    {
        var s = _route[index];
        while (distance > s.length && index + 1 < _route.Length)
        {
            distance -= s.length;
            s = _route[++index];
        }
        return s;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
