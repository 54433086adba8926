using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// The floating tag over a racer: its live place ("#3") and its name on one line. The tag stands at the racer's
/// position raised by <see cref="yOffset"/>, faces the main camera, and draws its texts on the screen canvas just
/// above the point where the tag stands in the picture. The player's tag is a pill in the player's own colour,
/// drawn above every bot's; the bots' tags of a bunched pack are stacked by <see cref="NameTagLayout"/> so that
/// none covers another.
/// </summary>
public class BotNameController : Component
{
    public const int MaxNameLength = 8;
    public const string Ellipsis = "..";

    /// <summary>The player's colour unless the tuning gives another.</summary>
    public static readonly Color DefaultPlayerColor = new(0.184f, 0.49f, 1f);

    /// <summary>The bots' tag colours, which the player's colour must stay clear of.</summary>
    public static readonly Color BotNameColor = Color.white, BotPlaceColor = new(1f, 0.84f, 0.2f);

    // Sizes in canvas units (the canvas is 1080 units high).
    public const float BotTextSize = 28f, PlayerTextSize = 34f;
    public const float Lift = 6f; // from the tag's point up to the bottom of its texts
    private const float PillPadX = 14f, PillPadY = 5f, Gap = 8f;

    public Text? nameText;
    public Text? PlaceText;
    public float yOffset = 1f;
    public GameObject? bot;
    public GameObject? cam;

    /// <summary>The widgets' holder on the screen canvas, moved to the tag's projected point every frame.</summary>
    public RectTransform? label;

    /// <summary>The texts (and the player's pill) inside <see cref="label"/>, raised above the point, and stacked.</summary>
    public RectTransform? content;

    /// <summary>The screen canvas the tag draws on; without one the texts are kept but not drawn (headless races).</summary>
    public Transform? tagCanvas;

    /// <summary>This is the player's tag: a pill in <see cref="playerColor"/>, drawn above the bots' tags.</summary>
    public bool isPlayer;

    public Color playerColor = DefaultPlayerColor;
    public Image? pill;

    // What the layout reads each frame, in canvas units: the tag's point, the racer's centre, the size of its
    // texts, how far in front of the camera it is; and how far it is stacked up.
    public Vector2 anchor, racerPoint, size;
    public float depth;
    public float stackOffset;

    private Canvas? _canvas;
    private int _shownPlace = -1;

    private static readonly string[] PlaceTexts = BuildPlaceTexts(64);

    public void Initialize(NamesManager namesManager, GameObject bot)
    {
        this.bot = bot;
        if (bot.GetComponent<PlayerController>() is { } player)
        {
            isPlayer = true;
            playerColor = player.markerColor;
        }
        EnsureWidgets();
        var drawn = namesManager.GetRandomName();
        if (nameText != null) nameText.text = TagText(drawn);
        Arrange();
        var main = Camera.Main(scene);
        cam = main?.gameObject;
        NameTagLayout.Of(scene).Add(this);
    }

    /// <summary>The tag's text for a name: at most eight characters, longer names cut and marked "..".</summary>
    public static string TagText(string name) =>
        name.Length > MaxNameLength ? name[..MaxNameLength] + Ellipsis : name;

    /// <summary>Whether a colour would read as a bot's tag: near the bots' white or gold.</summary>
    public static bool LooksLikeABotTag(Color c) => Near(c, BotNameColor) || Near(c, BotPlaceColor);

    private static bool Near(Color a, Color b) =>
        MathF.Max(MathF.Abs(a.r - b.r), MathF.Max(MathF.Abs(a.g - b.g), MathF.Abs(a.b - b.b))) < 0.35f;

    /// <summary>
    /// Recolours the tag from <paramref name="safe"/> (the player's pill, or a bot's place and name), or back to its
    /// own colours when null.
    /// </summary>
    public void UseColourSafe(ColourSafePalette? safe)
    {
        if (isPlayer)
        {
            _ownPill ??= playerColor;
            playerColor = safe?.playerTag ?? _ownPill.Value;
            if (pill != null) pill.color = playerColor;
            return;
        }
        if (PlaceText != null) PlaceText.color = safe?.botPlace ?? BotPlaceColor;
        if (nameText != null) nameText.color = safe?.botName ?? BotNameColor;
    }

    private Color? _ownPill;

    public void UpdatePlaceText(int place)
    {
        if (PlaceText == null) return;
        PlaceText.text = place >= 0 && place < PlaceTexts.Length ? PlaceTexts[place] : "#" + place;
        if (place == _shownPlace) return;
        _shownPlace = place;
        Arrange();
    }

    protected override void Update()
    {
        // Without a canvas nothing of the tag is drawn, so it need not turn either.
        if (tagCanvas == null || cam == null || cam.IsDestroyed) return;
        var toCam = cam.transform.position - transform.position;
        if (toCam.LengthSquared() > 1e-8f) transform.rotation = Mathx.LookRotation(-Vector3.Normalize(toCam), Mathx.Up);
    }

