/*
 * Checks the capsule that ModelGenerator.GenerateCapsule builds: its counts, ring positions,
 * texture rows, normals, winding and the limiting cases of its divisions. The tests go through
 * UnitCapsule, which fixes an upright solid centred on the origin and varies the divisions and the
 * rounding height. Vertices run from the top pole ring by ring to the bottom pole, and several
 * tests index into that order, so changing it breaks them even if the shape stays the same.
 */
using System;
using System.Linq;
using System.Numerics;
using Xunit;

namespace Ostak.Tests.Geometry;

public class ModelGeneratorTests
{
    private static readonly Vector2 URange = new(0, 1);
    private static readonly Vector2 VRange = new(0.05f, 0.95f);

    /// <summary>
    /// Radius 0.5 and height 1 put the poles at y = ±0.5. The rounding height is taken off both
    /// ends, so with 0.2 the cylinder wall runs from −0.3 to 0.3.
    /// </summary>
    private static Model UnitCapsule(int hd, int rd, float roundingHeight = 0.2f) =>
        ModelGenerator.GenerateCapsule("part", Vector3.UnitY, 0.5f, 1f, roundingHeight, hd, rd, URange, VRange);

    [Fact]
    public void EnemyPartDefaultsGiveTheSmallClosedCapsule()
    {
        using var log = new LogCapture();
        var capsule = UnitCapsule(3, 1);

        Assert.Equal("part", capsule.Name);
        // Four rings of 3 + 1 vertices and two poles give 18. The extra vertex repeats the ring's
        // first position at the seam with another u, so there are 4 · 3 + 2 = 14 positions.
        Assert.Equal(18, capsule.Vertices.Count);
        Assert.Equal(14, capsule.VertexPositions.Count);
        Assert.Equal(15, capsule.FaceCount);
        Assert.Equal(6, capsule.Faces.Count(f => f.EdgeCount == 3));
        Assert.Equal(9, capsule.Faces.Count(f => f.EdgeCount == 4));
        Assert.True(capsule.IsClosed());
        Assert.True(capsule.IsConvex());
        Assert.True(capsule.Validate());
        Assert.Empty(log.Messages);
        Assert.Equal(2, Measures.EulerCharacteristic(capsule));
        Assert.True(Measures.Volume(capsule) > 0);
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(5, 2)]
    [InlineData(16, 4)]
    public void CountsFollowTheDivisions(int hd, int rd)
    {
        var capsule = UnitCapsule(hd, rd);

        Assert.Equal(2 * (hd + 1) * (rd + 1) + 2, capsule.Vertices.Count);
        Assert.Equal(2 + 2 * (rd + 1) * hd, capsule.VertexPositions.Count);
        // The 2 · (rd + 1) rings have 2 · rd + 1 bands of quads between them, and the two pole
        // fans add 2 per division. For hd = 5 and rd = 2 that is 5 · 7 = 35.
        Assert.Equal(hd * (2 * rd + 3), capsule.FaceCount);
        Assert.True(capsule.IsClosed());
        Assert.True(capsule.IsConvex());
    }

    [Fact]
    public void RingsSitAtTheirOffsetsWithTheirTextureRows()
    {
        const int hd = 4;
        var capsule = UnitCapsule(hd, 1);
        var v = capsule.Vertices;
        var n = v.Count;

        // Slots: top pole, top rings 0 and 1, bottom rings 1 and 0, bottom pole.
        Assert.Equal(new Vector3(0, 0.5f, 0), v[0].Position);
        Assert.Equal(new Vector3(0, -0.5f, 0), v[n - 1].Position);
        Assert.Equal(new Vector2(0.5f, 0.95f), v[0].Uv);
        Assert.Equal(new Vector2(0.5f, 0.05f), v[n - 1].Uv);
        // This ring is halfway up the rounding height and its radius follows an ellipse: 0.5 · √(1
        // − 0.5²).
        AssertRing(1, 0.4f, 0.5f * MathF.Sqrt(0.75f), 0.91f);
        AssertRing(1 + (hd + 1), 0.3f, 0.5f, 0.82f);
        // With hd = 4 there are 22 vertices, so the two lower rings start at 11 and 16, counted
        // back from the pole at 21.
        AssertRing(n - 1 - 2 * (hd + 1), -0.3f, 0.5f, 0.18f);
        AssertRing(n - 1 - (hd + 1), -0.4f, 0.5f * MathF.Sqrt(0.75f), 0.09f);

        void AssertRing(int first, float y, float radius, float vCoordinate)
        {
            // The loop includes hd to take in the seam copy, where u ends at 1 on the position
            // that began with 0.
            for (var i = 0; i <= hd; i++)
            {
                var p = v[first + i].Position;
                Assert.Equal(y, p.Y, 6);
                Assert.Equal(radius, new Vector2(p.X, p.Z).Length(), 6);
                Assert.Equal(vCoordinate, v[first + i].Uv.Y, 6);
                Assert.Equal(i == hd ? 1f : i / (float)hd, v[first + i].Uv.X, 6);
            }

            // The ring starts (and its seam copy repeats it) in the direction −z.
            Assert.Equal(v[first].Position, v[first + hd].Position);
            Assert.Equal(v[first].Normal, v[first + hd].Normal);
            Assert.True(v[first].Position.Z < -0.99f * radius && MathF.Abs(v[first].Position.X) < 1e-6f);
            // Then it turns towards +x.
            Assert.True(v[first + 1].Position.X > 0.99f * radius);
        }
    }

