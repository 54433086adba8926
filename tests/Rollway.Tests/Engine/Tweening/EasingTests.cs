/*
 * Pins every easing curve at its start, middle and end through one table, and uses reflection to
 * make sure the table has as many rows as the enum has curves. A new curve therefore needs a new
 * row.
 */
using Rollway.Engine.Tweening;

namespace Rollway.Tests.Engine.Tweening;

public class EasingTests
{
    /// <summary>
    /// In and Out forms mirror each other, so their midpoints add up to 1: -0.0876975 + 1.0876975
    /// for Back. Back and Elastic leave the 0..1 range on purpose.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5)]
    [InlineData(Ease.InSine, 0.292893)]
    [InlineData(Ease.OutSine, 0.707107)]
    [InlineData(Ease.InOutSine, 0.5)]
    [InlineData(Ease.InQuad, 0.25)]
    [InlineData(Ease.OutQuad, 0.75)]
    [InlineData(Ease.InOutQuad, 0.5)]
    [InlineData(Ease.InCubic, 0.125)]
    [InlineData(Ease.OutCubic, 0.875)]
    [InlineData(Ease.InOutCubic, 0.5)]
    [InlineData(Ease.InQuart, 0.0625)]
    [InlineData(Ease.OutQuart, 0.9375)]
    [InlineData(Ease.InOutQuart, 0.5)]
    [InlineData(Ease.InQuint, 0.03125)]
    [InlineData(Ease.OutQuint, 0.96875)]
    [InlineData(Ease.InOutQuint, 0.5)]
    [InlineData(Ease.InExpo, 0.03125)]
    [InlineData(Ease.OutExpo, 0.96875)]
    [InlineData(Ease.InOutExpo, 0.5)]
    [InlineData(Ease.InCirc, 0.1339746)]
    [InlineData(Ease.OutCirc, 0.8660254)]
    [InlineData(Ease.InOutCirc, 0.5)]
    [InlineData(Ease.InBack, -0.0876975)]
    [InlineData(Ease.OutBack, 1.0876975)]
    [InlineData(Ease.InOutBack, 0.5)]
    [InlineData(Ease.InElastic, -0.015625)]
    [InlineData(Ease.OutElastic, 1.015625)]
    [InlineData(Ease.InOutElastic, 0.5)]
    [InlineData(Ease.InBounce, 0.234375)]
    [InlineData(Ease.OutBounce, 0.765625)]
    [InlineData(Ease.InOutBounce, 0.5)]
    public void Every_curve_starts_at_0_passes_its_midpoint_and_ends_at_1(Ease ease, double mid)
    {
        // Five decimals are strict enough to catch an exponential curve left at 2^-10, about
        // 0.00098, instead of 0.
        Assert.Equal(0.0, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(mid, Easing.Evaluate(ease, 0.5f), 5);
        Assert.Equal(1.0, Easing.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void The_table_covers_every_curve()
    {
        // GetMethod looks up public methods by name, so the theory must stay public and without
        // overloads.
        var listed = typeof(EasingTests).GetMethod(nameof(Every_curve_starts_at_0_passes_its_midpoint_and_ends_at_1))!
            .GetCustomAttributes(typeof(InlineDataAttribute), false).Length;
        Assert.Equal(Enum.GetValues<Ease>().Length, listed);
    }
}
