using System.Numerics;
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
}
