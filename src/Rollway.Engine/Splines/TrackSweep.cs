using System.Numerics;

namespace Rollway.Engine.Splines;

/// <summary>
/// Sweeps a cross-section along a spline between two distances into a drawn mesh (per-vertex normals, uv, colours)
/// and a collision mesh (coarser rings, vertices welded where the section repeats a position, faces wound to the
/// side the section's normals point to).
/// </summary>
public static class TrackSweep
{
    /// <summary>Collision segments are never shorter than this along travel: balls lose speed at every triangle they cross.</summary>
    public const float MinCollisionSpacing = 0.5f;

    /// <summary>Segments of a stretch of <paramref name="length"/> at about <paramref name="spacing"/> (at least 1).</summary>
    public static int DrawnSegments(float length, float spacing) =>
        Math.Max(1, (int)MathF.Ceiling(length / Math.Max(spacing, 0.01f) - 1e-4f));

    /// <summary>Collision segments: each at least the given spacing (itself at least <see cref="MinCollisionSpacing"/>) long.</summary>
    public static int CollisionSegments(float length, float spacing) =>
        Math.Max(1, (int)MathF.Floor(length / Math.Max(spacing, MinCollisionSpacing) + 1e-4f));

    /// <summary>Rings are only left out where the track turns and rolls less than this between those kept.</summary>
    public const float MaxTurnPerRingDegrees = 3f;

    /// <summary>Relative change of the section's scale allowed between kept rings.</summary>
    public const float MaxScaleChangePerRing = 0.02f;

    /// <summary>
    /// The drawn rings of [<paramref name="from"/>, <paramref name="to"/>]: evenly spaced at about
    /// <paramref name="spacing"/>, except that where the track runs straight (no turn, roll or change of scale
    /// worth a ring) rings are left out, up to <paramref name="maxSpacing"/> apart; and at every multiple of
    /// <paramref name="stripeLength"/> inside (when positive) two rings at the same distance, ending one stripe and
    /// starting the next. Each ring says whether it is on a dark (odd) stripe.
    /// </summary>
    public static List<(float distance, bool dark)> DrawnRings(Spline? spline, float from, float to, float spacing,
        float maxSpacing, float stripeLength, Vector2? fixedScale = null)
    {
        float len = Math.Max(0f, to - from);
        int segs = DrawnSegments(len, spacing);
        var even = new List<float>(segs + 1);
        for (int j = 0; j <= segs; j++) even.Add(j == segs ? to : from + len * j / segs);
        var kept = spline != null && maxSpacing > len / segs ? Straighten(spline, even, maxSpacing, fixedScale) : even;

        bool striped = stripeLength > 0f;
        static bool Odd(int stripe) => (stripe & 1) == 1;
        bool Dark(float d) => striped && Odd((int)MathF.Floor(d / stripeLength));
        var rings = new List<(float, bool)>(kept.Count + 1 + (striped ? (int)(len / stripeLength) * 2 : 0));
        // A boundary this close to a ring takes the ring's place instead of making a sliver.
        float near = Math.Min(0.05f, len / segs * 0.25f);
        int next = striped ? (int)MathF.Floor(from / stripeLength) + 1 : int.MaxValue;
        foreach (float d in kept)
        {
            while (striped && next * stripeLength < to - near && next * stripeLength <= d + near)
            {
                int stripe = next++;
                float b = stripe * stripeLength;
                if (b <= from + near) continue;
                rings.Add((b, Odd(stripe - 1)));
                rings.Add((b, Odd(stripe)));
                if (MathF.Abs(b - d) <= near) goto Placed; // the boundary stands in for this ring
            }
            rings.Add((d, Dark(d)));
            Placed: ;
        }
        return rings;
    }

    /// <summary>
    /// Of evenly spaced rings, keeps those a straight run between their neighbours would not stand in for: a ring is
    /// left out while the ring after it still points, rolls and scales like the last one kept, within
    /// <paramref name="maxSpacing"/>.
    /// </summary>
    private static List<float> Straighten(Spline spline, List<float> even, float maxSpacing, Vector2? fixedScale)
    {
        float cosTurn = MathF.Cos(MaxTurnPerRingDegrees * MathF.PI / 180f);
        var rings = new Ring[even.Count];
        for (int j = 0; j < even.Count; j++) rings[j] = Ring.At(spline, even[j], fixedScale);
        var kept = new List<float>(even.Count) { even[0] };
        int last = 0;
        for (int j = 1; j + 1 < even.Count; j++)
        {
            // Every ring between the last kept one and this one was like it, or this one would be kept already.
            if (rings[j + 1].Like(rings[last], cosTurn) && even[j + 1] - even[last] <= maxSpacing + 1e-4f) continue;
            kept.Add(even[j]);
            last = j;
        }
        kept.Add(even[^1]);
        return kept;
    }

