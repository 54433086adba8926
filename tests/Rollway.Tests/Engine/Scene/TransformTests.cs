/*
 * Pins down the rotation conventions and the behaviour of the transform hierarchy. The Mathx tests
 * turn known vectors and compare them with hand-worked answers, which fixes the axis directions
 * and the order in which rotations combine. The scene tests build small trees of objects and check
 * world poses, reparenting, change flags and sibling order. Vector results go through Near, which
 * allows for float rounding.
 */
using System.Numerics;
using Rollway.Engine;

namespace Rollway.Tests.Engine.Scenes;

public class TransformTests
{
    private const float Tol = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tol, $"expected {expected}, got {actual}");
    }

    [Theory]
    // Left-handed y-up: yaw +90 turns forward to the right; pitch +90 turns it down; roll +90 turns right to up.
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, 180, 0, 1, 0, 0, -1, 0, 0)]
    public void Euler_rotations_follow_the_left_handed_convention(
        float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        Near(new Vector3(rx, ry, rz), Vector3.Transform(new Vector3(vx, vy, vz), Mathx.Euler(ex, ey, ez)));
        Near(Mathx.Right, Vector3.Cross(Mathx.Up, Mathx.Forward));
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 300)]
    [InlineData(89.9f, 10, 0)]
    [InlineData(0, 0, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Mathx.Euler(x, y, z);
        // The rotations are compared, not the angles, because different angle triples can describe
        // the same rotation. The 89.9 row sits close to straight down, where yaw and roll become
        // hard to tell apart.
        var back = Mathx.Euler(Mathx.ToEuler(q));
        Assert.True(Mathx.Angle(q, back) < 0.05f, $"{Mathx.ToEuler(q)}");
    }

    [Fact]
    public void Rotations_compose_right_to_left()
    {
        var yaw = Mathx.Euler(0, 90, 0);
        var pitch = Mathx.Euler(90, 0, 0);
        // pitch first, then yaw: forward → down → still down
        Near(new Vector3(0, -1, 0), Vector3.Transform(Mathx.Forward, yaw * pitch));
        // yaw first, then pitch: forward → right → right
        Near(new Vector3(1, 0, 0), Vector3.Transform(Mathx.Forward, pitch * yaw));
    }

    [Fact]
    public void LookRotation_points_forward_and_keeps_up()
    {
        var q = Mathx.LookRotation(new Vector3(1, 0, 1), Mathx.Up);
        // The direction goes in unnormalised, while a rotated unit forward has length 1, hence
        // Normalize. Up survives unchanged because the direction is level.
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Mathx.Forward, q));
        Near(Mathx.Up, Vector3.Transform(Mathx.Up, q));
    }

    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_position()
    {
        var scene = TestScene.Create();
        var parent = scene.CreateObject("p");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        parent.transform.localRotation = Mathx.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = scene.CreateObject("c", parent.transform);
        child.transform.localPosition = new Vector3(0, 0, 1);

        // The local (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw to (2, 0, 0), then moved
        // by 10 to x = 12.
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(Mathx.Right, child.transform.forward);
        Near(new Vector3(2, 2, 2), child.transform.lossyScale);

        child.transform.position = new Vector3(10, 4, 0);
        // Going back, (10, 4, 0) minus the parent's position is (0, 4, 0); the yaw leaves it alone
        // and the scale halves it.
        Near(new Vector3(0, 2, 0), child.transform.localPosition);
        // Relative to the child the point is (2, -4, 0); undoing the yaw gives (0, -4, 2), and the
        // scale halves that.
        Near(new Vector3(0, -2, 1), child.transform.InverseTransformPoint(new Vector3(12, 0, 0)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_or_the_local_pose(bool worldStays)
    {
        var scene = TestScene.Create();
        var a = scene.CreateObject("a");
        a.transform.position = new Vector3(5, 0, 0);
        var b = scene.CreateObject("b");
        b.transform.position = new Vector3(0, 3, 0);
        b.transform.rotation = Mathx.Euler(0, 90, 0);
        var c = scene.CreateObject("c", a.transform);
        c.transform.localPosition = new Vector3(1, 0, 0);
        var world = c.transform.position;

        c.transform.SetParent(b.transform, worldStays);
        Assert.Same(b.transform, c.transform.parent);
        if (worldStays)
        {
            Near(world, c.transform.position);
        }
        else
        {
            Near(new Vector3(1, 0, 0), c.transform.localPosition);
            // The yaw of b turns the kept local (1, 0, 0) into (0, 0, -1), and b's position adds 3
            // on y.
            Near(new Vector3(0, 3, -1), c.transform.position);
        }
        // By now c hangs under b, so this would close a loop in the hierarchy; it is refused
        // whichever pose was kept.
        Assert.Throws<InvalidOperationException>(() => b.transform.SetParent(c.transform));
    }

    [Fact]
    public void Moving_a_parent_marks_descendants_changed_and_refreshes_their_world_pose()
    {
        var scene = TestScene.Create();
        var p = scene.CreateObject("p");
        var c = scene.CreateObject("c", p.transform);
        // Reading the world position first means that a cached pose, if one is kept, would show up
        // as stale after the move.
        _ = c.transform.position;
        c.transform.hasChanged = false;
        p.transform.position = new Vector3(0, 0, 7);
        Assert.True(c.transform.hasChanged);
        Near(new Vector3(0, 0, 7), c.transform.position);
    }

    [Fact]
    public void Sibling_order_is_settable()
    {
        var scene = TestScene.Create();
        var p = scene.CreateObject("p");
        var a = scene.CreateObject("a", p.transform);
        var b = scene.CreateObject("b", p.transform);
        var c = scene.CreateObject("c", p.transform);
        a.transform.SetAsLastSibling();
        c.transform.SetSiblingIndex(0);
        // From a, b, c the first move gives b, c, a and the second gives c, b, a.
        Assert.Equal(["c", "b", "a"], p.transform.children.Select(t => t.name));
        Assert.Equal(2, a.transform.GetSiblingIndex());
        _ = b;
    }
}
