/*
 * Checks the tools that shape track pieces and splines, in three groups: tube profiles and end
 * quads, the borders generated beside a road, and the tools that link one spline to the next. A
 * test builds a small scene, puts the tool on an object, sets its public fields and only then
 * calls it, because the tool works from those fields at the moment of the call. Results are read
 * back from the components the tool filled or created and compared with values worked out by hand.
 * A spline node's direction is a point in the same space as its position, not an offset from it.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;
using Rollway.Engine.Splines;

namespace Rollway.Tests.level;

public class TrackMeshToolTests
{
    /// <summary>
    /// With n = 4 there are ten vertices: 0 to 4 form the inner ring and 5 to 9 the outer, where 4
    /// repeats 0 and 9 repeats 5 to close them. Inner normals point to the centre, outer ones away
    /// from it.
    /// </summary>
    [Theory]
    [InlineData(4, 3f, 1f)]
    [InlineData(7, 0.4f, 0.1f)]
    [InlineData(32, 2f, 0.5f)]
    public void A_tube_profile_is_two_closed_rings_of_2n_plus_2_vertices(int n, float radius, float fat)
    {
        var scene = TestScene.Create();
        var go = scene.CreateObject("tube");
        go.AddComponent<Spline>();
        var tube = go.AddComponent<CylinderExtrudion>();
        tube.segmentCount = n;
        tube.radius = radius;
        tube.fat = fat;
        // Generate writes the profile into this extruder's shapeVertices, so se has to be set
        // before the call.
        tube.se = go.AddComponent<Extruder>();
        tube.Generate();
        var list = tube.se.shapeVertices;
        Assert.Equal(2 * n + 2, list.Count);
        for (int i = 0; i <= n; i++)
        {
            var v = list[i];
            Assert.Equal(radius, v.point.Length(), 3);
            Assert.Equal(-1f, Vector2.Dot(v.normal, Vector2.Normalize(v.point)), 3); // faces the centre
            Assert.Equal(0.5f, v.u);
        }
        for (int i = n + 1; i < list.Count; i++)
        {
            var v = list[i];
            Assert.Equal(radius + fat, v.point.Length(), 3);
            Assert.Equal(1f, Vector2.Dot(v.normal, Vector2.Normalize(v.point)), 3);
            Assert.Equal(0f, v.u);
        }
        Assert.Equal(list[0], list[n]);          // the inner ring closes on itself
        Assert.Equal(list[n + 1], list[^1]);     // and so does the outer
        // A second run rebuilds the section rather than lengthening it.
        tube.Generate();
        Assert.Equal(2 * n + 2, tube.se.shapeVertices.Count);
    }

    [Fact]
    public void The_default_tube_runs_its_inner_ring_counter_clockwise_and_its_outer_ring_clockwise()
    {
        var tube = TestScene.Create().CreateObject("tube").AddComponent<CylinderExtrudion>();
        Assert.Equal((4, 3f, 1f), (tube.segmentCount, tube.radius, tube.fat));
        // Eight points and not ten: GeneratePointPositions gives 2n corners, without the two
        // repeats that close the rings in the generated profile. Both rings start on +x; the inner
        // goes on to +y, the outer to -y.
        Vector2[] expected = [new(3, 0), new(0, 3), new(-3, 0), new(0, -3), new(4, 0), new(0, -4), new(-4, 0), new(0, 4)];
        var points = tube.GeneratePointPositions();
        Assert.Equal(expected.Length, points.Length);
        for (int i = 0; i < expected.Length; i++) Assert.True(Vector2.Distance(expected[i], points[i]) < 1e-4f, $"point {i}: {points[i]}");
    }

    /// <summary>
    /// The rail stands off the origin so that a test can tell whether a quad took over its
    /// position; at zero, a quad left at the origin would pass as well.
    /// </summary>
    private static MeshFilter Target(Scene scene)
    {
        var go = scene.CreateObject("rail");
        go.transform.position = new Vector3(5, 1, 0);
        var f = go.AddComponent<MeshFilter>();
        // Two square rings, 4 units apart along +z: the first and the last four vertices are the open ends.
        f.mesh = new Mesh("rail")
        {
            vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0), new(-1, -1, 4), new(1, -1, 4), new(1, 1, 4), new(-1, 1, 4)],
            triangles = [0, 1, 5, 0, 5, 4],
        };
        go.AddComponent<MeshRenderer>().material = new Material { name = "rail metal" };
        return f;
    }

    [Fact]
    public void Start_and_end_quads_close_both_ends_facing_opposite_ways()
    {
        var scene = TestScene.Create();
        var target = Target(scene);
        var gen = scene.CreateObject("quads").AddComponent<QuadGenerator>();
        gen.targetMeshFilter = target;
        // Neither flag is set here, so both ends are made by default, the start first and the end
        // second in gen.made.
        gen.GenerateQuads();
        Assert.Equal(2, gen.made.Count);
        var start = gen.made[0].quad.GetComponent<MeshFilter>()!.mesh!;
        var end = gen.made[1].quad.GetComponent<MeshFilter>()!.mesh!;
        // The quads take the rail's local vertices unchanged, so they land on its ends only
        // because they also share its position, as checked below.
        Assert.Equal(target.mesh!.vertices[..4], start.vertices);
        Assert.Equal(target.mesh.vertices[^4..], end.vertices);
        // Both ends lie across z and are wound the same way round in the rail: the quads must face opposite ways.
        Assert.True(MathF.Abs(start.normals[0].Z) > 0.99f, $"start normal {start.normals[0]}");
        Assert.True(Vector3.Distance(start.normals[0], -end.normals[0]) < 1e-4f, $"start {start.normals[0]}, end {end.normals[0]}");
        foreach (var (_, quad, _) in gen.made)
        {
            Assert.Equal("rail metal", quad.GetComponent<MeshRenderer>()!.material.name);
            Assert.Same(quad.GetComponent<MeshFilter>()!.mesh, quad.GetComponent<Rollway.Engine.Physics.MeshCollider>()!.sharedMesh);
            Assert.Equal(target.transform.position, quad.transform.position); // the corners stay where the rail's are
        }
    }

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 1)]
    public void GenerateQuads_makes_only_the_quads_its_flags_ask_for(bool startQuad, bool endQuad, int quads)
    {
        var scene = TestScene.Create();
        var target = Target(scene);
        var gen = scene.CreateObject("quads").AddComponent<QuadGenerator>();
        (gen.targetMeshFilter, gen.startQuad, gen.endQuad) = (target, startQuad, endQuad);
        // Counting the scene's mesh filters as well as gen.made shows that an end nobody asked for
        // leaves no stray object behind.
        int before = scene.FindObjectsOfType<MeshFilter>().Count;
        gen.GenerateQuads();
        Assert.Equal(quads, gen.made.Count);
        Assert.Equal(before + quads, scene.FindObjectsOfType<MeshFilter>().Count);
        // With a single quad, its end mark must match endQuad: true for the end, false for the
        // start.
        if (quads == 1) Assert.Equal(endQuad, gen.made[0].end);
    }
}

public class BorderToolTests
{
    /// <summary>
    /// Half of it is the distance from the road to a border: 2 to each side.
    /// </summary>
    private const float Width = 4f;

    /// <summary>A road of the given node positions and handle points, with a border generator on it.</summary>
    private static BorderSplineGenerator Road(params (Vector3 position, Vector3 direction)[] nodes)
    {
        var go = TestScene.Create().CreateObject("Road");
        var spline = go.AddComponent<Spline>();
        // A new spline comes with nodes of its own, which would otherwise stay ahead of the
        // road's.
        spline.Clear();
        foreach (var (p, d) in nodes) spline.AppendNode(p, d);
        var gen = go.AddComponent<BorderSplineGenerator>();
        // The generator takes the road's width from the Z of meshScale.
        gen.meshScale = new Vector3(1, 1, Width);
        return gen;
    }

    /// <summary>
    /// Nodes stand 10 apart along +z with handle points 3 ahead, so Straight(4) has nodes at z = 0,
    /// 10, 20 and 30 and handles of length 3.
    /// </summary>
    private static BorderSplineGenerator Straight(int nodes) =>
        Road([.. Enumerable.Range(0, nodes).Select(i => (new Vector3(0, 0, 10 * i), new Vector3(0, 0, 10 * i + 3)))]);

    /// <summary>
    /// Works only after Generate, which creates the named children under the generator.
    /// </summary>
    private static Spline Border(BorderSplineGenerator gen, string name) =>
        gen.transform.Find(name)!.gameObject.GetComponent<Spline>()!;

    /// <summary>
    /// An end index is inclusive, and 0 means the last node. In the third row the right border
    /// takes nodes 2 and 3 and the left takes 1 and 2, so both have two.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 4, 4)]
    [InlineData(0, 1, 0, 0, 2, 4)]   // right border up to node 1 only
    [InlineData(2, 0, 1, 2, 2, 2)]   // start indices skip the first nodes; 0 still reaches the last node
    public void The_indices_choose_the_road_nodes_each_border_follows(int rightStart, int rightEnd, int leftStart, int leftEnd, int rightCount, int leftCount)
    {
        var gen = Straight(4);
        (gen.rightStartIndex, gen.rightEndIndex, gen.leftStartIndex, gen.leftEndIndex) = (rightStart, rightEnd, leftStart, leftEnd);
        gen.Generate();
        var right = Border(gen, "RightBorder");
        var left = Border(gen, "LeftBorder");
        Assert.Equal(rightCount, right.nodes.Count);
        Assert.Equal(leftCount, left.nodes.Count);
        // Half the road's width to each side, level with the road node it follows.
        Assert.Equal(new Vector3(Width / 2, 0, 10 * rightStart), right.nodes[0].position);
        Assert.Equal(new Vector3(-Width / 2, 0, 10 * leftStart), left.nodes[0].position);
    }

    [Fact]
    public void A_straight_road_keeps_the_road_handles_and_the_offset_mirrors_only_z()
    {
        var gen = Straight(3);
        gen.positionOffset = new Vector3(0.5f, 0.25f, 1f);
        gen.Generate();
        foreach (var (name, side) in new[] { ("RightBorder", 1f), ("LeftBorder", -1f) })
        {
            var b = Border(gen, name);
            for (int j = 0; j < 3; j++)
            {
                // The offset's x and y are added unchanged, while z is multiplied by the side:
                // node 1 comes to (2.5, 0.25, 11) on the right and (-1.5, 0.25, 9) on the left.
                var expected = new Vector3(side * Width / 2 + 0.5f, 0.25f, 10 * j + side * 1f);
                Assert.True(Vector3.Distance(expected, b.nodes[j].position) < 1e-5f, $"{name} node {j}: {b.nodes[j].position}");
                // With no turn to make up for, the handles keep the road's length of 3.
                Assert.True(Vector3.Distance(new Vector3(0, 0, 3), b.nodes[j].relativeDirection) < 1e-5f, $"{name} handle {j}");
            }
        }
    }

    [Fact]
    public void A_right_turn_shortens_the_inner_handles_and_lengthens_the_outer_by_one_per_90_degrees()
    {
        // Heading +z, then +x: a 90° turn to the right (left-handed, y up).
        var gen = Road((Vector3.Zero, new Vector3(0, 0, 3)), (new Vector3(10, 0, 10), new Vector3(13, 0, 10)));
        gen.Generate();
        // A positive angle means a turn to the right about the up axis.
        Assert.Equal(90f, BorderSplineGenerator.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Mathx.Up), 3);
        var right = Border(gen, "RightBorder");
        var left = Border(gen, "LeftBorder");
        // The road's handles are 3 long. The 90° turn takes 1 off on the right, the inner side,
        // and adds 1 on the left, at both nodes, which gives 2 and 4.
        Assert.Equal(2f, right.nodes[0].relativeDirection.Length(), 4);
        Assert.Equal(2f, right.nodes[1].relativeDirection.Length(), 4);
        Assert.Equal(4f, left.nodes[0].relativeDirection.Length(), 4);
        Assert.Equal(4f, left.nodes[1].relativeDirection.Length(), 4);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2), right.nodes[0].relativeDirection) < 1e-4f); // length changes, not heading
    }

    [Fact]
    public void Generating_twice_reuses_the_borders_and_rebuilds_the_same_nodes()
    {
        var gen = Road((Vector3.Zero, new Vector3(0, 0, 3)), (new Vector3(10, 0, 10), new Vector3(13, 0, 10)), (new Vector3(20, 0, 10), new Vector3(23, 0, 10)));
        gen.Generate();
        var right = Border(gen, "RightBorder");
        // Copied out before the second run; a lazy query would read the rebuilt nodes and compare
        // them with themselves.
        var first = right.nodes.Select(n => (n.position, n.direction)).ToArray();
        gen.Generate();
        // Two children after two runs and the same component below mean that the borders are
        // refilled and not replaced, so references to them stay good.
        Assert.Equal(2, gen.transform.childCount);
        Assert.Same(right, Border(gen, "RightBorder"));
        Assert.Equal(first, right.nodes.Select(n => (n.position, n.direction)).ToArray());
    }
}

public class SplineToolTests
{
    /// <summary>
    /// Changes only the last node of a new spline; the first keeps its defaults. The handle is
    /// added to the position because the node stores a point.
    /// </summary>
    private static Spline Spline(Scene scene, string name, Vector3 at, Vector3 handle, Vector2 scale)
    {
        var s = scene.CreateObject(name).AddComponent<Spline>();
        s.nodes[^1].position = at;
        s.nodes[^1].direction = at + handle;
        s.nodes[^1].scale = scale;
        return s;
    }

    [Fact]
    public void Connect_continue_and_join_carry_on_from_the_first_splines_last_node()
    {
        var scene = TestScene.Create();
        var a = Spline(scene, "A", new Vector3(1, 2, 10), new Vector3(0, 0, 2), new Vector2(3, 1));
        var b = scene.CreateObject("B").AddComponent<Spline>();
        // B is moved away so that copying raw node values and converting them between the two
        // frames would give different results.
        b.transform.position = new Vector3(50, 0, 0);
        var tools = scene.CreateObject("tools");

        var connector = tools.AddComponent<SplineConnector>();
        (connector.firstSpline, connector.secondSpline) = (a, b);
        connector.Connect();
        // Plain numbers: the second spline's own frame is not taken into account.
        Assert.Equal((a.nodes[^1].position, a.nodes[^1].direction, a.nodes[^1].scale), (b.nodes[0].position, b.nodes[0].direction, b.nodes[0].scale));

        var continuator = tools.AddComponent<SplineContinuator>();
        continuator.spline = a;
        // A's last handle point is (1, 2, 10) + (0, 0, 2) = (1, 2, 12), and the new spline runs on
        // from there along the same heading.
        var straight = continuator.Continue();
        Assert.Equal("Spline", straight.gameObject.name);
        Assert.Null(straight.transform.parent);
        Assert.Equal(a.nodes[^1].position, straight.nodes[0].position);
        Assert.Equal(new Vector2(3, 1), straight.nodes[0].scale);
        Assert.Equal(new Vector3(1, 2, 14), straight.nodes[1].position);  // handle end + 2 along it
        Assert.Equal(new Vector3(1, 2, 17), straight.nodes[1].direction); // + 3 more

        var c = Spline(scene, "C", new Vector3(0, 0, 30), new Vector3(1, 0, 0), new Vector2(5, 5));
        var joiner = tools.AddComponent<SplineJoiner>();
        (joiner.firstSpline, joiner.secondSpline) = (a, c);
        // The bridge goes from A's last node to C's first. The scale of (5, 5) sits on C's last
        // node, so finding it in the bridge would mean that the wrong end was used.
        var bridge = joiner.Join();
        Assert.Equal((a.nodes[^1].position, a.nodes[^1].direction), (bridge.nodes[0].position, bridge.nodes[0].direction));
        Assert.Equal((c.nodes[0].position, c.nodes[0].direction), (bridge.nodes[1].position, bridge.nodes[1].direction));
        Assert.Equal(Vector2.One, bridge.nodes[1].scale);
    }
}