    private readonly record struct Ring(Vector3 tangent, Vector3 right, Vector2 scale)
    {
        public static Ring At(Spline spline, float d, Vector2? fixedScale)
        {
            var s = spline.GetSampleAtDistance(d);
            s.Frame(out var r, out _);
            return new Ring(Mathx.SafeNormalize(s.tangent), r, fixedScale ?? s.scale);
        }

        public bool Like(in Ring o, float cosTurn) =>
            Vector3.Dot(tangent, o.tangent) >= cosTurn && Vector3.Dot(right, o.right) >= cosTurn &&
            Close(scale.X, o.scale.X) && Close(scale.Y, o.scale.Y);

        private static bool Close(float a, float b) => MathF.Abs(a - b) <= MaxScaleChangePerRing * MathF.Max(MathF.Abs(a), MathF.Abs(b));
    }

    /// <summary>Number of edges of the section that span a gap (repeated positions make none).</summary>
    public static int EdgeCount(IReadOnlyList<ProfileVertex> profile)
    {
        int n = 0;
        for (int i = 0; i + 1 < profile.Count; i++)
            if (profile[i].point != profile[i + 1].point) n++;
        return n;
    }

    /// <summary>
    /// Builds both meshes for the stretch [<paramref name="from"/>, <paramref name="to"/>] of the spline.
    /// <paramref name="fixedScale"/> replaces the nodes' scale when given (rails keep their own thickness). Without
    /// <paramref name="drawn"/> the drawn mesh is left empty (nothing will draw it); the collision mesh is the same.
    /// </summary>
    public static void Build(Spline spline, IReadOnlyList<ProfileVertex> profile, float from, float to,
        float drawSpacing, float collisionSpacing, TrackLook look, Vector2? fixedScale,
        out Mesh render, out Mesh collision, string name = "track", float maxDrawSpacing = 0f, bool drawn = true)
    {
        if (profile.Count < 2) throw new ArgumentException("a cross-section needs at least two vertices");
        render = drawn ? Drawn(spline, profile, from, to, drawSpacing, look, fixedScale, name, maxDrawSpacing) : new Mesh(name);
        collision = Collision(spline, profile, from, to, collisionSpacing, fixedScale, name);
    }

    private static Mesh Drawn(Spline spline, IReadOnlyList<ProfileVertex> profile, float from, float to,
        float drawSpacing, TrackLook look, Vector2? fixedScale, string name, float maxDrawSpacing)
    {
        int pc = profile.Count;

        // Drawn mesh: every section vertex on every ring. Each stripe boundary gets a ring of each colour at the same
        // place, so stripes have sharp ends however far apart the rings are.
        var rings = DrawnRings(spline, from, to, drawSpacing, maxDrawSpacing, look.stripeLength, fixedScale);
        int rc = rings.Count;
        var verts = new Vector3[rc * pc];
        var norms = new Vector3[verts.Length];
        var uvs = new Vector2[verts.Length];
        var cols = new Color[verts.Length];
        float width = 1f;
        int segs = 0;
        for (int j = 0; j < rc; j++)
        {
            var (d, dark) = rings[j];
            if (j > 0 && d > rings[j - 1].distance) segs++;
            var s = spline.GetSampleAtDistance(d);
            var sc = fixedScale ?? s.scale;
            if (j == 0) width = Math.Max(0.01f, Math.Abs(sc.X));
            s.Frame(out var r, out var u);
            for (int i = 0; i < pc; i++)
            {
                var pv = profile[i];
                int k = j * pc + i;
                verts[k] = s.location + r * (pv.point.X * sc.X) + u * (pv.point.Y * sc.Y);
                var n2 = new Vector2(sc.X != 0 ? pv.normal.X / sc.X : 0, sc.Y != 0 ? pv.normal.Y / sc.Y : 0);
                norms[k] = Mathx.SafeNormalize(r * n2.X + u * n2.Y);
                uvs[k] = new Vector2(pv.u, d / width);
                var c = pv.u <= look.edgeBand || pv.u >= 1f - look.edgeBand ? look.edgeColor : look.color;
                if (dark) c = new Color(c.r * 0.88f, c.g * 0.88f, c.b * 0.88f, c.a);
                cols[k] = c;
            }
        }
        int edges = EdgeCount(profile);
        var tris = new int[segs * edges * 6];
        int t = 0;
        // Ring after ring, so a vertex's next use follows soon after its first: a vertex pipeline that caches what
        // it has just transformed (software rasterisers' especially) then transforms each vertex about once.
        for (int j = 0; j + 1 < rc; j++)
        {
            if (rings[j + 1].distance <= rings[j].distance) continue; // the two rings of a stripe boundary
            for (int i = 0; i + 1 < pc; i++)
            {
                if (profile[i].point == profile[i + 1].point) continue;
                t = Quad(tris, t, j * pc + i, j * pc + i + 1, (j + 1) * pc + i, (j + 1) * pc + i + 1, Flip(profile[i], profile[i + 1]));
            }
        }
        var render = new Mesh(name) { vertices = verts };
        render.normals = norms;
        render.uv = uvs;
        render.colors = cols;
        render.triangles = tris;
        return render;
    }

