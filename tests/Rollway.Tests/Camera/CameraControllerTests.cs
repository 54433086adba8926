/*
 * Drives the follow camera of a PlayerRig frame by frame and checks its field of view, turning,
 * tilt, speed lines, opening glide, respawn and finish. All tests but the glide start from
 * Following, which launches the ball at a set velocity with no floor, gravity or drag to alter it.
 * The frame counts carry meaning: they let an eased value settle, or fall on either side of the
 * moment it should end.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Tests.Racers;

namespace Rollway.Tests.CameraRig;

/// <summary>
/// The class touches static state such as InputManager.mouseDelta, so it must not run beside other
/// classes of this collection.
/// </summary>
[Collection(RaceStatics.Name)]
public class CameraControllerTests
{
    /// <summary>A ball gliding at a fixed velocity in empty space, the rig following it (no glide).</summary>
    private static PlayerRig Following(Vector3 velocity)
    {
        var r = new PlayerRig(floor: false, gravity: false);
        r.player.maxSpeed = r.player.maxYSpeed = 1000f; // no speed limits: the camera sees the speed it is given
        r.Race(velocity);
        r.player.rb!.drag = 0;
        r.cam.followPlayer = true;
        return r;
    }

    /// <summary>
    /// Past 70 the view widens by 2.7 degrees per unit of speed: 75 gives 50 + 5 × 2.7 = 63.5 and
    /// 80 gives 77.
    /// </summary>
    [Theory]
    [InlineData(0f, 50f)]
    [InlineData(70f, 50f)]
    [InlineData(75f, 63.5f)]
    [InlineData(80f, 77f)]
    public void FieldOfViewWidensOnlyPastSpeed70(float speed, float fov)
    {
        using var r = Following(new Vector3(0, 0, speed));
        r.Frames(400);
        Assert.Equal(fov, r.cam._camera!.fieldOfView, 1);
    }

    [Fact]
    public void ABallAtRestLeavesTheRigsTurnAlone()
    {
        using var r = Following(Vector3.Zero);
        var turned = Mathx.Euler(0, 70, 0);
        r.cam.transform.rotation = turned;
        r.Frames(30);
        Assert.True(Mathx.Angle(turned, r.cam.transform.rotation) < 0.01f);
        Assert.Equal(r.player.transform.position, r.cam.transform.position);
    }

    [Fact]
    public void TheRigTurnsTowardsTheDirectionOfTravel()
    {
        using var r = Following(new Vector3(10, 0, 0));
        r.Frames(120);
        var fwd = r.cam.forward;
        Assert.True(fwd.X > 0.99f, $"forward {fwd}");
        Assert.True(r.cam.right.Z < -0.99f, $"right {r.cam.right}"); // up × forward
    }

    [Fact]
    public void AFallAt10UnitsASecondTiltsTheTargetViewDown40Degrees()
    {
        using var r = Following(new Vector3(0, -10, 0));
        r.Frames(1);
        Assert.Equal(40f, Mathx.Angle(Quaternion.Identity, r.cam.pivotRotation), 2);
        // The angle above has no sign, so this settles the direction: 40 degrees down gives a Y of
        // about -0.64.
        Assert.True(Vector3.Transform(Mathx.Forward, r.cam.pivotRotation).Y < -0.6f);
    }

    /// <summary>
    /// The sign of Z does not matter, and the lines start somewhere between 11 and 15. The fourth
    /// row moves faster than 15 overall but only 8 along Z.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 15f, true)]
    [InlineData(0f, 0f, -15f, true)]
    [InlineData(15f, 0f, 0f, false)] // fast sideways: no speed lines
    [InlineData(0f, -20f, 8f, false)]
    [InlineData(0f, 0f, 11f, false)]
    public void SpeedLinesReactToForwardSpeedOnly(float x, float y, float z, bool playing)
    {
        using var r = Following(new Vector3(x, y, z));
        r.Frames(2);
        Assert.Equal(playing, r.cam.flowPs!.isEmitting);
    }

    [Fact]
    public void TheGlideReachesTheBallLevelIn2SecondsAndOnlyThenFollows()
    {
        using var r = new PlayerRig(floor: true);
        var overview = r.cam.transform.position;
        Assert.Equal(r.player.transform.position + new Vector3(0, 9, -16), overview);
        // Turning the rig first gives the glide a rotation to undo; without it the last check
        // could pass with no levelling at all.
        r.cam.transform.rotation = Mathx.Euler(20, 30, 0);
        r.cam.FollowPlayer(true);
        r.Frames(50);
        Assert.True(r.cam.isTranslating);
        r.Frames(52);
        Assert.False(r.cam.isTranslating);
        Assert.True(Vector3.Distance(r.player.transform.position, r.cam.transform.position) < 1e-3f);
        Assert.True(Mathx.Angle(Quaternion.Identity, r.cam.transform.rotation) < 0.01f);
    }

    [Fact]
    public void AfterARespawnTheRigStopsTurningUntilThePlayerDrags()
    {
        using var r = Following(new Vector3(6, 0, 6));
        r.Frames(60);
        r.player.Respawn();
        Assert.True(r.cam.ignoreRotation);
        Assert.Equal(50f, r.cam._camera!.fieldOfView);
        Assert.Equal(Quaternion.Identity, r.cam.transform.rotation);
        r.Frames(5);
        Assert.Equal(Quaternion.Identity, r.cam.transform.rotation);
        Assert.Equal(r.player.transform.position, r.cam.transform.position);

        InputManager.mouseDelta = new Vector2(1, 0);
        r.Frames(1);
        Assert.False(r.cam.ignoreRotation);
    }

    [Fact]
    public void TheFinishEasesTheViewBackTo50InHalfASecondAndResetRestoresTheRig()
    {
        using var r = Following(new Vector3(0, 0, 80));
        r.Frames(200);
        // Makes sure the view is wide before the finish, so the range check half way can tell an
        // ease from a jump or a late start.
        Assert.True(r.cam._camera!.fieldOfView > 70f);
        r.cam.followPlayer = false;
        r.cam.OnFinish();
        r.Frames(13);
        Assert.InRange(r.cam._camera.fieldOfView, 51f, 70f);
        r.Frames(13);
        Assert.Equal(50f, r.cam._camera.fieldOfView, 3);

        // Pivot and camera are displaced by hand so that OnReset has something to restore.
        r.cam.pivot!.transform.localRotation = Mathx.Euler(10, 0, 0);
        r.cam.cam!.transform.localPosition += new Vector3(0, 0, 3);
        r.cam.OnReset();
        Assert.Equal(Quaternion.Identity, r.cam.pivot.transform.localRotation);
        Assert.Equal(r.cam.defaultCamOffset, r.cam.cam.transform.localPosition.Z);
        Assert.Equal(r.cam.defaultRotation, r.cam.transform.rotation);
    }
}
