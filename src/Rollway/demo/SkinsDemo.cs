using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// The skin showcase: every ball and trail of the catalogue side by side, each with its shop icon and name, then
/// the bot flags, a bot wearing a flag, the flag character and the squid, all slowly turning under the lit
/// renderer. Everything is drawn from <c>assets/catalogue.json</c> through <see cref="SkinDrawing"/>.
/// </summary>
public static class SkinsDemo
{
    // A narrow view from far away, so balls at the edges stay round.
    private const float FieldOfView = 12f;
    private const float PlaneHeight = 14.5f;
    private static readonly float Distance = PlaneHeight * 0.5f / MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
    private const float CameraPitch = -20f;
    private const float BallSize = 1.15f;
    private const float TrailBallSize = 0.72f;
    private const float TrailShowWidth = 1.5f;
    private const float FlagSize = 1.1f;

    private static readonly Color TrailCarrier = new(0.92f, 0.93f, 0.96f);

    /// <summary>Where the cells sit: rows of the screen from the top (0) to the bottom (1).</summary>
    private static readonly float[] BallRows = [0.11f, 0.29f, 0.47f];
    private const float TrailRow = 0.655f;
    private const float FlagRow = 0.845f;
    private const float LabelDrop = 0.082f;

    /// <summary>Nothing important within this share of the screen's sides.</summary>
    private const float SideMargin = 0.03f;

    public static Scene Build(GameOptions options)
    {
        var catalogue = Catalogue.Load();
        var scene = new Scene(new SystemRandomSource(options.Seed ?? 7));
        var settings = RenderSettings.Of(scene);
        settings.fog = false;

        var camGo = scene.CreateObject("Main Camera");
        camGo.tag = "MainCamera";
        camGo.transform.rotation = Mathx.Euler(CameraPitch, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = FieldOfView;
        cam.farClipPlane = Distance * 4;
        var layout = camGo.AddComponent<SkinsDemoLayout>();
        layout.cam = cam;
        layout.distance = Distance;

        var canvasGo = scene.CreateObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var drawing = SkinDrawing.Of(scene);

        var balls = catalogue.BallSkins;
        int perRow = BallsPerRow(balls.Count);
        for (int i = 0; i < balls.Count; i++)
        {
            var at = BallCell(i, balls.Count);
            var stand = Stand(scene, layout, "Ball " + balls[i].name, at, BallSize, SkinsDemoTurner.Motion.Spin, i);
            scene.Instantiate(catalogue.BallTemplates[i], stand);
            Label(scene, canvasGo.transform, at, drawing.IconFor(balls[i].look), balls[i].name, (1 - 2 * SideMargin) / perRow);
        }

        var trails = catalogue.TrailSkins;
        var carrierLook = new SkinLook { colors = [TrailCarrier.ToHex()], texture = LookTexture.Glossy };
        var carrier = SkinTemplates.For("Carrier", carrierLook);
        for (int i = 0; i < trails.Count; i++)
        {
            var at = new Vector2(Column(i, trails.Count), TrailRow);
            var stand = Stand(scene, layout, "Trail " + trails[i].name, at, 1f, SkinsDemoTurner.Motion.Orbit, i);
            var ball = scene.CreateObject("Ball", stand);
            ball.transform.localScale = new Vector3(TrailBallSize);
            stand.gameObject.GetComponent<SkinsDemoTurner>()!.mover = ball.transform;
            scene.Instantiate(carrier, ball.transform);
            // Seen face on and circling, a ribbon shows only its width; half as wide again reads at this size.
            var holder = scene.CreateObject("Trail", ball.transform);
            holder.transform.localScale = new Vector3(TrailShowWidth);
            scene.Instantiate(catalogue.TrailTemplates[i], holder.transform);
            Label(scene, canvasGo.transform, at, drawing.IconFor(trails[i].look), trails[i].name, (1 - 2 * SideMargin) / trails.Count);
        }

        var flags = catalogue.Data.flagSkins!;
        int cells = flags.Length + 3;
        for (int i = 0; i < flags.Length; i++)
        {
            var at = new Vector2(Column(i, cells), FlagRow);
            var stand = Stand(scene, layout, "Flag " + i, at, FlagSize, SkinsDemoTurner.Motion.Sway, i);
            scene.Instantiate(SkinTemplates.For("Flag " + i, flags[i]), stand);
            Label(scene, canvasGo.transform, at, drawing.IconFor(flags[i]), null, (1 - 2 * SideMargin) / cells);
        }
        // A bot on a flag level: the flag body wearing one of the flags as its material.
        var botFlag = flags[flags.Length / 2];
        var botAt = new Vector2(Column(flags.Length, cells), FlagRow);
        var bot = scene.Instantiate(catalogue.BotFlagBody, Stand(scene, layout, "Bot flag", botAt, BallSize * 0.8f, SkinsDemoTurner.Motion.Spin, 0));
        SkinLookView.SetMaterial(bot, botFlag);
        Label(scene, canvasGo.transform, botAt, drawing.IconFor(botFlag), "Bot", (1 - 2 * SideMargin) / cells);
        var flagAt = new Vector2(Column(flags.Length + 1, cells), FlagRow);
        scene.Instantiate(catalogue.PlayerFlagSkin, Stand(scene, layout, "Flag character", flagAt, BallSize * 0.75f, SkinsDemoTurner.Motion.Spin, 1));
        Label(scene, canvasGo.transform, flagAt, drawing.IconFor(catalogue.Data.playerFlagSkin!), "Flag", (1 - 2 * SideMargin) / cells);
        var squidAt = new Vector2(Column(flags.Length + 2, cells), FlagRow);
        scene.Instantiate(catalogue.SquidSkin, Stand(scene, layout, "Squid", squidAt, BallSize * 0.8f, SkinsDemoTurner.Motion.Spin, 2));
        Label(scene, canvasGo.transform, squidAt, drawing.IconFor(catalogue.Data.squidSkin!), "Squid", (1 - 2 * SideMargin) / cells);
        return scene;
    }

    private static int BallsPerRow(int balls) => (balls + BallRows.Length - 1) / BallRows.Length;

    /// <summary>Where ball <paramref name="index"/> of <paramref name="balls"/> sits on the screen (0..1, y down).</summary>
    internal static Vector2 BallCell(int index, int balls)
    {
        int perRow = BallsPerRow(balls);
        return new Vector2(Column(index % perRow, perRow), BallRows[index / perRow]);
    }

    private static float Column(int index, int count) => SideMargin + (index + 0.5f) / count * (1 - 2 * SideMargin);

    private static Transform Stand(Scene scene, SkinsDemoLayout layout, string name, Vector2 at, float size, SkinsDemoTurner.Motion motion, int index)
    {
        var go = scene.CreateObject(name);
        go.transform.localScale = new Vector3(size);
        var turner = go.AddComponent<SkinsDemoTurner>();
        turner.motion = motion;
        turner.phase = index * 0.37f;
        layout.Add(go.transform, at);
        return go.transform;
    }

    private static void Label(Scene scene, Transform canvas, Vector2 at, Texture icon, string? name, float cellWidth)
    {
        // Canvas units: 1080 high, as wide as the window's aspect makes it; anchors keep the cells in place.
        float width = cellWidth * 1920f;
        bool named = name != null;
        float iconSize = !named ? Math.Min(56f, width * 0.6f) : width > 130 ? Math.Min(54f, width * 0.4f) : 40f;
        float fontSize = width > 200 ? 21f : width > 130 ? 20f : 18f;
        var go = scene.CreateObject("Label", canvas);
        var rt = go.AddComponent<RectTransform>();
        var anchor = new Vector2(at.X, 1f - at.Y - LabelDrop);
        rt.SetAnchors(anchor, anchor);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(width - 8, iconSize);

        var iconGo = scene.CreateObject("Icon", go.transform);
        var irt = iconGo.AddComponent<RectTransform>();
        irt.SetAnchors(new Vector2(named ? 0 : 0.5f, 0.5f), new Vector2(named ? 0 : 0.5f, 0.5f));
        irt.pivot = new Vector2(named ? 0 : 0.5f, 0.5f);
        irt.sizeDelta = new Vector2(iconSize, iconSize);
        var img = iconGo.AddComponent<Image>();
        img.texture = icon;
        img.raycastTarget = false;
        if (!named) return;

        var textGo = scene.CreateObject("Name", go.transform);
        var trt = textGo.AddComponent<RectTransform>();
        trt.Stretch(iconSize + 2, 0, 0, 0);
        var text = textGo.AddComponent<Text>();
        text.text = name!;
        text.fontSize = fontSize;
        text.alignment = TextAnchor.MiddleLeft;
        text.color = Color.white;
        text.font = UIFont.Default;
        var outline = textGo.AddComponent<Outline>();
        outline.effectColor = new Color(0, 0, 0, 0.7f);
        outline.effectDistance = new Vector2(2, -2);
    }
}

/// <summary>Keeps the showcase's cells on a plane facing the camera, laid out for the window's shape.</summary>
public sealed class SkinsDemoLayout : Component
{
    private readonly List<(Transform item, Vector2 at)> _items = new();
    private float _aspect;

