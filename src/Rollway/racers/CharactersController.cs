using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;

namespace Rollway;

/// <summary>
/// Common base of the player's racer and the bots; levels, volumes and leaderboards handle racers through it.
/// Holds the result record, the respawn point, the race clock and the finished flag, and reports the finish once.
/// </summary>
public class CharactersController : Component
{
    /// <summary>The bouncers' upward impulse, as tuned on a ball of <see cref="BounceMass"/>.</summary>
    public const float BounceImpulse = 1500f;

    public const float BounceMass = 120f;

    /// <summary>
    /// What a bouncer does to any racer: the lift that impulse gave the ball it was tuned on. Applied as a change of
    /// speed, so it is the same whatever a racer weighs (as an impulse it flung a light ball at 1,500 units/s).
    /// </summary>
    public const float BounceLift = BounceImpulse / BounceMass;

    public GameObject? spawnPoint;
    public Rigidbody? rb;
    public PlayerInfo playerInfo = null!;
    public BotNameController? botNameController;
    public bool isFinished;
    public LevelController? levelController;
    public Func<AutoDestructable?>? getSparkle;
    public float raceTime;

    public CharactersController() => playerInfo = new PlayerInfo(this, "");

    public virtual void Initialize(LevelController levelController, Func<AutoDestructable?>? getSparkle,
        SkinManager? skinManager, NamesManager? namesManager)
    {
        this.getSparkle = getSparkle;
        raceTime = 0f;
        this.levelController = levelController;
        if (botNameController != null && namesManager != null) botNameController.Initialize(namesManager, gameObject);
    }

    public virtual void SetSpawnPoint(GameObject point) => spawnPoint = point;

    /// <summary>The per-frame step; the base runs only the race clock.</summary>
    protected override void Update() => Listentime();

    public virtual void OnReset()
    {
        raceTime = 0f;
        isFinished = false;
        falls = 0;
        if (rb != null)
        {
            rb.velocity = default;
            rb.angularVelocity = default;
        }
        if (rb != null) rb.rotation = Quaternion.Identity;
        else transform.rotation = Quaternion.Identity;
    }

    /// <summary>Times this racer fell into the fall volume this race.</summary>
    public int falls;

    public virtual void Respawn()
    {
        if (rb != null)
        {
            rb.velocity = default;
            rb.angularVelocity = default;
        }
        if (spawnPoint == null)
        {
            Log.Error($"{name}: no spawn point to respawn at");
            return;
        }
        // Put back facing the way the spawn point faces: along the track there.
        var p = spawnPoint.transform.position;
        var facing = Facing(spawnPoint);
        if (rb != null)
        {
            rb.position = p;
            rb.rotation = facing;
        }
        else transform.SetPositionAndRotation(p, facing);
    }

    /// <summary>The heading of a spawn point: its forward turned about world up only.</summary>
    public static Quaternion Facing(GameObject point)
    {
        var f = point.transform.forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        return flat.LengthSquared() > 1e-8f ? Mathx.LookRotation(Vector3.Normalize(flat), Mathx.Up) : Quaternion.Identity;
    }

    public virtual void OnFinish()
    {
        if (isFinished) return;
        Log.Info("ON FFFF");
        isFinished = true;
        playerInfo.finishTime = raceTime;
        levelController?.OnFinish(this);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        if (other.CompareTag("Bounce") && rb != null)
        {
            rb.AddForce(Mathx.Up * BounceLift, ForceMode.VelocityChange);
            GameSounds.Of(scene)?.OnBounce(this);
        }
        if (other.CompareTag("Metal") && collision.contactCount > 0) OnRailInpact(collision.GetContact(0));
    }

    public virtual void OnRailInpact(ContactPoint point)
    {
        var sparkle = getSparkle?.Invoke();
        if (sparkle != null) sparkle.transform.position = point.point;
        GameSounds.Of(scene)?.OnRailHit(this, point.point);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag("Finish")) OnFinish();
    }

    public void UpdatePlace(int place) => botNameController?.UpdatePlaceText(place);

    public void SetPlayerInfo(string name) => playerInfo = new PlayerInfo(this, name);

    public void SetPlayerInfo(string name, int place) => playerInfo = new PlayerInfo(this, name, place);

    public void SetPlayerInfo(int place) => playerInfo = new PlayerInfo(this, place);

    /// <summary>The race clock: runs while the race is on and this racer has not finished.</summary>
    public void Listentime()
    {
        if (GameManager.raceStarted && !isFinished) raceTime += Time.deltaTime;
    }
}
