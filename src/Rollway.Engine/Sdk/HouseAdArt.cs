using System.Numerics;
using Rollway.Engine.Rendering;

namespace Rollway.Engine.Sdk;

/// <summary>
/// The house advert's pictures, painted into textures (on the thread pool) when the card is first built: rounded panels with a
/// gradient, and the picture of a race down a half-pipe over the sea at sunset. Edges are smoothed by their distance
/// from each texel; corners are cut by the alpha, since textured quads are drawn without rounding.
/// </summary>
internal static class HouseAdArt
{
    /// <summary>A rounded rectangle, <paramref name="top"/> colour fading to <paramref name="bottom"/>; <paramref name="soft"/> texels of edge blur (a shadow wants many).</summary>
    public static Texture Panel(int width, int height, float radius, Color top, Color bottom, float soft = 1f) =>
        Later(PanelCache, (width, height, radius, top, bottom, soft), width, height, "ad panel", t =>
        {
            var half = new Vector2(width, height) * 0.5f;
            for (int y = 0; y < height; y++)
            {
                var row = Color.Lerp(top, bottom, y / (float)Math.Max(1, height - 1));
                for (int x = 0; x < width; x++)
                {
                    float d = RoundedBox(new Vector2(x + 0.5f, y + 0.5f) - half, half, radius);
                    float a = Mathx.Clamp01(0.5f - d / MathF.Max(0.5f, soft));
                    t.SetPixel(x, y, row.WithAlpha(row.a * a * a * (3 - 2 * a)));
                }
            }
        });

    private static readonly Dictionary<(int, int, float, Color, Color, float), Texture> PanelCache = new();
    private static readonly Dictionary<(int, int, float), Texture> PictureCache = new();

    /// <summary>
    /// The race picture, <paramref name="radius"/> texels rounded at the corners. Painted once per size and
    /// process (rows in parallel).
    /// </summary>
    public static Texture Picture(int width, int height, float radius) =>
        Later(PictureCache, (width, height, radius), width, height, "house advert", t => Paint(t, radius));

