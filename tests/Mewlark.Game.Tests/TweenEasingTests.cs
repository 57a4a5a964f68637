/*
 * Checks the easing curves as plain functions of progress from 0 to 1, with no world or running
 * tween. Tabulated points pin the shape of each curve, the two ends pin where it starts and comes
 * to rest, and a fine scan finds the height and place of its peak or dip. Values outside the enum
 * are expected to behave as the linear curve.
 */
using SimpleTween;

namespace Mewlark.Game.Tests;

public class TweenEasingTests
{
    /// <summary>
    /// Absolute margin for single-precision rounding, needed for instance where a full sine turn
    /// ends very near zero rather than on it.
    /// </summary>
    private const float Tolerance = 1e-5f;

    // Reference values worked out independently in double precision.
    [Theory]
    [InlineData(Easing.EaseLinear, 0.25f, 0.25f)]
    [InlineData(Easing.EaseLinear, 0.8f, 0.8f)]
    [InlineData(Easing.EaseIn, 0.25f, 0.015625f)]
    [InlineData(Easing.EaseIn, 0.8f, 0.512f)]
    [InlineData(Easing.EaseOut, 0.1f, 0.271f)]
    [InlineData(Easing.EaseOut, 0.5f, 0.875f)]
    [InlineData(Easing.EaseOut, 0.8f, 0.992f)]
    [InlineData(Easing.EaseInOut, 0.1f, 0.028f)]
    [InlineData(Easing.EaseInOut, 0.5f, 0.5f)]
    [InlineData(Easing.EaseInOut, 0.8f, 0.896f)]
    [InlineData(Easing.EaseInBack, 0.1f, -0.0143f)]
    [InlineData(Easing.EaseInBack, 0.5f, -0.0875f)]
    [InlineData(Easing.EaseInBack, 0.95f, 0.7806625f)]
    [InlineData(Easing.EaseOutBack, 0.1f, 0.4087f)]
    [InlineData(Easing.EaseOutBack, 0.5f, 1.0875f)]
    [InlineData(Easing.EaseOutBack, 0.8f, 1.0464f)]
    [InlineData(Easing.EaseInElastic, 0.25f, -0.0002256f)]
    [InlineData(Easing.EaseInElastic, 0.5f, -0.0110485f)]
    [InlineData(Easing.EaseInElastic, 0.8f, -0.1540845f)]
    [InlineData(Easing.EaseOutElastic, 0.1f, 1.2412696f)]
    [InlineData(Easing.EaseOutElastic, 0.25f, 0.9318904f)]
    [InlineData(Easing.EaseOutElastic, 0.5f, 1.0110485f)]
    [InlineData(Easing.EaseInBounce, 0.35f, 0.0013978f)]
    [InlineData(Easing.EaseInBounce, 0.65f, 0.0489807f)]
    [InlineData(Easing.EaseInBounce, 0.95f, 0.3840849f)]
    [InlineData(Easing.EaseOutBounce, 0.05f, 0.6159160f)]
    [InlineData(Easing.EaseOutBounce, 0.3f, 0.8837994f)]
    [InlineData(Easing.EaseOutBounce, 0.5f, 0.9889515f)]
    [InlineData(Easing.EaseKick, 0.1f, 0.7037037f)]
    [InlineData(Easing.EaseKick, 0.25f, 0.9953704f)]
    [InlineData(Easing.EaseKick, 0.65f, 0.5f)]
    [InlineData(Easing.EaseKick, 0.8f, 0.1982507f)]
    [InlineData(Easing.EaseKickBounce, 0.1f, 0.5314410f)]
    [InlineData(Easing.EaseKickBounce, 0.25f, 0.1258498f)]
    [InlineData(Easing.EaseKickBounce, 0.35f, 0.0533292f)]
    [InlineData(Easing.EaseKickWobble, 0.1f, 0.5314410f)]
    [InlineData(Easing.EaseKickWobble, 0.25f, -0.1258498f)]
    [InlineData(Easing.EaseKickWobble, 0.35f, -0.0533292f)]
    [InlineData(Easing.EaseSine, 0.1f, 0.5877853f)]
    [InlineData(Easing.EaseSine, 0.5f, 0f)]
    [InlineData(Easing.EaseSine, 0.8f, -0.9510565f)]
    public void CurveMatchesReferenceValue(Easing ease, float t, float expected)
    {
        // The rows can be checked by hand. EaseIn fits t cubed, so 0.25 gives 0.015625, and
        // EaseOut fits its mirror, 1 - (1 - t) cubed, so 0.1 gives 1 - 0.729 = 0.271. The In and
        // Out forms of back, elastic and bounce mirror each other in the same way: 0.5 gives
        // -0.0875 and 1.0875 for back. The kick bounce rows are the wobble rows without their
        // sign.
        Assert.Equal(expected, EasingCurves.Evaluate(ease, t), Tolerance);
    }

