/*
 * Measures that UI frames allocate nothing on the start screen, in the countdown and in the race.
 * Each measurement follows a run of ordinary frames that brings the UI into the state to be
 * measured, so the order of the steps matters.
 */
using System.Numerics;

namespace Rollway.Tests.Ui;

[Collection(nameof(AllocationCollection))]
public class UiAllocationTests
{
    [Fact]
    public void Screens_allocate_nothing_while_waiting_counting_down_or_racing()
    {
        var rig = new UiRig();
        var player = rig.scene.CreateObject("Ball");
        var finish = rig.scene.CreateObject("Finish");
        finish.transform.position = new Vector3(0, 0, 200);
        rig.panel.progressBar!.SetPlayerAndFinish(player, finish);
        rig.ui.OnLevelInit(4, 6);
        rig.ui.OnMoneyChange(1250);
        // Each frame moves the ball and reports the same balance again, so building a new coin
        // text for an unchanged number would show up as an allocation.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                player.transform.position += new Vector3(0, 0, 0.1f);
                rig.ui.OnMoneyChange(1250);
                rig.scene.Step(1 / 60f);
            }
        }

        Frames(60);
        Assert.Equal(0, Allocations.Steady(() => Frames(30)));

        rig.start.ShowScreen(false);
        rig.ui.StartCountdown(() => { });
        Frames(70); // "2" is up
        Assert.Equal(0, Allocations.Steady(() => Frames(20)));

        Frames(200); // racing, the progress bar moving
        Assert.True(rig.panel.progressBar.slider!.value > 0f);
        Assert.Equal(0, Allocations.Steady(() => Frames(30)));
    }
}
