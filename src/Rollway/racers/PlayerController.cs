/*
 * Drives the player's ball from setup to finish. Create assembles the object, then
 * InitializePlayer has to run before the race: it stores input and camera, records the body's
 * drag, freezes the body and switches the booster on. After that FixedUpdate turns
 * InputManager.mouseDelta into velocity, while Update runs the booster, the path ride and the
 * ground probe, whose isGrounded the physics step reads. Respawn, OnReset and OnFinish end a boost
 * through ApplyBooster(false), which also takes the ball off the path, rather than clearing flags
 * themselves.
 */
using System.Globalization;
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Engine.Splines;
using Rollway.Engine.Tweening;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// The player's ball: pushed every physics step by the finger drag, relative to the camera rig (up pushes along
/// the view, sideways steers, down brakes), with speed limits, a ground probe that picks the surface material,
/// and the fire-start booster (a timed push, or a ride along the level's boost path).
/// </summary>
public class PlayerController : CharactersController
{
    public const float BoostTurnCoef = 1.3f;
    public const float NormalTurnCoef = 0.75f;
    /// <summary>
    /// Compared with the dot product of the view direction and forceVector. On the ground, with
    /// swipeLenght 1.2 and unit view axes at right angles, a drag brakes once mouseDelta.Y is below
    /// -0.25, since -0.25 × 1.2 = -0.3.
    /// </summary>
    public const float BrakeDot = -0.3f;
    public const float BrakeSpeed = 2f;
    public const float AirForceDivisor = 10f;
    public const float GroundProbeLength = 2f;
    public const float PathEndMargin = 2f;

    public float maxSpeed = 13.5f;
    public float force = 22f;
    public float correctionCoef = 0.4f;
    public InputManager? inputManager;
    public CameraController? cameraController;
    public PlayerSkinManager? skinManager;
    public bool isGrounded;
    /// <summary>
    /// The body's own drag as InitializePlayer found it. GroundProbe switches rb.drag between this
    /// and zero, so it must be recorded before the probe first overwrites rb.drag.
    /// </summary>
    public float drag;
    public float maxYSpeed = 14f;
    public Action? onRaleHit;
    public bool haveBooster;
    public ParticleSystem? fireTrail;
    public Spline? PlayerBosstTrajectory;
    public Vector3 forceVector;
    public float turnCoef = NormalTurnCoef;
    public float busterPower = 22f;
    public float busterTIme = 3f;
    public float swipeLenght = 1.2f;
    /// <summary>
    /// One-shot: OnReset arms it and the next physics step of a running race spends it, adding
    /// startForce only if no booster is on.
    /// </summary>
    public bool isStarting;
    public float startForce = 250f;
    public float BoostSplineSpeed = 18f;
    public PhysicMaterial? psMat;
    public Collider? col;
    public PhysicMaterial? standartPsMat;
    public Text? debugForce;
    public Text? debugSmooth;
    /// <summary>
    /// Seconds of timed push left. It counts down only in a running race without a boost path; with
    /// a path, the end of the ride closes the booster instead.
    /// </summary>
    public float curBusterTime;
    public bool onSpline;
    public float splineDistance;
    public float offSplineVecocity = 5f;
    public bool onRaleTransition;
    public float raleMagnetTime = 0.3f;
    /// <summary>
    /// Direction of the last ride step in the path's local space, so it needs the path's
    /// TransformDirection before it can move the body.
    /// </summary>
    public Vector3 splineDir;

    /// <summary>The player's own colour: its name tag and the arrow over its ball.</summary>
    public Color markerColor = BotNameController.DefaultPlayerColor;

    private Tween? _magnet;

    /// <summary>Builds the player's ball from the tuning: body, collider, fire trail, skin and trail holders.</summary>
    public static PlayerController Create(Scene scene, PlayerTuning t)
    {
        var go = scene.CreateObject("Player");
        go.tag = "Player";
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = t.mass;
        rb.drag = t.drag;
        rb.angularDrag = t.angularDrag;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.radius = t.radius;

        var skins = go.AddComponent<PlayerSkinManager>();
        skins.SkinContainer = scene.CreateObject("Skin", go.transform).transform;
        skins.TrailContainer = scene.CreateObject("Trail", go.transform).transform;

        var p = go.AddComponent<PlayerController>();
        // Comes before PlayerMarker.Create, which is given the markerColor that this call sets.
        p.Apply(t);
        p.col = sphere;
        p.rb = rb;
        p.skinManager = skins;
        p.fireTrail = FireTrail(scene, go.transform);
        PlayerMarker.Create(scene, go.transform, t.radius, p.markerColor);
        return p;
    }

