using Rollway.Engine;
using Rollway.Engine.Rendering;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>A line of the world ranking: place, flag and name, with an overlay for a placeholder entry.</summary>
public class LeaderBoardLine : Component
{
    public Text? PlaceText;
    public Text? NameText;
    public Image? flageImg;
    public CanvasGroup? EmptyInfoLine;
    public RectTransform? rt;

    /// <summary>The place the line holds now.</summary>
    protected int place;

    public int Place => place;

    public void SetLeaderBoardInfo(LeaderboardInfo info) => SetLeaderBoardInfo(info.place, info.nameT, info.flagSprite);

    public void SetLeaderBoardInfo(int place, string name, Texture? flag)
    {
        this.place = place;
        if (PlaceText != null) PlaceText.text = NumberTexts.Place(place);
        if (NameText != null) NameText.text = name;
        SetFlag(flag);
    }

    /// <summary>Shows the placeholder overlay, or hides it; the opacity is written only when it changes.</summary>
    public void SetEmptyLine(bool empty)
    {
        if (EmptyInfoLine == null) return;
        float alpha = empty ? 1f : 0f;
        if (EmptyInfoLine.alpha != alpha) EmptyInfoLine.alpha = alpha;
    }

    protected void SetFlag(Texture? flag)
    {
        if (flageImg == null) return;
        flageImg.texture = flag;
        // A line without a flag (the player's) shows no empty frame where the flag would be.
        bool shown = flag != null;
        if (flageImg.enabled != shown) flageImg.enabled = shown;
    }
}
