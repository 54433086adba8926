/*
 * Runs the whole game twice on the same level and seed, once without input and once with a hand,
 * and compares how far the ball got sideways. RaceOneSecond waits for the race to start, steers
 * for 60 frames and returns the ball's displacement. Comparing with the unsteered run takes out
 * the sideways motion that the track itself gives.
 */
using System.Numerics;
using Rollway.Engine;

namespace Rollway.Tests.Racers;

/// <summary>The whole way from the pointer to the ball on a real level: the trial race, steered by a scripted hand.</summary>
[Collection(RaceStatics.Name)]
public class InputRaceDragTests
{
    public enum Hand { None, MouseDragRight, RightArrowKey }

    private static Vector3 RaceOneSecond(Hand hand, string dataDir)
    {
        using var run = GameScene.Build(new GameSceneOptions
        {
            dataFolder = dataDir, headless = true, firstLevel = 1, seed = 4, autoStart = true, webRequests = new Rollway.Engine.Sdk.OfflineWebRequests(),
        });
        var scene = run.scene;
        var src = new ScriptedInputSource();
        Input.Of(scene).SetSource(src);
        var player = run.game.player!;
        // Gives the countdown at most 600 frames, 10 s, so a race that does not start fails the
        // next check instead of hanging.
        for (int i = 0; i < 600 && !GameManager.raceStarted; i++) scene.Step(1f / 60f);
        Assert.True(GameManager.raceStarted);
        var start = player.transform.position;
        var pointer = new Vector2(400, 360);
        if (hand == Hand.MouseDragRight) src.Press(pointer);
        if (hand == Hand.RightArrowKey) src.SetKey(Key.Right, true);
        for (int i = 0; i < 60; i++)
        {
            // 8 pixels a frame make 480 over the second.
            if (hand == Hand.MouseDragRight) src.Move(pointer += new Vector2(8, 0));
            scene.Step(1f / 60f);
        }
        return player.transform.position - start;
    }

    [Theory]
    [InlineData(Hand.MouseDragRight)]
    [InlineData(Hand.RightArrowKey)]
    public void ADragToTheRightSteersTheBallRight(Hand hand)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rollway-input-" + Guid.NewGuid().ToString("N"));
        try
        {
            var without = RaceOneSecond(Hand.None, dir);
            var with = RaceOneSecond(hand, dir);
            // The level starts heading along +z, so the rig's right is +x.
            Assert.True(with.X - without.X > 0.5f, $"{hand}: moved {with} against {without} without a hand");
        }
        finally
        {
            // Delete throws on a missing folder, which would hide the test's own failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