    /// <summary>Takes the authored values of the tuning.</summary>
    public void Apply(PlayerTuning t)
    {
        maxSpeed = t.maxSpeed;
        force = t.force;
        correctionCoef = t.correctionCoef;
        swipeLenght = t.swipeLenght;
        startForce = t.startForce;
        maxYSpeed = t.maxYSpeed;
        busterPower = t.busterPower;
        busterTIme = t.busterTIme;
        BoostSplineSpeed = t.BoostSplineSpeed;
        offSplineVecocity = t.offSplineVecocity;
        raleMagnetTime = t.raleMagnetTime;
        markerColor = t.MarkerColor;
        psMat = PlayerTuning.ToMaterial(t.psMat, "player over rails");
        standartPsMat = PlayerTuning.ToMaterial(t.standartPsMat, "player");
    }

    private static ParticleSystem FireTrail(Scene scene, Transform parent)
    {
        var go = scene.CreateObject("FireTrail", parent);
        var ps = go.AddComponent<ParticleSystem>();
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = 0.35f;
        ps.startSpeed = new Vector2(0.2f, 0.8f);
        ps.startLifetime = new Vector2(0.25f, 0.5f);
        ps.startSize = new Vector2(0.35f, 0.6f);
        ps.startColor = new Color(1f, 0.85f, 0.3f);
        ps.startColor2 = new Color(1f, 0.35f, 0.05f);
        ps.colorOverLifeStart = new Color(1, 1, 1, 0.9f);
        ps.colorOverLifeEnd = new Color(1, 0.2f, 0, 0);
        ps.sizeOverLifeEnd = 0.3f;
        // At 45 a second and lives of at most 0.5 s, about 23 particles are alive at once, so the
        // cap of 40 cuts none. A higher rate or longer life can reach it.
        ps.rateOverTime = 45f;
        ps.maxParticles = 40;
        go.SetActive(false);
        return ps;
    }

    public void InitializePlayer(InputManager inputManager, CameraController cameraController, Action? onRaleHit,
        PlayerSkinManager? skinManager)
    {
        this.inputManager = inputManager;
        this.cameraController = cameraController;
        this.onRaleHit = onRaleHit;
        this.skinManager = skinManager;
        rb = GetComponent<Rigidbody>();
        col ??= GetComponent<Collider>();
        if (rb != null)
        {
            drag = rb.drag;
            rb.isKinematic = true;
        }
        inputManager.SubscribeOnMouseUp(OnMouseUpEvent);
        // Needs skinManager stored already, because it hides that manager's trail while the fire
        // trail burns.
        ApplyBooster(true);
    }

    /// <summary>
    /// Turning the booster on refills the timer, so a second call during a boost restarts the full
    /// busterTIme instead of adding to it.
    /// </summary>
    public void ApplyBooster(bool val)
    {
        skinManager?.EnableTrail(!val);
        fireTrail?.gameObject.SetActive(val);
        if (val)
        {
            curBusterTime = busterTIme;
            haveBooster = true;
            turnCoef = BoostTurnCoef;
        }
        else
        {
            // Ending the booster mid-ride (a respawn, a reset) must not leave the ball on the path.
            if (onSpline) LeavePath();
            haveBooster = false;
            turnCoef = NormalTurnCoef;
        }
        Log.Info(val ? "APPLY BOSTER True" : "APPLY BOSTER False");
    }

    public void SetBoostTrajectory(Spline? trajectory) => PlayerBosstTrajectory = trajectory;

    public Vector3 GetPlayerVelocity() => rb != null ? rb.velocity : Vector3.Zero;

    /// <summary>
    /// Speed along the world's Z axis with the sign dropped, not along the ball's heading: (3, 0,
    /// -4) gives 4.
    /// </summary>
    public float GetPlayerForvardVelocity() => MathF.Abs(GetPlayerVelocity().Z);

    private bool TrailShown => skinManager?.TrailContainer != null && skinManager.TrailContainer.gameObject.activeSelf;

