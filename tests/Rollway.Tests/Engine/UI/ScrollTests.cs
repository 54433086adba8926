/*
 * Tests a vertical scroll view: how its normalised position relates to the content's offset, and
 * how it behaves under a finger. Make builds a masked viewport with taller content on a UIFixture.
 * The drag tests start from a normalised position of 1, the top, then script a press, moves and a
 * release, stepping the scene after each so the view can respond. Results are read from the
 * content's anchoredPosition.Y, which grows as the content is pushed up.
 */
using System.Numerics;
using Rollway.Engine.UI;

namespace Rollway.Tests.Engine.UITests;

public class ScrollTests
{
    // A 400-unit-tall viewport over 1400 units of content: 1000 units of travel.
    private static (UIFixture f, ScrollRect s, RectTransform content) Make()
    {
        var f = new UIFixture();
        var view = f.Panel("view", null, Vector2.Zero, new Vector2(300, 400));
        view.gameObject.AddComponent<RectMask2D>();
        var s = view.gameObject.AddComponent<ScrollRect>();
        s.horizontal = false;
        var content = f.Rect("content", view.transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(300, 1400));
        s.content = content;
        return (f, s, content);
    }

    /// <summary>
    /// The scale runs from bottom to top, so the offset is (1 - normalised) * 1000: 0.25 gives 750.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]      // top shown: content's top at the viewport's top
    [InlineData(0f, 1000f)]   // bottom shown: content pushed up by the whole travel
    [InlineData(0.25f, 750f)]
    public void NormalisedPositionMapsToContentOffset(float normalized, float offsetY)
    {
        var (_, s, content) = Make();
        s.verticalNormalizedPosition = normalized;
        Assert.Equal(offsetY, content.anchoredPosition.Y, 2);
        Assert.Equal(normalized, s.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void ContentOffsetReadsBackAsNormalisedPosition()
    {
        var (_, s, content) = Make();
        // Moves the content directly, so the getter has to work its answer out from where the
        // content is: 1 - 500 / 1000 = 0.5.
        content.anchoredPosition = new Vector2(0, 500);
        Assert.Equal(0.5f, s.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void DragMovesContentThenCoastsAndStaysInRange()
    {
        var (f, s, content) = Make();
        s.verticalNormalizedPosition = 1;
        f.src.Press(new Vector2(960, 500));
        f.scene.Step(1 / 60f);
        for (int i = 1; i <= 10; i++)
        {
            f.src.Move(new Vector2(960, 500 + i * 20));
            f.scene.Step(1 / 60f);
        }
        float afterDrag = content.anchoredPosition.Y;
        // The finger travels 10 * 20 = 200 units; the content may lag behind it by up to 50.
        Assert.True(afterDrag > 150, $"content moved {afterDrag}");
        Assert.Equal(0, f.input.touchCount); // the drag never reached the game
        f.src.Release();
        f.scene.Step(1 / 60f);
        for (int i = 0; i < 10; i++) f.scene.Step(1 / 60f);
        Assert.True(content.anchoredPosition.Y > afterDrag, "inertia carries the content on");
        // Ten seconds of frames let the coasting die out. The velocity must then be exactly zero,
        // so a decay that merely gets very small is not enough.
        for (int i = 0; i < 600; i++) f.scene.Step(1 / 60f);
        Assert.InRange(content.anchoredPosition.Y, 0f, 1000.5f);
        Assert.Equal(Vector2.Zero, s.velocity);
    }

    [Fact]
    public void DragOutsideTheRangeSpringsBack()
    {
        var (f, s, content) = Make();
        s.verticalNormalizedPosition = 1;
        f.src.Press(new Vector2(960, 600));
        f.scene.Step(1 / 60f);
        // The view is already at its top, so this pull takes the content to a negative offset. The
        // range must give way under the finger, and within 2 s of the release the content must be
        // back at 0.
        f.src.Move(new Vector2(960, 400)); // pull down past the top
        f.scene.Step(1 / 60f);
        f.src.Move(new Vector2(960, 380));
        f.scene.Step(1 / 60f);
        Assert.True(content.anchoredPosition.Y < 0);
        f.src.Release();
        for (int i = 0; i < 120; i++) f.scene.Step(1 / 60f);
        Assert.Equal(0f, content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void ButtonInsideScrollLosesItsPressWhenDragged()
    {
        var (f, s, content) = Make();
        int clicks = 0;
        var b = f.Panel("row", content.transform, new Vector2(0, -100), new Vector2(280, 80)).gameObject.AddComponent<Button>();
        // Moves the anchors from the content's centre to its top, so the row sits 100 units below
        // the top edge, inside the 400 units in view.
        b.rectTransform.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        b.onClick.AddListener(() => clicks++);
        s.verticalNormalizedPosition = 1;
        Span<Vector3> c = stackalloc Vector3[4];
        b.rectTransform.GetWorldCorners(c);
        // Corners 0 and 2 are diagonal, so their midpoint is the centre of the button on the
        // screen.
        var at = new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);

        // A plain tap has to click first, otherwise the unchanged count after the drag would prove
        // nothing.
        f.Tap(at);
        Assert.Equal(1, clicks);

        f.src.Press(at);
        f.scene.Step(1 / 60f);
        f.src.Move(at + new Vector2(0, 40));
        f.scene.Step(1 / 60f);
        f.src.Release();
        f.scene.Step(1 / 60f);
        Assert.Equal(1, clicks);
        Assert.True(content.anchoredPosition.Y > 0);
    }
}
