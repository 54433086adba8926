using System.Numerics;
using Rollway.Engine;

namespace Rollway;

/// <summary>
/// Keeps the camera on the middle of a group of objects, behind them in the direction they travel; dragging with
/// the mouse (the primary pointer) orbits around them and the wheel zooms.
/// </summary>
public sealed class OrbitCamera : Component
{
    public Transform[] targets = [];

    public float distance = 18f, minDistance = 5f, maxDistance = 80f;
    public float pitch = 24f, minPitch = 5f, maxPitch = 80f;

    /// <summary>The viewer's turn around the group, added to the direction of travel.</summary>
    public float yaw;

    /// <summary>The direction of travel (degrees about y, 0 = +z) before the group moves.</summary>
    public float heading;

    public float orbitDegreesPerPixel = 0.3f;
    public float zoomPerNotch = 0.12f;

    /// <summary>How quickly the view catches up with the group (1/s).</summary>
    public float follow = 4f;

    private Vector3 _focus, _lastCentre;
    private bool _placed;

    public Vector3 focus => _focus;

    protected override void LateUpdate()
    {
        if (targets.Length == 0) return;
        float dt = Time.unscaledDeltaTime;
        var input = Input.Of(scene);
        if (input.hasPrimaryTouch && !input.touchConsumedByUI)
        {
            var drag = input.primaryTouch.deltaPosition;
            yaw += drag.X * orbitDegreesPerPixel;
            pitch = Math.Clamp(pitch - drag.Y * orbitDegreesPerPixel, minPitch, maxPitch);
        }
        if (input.scrollWheel != 0f)
            distance = Math.Clamp(distance * MathF.Pow(1f - zoomPerNotch, input.scrollWheel), minDistance, maxDistance);

        var centre = Vector3.Zero;
        for (int i = 0; i < targets.Length; i++) centre += targets[i].position;
        centre /= targets.Length;
        float k = 1f - MathF.Exp(-follow * MathF.Max(dt, 0f));
        if (!_placed)
        {
            _focus = _lastCentre = centre;
            _placed = true;
        }
        else if (dt > 0f)
        {
            var moved = (centre - _lastCentre) / dt;
            // Turn with the group only when it really travels, so a pack at rest does not spin the view.
            if (moved.X * moved.X + moved.Z * moved.Z > 1f)
                heading = Mathx.LerpAngle(heading, MathF.Atan2(moved.X, moved.Z) * Mathx.Rad2Deg, k * 0.5f);
            _focus = Vector3.Lerp(_focus, centre, k);
            _lastCentre = centre;
        }

        Place(transform, _focus, heading + yaw, pitch, distance);
    }

    /// <summary>Puts a camera <paramref name="distance"/> behind and above <paramref name="focus"/> for a heading and pitch in degrees, looking at it.</summary>
    public static void Place(Transform camera, Vector3 focus, float headingDegrees, float pitchDegrees, float distance)
    {
        float y = headingDegrees * Mathx.Deg2Rad, p = pitchDegrees * Mathx.Deg2Rad;
        var back = new Vector3(-MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), -MathF.Cos(y) * MathF.Cos(p));
        camera.position = focus + back * distance;
        camera.LookAt(focus + new Vector3(0f, 1f, 0f));
    }
}