    /// <summary>Steering, every physics step.</summary>
    protected override void FixedUpdate()
    {
        bool shown = TrailShown;
        if (!GameManager.raceStarted)
        {
            if (shown) skinManager!.EnableTrail(false);
            return;
        }
        if (!shown && !haveBooster) skinManager?.EnableTrail(true);
        if (rb == null) return;
        // InitializePlayer and Respawn leave the body kinematic so the ball waits in place; the
        // first step of a running race frees it. This also frees a body that GetOnPath froze,
        // after which AdvanceOnPath writes its velocity.
        if (rb.isKinematic) rb.isKinematic = false;

        var drag2 = InputManager.mouseDelta;
        var cam = cameraController;
        // Respawn makes the camera ignore rotation; the first drag afterwards ends that.
        if (drag2 != Vector2.Zero && cam != null && cam.ignoreRotation) cam.SetIgnoreRotation(false);

        Vector3 f = cam != null ? cam.forward : Mathx.Forward;
        Vector3 r = cam != null ? cam.right : Mathx.Right;
        forceVector = f * (drag2.Y * swipeLenght) + r * (drag2.X * turnCoef);

        var v = rb.velocity;
        // The further the drag points away from the motion, the stronger the push. With
        // correctionCoef 0.4 the factor is 1 along the velocity, 1 + 1.571 × 0.4 = 1.63 square to
        // it and 2.26 straight against it. A zero vector has no angle, so it counts as 0.
        float theta = v.LengthSquared() > 0 && forceVector.LengthSquared() > 0 ? Mathx.Angle(v, forceVector) * Mathx.Deg2Rad : 0f;
        var push = forceVector * (force * (1f + theta * correctionCoef));

        if (!isGrounded) forceVector /= AirForceDivisor;

        float dt = Time.fixedDeltaTime;
        if (haveBooster)
        {
            isStarting = false;
            // The boost follows world forward whatever the camera shows; the drag is only added to
            // it.
            push += Mathx.Forward * busterPower;
        }
        else if (isStarting)
        {
            isStarting = false;
            push += Mathx.Forward * startForce;
            rb.AddForce(push * dt, ForceMode.Force);
        }

        // Braking has two stages joined by the isPressed latch. Above BrakeSpeed the first step
        // sets the latch and halves the spin, and every step pushes at half strength. At or below
        // BrakeSpeed with the latch set, horizontal velocity and push are dropped, so the ball
        // stops instead of rolling backwards. A slow ball with the latch clear is pushed back in
        // full. InputManager clears the latch when the touch ends.
        if (Vector3.Dot(f, forceVector) < BrakeDot)
        {
            if (v.Length() > BrakeSpeed)
            {
                if (inputManager != null && !inputManager.isPressed)
                {
                    Log.Info("PRESS");
                    inputManager.isPressed = true;
                    rb.angularVelocity *= 0.5f;
                }
                push *= 0.5f;
            }
            else if (inputManager != null && inputManager.isPressed)
            {
                Log.Info("PRESS2");
                rb.velocity = new Vector3(0, v.Y, 0);
                rb.angularVelocity *= 0.5f;
                push = Vector3.Zero;
            }
        }

        // VelocityChange leaves mass out, so a heavier ball gets the same change of speed from
        // this push.
        rb.AddForce(push * dt, ForceMode.VelocityChange);
        rb.velocity = Limit(rb.velocity, maxSpeed, maxYSpeed);
    }

    /// <summary>Falling is capped at <paramref name="maxY"/>; above <paramref name="max"/> the horizontal part is cut to the unit velocity × max.</summary>
    public static Vector3 Limit(Vector3 v, float max, float maxY)
    {
        float y = MathF.Max(v.Y, -maxY);
        if (v.Length() <= max) return new Vector3(v.X, y, v.Z);
        // Vertical speed counts towards the length but is not scaled itself. With max 13.5 and
        // maxY 14, (0, -20, 10) has length 22.36 and becomes (0, -14, 6.04). Rising speed is not
        // capped.
        var u = Vector3.Normalize(v) * max;
        return new Vector3(u.X, y, u.Z);
    }

    /// <summary>The per-frame step: booster countdown, boost ride, race clock, ground probe.</summary>
    protected override void Update()
    {
        bool started = GameManager.raceStarted;
        bool hasPath = PlayerBosstTrajectory != null && Alive(PlayerBosstTrajectory);
        if (haveBooster && !hasPath && started)
        {
            if (curBusterTime > 0) curBusterTime -= Time.deltaTime;
            else ApplyBooster(false);
        }
        if (started && haveBooster && hasPath)
        {
            // Runs once per ride, since it sets onSpline. AdvanceOnPath then does nothing until
            // the pull onto the path has ended.
            if (!onSpline) GetOnPath();
            AdvanceOnPath();
        }
        Listentime();
        GroundProbe();
    }

    private void GroundProbe()
    {
        // The ray starts at the ball's centre, so its length includes the radius: a ball of radius
        // 0.5 counts as grounded up to 1.5 units above the surface.
        if (PhysicsWorld.Raycast(scene, transform.position, -Mathx.Up, out var hit, GroundProbeLength, gameObject))
        {
            isGrounded = true;
            SetMaterial(hit.gameObject.CompareTag(LevelBuilder.MetalTag) ? psMat : standartPsMat);
            if (rb != null) rb.drag = drag;
        }
        else
        {
            SetMaterial(null);
            isGrounded = false;
            if (rb != null) rb.drag = 0f;
        }
    }

    private void SetMaterial(PhysicMaterial? m)
    {
        if (col != null && col.sharedMaterial != m) col.sharedMaterial = m;
    }

