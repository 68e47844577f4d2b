using System;
using System.Collections.Generic;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostak;
using Whirlblade.Engine;

namespace Whirlblade.Bench.Geometry;

/// <summary>
/// Slicing a body part: one plane cut through the middle of the source and the export of both
/// pieces into render meshes. Compare time per corner between the two spheres to see that the cut
/// stays linear.
/// </summary>
[MemoryDiagnoser]
public class ModelCutBenchmarks
{
    private static readonly Vector2 CutFaceUv = new(0.5f, 1f);

    private readonly Mesh frontMesh = new("front");
    private readonly Mesh backMesh = new("back");
    private Model source = null!;
    private Model front = null!;
    private Model back = null!;
    private Plane plane;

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
    }

    [Params(Shape.PartCapsule, Shape.FineCapsule, Shape.Sphere2K, Shape.Sphere20K)]
    public Shape Source { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        source = Source switch
        {
            Shape.PartCapsule => Capsule(3, 1),
            Shape.FineCapsule => Capsule(32, 8),
            Shape.Sphere2K => GeodesicSphere.Create("sphere", 10),
            _ => GeodesicSphere.Create("sphere", 32),
        };

        // Through the centre, tilted off the axes so that no corner lies on the plane.
        plane = new Plane(Vector3.Normalize(new Vector3(0.2f, 1f, 0.1f)), 0f);
        front = new Model("part_f");
        back = new Model("part_b");
        source.Cut(front, back, plane, 0f, CutFaceUv);
        if (!front.IsClosed() || !back.IsClosed())
        {
            throw new InvalidOperationException("the benchmark cut must give closed pieces");
        }

        // Each face of n corners exports n − 2 triangles.
        var indices = new List<int>();
        source.ToArrays(new List<Vector3>(), null, null, null, null, indices);
        var corners = indices.Count / 3 + 2 * source.FaceCount;

        Console.WriteLine($"// {Source}: {source.FaceCount} faces, {corners} corners; pieces of {front.FaceCount} and {back.FaceCount} faces");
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
    public void ExportPieces()
    {
        front.FillMeshPNTT(frontMesh);
        back.FillMeshPNTT(backMesh);
    }

    private static Model Capsule(int horizontalDivision, int roundingDivision)
    {
        var model = ModelGenerator.GenerateCapsule(
            "part", Vector3.UnitY, 0.5f, 1f, 0.2f, horizontalDivision, roundingDivision, new Vector2(0, 1), new Vector2(0.05f, 0.95f));
        model.SharpenEdges();
        return model;
    }
}
