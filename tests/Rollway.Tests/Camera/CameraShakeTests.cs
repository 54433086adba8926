/*
 * Checks that a vibration shakes only the drawn camera, within limits of time and distance, and
 * leaves the rig's own motion alone. The first test sends vibrations through Haptics, which Attach
 * connects to the shake, and measures the camera's offset on each step. The second steps two equal
 * falling rigs side by side, shakes one, and uses RigPose to read the camera before the shake is
 * added.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Sdk;
using Rollway.Tests.Racers;

namespace Rollway.Tests.CameraRig;

[Collection(RaceStatics.Name)]
public class CameraShakeTests
{
    /// <summary>
    /// Duration follows the vibration only between a floor and a cap: 20 ms gives 0.2 s, 5 ms is
    /// raised to 0.15 s and 500 ms is cut to 0.25 s.
    /// </summary>
    [Theory]
    [InlineData(20, false, 0.2f)]
    [InlineData(5, false, 0.15f)] // short vibrations still shake visibly
    [InlineData(500, false, 0.25f)] // long ones stay short
    [InlineData(20, true, 0f)] // without a window nothing vibrates
    public void AVibrationShakesTheDrawnCameraBrieflyAndSubtlyThenPutsItBackExactly(int ms, bool headless, float seconds)
    {
        var scene = TestScene.Create();
        var rig = CameraController.Create(scene, new CameraTuning());
        rig.transform.SetPositionAndRotation(new Vector3(3, 2, 1), Mathx.Euler(0, 40, 0));
        var haptics = new Haptics(headless);
        var shake = CameraShake.Attach(rig, haptics, TransitionConfig.Load());
        var cam = rig.cam!.transform;
        // One step before the readings, so that the resting pose is one the running scene has
        // produced.
        scene.Step(0.01f);
        var local = cam.localPosition;
        var pose = cam.position;

        haptics.Vibrate(ms);
        int shaken = 0;
        float largest = 0f;
        for (int i = 0; i < 60; i++)
        {
            scene.Step(0.01f);
            float off = Vector3.Distance(pose, cam.position);
            // Keeps the last displaced step, so an offset that passes through zero midway does not
            // shorten the measured time.
            if (off > 0f) shaken = i + 1;
            largest = MathF.Max(largest, off);
        }
        Assert.Equal(seconds, shaken * 0.01f, 0.015f);
        if (seconds > 0f) Assert.InRange(largest, 0.5f * shake.amplitude, shake.amplitude * 1.01f);
        Assert.False(shake.isShaking);
        // Compared exactly: a remainder left by each shake would add up over a race.
        Assert.Equal(pose, cam.position);
        Assert.Equal(local, cam.localPosition);
    }

    /// <summary>After the rig's own after-per-frame step: the pose the rig gave its camera.</summary>
    private sealed class RigPose : Component
    {
        public Transform cam = null!;
        public Vector3 position;
        public Quaternion rotation;

        /// <summary>
        /// Has to read here, because by the end of the frame the camera also carries the shake.
        /// </summary>
        protected override void LateUpdate()
        {
            position = cam.position;
            rotation = cam.rotation;
        }
    }

    private static PlayerRig Falling()
    {
        var r = new PlayerRig(floor: false, gravity: true);
        r.player.maxSpeed = r.player.maxYSpeed = 1000f;
        r.Race(new Vector3(20, 0, 74)); // fast enough to widen the view; falling tilts it
        r.player.rb!.drag = 0;
        r.cam.transform.rotation = Mathx.Euler(0, -60, 0); // so it turns
        r.cam.followPlayer = true;
        return r;
    }

    [Fact]
    public void TheRigFollowsTiltsAndWidensTheSameWithOrWithoutShakes()
    {
        using var plain = Falling();
        using var shaken = Falling();
        var shake = CameraShake.Attach(shaken.cam, new Haptics(false), TransitionConfig.Load());
        var probe = shaken.scene.CreateObject("Probe").AddComponent<RigPose>();
        probe.cam = shaken.cam.cam!.transform;
        float largest = 0f;
        for (int frame = 0; frame < 150; frame++)
        {
            // Shakes start at frames 0, 25, 50 and 75, which leaves the second half of the run for
            // the last one to die out.
            if (frame % 25 == 0 && frame < 100) shake.Shake(20);
            plain.Frames(1);
            shaken.Frames(1);
            // Both rigs do the same arithmetic, so exact equality holds unless the shake leaks
            // into the rig.
            Assert.Equal(plain.cam.transform.position, shaken.cam.transform.position);
            Assert.Equal(plain.cam.transform.rotation, shaken.cam.transform.rotation);
            Assert.Equal(plain.cam.pivot!.transform.localRotation, shaken.cam.pivot!.transform.localRotation);
            Assert.Equal(plain.cam._camera!.fieldOfView, shaken.cam._camera!.fieldOfView);
            var drawn = plain.cam.cam!.transform;
            Assert.Equal(drawn.position, probe.position);
            Assert.Equal(drawn.rotation, probe.rotation);
            largest = MathF.Max(largest, Vector3.Distance(drawn.position, probe.cam.position));
        }
        // Shows that the shakes did happen; without them the equalities above would prove nothing.
        Assert.InRange(largest, 0.5f * shake.amplitude, shake.amplitude * 1.01f);
        Assert.True(plain.cam._camera!.fieldOfView > 51f, "the view never widened");
        Assert.True(Mathx.Angle(Quaternion.Identity, plain.cam.pivot!.transform.localRotation) > 5f, "the view never tilted");
        // Long after the last shake the drawn camera is exactly where the rig put it.
        Assert.Equal(plain.cam.cam!.transform.position, shaken.cam.cam!.transform.position);
        Assert.Equal(plain.cam.cam.transform.localPosition, shaken.cam.cam.transform.localPosition);
    }
}
