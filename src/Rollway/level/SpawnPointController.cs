using Rollway.Engine;
using Rollway.Engine.Physics;

namespace Rollway;

/// <summary>A trigger along the track: a racer passing it will respawn here from now on.</summary>
public class SpawnPointController : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (!go.CompareTag("Player") && !go.CompareTag("Bot")) return;
        var racer = other.attachedRigidbody?.GetComponent<CharactersController>() ?? go.GetComponent<CharactersController>();
        racer?.SetSpawnPoint(gameObject);
    }
}
