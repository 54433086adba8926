using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;
using Rollway.Engine.Tweening;

namespace Rollway;

/// <summary>
/// The camera rig that follows the player's ball: rig (turns with the direction of travel) → pivot (tilts with
/// the vertical speed) → camera (widens its view at speed). Glides 2 s from the overview pose onto the ball when
/// the race starts, and 2 s to where the ball is at the finish.
/// </summary>
public class CameraController : Component
{
    public const float BaseFieldOfView = 50f;
    public const float GlideSeconds = 2f;
    public const float FinishFovSeconds = 0.5f;
    public const float SpeedLinesSpeed = 12f;
    public const float TiltDegreesPerSpeed = -4f;
    public const float FovWidening = 27f;
    public const float FovCatchUp = 0.035f;
    public const float RestSpeed = 0.02f;

    public float camOffsetCoef = 0.1f;
    public float camOffsetTrigger = 7f;
    public float rotationSpeed = 3f;
    public GameObject? pivot;
    public GameObject? cam;
    public Camera? _camera;
    public PlayerController? player;
    public float defaultCamOffset;
    public Quaternion defaultRotation = Quaternion.Identity;
    public bool followPlayer;
    public GameObject? tr2;
    public bool isTranslating;
    public Quaternion pivotRotation = Quaternion.Identity;
    public ParticleSystem? flowPs;
    public bool ignoreRotation;

    /// <summary>Degrees the player adds to the field of view, at rest and at speed alike.</summary>
    public float fieldOfViewOffset { get; private set; }

    /// <summary>The field of view at rest, the player's offset included.</summary>
    public float restFieldOfView => BaseFieldOfView + fieldOfViewOffset;

    /// <summary>Sets the player's offset; the view widens or narrows by the change at once.</summary>
    public void SetFieldOfViewOffset(float degrees)
    {
        float change = degrees - fieldOfViewOffset;
        fieldOfViewOffset = degrees;
        if (_camera != null) _camera.fieldOfView += change;
        if (_finishFovClock >= 0f) _finishFovFrom += change;
    }

    /// <summary>Builds the rig, its pivot, the camera with its speed lines and the overview pose from the tuning.</summary>
    public static CameraController Create(Scene scene, CameraTuning t, string file = RaceTuning.FileName)
    {
        var rig = scene.CreateObject("CameraRig");
        rig.transform.rotation = Mathx.Euler(RaceTuning.V3(t.rigRotation, file, "camera.rigRotation"));
        var pivot = scene.CreateObject("Pivot", rig.transform);
        pivot.transform.localPosition = RaceTuning.V3(t.pivotPosition, file, "camera.pivotPosition");
        var camGo = scene.CreateObject("Main Camera", pivot.transform);
        camGo.tag = "MainCamera";
        camGo.transform.localPosition = RaceTuning.V3(t.cameraPosition, file, "camera.cameraPosition");
        camGo.transform.localRotation = Mathx.Euler(RaceTuning.V3(t.cameraRotation, file, "camera.cameraRotation"));
        var camera = camGo.AddComponent<Camera>();
        camera.fieldOfView = BaseFieldOfView;
        camera.farClipPlane = 600f;
        var tr2 = scene.CreateObject("OverviewPose", rig.transform);
        tr2.transform.localPosition = RaceTuning.V3(t.overviewPosition, file, "camera.overviewPosition");

        var c = rig.AddComponent<CameraController>();
        c.camOffsetCoef = t.camOffsetCoef;
        c.camOffsetTrigger = t.camOffsetTrigger;
        c.rotationSpeed = t.rotationSpeed;
        c.pivot = pivot;
        c.cam = camGo;
        c._camera = camera;
        c.tr2 = tr2;
        c.flowPs = SpeedLines(scene, camGo.transform);
        return c;
    }

