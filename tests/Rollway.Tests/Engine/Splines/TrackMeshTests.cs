/*
 * Checks the meshes swept along a spline: Extruder sweeps an open cross-section, MeshTiler a round
 * tube, and TrackSweep.DrawnRings chooses the distances at which drawn rings are placed. Tests
 * take a spline along +Z from Straight, add a component, set its fields and call CreateMeshes,
 * then read pieces, each with a drawn and a collision mesh. Most expectations are counts worked
 * out from rings, section vertices and edges, so options that add or drop rings are set to 0 where
 * they would disturb them. Other tests check which way faces point, that pieces meet, and what
 * happens on an empty section or a second build.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Splines;

namespace Rollway.Tests.Engine.Splines;

public class TrackMeshTests
{
    private static (Scene scene, GameObject go, Spline spline) Straight(float length)
    {
        var scene = new Scene { RethrowHookExceptions = true };
        var go = scene.CreateObject("Slide");
        var spline = go.AddComponent<Spline>();
        spline.Clear();
        spline.AppendNode(Vector3.Zero, new Vector3(0, 0, 1));
        // The handle lies 1 beyond the end on the same line, so the spline stays straight and a
        // distance along it equals Z.
        spline.AppendNode(new Vector3(0, 0, length), new Vector3(0, 0, length + 1));
        return (scene, go, spline);
    }

    /// <summary>A U of five vertices facing up/in, with a hard edge (repeated position) at its right lip.</summary>
    private static List<ProfileVertex> U() =>
    [
        new(new(-0.5f, 0.5f), new(1, 0), 0f),
        new(new(-0.5f, 0f), new(0, 1), 0.25f),
        new(new(0.5f, 0f), new(0, 1), 0.75f),
        new(new(0.5f, 0.5f), new(-1, 0), 1f),
        new(new(0.5f, 0.5f), new(0, 1), 1f),
        new(new(0.6f, 0.5f), new(0, 1), 1f),
    ];

    /// <summary>
    /// Segment counts are rounded up, so that spacing never exceeds the setting: 10 / 0.3 = 33.3
    /// gives 34. A piece length of 0 means a single piece, and 80 at 40 gives two pieces of 40
    /// segments each.
    /// </summary>
    [Theory]
    // length, draw spacing, collision spacing, pieces expected
    [InlineData(10f, 1f, 1f, 0f, 1, 10, 10)]
    [InlineData(10f, 0.3f, 2f, 0f, 1, 34, 5)]
    [InlineData(10f, 1f, 0.1f, 0f, 1, 10, 20)]  // collision spacing is raised to 0.5
    [InlineData(80f, 1f, 1f, 40f, 2, 40, 40)]
    public void Extruder_counts_follow_profile_and_spacing(float length, float draw, float coll, float pieceLength,
        int pieces, int drawSegsPerPiece, int collSegsPerPiece)
    {
        var (_, go, _) = Straight(length);
        var ex = go.AddComponent<Extruder>();
        ex.shapeVertices = U();
        ex.sampleSpacing = draw;
        ex.collisionSpacing = coll;
        ex.pieceLength = pieceLength;
        ex.look.stripeLength = 0f; // stripe ends add rings of their own (below)
        ex.maxSampleSpacing = 0f;  // and a straight track drops rings (below)
        ex.CreateMeshes();
        Assert.Equal(pieces, ex.pieces.Count);
        Assert.Same(ex.generated, go.transform.GetChild(0).gameObject);
        foreach (var p in ex.pieces)
        {
            Assert.Same(ex.generated!.transform, p.transform.parent);
            // 6 section vertices per ring, 4 edges (the repeated lip vertex spans none)
            Assert.Equal((drawSegsPerPiece + 1) * 6, p.renderMesh.vertexCount);
            Assert.Equal(drawSegsPerPiece * 4 * 2, p.renderMesh.triangleCount);
            // collision: 5 distinct positions per ring
            Assert.Equal((collSegsPerPiece + 1) * 5, p.collisionMesh!.vertexCount);
            Assert.Equal(collSegsPerPiece * 4 * 2, p.collisionMesh.triangleCount);
        }
    }

    [Fact]
    public void Collision_faces_point_where_the_section_normals_point_and_segments_are_long_enough()
    {
        var (_, go, spline) = Straight(12f);
        // Scales the section to walls at X = -4 and 4 and a height of 3, which is what the
        // branches below use to tell floor and walls apart. Triangles of the outer lip, between X
        // = 4 and 4.8, match none of them and only have their length checked.
        spline.nodes[0].scale = spline.nodes[1].scale = new Vector2(8, 6);
        var ex = go.AddComponent<Extruder>();
        ex.shapeVertices = U();
        ex.collisionSpacing = 0.5f;
        ex.CreateMeshes();
        var m = ex.pieces[0].collisionMesh!;
        var v = m.vertices;
        var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]];
            var b = v[t[i + 1]];
            var c = v[t[i + 2]];
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var centre = (a + b + c) / 3f;
            // floor faces up; walls face the middle of the U
            if (MathF.Abs(centre.Y) < 1e-4f) Assert.True(n.Y > 0.99f, $"floor triangle faces {n}");
            else if (MathF.Abs(centre.X + 4) < 1e-4f) Assert.True(n.X > 0.99f, $"left wall faces {n}");
            else if (MathF.Abs(centre.X - 4) < 1e-4f) Assert.True(n.X < -0.99f, $"right wall faces {n}");
            float along = MathF.Max(MathF.Max(a.Z, b.Z), c.Z) - MathF.Min(MathF.Min(a.Z, b.Z), c.Z);
            // ring spacing follows the arc-length table, within a fraction of a millimetre
            Assert.True(along >= 0.5f - 1e-3f, $"segment {along} long");
        }
        // welded: no two vertices at the same place
        Assert.Equal(v.Length, v.Distinct().Count());
    }

    [Fact]
    public void Neighbouring_pieces_share_their_boundary_ring_exactly()
    {
        var scene = new Scene { RethrowHookExceptions = true };
        var go = scene.CreateObject("Bendy");
        var spline = go.AddComponent<Spline>();
        spline.Clear();
        spline.AppendNode(Vector3.Zero, new Vector3(0, -1, 10));
        spline.AppendNode(new Vector3(20, -5, 40), new Vector3(30, -6, 45));
        spline.AppendNode(new Vector3(25, -12, 90), new Vector3(25, -13, 100));
        spline.nodes[1].roll = 15;
        var ex = go.AddComponent<Extruder>();
        ex.shapeVertices = U();
        ex.pieceLength = 25;
        ex.CreateMeshes();
        // The nodes are at least 45.0 + 50.7 apart in straight lines, so a track cut at 25 gives
        // no fewer than three pieces.
        Assert.True(ex.pieces.Count >= 3);
        for (int p = 0; p + 1 < ex.pieces.Count; p++)
        {
            var a = ex.pieces[p].collisionMesh!.vertices;
            var b = ex.pieces[p + 1].collisionMesh!.vertices;
            // Relies on vertices being stored ring by ring, 5 to a ring: the last five of one
            // piece are the first five of the next. The comparison has no tolerance, because even
            // a rounding difference would leave a crack or a step at the joint.
            for (int i = 0; i < 5; i++) Assert.Equal(a[a.Length - 5 + i], b[i]);
        }
    }

    /// <summary>
    /// Colours change at multiples of the stripe length, starting light, so with 4 the stretch from
    /// 4 to 8 is dark. In the third case 4.04 is split into 5 steps of 0.808, and the changes at 4
    /// and 8 lie only 0.02 from the ends, so they get no rings.
    /// </summary>
    [Theory]
    // from, to, spacing, stripe length, expected rings as distance:colour (d = dark stripe)
    [InlineData(0f, 10f, 2.5f, 4f, "0 2.5 4 4d 5d 7.5d 8d 8 10")]
    [InlineData(0f, 10f, 2f, 4f, "0 2 4 4d 6d 8d 8 10")]          // a boundary on a ring takes its place
    [InlineData(3.98f, 8.02f, 1f, 4f, "3.98 4.79d 5.6d 6.4d 7.21d 8.02")] // none at the very ends: no slivers
    [InlineData(0f, 3f, 1f, 0f, "0 1 2 3")]                       // unstriped: evenly spaced only
    public void Stripe_ends_get_a_ring_of_each_colour_at_the_same_place(float from, float to, float spacing, float stripe, string expected)
    {
        var rings = TrackSweep.DrawnRings(null, from, to, spacing, 0f, stripe);
        // Rounding hides float noise, and the invariant culture keeps the decimal point whatever
        // the machine's language.
        string got = string.Join(" ", rings.Select(r => $"{MathF.Round(r.distance, 2).ToString(System.Globalization.CultureInfo.InvariantCulture)}{(r.dark ? "d" : "")}"));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Straight_runs_keep_few_rings_and_bends_keep_theirs()
    {
        // 20 units straight, then a quarter turn of radius about 10.
        var (_, _, spline) = Straight(20f);
        spline.AppendNode(new Vector3(10, 0, 30), new Vector3(15.5f, 0, 30));
        float length = spline.length;
        var rings = TrackSweep.DrawnRings(spline, 0f, length, 0.5f, 4f, 0f);
        var straight = rings.Where(r => r.distance < 19f).ToList();
        // At gaps of up to 4 the rings below 19 lie near 0, 4, 8, 12 and 16; the range leaves room
        // for two more.
        Assert.InRange(straight.Count, 5, 7); // ~20 / 4, not 40
        // A smaller angle has a larger cosine, so a dot product of at least this value means a
        // turn within the limit, with half a degree to spare.
        float cos = MathF.Cos((TrackSweep.MaxTurnPerRingDegrees + 0.5f) * MathF.PI / 180f);
        for (int i = 1; i < rings.Count; i++)
        {
            Assert.True(rings[i].distance - rings[i - 1].distance <= 4f + 1e-3f);
            var a = spline.GetSampleAtDistance(rings[i - 1].distance).tangent;
            var b = spline.GetSampleAtDistance(rings[i].distance).tangent;
            // Sharper than the limit at the even spacing itself: then the even rings all stay.
            bool even = rings[i].distance - rings[i - 1].distance <= 0.5f + 1e-3f;
            Assert.True(even || Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)) >= cos, $"turns too much before {rings[i].distance}");
        }
        Assert.Equal(length, rings[^1].distance, 3);
    }

    [Fact]
    public void A_striped_piece_draws_no_triangles_between_the_two_rings_of_a_stripe_end()
    {
        var (_, go, _) = Straight(10f);
        var ex = go.AddComponent<Extruder>();
        ex.shapeVertices = U();
        ex.sampleSpacing = 2.5f;
        ex.maxSampleSpacing = 0f;
        ex.CreateMeshes();
        var p = Assert.Single(ex.pieces);
        // 9 rings (two stripe ends, one of them on a ring), 6 segments of 4 edges with area
        Assert.Equal(9 * 6, p.renderMesh.vertexCount);
        // Five even rings and two rings at each of two stripe ends make 9 rings at 7 different
        // distances. That leaves 6 gaps with length, so 6 · 4 · 2 = 48 triangles.
        Assert.Equal(6 * 4 * 2, p.renderMesh.triangleCount);
        var v = p.renderMesh.vertices;
        var tris = p.renderMesh.triangles;
        // The cross product is twice the triangle's area, so a triangle spanned between two rings
        // at the same place would give 0 here.
        for (int i = 0; i < tris.Length; i += 3)
            Assert.True(Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]).LengthSquared() > 1e-8f);
    }

    [Theory]
    [InlineData(8, 10f, 0.5f, 1f, 20, 10)]
    [InlineData(6, 10f, 1f, 2.5f, 10, 4)]
    public void Tiler_tube_counts_follow_sides_and_spacing(int sides, float length, float draw, float coll, int drawSegs, int collSegs)
    {
        var (_, go, _) = Straight(length);
        var tiler = go.AddComponent<MeshTiler>();
        tiler.sides = sides;
        tiler.sampleSpacing = draw;
        tiler.collisionSpacing = coll;
        tiler.radius = 0.2f;
        tiler.maxSampleSpacing = 0f;
        tiler.scale = new Vector3(0.5f, 1, 1);
        tiler.CreateMeshes();
        var p = Assert.Single(tiler.pieces);
        // Each drawn ring has one vertex more than the tube has sides, as the first position is
        // repeated to close it; a collision ring is welded and has exactly one per side. For 8
        // sides and 20 segments that is 21 · 9 = 189 drawn vertices. The triangle counts leave no
        // room for end caps.
        Assert.Equal((drawSegs + 1) * (sides + 1), p.renderMesh.vertexCount);
        Assert.Equal(drawSegs * sides * 2, p.renderMesh.triangleCount);
        Assert.Equal((collSegs + 1) * sides, p.collisionMesh!.vertexCount);
        Assert.Equal(collSegs * sides * 2, p.collisionMesh.triangleCount);
        // radius × thickness factor, faces outwards
        foreach (var v in p.collisionMesh.vertices) Assert.Equal(0.1f, new Vector2(v.X, v.Y).Length(), 4);
        var t = p.collisionMesh.triangles;
        var vs = p.collisionMesh.vertices;
        for (int i = 0; i < t.Length; i += 3)
        {
            var n = Vector3.Cross(vs[t[i + 1]] - vs[t[i]], vs[t[i + 2]] - vs[t[i]]);
            var c = (vs[t[i]] + vs[t[i + 1]] + vs[t[i + 2]]) / 3f;
            // Z is left out because outwards means away from the axis, not from a centre point.
            Assert.True(Vector3.Dot(n, new Vector3(c.X, c.Y, 0)) > 0);
        }
    }

    [Fact]
    public void An_empty_cross_section_makes_no_track_and_says_why()
    {
        // Capture has to start before CreateMeshes, which reports the missing section through the
        // log and returns without throwing.
        using var cap = Log.Capture();
        var (_, go, _) = Straight(10f);
        var ex = go.AddComponent<Extruder>();
        ex.CreateMeshes();
        Assert.Empty(ex.pieces);
        Assert.Contains(cap.Errors, e => e.Contains("cross-section has 0 vertices"));
    }

    [Fact]
    public void Regenerating_replaces_the_pieces()
    {
        var (_, go, spline) = Straight(10f);
        var ex = go.AddComponent<Extruder>();
        ex.shapeVertices = U();
        ex.CreateMeshes();
        spline.nodes[1].position = new Vector3(0, 0, 20);
        spline.nodes[1].direction = new Vector3(0, 0, 21);
        ex.CreateMeshes();
        // The earlier result must be gone as soon as CreateMeshes returns, since no scene step
        // runs in between. Two children here would mean that old and new track lie on top of each
        // other.
        Assert.Equal(1, go.transform.childCount);
        Assert.Single(ex.generated!.transform.children);
        // The component remembers the spline version it was built from; both edits above raised
        // that version, so a value left from the first build would differ.
        Assert.Equal(spline.version, ex.builtVersion);
        Assert.Equal(20f, ex.pieces[0].renderMesh.bounds.max.Z, 3);
    }
}
