using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;

namespace Rollway;

/// <summary>
/// The finish volume's show: the first racer to arrive blows the loose cubes apart, the player's arrival plays
/// the finish effects, and every racer inside slows down. Racers report their own finish by the volume's tag.
/// </summary>
public class FinishTrigger : Component
{
    public GameManager? gameManager;
    public float speedDecreaser = 0.99f;
    public ParticleSystem[] particles = [];
    public List<Rigidbody> cubes = new();
    public int finishPlace;
    public bool explosed;
    public float explForce = 600f;
    public float radius = 6f;
    public PigFinish? finishCreo;

    public void OnReset()
    {
        explosed = false;
        finishPlace = 0;
    }

    public void InitCubes() => cubes = gameObject.GetComponentsInChildren<Rigidbody>();

    public void ExploseCubesDebug()
    {
        foreach (var cube in cubes) Blast(cube, transform.position);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        finishPlace++;
        Log.Info($"finish entries: {finishPlace}");
        var go = other.gameObject;
        if (go.CompareTag("Player"))
        {
            ExploseCubes(other.transform.position);
            foreach (var ps in particles)
                if (ps != null) ps.Play();
        }
        else if (go.CompareTag("Bot"))
        {
            ExploseCubes(other.transform.position);
        }
    }

    public void ExploseCubes(System.Numerics.Vector3 point)
    {
        if (explosed) return;
        finishCreo?.OnFinish();
        explosed = true;
        Log.Info("BOOOM");
        foreach (var cube in cubes)
            if (cube != null && !cube.IsDestroyed) Blast(cube, point);
    }

    /// <summary>Cubes may wait kinematic (a resting pile costs the physics every step): they fly once blown.</summary>
    private void Blast(Rigidbody cube, System.Numerics.Vector3 point)
    {
        if (cube.isKinematic) cube.isKinematic = false;
        cube.AddExplosionForce(explForce, point, radius);
    }

    protected override void OnTriggerStay(Collider other)
    {
        var go = other.gameObject;
        if (!go.CompareTag("Player") && !go.CompareTag("Bot")) return;
        var body = other.attachedRigidbody;
        if (body == null) return;
        body.velocity *= speedDecreaser;
        body.angularVelocity *= speedDecreaser;
    }
}
