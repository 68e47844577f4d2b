/*
 * Checks the numeric helpers of MathUtility against values worked out by hand, including the edge
 * inputs where a formula divides by zero or a loop might not end. Each test stands alone. The
 * random helpers are tested by seeding GameRandom, drawing thousands of samples and bounding their
 * averages. Exact equality is used where the precise float matters, and a number of decimals or
 * ApproximateVector where rounding is allowed.
 */
using System;
using System.Linq;
using System.Numerics;
using Whirlblade.Engine;
using Xunit;

namespace Ostak.Tests.Geometry;

public class MathUtilityTests
{
    [Fact]
    public void CircleRadius()
    {
        Assert.Equal(1f, MathUtility.CalcCircleRadiusFrom3Points(new Vector2(1, 0), new Vector2(0, 1), new Vector2(-1, 0)), 6);
        // The three points all lie 5 from the origin and are then shifted by (1, 1), so the radius
        // must not depend on where the circle sits.
        Assert.Equal(5f, MathUtility.CalcCircleRadiusFrom3Points(new Vector2(3, 4) + Vector2.One, new Vector2(-5, 0) + Vector2.One, new Vector2(0, -5) + Vector2.One), 5);

        // Collinear and coincident points have no circle: the result is not finite, and nothing throws.
        Assert.False(float.IsFinite(MathUtility.CalcCircleRadiusFrom3Points(new Vector2(0, 0), new Vector2(1, 1), new Vector2(2, 2))));
        Assert.False(float.IsFinite(MathUtility.CalcCircleRadiusFrom3Points(Vector2.One, Vector2.One, Vector2.One)));
    }

    [Theory]
    [InlineData(-1f, 0f)] // behind l0
    [InlineData(0.25f, 0.25f)]
    [InlineData(3f, 1f)] // beyond l1
    public void NearestPointOnSegmentIsClamped(float along, float expectedT)
    {
        var l0 = new Vector3(1, 2, 3);
        var l1 = new Vector3(5, 2, 3);
        // The added offset is perpendicular to the segment, so it must not move the nearest point.
        // With along = -1 the foot falls at x = -3, before l0, and the result is l0 itself.
        var p = l0 + (l1 - l0) * along + new Vector3(0, 3, -1);

        Assert.Equal(l0 + (l1 - l0) * expectedT, MathUtility.GetNearestPointOnLineSegmentTo(l0, l1, p));
    }

    [Fact]
    public void NearestTimeOnRayIsNotClamped()
    {
        // Time is measured in lengths of the direction vector, which need not be a unit: 1 along a
        // direction of length 2 gives 0.5, and 2 along one of length 0.5 gives 4.
        Assert.Equal(0.5f, MathUtility.GetNearestTimeRayToPoint(Vector3.Zero, new Vector3(2, 0, 0), new Vector3(1, 5, 0)));
        Assert.Equal(-1.5f, MathUtility.GetNearestTimeRayToPoint(Vector3.Zero, new Vector3(2, 0, 0), new Vector3(-3, 1, 0)));
        Assert.Equal(4f, MathUtility.GetNearestTimeRayToPoint(Vector3.Zero, new Vector3(0.5f, 0, 0), new Vector3(2, -1, 7)));
        // A direction or segment of zero length yields NaN instead of throwing, so a caller has to
        // rule it out or test for it.
        Assert.True(float.IsNaN(MathUtility.GetNearestTimeRayToPoint(Vector3.Zero, Vector3.Zero, Vector3.One)));
        Assert.True(float.IsNaN(MathUtility.GetNearestPointOnLineSegmentTo(Vector3.One, Vector3.One, Vector3.Zero).X));
    }

