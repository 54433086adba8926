/*
 * Plays whole climbs on the world ranking board and checks the line, the list, the falling cups
 * and the completion callback together. A test normally calls Init with the stored place and cups,
 * steps briefly so the placement settles, then calls ShowNewPlace and steps until completion.
 * During a climb the line grows, the list scrolls while the cups fall, and the player's entry is
 * inserted at the new place. Other tests cover the start-up placement, the delayed start, the fit
 * inside the given area, a single cup and the allocations per frame.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Tests.Ui.Leaderboards;

public class WorldRecordBoardTests
{
    /// <summary>
    /// The entry at the top is two above the player's own, but not below 0: place 600 has index 599
    /// and gives 597, place 1700 gives 1697, and place 2 gives 0.
    /// </summary>
    [Theory]
    // max players, old place, new place, reward, line height before → after, entry at the list's top after the scroll
    [InlineData(2000, 1000, 600, 5, "standart", "standart", 597)]
    [InlineData(2000, 80, 2, 1, "standart", "second", 0)]
    [InlineData(2000, 1, 1, 0, "first", "first", 0)]
    [InlineData(2000, 2000, 1700, 4, "min", "standart", 1697)] // leaving the last place
    [InlineData(2000, 3, 1, 2, "standart", "first", 0)]
    public void A_climb_moves_the_line_scrolls_the_list_inserts_the_player_and_completes(int maxPlayers, int oldPlace, int newPlace,
        int reward, string heightBefore, string heightAfter, int topEntry)
    {
        var rig = new BoardRig(maxPlayers);
        rig.Init(oldPlace, 30);
        rig.Run(0.1f);
        Assert.Equal(rig.Height(heightBefore), rig.lineY, 2);
        int count = rig.list.Data!.Count;
        // Taken before the climb because the insertion shifts it: for place 600 it moves from
        // index 599 to 600.
        var entryAtPlace = rig.list.Data[newPlace - 1];

        rig.board.ShowNewPlace(newPlace, reward);
        rig.RunUntilComplete();

        // Exactly one completion, so a callback raised twice within the climb fails here.
        Assert.Equal(1, rig.completions);
        Assert.Equal(rig.Height(heightAfter), rig.lineY, 2);
        Assert.Equal(topEntry, rig.list.FirstVisibleIndex);
        Assert.Equal(NumberTexts.Place(newPlace), rig.line.PlaceText!.text);
        Assert.Equal("YOU", rig.line.NameText!.text);
        Assert.Equal((30 + reward).ToString(), rig.line.totalPointsCount!.text);
        Assert.Equal(Vector3.One, rig.line.transform.localScale);
        // A fresh entry stands where the player now is; the one that was there is a place lower.
        Assert.Equal(count + 1, rig.list.Data.Count);
        Assert.NotSame(entryAtPlace, rig.list.Data[newPlace - 1]);
        Assert.Same(entryAtPlace, rig.list.Data[newPlace]);
    }

    [Fact]
    public void Climbing_from_1000_to_600_with_five_cups_drops_them_0_4_s_apart_while_the_list_scrolls_for_2_s()
    {
        var rig = new BoardRig(2000);
        rig.Init(1000, 12);
        rig.Run(0.1f);
        rig.board.ShowNewPlace(600, 5);

        // A 5 ms step keeps the error of the measured times small against the one decimal place
        // they are compared to.
        const float dt = 0.005f;
        // Null means that the cup never started to fall, which is what the cups beyond the reward
        // must show.
        var fallStart = new float?[rig.board.cups.Count];
        float? scrollStart = null, scrollEnd = null;
        bool[] seen = new bool[fallStart.Length];
        // The 5 s cap turns a climb that never completes into a failed assertion instead of an
        // endless loop.
        for (float t = 0; rig.completions == 0 && t < 5f; t += dt)
        {
            rig.scene.Step(dt);
            for (int i = 0; i < fallStart.Length; i++)
            {
                var cup = rig.board.cups[i];
                if (cup.IsFalling && fallStart[i] == null) fallStart[i] = t;
                if (cup.cg!.alpha > 0f) seen[i] = true;
            }
            // Both times are set once: the first frame that scrolls, and the first frame after it
            // that no longer does.
            if (rig.list.IsScrollingTo) scrollStart ??= t;
            else if (scrollStart != null) scrollEnd ??= t;
        }
        Assert.Equal(1, rig.completions);
        Assert.Equal(0.4f, rig.board.CupDelay, 4);
        float first = fallStart[0]!.Value;
        Assert.Equal(rig.line.scaleTime, first, 1); // the cups start once the line has grown
        // Measured from the first cup, the falls start at 0, 0.4, 0.8, 1.2 and 1.6 s, all within
        // the 2 s scroll.
        for (int i = 0; i < 5; i++)
        {
            Assert.True(seen[i], $"cup {i} was never shown");
            Assert.Equal(0.4f * i, fallStart[i]!.Value - first, 1);
        }
        // The board holds a fixed set of cups, and a reward of 5 may use only the first five.
        for (int i = 5; i < fallStart.Length; i++)
        {
            Assert.Null(fallStart[i]);
            Assert.False(seen[i], $"cup {i} is past the reward and stays hidden");
        }
        Assert.Equal(first, scrollStart!.Value, 1);
        Assert.Equal(2f, scrollEnd!.Value - scrollStart.Value, 1);
        Assert.Equal(597, rig.list.FirstVisibleIndex);
        Assert.All(rig.board.cups, c => Assert.Equal(0f, c.cg!.alpha));
    }

    /// <summary>
    /// Place 5 puts entry 2 on top, but places 3 and 4 both give 0, so the target is not simply the
    /// place minus three. Places 1 and 2 carry -1, which marks that the list is left where it was.
    /// </summary>
    [Theory]
    [InlineData(1, -1)]
    [InlineData(2, -1)]
    [InlineData(3, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 2)]
    [InlineData(2000, 1995)] // the last place: the list stops at its end, the line on the bottom row
    public void Start_up_placement_shows_the_stored_place_at_once(int place, int topEntry)
    {
        var rig = new BoardRig(2000);
        // Starting from entry 50 lets the -1 rows tell a list that was left alone from one that
        // was scrolled to the top.
        rig.list.ScrollTo(50);
        rig.Init(place, 77);
        rig.Run(0.1f);
        Assert.Equal(topEntry < 0 ? 50 : topEntry, rig.list.FirstVisibleIndex); // a negative entry is not scrolled to
        Assert.Equal(NumberTexts.Place(place), rig.line.PlaceText!.text);
        Assert.Equal("77", rig.line.totalPointsCount!.text);
        Assert.Equal(rig.line.SelectPoseY(place).Y, rig.lineY, 2);
        Assert.Equal(0, rig.completions);
    }

    [Fact]
    public void The_line_on_the_bottom_row_covers_the_last_place_of_the_list()
    {
        var rig = new BoardRig(2000);
        rig.Init(2000, 0);
        rig.Run(0.1f);
        // Index 1999 is place 2000. First throws if that row is not in view, so this also checks
        // that the list has reached its end.
        var lastRow = rig.list.VisibleRows.First(r => r.itemIndex == 1999);
        Span<Vector3> row = stackalloc Vector3[4], line = stackalloc Vector3[4];
        lastRow.root.GetWorldCorners(row);
        rig.line.rt!.GetWorldCorners(line);
        // The middle of each rectangle is taken as the mean of corners 0 and 1, so the line and
        // the row may differ in height and still match within one unit.
        Assert.InRange((line[0].Y + line[1].Y) / 2 - (row[0].Y + row[1].Y) / 2, -1f, 1f);
    }

    [Fact]
    public void The_climb_asks_for_the_finish_panel_s_one_second_wait()
    {
        var rig = new BoardRig(2000);
        rig.Init(500, 0);
        // Checked at 0.95 s and again at about 1.05 s, which brackets the one second wait: the
        // place must still be 500 at the first and 300 at the second.
        rig.board.StartCoroutine(rig.board.SetPointWithdelay(300, 3));
        rig.Run(0.95f);
        Assert.Equal(500, rig.board.Place);
        rig.Run(0.1f);
        Assert.Equal(300, rig.board.Place);
        Assert.Equal(500, rig.board.OldPlace);
        Assert.Equal(3, rig.board.TotalCups);
    }

    /// <summary>
    /// A wide, a nearly square and a tall window, so that the limiting side of the area changes
    /// between cases.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    public void The_board_fits_inside_the_rectangle_it_is_given(int width, int height)
    {
        var rig = new BoardRig(2000, width, height);
        var area = UiRig.Bounds(rig.parent);
        var board = UiRig.Bounds(rig.board.GetComponent<RectTransform>()!);
        Assert.True(board.x >= area.x - 0.5f && board.xMax <= area.xMax + 0.5f && board.y >= area.y - 0.5f && board.yMax <= area.yMax + 0.5f,
            $"board {board} leaves {area}");
        // It fills the rectangle along one side at least (or reaches its largest scale).
        Assert.True(board.width >= area.width - 1 || board.height >= area.height - 1 || rig.board.transform.localScale.X >= 1.25f - 1e-3f);
        var line = UiRig.Bounds(rig.line.rt!);
        Assert.True(line.x >= area.x - 1 && line.xMax <= area.xMax + 1, "the player's line stays inside");
    }

    [Fact]
    public void A_cup_whose_line_is_above_it_stops_on_its_next_frame_and_vanishes()
    {
        var rig = new BoardRig(2000);
        rig.Init(1000, 0);
        var cup = rig.board.cups[0];
        // A cup falls downwards, so one that starts below the line could never meet it. It has to
        // end on the first step and hide itself.
        cup.rt!.anchoredPosition = new Vector2(0, -700); // below the line
        cup.EnableCup(true);
        cup.StartFall();
        rig.scene.Step(1 / 60f);
        Assert.False(cup.IsFalling);
        Assert.Equal(0f, cup.cg!.alpha);
        // Reset must take the cup away from where it stopped and undo its rotation, so that it can
        // fall again in a later climb.
        cup.OnReset();
        Assert.NotEqual(-700f, cup.rt.anchoredPosition.Y);
        Assert.Equal(0f, cup.rt.rotationZ, 3);
    }

    /// <summary>
    /// xUnit runs the classes of one collection one after another, so the measurements in this
    /// collection do not overlap.
    /// </summary>
    [Collection(nameof(AllocationCollection))]
    public class Allocation
    {
        [Fact]
        public void The_climb_allocates_nothing_per_frame()
        {
            var rig = new BoardRig(10_000);
            rig.Init(10_000, 0);
            rig.Run(0.1f);
            rig.board.ShowNewPlace(9_500, 6); // warms the count-ups, the scroll and the rows
            rig.RunUntilComplete();
            rig.board.ShowNewPlace(9_000, 6);
            // Waiting past scaleTime puts the measurement in the busiest part of the climb.
            rig.Run(rig.line.scaleTime + 0.1f); // grown: counting, scrolling, cups falling
            // Guards the measurement: on a board that had already settled, zero allocations would
            // prove nothing about the climb.
            Assert.True(rig.list.IsScrollingTo);
            Assert.Equal(0, Allocations.Steady(() => rig.Run(0.2f)));
            rig.Run(0.5f);
            // A second sample half a second later covers another stretch of the same climb.
            Assert.Equal(0, Allocations.Steady(() => rig.Run(0.2f)));
            rig.RunUntilComplete();
            Assert.Equal(9_000, rig.line.Place);
        }
    }
}
