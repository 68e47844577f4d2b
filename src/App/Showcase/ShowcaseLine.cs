/*
 * Rewrites every point of the line each frame from an accumulated angle, so the helix spins about
 * a vertical axis through the node's position; the node's rotation and scale play no part.
 */
using System;
using System.Numerics;
using Whirlblade.Engine;

namespace Whirlblade.App;

/// <summary>Moves the points of the node's <see cref="LineRenderer"/> along a turning helix.</summary>
public sealed class ShowcaseLine : Component
{
    [Range(2, 10_000)]
    public int pointCount = 48;
    public float radius = 0.6f;
    public float height = 2f;
    public float turns = 2f;
    public float degreesPerSecond = 90f;

    private float angle;

    protected override void Update(float deltaTime)
    {
        var line = GetComponent<LineRenderer>();
        if (line is null)
        {
            return;
        }

        angle += degreesPerSecond * VectorMath.Deg2Rad * deltaTime;
        var points = line.points;
        // At least two points, or the division by count - 1 below would be by zero.
        var count = Math.Max(pointCount, 2);
        while (points.Count < count)
        {
            points.Add(Vector3.Zero);
        }

        if (points.Count > count)
        {
            points.RemoveRange(count, points.Count - count);
        }

        var origin = Transform.Position;
        for (var i = 0; i < count; i++)
        {
            // Runs from 0 at the first point to exactly 1 at the last, so the curve spans the full
            // height and number of turns.
            var t = (float)i / (count - 1);
            var a = angle + t * turns * 2f * MathF.PI;
            points[i] = origin + new Vector3(MathF.Cos(a) * radius, t * height, MathF.Sin(a) * radius);
        }
    }
}
