/*
 * Drives Input through a ScriptedInputSource and checks the touches and keys it reports. Each test
 * changes the script, calls Sample, then reads the result, so a change only counts once it has
 * been sampled, and phases and key-down edges last from one Sample to the next. Leaving out a
 * Sample would merge two transitions and change the expected phases. The last test instead
 * compares the window's key table with the Key enum.
 */
using System.Numerics;
using Rollway.Engine;

namespace Rollway.Tests.Engine.InputTests;

public class TouchPhaseTests
{
    /// <summary>
    /// Returns both ends, since the test scripts the source and reads the Input built over it.
    /// </summary>
    private static (Input input, ScriptedInputSource src) Make()
    {
        var src = new ScriptedInputSource();
        return (new Input(src), src);
    }

    [Fact]
    public void FirstPointerGoesThroughBeganMovedStationaryEnded()
    {
        var (input, src) = Make();
        input.Sample();
        Assert.Equal(0, input.touchCount);

        src.Press(new Vector2(100, 100));
        input.Sample();
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).phase);

        src.Move(new Vector2(130, 90));
        input.Sample();
        var t = input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, t.phase);
        Assert.Equal(new Vector2(30, -10), t.deltaPosition);

        // Nothing was scripted since the last sample, so the delta falls back to zero: it measures
        // movement between samples, not since the press.
        input.Sample();
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).phase);
        Assert.Equal(Vector2.Zero, input.GetTouch(0).deltaPosition);

        src.Release();
        input.Sample();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).phase);
        Assert.Equal(new Vector2(130, 90), input.GetTouch(0).position);

        // Ended is reported for a single sample; the next one drops the touch.
        input.Sample();
        Assert.Equal(0, input.touchCount);
    }

    [Fact]
    public void SecondPointerNeverReplacesTheFirst()
    {
        var (input, src) = Make();
        src.Press(new Vector2(10, 10), id: 1);
        input.Sample();
        src.Press(new Vector2(500, 500), id: 2);
        input.Sample();
        Assert.Equal(1, input.GetTouch(0).fingerId);
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).phase);

        src.Move(new Vector2(600, 600), id: 2);
        input.Sample();
        Assert.Equal(Vector2.Zero, input.GetTouch(0).deltaPosition);

        // The first lifts while the second stays: the first ends and the second is not promoted.
        src.Release(1);
        input.Sample();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).phase);
        // This sample clears the ended touch, so the move that follows could only show up if
        // pointer 2 had been promoted.
        input.Sample();
        src.Move(new Vector2(650, 600), id: 2);
        input.Sample();
        Assert.Equal(0, input.touchCount);

        // Once every pointer is up, the next press is a new first touch.
        src.Release(2);
        input.Sample();
        src.Press(new Vector2(1, 2), id: 3);
        input.Sample();
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).phase);
        Assert.Equal(3, input.GetTouch(0).fingerId);
    }

    [Fact]
    public void LosingFocusCancelsTheTouch()
    {
        var (input, src) = Make();
        src.Press(new Vector2(10, 10));
        input.Sample();
        // No release is scripted: losing focus alone has to end the touch, as Canceled rather than
        // Ended.
        src.focused = false;
        input.Sample();
        Assert.Equal(TouchPhase.Canceled, input.GetTouch(0).phase);
        src.focused = true;
        input.Sample();
        Assert.Equal(0, input.touchCount); // still held, but it was cancelled: no new touch until released
    }

    [Fact]
    public void KeysAndAxis()
    {
        var (input, src) = Make();
        // Right supplies x = 1 and W supplies y = 1; the diagonal is expected as (1, 1), not
        // scaled to unit length.
        src.SetKey(Key.Right, true);
        src.SetKey(Key.W, true);
        input.Sample();
        Assert.True(input.GetKeyDown(Key.Right));
        Assert.Equal(new Vector2(1, 1), input.keyAxis);
        input.Sample();
        Assert.False(input.GetKeyDown(Key.Right));
        Assert.True(input.GetKey(Key.Right));
    }

    [Fact]
    public void The_window_reads_every_key_there_is()
    {
        // The window's key table is indexed by the key: one left out would read another key's state.
        Assert.Equal(Enum.GetValues<Key>().Length, RaylibInputSource.MappedKeys);
    }
}
