/*
 * Each shape computes its corners and hands them to a Builder, which gives every face its own
 * vertices, normal and colour, so edges stay hard and nothing is smoothed across them. ToMesh then
 * turns the gathered lists into a Mesh. Corner order matters throughout: the normal comes from (b
 * − a) × (c − a), so swapping two corners turns a face inwards. Builder is public and can also
 * take in whole meshes through Add, so shapes can be put together into one prop.
 */
using System.Numerics;

namespace Rollway.Engine;

/// <summary>Small procedural meshes (flat-shaded, faces outwards, vertex-coloured) for props and scenery.</summary>
public static class PaintedShapes
{
    /// <summary>A box centred on the origin.</summary>
    public static Mesh Box(Vector3 size, Color color) => Box(size, color, color);

    /// <summary>A box whose top face has its own colour.</summary>
    public static Mesh Box(Vector3 size, Color color, Color top)
    {
        // Half sizes on both sides of zero centre the box. The faces share no corners, so it has
        // 24 vertices and 12 triangles.
        var h = size * 0.5f;
        var b = new Builder();
        // +x, −x, +y, −y, +z, −z: each face's corners counter-clockwise seen from outside ((b − a) × (c − a) outwards)
        b.Quad(new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(h.X, -h.Y, h.Z), color);
        b.Quad(new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, h.Y, -h.Z), new(-h.X, -h.Y, -h.Z), color);
        b.Quad(new(-h.X, h.Y, -h.Z), new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z), top);
        b.Quad(new(-h.X, -h.Y, h.Z), new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), color);
        b.Quad(new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, -h.Y, h.Z), color);
        b.Quad(new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, -h.Y, -h.Z), color);
        return b.ToMesh("box");
    }

    /// <summary>An upright cylinder (or cone when <paramref name="topRadius"/> is 0) from y = 0 to y = height.</summary>
    public static Mesh Cylinder(float radius, float topRadius, float height, int sides, Color color, Color top)
    {
        // Fewer than three sides would enclose no volume, so smaller values are raised to three.
        sides = Math.Max(3, sides);
        var b = new Builder();
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var up = new Vector3(0, height, 0);
            // At a top radius of 0 the quad's second and third corners would coincide and its
            // normal would come from a zero cross product, so a cone's side is a single triangle.
            // A cone has no cap either, which leaves the top colour unused.
            if (topRadius > 0f) b.Quad(d0 * radius, d0 * topRadius + up, d1 * topRadius + up, d1 * radius, color);
            else b.Tri(d0 * radius, up, d1 * radius, color);
            if (topRadius > 0f) b.Tri(up, d1 * topRadius + up, d0 * topRadius + up, top);
            b.Tri(Vector3.Zero, d0 * radius, d1 * radius, color);
        }
        return b.ToMesh("cylinder");
    }

    /// <summary>A low-poly ellipsoid of <paramref name="size"/> centred on the origin, coloured by height from bottom to top.</summary>
    public static Mesh Ball(Vector3 size, Color bottom, Color top, int segments = 12, int rings = 7)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var h = size * 0.5f;
        Vector3 At(int ring, int seg)
        {
            // Ring 0 is the top pole and the last ring the bottom one; every segment of a pole
            // ring gives the same point, up to rounding.
            float polar = MathF.PI * ring / rings, azimuth = MathF.Tau * seg / segments;
            return new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth) * h.X, MathF.Cos(polar) * h.Y, MathF.Sin(polar) * MathF.Sin(azimuth) * h.Z);
        }
        var b = new Builder();
        for (int r = 0; r < rings; r++)
        {
            // One colour per band, taken at its middle: with 7 rings the blend runs from about
            // 0.07 at the top to 0.93 at the bottom.
            var color = Color.Lerp(top, bottom, (r + 0.5f) / rings);
            for (int s = 0; s < segments; s++)
            {
                Vector3 a = At(r, s), c = At(r + 1, s), d = At(r + 1, s + 1), e = At(r, s + 1);
                // wound outwards; the caps' rings of one point make triangles
                if (r > 0) b.Tri(a, e, c, color);
                // In the top band a and e are the same pole point, so only this triangle is made;
                // in the bottom band c and d meet, so only the other is. The defaults give 12 × 12
                // = 144 triangles.
                if (r < rings - 1) b.Tri(e, d, c, color);
            }
        }
        return b.ToMesh("ball");
    }

    /// <summary>A lumpy low-poly ball (an icosahedron with jittered corners), coloured by height from bottom to top.</summary>
    public static Mesh Rock(Vector3 size, Color bottom, Color top, int seed)
    {
        // The golden ratio, about 1.618, makes the twelve corners below those of a regular
        // icosahedron.
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] v =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        var rng = new System.Random(seed);
        for (int i = 0; i < v.Length; i++)
        {
            // Each corner lands between 0.8 and 1.15 times its distance on the ellipsoid, so the
            // rock can reach slightly beyond the given size. The seed fixes the sequence, so equal
            // arguments give the same rock.
            float j = 0.8f + 0.35f * (float)rng.NextDouble();
            v[i] = Vector3.Normalize(v[i]) * j * size * 0.5f;
        }
        // Twenty faces of three corner indices, wound outwards. Jitter moves the shared corners
        // before the faces are built, so neighbours still meet without gaps.
        int[] f =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        var b = new Builder();
        float h = size.Y * 0.5f;
        for (int i = 0; i < f.Length; i += 3)
        {
            var a = v[f[i]];
            var c1 = v[f[i + 1]];
            var c2 = v[f[i + 2]];
            // The face's mean height maps from −h..h to 0..1, clamped because jitter can pass the
            // ends. Squaring keeps the bottom colour further up: halfway gives 0.25.
            float k = Mathx.Clamp01(((a.Y + c1.Y + c2.Y) / 3f + h) / (2f * h));
            b.Tri(a, c1, c2, Color.Lerp(bottom, top, k * k));
        }
        return b.ToMesh("rock");
    }

    /// <summary>Gathers flat-shaded triangles.</summary>
    public sealed class Builder
    {
        /// <summary>
        /// Positions, normals and colours grow in step, one entry each per vertex; the indices in
        /// _t refer to them.
        /// </summary>
        private readonly List<Vector3> _v = [];
        private readonly List<Vector3> _n = [];
        private readonly List<Color> _c = [];
        private readonly List<int> _t = [];

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Color color)
        {
            var n = Mathx.SafeNormalize(Vector3.Cross(b - a, c - a));
            int i = _v.Count;
            _v.Add(a); _v.Add(b); _v.Add(c);
            _n.Add(n); _n.Add(n); _n.Add(n);
            _c.Add(color); _c.Add(color); _c.Add(color);
            _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
        }

        /// <summary>a, b, c, d in order round the face.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
        {
            // The first three corners set the normal for all four, so the quad should be flat and
            // those three must not lie on one line.
            var n = Mathx.SafeNormalize(Vector3.Cross(b - a, c - a));
            int i = _v.Count;
            _v.Add(a); _v.Add(b); _v.Add(c); _v.Add(d);
            for (int k = 0; k < 4; k++) { _n.Add(n); _c.Add(color); }
            _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
            // Both triangles share the diagonal from a to c: starting at vertex 4 they are (4, 5,
            // 6) and (4, 6, 7).
            _t.Add(i); _t.Add(i + 2); _t.Add(i + 3);
        }

        /// <summary>
        /// Appends a transformed mesh with its vertex sharing kept, shifting its indices past the
        /// vertices already here. Vertices without a normal get straight up, those without a colour
        /// get white, and uv is not carried over.
        /// </summary>
        public void Add(Mesh m, Matrix4x4 matrix)
        {
            int i0 = _v.Count;
            var normalMatrix = Matrix4x4.Invert(matrix, out var inv) ? Matrix4x4.Transpose(inv) : matrix;
            for (int i = 0; i < m.vertexCount; i++)
            {
                _v.Add(Vector3.Transform(m.vertices[i], matrix));
                _n.Add(i < m.normals.Length ? Mathx.SafeNormalize(Vector3.TransformNormal(m.normals[i], normalMatrix)) : Vector3.UnitY);
                _c.Add(i < m.colors.Length ? m.colors[i] : Color.white);
            }
            foreach (var t in m.triangles) _t.Add(i0 + t);
        }

        /// <summary>
        /// Vertices are assigned first because the triangles setter checks indices against them.
        /// The uv are all zero, one per vertex. The lists are copied and not cleared, so a later
        /// call includes everything gathered so far.
        /// </summary>
        public Mesh ToMesh(string name)
        {
            var m = new Mesh(name) { vertices = _v.ToArray() };
            m.normals = _n.ToArray();
            m.colors = _c.ToArray();
            m.uv = new Vector2[_v.Count];
            m.triangles = _t.ToArray();
            return m;
        }
    }
}
