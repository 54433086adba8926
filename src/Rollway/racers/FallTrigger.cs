using Rollway.Engine;
using Rollway.Engine.Physics;

namespace Rollway;

/// <summary>A volume under the track: a racer falling into it is put back at its last spawn point.</summary>
public class FallTrigger : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (!go.CompareTag("Player") && !go.CompareTag("Bot")) return;
        var racer = go.GetComponent<CharactersController>();
        if (racer == null) return;
        racer.falls++;
        racer.Respawn();
    }
}
