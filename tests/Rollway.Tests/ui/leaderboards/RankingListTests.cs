/*
 * Checks that the rows in view stay in step with the list's data when entries are inserted or the
 * whole list is refilled. Each test builds a BoardRig with 2000 entries, changes the list through
 * the board, and compares the visible rows with Data by itemIndex. A shown place is always the
 * index plus one.
 */
namespace Rollway.Tests.Ui.Leaderboards;

public class RankingListTests
{
    [Fact]
    public void Inserting_at_index_4_renumbers_the_rows_below_and_shows_the_new_entry_as_an_ordinary_line()
    {
        var rig = new BoardRig(2000);
        var list = rig.list;
        // Keeps the row object itself, to show that it moves to index 5 with its entry while
        // another row takes over index 4.
        var row5 = list.VisibleRows.First(r => r.itemIndex == 4);
        Assert.Equal("# 5", row5.line.PlaceText!.text);
        rig.board.InsertLine(4);
        Assert.Equal(5, row5.itemIndex);
        Assert.Equal("# 6", row5.line.PlaceText.text);
        var fresh = list.VisibleRows.First(r => r.itemIndex == 4);
        Assert.Equal("# 5", fresh.line.PlaceText!.text);
        Assert.False(list.Data![4].isEmpty); // a placeholder bound into view is an ordinary line at once
        Assert.Equal(0f, fresh.line.EmptyInfoLine!.alpha);
        Assert.All(list.VisibleRows, r => Assert.Equal(NumberTexts.Place(r.itemIndex + 1), r.line.PlaceText!.text));
    }

    /// <summary>
    /// With 2000 entries, -1 lies before the first index and 2001 beyond the position right after
    /// the last one.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2001)]
    public void An_insertion_outside_the_list_is_ignored(int index)
    {
        var rig = new BoardRig(2000);
        rig.board.InsertLine(index);
        Assert.Equal(2000, rig.list.Data!.Count);
    }

    [Fact]
    public void A_placeholder_inserted_out_of_view_stays_one_until_a_row_shows_it()
    {
        var rig = new BoardRig(2000);
        var list = rig.list;
        list.ScrollTo(100);
        rig.Run(0.05f);
        // The first index past the last bound row, so the insertion touches the data but no row.
        // This relies on VisibleRows running from top to bottom.
        int below = list.VisibleRows[^1].itemIndex + 1;
        rig.board.InsertLine(below);
        Assert.True(list.Data![below].isEmpty);
        Assert.DoesNotContain(list.VisibleRows, r => r.itemIndex == below);
        // Three entries further down is enough to bring the placeholder into view, and binding it
        // is what clears isEmpty.
        list.ScrollTo(103);
        rig.Run(0.05f);
        var row = list.VisibleRows.First(r => r.itemIndex == below);
        Assert.False(list.Data[below].isEmpty);
        Assert.Equal(0f, row.line.EmptyInfoLine!.alpha);
        Assert.Equal(NumberTexts.Place(below + 1), row.line.PlaceText!.text);
    }

    [Fact]
    public void A_reset_rebinds_every_visible_row_with_fresh_entries_numbered_by_index()
    {
        var rig = new BoardRig(2000);
        var list = rig.list;
        list.ScrollTo(300);
        rig.Run(0.05f);
        // ToArray takes the entries now. A lazy Select would read Data after the reset and compare
        // the new entries with themselves.
        var old = list.VisibleRows.Select(r => list.Data![r.itemIndex]).ToArray();
        rig.board.ChangeScrollSize();
        rig.Run(0.15f);
        Assert.Equal(2000, list.Data!.Count);
        for (int i = 0; i < list.VisibleRows.Count; i++)
        {
            var row = list.VisibleRows[i];
            var entry = list.Data[row.itemIndex];
            // The old entries are stored by row position, so the loop needs the reset to leave no
            // more rows in view than before.
            Assert.NotSame(old[i], entry);
            Assert.Equal(row.itemIndex + 1, entry.place);
            Assert.Equal(entry.nameT, row.line.NameText!.text);
            Assert.Same(entry.flagSprite, row.line.flageImg!.texture);
        }
    }
}