    private static Mesh Collision(Spline spline, IReadOnlyList<ProfileVertex> profile, float from, float to,
        float collisionSpacing, Vector2? fixedScale, string name)
    {
        int pc = profile.Count;
        float len = Math.Max(0f, to - from);
        int edges = EdgeCount(profile);
        // One vertex per distinct section position.
        var weld = new int[pc];
        var unique = new List<Vector2>(pc);
        for (int i = 0; i < pc; i++)
        {
            int found = unique.IndexOf(profile[i].point);
            if (found < 0)
            {
                found = unique.Count;
                unique.Add(profile[i].point);
            }
            weld[i] = found;
        }
        int uc = unique.Count;
        int csegs = CollisionSegments(len, collisionSpacing);
        var cverts = new Vector3[(csegs + 1) * uc];
        for (int j = 0; j <= csegs; j++)
        {
            float d = j == csegs ? to : from + len * j / csegs;
            var s = spline.GetSampleAtDistance(d);
            var sc = fixedScale ?? s.scale;
            s.Frame(out var r, out var u);
            for (int i = 0; i < uc; i++)
                cverts[j * uc + i] = s.location + r * (unique[i].X * sc.X) + u * (unique[i].Y * sc.Y);
        }
        var ctris = new int[csegs * edges * 6];
        int t = 0;
        for (int i = 0; i + 1 < pc; i++)
        {
            if (profile[i].point == profile[i + 1].point) continue;
            bool flip = Flip(profile[i], profile[i + 1]);
            int a = weld[i], b = weld[i + 1];
            for (int j = 0; j < csegs; j++)
                t = Quad(ctris, t, j * uc + a, j * uc + b, (j + 1) * uc + a, (j + 1) * uc + b, flip);
        }
        var collision = new Mesh(name + " collision") { vertices = cverts };
        collision.triangles = ctris;
        return collision;
    }

    /// <summary>
    /// With travel along +z, the quad (a0, a1, b0) faces (−ey, ex) in the section's plane, e = b − a. Flip when the
    /// section's normals point the other way.
    /// </summary>
    private static bool Flip(in ProfileVertex a, in ProfileVertex b)
    {
        var e = b.point - a.point;
        var face = new Vector2(-e.Y, e.X);
        return Vector2.Dot(face, a.normal + b.normal) < 0f;
    }

    private static int Quad(int[] tris, int t, int a0, int b0, int a1, int b1, bool flip)
    {
        if (!flip)
        {
            tris[t++] = a0; tris[t++] = a1; tris[t++] = b0;
            tris[t++] = b0; tris[t++] = a1; tris[t++] = b1;
        }
        else
        {
            tris[t++] = a0; tris[t++] = b0; tris[t++] = a1;
            tris[t++] = b0; tris[t++] = b1; tris[t++] = a1;
        }
        return t;
    }

    /// <summary>A closed ring of <paramref name="sides"/> sides of radius 0.5 with outward normals, the seam repeated for u.</summary>
    public static List<ProfileVertex> Tube(int sides)
    {
        sides = Math.Max(3, sides);
        var list = new List<ProfileVertex>(sides + 1);
        for (int i = 0; i <= sides; i++)
        {
            // Counter-clockwise seen from behind: the seam vertex reuses the first position exactly.
            float a = (i % sides) * MathF.Tau / sides;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            list.Add(new ProfileVertex(dir * 0.5f, dir, i / (float)sides));
        }
        return list;
    }
}
