/*
 * Checks how Model.Cut splits a model by a plane into a front and a back piece and closes the
 * opening with a cap. The tests build a solid, pass it through the private Cut helper, which makes
 * two new models for Model.Cut to fill, and then measure the pieces. Points with n·p + d above
 * zero belong to the front. LogCapture gathers what is logged while it is open, so the place where
 * a test opens or clears it decides which messages its assertions see.
 */
using System;
using System.Linq;
using System.Numerics;
using Whirlblade.Engine;
using Xunit;

namespace Ostak.Tests.Geometry;

public class ModelCutTests
{
    /// <summary>
    /// Handed to Model.Cut for the corners of the cap. It differs from the coordinates interpolated
    /// along the cut sides, so a cap corner can be told from its neighbours at the same point.
    /// </summary>
    private static readonly Vector2 CutUv = new(0.5f, 1f);

    [Fact]
    public void UnitCubeCutAtHalfGivesTwoClosedHalvesWithCaps()
    {
        var cube = Shapes.Cube();
        // Taken before the cut and compared after it, which shows that cutting leaves the source
        // model unchanged.
        var before = Measures.Snapshot(cube);
        using var log = new LogCapture();

        var (front, back) = Cut(cube, new Plane(1, 0, 0, -0.5f));

        Assert.Empty(log.Problems);
        Assert.Equal(before, Measures.Snapshot(cube));
        // side is the sign of x − 0.5 inside the piece. It lets one loop check both halves, and
        // the cap normal is its opposite because a cap faces away from its own piece.
        foreach (var (piece, side) in new[] { (front, 1f), (back, -1f) })
        {
            Assert.True(piece.IsClosed());
            Assert.True(piece.Validate());
            Assert.Equal(2, Measures.EulerCharacteristic(piece));
            Assert.Equal(0.5, Measures.Volume(piece), 6);
            Assert.All(piece.VertexPositions, p => Assert.True((p.Value.X - 0.5f) * side >= 0f));

            // The cap comes last: four corners on cube edges and four on face diagonals.
            var cap = piece.Faces[^1];
            Assert.Equal(8, cap.EdgeCount);
            var expectedNormal = new Vector3(-side, 0, 0);
            Assert.All(Measures.CornerVertices(cap), v =>
            {
                Assert.Equal(0.5f, v.Position.X);
                Assert.Equal(expectedNormal, v.Normal);
                Assert.Equal(CutUv, v.Uv);
            });
            // The stored normals were compared above. This checks the winding, since the Newell
            // normal follows from the order of the corners.
            Assert.True(Vector3.Dot(Measures.NewellNormal(cap), expectedNormal) > 0.99f);
            // A cut point on a cube edge along x has y and z both at 0 or 1, while one on a face
            // diagonal lies between them, so this counts the first kind.
            Assert.Equal(4, Measures.Corners(cap).Count(p => (p.Y == 0 || p.Y == 1) && (p.Z == 0 || p.Z == 1)));
            // Four cube corners of this half plus the eight cut points, which the cap shares with
            // the sides.
            Assert.Equal(12, piece.VertexPositions.Count);
        }
    }

    [Fact]
    public void CutCornersInterpolateEachFacesAttributes()
    {
        var (front, _) = Cut(Shapes.Cube(), new Plane(1, 0, 0, -0.5f));

        // The top edge point (0.5, 1, 0) is a corner of the +y side, of the −z side and of the cap,
        // each with its own normal and texture coordinate.
        var corners = front.Vertices.Where(v => v.Position == new Vector3(0.5f, 1, 0)).ToList();
        Assert.Contains(corners, v => v.Normal == new Vector3(0, 1, 0) && v.Uv == new Vector2(0, 0.5f));
        Assert.Contains(corners, v => v.Normal == new Vector3(0, 0, -1) && v.Uv == new Vector2(1, 0.5f));
        Assert.Contains(corners, v => v.Normal == new Vector3(-1, 0, 0) && v.Uv == CutUv);
        // Faces join through positions, so a second position at this point would leave the piece
        // open although the corners look the same.
        Assert.Single(front.VertexPositions, p => p.Value == new Vector3(0.5f, 1, 0));
    }

