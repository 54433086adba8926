/*
 * Steers a computer racer by keeping a target point ahead of it on a chain of splines. Initialize
 * dresses the bot, picks a random way and sets the first target; the body stays kinematic until
 * the race starts. From then on FixedUpdate moves the target along whenever the bot gets near it,
 * pushes the body towards it, and caps the speed. Progress is the pair splineIndex and rate, which
 * SetSpawnPoint saves and Respawn restores. A null currentSpline means the route is used up, and
 * that is what triggers the finish. The collision callbacks maintain isGrounded, without which no
 * push is given.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Splines;

namespace Rollway;

/// <summary>
/// A computer-driven racer: chases a target point that it moves along its route's splines in random steps, with a
/// small random error across the track; pushes towards it at random intervals while touching something, caps its
/// speed and adds extra gravity.
/// </summary>
public class BotController : CharactersController
{
    /// <summary>Extra downward force, every physics step.</summary>
    public const float ExtraGravity = 10f;

    /// <summary>A respawn target farther than this means the bot is already past it on the next spline.</summary>
    public const float RespawnSkipDistance = 7f;

    /// <summary>
    /// Speed added per second of push: with a physics step of 0.02 s, one push at force 10 adds
    /// 0.2.
    /// </summary>
    public float force = 10f;
    public float rateStep = 0.3f;
    public float stepDistance = 0.5f;
    public float maxSpeed = 13f;
    public float forceTime = 1f;
    public float mistakeCoef = 0.05f;
    public float correctionCoef;
    public GameObject? visual;
    public GameObject? trail;
    public SplineWay? way;
    public Spline? currentSpline;
    public float drag;
    public float angularDrag;
    /// <summary>
    /// Position on the current spline counted in nodes: 2.5 is halfway between nodes 2 and 3.
    /// </summary>
    public float rate;
    public int splineIndex = -1;
    public float forceTimer;
    public bool isGrounded = true;
    public Vector3 targetPos;
    public Vector3 currentForce;
    public float respawnRate;
    public int respawnSplineIndex;

    public void SetBotInfo(BotLevelInfo info)
    {
        force = info.force;
        stepDistance = info.stepDistance;
        maxSpeed = info.maxSpeed;
    }

    /// <summary>
    /// Can be run again on the same bot: the old visual and trail are destroyed and the route
    /// starts afresh.
    /// </summary>
    public override void Initialize(LevelController levelController, Func<AutoDestructable?>? getSparkle,
        SkinManager? skinManager, NamesManager? namesManager)
    {
        base.Initialize(levelController, getSparkle, skinManager, namesManager);
        rb = GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.isKinematic = true;
            // Remembered because OnCollisionExit zeroes the body's angular drag and Ground needs
            // the values to put back.
            drag = rb.drag;
            angularDrag = rb.angularDrag;
        }
        // Must come before NextSpline, which increments first and so lands on spline 0.
        splineIndex = -1;
        if (visual != null) Destroy(visual);
        if (trail != null) Destroy(trail);
        visual = null;
        trail = null;
        if (skinManager != null)
        {
            // On a flag level the bots share the default body and differ by flag material;
            // otherwise each draws a skin.
            if (levelController.flagLevel)
            {
                var body = skinManager.defaultSkin;
                if (body != null)
                {
                    visual = Instantiate(body, transform);
                    var flag = skinManager.GetRandomFlag();
                    if (flag != null) SkinLookView.SetMaterial(visual, flag);
                }
            }
            else
            {
                var skin = skinManager.GetRandomSkin();
                if (skin != null) visual = Instantiate(skin, transform);
            }
            var trailLook = skinManager.GetRandomTrail();
            if (trailLook != null) trail = Instantiate(trailLook, transform);
        }
        way = levelController.GetRandomWay();
        NextSpline();
        CalculateTargetPos();
    }

    /// <summary>
    /// Saves the route progress along with the point, so that a respawned bot does not chase a
    /// target from further on.
    /// </summary>
    public override void SetSpawnPoint(GameObject point)
    {
        spawnPoint = point;
        respawnRate = rate;
        respawnSplineIndex = splineIndex;
    }

    /// <summary>The per-frame step of a bot is the race clock only.</summary>
    protected override void Update() => Listentime();

    public override void Respawn()
    {
        base.Respawn();
        splineIndex = respawnSplineIndex;
        currentSpline = way?.GetSpline(splineIndex);
        rate = respawnRate;
        CalculateTargetPos();
        // On the route's last spline there is nothing to skip to: skipping would leave the bot with no route, so
        // it would stop steering and never report its finish.
        if (Vector3.Distance(targetPos, transform.position) > RespawnSkipDistance && way?.GetSpline(splineIndex + 1) != null)
            NextSpline();
    }

    public void NextSpline()
    {
        // Starts slightly past the first node of the new spline.
        rate = 0.1f;
        splineIndex++;
        // Becomes null past the last spline; FixedUpdate relies on this to detect the finish.
        currentSpline = way?.GetSpline(splineIndex);
    }

    /// <summary>
    /// The error scales with the scale.X of the node at or before rate: with 10 and a mistakeCoef
    /// of 0.05, the target shifts by at most 0.25 on X and on Z.
    /// </summary>
    public void CalculateTargetPos()
    {
        var s = currentSpline;
        if (s == null) return;
        var nodes = s.nodes;
        int ni = Math.Clamp((int)rate, 0, nodes.Count - 1);
        float w = nodes.Count > 0 ? nodes[ni].scale.X : 0f;
        var random = scene.Random;
        float ex = random.Range(-w / 2f, w / 2f);
        float ez = random.Range(-w / 2f, w / 2f);
        targetPos = s.transform.position + s.GetSample(rate).location + new Vector3(ex * mistakeCoef, 0f, ez * mistakeCoef);
    }

    protected override void FixedUpdate()
    {
        if (currentSpline == null || !GameManager.raceStarted || isFinished || rb == null) return;
        // The first step after the start releases the body that Initialize froze.
        if (rb.isKinematic) rb.isKinematic = false;
        var pos = transform.position;
        // Height is ignored, so a bot that bounces above its target still reaches it.
        float dx = targetPos.X - pos.X, dz = targetPos.Z - pos.Z;
        if (dx * dx + dz * dz <= stepDistance * stepDistance)
        {
            // With rateStep 0.3 the target moves on by 0.15 to 0.3 of a node, at most once per
            // physics step.
            rate += scene.Random.Range(rateStep / 2f, rateStep);
            int n = currentSpline.nodes.Count;
            // Five nodes span rates 0 to 4, so the spline ends at 4, or at 3 when its last node is
            // excluded.
            if (rate >= n - 1 || (currentSpline.extludeLastNode && rate >= n - 2))
            {
                NextSpline();
                if (currentSpline == null)
                {
                    OnFinish();
                    return;
                }
            }
            CalculateTargetPos();
        }
        float dt = Time.fixedDeltaTime;
        // The timer also runs down in the air, so a bot whose wait is over pushes on the first
        // step after landing.
        forceTimer -= dt;
        if (forceTimer <= 0f && isGrounded)
        {
            currentForce = targetPos - pos;
            float theta = Mathx.Angle(rb.velocity, currentForce) * Mathx.Deg2Rad;
            var dir = Mathx.SafeNormalize(currentForce * (1f + theta * correctionCoef));
            rb.AddForce(dir * force * dt, ForceMode.VelocityChange);
            // A random wait between 0 and forceTime keeps bots from pushing in unison.
            forceTimer = scene.Random.Range(0f, forceTime);
        }
        var v = rb.velocity;
        // Scales the whole velocity, vertical part included, and keeps its direction. The strict
        // comparison also means a zero vector is never normalized.
        if (v.LengthSquared() > maxSpeed * maxSpeed) rb.velocity = Vector3.Normalize(v) * maxSpeed;
        rb.AddForce(-Mathx.Up * ExtraGravity, ForceMode.Force);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        base.OnCollisionEnter(collision);
        Ground();
    }

    /// <summary>
    /// Repeating this on every contact step matters when the bot touches two colliders: leaving one
    /// clears isGrounded, and the contact that remains sets it again.
    /// </summary>
    protected override void OnCollisionStay(Collision collision) => Ground();

    protected override void OnCollisionExit(Collision collision)
    {
        isGrounded = false;
        // Lets the ball keep its spin in the air; the linear drag is left as it is.
        if (rb != null) rb.angularDrag = 0f;
    }

    private void Ground()
    {
        isGrounded = true;
        if (rb == null) return;
        rb.drag = drag;
        rb.angularDrag = angularDrag;
    }
}
