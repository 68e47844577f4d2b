using System;
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.LinearMath;

namespace Whirlblade.Engine;

/// <summary>
/// Whether a point set spans a solid the engine can weigh. The engine measures a hull's volume by
/// sampling its outline and gives up, throwing, when that volume comes out about zero; a hull that
/// is nearly flat can pass once and fail when it is moved to its centre of mass. Such a hull is
/// refused here, before any shape is made of it.
/// </summary>
internal static class HullCheck
{
    /// <summary>
    /// Thinner than this, in any direction, a hull is no solid: its volume is at the limit of what
    /// the engine measures, and its inertia is too small to step.
    /// </summary>
    public const float MinThickness = 1e-3f;

    /// <summary>
    /// An estimate of the point set's thinnest extent, within a small factor: its span across the
    /// plane of three extreme points (the two farthest apart and the one farthest from their line),
    /// or the span along or across that line when it is already short. Zero for fewer than four
    /// points, for points on one line or plane, and for points that are not finite.
    /// </summary>
    public static float Thickness(ReadOnlySpan<JVector> jitterPoints)
    {
        // On the numerics library's vectors, whose operators are compiled ahead (this runs for each
        // hull a cut builds, mostly before the tiered compiler has optimised it).
        var points = MemoryMarshal.Cast<JVector, Vector3>(jitterPoints);
        if (points.Length < 4)
        {
            return 0f;
        }

        var a = points[PointSet.Farthest(points, points[0])];
        var b = points[PointSet.Farthest(points, a)];
        var axis = b - a;
        var length = axis.Length();
        if (!(length >= MinThickness))
        {
            return float.IsFinite(length) ? length : 0f;
        }

        axis *= 1f / length;
        var c = a;
        var across = 0f;
        foreach (var p in points)
        {
            var d = Vector3.Cross(p - a, axis).Length();
            if (d > across)
            {
                across = d;
                c = p;
            }
        }

        if (!(across >= MinThickness))
        {
            return float.IsFinite(across) ? across : 0f;
        }

        var normal = Vector3.Cross(b - a, c - a);
        normal *= 1f / normal.Length();
        var lowest = 0f;
        var highest = 0f;
        foreach (var p in points)
        {
            var height = Vector3.Dot(p - a, normal);
            lowest = MathF.Min(lowest, height);
            highest = MathF.Max(highest, height);
        }

        var thickness = highest - lowest;
        return float.IsFinite(thickness) ? thickness : 0f;
    }

    /// <summary>Whether a hull of these points is thick enough to be a body's shape.</summary>
    public static bool IsSolid(ReadOnlySpan<JVector> points) => Thickness(points) >= MinThickness;
}
