/*
 * Checks the camera's flight between the home view and the shop stand, on a Stage that joins a
 * camera rig, the player's skins and a ScreenManager in a test scene. SwapToShop(true) shows the
 * stand and flies the camera to the shop pose and its field of view; SwapToShop(false) flies it
 * back and hides the stand on arrival. The tests step the scene by parts of moveTime, so they
 * follow whatever flight time the mover has.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway.Tests.Ui;

public class ShopCameraTests
{
    private sealed class Stage
    {
        public readonly Scene scene = TestScene.Create();
        public readonly CameraController rig;
        public readonly PlayerSkinManager skins;
        public readonly ScreenManager mover;
        public Camera cam => mover.mainCam!;
        public GameObject stand => mover.Stand!;

        public Stage()
        {
            rig = CameraController.Create(scene, new CameraTuning());
            rig.transform.position = new Vector3(3, 20, -40); // a level's overview pose
            rig.Initialize();
            skins = scene.CreateObject("Player").AddComponent<PlayerSkinManager>();
            mover = ShopStage.Build(scene, rig, skins, UiConfig.Load());
            mover.Init();
        }

        public void Run(float seconds)
        {
            // The slack of 1e-4 keeps rounding in the sum from adding a step: 0.1 s gives five
            // steps of 0.02 s. A span between two steps is rounded up.
            for (float t = 0; t < seconds - 1e-4f; t += 0.02f) scene.Step(0.02f);
        }

        /// <summary>
        /// startPose is local to the rig's pivot, so the world position is worked out from the
        /// pivot at every read.
        /// </summary>
        public Vector3 Home => rig.pivot!.transform.TransformPoint(mover.startPose);
    }

    [Fact]
    public void The_stand_waits_hidden_beside_the_rig_out_of_the_home_view_with_the_worn_skins_on_it()
    {
        var s = new Stage();
        Assert.False(s.stand.activeSelf);
        // The pose can be compared with fixed numbers, although the rig stands at (3, 20, -40),
        // because it is local to the pivot.
        Assert.Equal(new Vector3(0, 3.2f, -8.5f), s.mover.startPose);
        Assert.True(s.skins.SkinGarderobContainer!.IsChildOf(s.stand.transform));
        Assert.True(s.skins.TrailGarderoubSkinContainer!.IsChildOf(s.stand.transform));

        // From home the ball on the stand is out of sight; from the shop pose it stands left of the middle, clear of
        // the shop window's card on the right.
        var ball = s.skins.SkinGarderobContainer.position;
        // A point is in view when Z, its depth before the camera, is positive and X and Y both lie
        // between 0 and 1. The negated test therefore accepts a ball behind the camera as well as
        // one off to the side.
        var fromHome = s.cam.WorldToViewportPoint(ball);
        Assert.False(fromHome.Z > 0 && fromHome.X is > 0 and < 1 && fromHome.Y is > 0 and < 1);
        s.mover.SwapToShop(true);
        s.Run(s.mover.moveTime + 0.1f);
        var inShop = s.cam.WorldToViewportPoint(ball);
        Assert.InRange(inShop.X, 0.2f, 0.45f);
        Assert.InRange(inShop.Y, 0.4f, 0.8f);
        Assert.InRange(inShop.Z, 2f, 12f);
    }

    [Fact]
    public void Closing_hides_the_stand_only_when_the_flight_home_ends()
    {
        var s = new Stage();
        // The player's field-of-view offset widens the home view: the camera comes back to it, not to a fixed one.
        s.cam.fieldOfView = 57f;
        s.mover.SwapToShop(true);
        Assert.True(s.stand.activeSelf);
        s.Run(s.mover.moveTime + 0.1f);
        Assert.True(Vector3.Distance(s.mover.shopPose!.transform.position, s.cam.transform.position) < 1e-3f);
        Assert.Equal(ScreenManager.ShopFieldOfView, s.cam.fieldOfView, 3);

        s.mover.SwapToShop(false);
        // Half the flight leaves the camera more than one unit from home with the stand still up;
        // the other half and 0.1 s more take it past the end.
        s.Run(s.mover.moveTime * 0.5f);
        Assert.True(s.stand.activeSelf);
        Assert.True(Vector3.Distance(s.cam.transform.position, s.Home) > 1f);
        s.Run(s.mover.moveTime * 0.5f + 0.1f);
        Assert.False(s.stand.activeSelf);
        Assert.True(Vector3.Distance(s.cam.transform.position, s.Home) < 1e-3f);
        Assert.Equal(57f, s.cam.fieldOfView, 3);
    }

    [Fact]
    public void Reopening_during_the_flight_home_flies_back_from_where_the_camera_is_and_keeps_the_stand()
    {
        var s = new Stage();
        s.mover.SwapToShop(true);
        s.Run(s.mover.moveTime + 0.1f);
        s.mover.SwapToShop(false);
        s.Run(s.mover.moveTime * 0.4f);
        var midway = s.cam.transform.position;

        s.mover.SwapToShop(true);
        // A single short step, so a jump to the home pose would show as a large distance from
        // midway.
        s.Run(0.02f);
        Assert.True(Vector3.Distance(s.cam.transform.position, midway) < 1f); // no jump home first
        // A flight home that was still running would end within this span and hide the stand, so
        // the active stand shows that reopening stopped it.
        s.Run(s.mover.moveTime * 2f); // well past the end of the stopped flight home
        Assert.True(s.stand.activeSelf);
        Assert.True(Vector3.Distance(s.cam.transform.position, s.mover.shopPose!.transform.position) < 1e-3f);
    }
}
