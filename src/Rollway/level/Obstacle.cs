using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Engine.Tweening;

namespace Rollway;

/// <summary>
/// Base of the obstacles that a tween drives back and forth for as long as the level exists. Each leg restarts the
/// one tween the obstacle keeps, so a swinging level allocates nothing while it runs.
/// </summary>
public abstract class Obstacle : Component
{
    public Tween? mainTween;
    public bool isActive;

    /// <summary>Starts the loop once; an obstacle already looping is left as it is.</summary>
    public void Activate()
    {
        if (isActive) return;
        isActive = true;
        mainTween?.Kill();
        ActivateAlways();
    }

    public virtual void ActivateAlways() { }

    /// <summary>Stops the loop where it stands; overrides put the obstacle back at its start pose.</summary>
    public virtual void Reset()
    {
        isActive = false;
        mainTween?.Kill();
    }

    protected override void OnDestroy() => mainTween?.Kill();
}

/// <summary>Swings by rotating back and forth between two angles, each leg lasting <see cref="speed"/> seconds.</summary>
public sealed class MovingObstacle : Obstacle
{
    public float speed = 1f;
    public Vector3 direction = Vector3.UnitZ;
    public float startAngle;
    public float maxAngle;
    public bool ToStartDir;

    private Tweener<Quaternion, QuaternionMath>? _leg;
    private Action? _nextLeg;

    protected override void Awake()
    {
        transform.rotation = Pose(startAngle);
        Activate();
    }

    public override void ActivateAlways()
    {
        transform.rotation = Pose(startAngle);
        LoopActivation(false);
    }

    public void LoopActivation(bool start)
    {
        ToStartDir = start;
        var end = Pose(start ? startAngle : maxAngle);
        if (_leg == null)
        {
            // Made once: every later leg restarts this tween, and its callback turns it round.
            _nextLeg = () => LoopActivation(!ToStartDir);
            _leg = transform.DOLocalRotateQuaternion(end, speed).SetEase(Ease.InOutCubic).OnComplete(_nextLeg);
        }
        else _leg.Restart(end, speed);
        mainTween = _leg;
    }

    public override void Reset()
    {
        base.Reset();
        transform.rotation = Pose(startAngle);
    }

    private Quaternion Pose(float angle) => Mathx.Euler(direction * angle);
}

/// <summary>
/// Slides back and forth along a line after waiting <see cref="delay"/> seconds; its bounce zone is live only
/// while it moves out towards <see cref="maxShift"/>.
/// </summary>
public sealed class MovingColumn : Obstacle
{
    public float delay;
    public float speed = 1f;
    public Vector3 direction = Vector3.UnitX;
    public float startShift;
    public float maxShift;
    public Ease ease = Ease.InOutSine;
    public Collider? bounceZone;
    public bool ToStartDir;

    private Tweener<Vector3, Vector3Math>? _leg;
    private Action? _nextLeg;

    protected override void Start()
    {
        // Off for the wait too: a column at rest bounces nobody.
        if (bounceZone != null) bounceZone.enabled = false;
        scene.Tweens.DelayedCall(delay, AfterDelay).SetLink(gameObject);
    }

    private void AfterDelay()
    {
        if (bounceZone != null) bounceZone.enabled = false;
        transform.localPosition = direction * startShift;
        Activate();
    }

    public override void ActivateAlways()
    {
        transform.localPosition = direction * startShift;
        LoopActivation(false);
    }

    public void LoopActivation(bool start)
    {
        ToStartDir = start;
        if (bounceZone != null) bounceZone.enabled = !start;
        var end = direction * (start ? startShift : maxShift);
        if (_leg == null)
        {
            _nextLeg = () => LoopActivation(!ToStartDir);
            _leg = transform.DOLocalMove(end, speed).SetEase(ease).OnComplete(_nextLeg);
        }
        else _leg.Restart(end, speed);
        mainTween = _leg;
    }

