using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// The frame-rate counter in the window's lower-left corner: frames a second of real time, averaged over a short
/// span so the figure can be read. Its texts are made once, so counting allocates nothing.
/// </summary>
public sealed class FrameRateCounter : Component
{
    public const int MaxShown = 999;

    public Text? text;
    public GameObject? holder;
    public float updateSeconds = 0.5f;
    public string suffix = " FPS";

    /// <summary>The figure shown last.</summary>
    public int shown { get; private set; } = -1;

    public bool isShown => holder != null && holder.activeSelf;

    private string[]? _texts;
    private float _elapsed;
    private int _frames;

    public void Show(bool on)
    {
        if (holder == null || holder.activeSelf == on) return;
        _texts ??= Texts(suffix);
        _elapsed = 0f;
        _frames = 0;
        holder.SetActive(on);
    }

    /// <summary>Counts one frame of <paramref name="seconds"/>; the figure changes once per <see cref="updateSeconds"/>.</summary>
    public void Count(float seconds)
    {
        if (!isShown || seconds <= 0f) return;
        _elapsed += seconds;
        _frames++;
        if (_elapsed < updateSeconds && shown >= 0) return;
        int fps = Math.Clamp((int)MathF.Round(_frames / _elapsed), 0, MaxShown);
        _elapsed = 0f;
        _frames = 0;
        if (fps == shown || text == null) return;
        shown = fps;
        text.text = _texts![fps];
    }

    protected override void Update() => Count(Time.unscaledDeltaTime);

    private static string[] Texts(string suffix)
    {
        var texts = new string[MaxShown + 1];
        for (int i = 0; i <= MaxShown; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
        return texts;
    }
}
