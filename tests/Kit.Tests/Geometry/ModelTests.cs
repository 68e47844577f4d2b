/*
 * Checks the half-edge Model: how it is built from arrays or a Mesh, how its faces join, what it
 * exports, validates and logs, and how editing and interpolation change it. A Vertex carries
 * normal, tangent, texture coordinate and colour, while vertices at one point share a
 * VertexPosition, and faces join where their edges have the same two positions. HalfEdges lists
 * one half-edge per joined edge, and the twin is reached through Pair. Bad geometry is logged
 * rather than thrown in these tests, so a LogCapture must be open before the model is built to
 * catch the constructor's messages.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using System.Text.RegularExpressions;
using Whirlblade.Engine;
using Xunit;

namespace Ostak.Tests.Geometry;

public class ModelTests
{
    /// <summary>
    /// A unit square at z = 0, wound so that its normal is +z. Tests take its first corners or
    /// append a fifth point, and their indices depend on this order.
    /// </summary>
    private static readonly Vector3[] QuadCorners = { new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0) };

    [Fact]
    public void CubeOfSplitCornersIsOneClosedSurface()
    {
        using var log = new LogCapture();
        var cube = Shapes.Cube();

        Assert.Equal(8, cube.VertexPositions.Count);
        Assert.Equal(24, cube.Vertices.Count);
        Assert.Equal(12, cube.FaceCount);
        // Twelve triangles have 36 sides, joined two by two along 12 cube edges and 6 diagonals,
        // and one half-edge of each pair is listed.
        Assert.Equal(18, cube.HalfEdges.Count);
        Assert.All(cube.HalfEdges, e => Assert.Same(e, e.Pair!.Pair));
        Assert.True(cube.IsClosed());
        Assert.True(cube.Validate());
        Assert.Empty(log.Messages);
        Assert.Equal(1.0, Measures.Volume(cube), 6);
        Assert.Equal(6f, cube.CalcSurfaceArea(), 5);
    }

    [Fact]
    public void ExportKeepsVertexAndTriangleOrder()
    {
        var (positions, normals, uvs, indices) = Shapes.CubeArrays();
        var cube = Shapes.Cube();
        // The position and index lists start with leftovers, so the comparisons below also show
        // that ToArrays replaces old contents instead of appending. Passing null leaves a channel
        // out.
        var outPositions = new List<Vector3> { Vector3.One };
        var outNormals = new List<Vector3>();
        var outUvs = new List<Vector2>();
        var outIndices = new List<int> { 7, 7 };

        cube.ToArrays(outPositions, outNormals, null, outUvs, null, outIndices);

        Assert.Equal(positions, outPositions);
        Assert.Equal(normals, outNormals);
        Assert.Equal(uvs, outUvs);
        Assert.Equal(indices, outIndices);
    }

    [Fact]
    public void PolygonsExportAsFansAroundTheirFirstCorner()
    {
        var pentagon = new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 1, 0), new Vector3(1, 2, 0), new Vector3(-1, 1, 0) };
        // In the Polygons layout a corner count comes before the indices of each polygon: 5 with
        // five corners, then 2 with two.
        var model = new Model("pentagon", pentagon, null, null, null, null, new[] { 5, 0, 1, 2, 3, 4, 2, 0, 1 }, Model.PrimitiveType.Polygons);
        var positions = new List<Vector3>();
        var indices = new List<int>();

        model.ToArrays(positions, null, null, null, null, indices);

        // The two-corner polygon adds nothing.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 0, 3, 4 }, indices);
    }

    [Fact]
    public void FillMeshWritesTheChannelsItNames()
    {
        var (positions, normals, uvs, indices) = Shapes.CubeArrays();
        var tangents = positions.Select(p => new Vector4(p, 1)).ToArray();
        var colors = positions.Select(_ => new Color32(1, 2, 3, 4)).ToArray();
        var cube = new Model("cube", positions, normals, tangents, uvs, colors, indices, Model.PrimitiveType.Triangles);
        // The old colour shows that FillMeshPNTT empties a channel that it does not write,
        // although the model has colours of its own.
        var mesh = new Mesh("m") { Colors32 = new[] { new Color32(9, 9, 9, 9) } };

        cube.FillMeshPNTT(mesh);
        Assert.Equal(positions, mesh.Vertices);
        Assert.Equal(normals, mesh.Normals);
        Assert.Equal(tangents, mesh.Tangents);
        Assert.Equal(uvs, mesh.UV);
        Assert.Empty(mesh.Colors32);
        Assert.Equal(indices, mesh.Triangles);
        Assert.Equal(new Vector3(0.5f), mesh.Bounds.Center);
        Assert.Equal(MeshTopology.Triangles, mesh.GetSubMesh(0).Topology);

        // The same mesh is filled again with fewer channels. Tangents, and then texture
        // coordinates, of the earlier fill must disappear instead of staying beside the new
        // vertices.
        cube.FillMeshPNT(mesh);
        Assert.Empty(mesh.Tangents);
        Assert.Equal(uvs, mesh.UV);

        cube.FillMeshPN(mesh);
        Assert.Empty(mesh.UV);
        Assert.Equal(normals, mesh.Normals);
        Assert.Equal(indices, mesh.Triangles);
    }

    [Fact]
    public void RenderMeshRoundTripsAndMissingNormalsAreZero()
    {
        var (positions, normals, uvs, indices) = Shapes.CubeArrays();
        var mesh = new Mesh("source") { Vertices = positions, Normals = normals, UV = uvs };
        mesh.SetIndices(indices, MeshTopology.Triangles, 0);

        var cube = new Model("cube", mesh);
        Assert.True(cube.IsClosed());
        Assert.Equal(normals, cube.Vertices.Select(v => v.Normal));

        // This mesh has no normals, which is accepted without a logged problem. The faces still
        // close, because they join by position and not by attributes.
        var bare = new Mesh("bare") { Vertices = positions };
        bare.SetIndices(indices, MeshTopology.Triangles, 0);
        using var log = new LogCapture();
        var model = new Model("bare", bare);
        Assert.Empty(log.Problems);
        Assert.All(model.Vertices, v => Assert.Equal(Vector3.Zero, v.Normal));
        Assert.True(model.IsClosed());
    }

    [Fact]
    public void ShortAttributeListsAreIgnored()
    {
        var (positions, normals, uvs, indices) = Shapes.CubeArrays();
        using var log = new LogCapture();
        // For 24 vertices, 3 normals, 23 texture coordinates and 1 colour are all too short. A
        // short list is dropped whole instead of being used for the vertices it covers, and the
        // three together cause a single logged problem.
        var model = new Model("cube", positions, normals.Take(3).ToArray(), null, uvs.Take(23).ToArray(), new[] { new Color32(1, 2, 3, 4) }, indices, Model.PrimitiveType.Triangles);
        var outPositions = new List<Vector3>();
        var outColors = new List<Color32>();
        var outUvs = new List<Vector2>();
        model.ToArrays(outPositions, null, null, outUvs, outColors, new List<int>());

        Assert.All(outColors, c => Assert.Equal(new Color32(0, 0, 0, 0), c));
        Assert.All(outUvs, uv => Assert.Equal(Vector2.Zero, uv));
        Assert.All(model.Vertices, v => Assert.Equal(Vector3.Zero, v.Normal));
        Assert.Single(log.Problems);
        Assert.True(model.IsClosed());
    }

    [Fact]
    public void SingleTriangleIsOpenButValid()
    {
        using var log = new LogCapture();
        var model = new Model("tri", QuadCorners.Take(3).ToArray(), null, null, null, null, new[] { 0, 1, 2 }, Model.PrimitiveType.Triangles);

        Assert.False(model.IsClosed());
        // Being open is not an error: IsClosed asks whether the edges have twins, while Validate
        // accepts a boundary.
        Assert.True(model.Validate());
        Assert.Empty(log.Problems);
        var lines = model.DumpOpenEdges().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("[OpenEdges]", lines[0]);
        Assert.Equal(3, lines.Length - 1);
        // The pattern leaves the ID open and requires just hexadecimal digits, while the rest of
        // the line is fixed.
        Assert.Matches(new Regex(@"^\tHalfEdge \(0\.00, 0\.00, 0\.00\):\(1\.00, 0\.00, 0\.00\) Pair: False  ID:[0-9A-F]+$"), lines[1]);
    }

    [Fact]
    public void TrianglesSharingAnEdgeAreTwinsWhateverTheirWinding()
    {
        // (0, 1, 2) and (0, 2, 3) run the diagonal in opposite directions; (0, 1, 2) and (0, 3, 2)
        // in the same one.
        foreach (var second in new[] { new[] { 0, 2, 3 }, new[] { 0, 3, 2 } })
        {
            var model = new Model("quad", QuadCorners, null, null, null, null, new[] { 0, 1, 2 }.Concat(second).ToArray(), Model.PrimitiveType.Triangles);
            // Two triangles have six sides, and the shared diagonal is listed once, which leaves
            // five.
            Assert.Equal(5, model.HalfEdges.Count);
            var diagonal = model.HalfEdges.Single(e => e.Pair != null);
            // PositionPair ignores direction, so the check holds whichever of the two half-edges
            // the list kept.
            Assert.Equal(new PositionPair(QuadCorners[0], QuadCorners[2]), new PositionPair(diagonal.BeginPosition, diagonal.EndPosition));
            Assert.NotSame(diagonal.Face, diagonal.Pair!.Face);
        }
    }

    [Fact]
    public void ThirdFaceOnAnEdgeStaysOpenAndIsReported()
    {
        var corners = QuadCorners.Append(new Vector3(0, 0, 1)).ToArray();
        using var log = new LogCapture();
        var model = new Model("fin", corners, null, null, null, null, new[] { 0, 1, 2, 0, 2, 3, 2, 0, 4 }, Model.PrimitiveType.Triangles);

        Assert.Equal(3, log.Messages.Count(m => m.Text.StartsWith("[Polygon]\n", StringComparison.Ordinal)));
        // The third triangle is given as 2, 0, 4, so its first edge is the diagonal that the first
        // two faces have already paired. It keeps a null Pair and stays out of HalfEdges, so a
        // walk over that list does not meet it.
        var third = model.Faces[2].FirstEdge!;
        Assert.Null(third.Pair);
        Assert.DoesNotContain(third, model.HalfEdges);
    }

    [Fact]
    public void DegenerateAndNonConvexInputIsLoggedNotThrown()
    {
        using var log = new LogCapture();
        // Corner 2 at (1, 0.5) turns against the other corners, which makes the first polygon
        // non-convex. Points 4 and 5 coincide and give the second one an edge of no length.
        var dart = new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(1, 0.5f, 0), new Vector3(2, 2, 0), new Vector3(0, 2, 0), new Vector3(0, 2, 0) };

        var model = new Model("dart", dart, null, null, null, null, new[] { 4, 0, 1, 2, 3, 3, 3, 4, 5 }, Model.PrimitiveType.Polygons);

        Assert.False(model.Faces[0].IsConvex());
        Assert.True(log.Contains(LogType.Warning, "Not Convex"));
        Assert.True(log.ContainsStart(LogType.Info, "closed=False\n"));
        // (3, 4, 5) has two corners on one point.
        Assert.True(model.Faces[1].IsDegenerated());
        Assert.True(log.ContainsStart(LogType.Error, "Invalid edge : HalfEdge (0.00, 2.00, 0.00):(0.00, 2.00, 0.00)"));
        Assert.True(log.Contains(LogType.Error, "halfEdges[(0.00, 2.00, 0.00) - (0.00, 2.00, 0.00)] is invalid"));
    }

    [Fact]
    public void ValidationNamesWhatIsBroken()
    {
        using var log = new LogCapture();
        // Vertex 3 is used by no face, so it never gets a first edge; the tail index is no triangle.
        var model = new Model("tri", QuadCorners, null, null, null, null, new[] { 0, 1, 2, 1 }, Model.PrimitiveType.Triangles);

        Assert.True(log.Contains(LogType.Error, "vertices[3] is invalid"));
        // A wrong index count does not discard the rest: the first three indices still make a
        // face, and the error is logged beside a model that exists.
        Assert.True(log.ContainsStart(LogType.Error, "Model \"tri\": 4 indices do not fit Triangles"));
        Assert.Equal(1, model.FaceCount);

        log.Clear();
        // The empty face is appended at index 1 without a first edge. Validate has to report it,
        // and EdgeCount has to give 0 instead of failing on the missing edge.
        var face = model.CreateEmptyFace();
        Assert.False(model.Validate());
        Assert.True(log.Contains(LogType.Error, "face[1] is invalid"));
        Assert.Equal(0, face.EdgeCount);
    }

    [Fact]
    public void InvalidFaceIsNamedByItsTypeAndDumped()
    {
        using var log = new LogCapture();
        var model = new Model("two", QuadCorners.Take(2).ToArray(), null, null, null, null, Array.Empty<int>(), Model.PrimitiveType.Polygons);
        // Drops the constructor's messages, so what follows comes from AddPolygon, which checks
        // the face that it has just added.
        log.Clear();

        model.AddPolygon(2, new[] { 0, 1 }, 0);

        Assert.True(log.Contains(LogType.Error, "Invalid Face : Ostak.Face"));
        Assert.True(log.ContainsStart(LogType.Info, "[Face:2]\n"));
    }

    [Fact]
    public void DumpsFollowTheirLayout()
    {
        var normals = Enumerable.Repeat(new Vector3(0, 0, 1), 3).ToArray();
        var uvs = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1) };
        var model = new Model("tri", QuadCorners.Take(3).ToArray(), normals, null, uvs, null, new[] { 0, 1, 2 }, Model.PrimitiveType.Triangles);

        Assert.Equal(
            "[Face:3]\n\t0\t(0.00, 0.00, 0.00)N:(0.00, 0.00, 1.00)\n\t1\t(1.00, 0.00, 0.00)N:(0.00, 0.00, 1.00)\n\t2\t(1.00, 1.00, 0.00)N:(0.00, 0.00, 1.00)\n",
            model.Faces[0].Dump());
        // The dump lists the closed state, open edges, positions and vertices in that order. Its
        // start and end are compared as text, while the lines that carry an ID are matched up to
        // it.
        var dump = model.Dump();
        Assert.StartsWith("closed=False\n\n[OpenEdges]\n\tHalfEdge", dump, StringComparison.Ordinal);
        Assert.Contains("[Position]\n\t(0.000, 0.000, 0.000) ID:", dump, StringComparison.Ordinal);
        Assert.EndsWith("[Vertices]\n\t0\tP:(0.000, 0.000, 0.000)\tN:(0.000, 0.000, 1.000)\tUv:(0.000, 0.000)\n"
            + "\t1\tP:(1.000, 0.000, 0.000)\tN:(0.000, 0.000, 1.000)\tUv:(1.000, 0.000)\n"
            + "\t2\tP:(1.000, 1.000, 0.000)\tN:(0.000, 0.000, 1.000)\tUv:(1.000, 1.000)\n", dump, StringComparison.Ordinal);
        // The pattern demands exactly three lines, so the walk from the first edge must go once
        // around the triangle and stop.
        Assert.Matches(new Regex(@"^\[Polygon\]\n(\t\(\d\.00000000, \d\.00000000, 0\.00000000\) P:False ID:[0-9A-F]+\n){3}$"), model.Faces[0].FirstEdge!.DumpPolygon());
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)] // consecutive-corner triangles, not the true area of 2
    public void SurfaceAreaSumsConsecutiveCornerTriangles(float lastY, float expected)
    {
        // With lastY = 3 the triangles (0, 1, 2) and (1, 2, 3) have area 0.5 each, which gives 1.
        // A fan around corner 0 would give 0.5 + 1.5.
        var corners = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, lastY, 0) };
        var model = new Model("quad", corners, null, null, null, null, new[] { 0, 1, 2, 3 }, Model.PrimitiveType.Quads);

        Assert.Equal(expected, model.CalcSurfaceArea());
    }

    [Fact]
    public void FaceShapeTests()
    {
        using var log = new LogCapture();
        // Three polygons use the same points: the square, the square with its upper side bent
        // through point 4, and a triangle.
        var model = new Model("faces", QuadCorners.Append(new Vector3(0.5f, 0.6f, 0)).ToArray(), null, null, null, null,
            new[] { 4, 0, 1, 2, 3, 5, 0, 1, 2, 4, 3, 3, 0, 1, 2 }, Model.PrimitiveType.Polygons);

        Assert.True(model.Faces[0].IsConvex());
        Assert.False(model.Faces[1].IsConvex()); // the dent at (0.5, 0.6)
        Assert.True(model.Faces[2].IsConvex());
        // One non-convex face is enough to make the whole model non-convex.
        Assert.False(model.IsConvex());
        Assert.Equal(new Vector3(0, 0, 1), model.Faces[0].CalcApproxNormal());
        // A new Face has no edges, so the normal and the degeneracy test must both cope with that:
        // the result is a zero vector and false.
        Assert.Equal(Vector3.Zero, new Face().CalcApproxNormal());
        Assert.False(new Face().IsDegenerated());
        Assert.False(model.Faces[0].IsDegenerated());
    }

    [Fact]
    public void SharpenEdgesGivesEachFaceItsOwnCorners()
    {
        // a, b, c and c, b, d on four shared vertices, folded along b–c.
        var positions = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 1) };
        var model = new Model("fold", positions, null, null, null, null, new[] { 0, 1, 2, 2, 1, 3 }, Model.PrimitiveType.Triangles);

        model.SharpenEdges();

        // Three corners of its own for each of the two triangles, in place of the four shared
        // vertices.
        Assert.Equal(6, model.Vertices.Count);
        foreach (var face in model.Faces)
        {
            var normal = Vector3.Normalize(Measures.NewellNormal(face));
            var corners = Measures.CornerVertices(face);
            Assert.Equal(3, corners.Distinct().Count());
            // The folded face has a slanted normal, so a small distance is allowed for rounding.
            Assert.All(corners, v => Assert.True(Vector3.Distance(normal, v.Normal) < 1e-6f));
        }

        Assert.Empty(Measures.CornerVertices(model.Faces[0]).Intersect(Measures.CornerVertices(model.Faces[1])));
        // Just the vertices are split. The four positions stay, and the faces remain joined along
        // b–c, the single edge with a twin.
        Assert.Equal(4, model.VertexPositions.Count);
        Assert.Equal(1, model.HalfEdges.Count(e => e.Pair != null));
        Assert.True(model.Validate());
    }

    [Fact]
    public void SharpenedCubeKeepsItsSurface()
    {
        var cube = Shapes.Cube();
        cube.SharpenEdges();

        Assert.True(cube.IsClosed());
        Assert.Equal(18, cube.HalfEdges.Count);
        foreach (var face in cube.Faces)
        {
            var normal = Vector3.Normalize(Measures.NewellNormal(face));
            // These normals run along the axes and normalise without rounding, so an exact
            // comparison works here.
            Assert.All(Measures.CornerVertices(face), v => Assert.Equal(normal, v.Normal));
        }
    }

    [Fact]
    public void PurtuabateMovesEveryPositionAndRekeysThem()
    {
        var cube = Shapes.Cube();
        // Keeps the position objects together with a copy of their old values, since Purtuabate
        // changes Value in place.
        var before = cube.VertexPositions.Select(p => (Position: p, Value: p.Value)).ToList();
        // Fixes the shared random source, so the moves repeat from run to run and the check for a
        // non-zero move does not depend on luck.
        GameRandom.Seed(7);

        cube.Purtuabate(0.1f);

        Assert.Equal(before.Select(b => b.Position), cube.VertexPositions);
        foreach (var (position, value) in before)
        {
            var delta = Vector3.Abs(position.Value - value);
            Assert.True(delta.X <= 0.1f && delta.Y <= 0.1f && delta.Z <= 0.1f && delta != Vector3.Zero);
            // The lookup goes by value and must find the moved object under its new position. With
            // a stale key it would create another VertexPosition, and later faces at this point
            // would not join the old ones.
            Assert.Same(position, cube.GetOrCreateVertexPositionCopy(position.Value, new Vertex()));
        }
    }

    [Fact]
    public void MaxDistanceIsOverPositions()
    {
        // The distance from the centre to a corner is √(3 · 0.5²) = √0.75.
        Assert.Equal(MathF.Sqrt(0.75f), Shapes.Cube().CalcMaxDistanceFrom(new Vector3(0.5f)), 6);
        Assert.Equal(0f, new Model("empty").CalcMaxDistanceFrom(Vector3.One));
        // A model without edges has none that is open, so it counts as closed.
        Assert.True(new Model("empty").IsClosed());
    }

    [Fact]
    public void PositionPairIgnoresOrder()
    {
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(1, 2, 0);

        Assert.Equal(new PositionPair(a, b), new PositionPair(b, a));
        // Equal pairs need equal hash codes, or a lookup keyed by the pair would miss an edge that
        // is run the other way.
        Assert.Equal(new PositionPair(a, b).GetHashCode(), new PositionPair(b, a).GetHashCode());
        // The two points agree in x and y, so z decides the order, and b with 0 comes before a
        // with 3.
        Assert.Equal(b, new PositionPair(a, b).p0);
        Assert.NotEqual(new PositionPair(a, b), new PositionPair(a, a));
        // −0 and 0 are equal as numbers but differ in their bits, so the pair has to compare by
        // value.
        Assert.Equal(new PositionPair(new Vector3(0, 1, 1), a), new PositionPair(a, new Vector3(-0f, 1, 1)));
        Assert.Equal("PositionPair (1.000, 2.000, 0.000):(1.000, 2.000, 3.000)", new PositionPair(a, b).ToString());
    }

    [Fact]
    public void AttributeInterpolation()
    {
        var position = new VertexPosition(Vector3.One);
        var a = new Vertex();
        a.SetNormal(new Vector3(1, 0, 0));
        a.SetTangent(new Vector4(1, 0, 0, 1));
        a.SetUv(new Vector2(0, 0));
        a.SetColor(new Color32(10, 0, 255, 7));
        var b = new Vertex();
        b.SetNormal(new Vector3(0, 1, 0));
        b.SetTangent(new Vector4(1, 0, 0, 1));
        b.SetUv(new Vector2(2, 4));
        b.SetColor(new Color32(0, 255, 0, 7));
        var v = new Vertex();

        Vertex.SetLerp(v, a, b, position, 0.5f);

        // SetLerp stores the position object that it is given. a and b have none here, so nothing
        // could be interpolated from them.
        Assert.Same(position, v.VertexPosition);
        // The average (0.5, 0.5, 0) is brought back to unit length.
        Assert.True(Vector3.Distance(new Vector3(0.70710677f, 0.70710677f, 0), v.Normal) < 1e-7f);
        Assert.Equal(new Vector4(0.70710677f, 0, 0, 0.70710677f), v.Tangent);
        Assert.Equal(new Vector2(1, 2), v.Uv);
        // Colour channels are truncated, not rounded: halfway between 0 and 255 is 127.5, which
        // becomes 127.
        Assert.Equal(new Color32(5, 127, 127, 7), v.Color);

        // The weight is clamped to the range 0 to 1, so 7 gives the attributes of b and −1 below
        // gives those of a.
        v.SetLerpExceptPosition(a, b, 7f);
        Assert.Equal(b.Uv, v.Uv);
        Assert.Equal(b.Color, v.Color);
        v.SetLerpExceptPosition(a, b, -1f);
        Assert.Equal(a.Normal, v.Normal);

        var opposite = new Vertex();
        opposite.SetNormal(new Vector3(-1, 0, 0));
        // Opposite normals average to a zero vector, which has no direction to normalise. The
        // result must be zero and not NaN.
        v.SetLerpExceptPosition(a, opposite, 0.5f);
        Assert.Equal(Vector3.Zero, v.Normal);
    }

    [Fact]
    public void CopiedDegenerateTriangleIsReported()
    {
        var source = Shapes.Cube();
        var target = new Model("copy");
        var v = source.Vertices;
        // Opened after both models are made, so it holds just the messages of the two copy calls.
        using var log = new LogCapture();

        var good = target.AddQuadCopy(v[0], v[1], v[2], v[3]);
        Assert.Empty(log.Messages);
        // Passing v[0] twice makes an edge of no length. The face is reported but still added and
        // returned.
        var bad = target.AddTriangleCopy(v[0], v[0], v[1]);

        Assert.True(bad.IsDegenerated());
        Assert.False(good.IsDegenerated());
        Assert.True(log.Contains(LogType.Info, "(1.0000, 0.0000, 0.0000)"));
        // A source vertex copied twice stays one vertex.
        Assert.Equal(4, target.Vertices.Count);
        // The target remembers which source vertex a copy came from, across calls, so both faces
        // begin at the same Vertex object.
        Assert.Same(good.FirstEdge!.Begin, bad.FirstEdge!.Begin);
    }
}
