/*
 * Builds a procedural track with balls, scenery, confetti and a camera, and optionally a UI on
 * top. TrackPath is the shared source of geometry: the track mesh, pillars, finish, balls and
 * camera all take their positions from its curve, so a change there moves them together.
 * BuildWorld can be used without the UI and returns the player's ball and the confetti, which
 * BuildUI then ties to the progress bar and the button. At run time DemoBall advances its distance
 * along the curve, DemoFollow places the camera from that distance, and DemoHud turns it into
 * progress.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// The rendering showcase: a lit, curved half-pipe track made procedurally, six balls with trails and shadows,
/// a looping particle burst, a waving finish flag, and a UI panel with text, a button and a scroll list.
/// </summary>
public static class RenderDemo
{
    /// <summary>How big the scene is; the bench asks for a heavier one.</summary>
    public sealed class Size
    {
        /// <summary>
        /// Sections run along the track and profile points across it. BuildTrack divides by
        /// sections and by profile - 1, so they must be at least 1 and 2. The defaults give 241 *
        /// 25 = 6025 vertices.
        /// </summary>
        public int trackSections = 240;
        public int trackProfile = 25;
        public float trackLength = 240f;
        /// <summary>
        /// At 0 the confetti comes only from the repeating burst and the button; a higher rate adds
        /// a steady stream.
        /// </summary>
        public int confettiRate = 0;
        public int listRows = 12;
    }

    /// <summary>
    /// The number of colours sets the number of balls, and the first colour is the player's.
    /// </summary>
    private static readonly Color[] BallColors =
    [
        new(1f, 0.45f, 0.05f), new(0.1f, 0.45f, 1f), new(1f, 0.85f, 0.1f),
        new(0.9f, 0.2f, 0.75f), new(0.95f, 0.95f, 0.95f), new(0.1f, 0.85f, 0.8f),
    ];

    public static Scene Build(GameOptions options) => Build(options, new Size());

    public static Scene Build(GameOptions options, Size size)
    {
        // A fixed seed when none is given, so that runs draw from the same random sequence.
        var scene = new Scene(new SystemRandomSource(options.Seed ?? 7));
        // The world comes first because the UI needs its confetti for the button and its ball for
        // the progress bar.
        var (player, burst) = BuildWorld(scene, size);
        BuildUI(scene, burst, size.listRows, player);
        return scene;
    }

    /// <summary>
    /// The lit world without its UI: the track, pillars, sea, finish arch and flag, the balls with trails and
    /// shadows, the confetti and the following camera. Returns the player's ball and the confetti.
    /// </summary>
    public static (DemoBall player, ParticleSystem burst) BuildWorld(Scene scene, Size size)
    {
        var settings = RenderSettings.Of(scene);
        settings.fogStart = 70;
        settings.fogEnd = 230;
        var track = new TrackPath(size.trackLength);

        var trackGo = scene.CreateObject("Track");
        trackGo.AddComponent<MeshFilter>().mesh = BuildTrack(track, size.trackSections, size.trackProfile);
        // Front faces look into the pipe, so the material is double-sided to show the track from
        // outside and below too.
        trackGo.AddComponent<MeshRenderer>().material = new Material(Color.white, "track") { doubleSided = true, specular = 0.25f };

        // Pillars under the track and a sea far below give the heights something to read against.
        var pillarMesh = Shapes.Cylinder(0.6f, 1f, 16);
        var pillarMat = new Material(new Color(0.82f, 0.84f, 0.9f), "pillar");
        for (float d = 10; d < size.trackLength; d += 22)
        {
            var p = track.Center(d);
            // The height reaches from the track down to the sea at Y = -40. At d = 10 the track is
            // at Y = -1.02, so the pillar is 38.98 high; centred half of that plus 0.2 below the
            // track, it runs from -1.22 to -40.2, its foot just under the water.
            float h = p.Y + 40;
            var pillar = scene.CreateObject("Pillar");
            pillar.transform.position = new Vector3(p.X, p.Y - 0.2f - h * 0.5f, p.Z);
            pillar.transform.localScale = new Vector3(1, h, 1);
            pillar.AddComponent<MeshFilter>().mesh = pillarMesh;
            pillar.AddComponent<MeshRenderer>().material = pillarMat;
        }
        var sea = scene.CreateObject("Sea");
        // The pillar heights above count on this -40; change both together.
        sea.transform.position = new Vector3(0, -40, 120);
        sea.AddComponent<MeshFilter>().mesh = Shapes.Plane(900, 900, 4);
        sea.AddComponent<MeshRenderer>().material = new Material(new Color(0.2f, 0.55f, 0.8f), "sea") { specular = 0.6f, shininess = 60 };

        // The finish: an arch with a checkered flag waving from it.
        float finishAt = size.trackLength - 30;
        var fc = track.Center(finishAt);
        var (fr, fu, ff) = track.Frame(finishAt);
        var archMat = new Material(new Color(0.15f, 0.15f, 0.18f), "arch");
        var checks = TextureFactory.Checks(Color.white, new Color(0.05f, 0.05f, 0.05f), 8);
        foreach (float side in new[] { -1f, 1f })
        {
            var post = scene.CreateObject("ArchPost");
            // The pipe's rim lies sin(1.35) * 3.2 = 3.12 to each side of the middle, so posts at
            // 4.2 stand clear of it.
            post.transform.position = fc + fr * (side * 4.2f) + fu * 3f;
            post.transform.rotation = Mathx.LookRotation(ff, fu);
            post.transform.localScale = new Vector3(0.5f, 6f, 0.5f);
            post.AddComponent<MeshFilter>().mesh = Shapes.Box();
            post.AddComponent<MeshRenderer>().material = archMat;
        }
        var beam = scene.CreateObject("ArchBeam");
        beam.transform.position = fc + fu * 6.2f;
        beam.transform.rotation = Mathx.LookRotation(ff, fu);
        beam.transform.localScale = new Vector3(9f, 1f, 0.6f);
        beam.AddComponent<MeshFilter>().mesh = Shapes.Box();
        beam.AddComponent<MeshRenderer>().material = new Material(Color.white, "banner") { texture = checks, textureScale = new Vector2(4, 1) };
        var flag = scene.CreateObject("Flag");
        flag.transform.position = fc + fr * 4.2f + fu * 6f;
        flag.transform.rotation = Mathx.LookRotation(-fr, fu);
        // One cloth object goes both to the filter that draws it and to FlagWave, so the two must
        // keep referring to the same mesh.
        var cloth = Shapes.FlagCloth(2.4f, 1.5f, 20, 10);
        flag.AddComponent<MeshFilter>().mesh = cloth;
        flag.AddComponent<MeshRenderer>().material = new Material(Color.white, "flag") { texture = checks, doubleSided = true };
        flag.AddComponent<FlagWave>().mesh = cloth;

        // Balls.
        var ballMesh = Shapes.Sphere(0.5f, 32, 16);
        var balls = new DemoBall[BallColors.Length];
        for (int i = 0; i < balls.Length; i++)
        {
            var go = scene.CreateObject(i == 0 ? "Player" : "Bot" + i);
            go.tag = i == 0 ? "Player" : "Bot";
            go.AddComponent<MeshFilter>().mesh = ballMesh;
            go.AddComponent<MeshRenderer>().material = new Material(BallColors[i], "ball") { specular = 0.8f, shininess = 48 };
            var b = go.AddComponent<DemoBall>();
            b.track = track;
            // Staggers the field in rows of three, with later balls further ahead and slightly
            // faster. Ball 4 starts at 18 + 2.5 + 4.8 = 25.3, lateral 0 + 0.5 and speed 12.4; i /
            // 3 is a whole-number division, so the 0.5 shift applies from ball 3 on.
            b.distance = 18 + (i % 3) * 2.5f + i * 1.2f;
            b.lateral = (i % 3 - 1) * 1.6f + (i / 3) * 0.5f;
            b.speed = 11f + i * 0.35f;
            // Only the third ball hops; the others stay on the surface.
            b.hop = i == 2 ? 2.2f : 0f;
            var trail = go.AddComponent<TrailRenderer>();
            trail.time = 0.7f;
            trail.startWidth = 0.8f;
            trail.endWidth = 0.05f;
            trail.startColor = BallColors[i].WithAlpha(0.85f);
            trail.endColor = BallColors[i].WithAlpha(0f);
            var shadow = go.AddComponent<BlobShadow>();
            shadow.radius = 0.9f;
            shadow.opacity = 0.75f;
            // The shadow asks the ball for the ground height, which the ball works out from the
            // track's formula, so no collider is needed.
            shadow.groundQuery = b.GroundBelow;
            balls[i] = b;
        }
        // The player's marker: a ring floating above its ball.
        var ring = scene.CreateObject("PlayerMarker", balls[0].transform);
        // As a child of the ball the ring follows it without a script, and it stays upright
        // because DemoBall moves the ball but does not turn it.
        ring.transform.localPosition = new Vector3(0, 1.3f, 0);
        ring.transform.localScale = new Vector3(0.7f);
        ring.AddComponent<MeshFilter>().mesh = Shapes.Torus(0.5f, 0.09f, 32, 10);
        ring.AddComponent<MeshRenderer>().material = new Material(new Color(1f, 0.9f, 0.2f), "marker") { unlit = true };

        // A looping burst of confetti ahead of the pack.
        var burstGo = scene.CreateObject("Burst");
        var (br, bu, bf) = track.Frame(66);
        burstGo.transform.position = track.Center(66) + bu * 1.0f - br * 1.5f;
        // Turns the object's forward axis to the track's up, with the track's direction as the
        // second axis.
        burstGo.transform.rotation = Mathx.LookRotation(bu, bf);
        var burst = burstGo.AddComponent<ParticleSystem>();
        burst.duration = 0.9f;
        burst.loop = true;
        burst.rateOverTime = size.confettiRate;
        // Repeats each 0.9 s loop. Particles live 1.4 s at most, so no more than two bursts
        // overlap: 180 particles, well under the limit of 400 even with a press of the button's 80
        // added.
        burst.bursts = [new ParticleBurst(0f, 90)];
        burst.startSpeed = new Vector2(5, 10);
        burst.startLifetime = new Vector2(0.8f, 1.4f);
        burst.startSize = new Vector2(0.25f, 0.45f);
        burst.blend = BlendMode.Alpha;
        burst.startColor = new Color(1f, 0.9f, 0.15f);
        burst.startColor2 = new Color(0.95f, 0.2f, 0.6f);
        burst.spreadAngle = 35;
        burst.gravityModifier = 0.8f;
        burst.maxParticles = 400;
        burst.colorOverLifeEnd = new Color(1, 1, 1, 0.2f);
        burst.sizeOverLifeEnd = 0.4f;

        var camGo = scene.CreateObject("Main Camera");
        camGo.tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55;
        cam.farClipPlane = 600;
        var follow = camGo.AddComponent<DemoFollow>();
        follow.target = balls[0];
        return (balls[0], burst);
    }

    /// <summary>A smooth descending S-curve and a frame along it.</summary>
    public sealed class TrackPath(float length)
    {
        public const float Radius = 3.2f;
        public float length { get; } = length;

        /// <summary>
        /// The distance d is measured along Z, not along the curve itself. X sways by two sine
        /// waves. Y drops 0.18 per unit with a ripple whose slope is at most 2 * 0.04 = 0.08, so
        /// the track falls everywhere. At d = 100 the point is about (9.9, -19.5, 100).
        /// </summary>
        public Vector3 Center(float d) => new(MathF.Sin(d * 0.025f) * 18f + MathF.Sin(d * 0.061f) * 5f, -d * 0.18f + MathF.Sin(d * 0.04f) * 2f, d);

        public (Vector3 right, Vector3 up, Vector3 forward) Frame(float d)
        {
            // The direction is taken across one unit centred on d. The curve is defined beyond
            // both ends, so this also works at 0 and at length.
            var f = Vector3.Normalize(Center(d + 0.5f) - Center(d - 0.5f));
            // Z always grows along the curve, so the direction is never vertical and this cross
            // product never vanishes.
            var r = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
            // Already of unit length, since f and r are unit vectors at right angles.
            var u = Vector3.Cross(f, r);
            return (r, u, f);
        }

        /// <summary>The point of the half-pipe's surface at <paramref name="lateral"/> metres from the middle.</summary>
        public Vector3 Surface(float d, float lateral)
        {
            var (r, u, _) = Frame(d);
            // Lateral is measured along the curved wall, so dividing by the radius gives an angle.
            // At 3.2 the angle is 1 radian: 2.69 to the right and 1.47 up. Beyond 1.35 * 3.2 =
            // 4.32 the point stays on the rim.
            float a = Math.Clamp(lateral / Radius, -1.35f, 1.35f);
            return Center(d) + r * (MathF.Sin(a) * Radius) + u * ((1 - MathF.Cos(a)) * Radius);
        }
    }

    public static Mesh BuildTrack(TrackPath path, int sections, int profile)
    {
        // One more ring than sections, as both ends of the track need one; vertices are stored
        // ring by ring, profile points each.
        var v = new Vector3[(sections + 1) * profile];
        var c = new Color[v.Length];
        var uv = new Vector2[v.Length];
        var body = new Color(0.1f, 0.62f, 0.95f);
        var bodyDark = new Color(0.08f, 0.52f, 0.86f);
        var stripeA = new Color(1f, 1f, 1f);
        var stripeB = new Color(1f, 0.5f, 0.1f);
        for (int s = 0; s <= sections; s++)
        {
            float d = path.length * s / sections;
            for (int j = 0; j < profile; j++)
            {
                float t = j / (float)(profile - 1);
                // Spans the pipe from rim to rim. The 1.35 must match the clamp in Surface; a
                // larger value would pile the outer points up on the rim.
                float lateral = (t * 2 - 1) * 1.35f * TrackPath.Radius;
                int i = s * profile + j;
                v[i] = path.Surface(d, lateral);
                uv[i] = new Vector2(t, d * 0.1f);
                // With 25 points across, t moves in steps of 1/24, so three points on each side
                // count as edge.
                bool edge = t < 0.1f || t > 0.9f;
                // Edge stripes change every 3 along the track and the body shade every 6. At d = 4
                // the edge is in its second stripe, stripeB, while the body is still in its first
                // shade.
                bool band = ((int)(d / 3f) & 1) == 0;
                c[i] = edge ? (band ? stripeA : stripeB) : (((int)(d / 6f) & 1) == 0 ? body : bodyDark);
            }
        }
        // Two triangles, so six indices, for each cell between neighbouring rings: 240 * 24 * 6 =
        // 34560 by default.
        var tris = new int[sections * (profile - 1) * 6];
        int k = 0;
        for (int s = 0; s < sections; s++)
            for (int j = 0; j < profile - 1; j++)
            {
                // a and b are neighbours across the pipe, e and f the same two on the next ring.
                // With 25 points, s = 1 and j = 2 give 27, 28, 52 and 53. The order a, e, b makes
                // forward cross right, which points up; swapping two indices would turn the face
                // over.
                int a = s * profile + j, b = a + 1, e = a + profile, f = e + 1;
                // Front faces look up into the pipe: (b − a) × (c − a) along the surface's inner normal.
                tris[k++] = a; tris[k++] = e; tris[k++] = b;
                tris[k++] = b; tris[k++] = e; tris[k++] = f;
            }
        var mesh = new Mesh("track") { vertices = v };
        mesh.uv = uv;
        mesh.colors = c;
        mesh.triangles = tris;
        // Comes last because normals are worked out from the vertices and triangles set above.
        mesh.RecalculateNormals();
        return mesh;
    }

    private static void BuildUI(Scene scene, ParticleSystem burst, int rows, DemoBall player)
    {
        var canvasGo = scene.CreateObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var font = UIFont.Default;

        // Both anchors are the same point, so size is the real size and pos the offset from that
        // point. Y grows upward: the panel's (50, -50) from the top left is 50 in and 50 down.
        // Children meant to fill their parent pass zeros and call Stretch afterwards.
        RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
        {
            var go = scene.CreateObject(name, parent);
            var rt = go.AddComponent<RectTransform>();
            rt.SetAnchors(anchor, anchor);
            rt.pivot = pivot;
            rt.sizeDelta = size;
            rt.anchoredPosition = pos;
            return rt;
        }

        Text Label(RectTransform rt, string text, float size, TextAnchor align, Color color, bool outline = true)
        {
            var t = rt.gameObject.AddComponent<Text>();
            t.text = text;
            t.fontSize = size;
            t.alignment = align;
            t.color = color;
            t.font = font;
            if (outline)
            {
                var o = rt.gameObject.AddComponent<Outline>();
                o.effectColor = new Color(0, 0, 0, 0.75f);
                o.effectDistance = new Vector2(3, -3);
            }
            return t;
        }

        // Place and progress at the top, as in a race.
        var place = Rect("Place", canvasGo.transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(300, 120));
        Label(place, "#1", 110, TextAnchor.MiddleCenter, Color.white);
        var barBack = Rect("Progress", canvasGo.transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(560, 26));
        var backImg = barBack.gameObject.AddComponent<Image>();
        backImg.color = new Color(0, 0, 0, 0.45f);
        backImg.cornerRadius = 13;
        backImg.raycastTarget = false;
        var fill = Rect("Fill", barBack.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.Stretch();
        var fillImg = fill.gameObject.AddComponent<Image>();
        fillImg.color = new Color(1f, 0.8f, 0.15f);
        fillImg.cornerRadius = 13;
        var slider = barBack.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        // The bar only displays; DemoHud sets its value every frame, so dragging it would have no
        // lasting effect.
        slider.interactable = false;

        // The panel: title, a button and a scroll list.
        var panel = Rect("Panel", canvasGo.transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(50, -50), new Vector2(520, 760));
        var shadow = Rect("PanelShadow", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(8, -10), new Vector2(520, 760));
        var shadowImg = shadow.gameObject.AddComponent<Image>();
        shadowImg.color = new Color(0, 0, 0, 0.25f);
        shadowImg.cornerRadius = 36;
        shadowImg.raycastTarget = false;
        var face = Rect("PanelFace", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 760));
        var faceImg = face.gameObject.AddComponent<Image>();
        faceImg.color = new Color(0.12f, 0.14f, 0.28f, 0.82f);
        faceImg.cornerRadius = 36;
        panel.gameObject.AddComponent<CanvasGroup>();

        var title = Rect("Title", face.transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(460, 70));
        Label(title, "WORLD RANKING", 50, TextAnchor.MiddleCenter, Color.white);

        var button = Rect("BoostButton", face.transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(440, 120));
        var bImg = button.gameObject.AddComponent<Image>();
        bImg.color = new Color(1f, 0.55f, 0.1f);
        bImg.cornerRadius = 60;
        var bOutline = button.gameObject.AddComponent<Outline>();
        bOutline.effectColor = new Color(1f, 0.95f, 0.8f, 0.9f);
        bOutline.effectDistance = new Vector2(5, -5);
        var btn = button.gameObject.AddComponent<Button>();
        // Emits on top of the looping burst, through the same system and its particle limit.
        btn.onClick.AddListener(() => burst.Emit(80));
        var bText = Rect("Label", button.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        bText.Stretch();
        Label(bText, "BOOST!", 58, TextAnchor.MiddleCenter, Color.white);

        var view = Rect("Scroll", face.transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(460, 460));
        var viewImg = view.gameObject.AddComponent<Image>();
        viewImg.color = new Color(0, 0, 0, 0.25f);
        viewImg.cornerRadius = 20;
        // Hides the rows that lie outside the view, since the content is taller than it.
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        // Each row takes 90, 80 for itself and 10 for the gap, plus 10 at the end. Twelve rows
        // make 1090 in a view of 460, leaving 630 to scroll.
        var content = Rect("Content", view.transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(460, rows * 90 + 10));
        scroll.content = content;
        string[] names = ["You", "Maya", "Leo", "Ivo", "Sara", "Tom", "Nina", "Ken", "Ana", "Olli", "Rui", "Eve", "Max", "Zoe", "Jan", "Pia"];
        for (int i = 0; i < rows; i++)
        {
            var row = Rect("Row" + i, content.transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10 - i * 90), new Vector2(440, 80));
            var rImg = row.gameObject.AddComponent<Image>();
            rImg.color = i == 0 ? new Color(1f, 0.8f, 0.2f, 0.95f) : new Color(1, 1, 1, 0.12f);
            rImg.cornerRadius = 18;
            var label = Rect("Text", row.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            label.Stretch(24, 0, 24, 0);
            // Names start over after the sixteenth when more rows are asked for. The first row,
            // the player's, has dark text on gold and so goes without the outline.
            Label(label, $"#{i + 1}   {names[i % names.Length]}", 40, TextAnchor.MiddleLeft, i == 0 ? new Color(0.2f, 0.1f, 0f) : Color.white, i != 0);
            var score = Rect("Score", row.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            score.Stretch(24, 0, 24, 0);
            Label(score, (12000 - i * 735).ToString(System.Globalization.CultureInfo.InvariantCulture), 36, TextAnchor.MiddleRight, i == 0 ? new Color(0.2f, 0.1f, 0f) : new Color(1f, 0.85f, 0.3f), false);
        }
        // 1 is the top of the list, so the player's row is visible first.
        scroll.verticalNormalizedPosition = 1;

        var hud = canvasGo.AddComponent<DemoHud>();
        // The Text is there because Label added it to this object above.
        hud.place = place.GetComponent<Text>()!;
        hud.progress = slider;
        hud.player = player;
    }
}

/// <summary>Rolls a demo ball down the track.</summary>
public sealed class DemoBall : Component
{
    /// <summary>
    /// Must be set before the first Update, which reads it straight away; BuildWorld does so right
    /// after adding the component.
    /// </summary>
    public RenderDemo.TrackPath track = null!;
    public float distance, lateral, speed, hop;
    private float _t;

    protected override void Update()
    {
        _t += Time.deltaTime;
        distance += speed * Time.deltaTime;
        // Sends the ball back to the start of the field before the track runs out. The player
        // covers 18 to 220 at 11 per second, so a lap takes about 18 seconds.
        if (distance > track.length - 20) distance = 18;
        // Sways 1.2 to either side of the ball's lane, with its speed as phase so that the balls
        // do not sway in step. The outermost lane is 2.1, so 3.3 is the furthest reached, inside
        // the rim at 4.32.
        float lat = lateral + MathF.Sin(_t * 0.9f + speed) * 1.2f;
        var (_, u, f) = track.Frame(distance);
        // The absolute value turns the sine into bounces that touch down and rise again, each
        // lasting pi / 2.2 = 1.43 seconds and peaking at hop.
        float up = hop > 0 ? MathF.Abs(MathF.Sin(_t * 2.2f)) * hop : 0;
        // The 0.5 is the radius of the ball mesh, which lifts its centre off the surface.
        transform.position = track.Surface(distance, lat) + u * (0.5f + up);
        currentLateral = lat;
    }

    /// <summary>
    /// The lateral position with sway included, kept from Update so that GroundBelow looks under
    /// the spot where the ball was placed.
    /// </summary>
    public float currentLateral { get; private set; }

    /// <summary>
    /// Answers for the ball's own place whatever point is passed in. The height leaves out the hop,
    /// so the shadow stays on the track while the ball is in the air.
    /// </summary>
    public float? GroundBelow(Vector3 from, float maxDistance) => track.Surface(distance, currentLateral).Y;
}

/// <summary>Keeps the camera behind and above its ball, looking down the track.</summary>
public sealed class DemoFollow : Component
{
    public DemoBall target = null!;

    /// <summary>
    /// Runs after the balls' Update, so the camera uses this frame's distance and does not trail a
    /// frame behind.
    /// </summary>
    protected override void LateUpdate()
    {
        var track = target.track;
        // Follows the distance along the middle of the track rather than the ball's position, so
        // sway and hops do not shake the view.
        float d = target.distance;
        var back = track.Center(MathF.Max(0, d - 9));
        transform.position = back + new Vector3(0, 4f, 0);
        transform.LookAt(track.Center(d + 14) + new Vector3(0, 2.2f, 0));
    }
}

/// <summary>Shows the player's place and progress.</summary>
public sealed class DemoHud : Component
{
    public Text place = null!;
    public Slider progress = null!;
    public DemoBall player = null!;
    private static readonly string[] Places = ["#1", "#2", "#3", "#4", "#5", "#6"];

    private SkyMaterial? _day;
    private readonly SkyMaterial _dusk = SkyMaterial.Dusk();

    protected override void Update()
    {
        // Space swaps the sky, as levels that ask for the extra one do.
        var settings = RenderSettings.Of(scene);
        if (Input.Of(scene).GetKeyDown(Key.Space))
        {
            // Stored on the first press only. Storing it on each press would save the dusk sky as
            // the day one on the second, with no way back.
            _day ??= settings.skybox;
            settings.skybox = settings.skybox == _dusk ? _day : _dusk;
        }
        // Uses the same end point as the wrap in DemoBall, so the bar is full just as the ball
        // jumps back to the start. On the default track a distance of 110 shows as 110 / 220 =
        // 0.5.
        progress.value = Mathx.Clamp01(player.distance / (player.track.length - 20));
        // The place comes from the clock, not from the balls' order: it moves through #1, #2 and
        // #3, two seconds each. At 5 s the index is 2, at 6 s it is 0 again.
        place.text = Places[(int)(Time.time / 2) % 3];
    }
}
