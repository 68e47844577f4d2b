using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Whirlblade.Engine;
using Xunit;

namespace Ostak.Tests.Geometry;

/// <summary>
/// Planes that pass through, or within rounding of, the corners, poles and edges of the capsules the
/// enemies' parts are made of (a radius of 0.5 and a height of 1, sized by their nodes' scale), as a blade's plane does now and then. Every plane that divides a
/// mesh must leave two closed pieces without a side too short to be an edge: the cut reports
/// nothing, and each piece cuts again as cleanly.
/// </summary>
public class PartMeshCutTests
{
    private static readonly Vector2 CutUv = new(0.5f, 1f);

    // Offsets from a corner along the normal: through it, within rounding of it, and just past the
    // nearness at which a corner counts as lying on the plane.
    private static readonly float[] Offsets = [0f, 1e-7f, -1e-7f, 3e-6f, -3e-6f, 2e-5f, -2e-5f, 1.5e-4f, -1e-3f, 2.5e-3f];

    public static TheoryData<float, int, bool> PartMeshes()
    {
        // The rounding ratios and divisions of the enemies' parts (the eyeballs, never cut, are none).
        var data = new TheoryData<float, int, bool>();
        foreach (var ratio in new[] { 0.06f, 0.2f, 0.49f })
        {
            foreach (var division in new[] { 6, 8 })
            {
                data.Add(ratio, division, true);
                data.Add(ratio, division, false);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(PartMeshes))]
    public void PlanesThroughCornersPolesAndEdgesLeaveClosedPiecesWithSoundEdges(float ratio, int division, bool smooth)
    {
        var mesh = ModelGenerator.GenerateCapsule("part", VectorMath.Up, 0.5f, 1f, ratio, division, 6, new Vector2(0f, 1f), new Vector2(0f, 1f));
        if (!smooth)
        {
            mesh.SharpenEdges();
        }

        var random = new Random(division * 1000 + (int)(ratio * 100) + (smooth ? 1 : 0));
        using var log = new LogCapture();
        var divided = 0;
        foreach (var plane in PlanesThrough(mesh, random))
        {
            if (CheckCut(mesh, plane, log, out var front, out var back))
            {
                divided++;

                // A second blade through the corners of a piece, its cap's among them.
                var piece = random.Next(2) == 0 ? front : back;
                var corners = piece.VertexPositions.Select(p => p.Value).ToList();
                var corner = corners[random.Next(corners.Count)];
                CheckCut(piece, Through(corner, RandomDirection(random), Offsets[random.Next(Offsets.Length)]), log, out _, out _);
            }
        }

        Assert.True(divided > 100, $"only {divided} planes divided the mesh");
    }

    // Returns whether the plane divided the model.
    private static bool CheckCut(Model source, Plane plane, LogCapture log, out Model front, out Model back)
    {
        front = new Model(source.Name + "_f");
        back = new Model(source.Name + "_b");
        log.Clear();

        source.Cut(front, back, plane, 0f, CutUv);

        var where = $"{source.Name}, plane {plane.Normal:R} {plane.D:R}";
        var problems = log.Problems.Select(m => m.Type + ": " + m.Text).ToList();
        Assert.True(problems.Count == 0, where + ":\n" + string.Join("\n", problems.Take(5)));
        if (front.FaceCount == 0 || back.FaceCount == 0)
        {
            return false;
        }

        foreach (var piece in new[] { front, back })
        {
            Assert.True(piece.IsClosed(), where + ": " + piece.Name + " is open");
            Assert.True(ShortestSide(piece) >= 1e-5f, where + ": " + piece.Name + " has a side of " + ShortestSide(piece));
        }

        return true;
    }

    private static IEnumerable<Plane> PlanesThrough(Model mesh, Random random)
    {
        var corners = mesh.VertexPositions.Select(p => p.Value).ToList();
        foreach (var corner in corners)
        {
            // Across the axis (through a pole that is the plane tangent to the cap), and two at random.
            foreach (var normal in new[] { Vector3.UnitY, RandomDirection(random), RandomDirection(random) })
            {
                foreach (var offset in Offsets)
                {
                    yield return Through(corner, normal, offset);
                }
            }
        }

        // Planes holding a whole side of some face: through both its ends at once.
        foreach (var face in mesh.Faces)
        {
            var edge = face.FirstEdge!;
            var along = edge.EndPosition - edge.BeginPosition;
            var normal = Vector3.Normalize(Vector3.Cross(along, RandomDirection(random)));
            yield return Through(edge.BeginPosition, normal, Offsets[random.Next(Offsets.Length)]);
        }
    }

    private static Plane Through(Vector3 point, Vector3 normal, float offset) =>
        new(normal, -Vector3.Dot(normal, point) - offset);

    private static float ShortestSide(Model model)
    {
        var shortest = float.MaxValue;
        foreach (var face in model.Faces)
        {
            var edge = face.FirstEdge!;
            for (var i = 0; i < face.EdgeCount; i++, edge = edge.Next!)
            {
                shortest = MathF.Min(shortest, Vector3.Distance(edge.BeginPosition, edge.EndPosition));
            }
        }

        return shortest;
    }

    private static Vector3 RandomDirection(Random random)
    {
        while (true)
        {
            var v = new Vector3((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f);
            var length = v.Length();
            if (length > 0.1f && length <= 1f)
            {
                return v / length;
            }
        }
    }
}
