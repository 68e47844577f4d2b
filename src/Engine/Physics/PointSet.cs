using System;
using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>Measures of a set of points that the hull's check, building and shape all take.</summary>
internal static class PointSet
{
    /// <summary>The corners of the points' box; both zero for no points.</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty)
        {
            return (Vector3.Zero, Vector3.Zero);
        }

        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return (min, max);
    }

    /// <summary>The index of the point farthest from <paramref name="from"/>, the first of equals; 0 for no points.</summary>
    public static int Farthest(ReadOnlySpan<Vector3> points, Vector3 from)
    {
        var best = 0;
        var bestDistance = -1f;
        for (var i = 0; i < points.Length; i++)
        {
            var d = (points[i] - from).LengthSquared();
            if (d > bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best;
    }
}