    [Fact]
    public void SphereSurfaceDirectionsAreUnitAndSpread()
    {
        // The first argument is an angle in radians, the second runs from 0 at z = -1 to 1 at z =
        // 1. At a pole the angle has no effect; at 0.5 the point is on the equator, where π gives
        // -X.
        Assert.Equal(new Vector3(0, 0, -1), MathUtility.SphereSurfacePoint(0f, 0f), new ApproximateVector());
        Assert.Equal(new Vector3(0, 0, 1), MathUtility.SphereSurfacePoint(1f, 1f), new ApproximateVector());
        Assert.Equal(new Vector3(-1, 0, 0), MathUtility.SphereSurfacePoint(MathF.PI, 0.5f), new ApproximateVector());

        // The fixed seed makes the samples repeatable, so the bounds below do not fail by chance
        // from run to run.
        GameRandom.Seed(3);
        var directions = Enumerable.Range(0, 4000).Select(_ => MathUtility.SphereSurfaceDistribution()).ToList();
        Assert.All(directions, d => Assert.Equal(1f, d.Length(), 5));
        // Uniform over the sphere: each axis' mean is near 0 and the mean of its square near 1/3.
        foreach (var axis in new Func<Vector3, float>[] { d => d.X, d => d.Y, d => d.Z })
        {
            Assert.InRange(directions.Average(d => axis(d)), -0.05, 0.05);
            // The three squares of a unit vector add up to 1, so by symmetry each averages 1/3.
            Assert.InRange(directions.Average(d => axis(d) * axis(d)), 0.3, 0.367);
        }
    }

    [Theory]
    [InlineData(4f, 2f)]
    [InlineData(-9f, -3f)]
    [InlineData(0f, 0f)]
    public void SignedSqrtKeepsTheSign(float x, float expected) => Assert.Equal(expected, MathUtility.SignedSqrt(x));

    /// <summary>
    /// The result is a magnitude: (1, -2, 0.5) gives 2, not -2.
    /// </summary>
    [Theory]
    [InlineData(1f, -2f, 0.5f, 2f)]
    [InlineData(-3f, 2f, 3f, 3f)]
    [InlineData(0f, 0f, -4f, 4f)]
    public void AbsMaxElementTakesTheLargestMagnitude(float x, float y, float z, float expected) =>
        Assert.Equal(expected, MathUtility.AbsMaxElement(new Vector3(x, y, z)));

    [Fact]
    public void PoissonCountsArrivalsBeforeTheDuration()
    {
        Assert.Equal(0, MathUtility.PoissonDistribution(10f, 0f));
        Assert.Equal(0, MathUtility.PoissonDistribution(10f, -1f));
        // A rate that is not positive never advances time; it counts nothing instead of hanging.
        Assert.Equal(0, MathUtility.PoissonDistribution(-1f, 5f));
        Assert.Equal(0, MathUtility.PoissonDistribution(0f, 5f));

        GameRandom.Seed(11);
        // The expected count is rate times duration, 4 × 2.5 = 10, and a Poisson distribution's
        // variance equals its mean, so both averages should be near 10.
        var counts = Enumerable.Range(0, 2000).Select(_ => MathUtility.PoissonDistribution(4f, 2.5f)).ToList();
        var mean = counts.Average();
        var variance = counts.Average(c => (c - mean) * (c - mean));
        Assert.InRange(mean, 9.6, 10.4);
        Assert.InRange(variance, 9.0, 11.0);
    }

    [Fact]
    public void ExponentialIntervalHasMeanOneOverRate()
    {
        // The second argument is a uniform sample u, and the values follow -ln(1 - u) / rate: 0
        // gives no wait, 1 an infinite one, and 0.5 gives ln 2 / 2, about 0.347.
        Assert.Equal(0f, MathUtility.ExponentialInterval(2f, 0f));
        Assert.Equal(float.PositiveInfinity, MathUtility.ExponentialInterval(2f, 1f));
        Assert.Equal(MathF.Log(2f) / 2f, MathUtility.ExponentialInterval(2f, 0.5f), 6);

        GameRandom.Seed(5);
        var mean = Enumerable.Range(0, 4000).Average(_ => MathUtility.ExponentialDistributionInterval(4f));
        Assert.InRange(mean, 0.24, 0.26);
    }

