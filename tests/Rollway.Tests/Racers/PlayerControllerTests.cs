/*
 * Checks the player's ball: its pushes, steering, braking, speed limits, booster, boost path,
 * respawn and rail hits. Apart from the check of Limit, which needs no scene, the tests open a
 * PlayerRig with or without floor and gravity; those that steer write InputManager.mouseDelta
 * directly in place of a pointer, run a few frames and read the velocity. A frame is 0.02 s, so a
 * steady acceleration of 22 adds 0.44 a frame. Captured log lines show which way the brake went.
 * The race flag and mouseDelta are static, so the class runs in the race statics collection.
 */
using System.Numerics;
using Rollway.Engine;

namespace Rollway.Tests.Racers;

[Collection(RaceStatics.Name)]
public class PlayerControllerTests
{
    public enum Push { None, Start, Booster }

    [Theory]
    [InlineData(Push.None, 0f)]
    [InlineData(Push.Start, 100f * 0.02f + 100f * 0.02f * 0.02f)] // the velocity change, plus the one plain force
    [InlineData(Push.Booster, 22f * 0.02f)]
    public void WithoutADragOnlyTheStartOrTheBoosterPushes(Push push, float expectedVz)
    {
        // No floor and no gravity, so neither friction nor falling disturbs the speeds.
        using var r = new PlayerRig(floor: false, gravity: false);
        r.player.isStarting = push == Push.Start;
        if (push == Push.Booster) r.player.ApplyBooster(true);
        GameManager.raceStarted = true;
        r.Frames(1);
        var v = r.player.GetPlayerVelocity();
        Assert.Equal(expectedVz, v.Z, 3);
        Assert.Equal(0f, v.X, 4);
        r.Frames(3);
        // The start pushes once and the speed stays at 2 + 0.04 = 2.04, while the booster adds
        // 0.44 in each of four frames, 1.76 in all.
        Assert.Equal(push == Push.Booster ? 4 * 22f * 0.02f : expectedVz, r.player.GetPlayerVelocity().Z, 3);
    }

    [Fact]
    public void ASidewaysDragSteersAlongTheRigsRight()
    {
        using var r = new PlayerRig(floor: false, gravity: false);
        r.Race(Vector3.Zero);
        InputManager.mouseDelta = new Vector2(1f, 0f);
        r.Frames(1);
        // right × turnCoef × force × step, with no angle to correct against a resting ball
        Assert.Equal(0.75f * 9f * 0.02f, r.player.GetPlayerVelocity().X, 3);
    }

