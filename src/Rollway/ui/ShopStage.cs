using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway;

/// <summary>
/// Builds the shop stand: a lit pedestal with a glowing rim and a turning top on which the worn ball stands, its
/// trail circling it, a soft halo behind and a few rising glints, kept beside the camera rig (so it is always a
/// short flight away) and hidden until the shop opens. Returns the camera mover that flies there.
/// </summary>
public static class ShopStage
{
    /// <summary>The worn ball is shown this many times its size on the stand.</summary>
    public const float BallScale = 1.4f;

    private const float BaseHeight = 0.5f, PlateHeight = 0.1f;

    public static ScreenManager Build(Scene scene, CameraController cameraRig, PlayerSkinManager skins, UiConfig config)
    {
        var file = config.shop;
        var host = scene.CreateObject("ShopStage", cameraRig.transform);
        var manager = host.AddComponent<ScreenManager>();
        manager.mainCam = cameraRig._camera;
        manager.moveTime = file.moveTime;
        manager.moveEase = file.moveEase;

        var pose = scene.CreateObject("ShopPose", host.transform);
        pose.transform.localPosition = file.Pose;
        pose.transform.localRotation = Mathx.Euler(file.PoseEuler);
        manager.shopPose = pose;

        var stand = scene.CreateObject("Stand", host.transform);
        stand.transform.localPosition = file.Stand;
        manager.Stand = stand;
        Color.TryParseHex(file.standBase, out var baseColor);
        Color.TryParseHex(file.standTop, out var topColor);
        Color.TryParseHex(file.standGlow, out var glowColor);
        Color.TryParseHex(file.standHalo, out var haloColor);

        var pedestal = Part(scene, stand.transform, "Pedestal", PaintedShapes.Cylinder(1.35f, 1.22f, BaseHeight, 48, baseColor,
            Color.Lerp(baseColor, Color.white, 0.25f)), new Material(Color.white, "stand base") { specular = 0.35f, shininess = 30 });
        pedestal.transform.localPosition = Vector3.Zero;
        var foot = Part(scene, stand.transform, "Foot", PaintedShapes.Cylinder(1.55f, 1.45f, 0.12f, 48, Color.Lerp(baseColor, Color.black, 0.3f),
            baseColor), new Material(Color.white, "stand foot"));
        foot.transform.localPosition = new Vector3(0, -0.12f, 0);
        var rim = Part(scene, stand.transform, "Glow", Shapes.Torus(1.24f, 0.055f, 64, 10),
            new Material(glowColor, "stand glow") { unlit = true });
        rim.transform.localPosition = new Vector3(0, BaseHeight, 0);
        var lowRim = Part(scene, stand.transform, "GlowLow", Shapes.Torus(1.5f, 0.04f, 64, 8),
            new Material(glowColor.WithAlpha(0.9f), "stand glow low") { unlit = true });
        lowRim.transform.localPosition = new Vector3(0, 0.0f, 0);

        var turntable = scene.CreateObject("Turntable", stand.transform);
        turntable.transform.localPosition = new Vector3(0, BaseHeight, 0);
        turntable.AddComponent<StandTurner>().degreesPerSecond = file.turnDegreesPerSecond;
        var plate = Part(scene, turntable.transform, "Plate", PaintedShapes.Cylinder(1.08f, 1.02f, PlateHeight, 48, Color.Lerp(topColor, baseColor, 0.15f),
            topColor), new Material(Color.white, "stand plate") { specular = 0.6f, shininess = 60 });
        plate.transform.localPosition = Vector3.Zero;
        // Stripes on the plate show it turning even under a plain ball.
        for (int i = 0; i < 4; i++)
        {
            var stripe = Part(scene, turntable.transform, "Stripe", PaintedShapes.Box(new Vector3(0.16f, 0.02f, 0.5f), glowColor),
                new Material(Color.white, "stand stripe") { unlit = true });
            float a = i * MathF.PI * 0.5f;
            stripe.transform.localPosition = new Vector3(MathF.Sin(a) * 0.8f, PlateHeight + 0.005f, MathF.Cos(a) * 0.8f);
            stripe.transform.localRotation = Mathx.Euler(0, i * 90f, 0);
        }

        float ballCenter = BaseHeight + PlateHeight + 0.5f * BallScale;
        var ball = scene.CreateObject("ShopBall", turntable.transform);
        ball.transform.localPosition = new Vector3(0, PlateHeight + 0.5f * BallScale, 0);
        ball.transform.localScale = new Vector3(BallScale);
        skins.SkinGarderobContainer = ball.transform;

        // The trail rides a point circling the ball, so its ribbon draws a ring around it.
        var orbit = scene.CreateObject("TrailOrbit", stand.transform);
        orbit.transform.localPosition = new Vector3(0, ballCenter, 0);
        orbit.transform.localRotation = Mathx.Euler(-14f, 0, 0);
        orbit.AddComponent<StandTurner>().degreesPerSecond = 200f;
        var trail = scene.CreateObject("ShopTrail", orbit.transform);
        trail.transform.localPosition = new Vector3(1.05f * BallScale * 0.7f, 0, 0);
        skins.TrailGarderoubSkinContainer = trail.transform;

        var halo = Part(scene, stand.transform, "Halo", Shapes.Quad(8.5f, 8.5f),
            new Material(Color.white, "stand halo") { unlit = true, blend = BlendMode.Alpha, texture = Halo(haloColor), receiveShadows = false });
        halo.transform.localPosition = new Vector3(0, ballCenter - 0.2f, 2.6f);

        var glints = scene.CreateObject("Glints", stand.transform);
        glints.transform.localPosition = new Vector3(0, BaseHeight, 0);
        glints.transform.localRotation = Mathx.Euler(-90f, 0, 0);
        var ps = glints.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.shape = ParticleShape.Cone;
        ps.spreadAngle = 8f;
        ps.shapeRadius = 1.15f;
        ps.simulationSpace = ParticleSpace.Local;
        ps.startLifetime = new Vector2(1.2f, 2f);
        ps.startSpeed = new Vector2(0.5f, 1.1f);
        ps.startSize = new Vector2(0.08f, 0.18f);
        ps.rateOverTime = 7f;
        ps.maxParticles = 32;
        ps.startColor = glowColor;
        ps.startColor2 = Color.white;
        ps.colorOverLifeStart = Color.white;
        ps.colorOverLifeEnd = new Color(1, 1, 1, 0);
        ps.texture = TextureFactory.Sparkle();
        ps.blend = BlendMode.Additive;

        stand.SetActive(false);
        return manager;
    }