    protected override void LateUpdate()
    {
        // A headless scene shows no tag: it need not follow its racer.
        if (bot == null || bot.IsDestroyed || scene.headless) return;
        transform.position = bot.transform.position + Mathx.Up * yOffset;
        if (label == null || tagCanvas == null) return;
        var camera = cam != null && !cam.IsDestroyed ? cam.GetComponent<Camera>() : null;
        if (camera == null) return;
        var screen = camera.WorldToScreenPoint(transform.position);
        bool visible = screen.Z > camera.nearClipPlane;
        if (label.gameObject.activeSelf != visible) label.gameObject.SetActive(visible);
        if (!visible) return;
        // Anchored at the canvas's lower-left corner: canvas units are screen pixels over the canvas's scale.
        var canvas = _canvas ??= tagCanvas.gameObject.GetComponentInParent<Canvas>(true);
        float scale = canvas != null && canvas.scaleFactor > 0f ? canvas.scaleFactor : 1f;
        anchor = new Vector2(screen.X / scale, screen.Y / scale);
        depth = screen.Z;
        var centre = camera.WorldToScreenPoint(bot.transform.position);
        racerPoint = new Vector2(centre.X / scale, centre.Y / scale);
        label.anchoredPosition = anchor;
    }

    /// <summary>Where the texts stand once stacked <paramref name="offset"/> above their place.</summary>
    public void SetStackOffset(float offset)
    {
        stackOffset = offset;
        if (content != null) content.anchoredPosition = new Vector2(0f, Lift + size.Y * 0.5f + offset);
    }

    /// <summary>Builds the texts (and the player's pill) on first use, on the tag canvas when there is one.</summary>
    public void EnsureWidgets()
    {
        if (nameText != null && PlaceText != null) return;
        var holder = scene.CreateObject(gameObject.name + " label", tagCanvas ?? transform);
        label = holder.AddComponent<RectTransform>();
        label.SetAnchors(Vector2.Zero, Vector2.Zero);
        label.sizeDelta = Vector2.Zero;
        var inner = scene.CreateObject("Content", holder.transform);
        content = inner.AddComponent<RectTransform>();
        float textSize = isPlayer ? PlayerTextSize : BotTextSize;
        if (isPlayer)
        {
            // Drawn first, so the texts lie on it: a filled pill with a white rim, which no bot's tag has.
            var pillGo = scene.CreateObject("Pill", inner.transform);
            pillGo.AddComponent<RectTransform>();
            pill = pillGo.AddComponent<Image>();
            pill.color = playerColor;
            pill.raycastTarget = false;
            var rim = pillGo.AddComponent<Outline>();
            rim.effectColor = Color.white;
            rim.effectDistance = new Vector2(3, -3);
        }
        PlaceText ??= Label(inner.transform, "Place", textSize, isPlayer ? Color.white : BotPlaceColor);
        nameText ??= Label(inner.transform, "Name", textSize, isPlayer ? Color.white : BotNameColor);
        if (tagCanvas == null) label.gameObject.SetActive(false);
        Arrange();
    }

    /// <summary>
    /// Lays the place and the name side by side, centred over the tag's point, and sizes the pill round them. Text
    /// is not measured here (headless races have no font): widths are estimated from the characters.
    /// </summary>
    private void Arrange()
    {
        if (nameText == null || PlaceText == null || content == null || scene.headless) return;
        float textSize = PlaceText.fontSize;
        float wPlace = TextWidth(PlaceText.text, textSize), wName = TextWidth(nameText.text, textSize);
        float gap = wPlace > 0f && wName > 0f ? Gap : 0f;
        float total = wPlace + gap + wName, height = textSize * 1.25f;
        float left = -total * 0.5f;
        Place(PlaceText.rectTransform, left + wPlace * 0.5f, wPlace, height);
        Place(nameText.rectTransform, left + wPlace + gap + wName * 0.5f, wName, height);
        size = new Vector2(total, height);
        if (pill != null)
        {
            size += new Vector2(PillPadX * 2f, PillPadY * 2f);
            Place(pill.rectTransform, 0f, size.X, size.Y);
            pill.cornerRadius = size.Y * 0.5f;
        }
        SetStackOffset(stackOffset);
    }

    private static void Place(RectTransform rt, float x, float width, float height)
    {
        rt.anchoredPosition = new Vector2(x, 0f);
        rt.sizeDelta = new Vector2(width, height);
    }

    /// <summary>About the width of <paramref name="text"/> in the bold UI font at <paramref name="size"/>.</summary>
    public static float TextWidth(string text, float size)
    {
        float em = 0f;
        foreach (char c in text)
            em += c switch
            {
                '.' or ',' or ' ' or 'i' or 'l' or 'j' or 'I' => 0.36f,
                'm' or 'w' or 'M' or 'W' => 1.0f,
                '#' => 0.84f,
                >= '0' and <= '9' => 0.7f,
                >= 'A' and <= 'Z' => 0.76f,
                _ => 0.66f,
            };
        return em * size;
    }

    private Text Label(Transform parent, string name, float size, Color color)
    {
        var go = scene.CreateObject(name, parent);
        go.AddComponent<RectTransform>();
        var t = go.AddComponent<Text>();
        t.font = UIFont.Default;
        t.fontSize = size;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        var outline = go.AddComponent<Outline>();
        outline.effectColor = new Color(0f, 0f, 0f, 0.8f);
        outline.effectDistance = new Vector2(2, -2);
        return t;
    }

    protected override void OnDestroy()
    {
        NameTagLayout.Find(scene)?.Remove(this);
        if (label != null && !label.IsDestroyed) Destroy(label.gameObject);
    }

    private static string[] BuildPlaceTexts(int count)
    {
        var result = new string[count];
        for (int i = 0; i < count; i++) result[i] = "#" + i;
        return result;
    }
}
