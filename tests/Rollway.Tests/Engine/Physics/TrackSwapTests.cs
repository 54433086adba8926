using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;

namespace Rollway.Tests.Engine.Physics;

/// <summary>
/// A track of many triangles laid under bodies already in the world, and taken away from under them: the bodies
/// the library pairs with triangles itself (not a lone ball or box, which the bridge handles) must find the new
/// track at once, and nothing of the old track may linger in the candidate pairs once it is gone.
/// </summary>
public class TrackSwapTests
{
    private static Rigidbody Body(PhysicsFixture f, string kind)
    {
        var go = f.scene.CreateObject(kind);
        go.transform.position = new Vector3(0, 0.6f, 0);
        switch (kind)
        {
            case "cylinder":
                var cyl = go.AddComponent<CylinderCollider>();
                cyl.radius = 0.5f;
                cyl.height = 1f;
                break;
            default: // two boxes side by side on one body
                for (int i = 0; i < 2; i++)
                {
                    var part = f.scene.CreateObject($"part {i}", go.transform);
                    part.transform.localPosition = new Vector3(i - 0.5f, 0, 0);
                    part.AddComponent<BoxCollider>().size = Vector3.One;
                }
                break;
        }
        return go.AddComponent<Rigidbody>();
    }

    [Theory]
    [InlineData("cylinder")]
    [InlineData("two boxes")]
    public void A_track_laid_under_a_body_carries_it_and_leaves_no_pairs_behind_when_it_goes(string kind)
    {
        using var f = new PhysicsFixture();
        var body = Body(f, kind);
        // Resting on a stand, inside its broad-phase box, which the library only looks up again once it leaves it.
        var stand = f.Box("stand", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        f.Step(60);

        var track = f.MeshGround("track", PhysicsFixture.Grid(20, 20));
        f.scene.Destroy(stand.gameObject);
        float lowest = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            f.Step();
            lowest = MathF.Min(lowest, body.position.Y);
        }
        Assert.True(lowest > 0.45f, $"sank to {lowest} into the new track");
        Assert.True(f.world.candidatePairCount > 0);

        f.scene.Destroy(track.gameObject);
        f.Step();
        Assert.Equal(0, f.world.candidatePairCount);
        f.Step(30);
        Assert.True(body.position.Y < -0.5f, $"still at {body.position.Y} with no track under it");

        // The next track, further down, takes the tree nodes the old one left: it carries the body just the same.
        f.MeshGround("next track", PhysicsFixture.Grid(20, 20)).transform.position = new Vector3(0, -10, 0);
        f.Step(240);
        Assert.InRange(body.position.Y, -9.6f, -9.4f);
    }
}
