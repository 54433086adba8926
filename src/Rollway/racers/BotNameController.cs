using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// The floating tag over a racer: its name and its live place ("#3"). The tag stands at the racer's position
/// raised by <see cref="yOffset"/>, faces the main camera, and draws its texts on the screen canvas at the point
/// where the tag stands in the picture.
/// </summary>
public class BotNameController : Component
{
    public const int MaxNameLength = 8;
    public const string Ellipsis = "..";

    public Text? nameText;
    public Text? PlaceText;
    public float yOffset = 1f;
    public GameObject? bot;
    public GameObject? cam;

    /// <summary>The widgets' holder on the screen canvas, moved to the tag's projected point every frame.</summary>
    public RectTransform? label;

    /// <summary>The screen canvas the tag draws on; without one the texts are kept but not drawn (headless races).</summary>
    public Transform? tagCanvas;

    private Canvas? _canvas;

    private static readonly string[] PlaceTexts = BuildPlaceTexts(64);

    public void Initialize(NamesManager namesManager, GameObject bot)
    {
        this.bot = bot;
        EnsureWidgets();
        var drawn = namesManager.GetRandomName();
        if (nameText != null) nameText.text = TagText(drawn);
        var main = Camera.Main(scene);
        cam = main?.gameObject;
    }

    /// <summary>The tag's text for a name: at most eight characters, longer names cut and marked "..".</summary>
    public static string TagText(string name) =>
        name.Length > MaxNameLength ? name[..MaxNameLength] + Ellipsis : name;

    public void UpdatePlaceText(int place)
    {
        if (PlaceText == null) return;
        PlaceText.text = place >= 0 && place < PlaceTexts.Length ? PlaceTexts[place] : "#" + place;
    }

    protected override void Update()
    {
        if (cam == null || cam.IsDestroyed) return;
        var toCam = cam.transform.position - transform.position;
        if (toCam.LengthSquared() > 1e-8f) transform.rotation = Mathx.LookRotation(-Vector3.Normalize(toCam), Mathx.Up);
    }

    protected override void LateUpdate()
    {
        if (bot == null || bot.IsDestroyed) return;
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
        label.anchoredPosition = new Vector2(screen.X / scale, screen.Y / scale);
    }

    /// <summary>Builds the name and place texts on first use, on the tag canvas when there is one.</summary>
    public void EnsureWidgets()
    {
        if (nameText != null && PlaceText != null) return;
        var holder = scene.CreateObject(gameObject.name + " label", tagCanvas ?? transform);
        label = holder.AddComponent<RectTransform>();
        label.SetAnchors(Vector2.Zero, Vector2.Zero);
        label.sizeDelta = new Vector2(220, 80);
        PlaceText ??= Label(holder.transform, "Place", new Vector2(0, 22), 34f, new Color(1f, 0.84f, 0.2f));
        nameText ??= Label(holder.transform, "Name", new Vector2(0, -14), 26f, Color.white);
        if (tagCanvas == null) label.gameObject.SetActive(false);
    }

    private Text Label(Transform parent, string name, Vector2 at, float size, Color color)
    {
        var go = scene.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchoredPosition = at;
        rt.sizeDelta = new Vector2(220, size * 1.3f);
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
        if (label != null && !label.IsDestroyed) Destroy(label.gameObject);
    }

    private static string[] BuildPlaceTexts(int count)
    {
        var result = new string[count];
        for (int i = 0; i < count; i++) result[i] = "#" + i;
        return result;
    }
}