    [Theory]
    [InlineData(5f, false, "PRESS", true)]    // fast: the latch is set once and the backward push halved
    [InlineData(1.5f, true, "PRESS2", false)] // slowed within the same touch: held still
    [InlineData(1.5f, false, null, false)]    // a fresh touch at low speed pushes backwards at full strength
    public void BrakingAboveAndBelowSpeedTwo(float speed, bool latched, string? line, bool stillForward)
    {
        using var r = new PlayerRig(floor: true, gravity: true);
        r.Race(new Vector3(0, 0, speed));
        // The latch tells a touch that already braked at speed from a fresh one: at 1.5, a latched
        // touch holds the ball still and an unlatched one pushes it backwards.
        r.input.isPressed = latched;
        using var cap = Log.Capture();
        InputManager.mouseDelta = new Vector2(0f, -3f);
        r.Frames(4);
        var presses = cap.Lines.Where(l => l is "PRESS" or "PRESS2").ToList();
        if (line == null) Assert.Empty(presses);
        else Assert.All(presses, l => Assert.Equal(line, l));
        // PRESS marks the moment the latch is set, so four braking frames log it once; PRESS2 may
        // repeat.
        if (line == "PRESS") Assert.Single(presses);
        var v = r.player.GetPlayerVelocity();
        if (line == "PRESS2")
        {
            Assert.Equal(0f, v.X, 3);
            Assert.Equal(0f, v.Z, 3);
        }
        else Assert.Equal(stillForward, v.Z > 0);
        if (line == null) Assert.False(r.input.isPressed);
        else Assert.True(r.input.isPressed);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void InTheAirTheBrakeNeedsADragTenTimesAsLong(bool grounded, int presses)
    {
        using var r = new PlayerRig(floor: grounded, gravity: grounded);
        r.Race(new Vector3(0, 0, 5f));
        r.Frames(1); // the ground probe runs once
        Assert.Equal(grounded, r.player.isGrounded);
        using var cap = Log.Capture();
        InputManager.mouseDelta = new Vector2(0f, -0.5f); // dot −0.6: past −0.3 on the ground, −0.06 in the air
        r.Frames(2);
        // By the same ratio a drag of -0.25 is enough to reach -0.3 on the ground, but in the air
        // it takes -2.5.
        Assert.Equal(presses, cap.Lines.Count(l => l == "PRESS"));
    }

    [Theory]
    [InlineData(0f, -20f, 0f, 0f, -14f, 0f)]      // falling capped
    [InlineData(0f, 20f, 0f, 0f, 20f, 0f)]        // rising is not
    [InlineData(20f, 0f, 0f, 14.5f, 0f, 0f)]      // too fast sideways
    [InlineData(10f, -10f, 10f, 8.3716f, -10f, 8.3716f)] // horizontal share of the unit velocity × max; vertical kept
    [InlineData(5f, -3f, 5f, 5f, -3f, 5f)]        // under both limits
    public void SpeedLimits(float x, float y, float z, float ex, float ey, float ez)
    {
        // The horizontal limit looks at the full length: (10, -10, 10) is 17.32 long, so X and Z
        // become 10 / 17.32 × 14.5 = 8.3716, although their horizontal speed of 14.14 is under
        // 14.5. Y is bounded separately and just downwards, at -14.
        var v = PlayerController.Limit(new Vector3(x, y, z), 14.5f, 14f);
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
        Assert.Equal(ez, v.Z, 3);
    }

    [Fact]
    public void TheTimedBoosterRunsOutAfterItsRaceTimeAndEndsOnRespawn()
    {
        using var r = new PlayerRig(floor: true);
        r.player.ApplyBooster(true);
        r.Frames(30); // before the race: the timer does not run
        Assert.True(r.player.haveBooster);
        Assert.Equal(1f, r.player.curBusterTime);
        GameManager.raceStarted = true;
        // 0.9 s of race time, short of the 1 s timer; the ten frames further down bring it to 1.1
        // s.
        r.Frames(45);
        Assert.True(r.player.haveBooster);
        Assert.Equal(PlayerController.BoostTurnCoef, r.player.turnCoef);
        Assert.True(r.player.fireTrail!.gameObject.activeSelf);
        r.Frames(10);
        Assert.False(r.player.haveBooster);
        Assert.False(r.player.fireTrail.gameObject.activeSelf);
        Assert.Equal(PlayerController.NormalTurnCoef, r.player.turnCoef);

        r.player.ApplyBooster(true);
        r.player.Respawn();
        Assert.False(r.player.haveBooster);
        Assert.True(r.cam.ignoreRotation);
        Assert.Equal(r.spawn.transform.position, r.player.transform.position);
    }

    [Fact]
    public void AfterARespawnTheRigLooksDownTheTrackSoAnUpwardDragPushesAlongIt()
    {
        using var r = new PlayerRig(floor: true);
        r.spawn.transform.rotation = Mathx.Euler(0, 90, 0); // the track runs along +x at the spawn point
        r.cam.followPlayer = true;
        r.Race(new Vector3(0, 0, 8));
        r.Frames(30); // the rig has turned with the ball's travel along +z

        r.player.Respawn();
        r.Frames(1);
        // Yaw 90 turns +z to +x, and the rig has one frame to get there, so it cannot ease round
        // from its old heading.
        Assert.True(r.cam.forward.X > 0.999f, $"the rig looks along {r.cam.forward}");

        // A drag is read relative to the rig, so a rig still facing +z would send this push along
        // +z.
        InputManager.mouseDelta = new Vector2(0f, 1f);
        r.Frames(5);
        var v = r.player.GetPlayerVelocity();
        Assert.True(v.X > 0.5f && MathF.Abs(v.Z) < 0.1f * v.X, $"an upward drag pushed the ball at {v}");
    }

    [Fact]
    public void TheRideAlongTheBoostPathReleasesTwoUnitsBeforeItsEnd()
    {
        using var r = new PlayerRig(floor: false, gravity: true);
        var path = r.StraightPath(new Vector3(0, 0.5f, 0), new Vector3(0, 0.5f, 20f));
        r.player.transform.position = new Vector3(0.4f, 0.5f, 1f);
        r.player.SetBoostTrajectory(path);
        r.player.ApplyBooster(true);
        GameManager.raceStarted = true;
        using var cap = Log.Capture();
        float lastZ = 0;
        for (int i = 0; i < 200 && r.player.haveBooster; i++)
        {
            // Taken before the frame, so after the loop it is the position from which the
            // releasing frame set out.
            lastZ = r.player.transform.position.Z;
            r.Frames(1);
            if (r.player.onSpline && !r.player.onRaleTransition)
                Assert.Equal(0f, r.player.transform.position.X, 3); // carried on the path, not beside it
        }
        Assert.False(r.player.haveBooster);
        Assert.False(r.player.onSpline);
        Assert.Null(r.player.transform.parent);
        Assert.Contains("DONE SPLINE", cap.Lines);
        // Release comes at z 18 and a frame covers 10 × 0.02 = 0.2, so the last position before it
        // lies between 17.8 and 18, with 0.01 for rounding.
        Assert.InRange(lastZ, 20f - 2f - 10f * 0.02f - 0.01f, 20f - 2f);
        Assert.True(r.player.GetPlayerVelocity().Z > 5f); // the ride's speed and the release impulse, forwards
    }

    [Fact]
    public void RailHitsThrowASparkleAndTellTheListener()
    {
        using var r = new PlayerRig(floor: true);
        var sparkle = r.scene.CreateObject("Sparkle").AddComponent<AutoDestructable>();
        r.player.getSparkle = () => sparkle;
        // Called directly with a made-up contact, so no collision has to be staged.
        r.player.OnRailInpact(new Rollway.Engine.Physics.ContactPoint(new Vector3(1, 2, 3), Vector3.UnitY));
        Assert.Equal(1, r.railHits);
        Assert.Equal(new Vector3(1, 2, 3), sparkle.transform.position);
    }
}
