/*
 * Checks that a vibration request raises Vibrated with its length when there is a window, that a
 * zero length raises nothing, and that IsSupported is the opposite of the headless flag.
 */
using Rollway.Engine.Sdk;

namespace Rollway.Tests.Engine.Sdk;

public class HapticsTests
{
    [Theory]
    [InlineData(false, 20, new[] { 20 })]
    [InlineData(false, 0, new int[0])]
    [InlineData(true, 20, new int[0])] // no window: nothing to shake
    public void A_vibration_reaches_the_camera_shake_only_with_a_window(bool headless, int ms, int[] expected)
    {
        var haptics = new Haptics(headless);
        var shakes = new List<int>();
        haptics.Vibrated += shakes.Add;
        haptics.Vibrate(ms);
        Assert.Equal(expected, shakes);
        Assert.Equal(!headless, haptics.IsSupported);
    }
}
