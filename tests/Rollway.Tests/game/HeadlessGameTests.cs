/*
 * Checks that a headless race still has its track and trail objects but builds no drawing data for
 * them, by letting the autopilot drive a GameRig into a race.
 */
using Rollway.Engine.Rendering;
using Rollway.Engine.Splines;

namespace Rollway.Tests.game;

public class HeadlessGameTests
{
    [Fact]
    public void A_headless_game_races_on_a_level_and_with_trails_that_nothing_draws()
    {
        using var rig = new GameRig(autopilot: true, firstLevel: 4);
        rig.Step(12); // the start, the countdown and a good stretch of the race
        Assert.True(rig.scene.headless);
        Assert.True(rig.gm.raceOn);
        var level = rig.gm.currentLevel!;
        Assert.NotEmpty(level.meshC!.combined);
        // Passing true includes inactive pieces, so a hidden one cannot hold triangles unnoticed.
        Assert.All(level.gameObject.GetComponentsInChildren<TrackPiece>(true), p => Assert.Equal(0, p.renderMesh.triangleCount));
        var trails = rig.scene.FindObjectsOfType<TrailRenderer>();
        Assert.NotEmpty(trails);
        Assert.All(trails, t => Assert.Equal(0, t.positionCount));
    }
}
