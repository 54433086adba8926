using System.Numerics;
using Jitter2.Collision;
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

    /// <summary>
    /// Walks the broad-phase tree from its root: every node's parent link, leaf count, height and box agree with its
    /// children, and its leaves are exactly the proxies the tree holds.
    /// </summary>
    private static void AssertSoundTree(PhysicsWorld world)
    {
        var tree = world.broadPhase;
        var nodes = tree.Nodes;
        int leaves = 0;
        if (tree.Root != DynamicTree.NullNode)
        {
            Assert.Equal(DynamicTree.NullNode, nodes[tree.Root].Parent);
            var stack = new Stack<int>();
            stack.Push(tree.Root);
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                var n = nodes[i];
                if (n.IsLeaf)
                {
                    Assert.Equal(i, n.Proxy!.NodePtr);
                    Assert.Equal((1, 0), (n.LeafCount, n.Height));
                    leaves++;
                    continue;
                }
                var (l, r) = (nodes[n.Left], nodes[n.Right]);
                Assert.Equal((i, i), (l.Parent, r.Parent));
                Assert.Equal(l.LeafCount + r.LeafCount, n.LeafCount);
                Assert.Equal(1 + Math.Max(l.Height, r.Height), n.Height);
                Assert.True(TreeBox.Contains(in n.ExpandedBox, in l.ExpandedBox) && TreeBox.Contains(in n.ExpandedBox, in r.ExpandedBox),
                    $"node {i}'s box does not hold its children's");
                stack.Push(n.Left);
                stack.Push(n.Right);
            }
        }
        Assert.Equal(tree.Proxies.Count, leaves);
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
        // Posts standing on the track, away from the body, linked in among its triangles: they stay when it goes.
        for (int i = 0; i < 6; i++)
            f.Box($"post {i}", new Vector3(-8 + 3 * i, 0.5f, i % 2 == 0 ? 7 : -7), new Vector3(0.3f, 1, 0.3f));
        float lowest = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            f.Step();
            lowest = MathF.Min(lowest, body.position.Y);
        }
        Assert.True(lowest > 0.45f, $"sank to {lowest} into the new track");
        Assert.True(f.world.candidatePairCount > 0);
        AssertSoundTree(f.world);

        f.scene.Destroy(track.gameObject);
        f.Step();
        Assert.Equal(0, f.world.candidatePairCount);
        AssertSoundTree(f.world);
        f.Step(30);
        Assert.True(body.position.Y < -0.5f, $"still at {body.position.Y} with no track under it");

        // The next track, further down, takes the tree nodes the old one left: it carries the body just the same.
        f.MeshGround("next track", PhysicsFixture.Grid(20, 20)).transform.position = new Vector3(0, -10, 0);
        f.Step(240);
        Assert.InRange(body.position.Y, -9.6f, -9.4f);
        AssertSoundTree(f.world);
    }
}