    /// <summary>Thin white streaks flying past the camera.</summary>
    private static ParticleSystem SpeedLines(Scene scene, Transform cam)
    {
        var go = scene.CreateObject("SpeedLines", cam);
        go.transform.localPosition = new Vector3(0, 0, 16f);
        go.transform.localRotation = Mathx.Euler(0, 180f, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = true;
        ps.simulationSpace = ParticleSpace.Local;
        ps.shape = ParticleShape.Cone;
        ps.spreadAngle = 4f;
        ps.shapeRadius = 7f;
        ps.startLifetime = new Vector2(0.25f, 0.45f);
        ps.startSpeed = new Vector2(28f, 40f);
        ps.startSize = new Vector2(0.07f, 0.14f);
        ps.rateOverTime = 80f;
        ps.maxParticles = 96;
        ps.colorOverLifeStart = new Color(1, 1, 1, 0.6f);
        ps.colorOverLifeEnd = new Color(1, 1, 1, 0);
        return ps;
    }

    public void Initialize()
    {
        defaultRotation = transform.rotation;
        if (cam != null) defaultCamOffset = cam.transform.localPosition.Z;
    }

    public void SetPlayer(PlayerController player)
    {
        this.player = player;
        transform.position = player.transform.position;
        if (tr2 != null) transform.position = tr2.transform.position;
    }

    public void FollowPlayer(bool value)
    {
        followPlayer = value;
        if (player == null) return;
        isTranslating = true;
        _glideClock = 0f;
        _glideFromPos = transform.position;
        _glideFromRot = transform.rotation;
        _glideToPos = player.transform.position;
    }

    // Glides and the finish ease are stepped here rather than by tweens: the finish glide starts mid-race, where
    // nothing may allocate.
    private float _glideClock = -1f;
    private Vector3 _glideFromPos, _glideToPos;
    private Quaternion _glideFromRot = Quaternion.Identity;
    private float _finishFovFrom, _finishFovClock = -1f;

    private void Glide()
    {
        if (_glideClock < 0f) return;
        _glideClock += Time.deltaTime;
        float t = MathF.Min(1f, _glideClock / GlideSeconds);
        float k = Easing.Evaluate(Ease.InOutSine, t);
        transform.SetPositionAndRotation(Vector3.Lerp(_glideFromPos, _glideToPos, k),
            Quaternion.Slerp(_glideFromRot, Quaternion.Identity, k));
        if (t < 1f) return;
        _glideClock = -1f;
        isTranslating = false;
    }

    private void EaseFinishFov()
    {
        if (_finishFovClock < 0f || _camera == null) return;
        _finishFovClock += Time.deltaTime;
        float t = MathF.Min(1f, _finishFovClock / FinishFovSeconds);
        _camera.fieldOfView = _finishFovFrom + (restFieldOfView - _finishFovFrom) * t;
        if (t >= 1f) _finishFovClock = -1f;
    }

    /// <summary>Per frame: speed lines while the ball goes fast along the track (forward speed only).</summary>
    protected override void Update()
    {
        Glide();
        EaseFinishFov();
        if (flowPs == null) return;
        bool fast = followPlayer && player != null && MathF.Abs(player.GetPlayerVelocity().Z) > SpeedLinesSpeed;
        if (fast)
        {
            if (!flowPs.isEmitting) flowPs.Play();
        }
        else if (flowPs.isEmitting) flowPs.Stop();
    }

    /// <summary>After all per-frame work: sit on the ball, turn towards its travel, tilt with its climb or fall, widen the view.</summary>
    protected override void LateUpdate()
    {
        if (!followPlayer || isTranslating || player == null) return;
        transform.position = player.transform.position;
        if (ignoreRotation) return;
        var v = player.GetPlayerVelocity();
        bool dynamic = player.rb != null && !player.rb.isKinematic;
        if (dynamic && v.Length() < RestSpeed) return;
        Steer(v, Time.deltaTime);
    }

    /// <summary>
    /// One follow step towards a ball moving at <paramref name="velocity"/>: the rig turns towards its heading, the
    /// pivot towards its tilt, the view towards its width at that speed.
    /// </summary>
    public void Steer(Vector3 velocity, float dt)
    {
        transform.rotation = Quaternion.Slerp(transform.rotation, HeadingFor(velocity), MathF.Min(1f, dt * rotationSpeed));

        pivotRotation = TiltFor(velocity.Y);
        if (pivot != null)
        {
            var local = pivot.transform.localRotation;
            float k = 3f * MathF.Abs(local.X - pivotRotation.X);
            pivot.transform.localRotation = Quaternion.Slerp(local, pivotRotation, MathF.Min(1f, dt * k * k * k));
        }

        if (_camera != null)
        {
            float fov = _camera.fieldOfView;
            _camera.fieldOfView = fov + (FieldOfViewFor(velocity.Length()) - fov) * FovCatchUp;
        }
    }

    /// <summary>The rig's target heading at a velocity: along its flat part.</summary>
    public static Quaternion HeadingFor(Vector3 velocity)
    {
        var flat = new Vector3(velocity.X, 0, velocity.Z);
        return flat.LengthSquared() > 0 ? Mathx.LookRotation(flat, Mathx.Up) : Quaternion.Identity;
    }

    /// <summary>The pivot's target tilt at a vertical speed: falling looks down, climbing looks up.</summary>
    public static Quaternion TiltFor(float verticalSpeed) => Mathx.Euler(TiltDegreesPerSpeed * verticalSpeed, 0, 0);

    /// <summary>The field of view the follow step moves towards at a speed.</summary>
    public float FieldOfViewFor(float speed) =>
        restFieldOfView + FovWidening * MathF.Max(0f, speed * camOffsetCoef - camOffsetTrigger);

    public void SetIgnoreRotation(bool val)
    {
        ignoreRotation = val;
        if (!val) return;
        if (_camera != null) _camera.fieldOfView = restFieldOfView;
        transform.rotation = Quaternion.Identity;
        if (pivot != null) pivot.transform.localRotation = Quaternion.Identity;
    }

    public void ResetPivotRotation()
    {
        if (pivot != null) pivot.transform.localRotation = Quaternion.Identity;
    }

    /// <summary>Turns the rig to look along <paramref name="direction"/> (its flat part), as at a respawn point.</summary>
    public void LookAlong(Vector3 direction)
    {
        var flat = new Vector3(direction.X, 0f, direction.Z);
        if (flat.LengthSquared() > 1e-8f) transform.rotation = Mathx.LookRotation(Vector3.Normalize(flat), Mathx.Up);
    }

    public void OnReset()
    {
        // A glide still running from the last race would drag the rig off the new level's overview pose.
        _glideClock = -1f;
        isTranslating = false;
        if (flowPs != null && flowPs.isPlaying) flowPs.Stop();
        transform.rotation = defaultRotation;
        if (pivot != null) pivot.transform.localRotation = Quaternion.Identity;
        if (cam != null)
        {
            var p = cam.transform.localPosition;
            cam.transform.localPosition = new Vector3(p.X, p.Y, defaultCamOffset);
        }
        _finishFovClock = -1f;
        if (_camera != null) _camera.fieldOfView = restFieldOfView;
    }

    public void OnFinish()
    {
        if (_camera == null) return;
        _finishFovFrom = _camera.fieldOfView;
        _finishFovClock = 0f;
    }

    /// <summary>The rig's forward, along which dragging up pushes the ball.</summary>
    public Vector3 forward => transform.forward;

    /// <summary>The rig's right, along which dragging sideways steers.</summary>
    public Vector3 right => transform.right;
}