    [Theory]
    [InlineData(1f, 2f)] // everything behind x = −2: front
    [InlineData(1f, -3f)] // everything before x = 3: back
    [InlineData(-1f, 0f)] // the face at x = 0 faces along this normal: all goes to the back
    public void PlaneThatMissesCopiesEverythingToOneSide(float nx, float d)
    {
        var cube = Shapes.Cube();
        using var log = new LogCapture();

        var (front, back) = Cut(cube, new Plane(nx, 0, 0, d));

        // The filled piece is found by its face count, so the checks on the copy serve all three
        // planes, and the last assertion then checks the side. For n = (−1, 0, 0) and d = 0 the
        // corners at x = 0 have distance 0 and the others −1, hence the back.
        var (whole, empty) = front.FaceCount > 0 ? (front, back) : (back, front);
        Assert.Equal(0, empty.FaceCount);
        Assert.Empty(empty.Vertices);
        Assert.Equal(cube.FaceCount, whole.FaceCount);
        Assert.Equal(24, whole.Vertices.Count);
        Assert.True(whole.IsClosed());
        Assert.Empty(log.Problems);
        Assert.Equal(d > 0 ? front : back, whole);
    }

    [Fact]
    public void PlaneThroughCornersSharesThemWithoutNewPoints()
    {
        // x = y runs through the cube edges at (0, 0, z) and (1, 1, z) and the diagonals of the
        // ±z sides.
        var cube = Shapes.Cube();
        var n = Vector3.Normalize(new Vector3(1, -1, 0));
        var plane = new Plane(n, 0);

        var (front, back) = Cut(cube, plane);

        // The default tolerance of 0 is enough here, because n·p is exactly 0 where x equals y.
        var onPlane = cube.VertexPositions.Select(p => p.Value).Where(p => p.X == p.Y).ToList();
        Assert.Equal(4, onPlane.Count);
        foreach (var piece in new[] { front, back })
        {
            Assert.True(piece.IsClosed());
            Assert.Equal(2, Measures.EulerCharacteristic(piece));
            Assert.Equal(0.5, Measures.Volume(piece), 6);
            Assert.All(onPlane, p => Assert.Single(piece.VertexPositions, q => q.Value == p));
            // Four shared corners plus two on the piece's own side make a triangular prism. A
            // higher count would mean that points were added beside existing corners.
            Assert.Equal(6, piece.VertexPositions.Count);
        }
    }

    [Theory]
    [InlineData(1f, -0.001f)] // corners at x = 0 count as on the plane: all front, the x = 0 side faces against n
    [InlineData(-1f, 0.001f)] // the x = 0 side faces along n: all back
    public void CornersWithinToleranceCountAsOnThePlane(float nx, float d)
    {
        var cube = Shapes.Cube();

        // For n = (1, 0, 0) the corners at x = 0 have distance −0.001, which is within 0.01 and
        // counts as zero, and those at x = 1 have 0.999. The side lying in the plane goes to the
        // piece that it bounds, so no cap is needed and the count stays at 12.
        var (front, back) = Cut(cube, new Plane(nx, 0, 0, d), 0.01f);

        var (whole, empty) = nx > 0 ? (front, back) : (back, front);
        Assert.Equal(0, empty.FaceCount);
        Assert.Equal(12, whole.FaceCount);
        Assert.True(whole.IsClosed());
    }

    [Fact]
    public void ToleranceMovesTheCutOntoNearbyCorners()
    {
        var cube = Shapes.Cube();

        // x = 0.995 within 0.01 of the x = 1 corners: they are shared, and no sliver is made.
        var (front, back) = Cut(cube, new Plane(1, 0, 0, -0.995f), 0.01f);

        // The corners at x = 1 are 0.005 from the plane and count as on it, and the others lie
        // behind, so nothing is left for the front.
        Assert.Equal(0, front.FaceCount);
        Assert.Equal(12, back.FaceCount);
        // At x = 0.98 the nearest corners are 0.02 away, beyond the tolerance, so a real cut is
        // made: a slab of volume 0.02 in front and 0.98 behind.
        var (front2, back2) = Cut(cube, new Plane(1, 0, 0, -0.98f), 0.01f);
        Assert.True(front2.IsClosed() && back2.IsClosed());
        Assert.Equal(1.0, Measures.Volume(front2) + Measures.Volume(back2), 6);
    }

