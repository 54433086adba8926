/*
 * Checks a list that keeps views only for the rows in sight and refills them as it scrolls, and
 * its pull-to-refresh at the top. The Rig builds the view, scroll and list, hooks up logs for
 * fills and pulls, and runs one frame so the first rows are laid out. Tests then move the scroll
 * position or drag with a fake pointer, and compare the logs and row positions with computed ones.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Tests.Engine.UITests;

public class InfiniteScrollTests
{
    /// <summary>A 400-unit view at the canvas centre with an infinite scroll over it; fills and pulls are logged.</summary>
    private sealed class Rig
    {
        public readonly UIFixture f = new();
        public readonly InfiniteScroll list;
        public readonly ScrollRect scroll;
        /// <summary>
        /// Room is reserved up front so that logging a fill doesn't grow the list and spoil the
        /// allocation count.
        /// </summary>
        public readonly List<(int row, GameObject view)> fills = new(100_000);
        public readonly List<PullSide> pulls = new();

        public Rig(int rows, Func<int, float>? height = null)
        {
            var view = f.Panel("View", null, Vector2.Zero, new Vector2(600, 400)).rectTransform;
            // The view must catch the pointer for the drag test's press to reach the scroll.
            view.gameObject.GetComponent<Image>()!.raycastTarget = true;
            scroll = view.gameObject.AddComponent<ScrollRect>();
            scroll.horizontal = false;
            // Without inertia the content doesn't coast after a move, so positions depend only on
            // what the test sets.
            scroll.inertia = false;
            scroll.content = f.Rect("Content", view.transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
            list = view.gameObject.AddComponent<InfiniteScroll>();
            list.scrollRect = scroll;
            list.rowTemplate = new Template("Row", go => go.AddComponent<RectTransform>());
            // The label hangs on the view, not the content, so it doesn't scroll with the rows.
            list.topLabel = f.Rect("Top", view.transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f), new Vector2(0, -40), new Vector2(300, 40))
                .AddText("", 20, TextAnchor.MiddleCenter, Color.white);
            // Callbacks are set before Init, so the first fills are logged and the heights are
            // known.
            list.onFill += (row, v) => fills.Add((row, v));
            list.onHeight = height;
            list.onPulled = pulls.Add;
            list.Init(rows);
            f.scene.Step(1 / 60f);
        }

        public float Top(GameObject view) => UIFixture_Bounds(view.GetComponent<RectTransform>()!).yMax;

        public static Rect UIFixture_Bounds(RectTransform rt) => Rollway.Tests.Ui.UiRig.Bounds(rt);
    }

    [Fact]
    public void Only_the_rows_in_view_exist_laid_out_at_the_heights_asked_and_refilled_as_the_list_scrolls()
    {
        // Alternating 50 and 100: row i's top lies at margin + the sum of the heights before it.
        var rig = new Rig(10_000, i => i % 2 == 0 ? 50f : 100f);
        Assert.True(rig.list.rowsAlive <= 10, $"{rig.list.rowsAlive} views for a 400-unit view of 50..100-unit rows");
        var view = Rig.UIFixture_Bounds(rig.scroll.viewRect);
        for (int i = 0; i < rig.list.boundRows; i++)
        {
            int row = rig.list.BoundIndex(i);
            // Integer division counts whole 50 + 100 pairs. Row 3 has one pair and a 50 above it:
            // 150 + 50 = 200.
            float above = row / 2 * 150f + (row % 2 == 1 ? 50f : 0f);
            Assert.Equal(view.yMax - rig.list.margin - above, rig.Top(rig.list.BoundView(i)), 1);
        }
        Assert.Equal(0, rig.list.BoundIndex(0));

        // 0 is the bottom of the list, so this jumps over thousands of rows in one frame.
        rig.scroll.verticalNormalizedPosition = 0f;
        rig.f.scene.Step(1 / 60f);
        Assert.Equal(9_999, rig.list.BoundIndex(rig.list.boundRows - 1));
        Assert.True(rig.list.rowsAlive <= 12);
        var filledLast = rig.fills.Where(x => x.row == 9_999).ToList();
        Assert.Single(filledLast);

        void Sweep()
        {
            for (int i = 0; i < 120; i++)
            {
                // The rows total 750,000 units, so a step of 1/60 moves about 12,500, far more
                // than the 400 in view, and all the rows must be rebound.
                rig.scroll.verticalNormalizedPosition = (i % 60) / 60f;
                rig.f.scene.Step(1 / 60f);
            }
        }
        // A first sweep lets the pool of views reach its full size before allocations are counted.
        Sweep();
        Assert.Equal(0, Rollway.Tests.Allocations.Steady(Sweep));
    }

    [Theory]
    [InlineData(60f, "Pull to refresh", 0)]
    [InlineData(400f, "Release to load", 1)]
    public void A_pull_past_the_top_shows_its_label_and_let_go_past_the_threshold_refills_the_rows_in_view(float drag, string label, int pulls)
    {
        var rig = new Rig(100, _ => 150f);
        var centre = Rig.UIFixture_Bounds(rig.scroll.viewRect).center;
        rig.f.src.Press(centre);
        rig.f.scene.Step(1 / 60f);
        for (int i = 1; i <= 10; i++)
        {
            // Y points up, so subtracting pulls the content down past its top, in ten moves of 6
            // or 40 units.
            rig.f.src.Move(centre - new Vector2(0, drag * i / 10f));
            rig.f.scene.Step(1 / 60f);
        }
        Assert.Equal(label, rig.list.topLabel!.text);
        Assert.True(rig.list.topLabel.color.a > 0f);
        // Taken before the release, so only refills caused by letting go are counted.
        int fillsBefore = rig.fills.Count;
        rig.f.src.Release();
        for (int i = 0; i < 60; i++) rig.f.scene.Step(1 / 60f);
        Assert.Equal(pulls, rig.pulls.Count);
        if (pulls > 0) Assert.Equal(PullSide.Top, rig.pulls[0]);
        // A pull refills each bound row once. The short drag must refill none.
        Assert.Equal(pulls * rig.list.boundRows, rig.fills.Count - fillsBefore);
        Assert.Equal(0f, rig.list.topLabel.color.a);
    }
}