    [Fact]
    public void NormalsPointOutOfTheSurface()
    {
        var capsule = UnitCapsule(8, 3);

        Assert.All(capsule.Vertices, vertex =>
        {
            Assert.Equal(1f, vertex.Normal.Length(), 5);
            // The solid is convex with the origin inside, so an outward direction has a positive
            // dot product with the position. The face centres below are tested in the same way.
            Assert.True(Vector3.Dot(vertex.Normal, vertex.Position) > 0);
        });
        // Faces are wound so that their geometric normal points outward too.
        Assert.All(capsule.Faces, face =>
        {
            var corners = Measures.Corners(face);
            var centre = corners.Aggregate(Vector3.Zero, (a, b) => a + b) / corners.Count;
            Assert.True(Vector3.Dot(Measures.NewellNormal(face), centre) > 0);
        });
    }

    [Fact]
    public void NoRoundingDivisionGivesConeEnds()
    {
        var capsule = UnitCapsule(6, 0);

        var rings = capsule.Vertices.Skip(1).Take(capsule.Vertices.Count - 2).ToList();
        Assert.All(rings, v => Assert.Equal(0.5f, new Vector2(v.Position.X, v.Position.Z).Length(), 6));
        // Rounding to five digits merges float noise, so that Distinct leaves one value per ring
        // height.
        Assert.Equal(new[] { -0.3f, 0.3f }, rings.Select(v => MathF.Round(v.Position.Y, 5)).Distinct().Order());
        Assert.Equal(18, capsule.FaceCount);
        Assert.True(capsule.IsClosed());
    }

    [Fact]
    public void NoRoundingHeightGivesFlatEnds()
    {
        var capsule = UnitCapsule(6, 2, 0f);

        // Three rings of seven vertices follow the top pole, and without a rounding height they
        // lie in its plane.
        var topRings = capsule.Vertices.Skip(1).Take(3 * 7);
        Assert.All(topRings, v => Assert.Equal(0.5f, v.Position.Y));
        Assert.True(capsule.IsClosed());
        Assert.Equal(6 * 7, capsule.FaceCount);
    }

    [Fact]
    public void NoHorizontalDivisionGivesNoFaces()
    {
        using var log = new LogCapture();
        var capsule = UnitCapsule(0, 1);

        Assert.Equal(0, capsule.FaceCount);
        // Two poles and four rings of a single vertex remain, but a ring of one vertex spans no
        // face.
        Assert.Equal(6, capsule.Vertices.Count);
    }

    [Fact]
    public void NegativeDivisionsGiveAnEmptyModel()
    {
        using var log = new LogCapture();

        var capsule = UnitCapsule(-1, 1);

        Assert.Equal(0, capsule.FaceCount);
        // The count formula would still give two poles for −1 divisions, but the generator is
        // expected to add nothing and log one problem.
        Assert.Empty(capsule.Vertices);
        Assert.Single(log.Problems);
    }

    [Fact]
    public void AnyAxisGivesTheSameSolid()
    {
        var upright = UnitCapsule(8, 2);
        var axis = Vector3.Normalize(new Vector3(1, 0.5f, -2));

        var tilted = ModelGenerator.GenerateCapsule("tilted", axis, 0.5f, 1f, 0.2f, 8, 2, URange, VRange);

        Assert.True(tilted.IsClosed());
        Assert.Equal(Measures.Volume(upright), Measures.Volume(tilted), 5);
        Assert.Equal(axis * 0.5f, tilted.Vertices[0].Position);
        // The top pole is the highest point along the axis. The slack absorbs rounding.
        Assert.All(tilted.Vertices, v => Assert.True(Vector3.Dot(v.Position, axis) <= 0.5f + 1e-6f));
    }
}