    [Fact]
    public void PiecesCanBeCutAgain()
    {
        var (front, _) = Cut(Shapes.Cube(), new Plane(1, 0, 0, -0.5f));
        var snapshot = Measures.Snapshot(front);
        using var log = new LogCapture();

        // This plane also crosses the cap left by the first cut, so a many-sided cap has to work
        // as an ordinary face.
        var (a, b) = Cut(front, new Plane(Vector3.Normalize(new Vector3(0.3f, 1, 0.2f)), -0.5f));
        var (c, d) = Cut(a, new Plane(0, 0, 1, -0.25f));

        Assert.Empty(log.Problems);
        Assert.Equal(snapshot, Measures.Snapshot(front));
        Assert.All(new[] { a, b, c, d }, piece => Assert.True(piece.IsClosed()));
        Assert.Equal(0.5, Measures.Volume(a) + Measures.Volume(b), 6);
        Assert.Equal(Measures.Volume(a), Measures.Volume(c) + Measures.Volume(d), 6);
    }

    [Fact]
    public void PlaneAlongExistingEdgesStillCapsBothPieces()
    {
        // The plane runs exactly through the upper edge ring of the capsule's cylinder, so no face
        // is split: every face lies on one side with corners on the plane.
        var capsule = ModelGenerator.GenerateCapsule("c", Vector3.UnitY, 0.5f, 1f, 0.2f, 6, 1, new Vector2(0, 1), new Vector2(0.05f, 0.95f));
        // Vertex 0 is the top pole and each ring takes 7 vertices, 6 plus the seam copy, so index
        // 8 starts the second ring. Reading y from the model gives the exact float. With tolerance
        // 0, a literal that differs by rounding would split faces instead.
        var ringY = capsule.Vertices[1 + 7].Position.Y;
        using var log = new LogCapture();

        var (front, back) = Cut(capsule, new Plane(0, 1, 0, -ringY));

        Assert.Empty(log.Problems);
        Assert.True(front.IsClosed() && back.IsClosed());
        Assert.Equal(6, front.Faces[^1].EdgeCount);
        Assert.Equal(6, back.Faces[^1].EdgeCount);
        Assert.Equal(Measures.Volume(capsule), Measures.Volume(front) + Measures.Volume(back), 6);
    }

    [Fact]
    public void TwoCrossSectionLoopsCapOnlyOneAndReportTheRest()
    {
        // The plane x = 0 meets the torus in two circles.
        var torus = Shapes.Torus(2f, 0.5f, 16, 8);
        using var log = new LogCapture();

        var (front, back) = Cut(torus, new Plane(Vector3.Normalize(new Vector3(1, 0, 0.01f)), 0));

        Assert.True(front.FaceCount > 0 && back.FaceCount > 0);
        foreach (var piece in new[] { front, back })
        {
            // One of the two loops stays open, so the piece is not closed. The single face with
            // more than four edges is the cap of the other loop.
            Assert.False(piece.IsClosed());
            Assert.Equal(1, piece.Faces.Count(f => f.EdgeCount > 4));
        }

        Assert.True(log.ContainsStart(LogType.Info, "[OpenEdges]\n"));
        Assert.True(log.ContainsStart(LogType.Info, "closed=False\n"));
    }

    [Fact]
    public void NonConvexFacesAreCutWithoutThrowing()
    {
        // Opened before the prism is built, because the constructor itself logs the convexity
        // warning. Clearing after that check leaves the messages of the cut for the last
        // assertion.
        using var log = new LogCapture();
        var prism = Shapes.UPrism();
        Assert.True(log.Contains(LogType.Warning, "Not Convex"));
        log.Clear();

        // Across both arms of the U: the top and bottom polygons cross the plane four times.
        var (front, back) = Cut(prism, new Plane(0, 0, 1, -2f));

        Assert.True(front.FaceCount > 0 && back.FaceCount > 0);
        Assert.True(log.Messages.Count > 0);
    }

    [Fact]
    public void DegenerateFacesAreCutWithoutThrowing()
    {
        var (positions, normals, uvs, indices) = Shapes.CubeArrays();
        // A sliver triangle with two corners on one point, lying along the top edge that the plane crosses.
        var withSliver = indices.Concat(new[] { 12, 12, 15 }).ToArray();
        using var log = new LogCapture();
        var model = new Model("sliver", positions, normals, null, uvs, null, withSliver, Model.PrimitiveType.Triangles);
        // The constructor reports the edge from vertex 12 to itself but still builds the model, so
        // the sliver does reach the cut.
        Assert.True(log.ContainsStart(LogType.Error, "Invalid edge : "));

        var (front, back) = Cut(model, new Plane(1, 0, 0, -0.5f));

        Assert.True(front.FaceCount > 0 && back.FaceCount > 0);
    }