    [Fact]
    public void LimitLength()
    {
        // A length equal to the limit comes back unchanged, a longer one is scaled down, and a
        // shorter one is not stretched.
        Assert.Equal(new Vector3(3, 4, 0), MathUtility.LimitLength(new Vector3(3, 4, 0), 5f));
        Assert.Equal(new Vector3(0.6f, 0.8f, 0), MathUtility.LimitLength(new Vector3(3, 4, 0), 1f));
        Assert.Equal(new Vector3(0, 0, -2), MathUtility.LimitLength(new Vector3(0, 0, -2), 7f));
    }

    /// <summary>
    /// Dividing by the threshold instead of the length keeps short vectors finite: 0.05 / 0.1 =
    /// 0.5, and zero stays zero.
    /// </summary>
    [Fact]
    public void SmoothNormalize()
    {
        Assert.Equal(Vector3.Zero, MathUtility.SmoothNormalize(Vector3.Zero, 0.1f));
        Assert.Equal(new Vector3(0.6f, 0.8f, 0), MathUtility.SmoothNormalize(new Vector3(3, 4, 0), 0.1f), new ApproximateVector());
        // Below the threshold the length falls linearly.
        Assert.Equal(new Vector3(0.5f, 0, 0), MathUtility.SmoothNormalize(new Vector3(0.05f, 0, 0), 0.1f), new ApproximateVector());
    }

    /// <summary>
    /// Whole turns are taken off: 7 - 2π ≈ 0.717 and 10 - 4π ≈ -2.566. The floats nearest ±π each
    /// map to the opposite end.
    /// </summary>
    [Theory]
    [InlineData(3.1415927f, -3.1415927f)]
    [InlineData(-3.1415927f, 3.1415927f)]
    [InlineData(7f, 0.7168145f)]
    [InlineData(-7f, -0.7168145f)]
    [InlineData(10f, -2.566371f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    public void NormalizeRadianWrapsToOneTurn(float x, float expected) => Assert.Equal(expected, MathUtility.NormalizeRadian(x));

    [Fact]
    public void ApproximateExponentials()
    {
        Assert.Equal(2.5f, MathUtility.ApproxExp2(1f));
        Assert.Equal(1f + 0.1f + 0.005f, MathUtility.ApproxExp2(0.1f), 6);
        Assert.Equal(1.0 + 1.0 + 0.5 + 1.0 / 6.0, MathUtility.ApproxExp3(1.0), 15);
        // The float overload must equal the double result rounded to float, with no tolerance.
        Assert.Equal((float)MathUtility.ApproxExp3((double)0.3f), MathUtility.ApproxExp3(0.3f));
        Assert.Equal(1.0 + 1.0 + 0.25 + 1.0 / 18.0, MathUtility.ApproxExp3Integrated(1.0), 15);
        Assert.Equal(0.0, MathUtility.ApproxExp3Integrated(0.0));
        Assert.Equal(1.0 + 1.0 + 0.5 + 1.0 / 6.0 + 1.0 / 24.0, MathUtility.ApproxExp4(1.0), 15);
        // The first term left out is 0.01^5 / 120, about 8e-13, too small to show in 11 decimals.
        Assert.Equal(Math.Exp(0.01), MathUtility.ApproxExp4(0.01), 11);
    }

    /// <summary>
    /// Two digits are kept from 1 upwards, but the rows below 1 keep one: 0.456 becomes 0.5. Zero,
    /// negative and NaN amounts all give 0. Equality is exact, so the stray last digit of
    /// 1200.0000000000002 is part of the expected result.
    /// </summary>
    [Theory]
    [InlineData(1234.0, 1200.0000000000002)]
    [InlineData(99.6, 100.0)]
    [InlineData(987654.0, 990000.0)]
    [InlineData(0.456, 0.5)]
    [InlineData(0.0456, 0.05)]
    [InlineData(0.0, 0.0)]
    [InlineData(-12.0, 0.0)]
    [InlineData(double.NaN, 0.0)]
    public void RoundForMoneyKeepsTwoSignificantDigits(double x, double expected) =>
        Assert.Equal(expected, MathUtility.RoundForMoney(x));

    private sealed class ApproximateVector : System.Collections.Generic.IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-5f;

        /// <summary>
        /// Vectors that count as equal must share a hash, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
