using Rollway.Engine;
using Rollway.Engine.Physics;

namespace Rollway;

/// <summary>A trigger on the track that damps fast bodies inside it, a fixed share of their speed per frame.</summary>
public class BotStoper : Component
{
    public float stopCoef = 0.98f;
    public float velocityTreshold = 4f;
    public List<Rigidbody> bots = new(8);

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.attachedRigidbody;
        if (body != null) bots.Add(body);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var body = other.attachedRigidbody;
        if (body != null) bots.Remove(body);
    }

    protected override void Update()
    {
        for (int i = bots.Count - 1; i >= 0; i--)
        {
            var body = bots[i];
            // A body destroyed inside (a bot torn down with its level) never reports leaving.
            if (body.IsDestroyed)
            {
                bots.RemoveAt(i);
                continue;
            }
            var v = body.velocity;
            if (v.LengthSquared() > velocityTreshold * velocityTreshold) body.velocity = v * stopCoef;
        }
    }
}
