/*
 * Tests MeshOptimizer on small flat meshes whose best triangulation is known, and its separate
 * steps: merging, quantizing, band building, band simplification and the geometric predicates. The
 * whole-mesh tests go through the local Optimize helper, which supplies equal normals and captures
 * the log, then check the result by vertex count, index count, area and facing. Area alone ignores
 * winding, so AssertFacing complements it. Tests that read log text hold their own LogCapture.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Whirlblade.Engine;
using Xunit;

namespace Ostak.Tests.Geometry;

public class MeshOptimizerTests
{
    /// <summary>
    /// Normal of the flat test meshes, whose triangles wind counter-clockwise seen from +Z.
    /// </summary>
    private static readonly Vector3 Up = new(0, 0, 1);

    [Fact]
    public void TwoTrianglesOfASquareStayTwoTriangles()
    {
        var square = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0) };

        var (positions, _, indices) = Optimize(square, new[] { 0, 1, 2, 0, 2, 3 });

        Assert.Equal(square, positions);
        Assert.Equal(6, indices.Count);
        Assert.Equal(1.0, Area(positions, indices), 6);
        AssertFacing(positions, indices, Up);
    }

    [Fact]
    public void FanAroundACentreLosesTheCentre()
    {
        var positions = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0) };
        var bands = new List<MeshOptimizer.Band>();
        using (new LogCapture())
        {
            // The four triangles share edges around vertex 4, so they must join into a single
            // band.
            MeshOptimizer.CreateBands(positions, new[] { 0, 1, 4, 1, 2, 4, 2, 3, 4, 3, 0, 4 }, bands);
        }

        Assert.Single(bands);
        bands[0].Simplify();
        // Pins the starting corner as well as the order: the square's outline, counter-clockwise,
        // with vertex 4 gone.
        Assert.Equal("[1, 2, 3, 0]", bands[0].ToString());

        var (outPositions, _, indices) = Optimize(positions, new[] { 0, 1, 4, 1, 2, 4, 2, 3, 4, 3, 0, 4 });
        Assert.Equal(positions.Take(4), outPositions);
        Assert.Equal(6, indices.Count);
        Assert.Equal(1.0, Area(outPositions, indices), 6);
    }

    [Fact]
    public void CornersOnStraightRunsAreDropped()
    {
        // A 2 × 1 rectangle whose bottom side has a corner in its middle.
        var positions = new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 1, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0) };

        // Vertex 4 lies at (1, 0, 0) on the line from 0 to 1. Without it the outline has four
        // corners, so three triangles become two and the area stays 2.
        var (outPositions, _, indices) = Optimize(positions, new[] { 0, 4, 3, 4, 1, 2, 4, 2, 3 });

        Assert.Equal(positions.Take(4), outPositions);
        Assert.Equal(6, indices.Count);
        Assert.Equal(2.0, Area(outPositions, indices), 6);
    }

    [Fact]
    public void NonConvexOutlineIsClippedIntoEars()
    {
        // An L of three unit squares, each split in two.
        var positions = new[]
        {
            new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0),
            new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(2, 1, 0),
            new Vector3(0, 2, 0), new Vector3(1, 2, 0),
        };
        // The outline runs 0, 1, 2, 5, 4, 7, 6, 3, with its inward corner at vertex 4.
        var indices = new[] { 0, 1, 4, 0, 4, 3, 1, 2, 5, 1, 5, 4, 3, 4, 7, 3, 7, 6 };

        var (outPositions, _, outIndices) = Optimize(positions, indices);

        // A triangle laid across the notch would push the sum above 3.
        Assert.Equal(3.0, Area(outPositions, outIndices), 5);
        AssertFacing(outPositions, outIndices, Up);
        // The corners in the middle of the long sides are straight and go.
        Assert.Equal(6, outPositions.Count);
        // Dropping the straight corners 1 and 3 leaves six, and a simple polygon of n corners
        // splits into n - 2 triangles.
        Assert.Equal(4 * 3, outIndices.Count);
    }

    [Fact]
    public void VerticesMergeByPositionAndNormal()
    {
        // Three vertices share one position, but the last has the opposite normal and so must stay
        // separate.
        var positions = new[] { Vector3.Zero, Vector3.UnitX, Vector3.Zero, Vector3.Zero };
        var normals = new[] { Up, Up, Up, -Up };
        var outPositions = new List<Vector3>();
        var outNormals = new List<Vector3>();
        var outIndices = new List<int>();

        MeshOptimizer.MergeVertices(positions, normals, new[] { 3, 2, 1, 0 }, outPositions, outNormals, outIndices);

        Assert.Equal(new[] { Vector3.Zero, Vector3.UnitX, Vector3.Zero }, outPositions);
        Assert.Equal(new[] { Up, Up, -Up }, outNormals);
        // Merged vertices are numbered in source order, not in the order the indices use them:
        // sources 0, 1, 2, 3 become 0, 1, 0, 2, which turns 3, 2, 1, 0 into 2, 0, 1, 0.
        Assert.Equal(new[] { 2, 0, 1, 0 }, outIndices);

        using var log = new LogCapture();
        MeshOptimizer.Count(positions, normals, Array.Empty<int>());
        Assert.True(log.Contains(LogType.Info, "Count: 4 2 3"));
    }

    /// <summary>
    /// With 4 bits the grid step is 1/16: 0.3 × 16 = 4.8 rounds to 5, giving 0.3125, while 0.03125
    /// × 16 = 0.5 rounds to 1, giving 0.0625. 36 modulo 32 is 4 again.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 4, 0.3125f)]
    [InlineData(-0.3f, 4, -0.3125f)]
    [InlineData(0.03125f, 4, 0.0625f)] // halves go away from zero
    [InlineData(-0.03125f, 4, -0.0625f)]
    [InlineData(0.3f, 36, 0.3125f)] // bits are taken modulo 32
    public void QuantizingSnapsToTheGrid(float x, int bits, float expected)
    {
        // The list starts with an entry to show that old contents are replaced, not appended to.
        var output = new List<Vector3> { Vector3.One };

        MeshOptimizer.QuantizeNumbers(new[] { new Vector3(x, 0, -x) }, output, bits);

        Assert.Equal(new[] { new Vector3(expected, 0, -expected) }, output);
    }

    [Fact]
    public void HundredSeparateTrianglesTripTheBandGuard()
    {
        var positions = new List<Vector3>();
        var indices = new List<int>();
        for (var i = 0; i < 100; i++)
        {
            // Each triangle is 1 wide and they start 2 apart, so no two share a vertex and none
            // can join into one band.
            positions.AddRange(new[] { new Vector3(i * 2, 0, 0), new Vector3(i * 2 + 1, 0, 0), new Vector3(i * 2, 1, 0) });
            indices.AddRange(new[] { i * 3, i * 3 + 1, i * 3 + 2 });
        }

        var outPositions = new List<Vector3> { Vector3.One };
        using var log = new LogCapture();

        var error = Assert.Throws<InvalidOperationException>(() => MeshOptimizer.Optimize(
            positions, positions, indices, outPositions, new List<Vector3>(), new List<int>(), 0.99f, 10));

        Assert.Equal("BAKANA D", error.Message);
        // The entry put in beforehand is still there, so the failed call left the output positions
        // untouched.
        Assert.Equal(new[] { Vector3.One }, outPositions);
    }

    [Fact]
    public void SimplifyRemovesRepeatsAndSpikes()
    {
        // Points on a parabola: no three are in line, so nothing can be dropped merely for being
        // straight.
        var positions = Enumerable.Range(0, 6).Select(i => new Vector3(i, i * i, 0)).ToArray();
        var band = new MeshOptimizer.Band(0, 1, 2, positions);
        var p1 = band.indices.First!.Next!;
        var p2 = band.indices.AddAfter(p1, 1); // repeat
        band.indices.AddAfter(p2, 5);
        // The band now reads 0, 1, 1, 5, 1, 2. Taking out the spike's tip 5 brings equal indices
        // together again, so one removal can call for another before 0, 1, 2 is left.
        band.indices.AddAfter(p2.Next!, 1); // spike 1 → 5 → 1

        band.Simplify();

        Assert.Equal("[0, 1, 2]", band.ToString());
    }

    [Fact]
    public void DumpMeshListsVerticesByLineAndTrianglesByTab()
    {
        var positions = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0.5f) };
        using var log = new LogCapture();

        MeshOptimizer.DumpMesh(positions, new[] { 0, 1, 2, 0, 2, 3 });

        // The second header counts indices, not triangles: 6 for two triangles.
        Assert.True(log.Contains(
            LogType.Info,
            "[Vertices 4]\n\t0\t(0.00, 0.00, 0.00)\n\t1\t(1.00, 0.00, 0.00)\n\t2\t(1.00, 1.00, 0.00)\n\t3\t(0.00, 1.00, 0.50)\n"
            + "[Triangles 6]\n\t0\t0 1 2\t3\t0 2 3"));
    }

    [Fact]
    public void GeometricTests()
    {
        using var log = new LogCapture();
        var t0 = new Vector3(0, 0, 0);
        var t1 = new Vector3(2, 0, 0);
        var t2 = new Vector3(0, 2, 0);

        // The point is 3 above the plane, so the test looks along the normal and ignores height. A
        // point on an edge counts as inside, a corner does not.
        Assert.True(MeshOptimizer.Band.TestInclusionPointInTriangle(new Vector3(0.5f, 0.5f, 3), t0, t1, t2, Up));
        Assert.True(MeshOptimizer.Band.TestInclusionPointInTriangle(new Vector3(1, 0, 0), t0, t1, t2, Up));
        Assert.False(MeshOptimizer.Band.TestInclusionPointInTriangle(t1, t0, t1, t2, Up));
        Assert.False(MeshOptimizer.Band.TestInclusionPointInTriangle(new Vector3(2, 2, 0), t0, t1, t2, Up));
        Assert.True(log.ContainsStart(LogType.Info, "Inclusion: "));

        // Each segment is a start and a direction, not two end points. Seen along the normal these
        // cross at (1, 1), though 0.5 apart in height, and the normal need not have unit length.
        Assert.True(MeshOptimizer.Band.TestIntersectionLineSegment(t0, new Vector3(2, 2, 0), new Vector3(2, 0, 0), new Vector3(-2, 2, 1), Up * 3));
        // The first segment ends at (1, 1, 0), exactly on the second one's middle, which is not a
        // crossing.
        Assert.False(MeshOptimizer.Band.TestIntersectionLineSegment(t0, new Vector3(1, 1, 0), new Vector3(2, 0, 0), new Vector3(-2, 2, 0), Up));
        Assert.False(MeshOptimizer.Band.TestIntersectionLineSegment(t0, t1, t2, t1, Up)); // parallel
        // Touching at an end does not count as crossing.
        Assert.False(MeshOptimizer.Band.TestIntersectionLineSegment(t0, t1, t1, t2 - t1, Up));
    }

    /// <summary>
    /// Runs the whole optimizer with Up as every normal. It also checks that the merge step logged
    /// its line and that the normals come out unchanged.
    /// </summary>
    private static (List<Vector3> Positions, List<Vector3> Normals, List<int> Indices) Optimize(Vector3[] positions, int[] indices)
    {
        var normals = positions.Select(_ => Up).ToArray();
        var outPositions = new List<Vector3>();
        var outNormals = new List<Vector3>();
        var outIndices = new List<int>();
        using var log = new LogCapture();
        MeshOptimizer.Optimize(positions, normals, indices, outPositions, outNormals, outIndices, 0.999f, 12);
        Assert.Contains(log.Messages, m => m.Text.StartsWith("MergeVertices: ", StringComparison.Ordinal));
        Assert.All(outNormals, n => Assert.Equal(Up, n));
        return (outPositions, outNormals, outIndices);
    }

    /// <summary>
    /// Sums half the length of each cross product, so flipped triangles add area and overlaps count
    /// twice.
    /// </summary>
    private static double Area(IReadOnlyList<Vector3> positions, IReadOnlyList<int> indices)
    {
        var area = 0.0;
        for (var k = 0; k < indices.Count; k += 3)
        {
            area += Vector3.Cross(positions[indices[k + 1]] - positions[indices[k]], positions[indices[k + 2]] - positions[indices[k]]).Length() / 2;
        }

        return area;
    }

    private static void AssertFacing(IReadOnlyList<Vector3> positions, IReadOnlyList<int> indices, Vector3 normal)
    {
        for (var k = 0; k < indices.Count; k += 3)
        {
            var n = Vector3.Cross(positions[indices[k + 1]] - positions[indices[k]], positions[indices[k + 2]] - positions[indices[k]]);
            // The strict comparison also rejects triangles without area, whose cross product is
            // zero.
            Assert.True(Vector3.Dot(n, normal) > 0, "triangle " + k / 3 + " faces away");
        }
    }
}
