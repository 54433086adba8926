/*
 * Feeds scripted touches, keys and a drag driver through the engine's input into InputManager, and
 * checks the steering value and the down and up callbacks. Rig wires a scripted source, the input
 * system and the manager into one scene and logs the callbacks; a test changes the source and then
 * calls Frame, which lets the manager see the change. The expected numbers follow one scale, 0.03
 * per pixel, so 100 pixels steer 3. mouseDelta is static, which is why Rig zeroes it and the class
 * belongs to the race statics collection.
 */
using System.Numerics;
using Rollway.Engine;

namespace Rollway.Tests.Racers;

[Collection(RaceStatics.Name)]
public class InputManagerTests
{
    private sealed class Rig
    {
        public readonly Scene scene = TestScene.Create();
        public readonly ScriptedInputSource src = new();
        public readonly InputManager input;
        public readonly List<string> calls = new();

        public Rig()
        {
            InputManager.mouseDelta = Vector2.Zero;
            scene.AddSystem(new Input(src));
            input = scene.CreateObject("Input").AddComponent<InputManager>();
            input.keyDragPixels = 20f;
            input.SubscribeOnMouseDown(() => calls.Add("down"));
            // Writes down the values as they stand during the callback, so a test can tell what
            // was cleared before it and what after.
            input.SubscribeOnMouseUp(() => calls.Add($"up pressed={input.isPressed} delta={InputManager.mouseDelta}"));
            scene.Step(0.02f);
        }

        public void Frame() => scene.Step(0.02f);
    }

    [Fact]
    public void AMoveOf100PixelsRightSteers3UntilTheNextMoveOrTheLift()
    {
        var r = new Rig();
        r.src.Press(new Vector2(300, 300));
        r.Frame();
        Assert.Equal(["down"], r.calls);
        Assert.Equal(Vector2.Zero, InputManager.mouseDelta);

        r.src.Move(new Vector2(400, 300));
        r.Frame();
        Assert.Equal(3f, InputManager.mouseDelta.X, 4);
        Assert.Equal(0f, InputManager.mouseDelta.Y, 4);

        r.Frame(); // held still: the last movement keeps steering
        r.Frame();
        Assert.Equal(new Vector2(3f, 0f), InputManager.mouseDelta, new Vec2Tolerance());

        // Movement counts from the last position, not from the press: X falls back to 0 and 50
        // pixels up give 1.5.
        r.src.Move(new Vector2(400, 350));
        r.Frame();
        Assert.Equal(new Vector2(0f, 1.5f), InputManager.mouseDelta, new Vec2Tolerance());
    }

    [Fact]
    public void LiftClearsTheLatchCallsListenersThenZeroes()
    {
        var r = new Rig();
        r.src.Press(new Vector2(300, 300));
        r.Frame();
        r.src.Move(new Vector2(300, 200));
        r.Frame();
        r.input.SetPressed(true);

        r.src.Release();
        r.Frame();
        // The latch is already off here while the delta still holds -100 × 0.03 = -3; it is zeroed
        // after the listeners have run.
        Assert.Equal("up pressed=False delta=<0, -3>", r.calls[^1]);
        Assert.False(r.input.isPressed);
        Assert.Equal(Vector2.Zero, InputManager.mouseDelta);
    }

    [Fact]
    public void ASecondFingerChangesNothing()
    {
        var r = new Rig();
        r.src.Press(new Vector2(300, 300), id: 1);
        r.Frame();
        r.src.Move(new Vector2(330, 300), id: 1);
        r.Frame();
        r.src.Press(new Vector2(800, 100), id: 2);
        r.Frame();
        r.src.Move(new Vector2(900, 500), id: 2);
        r.Frame();
        // 30 pixels of the first finger × 0.03; the second finger's 100 and 400 pixels leave no
        // trace.
        Assert.Equal(new Vector2(0.9f, 0f), InputManager.mouseDelta, new Vec2Tolerance());
        Assert.Equal(["down"], r.calls);
    }

    public enum Loss { FocusLost, PointerLeftWindow }

    [Theory]
    [InlineData(Loss.FocusLost)]
    [InlineData(Loss.PointerLeftWindow)]
    public void ATouchNeverSticksWhenTheWindowLosesIt(Loss how)
    {
        var r = new Rig();
        r.src.Press(new Vector2(300, 300));
        r.Frame();
        r.src.Move(new Vector2(350, 300));
        r.Frame();
        if (how == Loss.FocusLost) r.src.focused = false;
        else r.src.Move(new Vector2(1400, 300)); // past the right edge, button still held
        r.Frame();
        Assert.Equal(2, r.calls.Count);
        Assert.StartsWith("up", r.calls[1]);
        Assert.Equal(Vector2.Zero, InputManager.mouseDelta);

        // Moving on (or back in) while still held does not pick the drag up again.
        r.src.focused = true;
        r.src.Move(new Vector2(600, 300));
        r.Frame();
        // A second move is needed: the first could merely set a new starting point, while this one
        // would steer 3 if the drag had resumed.
        r.src.Move(new Vector2(700, 300));
        r.Frame();
        Assert.Equal(Vector2.Zero, InputManager.mouseDelta);
        Assert.Equal(2, r.calls.Count);
    }

    [Theory]
    [InlineData(Key.Right, 0.6f, 0f)]
    [InlineData(Key.A, -0.6f, 0f)]
    [InlineData(Key.Up, 0f, 0.6f)]
    [InlineData(Key.S, 0f, -0.6f)]
    public void ArrowKeysAndWasdDragLikeAFinger(Key key, float x, float y)
    {
        var r = new Rig();
        r.src.SetKey(key, true);
        r.Frame();
        r.Frame();
        // A held key counts as keyDragPixels per frame: 20 × 0.03 = 0.6, which does not add up
        // over the two frames.
        Assert.Equal(new Vector2(x, y), InputManager.mouseDelta, new Vec2Tolerance());
        Assert.Equal(["down"], r.calls);

        r.input.SetPressed(true);
        r.src.SetKey(key, false);
        r.Frame();
        Assert.Equal(2, r.calls.Count);
        Assert.False(r.input.isPressed);
        Assert.Equal(Vector2.Zero, InputManager.mouseDelta);
    }

    [Fact]
    public void ADriverSteersUntilItLifts()
    {
        var r = new Rig();
        var driver = new FakeDriver { down = true, pixels = new Vector2(10, 40) };
        r.input.driver = driver;
        r.Frame();
        Assert.Equal(new Vector2(0.3f, 1.2f), InputManager.mouseDelta, new Vec2Tolerance());
        driver.down = false;
        r.Frame();
        Assert.Equal(2, r.calls.Count);
        // 10 × 0.03 as a float falls just under 0.3, so the text begins with 0.29.
        Assert.StartsWith("up pressed=False delta=<0.29", r.calls[1]);
        Assert.Equal(Vector2.Zero, InputManager.mouseDelta);
    }

    private sealed class FakeDriver : IDragDriver
    {
        public bool down;
        public Vector2 pixels;

        /// <summary>
        /// Pixels are handed out even when the driver is up; the return value says whether they
        /// count.
        /// </summary>
        public bool TryGetDrag(out Vector2 p)
        {
            p = pixels;
            return down;
        }
    }
}

internal sealed class Vec2Tolerance : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-4f;
    /// <summary>
    /// Vectors that count as equal must share a hash, and hashing the components could split two
    /// that differ within the tolerance.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
