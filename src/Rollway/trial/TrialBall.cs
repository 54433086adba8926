using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;

namespace Rollway;

/// <summary>
/// A trial ball's bookkeeping: back to its spawn point when it drops into the fall volume; once through the finish,
/// no longer pushed.
/// </summary>
public sealed class TrialBall : Component
{
    public Vector3 spawnPoint;
    public GameObject? fallVolume;
    public GameObject? finishVolume;

    public int falls { get; private set; }
    public bool finished { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject == fallVolume)
        {
            falls++;
            Respawn();
        }
        else if (other.gameObject == finishVolume && !finished)
        {
            // As a racer does: past the finish nothing steers it any more; it rolls out on the platform.
            finished = true;
            var push = GetComponent<TrialPush>();
            if (push != null) push.enabled = false;
        }
    }

    public void Respawn()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb == null) return;
        rb.position = spawnPoint;
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
        var push = GetComponent<TrialPush>();
        if (push != null)
        {
            push.RestartRoute();
            push.enabled = true;
        }
        GetComponent<TrailRenderer>()?.Clear();
        finished = false;
    }
}
