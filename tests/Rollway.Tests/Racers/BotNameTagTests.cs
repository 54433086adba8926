using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;
using Rollway.Engine.UI;

namespace Rollway.Tests.Racers;

public class BotNameTagTests
{
    [Theory]
    [InlineData(10f, true)]
    [InlineData(-10f, false)] // behind the camera: hidden, not mirrored onto the screen
    public void A_tag_floats_above_its_racer_where_the_camera_sees_it(float z, bool shown)
    {
        var scene = TestScene.Create();
        var camGo = scene.CreateObject("Camera");
        camGo.tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        var canvas = scene.CreateObject("Tags").AddComponent<Canvas>();
        canvas.SetScreenSize(cam.pixelWidth, cam.pixelHeight);
        var names = scene.CreateObject("Names").AddComponent<NamesManager>();
        names.names = ["Rogois"];
        names.Initialize();
        var racer = GameObject.Create(scene, "Racer", null, new Vector3(2, 0, z), Quaternion.Identity);
        var tag = RacerTemplates.AddNameTag(racer, canvas.transform, 1.2f);
        tag.Initialize(names, racer);
        tag.UpdatePlaceText(3);

        scene.Step(0.02f);

        Assert.Equal(("Rogois", "#3"), (tag.nameText!.text, tag.PlaceText!.text));
        Assert.Equal(new Vector3(2, 1.2f, z), tag.transform.position);
        Assert.Equal(shown, tag.label!.gameObject.activeSelf);
        if (!shown) return;
        var screen = cam.WorldToScreenPoint(new Vector3(2, 1.2f, z));
        Assert.Equal(screen.X / canvas.scaleFactor, tag.label.anchoredPosition.X, 2);
        Assert.Equal(screen.Y / canvas.scaleFactor, tag.label.anchoredPosition.Y, 2);
        Assert.True(screen.X > cam.pixelWidth / 2f && screen.Y > cam.pixelHeight / 2f); // right of and above the centre
    }
}