    // Kick curves and the sine come back to rest; every other curve arrives at 1.
    [Theory]
    [InlineData(Easing.EaseLinear, 1f)]
    [InlineData(Easing.EaseIn, 1f)]
    [InlineData(Easing.EaseOut, 1f)]
    [InlineData(Easing.EaseInOut, 1f)]
    [InlineData(Easing.EaseInBack, 1f)]
    [InlineData(Easing.EaseOutBack, 1f)]
    [InlineData(Easing.EaseInElastic, 1f)]
    [InlineData(Easing.EaseOutElastic, 1f)]
    [InlineData(Easing.EaseInBounce, 1f)]
    [InlineData(Easing.EaseOutBounce, 1f)]
    [InlineData(Easing.EaseKick, 0f)]
    [InlineData(Easing.EaseKickBounce, 0f)]
    [InlineData(Easing.EaseKickWobble, 0f)]
    [InlineData(Easing.EaseSine, 0f)]
    [InlineData((Easing)14, 1f)]
    [InlineData((Easing)(-1), 1f)]
    public void CurveStartsAtZeroAndEndsAtRest(Easing ease, float end)
    {
        Assert.Equal(0f, EasingCurves.Evaluate(ease, 0f), Tolerance);
        // The two values cast from 14 and -1 are outside the enum and must end at 1 like the
        // linear curve.
        Assert.Equal(end, EasingCurves.Evaluate(ease, 1f), Tolerance);
    }

    [Theory]
    [InlineData(Easing.EaseOutBack, true, 1.0998f, 0.58f)]
    [InlineData(Easing.EaseInBack, false, -0.0998f, 0.42f)]
    [InlineData(Easing.EaseOutElastic, true, 1.389f, 0.138f)]
    [InlineData(Easing.EaseInElastic, false, -0.389f, 0.862f)]
    [InlineData(Easing.EaseKick, true, 1f, 0.3f)]
    [InlineData(Easing.EaseKickBounce, true, 0.5787f, 0.075f)]
    [InlineData(Easing.EaseSine, true, 1f, 0.25f)]
    [InlineData(Easing.EaseSine, false, -1f, 0.75f)]
    public void CurveExtremeSitsAtItsLandmark(Easing ease, bool highest, float value, float at)
    {
        // Starts from the value at 0, so the scan begins at step 1 and a curve that never beats
        // its start would report position 0.
        float best = EasingCurves.Evaluate(ease, 0f), bestT = 0f;
        for (int i = 1; i <= 10000; i++)
        {
            float t = i / 10000f;
            float v = EasingCurves.Evaluate(ease, t);
            // Strict comparison keeps the earliest of equal values, so a flat top reports its
            // first point.
            if (highest ? v > best : v < best) { best = v; bestT = t; }
        }
        Assert.Equal(value, best, 1e-3f);
        // The position gets a wider margin than the value, since a curve hardly changes near its
        // peak and rounding can move the winning step.
        Assert.Equal(at, bestT, 5e-3f);
    }

    [Fact]
    public void KickPeaksExactlyAtThreeTenths()
    {
        // Pins the point where the rise meets the fall. Checking a hundredth to each side shows
        // that the curve is already below 1 there, so the top is a single peak and not a plateau.
        Assert.Equal(1f, EasingCurves.Evaluate(Easing.EaseKick, 0.3f), 1e-6f);
        Assert.True(EasingCurves.Evaluate(Easing.EaseKick, 0.29f) < 1f);
        Assert.True(EasingCurves.Evaluate(Easing.EaseKick, 0.31f) < 1f);
    }

    [Theory]
    [InlineData(14)]
    [InlineData(-1)]
    [InlineData(1000)]
    [InlineData(0)]
    public void OutOfRangeValuesPlayLinear(int raw)
    {
        // Compares without a tolerance, so the curve must hand back t itself. Raw value 0 is in
        // the list as well, which ties the enum's zero value to the linear curve.
        foreach (var t in new[] { 0.1f, 0.37f, 0.5f, 0.93f })
            Assert.Equal(t, EasingCurves.Evaluate((Easing)raw, t));
    }
}