    private void GetOnPath()
    {
        var path = PlayerBosstTrajectory!;
        // Keeping the world position while parenting puts localPosition into the path's space,
        // which the projection, the tween and the samples share.
        transform.SetParent(path.transform, true);
        onSpline = true;
        if (rb != null) rb.isKinematic = true;
        var projected = path.GetProjectionSample(transform.localPosition);
        // Measured from the path's start: a ball projected past the first segment must not be thrown back to it.
        splineDistance = projected.distance;
        // Holds AdvanceOnPath back while the tween runs; otherwise both would write localPosition.
        onRaleTransition = true;
        _magnet = transform.DOLocalMove(projected.location, raleMagnetTime).SetEase(Ease.Linear).OnComplete(() =>
        {
            _magnet = null;
            onRaleTransition = false;
            if (onSpline && PlayerBosstTrajectory != null)
                transform.localPosition = PlayerBosstTrajectory.GetSampleAtDistance(splineDistance).location;
        });
    }

    private void AdvanceOnPath()
    {
        if (onRaleTransition || !onSpline) return;
        var path = PlayerBosstTrajectory!;
        splineDistance += Time.deltaTime * BoostSplineSpeed;
        // A path of length 40 lets the ball go at 38.
        if (splineDistance >= path.length - PathEndMargin)
        {
            GetOffPath();
            return;
        }
        var at = path.GetSampleAtDistance(splineDistance).location;
        // Taken before the ball moves to the new sample; afterwards the difference would be zero.
        splineDir = Mathx.SafeNormalize(at - transform.localPosition);
        transform.localPosition = at;
        // The body carries the ride's motion, so the camera turns with it and nothing stale is left at the release.
        if (rb != null && !rb.isKinematic) rb.velocity = path.transform.TransformDirection(splineDir) * BoostSplineSpeed;
    }

    private void GetOffPath()
    {
        Log.Info("DONE SPLINE");
        var worldDir = PlayerBosstTrajectory != null ? PlayerBosstTrajectory.transform.TransformDirection(splineDir) : splineDir;
        // Goes first: it makes the body dynamic, so the impulse below can act, and clears
        // onSpline, so ApplyBooster does not leave the path a second time. The impulse is divided
        // by mass: 5 on a mass of 10 adds 0.5 units/s.
        LeavePath();
        ApplyBooster(false);
        rb?.AddForce(worldDir * offSplineVecocity, ForceMode.Impulse);
    }

    private void LeavePath()
    {
        onSpline = false;
        onRaleTransition = false;
        // The tween writes localPosition, which means world coordinates once the parent is gone,
        // so it must not outlive the ride.
        _magnet?.Kill();
        _magnet = null;
        transform.SetParent(null, true);
        if (rb != null) rb.isKinematic = false;
    }

    /// <summary>
    /// InputManager zeroes mouseDelta right after this callback, so the next physics step keeps the
    /// force at zero.
    /// </summary>
    public void OnMouseUpEvent() => forceVector = Vector3.Zero;

    public override void SetSpawnPoint(GameObject point) => spawnPoint = point;

    public override void OnReset()
    {
        base.OnReset();
        isStarting = true;
        if (haveBooster) ApplyBooster(false);
    }

    public override void Respawn()
    {
        if (haveBooster) ApplyBooster(false);
        cameraController?.SetIgnoreRotation(true);
        // Must follow ApplyBooster(false), which may make the body dynamic again on leaving a
        // path.
        if (rb != null) rb.isKinematic = true;
        base.Respawn();
        cameraController?.ResetPivotRotation();
        // The camera looks down the track from where the ball stands, so dragging up pushes along it.
        if (spawnPoint != null) cameraController?.LookAlong(spawnPoint.transform.forward);
    }

    public override void OnFinish()
    {
        skinManager?.EnableTrail(false);
        // Tested before base.OnFinish sets isFinished; in the other order the camera would not be
        // told.
        if (!isFinished) cameraController?.OnFinish();
        base.OnFinish();
        ApplyBooster(false);
    }

    /// <summary>
    /// Reached from the base's OnCollisionEnter when the ball hits something tagged Metal. The base
    /// places the spark and plays the sound, then the callback given to InitializePlayer runs.
    /// </summary>
    public override void OnRailInpact(ContactPoint point)
    {
        base.OnRailInpact(point);
        onRaleHit?.Invoke();
    }

    public void SetDebugForce(float val)
    {
        // The label drops the fraction, so 22.9 shows as 22 while the force keeps the full value.
        if (debugForce != null) debugForce.text = ((int)val).ToString(CultureInfo.InvariantCulture);
        force = val;
    }

    public void SetTurnSmooth(float val)
    {
        if (debugSmooth != null) debugSmooth.text = val.ToString(CultureInfo.InvariantCulture);
        // Lasts only until the next ApplyBooster call, which sets turnCoef to one of its two
        // constants.
        turnCoef = val;
    }
}
