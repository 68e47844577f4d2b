using System;
using System.Numerics;
using Whirlblade.Engine;

namespace Ostak;

/// <summary>
/// Small stateless numeric functions. Arithmetic is single precision in the order written, so
/// results can be compared exactly; nothing checks its arguments unless stated.
/// </summary>
public static class MathUtility
{
    private const float Pi = 3.1415927f;
    private const float TwoPi = 6.2831855f;

    /// <summary>The radius of the circle through three points; not finite for collinear points.</summary>
    public static float CalcCircleRadiusFrom3Points(Vector2 a, Vector2 b, Vector2 c)
    {
        // The centre o solves 2(a − b)·o = |a|² − |b|² and 2(a − c)·o = |a|² − |c|² (Cramer's rule).
        var dxb = 2f * (a.X - b.X);
        var dyb = 2f * (a.Y - b.Y);
        var dxc = 2f * (a.X - c.X);
        var dyc = 2f * (a.Y - c.Y);
        var aa = a.X * a.X + a.Y * a.Y;
        var kb = aa - (b.X * b.X + b.Y * b.Y);
        var kc = aa - (c.X * c.X + c.Y * c.Y);
        var inv = 1f / (dxb * dyc - dyb * dxc);
        var ox = kb * (dyc * inv) - kc * (dyb * inv);
        var oy = kc * (dxb * inv) - kb * (dxc * inv);
        var dx = a.X - ox;
        var dy = a.Y - oy;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>The point of the segment l0–l1 nearest to p; not finite for a segment of zero length.</summary>
    public static Vector3 GetNearestPointOnLineSegmentTo(Vector3 l0, Vector3 l1, Vector3 p)
    {
        var d = l1 - l0;
        var t = -Dot(d, l0 - p) / Dot(d, d);
        t = t < 0f ? 0f : MathF.Min(t, 1f);
        return l0 + d * t;
    }

    /// <summary>
    /// The parameter t of the point lineBegin + t·direction nearest to <paramref name="point"/> on
    /// the infinite line; not clamped, and not finite for a zero direction.
    /// </summary>
    public static float GetNearestTimeRayToPoint(Vector3 lineBegin, Vector3 direction, Vector3 point) =>
        -Dot(direction, lineBegin - point) / Dot(direction, direction);

    /// <summary>A random unit vector, uniform over the sphere.</summary>
    public static Vector3 SphereSurfaceDistribution()
    {
        // The angle is drawn first.
        var theta = GameRandom.Range(-Pi, Pi);
        var u = GameRandom.Value;
        return SphereSurfacePoint(theta, u);
    }

    public static float SignedSqrt(float x) => x < 0f ? -MathF.Sqrt(-x) : MathF.Sqrt(x);

    /// <summary>The largest absolute component.</summary>
    public static float AbsMaxElement(Vector3 v)
    {
        var m = MathF.Abs(v.X) > MathF.Abs(v.Y) ? MathF.Abs(v.X) : MathF.Abs(v.Y);
        return m > MathF.Abs(v.Z) ? m : MathF.Abs(v.Z);
    }

    /// <summary>
    /// A random count of the arrivals of a Poisson process of rate <paramref name="countPerUnitTime"/>
    /// that fall strictly before <paramref name="duration"/>. A rate that is not positive gives 0
    /// (its arrivals would never advance time).
    /// </summary>
    public static int PoissonDistribution(float countPerUnitTime, float duration)
    {
        if (!(countPerUnitTime > 0f))
        {
            return 0;
        }

        var n = -1;
        var t = 0f;
        var k = 1f / countPerUnitTime;
        do
        {
            var u = GameRandom.Value;
            t -= k * MathF.Log(1f - u);
            n++;
        }
        while (t < duration);

        return n;
    }

    /// <summary>A random waiting time to the next arrival of a process of rate <paramref name="countPerUnitTime"/> (mean 1/rate).</summary>
    public static float ExponentialDistributionInterval(float countPerUnitTime) =>
        ExponentialInterval(countPerUnitTime, GameRandom.Value);

    /// <summary>v shortened to <paramref name="maxL"/> when longer; a length equal to it is left alone.</summary>
    public static Vector3 LimitLength(Vector3 v, float maxL)
    {
        var s = v.Z * v.Z + (v.X * v.X + v.Y * v.Y);
        return s > maxL * maxL ? v * (maxL / MathF.Sqrt(s)) : v;
    }

    /// <summary>
    /// Unit length for vectors longer than <paramref name="threshold"/>; shorter ones are divided by
    /// the threshold, so their length falls linearly to 0 instead of jumping.
    /// </summary>
    public static Vector3 SmoothNormalize(Vector3 v, float threshold)
    {
        var s = v.X * v.X + v.Y * v.Y + v.Z * v.Z;
        var length = s > threshold * threshold ? MathF.Sqrt(s) : threshold;
        return v * (1f / length);
    }

    /// <summary>The angle wrapped to one turn: [−π, π) for non-negative input, (−π, π] for negative.</summary>
    public static float NormalizeRadian(float x)
    {
        var a = MathF.Abs(x);
        var q = (int)(a / TwoPi);
        var r = a - q * TwoPi;
        if (r >= Pi)
        {
            r -= TwoPi;
        }

        return x < 0f ? -r : r;
    }

    /// <summary>1 + x + x²/2.</summary>
    public static float ApproxExp2(float x) => (x * 0.5f + 1f) * x + 1f;

    /// <summary>1 + x + x²/2 + x³/6.</summary>
    public static double ApproxExp3(double x) => ((x * 0.16666666666666666 + 0.5) * x + 1.0) * x + 1.0;

    /// <summary>The double form, narrowed.</summary>
    public static float ApproxExp3(float x) => (float)ApproxExp3((double)x);

    /// <summary>x + x² + x³/4 + x⁴/18.</summary>
    public static double ApproxExp3Integrated(double x) => (((x * 0.05555555555555555 + 0.25) * x + 1.0) * x + 1.0) * x;

    /// <summary>1 + x + x²/2 + x³/6 + x⁴/24.</summary>
    public static double ApproxExp4(double x) =>
        ((((x * 0.041666666666666664 + 0.16666666666666666) * x + 0.5) * x + 1.0) * x + 1.0);

    /// <summary>
    /// Two significant digits, rounding half up, for x ≥ 1; one decimal between 0.1 and 1, one
    /// significant digit below. 0 for zero, negative or NaN input.
    /// </summary>
    public static double RoundForMoney(double x)
    {
        if (!(x > 0.0))
        {
            return 0.0;
        }

        var e = Math.Log10(x);
        var k = (int)e;
        var m = Math.Pow(10.0, e - k);
        var r = (int)(m * 10.0 + 0.5) * 0.1;
        return Math.Pow(10.0, k) * r;
    }

    internal static Vector3 SphereSurfacePoint(float theta, float u)
    {
        var phi = MathF.Asin(2f * u - 1f);
        var cosPhi = MathF.Cos(phi);
        return new Vector3(MathF.Cos(theta) * cosPhi, MathF.Sin(theta) * cosPhi, MathF.Sin(phi));
    }

    internal static float ExponentialInterval(float countPerUnitTime, float u) =>
        (-1f / countPerUnitTime) * MathF.Log(1f - u);

    // Written out so the sum runs in a fixed order; a vectorised dot product may round differently.
    private static float Dot(Vector3 a, Vector3 b) => (a.X * b.X + a.Y * b.Y) + a.Z * b.Z;
}
