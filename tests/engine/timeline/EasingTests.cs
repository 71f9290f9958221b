/*
 * Checks the easing functions by value: clamping outside the unit range, known points on several
 * curves, and the snap to the exact ends of the exponential and elastic ones.
 */
using VxEngine;
using VxEngine.Timeline;

namespace TimelineTests;

public sealed class EasingTests
{
    [Fact]
    public void Every_curve_returns_its_ends_outside_zero_to_one()
    {
        // A count that changes when a curve is added or removed. The range 2 to 5 keeps a start
        // value from passing as a plain zero.
        Assert.Equal(31, Easing.EaseFunctions.Length);
        foreach (EaseType type in Enum.GetValues<EaseType>())
        {
            Assert.Equal(2f, Easing.Ease(type, 2f, 5f, -0.5f));
            Assert.Equal(5f, Easing.Ease(type, 2f, 5f, 1.2f));
        }
    }

    /// <summary>
    /// Over 0 to 1 the result is the bare curve: QuadraticInOut at 0.25 is 2 × 0.25² = 0.125.
    /// BackIn dips below its start and ElasticOut overshoots its end, so results must not be
    /// clamped.
    /// </summary>
    [Theory]
    [InlineData(EaseType.QuadraticInOut, 0.25f, 0.125f)]
    [InlineData(EaseType.QuadraticInOut, 0.75f, 0.875f)]
    [InlineData(EaseType.BackIn, 0.25f, -0.0641f)]
    [InlineData(EaseType.BackIn, 0.5f, -0.0877f)]
    [InlineData(EaseType.ElasticOut, 0.15f, 1.25f)]
    [InlineData(EaseType.ElasticOut, 0.2f, 1.25f)]
    [InlineData(EaseType.CubicIn, 0.5f, 0.125f)]
    [InlineData(EaseType.BounceOut, 0.5f, 0.765625f)]
    [InlineData(EaseType.SinusoidalInOut, 0.5f, 0.5f)]
    public void Curves_pass_through_their_known_points(EaseType type, float t, float expected) =>
        Assert.Equal(expected, Easing.Ease(type, 0f, 1f, t), 3);

    [Fact]
    public void Exponential_and_elastic_curves_snap_to_their_ends_within_an_absolute_millionth()
    {
        Assert.Equal(3f, Easing.ExponentialIn(3f, 9f, 0.0000001f));
        Assert.Equal(3f, Easing.Ease(EaseType.ExponentialIn, 3f, 9f, 0.0000001f));
        Assert.Equal(9f, Easing.ExponentialOut(3f, 9f, 0.9999999f));
        Assert.Equal(3f, Easing.ElasticIn(3f, 9f, 0.0000005f));
        // 0.00001 lies outside the millionth, so the curve is really computed and has already left
        // its start.
        Assert.NotEqual(3f, Easing.ExponentialIn(3f, 9f, 0.00001f));
    }
}