    public override void Reset()
    {
        base.Reset();
        transform.localPosition = direction * startShift;
    }
}

/// <summary>Turns about a world axis through its own position, <see cref="rotateSpeed"/> degrees a second.</summary>
public sealed class RotatableObstacle : Component
{
    public float rotateSpeed;
    public Vector3 rotateDir = Vector3.UnitY;

    protected override void Update() => transform.Rotate(rotateDir, rotateSpeed * scene.Time.deltaTime, Space.World);
}

/// <summary>Turns about its own up axis by <see cref="speed"/> degrees every frame (so with the frame rate).</summary>
public sealed class Rotator : Component
{
    public float speed;

    protected override void Update() => transform.Rotate(Vector3.UnitY, speed, Space.Self);
}

/// <summary>Turns about its own z axis by <see cref="rotateSpeed"/> degrees every frame (so with the frame rate).</summary>
public sealed class ZRotator : Component
{
    public float rotateSpeed;

    protected override void Update() => transform.Rotate(Vector3.UnitZ, rotateSpeed, Space.Self);
}

/// <summary>Keeps its object upright whatever its parent does, after all the frame's other work.</summary>
public sealed class ConstantRot : Component
{
    protected override void LateUpdate() => transform.rotation = Quaternion.Identity;
}

/// <summary>
/// A prop that bursts once: the intact prop hides, its burst effect plays and its coins are blown about. The finish
/// bursts the level's prize this way; see <see cref="MoneyPack"/> for one that bursts at a touch.
/// </summary>
public class PigFinish : Component
{
    public List<Rigidbody> money = new();
    public GameObject? pigCol;
    public GameObject? explosionTr;
    public ParticleSystem? blowFx;
    public float explRadius = 4f;
    public float force = 90f;
    public bool explose;

    /// <summary>
    /// Coins that fall below this height have left the level (its fall volume's top): they stop there, instead of
    /// falling ever faster and being swept every step for the rest of the race.
    /// </summary>
    public float dropHeight = float.NegativeInfinity;

    /// <summary>Speed under which a coin that has landed counts as lying still, and how long it must before it stops.</summary>
    public const float SettleSpeed = 0.5f, SettleSeconds = 0.3f;

    private float[] _slowFor = [];

    protected override void Start() => _slowFor = new float[money.Count];

    // A thin coin on the ground jitters for ever and never rests of itself: coins that have settled, or left the
    // level, stop being simulated, so a burst costs the physics only while its coins fly.
    protected override void Update()
    {
        if (!explose) return;
        float dt = scene.Time.deltaTime;
        for (int i = 0; i < money.Count && i < _slowFor.Length; i++)
        {
            var coin = money[i];
            if (coin == null || coin.IsDestroyed || coin.isKinematic) continue;
            bool slow = coin.velocity.LengthSquared() < SettleSpeed * SettleSpeed;
            _slowFor[i] = slow ? _slowFor[i] + dt : 0f;
            if (_slowFor[i] >= SettleSeconds || coin.transform.position.Y < dropHeight) coin.isKinematic = true;
        }
    }

    public void OnFinish()
    {
        if (explose) return;
        pigCol?.SetActive(false);
        blowFx?.Play();
        var centre = (explosionTr ?? gameObject).transform.position;
        foreach (var coin in money)
        {
            if (coin == null || coin.IsDestroyed) continue;
            // Coins wait kinematic inside the prop (a resting heap costs the physics nothing): they fly once blown.
            if (coin.isKinematic) coin.isKinematic = false;
            coin.AddExplosionForce(force, centre, explRadius);
        }
        explose = true;
    }
}

/// <summary>The bursting prop, burst by a racer running into it.</summary>
public sealed class MoneyPack : PigFinish
{
    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (go.CompareTag(RacerTemplates.PlayerTag) || go.CompareTag(RacerTemplates.BotTag)) OnFinish();
    }
}