    /// <summary>
    /// A texture painted on the thread pool, once per key and process and shared by every card: the card is built
    /// with the scene, and its pictures (some 80 ms of painting) need only be there when it is first shown; a read
    /// before waits.
    /// </summary>
    private static Texture Later<TKey>(Dictionary<TKey, Texture> cache, TKey key, int width, int height, string name,
        Action<Texture> paint) where TKey : notnull
    {
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var t))
            {
                t = Texture.Painted(width, height, name, paint);
                cache[key] = t;
            }
            return t;
        }
    }

    private static void Paint(Texture t, float radius)
    {
        int width = t.width, height = t.height;
        var scene = new RaceScene(width / (float)height, 1f / height);
        var half = new Vector2(width, height) * 0.5f;
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++)
            {
                // Edges are smoothed by their distance; only the cut corners need the rounded box.
                var c = scene.Sample((x + 0.5f) / height, (y + 0.5f) / height);
                float a = Mathx.Clamp01(0.5f - RoundedBox(new Vector2(x + 0.5f, y + 0.5f) - half, half, radius));
                t.SetPixel(x, y, c.WithAlpha(a));
            }
        });
    }

    /// <summary>Signed distance from a rounded box centred on the origin (negative inside).</summary>
    private static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static Color Over(Color under, Color over, float coverage)
    {
        float a = Mathx.Clamp01(over.a * coverage);
        return new Color(under.r + (over.r - under.r) * a, under.g + (over.g - under.g) * a, under.b + (over.b - under.b) * a, 1f);
    }

    /// <summary>Coverage of an edge at signed distance <paramref name="d"/> (in picture heights), about a texel wide.</summary>
    private static float Cover(float d, float px) => Mathx.Clamp01(0.5f - d / px);

    /// <summary>
    /// The picture as a function of a point (x across, y down, both in picture heights): the track runs from the
    /// horizon to the bottom edge; racers sit on it by their place along it (0 far .. 1 near) and across it (−1..1).
    /// </summary>
    private sealed class RaceScene(float aspect, float texel)
    {
        private const float Horizon = 0.46f;
        private readonly float Px = texel;

        private static readonly Color SkyTop = new(0.16f, 0.33f, 0.82f);
        private static readonly Color SkyLow = new(0.55f, 0.62f, 0.95f);
        private static readonly Color Glow = new(1f, 0.76f, 0.45f);
        private static readonly Color SeaFar = new(0.45f, 0.62f, 0.86f);
        private static readonly Color SeaNear = new(0.1f, 0.42f, 0.72f);
        private static readonly Color TrackBody = new(0.1f, 0.62f, 0.95f);
        private static readonly Color TrackDark = new(0.06f, 0.46f, 0.82f);
        private static readonly Color StripeA = new(1f, 1f, 1f);
        private static readonly Color StripeB = new(1f, 0.5f, 0.1f);
        private static readonly Color Rail = new(0.72f, 0.75f, 0.8f);
        private static readonly Color Pillar = new(0.8f, 0.8f, 0.92f);

        private readonly (float t, float s, Color color, bool player)[] _balls =
        [
            (0.22f, 0.4f, new Color(0.9f, 0.2f, 0.75f), false),
            (0.36f, -0.3f, new Color(1f, 0.85f, 0.1f), false),
            (0.56f, 0.5f, new Color(0.1f, 0.45f, 1f), false),
            (0.84f, -0.42f, new Color(1f, 0.45f, 0.05f), true),
        ];

        // The track's middle, half-width and screen height by its place along it (0 far, 1 near).
        private float CenterX(float t) => aspect * (0.3f + 0.22f * t) + 0.15f * MathF.Sin(t * 4.4f + 0.3f);
        private static float HalfWidth(float t) => 0.012f + 0.5f * MathF.Pow(t, 1.3f);
        private static float ScreenY(float t) => Horizon + 0.02f + 0.66f * MathF.Pow(t, 1.5f);
        private static float Radius(float t) => 0.01f + 0.3f * HalfWidth(t);
        private static float AlongOf(float y) => MathF.Pow(Mathx.Clamp01((y - Horizon - 0.02f) / 0.66f), 1f / 1.5f);

        public Color Sample(float x, float y)
        {
            var c = Background(x, y);
            c = Pillars(c, x, y);
            c = Track(c, x, y);
            foreach (var b in _balls) c = Racer(c, x, y, b.t, b.s, b.color, b.player);
            c = Sparkles(c, x, y);
            return c;
        }

        private Color Background(float x, float y)
        {
            Color c;
            if (y < Horizon)
            {
                float k = y / Horizon;
                c = Color.Lerp(SkyTop, SkyLow, k);
                c = Color.Lerp(c, Glow, MathF.Pow(k, 3f) * 0.9f);
                // The sun low over the sea, and its halo.
                var sun = new Vector2(aspect * 0.8f, Horizon - 0.1f);
                float ds = Vector2.Distance(new Vector2(x, y), sun);
                c = Over(c, new Color(1f, 0.93f, 0.7f), Cover(ds - 0.07f, Px));
                c = Over(c, new Color(1f, 0.85f, 0.55f, 0.45f), MathF.Exp(-ds * 9f));
                c = Clouds(c, x, y);
            }
            else
            {
                float k = (y - Horizon) / (1f - Horizon);
                c = Color.Lerp(SeaFar, SeaNear, MathF.Sqrt(k));
                // Light on the water under the sun, in short broken streaks.
                float dx = MathF.Abs(x - aspect * 0.8f);
                float streak = MathF.Max(0f, MathF.Sin(y * 260f + MathF.Sin(x * 40f) * 2f)) * MathF.Exp(-dx * (6f + k * 10f)) * (1f - k);
                c = Over(c, new Color(1f, 0.9f, 0.7f), streak * 0.45f);
                c = Over(c, Glow, (1f - k) * (1f - k) * 0.35f);
            }
            return c;
        }

        private Color Clouds(Color c, float x, float y)
        {
            // x across in picture widths, y down and the radius in picture heights.
            ReadOnlySpan<Vector3> puffs =
            [
                new(0.1f, 0.12f, 0.05f), new(0.135f, 0.1f, 0.07f), new(0.18f, 0.13f, 0.05f),
                new(0.57f, 0.22f, 0.04f), new(0.6f, 0.19f, 0.06f), new(0.64f, 0.22f, 0.04f),
                new(0.84f, 0.08f, 0.05f), new(0.875f, 0.06f, 0.065f),
            ];
            float cover = 0f;
            foreach (var p in puffs)
            {
                // Round puffs with a flat base.
                float d = MathF.Max(Vector2.Distance(new Vector2(x, y), new Vector2(p.X * aspect, p.Y)) - p.Z, y - p.Y - p.Z * 0.35f);
                cover = MathF.Max(cover, Cover(d, Px));
            }
            return Over(c, new Color(1f, 0.97f, 0.95f, 0.92f), cover);
        }

        private Color Pillars(Color c, float x, float y)
        {
            // Pillars hold the track up out of the sea; the nearer ones are thicker.
            ReadOnlySpan<float> at = [0.08f, 0.2f, 0.36f, 0.56f];
            foreach (var t in at)
            {
                float top = ScreenY(t), w = HalfWidth(t) * 0.22f + 0.003f;
                if (y < top) continue;
                float d = MathF.Abs(x - CenterX(t)) - w;
                float shade = 0.8f + 0.2f * Mathx.Clamp01((x - CenterX(t)) / w * -0.5f + 0.5f);
                c = Over(c, (Pillar * shade) with { a = 1f - Mathx.Clamp01((y - top) * 3f) * 0.7f }, Cover(d, Px));
            }
            return c;
        }

        private Color Track(Color c, float x, float y)
        {
            if (y < Horizon + 0.02f) return c;
            float t = AlongOf(y);
            float w = HalfWidth(t), mid = CenterX(t);
            float s = (x - mid) / w;
            float rim = 1.06f;
            // Shadow under the rails on the water.
            c = Over(c, new Color(0.02f, 0.1f, 0.25f, 0.35f), Cover(MathF.Abs(x - mid - w * 0.15f) - w * 1.2f, Px * 6f));
            float edge = (MathF.Abs(s) - rim) * w;
            if (edge > Px) return c;
            float band = t * 8f / (0.2f + t);
            Color surface;
            if (MathF.Abs(s) > 0.82f) surface = ((int)(band * 2f) & 1) == 0 ? StripeA : StripeB;
            else surface = ((int)band & 1) == 0 ? TrackBody : TrackDark;
            // The half-pipe's curve: brighter where it faces up, darker up its walls.
            surface *= 0.78f + 0.22f * MathF.Cos(Math.Clamp(s, -1f, 1f) * 1.3f);
            surface = surface with { a = 1f };
            // A checkered finish line near the far end.
            if (t > 0.1f && t < 0.135f && MathF.Abs(s) < 0.82f)
                surface = (((int)((s + 1f) * 7f) + (int)(t * 120f)) & 1) == 0 ? StripeA : new Color(0.08f, 0.08f, 0.1f);
            // Metal rails along both rims with a bright highlight.
            if (MathF.Abs(s) > 0.96f) surface = MathF.Abs(s) > 1.01f ? (Rail * 0.85f) with { a = 1f } : Color.white;
            return Over(c, surface, Cover(edge, Px));
        }

        private Color Racer(Color c, float x, float y, float t, float s, Color color, bool player)
        {
            float w = HalfWidth(t), r = Radius(t);
            var foot = new Vector2(CenterX(t) + s * w, ScreenY(t));
            var centre = foot - new Vector2(0, r * 0.95f);
            if (y > foot.Y + r * 0.4f || y < ScreenY(MathF.Max(0f, t - 0.45f)) - r * 2f) return c;
            // The trail: a ribbon at the height of the ball's centre that narrows and fades towards the far end.
            if (y < centre.Y && y > Horizon)
            {
                float tt = AlongOf(y);
                for (int i = 0; i < 3; i++) tt = AlongOf(y + Radius(tt) * 0.95f);
                float back = (t - tt) / 0.45f;
                if (back > 0f && back < 1f)
                {
                    float along = CenterX(tt) + s * HalfWidth(tt);
                    float ribbon = Radius(tt) * (1f - back * 0.7f) * 0.75f;
                    c = Over(c, Color.Lerp(color, Color.white, 0.15f).WithAlpha(MathF.Sqrt(1f - back) * 0.95f), Cover(MathF.Abs(x - along) - ribbon, Px));
                }
            }
            // A soft round shadow under the ball.
            var sd = (new Vector2(x, y) - foot) / new Vector2(r * 1.1f, r * 0.35f);
            c = Over(c, new Color(0f, 0.05f, 0.15f, 0.45f), Mathx.Clamp01(1f - sd.Length()));
            // The ball: lit from the upper left, a dark rim, a white glint.
            var p = (new Vector2(x, y) - centre) / r;
            float len = p.Length();
            float inside = Cover((len - 1f) * r, Px);
            if (inside > 0f)
            {
                float z = MathF.Sqrt(MathF.Max(0f, 1f - len * len));
                var n = new Vector3(p.X, -p.Y, z);
                float lambert = MathF.Max(0f, Vector3.Dot(n, Vector3.Normalize(new Vector3(-0.5f, 0.7f, 0.6f))));
                var ball = color * (0.45f + 0.65f * lambert);
                float glint = MathF.Pow(MathF.Max(0f, Vector3.Dot(n, Vector3.Normalize(new Vector3(-0.35f, 0.55f, 0.8f)))), 28f);
                ball = Color.Lerp(ball with { a = 1f }, Color.white, glint);
                ball = Color.Lerp(ball, (color * 0.35f) with { a = 1f }, Mathx.Clamp01((len - 0.9f) * 10f));
                c = Over(c, ball with { a = 1f }, inside);
            }
            if (player)
            {
                // The player's marker: a golden ring floating above the ball.
                var m = (new Vector2(x, y) - (centre - new Vector2(0, r * 1.22f))) / new Vector2(r * 0.6f, r * 0.2f);
                float ring = MathF.Abs(m.Length() - 1f) * r * 0.26f - r * 0.06f;
                c = Over(c, new Color(1f, 0.85f, 0.15f), Cover(ring, Px));
            }
            return c;
        }

        private Color Sparkles(Color c, float x, float y)
        {
            ReadOnlySpan<Vector3> glints = [new(0.335f, 0.71f, 0.05f), new(0.255f, 0.83f, 0.035f), new(0.69f, 0.61f, 0.03f), new(0.485f, 0.28f, 0.025f)];
            foreach (var g in glints)
            {
                float dx = MathF.Abs(x - g.X * aspect), dy = MathF.Abs(y - g.Y);
                float star = MathF.Max(0f, 1f - (dx * 6f + dy) / g.Z) + MathF.Max(0f, 1f - (dy * 6f + dx) / g.Z);
                c = Over(c, new Color(1f, 1f, 0.85f), Mathx.Clamp01(star));
            }
            return c;
        }
    }
}