    public Camera cam = null!;
    public float distance = 20f;

    public void Add(Transform item, Vector2 at) => _items.Add((item, at));

    protected override void LateUpdate()
    {
        if (cam.aspect == _aspect) return;
        _aspect = cam.aspect;
        float h = 2f * distance * MathF.Tan(cam.fieldOfView * 0.5f * Mathx.Deg2Rad);
        float w = h * _aspect;
        var rot = cam.transform.rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var origin = cam.transform.position + forward * distance;
        for (int i = 0; i < _items.Count; i++)
        {
            var (item, at) = _items[i];
            item.position = origin + right * ((at.X - 0.5f) * w) + up * ((0.5f - at.Y) * h);
            item.gameObject.GetComponent<SkinsDemoTurner>()!.facing = rot;
        }
    }
}

/// <summary>Turns a showcase cell: balls spin, flags sway, trail carriers circle so their ribbons show.</summary>
public sealed class SkinsDemoTurner : Component
{
    public enum Motion { Spin, Sway, Orbit }

    private const float SpinDegreesPerSecond = 24f;
    private const float SwayDegrees = 28f;
    private const float OrbitRadius = 0.5f;
    private const float OrbitSpeed = 5f;

    public Motion motion;
    public float phase;
    public Quaternion facing = Quaternion.Identity;

    /// <summary>The carrier that circles (orbiting cells).</summary>
    public Transform? mover;

    protected override void Update()
    {
        float t = Time.time;
        switch (motion)
        {
            case Motion.Spin:
                // Starts a little off the front so the first picture shows faces three-quarter on.
                transform.rotation = facing * Mathx.Euler(0, 150f + t * SpinDegreesPerSecond, 0);
                break;
            case Motion.Sway:
                transform.rotation = facing * Mathx.Euler(0, MathF.Sin(t * 0.7f + phase) * SwayDegrees, 0);
                break;
            case Motion.Orbit:
                transform.rotation = facing;
                if (mover != null)
                {
                    float a = t * OrbitSpeed + phase;
                    mover.localPosition = new Vector3(MathF.Cos(a) * OrbitRadius, MathF.Sin(a) * OrbitRadius, 0);
                }
                break;
        }
    }
}
