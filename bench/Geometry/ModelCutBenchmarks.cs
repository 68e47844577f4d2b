using System;
using System.Collections.Generic;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Ostak;
using Whirlblade.Engine;

namespace Whirlblade.Bench.Geometry;

/// <summary>
/// Slicing a body part: one plane cut of the source and the export of both pieces into render
/// meshes. The baseline is the floor of any cut: one pass over the same mesh as flat arrays,
/// classifying every vertex against the plane and reading every triangle index, so the ratio
/// column says how far the cut is from it. The per-triangle columns show whether the cut stays
/// linear from the small sources to the large ones. Cutting the front piece again shows a second
/// slice of a part, which reads the piece as it is held.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerTriangleConfig))]
public class ModelCutBenchmarks
{
    private static readonly Vector2 CutFaceUv = new(0.5f, 1f);

    private readonly Mesh frontMesh = new("front");
    private readonly Mesh backMesh = new("back");
    private Model source = null!;
    private Model front = null!;
    private Model back = null!;
    private Plane plane;
    private Plane againPlane;
    private Vector3[] flatPositions = null!;
    private int[] flatIndices = null!;

    public enum Shape
    {
        /// <summary>The enemy part's default capsule (3 segments, 1 rounding ring), flat-shaded as a part builds it.</summary>
        PartCapsule,

        /// <summary>A fine flat-shaded capsule: 32 segments, 8 rounding rings.</summary>
        FineCapsule,

        /// <summary>A smooth geodesic sphere of 2 000 triangles.</summary>
        Sphere2K,

        /// <summary>A smooth geodesic sphere of 20 480 triangles.</summary>
        Sphere20K,

        /// <summary>A smooth geodesic sphere of 200 000 triangles, cut off centre (see <see cref="Setup"/>).</summary>
        Sphere200K,
    }

    [Params(Shape.PartCapsule, Shape.FineCapsule, Shape.Sphere2K, Shape.Sphere20K, Shape.Sphere200K)]
    public Shape Source { get; set; }

    /// <summary>Triangles of the source as exported: a face of n corners gives n − 2.</summary>
    public static int TriangleCount(Shape shape) => shape switch
    {
        Shape.PartCapsule => CapsuleTriangles(3, 1),
        Shape.FineCapsule => CapsuleTriangles(32, 8),
        _ => 20 * Frequency(shape) * Frequency(shape),
    };

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        source = Source switch
        {
            Shape.PartCapsule => Capsule(3, 1),
            Shape.FineCapsule => Capsule(32, 8),
            _ => GeodesicSphere.Create("sphere", Frequency(Source)),
        };

        // Tilted off the axes so that no corner lies on the plane. Through the centre, except for
        // the largest sphere: a cap walk may turn round at most 1000 times, which its equator
        // would exceed, so that plane cuts off a smaller cap.
        var normal = Vector3.Normalize(new Vector3(0.2f, 1f, 0.1f));
        plane = new Plane(normal, Source == Shape.Sphere200K ? -0.8f : 0f);
        front = new Model("part_f");
        back = new Model("part_b");
        source.Cut(front, back, plane, 0f, CutFaceUv);
        if (!front.IsClosed() || !back.IsClosed())
        {
            throw new InvalidOperationException("the benchmark cut must give closed pieces");
        }

        var positions = new List<Vector3>();
        var indices = new List<int>();

        // Across the front piece, through the middle of its corners.
        front.ToArrays(positions, null, null, null, null, indices);
        var middle = Vector3.Zero;
        foreach (var p in positions)
        {
            middle += p;
        }

        var across = Vector3.Normalize(new Vector3(1f, 0.1f, -0.3f));
        againPlane = new Plane(across, -Vector3.Dot(across, middle / positions.Count));
        positions.Clear();
        indices.Clear();
        source.ToArrays(positions, null, null, null, null, indices);
        flatPositions = positions.ToArray();
        flatIndices = indices.ToArray();
        if (flatIndices.Length / 3 != TriangleCount(Source))
        {
            throw new InvalidOperationException("the triangle count of " + Source + " is off");
        }

        Console.WriteLine($"// {Source}: {source.FaceCount} faces, {flatIndices.Length / 3} triangles; pieces of {front.FaceCount} and {back.FaceCount} faces");
    }

    /// <summary>The floor: every vertex classified against the plane, every triangle index read.</summary>
    [Benchmark(Baseline = true)]
    public long FlatPass()
    {
        var n = plane.Normal;
        var d = plane.D;
        var frontCount = 0;
        foreach (var p in flatPositions)
        {
            if (d + ((n.X * p.X + n.Y * p.Y) + n.Z * p.Z) > 0f)
            {
                frontCount++;
            }
        }

        long sum = 0;
        foreach (var index in flatIndices)
        {
            sum += index;
        }

        return sum + frontCount;
    }

    [Benchmark]
    public Model Cut()
    {
        var f = new Model("part_f");
        var b = new Model("part_b");
        source.Cut(f, b, plane, 0f, CutFaceUv);
        return f;
    }

    [Benchmark]
    public Model CutPieceAgain()
    {
        var f = new Model("part_ff");
        var b = new Model("part_fb");
        front.Cut(f, b, againPlane, 0f, CutFaceUv);
        return f;
    }

    [Benchmark]
    public void ExportPieces()
    {
        front.FillMeshPNTT(frontMesh);
        back.FillMeshPNTT(backMesh);
    }

    private static int Frequency(Shape shape) => shape switch
    {
        Shape.Sphere2K => 10,
        Shape.Sphere20K => 32,
        _ => 100,
    };

    // A pole fan of triangles at each end and quads between the rings.
    private static int CapsuleTriangles(int horizontalDivision, int roundingDivision) =>
        2 * horizontalDivision + 2 * (2 * roundingDivision + 1) * horizontalDivision;

    private static Model Capsule(int horizontalDivision, int roundingDivision)
    {
        var model = ModelGenerator.GenerateCapsule(
            "part", Vector3.UnitY, 0.5f, 1f, 0.2f, horizontalDivision, roundingDivision, new Vector2(0, 1), new Vector2(0.05f, 0.95f));
        model.SharpenEdges();
        return model;
    }

    private sealed class PerTriangleConfig : ManualConfig
    {
        public PerTriangleConfig()
        {
            AddColumn(PerTriangleColumn.Time, PerTriangleColumn.Bytes);
        }
    }
}
