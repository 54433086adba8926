/*
 * Turns a look into a small texture in two stages. Draw first flattens the look into a list of
 * items whose matrices already include the view: AddLook walks the tree of parts, while AddRibbon
 * builds a strip and a ball. Render then fits that list into a square, has Raster fill a colour
 * and a depth buffer, and averages the samples down to pixels. View space has X right, Y up and
 * smaller Z nearer, with no perspective. The two buffers are kept per thread between calls, so
 * Render must reset them before it rasterises.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway;

/// <summary>
/// Draws a look's shop icon: a small render of the same meshes and painted textures the racer wears, made on the
/// CPU (so it needs no window and can be tested), lit from the upper left, on a transparent background. Balls
/// are seen from the front and a little above; flags face the viewer; a ribbon is drawn as a swoosh behind a
/// plain ball.
/// </summary>
public static class SkinIcon
{
    public const int DefaultSize = 128;

    // Drawn at twice the size, then averaged down, so edges are smooth.
    private const int Supersample = 2;
    /// <summary>
    /// Share of the side left empty at each edge: at 128 pixels the raster is 256 samples wide and
    /// the picture's longer extent fills 256 × 0.84, about 215.
    /// </summary>
    private const float Margin = 0.08f;

    /// <summary>
    /// The direction the light travels: right, down and away from the viewer. Shade negates it to
    /// get the vector towards the light.
    /// </summary>
    private static readonly Vector3 LightTo = Vector3.Normalize(new Vector3(0.45f, -0.6f, 0.65f));
    private static readonly Color AmbientSky = new(0.58f, 0.62f, 0.72f);
    private static readonly Color AmbientGround = new(0.35f, 0.32f, 0.3f);
    private static readonly SkinLook RibbonBall = new() { colors = ["#EDF0F7"], texture = LookTexture.Glossy };

    /// <summary>
    /// One mesh to rasterise. The matrix leads straight to view space, seeThrough picks the pass,
    /// and tint, when present, holds one colour per vertex, of which Raster uses just the alpha.
    /// </summary>
    private readonly struct Item(Mesh mesh, Matrix4x4 matrix, Texture texture, SkinDrawing.Surface surface, bool seeThrough, Color[]? tint)
    {
        public readonly Mesh mesh = mesh;
        public readonly Matrix4x4 matrix = matrix;
        public readonly Texture texture = texture;
        public readonly SkinDrawing.Surface surface = surface;
        public readonly bool seeThrough = seeThrough;
        public readonly Color[]? tint = tint;
    }

    /// <summary>The look's icon; a ribbon trails from <paramref name="carrier"/> (a plain ball if none).</summary>
    public static Texture Draw(SkinDrawing drawing, SkinLook look, int size = DefaultSize, SkinLook? carrier = null)
    {
        if (size < 8) throw new ArgumentOutOfRangeException(nameof(size), "an icon needs at least 8 pixels");
        var items = new List<Item>();
        if (look.shape == LookShape.Ribbon) AddRibbon(drawing, look, carrier ?? RibbonBall, items);
        else
        {
            // Flags face −Z, balls look towards +Z: turn whichever front there is to the viewer, three-quarter on.
            float yaw = look.shape == LookShape.FlagCloth ? 0f : 180f;
            // Vectors are rows here, so the left factor applies first: the yaw turns the model
            // about its own upright axis, then the pitch tips the result towards the viewer.
            var view = Matrix4x4.CreateFromQuaternion(Mathx.Euler(0, yaw - 25f, 0)) *
                       Matrix4x4.CreateFromQuaternion(Mathx.Euler(12f, 0, 0));
            AddLook(drawing, look, Matrix4x4.Identity, view, items);
        }
        return Render(items, size, look.shape == LookShape.FlagCloth ? "flag icon" : "skin icon");
    }

    private static void AddLook(SkinDrawing d, SkinLook look, Matrix4x4 parent, Matrix4x4 view, List<Item> items)
    {
        var local = Matrix4x4.CreateScale(look.LocalScale) * Matrix4x4.CreateFromQuaternion(look.LocalRotation) *
                    Matrix4x4.CreateTranslation(look.LocalPosition);
        // A part inherits its parent's scale as well as its place: a part at x = 0.5 under a
        // parent scaled by 2 ends up 1 unit from the parent's centre.
        var world = local * parent;
        var mesh = d.MeshFor(look.shape);
        if (mesh != null)
        {
            var cloth = mesh;
            if (look.shape == LookShape.FlagCloth)
            {
                // A still frame of the wave, so the icon shows cloth rather than a card.
                cloth = mesh.Clone();
                // The wave is computed from the untouched rest vertices and stored in the clone,
                // so the mesh that MeshFor returned keeps its flat shape.
                var rest = mesh.vertices;
                var waved = new Vector3[rest.Length];
                SkinDrawing.ClothWave.Shape(rest, waved, 0.15f);
                cloth.SetVertices(waved);
            }
            var m = d.MaterialFor(look);
            items.Add(new Item(cloth, world * view, m.texture!, SkinDrawing.Surface.Of(look.texture), m.transparent, null));
        }
        // Reached even when the shape has no mesh, so such a look still places its parts.
        if (look.parts == null) return;
        foreach (var part in look.parts) AddLook(d, part, world, view, items);
    }

    private static void AddRibbon(SkinDrawing d, SkinLook look, SkinLook ball, List<Item> items)
    {
        // The ribbon trails down to the lower left from a ball at the upper right, as it would behind a racer.
        const int Steps = 24;
        const float Ball = 0.5f;
        // Validate allows times up to 30 seconds, which would shrink the ball to a speck once
        // fitted. With the clamp, 0.5 gives a length of 1.9 and everything from 1 second up gives
        // 2.3.
        float length = 1.5f + 0.8f * Math.Clamp(look.time, 0f, 1f);
        float head = Math.Clamp(look.width, 0.15f, 1.2f) * Ball * 2f;
        var v = new Vector3[(Steps + 1) * 2];
        var uv = new Vector2[v.Length];
        var n = new Vector3[v.Length];
        var c = new Color[v.Length];
        var tris = new int[Steps * 6];
        for (int i = 0; i <= Steps; i++)
        {
            float t = i / (float)Steps;
            var p = RibbonPath(t, length);
            // Central difference along the path. RibbonPath also accepts t just outside 0..1, so
            // both ends need no special case, and x always changes with t, so the vector being
            // normalised is never zero.
            var tangent = Vector2.Normalize(RibbonPath(t + 0.01f, length) - RibbonPath(t - 0.01f, length));
            var side = new Vector2(-tangent.Y, tangent.X);
            float w = head * Mathx.Lerp(1f, SkinDrawing.RibbonTailShare, t) * 0.5f;
            // Depth 0.5 lies behind the ball, which is centred on depth 0 with a radius of 0.25,
            // so the depth test hides the ribbon's head where the ball covers it.
            v[i * 2] = new Vector3(p - side * w, 0.5f);
            v[i * 2 + 1] = new Vector3(p + side * w, 0.5f);
            uv[i * 2] = new Vector2(t, 0);
            uv[i * 2 + 1] = new Vector2(t, 1);
            n[i * 2] = n[i * 2 + 1] = -Vector3.UnitZ;
            c[i * 2] = c[i * 2 + 1] = new Color(1, 1, 1, Mathx.Lerp(1f, SkinDrawing.RibbonTailAlpha, t));
            // The last pair of vertices only closes the previous segment: 24 segments need 25
            // pairs, 50 vertices and 144 indices.
            if (i == Steps) break;
            int k = i * 6, a = i * 2;
            tris[k] = a; tris[k + 1] = a + 2; tris[k + 2] = a + 1;
            tris[k + 3] = a + 1; tris[k + 4] = a + 2; tris[k + 5] = a + 3;
        }
        var strip = new Mesh("ribbon icon") { vertices = v };
        strip.uv = uv;
        strip.normals = n;
        strip.colors = c;
        strip.triangles = tris;
        items.Add(new Item(strip, Matrix4x4.Identity, d.TextureFor(look), SkinDrawing.Surface.Of(LookTexture.Glow), true, c));

        // Uses the same 12° pitch and 155° yaw (180 − 25) as Draw, and puts the ball on the path's
        // start so that the ribbon leaves from its centre.
        var tilt = Matrix4x4.CreateScale(Ball) * Matrix4x4.CreateFromQuaternion(Mathx.Euler(12f, 155f, 0)) *
                   Matrix4x4.CreateTranslation(new Vector3(RibbonPath(0, length), 0f));
        // Only the carrier's painted texture and surface kind are used; its shape, parts and
        // placement are ignored.
        items.Add(new Item(d.MeshFor(LookShape.Sphere)!, tilt, d.TextureFor(ball), SkinDrawing.Surface.Of(ball.texture), false, null));
    }

    /// <summary>
    /// Runs from (0.5, 0.35) down to the left, with a sine that lifts the middle by 0.22 and
    /// vanishes at both ends. At length 1.5 the tail is at (−0.7, −0.325).
    /// </summary>
    private static Vector2 RibbonPath(float t, float length) =>
        new(0.5f - t * length * 0.8f, 0.35f - t * length * 0.45f + MathF.Sin(t * MathF.PI) * 0.22f);

    // ---- the rasteriser ------------------------------------------------------------------------------------

    // The raster's buffers are large (about 1.3 MB at the default size): made anew per icon they would go to the
    // large-object heap and bring on full collections that pause the frame. One set per thread, reused.
    [ThreadStatic] private static Color[]? _color;
    [ThreadStatic] private static float[]? _depth;

    private static Texture Render(List<Item> items, int size, string name)
    {
        int s = size * Supersample;
        // Both buffers are allocated together, so testing one length covers the other. Another
        // icon size on the same thread replaces the pair.
        if (_color == null || _color.Length != s * s)
        {
            _color = new Color[s * s];
            _depth = new float[s * s];
        }
        var color = _color;
        var depth = _depth!;
        Array.Clear(color);
        Array.Fill(depth, float.PositiveInfinity);

        // Fit everything drawn into the square, keeping proportions.
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var it in items)
            foreach (var p in it.mesh.vertices)
            {
                var q = Vector3.Transform(p, it.matrix);
                lo = Vector2.Min(lo, new Vector2(q.X, q.Y));
                hi = Vector2.Max(hi, new Vector2(q.X, q.Y));
            }
        var extent = hi - lo;
        // The floor avoids dividing by zero when everything falls on one point. With no items the
        // extent is negative, the floor applies too, and the icon stays transparent.
        float scale = s * (1 - 2 * Margin) / MathF.Max(1e-4f, MathF.Max(extent.X, extent.Y));
        var centre = (lo + hi) * 0.5f;

        // Solid surfaces first with depth writes, see-through ones blended over them after.
        for (int pass = 0; pass < 2; pass++)
            foreach (var it in items)
                if (it.seeThrough == (pass == 1)) Raster(it, s, scale, centre, color, depth);

        var tex = new Texture(size, size, name) { wrap = TextureWrap.Clamp };
        float inv = 1f / (Supersample * Supersample);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int j = 0; j < Supersample; j++)
                    for (int i = 0; i < Supersample; i++)
                    {
                        var c = color[(y * Supersample + j) * s + x * Supersample + i];
                        // Premultiplied, so transparent samples do not darken the edge.
                        r += c.r * c.a; g += c.g * c.a; b += c.b * c.a; a += c.a;
                    }
                // Colour is divided by the summed alpha, but alpha by all four samples: two opaque
                // red samples out of four give pure red at alpha 0.5.
                tex.SetPixel(x, y, a > 0 ? new Color(r / a, g / a, b / a, a * inv) : Color.clear);
            }
        tex.Apply();
        return tex;
    }

    private static void Raster(in Item it, int s, float scale, Vector2 centre, Color[] color, float[] depth)
    {
        var mesh = it.mesh;
        var src = mesh.vertices;
        var normals = mesh.normals;
        var uvs = mesh.uv;
        var scr = new Vector3[src.Length];
        var nrm = new Vector3[src.Length];
        for (int i = 0; i < src.Length; i++)
        {
            var q = Vector3.Transform(src[i], it.matrix);
            // Y is flipped because rows count downwards. Z is kept in view units, and without
            // perspective it can be interpolated linearly across a triangle.
            scr[i] = new Vector3((q.X - centre.X) * scale + s * 0.5f, s * 0.5f - (q.Y - centre.Y) * scale, q.Z);
            var nn = i < normals.Length ? normals[i] : Vector3.UnitZ;
            nrm[i] = Mathx.SafeNormalize(Vector3.TransformNormal(nn, InverseTranspose(it.matrix)));
        }
        var tri = mesh.triangles;
        for (int t = 0; t + 2 < tri.Length; t += 3)
        {
            int a = tri[t], b = tri[t + 1], c = tri[t + 2];
            var pa = scr[a]; var pb = scr[b]; var pc = scr[c];
            // Twice the signed area. Dividing by it with its sign makes inside weights positive
            // for either winding, so triangles facing away are drawn too; slivers near zero are
            // skipped before the division.
            float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
            if (MathF.Abs(area) < 1e-6f) continue;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
            int x1 = Math.Min(s - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
            int y1 = Math.Min(s - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f;
                    // Each weight is the share of the area opposite its corner. For corners (0,0),
                    // (4,0), (0,4) the area is 16, and the sample at (0.5, 0.5) gets 0.75, 0.125
                    // and 0.125.
                    float w0 = ((pb.X - px) * (pc.Y - py) - (pb.Y - py) * (pc.X - px)) / area;
                    float w1 = ((pc.X - px) * (pa.Y - py) - (pc.Y - py) * (pa.X - px)) / area;
                    float w2 = 1 - w0 - w1;
                    if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                    float z = w0 * pa.Z + w1 * pb.Z + w2 * pc.Z;
                    int at = y * s + x;
                    // At equal depth the surface drawn first stays.
                    if (z >= depth[at]) continue;
                    var uv = a < uvs.Length ? uvs[a] * w0 + uvs[b] * w1 + uvs[c] * w2 : Vector2.Zero;
                    var albedo = Sample(it.texture, uv);
                    if (it.tint != null) albedo = albedo.WithAlpha(albedo.a * (it.tint[a].a * w0 + it.tint[b].a * w1 + it.tint[c].a * w2));
                    // Nearly invisible texels leave colour and depth alone, so a hole in a solid
                    // surface still shows what lies behind it.
                    if (albedo.a < 0.02f) continue;
                    var n = Mathx.SafeNormalize(nrm[a] * w0 + nrm[b] * w1 + nrm[c] * w2);
                    if (n.Z > 0) n = -n; // the far side of cloth faces the viewer too
                    var lit = Shade(albedo, n, it.surface);
                    if (it.seeThrough)
                    {
                        var under = color[at];
                        // Blends over what is there, with colours stored unpremultiplied. Over an
                        // empty sample the result is the new colour at its own alpha; at alpha 0.5
                        // over an opaque one it is their average. Depth is not written, so later
                        // see-through surfaces still blend here.
                        float k = lit.a;
                        float outA = k + under.a * (1 - k);
                        color[at] = outA <= 0 ? Color.clear : new Color(
                            (lit.r * k + under.r * under.a * (1 - k)) / outA,
                            (lit.g * k + under.g * under.a * (1 - k)) / outA,
                            (lit.b * k + under.b * under.a * (1 - k)) / outA, outA);
                    }
                    else
                    {
                        color[at] = lit.WithAlpha(1);
                        depth[at] = z;
                    }
                }
        }
    }

    /// <summary>
    /// Keeps normals perpendicular under uneven scale: stretching x by 2 turns the normal (1, 1, 0)
    /// into (0.5, 1, 0). A matrix that cannot be inverted is used as it is.
    /// </summary>
    private static Matrix4x4 InverseTranspose(Matrix4x4 m) =>
        Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;

    private static Color Sample(Texture t, Vector2 uv)
    {
        // Takes the nearest texel. u always wraps, so 1.25 reads at 0.25 and the ball's seam
        // closes; v wraps only for repeating textures and otherwise sticks to the edge row.
        float u = uv.X - MathF.Floor(uv.X), v = uv.Y;
        if (t.wrap == TextureWrap.Repeat) v -= MathF.Floor(v);
        int x = Math.Clamp((int)(u * t.width), 0, t.width - 1);
        int y = Math.Clamp((int)(v * t.height), 0, t.height - 1);
        return t.GetPixel(x, y);
    }

    // The lit shader's model, for a viewer on −Z looking along +Z as the game's cameras do.
    private static Color Shade(Color albedo, Vector3 n, SkinDrawing.Surface kind)
    {
        var c = new Color(albedo.r * kind.albedo, albedo.g * kind.albedo, albedo.b * kind.albedo, albedo.a);
        if (kind.unlit) return c;
        var l = -LightTo;
        float diff = MathF.Max(0, Vector3.Dot(n, l));
        var amb = Color.Lerp(AmbientGround, AmbientSky, n.Y * 0.5f + 0.5f);
        // The viewer's direction is −Z, so this is the half vector between light and viewer. The
        // highlight is dropped where the light does not reach, and is added without the albedo, so
        // it stays white.
        var h = Vector3.Normalize(l - Vector3.UnitZ);
        float spec = diff > 0 ? kind.specular * MathF.Pow(MathF.Max(0, Vector3.Dot(n, h)), kind.shininess) : 0;
        // Zero where the surface faces the viewer, rising to 0.15 at the silhouette; multiplied by
        // the ambient colour, it lifts the outline.
        float rim = MathF.Pow(1 - MathF.Max(0, -n.Z), 3) * 0.15f;
        return new Color(
            c.r * (amb.r + diff) + spec + amb.r * rim,
            c.g * (amb.g + diff) + spec + amb.g * rim,
            c.b * (amb.b + diff) + spec + amb.b * rim, c.a);
    }
}
