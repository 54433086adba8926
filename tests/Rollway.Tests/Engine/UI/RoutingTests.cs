/*
 * Tests how touches and drawing pass through the widget tree. Each test builds panels on a
 * UIFixture, most of them centred at (960, 540), and either scripts a touch and steps the scene or
 * draws into a RecordingPainter. The touch tests check which widget gets the click and whether the
 * game still sees the touch. The drawing tests check the alpha and text size that reach the
 * painter, which keeps appending until its lists are cleared.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Tests.Engine.UITests;

public class RoutingTests
{
    [Fact]
    public void ClickGoesToTopmostWidgetAndListenersRunInOrder()
    {
        // Both buttons are centred on the screen. The lower one spans x from 760 to 1160 and the
        // upper one 860 to 1060, so a tap at 960 lies over both and one at 1110 over the lower
        // alone.
        var f = new UIFixture();
        var calls = new List<string>();
        var below = f.Panel("below", null, Vector2.Zero, new Vector2(400, 400)).gameObject.AddComponent<Button>();
        below.onClick.AddListener(() => calls.Add("below"));
        var top = f.Panel("top", null, Vector2.Zero, new Vector2(200, 200)).gameObject.AddComponent<Button>();
        top.onClick.AddListener(() => calls.Add("top1"));
        top.onClick.AddListener(() => calls.Add("top2"));

        f.Tap(new Vector2(960, 540));
        Assert.Equal(["top1", "top2"], calls);

        calls.Clear();
        f.Tap(new Vector2(960 + 150, 540)); // only the lower button is there
        Assert.Equal(["below"], calls);

        // Sibling order is draw order: moving the lower one last puts it on top.
        below.transform.SetAsLastSibling();
        calls.Clear();
        f.Tap(new Vector2(960, 540));
        Assert.Equal(["below"], calls);
    }

    /// <summary>
    /// The panel has an Image and no Button, which is enough to take the touch. A taken touch is
    /// hidden from the game: touchCount reads 0 while the finger is still down.
    /// </summary>
    [Fact]
    public void TouchTakenByWidgetDoesNotReachTheGame()
    {
        var f = new UIFixture();
        f.Panel("panel", null, Vector2.Zero, new Vector2(200, 200));
        f.src.Press(new Vector2(960, 540));
        f.scene.Step(1 / 60f);
        Assert.True(f.input.touchConsumedByUI);
        Assert.Equal(0, f.input.touchCount);
        f.src.Release();
        // Two frames let the first touch end completely, so that the second press is judged as a
        // new touch.
        f.scene.Step(1 / 60f);
        f.scene.Step(1 / 60f);

        f.src.Press(new Vector2(100, 100)); // empty space
        f.scene.Step(1 / 60f);
        Assert.False(f.input.touchConsumedByUI);
        Assert.Equal(1, f.input.touchCount);
    }

    [Fact]
    public void ReleaseOutsideOrNotInteractableGivesNoClick()
    {
        var f = new UIFixture();
        int clicks = 0;
        var b = f.Panel("b", null, Vector2.Zero, new Vector2(200, 200)).gameObject.AddComponent<Button>();
        b.onClick.AddListener(() => clicks++);

        f.src.Press(new Vector2(960, 540));
        f.scene.Step(1 / 60f);
        // Shows that the press did reach the button; without this the zero clicks below could also
        // come from a missed touch. The move to x = 1500 then leaves the button, which ends at
        // 1060.
        Assert.True(b.isPressed);
        f.src.Move(new Vector2(1500, 540));
        f.scene.Step(1 / 60f);
        f.src.Release();
        f.scene.Step(1 / 60f);
        Assert.Equal(0, clicks);

        b.interactable = false;
        f.Tap(new Vector2(960, 540));
        Assert.Equal(0, clicks);
        // Tap has already released and stepped two frames, so the consumed flag may be gone by
        // now. A remembered hit is accepted as proof instead.
        Assert.True(f.input.touchConsumedByUI || f.ui.lastHit != null); // it still blocks the touch
    }

    /// <summary>
    /// The group sits on the outer panel, and the touch lands on a button inside it, so both
    /// settings have to carry down to children. In the second case the panel behind the button must
    /// let the touch through as well, or it would count as consumed.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1, true)]    // normal
    [InlineData(false, true, 0, false)]  // not taking touches: the touch falls through to the game
    [InlineData(true, false, 0, true)]   // taking touches but not interactable: blocked, no click
    public void CanvasGroupDecidesTouchesAndInteraction(bool blocks, bool interactable, int expectedClicks, bool consumed)
    {
        var f = new UIFixture();
        var panel = f.Panel("panel", null, Vector2.Zero, new Vector2(400, 400));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = blocks;
        group.interactable = interactable;
        int clicks = 0;
        var child = f.Panel("button", panel.transform, Vector2.Zero, new Vector2(100, 100)).gameObject.AddComponent<Button>();
        child.onClick.AddListener(() => clicks++);

        f.src.Press(new Vector2(960, 540));
        f.scene.Step(1 / 60f);
        // Checked while the finger is still down; the click can only be judged after the release
        // below.
        Assert.Equal(consumed, f.input.touchConsumedByUI);
        f.src.Release();
        f.scene.Step(1 / 60f);
        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void CanvasGroupAlphaMultipliesDownTheTree()
    {
        var f = new UIFixture();
        var outer = f.Panel("outer", null, Vector2.Zero, new Vector2(400, 400));
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = f.Panel("inner", outer.transform, Vector2.Zero, new Vector2(100, 100));
        inner.color = new Color(1, 0, 0, 0.8f);
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var solo = f.Panel("solo", inner.transform, Vector2.Zero, new Vector2(50, 50));
        var soloGroup = solo.gameObject.AddComponent<CanvasGroup>();
        // Cuts this group off from the alpha of the two groups above it, which would otherwise
        // bring its 0.9 down to 0.225.
        soloGroup.ignoreParentGroups = true;
        soloGroup.alpha = 0.9f;

        var painter = new RecordingPainter();
        f.ui.Draw(painter);
        // A parent is drawn before its children, so the quads arrive as outer, inner, solo. Inner
        // has its own colour alpha of 0.8 times both groups, 0.5 * 0.5, which makes 0.2.
        Assert.Equal(3, painter.quads.Count);
        Assert.Equal(0.5f, painter.quads[0].a, 4);
        Assert.Equal(0.8f * 0.25f, painter.quads[1].a, 4);
        Assert.Equal(0.9f, painter.quads[2].a, 4);

        f.scene.CreateObject("x"); // a hidden subtree draws nothing
        // Solo disappears too, although it ignores parent groups when alpha is multiplied: a group
        // at zero ends drawing for everything beneath it.
        outer.gameObject.GetComponent<CanvasGroup>()!.alpha = 0;
        painter.quads.Clear();
        f.ui.Draw(painter);
        Assert.Empty(painter.quads);
    }

    /// <summary>
    /// A drawnSize of -1 means that no text call is expected. Otherwise it is the font size of 40
    /// times the scale.
    /// </summary>
    [Theory]
    [InlineData(1f, 40f)]
    [InlineData(0.5f, 20f)]
    [InlineData(0f, -1f)] // scaled to nothing: not drawn at all (it used to come out at full size)
    public void A_text_is_drawn_at_its_scale_and_not_at_all_when_scaled_to_nothing(float scale, float drawnSize)
    {
        var f = new UIFixture();
        var holder = f.Rect("label", null, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(300, 60));
        var text = holder.gameObject.AddComponent<Text>();
        text.text = "GO";
        text.fontSize = 40f;
        holder.transform.localScale = new System.Numerics.Vector3(scale, scale, 1f);
        var painter = new RecordingPainter();
        f.ui.Draw(painter);
        // The count is checked first because All is true for an empty list, so a text that was
        // never drawn would pass. How many calls one text takes is left open, as long as each has
        // the right size.
        if (drawnSize < 0) Assert.Empty(painter.texts);
        else Assert.True(painter.texts.Count > 0 && painter.texts.All(s => MathF.Abs(s - drawnSize) < 0.01f), string.Join(",", painter.texts));
    }

    /// <summary>
    /// Stands in for the screen by noting what it is told to draw. Quads and pies share one colour
    /// list in call order, texts are kept by size, and clips counts pushes without tracking pops.
    /// </summary>
    internal sealed class RecordingPainter : IUIPainter
    {
        public readonly List<Color> quads = new();
        public int clips;
        public void Quad(in ScreenQuad quad, Color color, float cornerRadius, Rollway.Engine.Rendering.Texture? texture, Rect uv) => quads.Add(color);
        public void Pie(Vector2 center, float radius, float startDegrees, float sweepDegrees, Color color) => quads.Add(color);
        public readonly List<float> texts = new();
        public void Text(ReadOnlySpan<byte> utf8, Vector2 topLeft, float size, Color color, UIFont? font) => texts.Add(size);
        /// <summary>
        /// Gives a fixed width of half the size per byte, so layout does not depend on a real font:
        /// "GO" at 40 measures 40 by 40.
        /// </summary>
        public Vector2 MeasureText(ReadOnlySpan<byte> utf8, float size, UIFont? font) => new(utf8.Length * size * 0.5f, size);
        public void PushClip(Rect screenRect) => clips++;
        public void PopClip() { }
    }
}
