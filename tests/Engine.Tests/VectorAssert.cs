using System;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

/// <summary>Closeness checks for vectors and rotations that say both values when they fail.</summary>
public static class VectorAssert
{
    public static void Close(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>The same rotation: q and −q count as equal.</summary>
    public static void Close(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - 1e-5f, $"expected {expected}, got {actual}");
}
