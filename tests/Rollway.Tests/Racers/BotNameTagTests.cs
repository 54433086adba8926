/*
 * Checks racers' floating name tags by building a small scene by hand: a main camera, a canvas of
 * the same pixel size, a names manager and some racers. A tag is added to its racer, initialized
 * with the names manager and that racer, and given its place; then the scene is stepped before
 * positions are read. One test compares a single tag with the camera's own projection. The other
 * packs six racers together and compares the drawn boxes of their tags pair by pair, which Drawn
 * and Box work out.
 */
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
        // The same size as the camera's picture, so a screen point divided by the scale factor is
        // a canvas position.
        canvas.SetScreenSize(cam.pixelWidth, cam.pixelHeight);
        var names = scene.CreateObject("Names").AddComponent<NamesManager>();
        // With a single name in the list the tag's text is known in advance.
        names.names = ["Rogois"];
        names.Initialize();
        var racer = GameObject.Create(scene, "Racer", null, new Vector3(2, 0, z), Quaternion.Identity);
        var tag = RacerTemplates.AddNameTag(racer, canvas.transform, 1.2f);
        tag.Initialize(names, racer);
        tag.UpdatePlaceText(3);

        scene.Step(0.02f);

        Assert.Equal(("Rogois", "#3"), (tag.nameText!.text, tag.PlaceText!.text));
        // The 1.2 passed to AddNameTag is the height over the racer, here from (2, 0, z) to (2,
        // 1.2, z).
        Assert.Equal(new Vector3(2, 1.2f, z), tag.transform.position);
        Assert.Equal(shown, tag.label!.gameObject.activeSelf);
        if (!shown) return;
        var screen = cam.WorldToScreenPoint(new Vector3(2, 1.2f, z));
        Assert.Equal(screen.X / canvas.scaleFactor, tag.label.anchoredPosition.X, 2);
        Assert.Equal(screen.Y / canvas.scaleFactor, tag.label.anchoredPosition.Y, 2);
        Assert.True(screen.X > cam.pixelWidth / 2f && screen.Y > cam.pixelHeight / 2f); // right of and above the centre
    }

    [Fact]
    public void The_players_tag_stands_out_on_top_and_the_tags_of_a_bunched_pack_cover_none_another()
    {
        var scene = TestScene.Create();
        var camGo = scene.CreateObject("Camera");
        camGo.tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        var canvas = scene.CreateObject("Tags").AddComponent<Canvas>();
        canvas.SetScreenSize(cam.pixelWidth, cam.pixelHeight);
        var names = scene.CreateObject("Names").AddComponent<NamesManager>();
        names.names = ["Rogois", "Velvebek", "Zodovyn", "Mizulimo", "Fencady", "Torcane"];
        names.Initialize();
        var player = PlayerController.Create(scene, new PlayerTuning { markerColor = "#2F7DFF" });
        // A kinematic body stays where it is put, so the player keeps its place in the pack over
        // the 30 steps.
        player.rb!.isKinematic = true;
        player.transform.position = new Vector3(0, 0, 12);
        var tags = new List<BotNameController> { RacerTemplates.AddNameTag(player.gameObject, canvas.transform, 1.1f) };
        // The bots' tags are made after the player's, as at every level after the first; the pack is bunched
        // round the player, nearer and farther.
        for (int i = 0; i < 5; i++)
        {
            // Both offsets grow with i: bot 0 is at (-0.8, 0, 10.6), bot 4 at (0.8, 0, 13.4), and
            // bot 2 shares the player's own spot at (0, 0, 12), so some tags would cover each
            // other unless moved.
            var bot = GameObject.Create(scene, $"Bot {i}", null, new Vector3(0.4f * (i - 2), 0, 12f + 0.7f * (i - 2)), Quaternion.Identity);
            tags.Add(RacerTemplates.AddNameTag(bot, canvas.transform, 1.1f));
        }
        tags[0].Initialize(names, player.gameObject);
        for (int i = 1; i < tags.Count; i++) tags[i].Initialize(names, tags[i].gameObject.transform.parent!.gameObject);
        for (int i = 0; i < tags.Count; i++) tags[i].UpdatePlaceText(i + 1);

        scene.Run(30);

        var own = tags[0];
        Assert.True(own.isPlayer);
        Assert.Equal(player.markerColor, own.pill!.color);
        Assert.False(BotNameController.LooksLikeABotTag(own.pill.color));
        Assert.All(tags.Skip(1), t => Assert.Null(t.pill)); // only the player's tag is a pill
        Assert.Contains(tags, t => t.stackOffset > 0f); // the pack's tags had to stack
        Assert.Same(own.label!.transform, canvas.transform.GetChild(canvas.transform.childCount - 1)); // drawn last, over the bots' tags
        Assert.Equal(0f, own.stackOffset); // it stays on its ball
        var boxes = tags.Select(Drawn).ToArray();
        for (int i = 0; i < boxes.Length; i++)
            for (int j = i + 1; j < boxes.Length; j++)
                Assert.False(boxes[i].Overlaps(boxes[j]), $"the tags of {tags[i].nameText!.text} and {tags[j].nameText!.text} overlap");
    }

    /// <summary>What a tag draws, on the screen: the box round its texts and pill.</summary>
    private static Box Drawn(BotNameController tag)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        // Starts inside out, so the first corner replaces all four limits.
        var box = new Box(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var rt in tag.content!.gameObject.GetComponentsInChildren<RectTransform>())
        {
            // The search returns the content's own rect too, and that is a container rather than
            // something drawn.
            if (rt == tag.content) continue;
            rt.GetWorldCorners(c);
            foreach (var p in c) box = new Box(MathF.Min(box.x0, p.X), MathF.Min(box.y0, p.Y), MathF.Max(box.x1, p.X), MathF.Max(box.y1, p.Y));
        }
        return box;
    }

    private readonly record struct Box(float x0, float y0, float x1, float y1)
    {
        /// <summary>
        /// Strict comparisons: boxes that share just an edge do not overlap, as with x ranges 0 to
        /// 1 and 1 to 2, where 1 &lt; 1 is false.
        /// </summary>
        public bool Overlaps(Box o) => x0 < o.x1 && o.x0 < x1 && y0 < o.y1 && o.y0 < y1;
    }
}