    [Theory]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(1f, float.NaN, 0f)]
    [InlineData(1f, float.PositiveInfinity, 0f)]
    [InlineData(1f, -0.5f, float.NaN)]
    [InlineData(1f, -0.5f, -0.1f)]
    public void UnusablePlaneOrToleranceLeavesBothPiecesEmpty(float nx, float d, float tolerance)
    {
        var cube = Shapes.Cube();
        using var log = new LogCapture();

        var (front, back) = Cut(cube, new Plane(nx, 0, 0, d), tolerance);

        // Unusable input is logged rather than thrown, and no faces are copied to either side.
        Assert.Equal(0, front.FaceCount);
        Assert.Equal(0, back.FaceCount);
        Assert.Empty(front.Vertices);
        Assert.True(log.ContainsStart(LogType.Error, "Cut of \"cube\" skipped: plane"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void NonFinitePositionLeavesBothPiecesEmpty(float value)
    {
        var (positions, normals, uvs, indices) = Shapes.CubeArrays();
        // Three split vertices lie at (1, 1, 1), one for each cube side that meets there.
        // Replacing them all leaves no finite copy of the corner.
        positions = positions.Select(p => p == new Vector3(1, 1, 1) ? new Vector3(1, value, 1) : p).ToArray();
        using var log = new LogCapture();
        var model = new Model("broken", positions, normals, null, uvs, null, indices, Model.PrimitiveType.Triangles);
        log.Clear();

        var (front, back) = Cut(model, new Plane(1, 0, 0, -0.5f));

        Assert.Equal(0, front.FaceCount);
        Assert.Equal(0, back.FaceCount);
        // The prefix stops after x, since the text of y differs between NaN and infinity.
        Assert.True(log.ContainsStart(LogType.Error, "Cut of \"broken\" skipped: position (1.000, "));
    }

    [Fact]
    public void CapWalkBeyondItsRotationBudgetThrows()
    {
        // Every cap corner of a cylinder costs one rotation; 1100 corners exceed the 1000 allowed.
        var fine = ModelGenerator.GenerateCapsule("fine", Vector3.UnitY, 0.5f, 1f, 0.2f, 900, 0, Vector2.UnitY, Vector2.UnitY);
        // The plane y = 0 crosses the cylinder wall between its two rings, so the cap has one
        // corner per horizontal division, and 900 stay within the budget.
        var (front, back) = Cut(fine, new Plane(0, 1, 0, 0));
        Assert.True(front.IsClosed() && back.IsClosed());

        var tooFine = ModelGenerator.GenerateCapsule("tooFine", Vector3.UnitY, 0.5f, 1f, 0.2f, 1100, 0, Vector2.UnitY, Vector2.UnitY);
        // Exceeding the budget surfaces as an exception, unlike the logged failures in the other
        // tests. If the limit changes, 900 and 1100 must still lie on either side of it.
        var error = Assert.Throws<InvalidOperationException>(() => Cut(tooFine, new Plane(0, 1, 0, 0)));
        Assert.Equal("Infinite loop detected.", error.Message);
    }

    [Fact]
    public void BoundaryLeavingThePlaneIsNotCapped()
    {
        // An open box (no top) cut across: the boundary walk reaches the open rim, which lies off
        // the plane.
        var (positions, normals, uvs, indices) = Shapes.CubeArrays();
        // Indices 12 to 17 are the two triangles of the top side. Skipping them keeps the vertices
        // but leaves an open rim.
        var noTop = indices.Take(12).Concat(indices.Skip(18)).ToArray();
        using var log = new LogCapture();
        var box = new Model("box", positions, normals, null, uvs, null, noTop, Model.PrimitiveType.Triangles);
        log.Clear();

        var (front, back) = Cut(box, new Plane(1, 0, 0, -0.5f));

        Assert.True(log.Contains(LogType.Warning, "Not looped."));
        Assert.True(log.ContainsStart(LogType.Info, "\tOut: HalfEdge "));
        Assert.True(front.FaceCount > 0 && back.FaceCount > 0);
        // A plane cuts a triangle into parts of at most four edges, so a larger face would have to
        // be a cap.
        Assert.All(front.Faces, f => Assert.True(f.EdgeCount <= 4));
    }

    /// <summary>
    /// Model.Cut fills models that the caller supplies, so each call makes two fresh ones. They are
    /// named after the source, while the error texts checked above carry the source's own name.
    /// </summary>
    private static (Model Front, Model Back) Cut(Model model, Plane plane, float tolerance = 0f)
    {
        var front = new Model(model.Name + "_f");
        var back = new Model(model.Name + "_b");
        model.Cut(front, back, plane, tolerance, CutUv);
        return (front, back);
    }
}
