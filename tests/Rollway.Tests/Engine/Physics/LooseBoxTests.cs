using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Xunit;

namespace Rollway.Tests.Engine.Physics;

/// <summary>Loose boxes (burst coins, the finish pile) on static triangles and boxes, whose contacts the bridge finds from the box's corners.</summary>
public class LooseBoxTests
{
    private static Collider Ground(PhysicsFixture f, string kind, float tiltDeg = 0f)
    {
        Collider ground = kind == "mesh"
            ? f.MeshGround("ground", PhysicsFixture.Grid(20, 40))
            : f.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        if (tiltDeg != 0f)
        {
            // Tilted about x through the origin: the surface passes through (0, 0, 0) either way.
            var r = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tiltDeg * MathF.PI / 180f);
            ground.transform.rotation = r;
            if (kind == "box") ground.transform.position = Vector3.Transform(new Vector3(0, -0.5f, 0), r);
        }
        return ground;
    }

    private static Rigidbody LooseBox(PhysicsFixture f, Vector3 at, Vector3 size, Vector3 velocity)
    {
        var rb = f.Box("loose", at, size).gameObject.AddComponent<Rigidbody>();
        rb.mass = 0.3f;
        rb.restWhenStill = true;
        rb.velocity = velocity;
        return rb;
    }

    [Theory]
    [InlineData("mesh", 0.6f, 0.6f, 1f, 0f)] // a cube set down
    [InlineData("box", 0.6f, 0.6f, 1f, 0f)]
    [InlineData("mesh", 0.6f, 0.6f, 3f, -7f)] // thrown down, as the blast's cubes come back
    [InlineData("box", 0.6f, 0.6f, 3f, -7f)]
    [InlineData("mesh", 0.3f, 0.04f, 4f, -6f)] // a coin fluttering down, thinner than it falls in a step
    [InlineData("box", 0.3f, 0.04f, 4f, -6f)]
    public void A_loose_box_lands_on_the_surface_and_comes_to_rest_on_it(string ground, float width, float height, float dropFrom, float downSpeed)
    {
        using var f = new PhysicsFixture();
        Ground(f, ground);
        var box = LooseBox(f, new Vector3(0.3f, dropFrom, 0.2f), new Vector3(width, height, width), new Vector3(0, downSpeed, 0));
        float lowest = float.MaxValue;
        for (int i = 0; i < 200; i++)
        {
            f.Step();
            lowest = MathF.Min(lowest, box.position.Y);
        }
        // Never through the surface, and at rest on it: lying on a face, its centre half its height up.
        Assert.True(lowest > height * 0.5f - 0.1f, $"sank to {lowest}");
        Assert.InRange(box.position.Y, height * 0.5f - 0.02f, height * 0.5f + 0.02f);
        Assert.True(box.velocity.Length() < 0.25f, $"still moving at {box.velocity}");
    }

    [Theory]
    [InlineData("mesh")]
    [InlineData("box")]
    public void A_loose_box_slides_down_a_steep_slope_and_stays_on_it(string ground)
    {
        using var f = new PhysicsFixture();
        // Steeper than friction holds: the box slides down the slope, on its face.
        Ground(f, ground, 40f);
        var r = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 40f * MathF.PI / 180f);
        var up = Vector3.Transform(Vector3.UnitY, r);
        var start = Vector3.Transform(new Vector3(0, 0.31f, 2f), r);
        var box = f.Box("loose", start, new Vector3(0.6f)).gameObject.AddComponent<Rigidbody>();
        box.transform.rotation = r;
        for (int i = 0; i < 50; i++) f.Step();
        float height = Vector3.Dot(box.position, up);
        Assert.InRange(height, 0.2f, 0.45f); // on the face, neither through it nor flung off
        Assert.True(start.Y - box.position.Y > 0.25f, $"did not slide: {box.position} from {start}");
    }

    [Fact]
    public void A_loose_box_falling_into_a_trigger_is_seen_by_it_and_passes_through()
    {
        using var f = new PhysicsFixture();
        Ground(f, "mesh");
        var volume = f.Box("volume", new Vector3(0, 1.5f, 0), new Vector3(4, 1, 4), trigger: true);
        var log = volume.gameObject.AddComponent<Recorder>();
        var box = LooseBox(f, new Vector3(0, 3f, 0), new Vector3(0.3f, 0.04f, 0.3f), Vector3.Zero);
        for (int i = 0; i < 120; i++) f.Step();
        Assert.Contains("TriggerEnter:loose", log.events);
        Assert.Contains("TriggerExit:loose", log.events);
        Assert.InRange(box.position.Y, 0f, 0.05f); // went on down to the floor
    }
}
