/*
 * Checks the volume, centre, inertia and corners that ConvexHull.TryWeigh finds for a set of
 * points. Exact builds solids whose values are known in closed form; Points builds rounder or
 * flatter clouds, which are weighed against Jitter's sampling of the same points. Both tests then
 * compare how far the points and the hull's corners reach along the same set of directions. A last
 * test expects false for points that enclose no volume. Mass equals volume throughout, and inertia
 * is taken about the origin of the points, not about their centre.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class ConvexHullTests
{
    /// <summary>
    /// Exact gives Tetrahedron its own case and treats every other value as a box, so a new solid
    /// is weighed as a plain box until Exact handles it.
    /// </summary>
    public enum Solid
    {
        Box,
        BoxWithInnerFaceAndDoubledPoints,
        TurnedBox,
        Tetrahedron,
    }

    // Boxes and a tetrahedron have mass properties in closed form; the hull must give them to rounding,
    // whatever lies inside, on the faces or twice in the points.
    [Theory]
    [InlineData(Solid.Box)]
    [InlineData(Solid.BoxWithInnerFaceAndDoubledPoints)]
    [InlineData(Solid.TurnedBox)]
    [InlineData(Solid.Tetrahedron)]
    public void AHullWeighsAsItsSolidDoes(Solid solid)
    {
        var (points, volume, centre, inertia) = Exact(solid);

        Assert.True(ConvexHull.TryWeigh(points, out var weighed));

        // Volume is held to a share of itself, while the centre below is held to a fixed distance,
        // since its expected value can be zero.
        Assert.Equal(volume, weighed.Volume, volume * 1e-5f);
        Assert.True((weighed.Centre - centre).Length() < 1e-5f, $"centre {weighed.Centre}, not {centre}");
        AssertClose(inertia, weighed.Inertia, 1e-4f);

        // Every corner is one of the points, and the hull's corners are all there.
        Assert.All(weighed.Corners, c => Assert.Contains(c, points));
        // A corner missing from the hull would shorten its reach in the directions where that
        // corner is the furthest point.
        foreach (var direction in Directions())
        {
            Assert.Equal(Support(points, direction), Support(weighed.Corners, direction), 1e-5f);
        }
    }

    /// <summary>
    /// Points returns the flat box for any value without a case of its own, so a new cloud needs
    /// one there.
    /// </summary>
    public enum Cloud
    {
        Sphere,
        Capsule,
        CapsuleCutAcross,
        CapsuleCutAlong,
        FlatBoxOfManyPoints,
        SeveredPieceOfAGame,
    }

    // The points of a piece severed in a played level (about its box's middle), whose hull tore at a
    // finer on-face tolerance: the rounding of its thin faces' normals made a point see faces that
    // did not meet.
    private static readonly JVector[] SeveredPiece =
    [
        new(-0.03114802f, 0.038615413f, -0.048742823f),
        new(0.020748693f, 0.007061094f, -0.027246498f),
        new(0.020531658f, 0.0064589307f, -0.027336411f),
        new(-0.04197403f, 0.0064589307f, -0.053227104f),
        new(-0.04197403f, 0.022556588f, -0.053227104f),
        new(-0.04662089f, 0.0064589307f, -0.051302306f),
        new(-0.04197403f, -0.025259987f, -0.033229314f),
        new(0.035457414f, -0.027541071f, 0.00028198957f),
        new(-0.041193593f, -0.027541086f, -0.031467907f),
        new(0.044702884f, -0.02946435f, 0.011949725f),
        new(0.042634685f, -0.032180905f, 0.022164159f),
        new(0.024092f, -0.03861542f, 0.040706843f),
        new(0.036955286f, -0.036731645f, 0.053227108f),
        new(0.046620887f, -0.018564329f, 0.011158407f),
        new(0.038435873f, -0.029264003f, 0.05163579f),
    ];

    // Rounder solids, and flat caps of many points, against the engine's sampling of the surface at
    // a fine step, which finds the corners of so few points and weighs what lies between them.
    [Theory]
    [InlineData(Cloud.Sphere)]
    [InlineData(Cloud.Capsule)]
    [InlineData(Cloud.CapsuleCutAcross)]
    [InlineData(Cloud.CapsuleCutAlong)]
    [InlineData(Cloud.FlatBoxOfManyPoints)]
    [InlineData(Cloud.SeveredPieceOfAGame)]
    public void AHullWeighsAsTheSampledSurfaceDoes(Cloud cloud)
    {
        var points = Points(cloud);
        // The last argument sets how finely the surface is sampled. The result is itself
        // approximate, so the tolerances below are wider than those for exact solids.
        ShapeHelper.CalculateMassInertia(new VertexSupportMap(points), out var inertia, out var centre, out var volume, 5);

        Assert.True(ConvexHull.TryWeigh(points, out var weighed));

        Assert.Equal(volume, weighed.Volume, 0.002f * volume);
        // The cube root of the volume gives a length to scale the distance tolerances by. The flat
        // box has a volume of 0.6 * 0.4 * 0.004 = 0.00096, so its size is about 0.099 and its
        // centre may be off by about 0.0005.
        var size = MathF.Cbrt(volume);
        Assert.True((weighed.Centre - centre).Length() < 0.005f * size, $"centre {weighed.Centre}, sampled {centre}");
        AssertClose(inertia, weighed.Inertia, 0.002f);
        foreach (var direction in Directions())
        {
            Assert.Equal(Support(points, direction), Support(weighed.Corners, direction), 1e-4f * size);
        }
    }

    [Fact]
    public void PointsOnAPlaneOrALineAreNoHull()
    {
        var flat = Grid(5).Select(p => new JVector(p.X, p.Y, 0f)).ToArray();
        var line = Enumerable.Range(0, 8).Select(i => new JVector(0.1f * i, 0.05f * i, 0f)).ToArray();

        Assert.False(ConvexHull.TryWeigh(flat, out _));
        Assert.False(ConvexHull.TryWeigh(line, out _));
        // Three points are too few to enclose a volume; these three also share one X, because Grid
        // varies Y first.
        Assert.False(ConvexHull.TryWeigh(flat[..3], out _));
    }

    /// <summary>
    /// Returns the points with the volume, centre and inertia that the hull must reproduce, all in
    /// the coordinates of the returned points.
    /// </summary>
    private static (JVector[] Points, float Volume, JVector Centre, JSymmetricMatrix Inertia) Exact(Solid solid)
    {
        switch (solid)
        {
            case Solid.Tetrahedron:
            {
                // The corner tetrahedron of the unit cube, moved so that its box is about the origin.
                var shift = new JVector(-0.5f, -0.5f, -0.5f);
                var points = new[] { JVector.Zero, JVector.UnitX, JVector.UnitY, JVector.UnitZ }.Select(p => p + shift).ToArray();

                // About the origin of the corner: second moments 1/60, products 1/120 (volume 1/6).
                var centre = new JVector(0.25f, 0.25f, 0.25f);
                // Each diagonal entry is the sum of two second moments, 1/60 + 1/60 = 1/30, and
                // each entry off it is minus a product, -1/120. Taking 1/120 from every entry
                // gives the second, so the identity part adds it back on the diagonal.
                var aboutCorner = JSymmetricMatrix.Identity * (1f / 30f + 1f / 120f) - (1f / 120f) * JSymmetricMatrix.Outer(new JVector(1f, 1f, 1f));
                // The centre goes from 0.25 to -0.25 on each axis. An offset and its opposite add
                // the same inertia, so the two steps in Moved cancel here and the entries stay
                // 1/30 and -1/120.
                return (points, 1f / 6f, centre + shift, Moved(aboutCorner, centre, centre + shift, 1f / 6f));
            }

            default:
            {
                var half = new JVector(0.4f, 0.15f, 0.05f);
                var corners = new List<JVector>();
                foreach (var x in new[] { -1f, 1f })
                {
                    foreach (var y in new[] { -1f, 1f })
                    {
                        foreach (var z in new[] { -1f, 1f })
                        {
                            corners.Add(new JVector(x * half.X, y * half.Y, z * half.Z));
                        }
                    }
                }

                if (solid == Solid.BoxWithInnerFaceAndDoubledPoints)
                {
                    // Points on the faces and inside first, and every corner twice.
                    var extra = Grid(4).Select(p => new JVector(p.X * half.X, p.Y * half.Y, half.Z)).Concat(Grid(3).Select(p => new JVector(p.X * half.X, -half.Y, p.Y * half.Z)));
                    // With the origin and a point halfway to a corner, the extras come to 16 + 9 +
                    // 2 = 27, ahead of the 16 doubled corners. The hull thus meets points that are
                    // not corners before most of the real ones.
                    extra = extra.Append(JVector.Zero).Append(0.5f * half);
                    corners = extra.Concat(corners).Concat(corners).ToList();
                }

                // The same turn is applied to the points and to the inertia below, so the two stay
                // in step. Volume doesn't change under a turn, and the centre stays at the origin.
                var turn = solid == Solid.TurnedBox ? JMatrix.CreateRotationZ(0.6f) * JMatrix.CreateRotationX(0.3f) : JMatrix.Identity;
                var points = corners.Select(p => JVector.Transform(p, turn)).ToArray();
                var volume = 8f * half.X * half.Y * half.Z;
                var size = 2f * half;
                // A box has volume / 12 times the sum of the squares of the other two sides on
                // each axis. Here the volume is 0.024 and the sides are 0.8, 0.3 and 0.1, which
                // gives 0.0002, 0.0013 and 0.00146.
                var aligned = (volume / 12f) * JSymmetricMatrix.CreateScale(
                    size.Y * size.Y + size.Z * size.Z, size.X * size.X + size.Z * size.Z, size.X * size.X + size.Y * size.Y);
                return (points, volume, JVector.Zero, JSymmetricMatrix.Transform(aligned, turn));
            }
        }
    }

    private static JVector[] Points(Cloud cloud)
    {
        var sphere = new List<JVector>();
        // Rings 0 and 8 would put all twelve points on a pole, so the loop leaves them out and
        // each pole is added once below: 7 * 12 + 2 = 86 points.
        for (var ring = 1; ring < 8; ring++)
        {
            var polar = MathF.PI * ring / 8f;
            for (var step = 0; step < 12; step++)
            {
                var around = 2f * MathF.PI * step / 12f;
                sphere.Add(new JVector(MathF.Sin(polar) * MathF.Cos(around), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(around)));
            }
        }

        sphere.Add(JVector.UnitY);
        sphere.Add(-JVector.UnitY);
        const float radius = 0.06f;
        const float halfLength = 0.15f;
        // Splits the small sphere at its equator and moves the halves apart along Y, so the
        // capsule reaches 0.15 + 0.06 = 0.21 each way.
        var capsule = sphere.Select(p => radius * p + new JVector(0f, p.Y >= 0f ? halfLength : -halfLength, 0f)).ToList();
        switch (cloud)
        {
            case Cloud.Sphere:
                return sphere.Select(p => 0.2f * p).ToArray();
            case Cloud.Capsule:
                return capsule.ToArray();
            // The grid's corners lie at 0.7 * 1.414 = 0.99 of the radius, just inside the rim, so
            // they add points to the cap without widening it.
            case Cloud.CapsuleCutAcross:
                // The lower half beside the cut, with the rim of the cut's flat cap and points across it.
                return capsule.Where(p => p.Y < 0.02f)
                    .Concat(Enumerable.Range(0, 24).Select(i => new JVector(radius * MathF.Cos(i * MathF.PI / 12f), 0.02f, radius * MathF.Sin(i * MathF.PI / 12f))))
                    .Concat(Grid(5).Select(p => new JVector(0.7f * radius * p.X, 0.02f, 0.7f * radius * p.Y)))
                    .ToArray();
            case Cloud.CapsuleCutAlong:
                return capsule.Where(p => p.X > 0.01f)
                    .Concat(Grid(7).Select(p => new JVector(0.01f, (halfLength + 0.5f * radius) * p.X, 0.8f * radius * p.Y)))
                    .ToArray();
            case Cloud.SeveredPieceOfAGame:
                return SeveredPiece;
            default:
                // Two layers of 36 points, 0.004 apart, make a box of 0.6 by 0.4 whose large faces
                // each hold many points on one plane.
                return Grid(6).SelectMany(p => new[] { new JVector(0.3f * p.X, 0.2f * p.Y, 0.002f), new JVector(0.3f * p.X, 0.2f * p.Y, -0.002f) }).ToArray();
        }
    }

    // Points over [-1, 1] squared, corners included.
    private static IEnumerable<(float X, float Y)> Grid(int n)
    {
        // Needs n of at least 2, as n - 1 is the divisor. Grid(5) gives -1, -0.5, 0, 0.5 and 1 on
        // each axis.
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < n; j++)
            {
                yield return (2f * i / (n - 1) - 1f, 2f * j / (n - 1) - 1f);
            }
        }
    }

    private static IEnumerable<JVector> Directions()
    {
        for (var i = 0; i < 40; i++)
        {
            // Points on a spiral over the sphere.
            var y = 1f - (i + 0.5f) / 20f;
            // Makes each direction a unit vector, so Support gives a distance. Y runs from 0.975
            // down to -0.975, so the root is never taken of a negative number.
            var r = MathF.Sqrt(1f - y * y);
            yield return new JVector(r * MathF.Cos(2.4f * i), y, r * MathF.Sin(2.4f * i));
        }
    }

    private static float Support(IEnumerable<JVector> points, JVector direction) => points.Max(p => JVector.Dot(p, direction));

    // An inertia about one point, taken to another through the centre of mass.
    private static JSymmetricMatrix Moved(JSymmetricMatrix inertia, JVector centreFromOld, JVector centreFromNew, float mass)
    {
        // The parallel axis theorem: what a mass adds to the inertia when its centre lies at o
        // from the reference point. Taking off the old offset gives the inertia about the centre
        // of mass, and only from there may the new one be added.
        JSymmetricMatrix Offset(JVector o) => mass * (JSymmetricMatrix.Identity * o.LengthSquared() - JSymmetricMatrix.Outer(o));
        return inertia - Offset(centreFromOld) + Offset(centreFromNew);
    }

    /// <summary>
    /// The matrices are symmetric, so six entries cover all nine. The worst difference is measured
    /// against the largest diagonal entry, not entry by entry, because many expected entries are
    /// zero and would allow no rounding at all.
    /// </summary>
    private static void AssertClose(JSymmetricMatrix expected, JSymmetricMatrix actual, float share)
    {
        var e = expected.ToMatrix();
        var a = actual.ToMatrix();
        var scale = MathF.Max(MathF.Abs(e.M11), MathF.Max(MathF.Abs(e.M22), MathF.Abs(e.M33)));
        var worst = new[]
        {
            a.M11 - e.M11, a.M12 - e.M12, a.M13 - e.M13, a.M22 - e.M22, a.M23 - e.M23, a.M33 - e.M33,
        }.Max(MathF.Abs);
        Assert.True(worst <= share * scale, $"inertia {actual} is not {expected} (off by {worst / scale:P3})");
    }
}
