/*
 * Builds meshes from formulas and animates one of them, the flag cloth. Most shapes hand
 * Builder.Grid a function from u and w to a position and normal; Grid samples it into vertices and
 * joins neighbours through Tri, while box faces and round caps add their vertices directly. Build
 * then copies the gathered lists into a Mesh. FlagWave copies a mesh's vertices when the mesh is
 * assigned and computes each frame's positions from that copy, so displacement never builds up
 * from frame to frame.
 */
using System.Numerics;

namespace Rollway.Engine;

/// <summary>
/// Procedural meshes for looks and props, centred on the origin with y up. Triangles face outwards
/// ((b − a) × (c − a) along the surface normal); uvs run 0..1.
/// </summary>
public static class Shapes
{
    /// <summary>
    /// Add keeps v, n and uv the same length, so one index names a vertex in all three; t holds
    /// such indices, three to a triangle.
    /// </summary>
    private sealed class Builder
    {
        public readonly List<Vector3> v = new();
        public readonly List<Vector3> n = new();
        public readonly List<Vector2> uv = new();
        public readonly List<int> t = new();

        public int Add(Vector3 p, Vector3 normal, Vector2 texcoord)
        {
            v.Add(p);
            n.Add(normal);
            uv.Add(texcoord);
            return v.Count - 1;
        }

        /// <summary>A triangle wound so that it faces along its vertices' normals.</summary>
        public void Tri(int a, int b, int c)
        {
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            var want = n[a] + n[b] + n[c];
            // Swapping two corners reverses the winding, so callers may pass corners in any order,
            // but the vertices must already carry their normals.
            if (Vector3.Dot(face, want) < 0) (b, c) = (c, b);
            t.Add(a);
            t.Add(b);
            t.Add(c);
        }

        /// <summary>A (cols+1) × (rows+1) vertex grid from a surface function of u, v in 0..1.</summary>
        public void Grid(int cols, int rows, Func<float, float, (Vector3 p, Vector3 n)> f)
        {
            // Vertices added earlier stay in front, so one builder can hold several surfaces.
            int start = v.Count;
            for (int r = 0; r <= rows; r++)
                for (int c = 0; c <= cols; c++)
                {
                    // Both ends are sampled, so on a closed surface the last column repeats the
                    // first one's positions with u = 1 and the texture does not run backwards
                    // across the seam. cols and rows must be at least 1, as 0 / 0 gives NaN here.
                    float u = (float)c / cols, w = (float)r / rows;
                    var (p, nn) = f(u, w);
                    Add(p, nn, new Vector2(u, 1 - w));
                }
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    // Vertices lie row by row, cols + 1 to a row: with cols = 32, start = 0, r = 1
                    // and c = 0 the corners are 33, 34, 66 and 67.
                    int i0 = start + r * (cols + 1) + c, i1 = i0 + 1, i2 = i0 + cols + 1, i3 = i2 + 1;
                    // Where a row shrinks to a point (a pole or a cone's tip), the triangle with
                    // its edge on that row has no area and is left out; the cell's other triangle
                    // still closes the surface.
                    if (Vector3.DistanceSquared(v[i0], v[i1]) > 1e-12f) Tri(i0, i1, i2);
                    if (Vector3.DistanceSquared(v[i2], v[i3]) > 1e-12f) Tri(i1, i3, i2);
                }
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { vertices = v.ToArray() };
            m.normals = n.ToArray();
            m.uv = uv.ToArray();
            m.triangles = t.ToArray();
            return m;
        }
    }

    private static Vector3 Dir(float azimuth, float y, float r) => new(MathF.Cos(azimuth) * r, y, MathF.Sin(azimuth) * r);

    public static Mesh Sphere(float radius = 0.5f, int segments = 32, int rings = 16)
    {
        var b = new Builder();
        b.Grid(segments, rings, (u, w) =>
        {
            // phi climbs from the bottom pole to the top: w = 0, 0.5 and 1 give a y of −1, 0 and 1
            // times the radius.
            float theta = u * MathF.PI * 2, phi = w * MathF.PI;
            var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
            return (n * radius, n);
        });
        return b.Build("sphere");
    }

    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        // Each face gets four vertices of its own, so normals stay flat and edges sharp.
        foreach (var n in axes)
        {
            // For the top and bottom faces the cross product with y would be zero, so x serves as
            // the first side direction.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var w = Vector3.Cross(n, u);
            // Multiplying by component picks the half extent along each axis: size (2, 4, 6) gives
            // the +x face centre (1, 0, 0), du (0, 0, −3) and dw (0, 2, 0).
            var c = n * h;
            var du = u * h;
            var dw = w * h;
            int i0 = b.Add(c - du - dw, n, new Vector2(0, 1));
            int i1 = b.Add(c + du - dw, n, new Vector2(1, 1));
            int i2 = b.Add(c + du + dw, n, new Vector2(1, 0));
            int i3 = b.Add(c - du + dw, n, new Vector2(0, 0));
            b.Tri(i0, i1, i2);
            b.Tri(i0, i2, i3);
        }
        return b.Build("box");
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    private static void Disc(Builder b, float y, float radius, int segments, Vector3 normal)
    {
        int c = b.Add(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int first = b.v.Count;
        // The rim's last vertex repeats the first position, so the fan below needs no wrap-around.
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.PI * 2 / segments;
            b.Add(Dir(a, y, radius), normal, new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
        }
        for (int i = 0; i < segments; i++) b.Tri(c, first + i, first + i + 1);
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        var b = new Builder();
        b.Grid(segments, 1, (u, w) =>
        {
            float a = u * MathF.PI * 2;
            return (Dir(a, (w - 0.5f) * height, radius), Dir(a, 0, 1));
        });
        // The caps add their own rim vertices because their normals point along y while the side's
        // point outwards.
        Disc(b, height * 0.5f, radius, segments, Vector3.UnitY);
        Disc(b, -height * 0.5f, radius, segments, -Vector3.UnitY);
        return b.Build("cylinder");
    }

    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        var b = new Builder();
        float slope = radius / height;
        b.Grid(segments, 1, (u, w) =>
        {
            float a = u * MathF.PI * 2;
            // Perpendicular to the side line: with radius 0.5 and height 1 this is (0.5, 0.25)
            // outwards and up, the side runs (−0.5, 1), and their dot product is 0. Height and
            // radius must not be zero.
            var n = Vector3.Normalize(Dir(a, slope * radius, radius));
            return (Dir(a, (w - 0.5f) * height, radius * (1 - w)), n);
        });
        Disc(b, -height * 0.5f, radius, segments, -Vector3.UnitY);
        return b.Build("cone");
    }

    /// <summary>A capsule standing on y: <paramref name="height"/> is the full height, caps included.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        var b = new Builder();
        // Half the straight part's length. A height below twice the radius clamps it to 0, which
        // leaves a sphere of that radius, taller than asked.
        float half = MathF.Max(0, height * 0.5f - radius);
        int rings = capRings * 2 + 1;
        b.Grid(segments, rings, (u, w) =>
        {
            float theta = u * MathF.PI * 2;
            // Rounding recovers the whole row number that Grid divided by rings.
            int ring = (int)MathF.Round(w * rings);
            // Rings 0..capRings are the lower cap, the rest the upper one; the straight part lies between.
            float phi = ring <= capRings ? ring / (float)capRings * MathF.PI * 0.5f : (ring - 1) / (float)capRings * MathF.PI * 0.5f;
            float offset = ring <= capRings ? -half : half;
            var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
            return (n * radius + new Vector3(0, offset, 0), n);
        });
        return b.Build("capsule");
    }

    /// <summary>A ring lying flat around y.</summary>
    public static Mesh Torus(float radius = 0.5f, float tube = 0.15f, int segments = 32, int sides = 12)
    {
        var b = new Builder();
        b.Grid(segments, sides, (u, w) =>
        {
            float a = u * MathF.PI * 2, t = w * MathF.PI * 2;
            var ring = Dir(a, 0, 1);
            // ring and y are perpendicular unit vectors, so n has unit length without normalizing.
            var n = ring * MathF.Cos(t) + Vector3.UnitY * MathF.Sin(t);
            return (ring * radius + n * tube, n);
        });
        return b.Build("torus");
    }

    /// <summary>A quad in the x-y plane facing −z (towards a camera that looks along +z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder();
        b.Grid(1, 1, (u, w) => (new Vector3((u - 0.5f) * width, (w - 0.5f) * height, 0), -Vector3.UnitZ));
        return b.Build("quad");
    }

    /// <summary>A plane in x-z facing up.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int cells = 1)
    {
        var b = new Builder();
        b.Grid(cells, cells, (u, w) => (new Vector3((u - 0.5f) * width, 0, (w - 0.5f) * depth), Vector3.UnitY));
        return b.Build("plane");
    }

    /// <summary>A flag cloth in the x-y plane with the pole edge at x = 0; <see cref="FlagWave"/> makes it wave.</summary>
    public static Mesh FlagCloth(float width = 1.5f, float height = 1f, int columns = 16, int rows = 8)
    {
        var b = new Builder();
        b.Grid(columns, rows, (u, w) => (new Vector3(u * width, (w - 0.5f) * height, 0), -Vector3.UnitZ));
        var m = b.Build("flag");
        return m;
    }
}

