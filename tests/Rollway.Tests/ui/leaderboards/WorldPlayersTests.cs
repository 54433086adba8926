/*
 * Follows the world players panel from opening to closing: its button opens it, the list is
 * scrolled away from the top and back, and Escape closes it. Because views are reused, the test
 * looks rows up by their bound index and not by their view. Row 0 must come back with another
 * name, while the place stays 0 throughout.
 */
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Tests.Ui.Leaderboards;

public class WorldPlayersTests
{
    [Fact]
    public void The_world_players_list_shows_place_0_on_every_row_and_a_new_name_when_a_row_comes_back()
    {
        var rig = new UiRig();
        // Inactive objects are included because the panel is not yet open, and Single fails if
        // there is not exactly one.
        var panel = rig.scene.FindObjectsOfType<WorldPlayersPanel>(includeInactive: true).Single();
        var controller = rig.scene.FindObjectsOfType<ScrollLeaderBoardController>(includeInactive: true).Single();
        // Enough names that none is handed out twice here: each fill takes one out of the pool.
        controller.nameManager!.names = Enumerable.Range(0, 300).Select(i => "Player" + i).ToArray();
        // Comes after the names are assigned and before the tap, so that the opened list draws
        // from the 300 distinct names.
        controller.nameManager.Initialize();
        // The start screen's WORLD button opens it.
        rig.Tap(panel.openButton!.rectTransform);
        rig.Run(0.3f);
        Assert.True(panel.isOpen && panel.gameObject.activeInHierarchy);
        var list = controller.Scroll!;
        Assert.Equal(controller.Count, list.count);
        // An empty string means that row 0 is bound to no view, which serves below as proof that
        // it has scrolled away.
        string NameOfRow0()
        {
            for (int i = 0; i < list.boundRows; i++)
                if (list.BoundIndex(i) == 0) return list.BoundView(i).GetComponent<LeaderBoardLine>()!.NameText!.text;
            return "";
        }
        for (int i = 0; i < list.boundRows; i++)
        {
            var line = list.BoundView(i).GetComponent<LeaderBoardLine>()!;
            Assert.Equal("# 0", line.PlaceText!.text);
            Assert.Equal(0, line.Place);
        }
        var first = NameOfRow0();
        Assert.NotEqual("", first);

        var scroll = list.scrollRect!;
        // 1 is the top of the list and 0 the bottom, so the middle is far enough away to unbind
        // row 0.
        scroll.verticalNormalizedPosition = 0.5f;
        rig.Run(0.1f);
        Assert.Equal("", NameOfRow0());
        scroll.verticalNormalizedPosition = 1f;
        rig.Run(0.1f);
        Assert.NotEqual("", NameOfRow0());
        // Holds only because the names are distinct: a repeated name would look like one that was
        // remembered.
        Assert.NotEqual(first, NameOfRow0());
        Assert.All(Enumerable.Range(0, list.boundRows), i =>
            Assert.Equal("# 0", list.BoundView(i).GetComponent<LeaderBoardLine>()!.PlaceText!.text));

        // Escape is held for three frames and then released, and the half second after that leaves
        // time to close.
        rig.src.SetKey(Key.Escape, true);
        rig.Run(0.05f);
        rig.src.SetKey(Key.Escape, false);
        rig.Run(0.5f);
        Assert.False(panel.isOpen || panel.gameObject.activeSelf);
    }
}
