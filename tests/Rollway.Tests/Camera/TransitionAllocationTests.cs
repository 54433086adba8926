/*
 * Checks that sweep frames and camera shakes allocate nothing once warm, by playing one whole
 * sweep and then measuring part of a second one.
 */
using Rollway.Engine;
using Rollway.Engine.Sdk;

namespace Rollway.Tests.CameraRig;

[Collection(nameof(AllocationCollection))]
public class TransitionAllocationTests
{
    [Fact]
    public void SweepFramesAndShakesAllocateNothing()
    {
        var scene = TestScene.Create();
        var rig = CameraController.Create(scene, new CameraTuning());
        var config = TransitionConfig.Load();
        var fx = CameraFx.Build(scene, rig, config);
        int ends = 0;
        fx.Init(() => ends++);
        var haptics = new Haptics(false);
        CameraShake.Attach(rig, haptics, config);
        // One whole sweep and shake first, so everything they touch has run once.
        fx.StartTransition();
        haptics.Vibrate(20);
        scene.Run(100, 1f / 60f);
        Assert.Equal(1, ends);

        fx.StartTransition();
        // At most four rounds of five frames, a third of a second, so the sweep is still under way
        // when measuring stops, as the isSweeping check confirms.
        long bytes = Allocations.Steady(() =>
        {
            haptics.Vibrate(20);
            scene.Run(5, 1f / 60f);
        });
        Assert.True(fx.isSweeping);
        Assert.Equal(0, bytes);
    }
}