/// <summary>Waves a <see cref="Shapes.FlagCloth"/> mesh in the wind, more at the free edge than at the pole.</summary>
public sealed class FlagWave : Component
{
    private Vector3[]? _rest, _work;
    private Mesh? _mesh;

    public float amplitude = 0.12f;
    /// <summary>
    /// Waves passing a point per unit of t.
    /// </summary>
    public float frequency = 2.2f;
    /// <summary>
    /// Distance along x between crests; it divides the phase, so it must not be zero.
    /// </summary>
    public float wavelength = 1.1f;

    /// <summary>The cloth to move (each flag needs its own copy of the mesh).</summary>
    public Mesh? mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            // Whatever shape the mesh has at assignment becomes the rest shape, so assign it
            // before it is deformed.
            _rest = value != null ? (Vector3[])value.vertices.Clone() : null;
            _work = value != null ? new Vector3[value.vertexCount] : null;
        }
    }

    // Only the picture shows the cloth move.
    protected override void Update()
    {
        if (!scene.headless) Wave(Time.time);
    }

    public void Wave(float t)
    {
        if (_mesh == null || _rest == null || _work == null) return;
        float width = 0;
        for (int i = 0; i < _rest.Length; i++) width = MathF.Max(width, _rest[i].X);
        // Avoids dividing by zero when no vertex lies at positive x.
        if (width <= 0) width = 1;
        for (int i = 0; i < _rest.Length; i++)
        {
            var p = _rest[i];
            float k = p.X / width;
            // Subtracting time moves the crests towards larger x, at wavelength × frequency per
            // unit of t.
            float phase = (p.X / wavelength - t * frequency) * MathF.PI * 2;
            // The swing grows with k and the droop with its square, so the pole edge stays put. At
            // amplitude 0.12 the free edge swings up to 0.12 and drops 0.036; halfway along, 0.06
            // and 0.009. The y term slants the crests.
            _work[i] = new Vector3(p.X, p.Y - k * k * amplitude * 0.3f, p.Z + MathF.Sin(phase + p.Y * 0.8f) * amplitude * k);
        }
        _mesh.SetVertices(_work);
    }
}
