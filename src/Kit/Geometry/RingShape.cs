using System.Numerics;

namespace Ostak;

/// <summary>Measures of a face ring of at least three corners, read through <see cref="IRingCorners"/>.</summary>
internal static class RingShape
{
    /// <summary>
    /// Whether consecutive turns keep one sense. The turns at the first and the last corner are
    /// not examined, so every triangle counts as convex.
    /// </summary>
    public static bool KeepsOneSense<TCorners>(ref TCorners corners, int count)
        where TCorners : struct, IRingCorners
    {
        var previousTurn = Vector3.Zero;
        var pA = corners.Next();
        var pB = corners.Next();
        for (var k = 2; k < count; k++)
        {
            var pC = corners.Next();
            var turn = Vector3.Cross(pB - pA, pC - pB);
            if (Vector3.Dot(turn, previousTurn) < 0f)
            {
                return false;
            }

            previousTurn = turn;
            pA = pB;
            pB = pC;
        }

        return true;
    }

    /// <summary>
    /// The sum of the triangles of three consecutive corners: exact for triangles and
    /// parallelograms, an approximation for other polygons.
    /// </summary>
    public static float ConsecutiveTriangleArea<TCorners>(ref TCorners corners, int count)
        where TCorners : struct, IRingCorners
    {
        var area = 0f;
        var pA = corners.Next();
        var pB = corners.Next();
        for (var k = 2; k < count; k++)
        {
            var pC = corners.Next();
            area += Vector3.Cross(pB - pA, pC - pB).Length() * 0.5f;
            pA = pB;
            pB = pC;
        }

        return area;
    }
}
