using System;
using System.Linq;
using System.Numerics;
using Whirlblade.Engine;
using Xunit;

namespace Ostak.Tests.Geometry;

/// <summary>
/// Random planes through random convex solids, seeded so that every run checks the same cuts.
/// Whenever a plane divides a solid, both pieces must be closed balls on their own side whose
/// volumes add up to the source's, the source must be unchanged, and each piece must cut again.
/// </summary>
public class CutPropertyTests
{
    /// <summary>
    /// 40 shapes with 40 planes each give 1600 first cuts per test, and each one that divides its
    /// shape adds a second cut.
    /// </summary>
    private const int ShapesPerFamily = 40;
    private const int PlanesPerShape = 40;
    private static readonly Vector2 CutUv = new(0.5f, 1f);

    [Fact]
    public void CapsulesCutIntoClosedPieces()
    {
        var random = new Random(20240611);
        var stats = new Stats();
        for (var s = 0; s < ShapesPerFamily; s++)
        {
            var axis = Shapes.RandomDirection(random);
            var height = 0.5f + 2f * (float)random.NextDouble();
            // The fifth argument stays below 0.45 of the height, so twice its value is still less
            // than the height. The divisions run from 3 to 12 and from 0 to 4, as the upper bound
            // of Next is exclusive.
            var capsule = ModelGenerator.GenerateCapsule(
                "capsule" + s,
                axis,
                0.2f + (float)random.NextDouble(),
                height,
                height * 0.45f * (float)random.NextDouble(),
                random.Next(3, 13),
                random.Next(0, 5),
                new Vector2(0, 1),
                new Vector2(0.05f, 0.95f));
            // Odd numbers are sharpened, so 20 capsules are cut smooth and 20 with sharp edges.
            if (s % 2 == 1)
            {
                capsule.SharpenEdges();
            }

            CheckShape(capsule, random, stats, "capsule " + s);
        }

        stats.AssertMostCutsDivided();
    }

    [Fact]
    public void ConvexHullsCutIntoClosedPieces()
    {
        var random = new Random(977);
        var stats = new Stats();
        for (var s = 0; s < ShapesPerFamily; s++)
        {
            var hull = Shapes.ConvexHull(random, random.Next(6, 60));
            // Sharpens hulls 2, 5, 8 and so on up to 38, 13 of the 40.
            if (s % 3 == 2)
            {
                hull.SharpenEdges();
            }

            CheckShape(hull, random, stats, "hull " + s);
        }

        stats.AssertMostCutsDivided();
    }

    private static void CheckShape(Model shape, Random random, Stats stats, string label)
    {
        // The checks on the pieces mean something only if the source itself is closed and
        // ball-like, so that is established first.
        Assert.True(shape.IsClosed(), label);
        Assert.Equal(2, Measures.EulerCharacteristic(shape));
        var snapshot = Measures.Snapshot(shape);
        using var log = new LogCapture();
        for (var p = 0; p < PlanesPerShape; p++)
        {
            CheckCut(shape, random, stats, log, label + " plane " + p, true);
        }

        // Compared once after all the planes, so a change made by any of the cuts shows here.
        Assert.Equal(snapshot, Measures.Snapshot(shape));
    }

    private static void CheckCut(Model source, Random random, Stats stats, LogCapture log, string label, bool cutAgain)
    {
        var plane = RandomPlaneThrough(source, random);
        var tolerance = random.Next(4) == 0 ? 1e-4f : 0f;
        var front = new Model(source.Name + "_f");
        var back = new Model(source.Name + "_b");
        log.Clear();

        source.Cut(front, back, plane, tolerance, CutUv);

        var where = label + ", plane " + plane + ", tolerance " + tolerance;
        var problems = log.Problems.Select(m => m.Text).ToList();
        Assert.True(problems.Count == 0, where + ": " + string.Join("\n", problems));

        var sourceVolume = Measures.Volume(source);
        if (front.FaceCount == 0 || back.FaceCount == 0)
        {
            stats.Missed++;
            var whole = front.FaceCount > 0 ? front : back;
            Assert.Equal(source.FaceCount, whole.FaceCount);
            Assert.True(whole.IsClosed(), where);
            return;
        }

        stats.Divided++;
        foreach (var (piece, side) in new[] { (front, 1.0), (back, -1.0) })
        {
            Assert.True(piece.IsClosed(), where + ": " + piece.Name + " is open");
            Assert.True(Measures.EulerCharacteristic(piece) == 2, where + ": " + piece.Name + " is no ball");
            Assert.All(piece.VertexPositions, q => Assert.True(Measures.SignedDistance(plane, q.Value) * side >= -OnPlane(tolerance) - 1e-5, where));
        }

        var frontVolume = Measures.Volume(front);
        var backVolume = Measures.Volume(back);
        Assert.True(frontVolume >= 0 && backVolume >= 0, where);
        // A cap through corners that count as on the plane without lying exactly in it is not
        // flat, and the two pieces fan it from different corners: the volumes may differ by what
        // a cap (smaller than the surface) swept over that nearness holds.
        var error = Math.Abs(frontVolume + backVolume - sourceVolume);
        var allowed = 1e-4 * sourceVolume + OnPlane(tolerance) * source.CalcSurfaceArea();
        Assert.True(error < allowed, where + ": volume error " + error + " of " + sourceVolume);

        if (cutAgain)
        {
            var piece = random.Next(2) == 0 ? front : back;
            var snapshot = Measures.Snapshot(piece);
            CheckCut(piece, random, stats, log, label + " again", false);
            Assert.Equal(snapshot, Measures.Snapshot(piece));
        }
    }

    // Corners this near the plane count as on it, whatever the tolerance, and may stay in either
    // piece; so may corners of a sliver that a split would crowd, up to 0.002 away.
    private static double OnPlane(float tolerance) => Math.Max(tolerance, 0.002);

    // A random direction through a random point of the shape's bounding box: most such planes
    // divide the shape, some miss it.
    private static Plane RandomPlaneThrough(Model model, Random random)
    {
        // The extremes start reversed, so the first vertex replaces both.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var position in model.VertexPositions)
        {
            min = Vector3.Min(min, position.Value);
            max = Vector3.Max(max, position.Value);
        }

        var t = new Vector3((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble());
        // Keeps the point within 10% to 90% of the box on each axis: for a box from 0 to 2, t = 0
        // gives 0.2 and t = 0.5 gives 1.
        var point = min + (max - min) * (0.1f * Vector3.One + 0.8f * t);
        var normal = Shapes.RandomDirection(random);
        // This d makes dot(normal, point) + d zero, which puts the chosen point on the plane.
        return new Plane(normal, -Vector3.Dot(normal, point));
    }

    private sealed class Stats
    {
        public int Divided { get; set; }

        public int Missed { get; set; }

        public void AssertMostCutsDivided()
        {
            Assert.True(Divided > 3 * Missed, "divided " + Divided + ", missed " + Missed);
        }
    }
}
