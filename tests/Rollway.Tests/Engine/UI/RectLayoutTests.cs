using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Tests.Engine.UITests;

public class RectLayoutTests
{
    // Parent: 1920×1080 canvas; world corners are screen pixels, y up.
    [Theory]
    // anchors at the centre, pivot centre: a 200×100 box around the middle
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 860f, 490f, 1060f, 590f)]
    // bottom-left anchor, bottom-left pivot, offset (10, 20)
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 200f, 100f, 10f, 20f, 210f, 120f)]
    // top-right anchor, top-right pivot, pulled in by (−10, −20)
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 200f, 100f, 1710f, 960f, 1910f, 1060f)]
    // stretched to the parent with 50-unit insets on each side
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -100f, -100f, 50f, 50f, 1870f, 1030f)]
    // stretched horizontally across the top band, pivot top
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 80f, 0f, 1000f, 1920f, 1080f)]
    public void CornersFollowAnchorsAndPivot(float aMinX, float aMinY, float aMaxX, float aMaxY, float px, float py,
        float x, float y, float w, float h, float x0, float y0, float x1, float y1)
    {
        var f = new UIFixture();
        var rt = f.Rect("r", null, new Vector2(aMinX, aMinY), new Vector2(aMaxX, aMaxY), new Vector2(px, py), new Vector2(x, y), new Vector2(w, h));
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        Assert.Equal(x0, c[0].X, 3);
        Assert.Equal(y0, c[0].Y, 3);
        Assert.Equal(x1, c[2].X, 3);
        Assert.Equal(y1, c[2].Y, 3);
    }

    [Fact]
    public void CanvasScalesToWindowHeightAndChildrenFollowParentChanges()
    {
        var f = new UIFixture(1280, 720);
        Assert.Equal(720f / 1080f, f.canvas.scaleFactor, 5);
        // The canvas is 1920 × 1080 units in a 16:9 window; a 960-unit-wide box is half the window.
        var parent = f.Rect("p", null, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(960, 540));
        var child = f.Rect("c", parent.transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        Span<Vector3> c = stackalloc Vector3[4];
        child.GetWorldCorners(c);
        Assert.Equal(320f, c[0].X, 3);
        Assert.Equal(960f, c[2].X, 3);

        parent.sizeDelta = new Vector2(480, 540);
        child.GetWorldCorners(c);
        Assert.Equal(480f, c[0].X, 3);

        // Portrait window: the height still spans 1080 units.
        f.ui.SetScreenSize(720, 1280);
        Assert.Equal(1280f / 1080f, f.canvas.scaleFactor, 5);
        Assert.Equal(720f / f.canvas.scaleFactor, f.canvas.rectTransform.rect.width, 2);
    }

    [Fact]
    public void ScaleAndRotationApplyToCornersAndHits()
    {
        var f = new UIFixture();
        var rt = f.Rect("r", null, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
        rt.localScale = new Vector3(2, 2, 1);
        rt.rotationZ = 90;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // 400 × 200 turned a quarter: 200 wide, 400 tall around the centre.
        float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        Assert.Equal(860f, minX, 2);
        Assert.Equal(740f, maxY, 2);
        Assert.True(rt.ContainsWorldPoint(new Vector2(960, 730)));
        Assert.False(rt.ContainsWorldPoint(new Vector2(1150, 540)));
    }

    // Sizes are kept between changes: every kind of change that reshapes a widget must reach the ones below it.
    // The tree: canvas 1920×1080 → outer (stretched, 1920×1080) → mid (stretched across, 800×400) → child
    // (stretched with 50-unit insets, 700×300); the child's size is read once before each change.
    [Theory]
    [InlineData("outer insets", 500f, 300f)]
    [InlineData("outer size", 500f, 300f)]
    [InlineData("mid size", 500f, 300f)]
    [InlineData("mid anchor min", 220f, 300f)]
    [InlineData("mid anchor max", 220f, 300f)]
    [InlineData("mid size along anchors", 500f, 300f)]
    [InlineData("mid anchors", 1720f, 980f)]
    [InlineData("window width", 60f, 300f)]
    [InlineData("child to the canvas", 1820f, 980f)]
    [InlineData("mid layout destroyed", -100f, -100f)]
    [InlineData("mid object destroyed", -100f, -100f)]
    [InlineData("layout added between", 0f, 0f)]
    public void A_widget_takes_its_new_size_after_any_change_above_it(string change, float width, float height)
    {
        var f = new UIFixture();
        var outer = f.Rect("outer", null, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var mid = f.Rect("mid", outer.transform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(-1120, 400));
        var child = f.Rect("child", mid.transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-100, -100));
        var bare = f.scene.CreateObject("bare", mid.transform);
        Assert.Equal(new Vector2(700, 300), child.rect.size);

        switch (change)
        {
            case "outer insets": outer.Stretch(100, 0, 100, 0); break;
            case "outer size": outer.sizeDelta = new Vector2(-200, 0); break;
            case "mid size": mid.sizeDelta = new Vector2(-1320, 400); break;
            case "mid anchor min": mid.anchorMin = new Vector2(0.25f, 0.5f); break;
            case "mid anchor max": mid.anchorMax = new Vector2(0.75f, 0.5f); break;
            case "mid size along anchors": mid.SetSizeWithCurrentAnchors(0, 600); break;
            case "mid anchors": mid.SetAnchors(Vector2.Zero, Vector2.One); mid.sizeDelta = new Vector2(-100, 0); break;
            case "window width": f.ui.SetScreenSize(1280, 1080); break;
            case "child to the canvas": child.transform.SetParent(f.canvas.transform, false); break;
            case "mid layout destroyed": f.scene.DestroyImmediate(mid); break;
            case "mid object destroyed": f.scene.DestroyImmediate(mid.gameObject); break;
            case "layout added between":
                child.transform.SetParent(bare.transform, false);
                Assert.Equal(new Vector2(-100, -100), child.rect.size); // no layout above: nothing to stretch over
                bare.AddComponent<RectTransform>(); // 100×100 by default
                break;
        }
        Assert.Equal(new Vector2(width, height), child.rect.size);
    }
}
