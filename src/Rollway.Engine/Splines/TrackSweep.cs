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
    /// <paramref name="fixedScale"/> replaces the nodes' scale when given (rails keep their own thickness).
    /// </summary>
    public static void Build(Spline spline, IReadOnlyList<ProfileVertex> profile, float from, float to,
        float drawSpacing, float collisionSpacing, TrackLook look, Vector2? fixedScale,
        out Mesh render, out Mesh collision, string name = "track")
    {
        if (profile.Count < 2) throw new ArgumentException("a cross-section needs at least two vertices");
        int pc = profile.Count;
        float len = Math.Max(0f, to - from);

        // Drawn mesh: every section vertex on every ring.
        int segs = DrawnSegments(len, drawSpacing);
        var verts = new Vector3[(segs + 1) * pc];
        var norms = new Vector3[verts.Length];
        var uvs = new Vector2[verts.Length];
        var cols = new Color[verts.Length];
        float width = 1f;
        for (int j = 0; j <= segs; j++)
        {
            float d = j == segs ? to : from + len * j / segs;
            var s = spline.GetSampleAtDistance(d);
            var sc = fixedScale ?? s.scale;
            if (j == 0) width = Math.Max(0.01f, Math.Abs(sc.X));
            s.Frame(out var r, out var u);
            bool dark = look.stripeLength > 0f && ((int)MathF.Floor(d / look.stripeLength) & 1) == 1;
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
        for (int i = 0; i + 1 < pc; i++)
        {
            if (profile[i].point == profile[i + 1].point) continue;
            bool flip = Flip(profile[i], profile[i + 1]);
            for (int j = 0; j < segs; j++)
                t = Quad(tris, t, j * pc + i, j * pc + i + 1, (j + 1) * pc + i, (j + 1) * pc + i + 1, flip);
        }
        render = new Mesh(name) { vertices = verts };
        render.normals = norms;
        render.uv = uvs;
        render.colors = cols;
        render.triangles = tris;

        // Collision mesh: one vertex per distinct section position.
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
        t = 0;
        for (int i = 0; i + 1 < pc; i++)
        {
            if (profile[i].point == profile[i + 1].point) continue;
            bool flip = Flip(profile[i], profile[i + 1]);
            int a = weld[i], b = weld[i + 1];
            for (int j = 0; j < csegs; j++)
                t = Quad(ctris, t, j * uc + a, j * uc + b, (j + 1) * uc + a, (j + 1) * uc + b, flip);
        }
        collision = new Mesh(name + " collision") { vertices = cverts };
        collision.triangles = ctris;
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