    private static GameObject Part(Scene scene, Transform parent, string name, Mesh mesh, Material material)
    {
        var go = scene.CreateObject(name, parent);
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().material = material;
        return go;
    }

    /// <summary>A round glow, brightest in the middle, that the stand stands out against whatever sky is behind it.</summary>
    private static Texture Halo(Color color)
    {
        const int Size = 128;
        var t = new Texture(Size, Size, "stand halo") { wrap = TextureWrap.Clamp };
        float c = (Size - 1) * 0.5f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = Mathx.Clamp01(1f - d);
                a = a * a * (3 - 2 * a);
                // A brighter ring near the edge of the bright part reads as a spotlight's rim.
                float ring = MathF.Max(0f, 1f - MathF.Abs(d - 0.62f) * 9f) * 0.35f;
                t.SetPixel(x, y, Color.Lerp(color, Color.white, a * 0.6f).WithAlpha(Mathx.Clamp01(a * 0.85f + ring)));
            }
        return t;
    }
}

/// <summary>Turns its object about its own up axis at a steady rate.</summary>
public sealed class StandTurner : Component
{
    public float degreesPerSecond = 36f;

    protected override void Update()
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * Mathx.Deg2Rad * Time.unscaledDeltaTime);
        transform.localRotation = Quaternion.Normalize(transform.localRotation * q);
    }
}
