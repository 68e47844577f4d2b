using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text;
using Whirlblade.Engine;

namespace Ostak;

/// <summary>
/// Reduces the triangle count of a small indexed triangle mesh: positions and normals are snapped
/// to a grid, identical vertices merged, triangles sharing edges joined into polygons ("bands"),
/// corners on straight runs of an outline dropped, and each polygon triangulated again by ear
/// clipping. Every stage writes diagnostics to the log; its loops are bounded by guards that throw,
/// which limits it to meshes of fewer than 100 triangles.
/// </summary>
public static partial class MeshOptimizer
{
    private const int MaxPasses = 100;
    private const int MaxBands = 100;
    private const int MaxComparisons = 100;

    /// <summary>
    /// The whole pipeline. The output lists are replaced only when it succeeds; a guard failure
    /// throws and leaves them untouched.
    /// </summary>
    /// <param name="parallelThreshold">Cosine above which a corner of an outline counts as straight.</param>
    /// <param name="precisionBits">The grid is 2^-(precisionBits mod 32).</param>
    public static void Optimize(
        IReadOnlyList<Vector3> srcPositions,
        IReadOnlyList<Vector3> srcNormals,
        IReadOnlyList<int> srcIndices,
        List<Vector3> dstPositions,
        List<Vector3> dstNormals,
        List<int> dstIndices,
        float parallelThreshold,
        int precisionBits)
    {
        var quantizedPositions = new List<Vector3>(srcPositions.Count);
        var quantizedNormals = new List<Vector3>(srcNormals.Count);
        QuantizeNumbers(srcPositions, quantizedPositions, precisionBits);
        QuantizeNumbers(srcNormals, quantizedNormals, precisionBits);

        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        MergeVertices(quantizedPositions, quantizedNormals, srcIndices, positions, normals, indices);
        Log.Info("MergeVertices: " + quantizedPositions.Count.ToString(CultureInfo.InvariantCulture)
            + " -> " + positions.Count.ToString(CultureInfo.InvariantCulture));
        DumpMesh(positions, indices);

        var bands = new List<Band>();
        CreateBands(positions, indices, bands);
        foreach (var band in bands)
        {
            Log.Info(band.ToString(positions));
        }

        var triangles = new List<int>();
        foreach (var band in bands)
        {
            band.Simplify();
            Log.Info(band.ToString(positions));
            band.RemoveRedundant(positions, parallelThreshold);
            Log.Info(band.ToString(positions));
            band.Triangulate(positions, triangles);
            Log.Info(band.ToString(positions));
        }

        // Keep only the vertices the new triangles use, numbered in their merged order.
        var renumbered = new int[positions.Count];
        Array.Fill(renumbered, -1);
        foreach (var index in triangles)
        {
            renumbered[index] = 0;
        }

        dstPositions.Clear();
        dstNormals.Clear();
        dstIndices.Clear();
        for (var i = 0; i < renumbered.Length; i++)
        {
            if (renumbered[i] == 0)
            {
                renumbered[i] = dstPositions.Count;
                dstPositions.Add(positions[i]);
                dstNormals.Add(normals[i]);
            }
        }

        foreach (var index in triangles)
        {
            dstIndices.Add(renumbered[index]);
        }
    }

    /// <summary>Snaps every component to the grid of 2^-(precisionBits mod 32); <paramref name="dst"/> is replaced.</summary>
    public static void QuantizeNumbers(IReadOnlyList<Vector3> src, List<Vector3> dst, int precisionBits)
    {
        var precision = (float)(1L << (precisionBits & 31));
        dst.Clear();
        for (var i = 0; i < src.Count; i++)
        {
            var v = src[i];
            dst.Add(new Vector3(QuantizeNumber(v.X, precision), QuantizeNumber(v.Y, precision), QuantizeNumber(v.Z, precision)));
        }
    }

    /// <summary>x rounded to the nearest multiple of 1/<paramref name="precision"/>, halves away from zero.</summary>
    public static float QuantizeNumber(float x, float precision)
    {
        var nearest = x < 0f ? -MathF.Truncate(0.5f - x * precision) : MathF.Truncate(x * precision + 0.5f);
        return nearest / precision;
    }

