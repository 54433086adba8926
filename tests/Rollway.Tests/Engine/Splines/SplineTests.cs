/*
 * Checks the Spline component: sampling by curve time and by distance, projection of a point, node
 * scale and roll, and the rebuilding of its length table after an edit. NewSpline builds a spline
 * from pairs of position and handle, and Bend gives the curved one that several tests share.
 * Expected values come from the Bezier formula, from straight splines where distance equals a
 * coordinate, or from a brute-force search. Comparisons that need a margin on whole vectors use
 * Vec3Tolerance.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Splines;

namespace Rollway.Tests.Engine.Splines;

/// <summary>
/// xUnit does not run classes of the same collection side by side, which matters to the allocation
/// count at the end of this class.
/// </summary>
[Collection(nameof(Rollway.Tests.AllocationCollection))]
public class SplineTests
{
    /// <summary>
    /// The second vector of a node is a point in space, the outgoing handle, not an offset from the
    /// position; the incoming handle is its mirror image through the node. Clear is needed because
    /// a new spline already holds two nodes.
    /// </summary>
    private static Spline NewSpline(params (Vector3 pos, Vector3 dir)[] nodes)
    {
        var scene = new Scene { RethrowHookExceptions = true };
        var spline = scene.CreateObject("spline").AddComponent<Spline>();
        spline.Clear();
        foreach (var (p, d) in nodes) spline.AppendNode(p, d);
        return spline;
    }

    /// <summary>A quarter-circle-like bend: (0,0,0) heading +z to (10,0,10) heading +x.</summary>
    private static Spline Bend() => NewSpline(
        (new Vector3(0, 0, 0), new Vector3(0, 0, 5.5f)),
        (new Vector3(10, 0, 10), new Vector3(15.5f, 0, 10)));

    [Fact]
    public void A_new_spline_holds_two_nodes()
    {
        var spline = new Scene().CreateObject("s").AddComponent<Spline>();
        Assert.Equal(2, spline.nodes.Count);
        Assert.Equal(4f, spline.length, 3);
    }

    /// <summary>
    /// At a quarter the weights are 27, 27, 9 and 1 over 64, so y = (9·6 + 6) / 64 = 0.9375 and z =
    /// (27 + 45 + 6) / 64 = 1.21875.
    /// </summary>
    public static TheoryData<float, float, float, float> NodeTimes => new()
    {
        // time, expected x, y, z on the curve (0,0,0)→handle (0,0,1) ; (0,6,6) with incoming handle mirror (0,6,5)
        { 0f, 0f, 0f, 0f },
        { 1f, 0f, 6f, 6f },
        // B(½) = (P0 + 3P1 + 3P2 + P3) / 8 with P1 = (0,0,1), P2 = (0,6,5)
        { 0.5f, 0f, 3f, 3f },
        { 0.25f, 0f, (27 * 0 + 27 * 0 + 9 * 6 + 6) / 64f, (27 * 1 + 9 * 5 + 6) / 64f },
        // clamped outside the spline
        { -1f, 0f, 0f, 0f },
        { 3f, 0f, 6f, 6f },
    };

    [Theory]
    [MemberData(nameof(NodeTimes))]
    public void Sampling_by_curve_time_follows_the_bezier(float time, float x, float y, float z)
    {
        var spline = NewSpline((Vector3.Zero, new Vector3(0, 0, 1)), (new Vector3(0, 6, 6), new Vector3(0, 6, 7)));
        var s = spline.GetSample(time);
        Assert.Equal(x, s.location.X, 4);
        Assert.Equal(y, s.location.Y, 4);
        Assert.Equal(z, s.location.Z, 4);
    }

    [Fact]
    public void Node_times_hit_nodes_exactly_and_take_their_scale_and_roll()
    {
        var spline = NewSpline((Vector3.Zero, new Vector3(0, 0, 2)), (new Vector3(1, -1, 8), new Vector3(2, -1, 10)),
            (new Vector3(5, -2, 15), new Vector3(5, -2, 17)));
        spline.nodes[1].scale = new Vector2(6, 3);
        spline.nodes[1].roll = 20;
        var s = spline.GetSample(1f);
        Assert.Equal(spline.nodes[1].position, s.location);
        Assert.Equal(new Vector2(6, 3), s.scale);
        Assert.Equal(20f, s.roll);
        // The whole part of the time picks the curve and the fraction the place in it. Node 2
        // keeps its scale of (1, 1), so halfway from (6, 3) the scale is (3.5, 2).
        var mid = spline.GetSample(1.5f);
        Assert.Equal(1, mid.curveIndex);
        Assert.Equal(0.5f, mid.timeInCurve, 5);
        Assert.Equal(new Vector2(3.5f, 2f), mid.scale);
    }

    [Fact]
    public void Length_of_a_straight_spline_is_its_chord()
    {
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(11, -3, 20);
        var dir = Vector3.Normalize(b - a);
        // The handles lie on the line and do not overlap: 2 out of a and 5 back from b fit into a
        // chord of about 20.3. The curve therefore never doubles back, which would make it longer
        // than its chord.
        var spline = NewSpline((a, a + dir * 2), (b, b + dir * 5), (b + dir * 7, b + dir * 9));
        Assert.Equal((b - a).Length() + 7f, spline.length, 3);
    }

    [Fact]
    public void Distance_sampling_is_uniform_along_a_curve()
    {
        var spline = Bend();
        const int n = 200;
        float step = spline.length / n;
        var prev = spline.GetSampleAtDistance(0).location;
        for (int i = 1; i <= n; i++)
        {
            var s = spline.GetSampleAtDistance(i * step);
            // The chord between neighbours stands in for the arc; over steps this short the two
            // are practically equal, so the half percent is left for the error of the length
            // table.
            Assert.InRange(Vector3.Distance(prev, s.location), step * 0.995f, step * 1.005f);
            prev = s.location;
        }
        Assert.Equal(new Vector3(10, 0, 10), spline.GetSampleAtDistance(spline.length + 5).location);
    }

    [Fact]
    public void Editing_a_node_rebuilds_the_length_table()
    {
        var spline = NewSpline((Vector3.Zero, new Vector3(0, 0, 1)), (new Vector3(0, 0, 10), new Vector3(0, 0, 11)));
        Assert.Equal(10f, spline.length, 3);
        int v = spline.version;
        spline.nodes[1].position = new Vector3(0, 0, 20);
        // The handle is an absolute point, so it has to move along with the node. Left at 11, it
        // would mirror to 29 and make the curve overshoot its end.
        spline.nodes[1].direction = new Vector3(0, 0, 21);
        Assert.True(spline.version > v);
        Assert.Equal(20f, spline.length, 3);
        Assert.Equal(15f, spline.GetSampleAtDistance(15).location.Z, 2);
    }

    [Fact]
    public void Projection_onto_a_straight_spline_measures_from_its_curve_start()
    {
        var spline = NewSpline((Vector3.Zero, new Vector3(0, 0, 1)), (new Vector3(0, 0, 10), new Vector3(0, 0, 11)),
            (new Vector3(0, 0, 20), new Vector3(0, 0, 21)));
        // The nearest point is z = 14. The second curve starts at 10, so it lies 4 into that curve
        // and 14 along the whole spline.
        var s = spline.GetProjectionSample(new Vector3(3, 2, 14));
        Assert.Equal(new Vector3(0, 0, 14), s.location, new Vec3Tolerance(1e-3f));
        Assert.Equal(1, s.curveIndex);
        Assert.Equal(4f, s.distanceInCurve, 2);
        Assert.Equal(14f, s.distance, 2);
        // beyond the ends: the end nodes themselves
        Assert.Equal(Vector3.Zero, spline.GetProjectionSample(new Vector3(1, 0, -5)).location);
        Assert.Equal(new Vector3(0, 0, 20), spline.GetProjectionSample(new Vector3(0, 4, 30)).location);
    }

    [Fact]
    public void Projection_onto_a_curved_spline_finds_the_nearest_point()
    {
        var spline = Bend();
        // The fixed seed gives the same 50 points on each run, spread around the bend on both
        // sides and above and below it.
        var rng = new System.Random(7);
        for (int i = 0; i < 50; i++)
        {
            var p = new Vector3((float)rng.NextDouble() * 14 - 2, (float)rng.NextDouble() * 4 - 2, (float)rng.NextDouble() * 14 - 2);
            var s = spline.GetProjectionSample(p);
            float brute = float.MaxValue;
            for (int k = 0; k <= 4000; k++)
                brute = Math.Min(brute, Vector3.Distance(spline.GetSample(k / 4000f).location, p));
            // Distances are compared rather than locations, since two places on a bend can be
            // almost equally near. The result may beat the brute force a little because it can
            // fall between two of its 4001 samples.
            Assert.InRange(Vector3.Distance(s.location, p), brute - 1e-3f, brute + 2e-3f);
            // its distances agree with sampling by distance
            Assert.Equal(s.location, spline.GetSampleAtDistance(s.distance).location, new Vec3Tolerance(5e-3f));
        }
    }

    [Fact]
    public void Roll_raises_the_right_edge_and_frames_stay_orthonormal()
    {
        var spline = NewSpline((Vector3.Zero, new Vector3(0, 0, 1)), (new Vector3(0, 0, 10), new Vector3(0, 0, 11)));
        spline.nodes[0].roll = 30;
        spline.nodes[1].roll = 30;
        var s = spline.GetSample(0.5f);
        s.Frame(out var right, out var up);
        // With the tangent along +Z, a roll of 30 degrees turns right to (cos 30°, sin 30°, 0),
        // about (0.87, 0.5, 0). A roll of the opposite sign would give a negative Y.
        Assert.True(right.Y > 0.45f && right.X > 0.8f);
        Assert.Equal(0f, Vector3.Dot(right, up), 5);
        Assert.Equal(1f, Vector3.Cross(up, s.tangent).Length(), 4);
        Assert.Equal(right, Vector3.Cross(up, s.tangent), new Vec3Tolerance(1e-5f));
    }

    [Fact]
    public void Queries_allocate_nothing_once_the_table_is_built()
    {
        var spline = Bend();
        float sink = 0;
        void Queries()
        {
            // The distances run to 19.98, past the end of the bend, so the clamped case is
            // measured as well.
            for (int i = 0; i < 1000; i++)
            {
                sink += spline.GetSampleAtDistance(i * 0.02f).location.X;
                sink += spline.GetProjectionSample(new Vector3(i * 0.01f, 0, i * 0.01f)).distanceInCurve;
                sink += spline.GetSample(i * 0.001f).scale.X;
            }
        }
        Queries(); // builds the table
        Assert.Equal(0, Allocations.Steady(Queries));
        Assert.True(float.IsFinite(sink));
    }

    internal sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must have equal hashes, and closeness within a tolerance
        /// allows no finer hash than a constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
