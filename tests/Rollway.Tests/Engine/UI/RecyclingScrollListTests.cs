/*
 * Tests a scrolling list that keeps row objects for the entries near the viewport and reuses them
 * as the content moves. Make builds viewport, content and list on a UIFixture and fills the list.
 * The tests then set the content's offset, drag with scripted input or call the list, stepping the
 * scene where a frame is needed. CountingList notes in its rows how often and to which entry they
 * were bound, and AssertBound compares that with the range expected at the current offset.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Tests.Engine.UITests;

public sealed class CountingRow : RecyclingRow
{
    /// <summary>
    /// boundTo starts at -1, which is no entry's index, so a row that was never bound fails
    /// AssertBound. Binds and shifts are counted apart so that a test can tell a rebind from a mere
    /// change of index.
    /// </summary>
    public int binds, shifts, boundTo = -1;
}

/// <summary>A list whose rows record what they were bound to.</summary>
public sealed class CountingList : RecyclingScrollList<RecyclingListParams, CountingRow>
{
    /// <summary>
    /// The index goes unused because the row will serve other entries later. The row is returned
    /// unbound; boundTo changes in the two callbacks below.
    /// </summary>
    protected override CountingRow CreateViewsHolder(int itemIndex)
    {
        var rt = scene.CreateObject("row").AddComponent<RectTransform>();
        rt.gameObject.AddComponent<Image>();
        return new CountingRow { root = rt };
    }

    protected override void UpdateViewsHolder(CountingRow row)
    {
        row.binds++;
        row.boundTo = row.itemIndex;
    }

    /// <summary>
    /// Records the new index without adding to binds. A shifted row still shows the same entry
    /// under another number, so boundTo has to follow itemIndex here or AssertBound would take the
    /// row for a stale one.
    /// </summary>
    protected override void OnItemIndexChangedDueInsertOrRemove(CountingRow row, int oldIndex, bool wasInsert, int changeIndex)
    {
        row.shifts++;
        row.boundTo = row.itemIndex;
    }
}

public class RecyclingScrollListTests
{
    // A 500-unit viewport over rows of 100: five rows in view, one more bound beyond each edge.
    private const int MaxRows = 5 + 1 + 2;

    private static (UIFixture f, CountingList list, ScrollRect scroll) Make(int count = 1000, bool freezeEndEdge = false)
    {
        var f = new UIFixture();
        var view = f.Panel("view", null, Vector2.Zero, new Vector2(300, 500));
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        // Anchors and pivot sit at the top centre, so anchoredPosition.Y is how far the content
        // has been pushed up: 0 shows entry 0 at the top of the view, 200 shows entry 2.
        scroll.content = f.Rect("content", view.transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var list = view.gameObject.AddComponent<CountingList>();
        list.Parameters.scrollRect = scroll;
        list.Parameters.itemSize = 100;
        list.Parameters.extraRows = 1;
        list.Parameters.freezeEndEdge = freezeEndEdge;
        // The parameters are set before this first frame and the entries are added after it, so
        // the list starts up with its scroll rect and row size in place.
        f.scene.Step(1 / 60f);
        list.ResetItems(count);
        return (f, list, scroll);
    }

    /// <summary>The bound rows cover exactly <paramref name="first"/>..<paramref name="last"/>, each placed at its entry and showing it.</summary>
    private static void AssertBound(CountingList list, int first, int last)
    {
        Assert.Equal(last - first + 1, list.VisibleRowsCount);
        // Relies on VisibleRows being in ascending entry order without gaps: position i must hold
        // entry first + i. Rows hang down from the content's top, so entry 3 belongs at Y = -300.
        for (int i = 0; i < list.VisibleRows.Count; i++)
        {
            var row = list.VisibleRows[i];
            Assert.Equal(first + i, row.itemIndex);
            Assert.Equal(row.itemIndex, row.boundTo);
            Assert.Equal(-100f * row.itemIndex, row.root.anchoredPosition.Y, 3);
            Assert.True(row.root.gameObject.activeSelf);
        }
    }

    /// <summary>
    /// The expected ranges come from rows of 100 in a view of 500. At offset 250 the view covers
    /// 250 to 750, which touches entries 2 to 7, and the extra row at each edge makes that 1 to 8,
    /// the full eight of MaxRows. At 0 there is no entry before the first, so 0 to 5 remain. 99500
    /// is the largest offset, 1000 * 100 - 500.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 5)]
    [InlineData(250f, 1, 8)]
    [InlineData(99_500f, 994, 999)] // the end: nothing bound past the last entry
    public void Only_the_rows_in_view_exist_and_follow_the_scroll(float offset, int first, int last)
    {
        var (f, list, scroll) = Make();
        scroll.content!.anchoredPosition = new Vector2(0, offset);
        f.scene.Step(1 / 60f);
        AssertBound(list, first, last);
        Assert.True(list.RowsAlive <= MaxRows, $"{list.RowsAlive} rows alive");
    }

    [Fact]
    public void Dragging_through_the_list_recycles_the_same_few_rows()
    {
        var (f, list, scroll) = Make();
        // The viewport is centred on y = 540 and spans 290 to 790, so the press lands 10 units
        // inside its edge. The 60 moves add up to 900 units and run far outside the view, which
        // must not end the drag.
        f.src.Press(new Vector2(960, 300));
        f.scene.Step(1 / 60f);
        for (int i = 1; i <= 60; i++)
        {
            f.src.Move(new Vector2(960, 300 + i * 15));
            f.scene.Step(1 / 60f);
        }
        f.src.Release();
        f.scene.Run(240, 1 / 60f);
        float offset = scroll.content!.anchoredPosition.Y;
        Assert.True(offset > 800, $"content moved {offset}");
        // Where the content comes to rest depends on the coasting, so the range is worked out from
        // the offset. An offset of 1234 would give floor(12.34) - 1 = 11 up to ceil(17.34) = 18.
        int first = Math.Max(0, (int)MathF.Floor(offset / 100) - 1);
        AssertBound(list, first, Math.Min(999, (int)MathF.Ceiling((offset + 500) / 100)));
        Assert.True(list.RowsCreated <= MaxRows, $"{list.RowsCreated} rows made");
    }

    /// <summary>
    /// Entry 999 starts at 99900, past the largest offset of 99500, so the view stops with entry
    /// 995 at its top. The other targets can reach the top themselves.
    /// </summary>
    [Theory]
    [InlineData(40, 2f, 40)]
    [InlineData(999, 2f, 995)]  // the last entry stops at the bottom: the list never scrolls past its end
    [InlineData(3, 0f, 3)]      // no time: done at the next frame
    [InlineData(500, 20f, 500)] // at most 9 s
    public void A_scroll_to_an_entry_arrives_in_its_time_and_calls_back_once(int index, float duration, int firstShown)
    {
        var (f, list, scroll) = Make();
        int calls = 0;
        Assert.True(list.SmoothScrollTo(index, duration, () => calls++));
        float expected = Math.Clamp(duration, 0.01f, 9f);
        // Stops two frames short of the end and then runs four more, so the arrival may fall a
        // frame or two either side of the exact time. Two seconds gives 198 frames and then 202 in
        // all; 20 seconds is held to 9, giving 898 and 902. A zero duration makes this count
        // negative, so no frame may pass before the next checks.
        f.scene.Run((int)MathF.Floor(expected * 100) - 2, 0.01f);
        Assert.Equal(0, calls);
        Assert.True(list.IsScrollingTo);
        f.scene.Run(4, 0.01f);
        Assert.Equal(1, calls);
        Assert.Equal(firstShown, list.FirstVisibleIndex);
        Assert.InRange(scroll.content!.anchoredPosition.Y, 0f, list.MaxOffset + 0.01f);
        Assert.True(scroll.enabled, "drags are taken again once the scroll is done");
        // Half a second more would expose a callback that is raised again after the arrival.
        f.scene.Run(50, 0.01f);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// The valid indices are 0 to 999, so these are the nearest values on either side. A refused
    /// call has to leave the offset alone and drop its callback as well as return false.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1000)]
    public void A_scroll_to_an_entry_outside_the_list_is_ignored(int index)
    {
        var (f, list, scroll) = Make();
        list.ScrollTo(20);
        int calls = 0;
        Assert.False(list.SmoothScrollTo(index, 1f, () => calls++));
        f.scene.Run(200, 0.01f);
        Assert.Equal(0, calls);
        Assert.Equal(20, list.FirstVisibleIndex);
    }

    [Theory]
    [InlineData(ItemCountChangeMode.Insert, false, 4, 1001, 0f)]
    [InlineData(ItemCountChangeMode.Insert, true, 4, 1001, 100f)] // the end edge stays: the content slides by a row
    [InlineData(ItemCountChangeMode.Remove, false, 4, 999, 0f)]
    [InlineData(ItemCountChangeMode.Remove, true, 4, 999, -100f)]
    public void Inserting_or_removing_shifts_the_rows_after_it(ItemCountChangeMode mode, bool freeze, int at, int count, float slide)
    {
        var (f, list, scroll) = Make(freezeEndEdge: freeze);
        list.ScrollTo(2); // rows 1..8 bound, the view starting at entry 2
        f.scene.Step(1 / 60f);
        float before = scroll.content!.anchoredPosition.Y;
        // Both rows are picked by entry before the change and checked as objects afterwards.
        // Entries 3 and 5 stay bound in all four cases, so neither row is recycled in between.
        var rowAfter = list.VisibleRows.First(r => r.itemIndex == at + 1);
        var rowBefore = list.VisibleRows.First(r => r.itemIndex == at - 1);
        int bindsBefore = rowBefore.binds;
        if (mode == ItemCountChangeMode.Insert) list.InsertItems(at, 1);
        else list.RemoveItems(at, 1);
        Assert.Equal(count, list.ItemsCount);
        Assert.Equal(before + slide, scroll.content.anchoredPosition.Y, 3);
        // The row of entry 5 moves to 6 when one is inserted at 4, and to 4 when entry 4 is
        // removed. It gets there by one shift.
        Assert.Equal(mode == ItemCountChangeMode.Insert ? at + 2 : at, rowAfter.itemIndex);
        Assert.Equal(1, rowAfter.shifts);
        Assert.Equal(at - 1, rowBefore.itemIndex);
        Assert.Equal(bindsBefore, rowBefore.binds); // rows before the change are left alone
        // An offset left at 200 gives entries 1 to 7. The slide of an end-frozen insert takes it
        // to 300 and entries 2 to 8; that of a remove takes it to 100 and entries 0 to 6.
        int first = Math.Max(0, (int)MathF.Floor(scroll.content.anchoredPosition.Y / 100) - 1);
        AssertBound(list, first, (int)MathF.Ceiling((scroll.content.anchoredPosition.Y + 500) / 100));
    }

    [Fact]
    public void A_reset_rebinds_every_row_and_keeps_the_view_inside_the_new_count()
    {
        var (f, list, scroll) = Make();
        list.ScrollTo(500);
        f.scene.Step(1 / 60f);
        // Rows and their counts are copied before the reset, since the list and the counters
        // change under it. The same row objects must then show one more bind each, even though the
        // count of entries stays 1000.
        var rows = list.VisibleRows.ToArray();
        var binds = rows.Select(r => r.binds).ToArray();
        list.ResetItems(1000);
        for (int i = 0; i < rows.Length; i++) Assert.Equal(binds[i] + 1, rows[i].binds);
        AssertBound(list, 499, 505);

        list.ResetItems(8); // 800 units of content: the view comes back to its end
        // Eight entries leave 800 - 500 = 300 units of travel, so the offset drops from 50000 to
        // 300. Entries 3 to 7 fill the view, entry 2 is the extra above, and there is nothing
        // below to bind.
        Assert.Equal(300f, scroll.content!.anchoredPosition.Y, 3);
        AssertBound(list, 2, 7);
        list.ResetItems(0);
        Assert.Equal(0, list.VisibleRowsCount);
        // With no entries even index 0 is out of range.
        Assert.False(list.SmoothScrollTo(0, 1f));
    }

    [Fact]
    public void A_drag_during_a_scroll_to_an_entry_cannot_stop_it()
    {
        var (f, list, scroll) = Make();
        bool done = false;
        list.SmoothScrollTo(60, 1f, () => done = true);
        // The press and moves take about 0.4 s of the 1 s scroll and pull 400 units the other way.
        // The 40 frames after the release bring the total to about 1.2 s, past the scroll's end.
        f.src.Press(new Vector2(960, 540));
        f.scene.Step(0.02f);
        for (int i = 1; i <= 20; i++)
        {
            f.src.Move(new Vector2(960, 540 - i * 20));
            f.scene.Step(0.02f);
        }
        f.src.Release();
        f.scene.Run(40, 0.02f);
        Assert.True(done);
        Assert.Equal(60, list.FirstVisibleIndex);
    }

    [Collection(nameof(AllocationCollection))]
    public class Allocation
    {
        [Fact]
        public void Scrolling_dragging_and_rebinding_allocate_nothing()
        {
            var (f, list, _) = Make(10_000);
            void Drag(int frames, float dy)
            {
                f.src.Press(new Vector2(960, 300));
                f.scene.Step(1 / 60f);
                for (int i = 1; i <= frames; i++)
                {
                    f.src.Move(new Vector2(960, 300 + i * dy));
                    f.scene.Step(1 / 60f);
                }
                f.src.Release();
                f.scene.Step(1 / 60f);
            }
            // Runs 40 frames, about 0.67 s, so the half-second scroll has finished before the next
            // step begins.
            void Glide(int to)
            {
                list.SmoothScrollTo(to, 0.5f);
                f.scene.Run(40, 1 / 60f);
            }

            // A drag and two long scrolls run unmeasured first, so that rows and buffers made on
            // first use are not counted as steady allocations.
            Drag(20, 12);
            Glide(3000);
            Glide(100);
            Assert.Equal(0, Allocations.Steady(() => Drag(20, 12)));
            Assert.Equal(0, Allocations.Steady(() => f.scene.Run(30, 1 / 60f))); // coasting
            // Started outside the measured action, so the count covers frames of a scroll under
            // way and not the call that begins it.
            list.SmoothScrollTo(5000, 3f);
            Assert.Equal(0, Allocations.Steady(() => f.scene.Run(20, 1 / 60f)));
        }
    }
}