    /// <summary>
    /// The distinct (position, normal) pairs, in order of first occurrence, become the output
    /// vertices, and every index is replaced by the number of its pair. The outputs are replaced.
    /// </summary>
    public static void MergeVertices(
        IReadOnlyList<Vector3> srcPositions,
        IReadOnlyList<Vector3> srcNormals,
        IReadOnlyList<int> srcIndices,
        List<Vector3> dstPositions,
        List<Vector3> dstNormals,
        List<int> dstIndices)
    {
        dstPositions.Clear();
        dstNormals.Clear();
        dstIndices.Clear();
        var numbers = new Dictionary<PosNrm, int>();
        var merged = new int[srcPositions.Count];
        for (var i = 0; i < srcPositions.Count; i++)
        {
            var key = new PosNrm(srcPositions[i], srcNormals[i]);
            if (!numbers.TryGetValue(key, out var number))
            {
                number = dstPositions.Count;
                numbers.Add(key, number);
                dstPositions.Add(key.position);
                dstNormals.Add(key.normal);
            }

            merged[i] = number;
        }

        for (var i = 0; i < srcIndices.Count; i++)
        {
            dstIndices.Add(merged[srcIndices[i]]);
        }
    }

    /// <summary>One band per triangle, then passes that merge bands sharing an edge until nothing merges.</summary>
    public static void CreateBands(IReadOnlyList<Vector3> positions, IReadOnlyList<int> srcIndices, List<Band> bands)
    {
        for (var k = 0; k + 2 < srcIndices.Count; k += 3)
        {
            bands.Add(new Band(srcIndices[k], srcIndices[k + 1], srcIndices[k + 2], positions));
        }

        var pass = 0;
        bool merged;
        do
        {
            if (++pass >= MaxPasses)
            {
                throw new InvalidOperationException("BAKANA C");
            }

            merged = false;
            for (var i = 0; i < bands.Count; i++)
            {
                if (i + 1 >= MaxBands)
                {
                    throw new InvalidOperationException("BAKANA D");
                }

                var comparisons = 0;
                var j = i + 1;
                while (j < bands.Count)
                {
                    if (++comparisons >= MaxComparisons)
                    {
                        throw new InvalidOperationException("BAKANA E");
                    }

                    if (bands[i].TryMerge(bands[j]))
                    {
                        bands.RemoveAt(j);
                        merged = true;
                    }
                    else
                    {
                        j++;
                    }
                }
            }
        }
        while (merged);
    }

    /// <summary>Logs the vertices, one per line, then the triangles, each opened by a tab and all on one line.</summary>
    public static void DumpMesh(IReadOnlyList<Vector3> positions, IReadOnlyList<int> indices)
    {
        var builder = new StringBuilder();
        builder.Append("[Vertices ").Append(positions.Count.ToString(CultureInfo.InvariantCulture)).Append("]\n");
        for (var i = 0; i < positions.Count; i++)
        {
            builder.Append('\t').Append(i.ToString(CultureInfo.InvariantCulture)).Append('\t');
            GeometryText.Append(builder, positions[i], 2).Append('\n');
        }

        builder.Append("[Triangles ").Append(indices.Count.ToString(CultureInfo.InvariantCulture)).Append("]\n");
        for (var k = 0; k + 2 < indices.Count; k += 3)
        {
            builder.Append('\t').Append(k.ToString(CultureInfo.InvariantCulture)).Append('\t')
                .Append(indices[k].ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(indices[k + 1].ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(indices[k + 2].ToString(CultureInfo.InvariantCulture));
        }

        Log.Info(builder.ToString());
    }

    /// <summary>Logs the vertex count, the distinct positions and the distinct (position, normal) pairs.</summary>
    public static void Count(IReadOnlyList<Vector3> positions, IReadOnlyList<Vector3> normals, IReadOnlyList<int> srcIndices)
    {
        var distinctPositions = new HashSet<Vector3>();
        var distinctPairs = new HashSet<PosNrm>();
        for (var i = 0; i < positions.Count; i++)
        {
            distinctPositions.Add(positions[i]);
            distinctPairs.Add(new PosNrm(positions[i], normals[i]));
        }

        Log.Info("Count: " + positions.Count.ToString(CultureInfo.InvariantCulture)
            + " " + distinctPositions.Count.ToString(CultureInfo.InvariantCulture)
            + " " + distinctPairs.Count.ToString(CultureInfo.InvariantCulture));
    }
}
