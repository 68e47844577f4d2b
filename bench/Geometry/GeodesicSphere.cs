/*
 * Create walks the icosahedron's faces, lays a grid of n steps per side over each and adds the
 * triangles' indices, while GridPoint turns a grid position into a vertex index. The position list
 * and key table are shared by all faces of one call, so a point on a common edge or corner is
 * stored once and neighbouring faces join without a gap. Normals, tangents and texture coordinates
 * are derived from the finished positions in a last pass.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Ostak;

namespace Whirlblade.Bench.Geometry;

/// <summary>
/// A closed unit sphere of 20·frequency² triangles: every icosahedron face split into a
/// triangular grid and pushed out onto the sphere, with smooth shared vertices.
/// </summary>
public static class GeodesicSphere
{
    /// <summary>
    /// The golden ratio, about 1.618. Corners built from it have length 1.902, not 1; GridPoint
    /// does the normalising.
    /// </summary>
    private static readonly float T = (1f + MathF.Sqrt(5f)) / 2f;

    private static readonly Vector3[] Corners =
    {
        new(-1, T, 0), new(1, T, 0), new(-1, -T, 0), new(1, -T, 0),
        new(0, -1, T), new(0, 1, T), new(0, -1, -T), new(0, 1, -T),
        new(T, 0, -1), new(T, 0, 1), new(-T, 0, -1), new(-T, 0, 1),
    };

    private static readonly int[] Faces =
    {
        0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
        1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
        3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
        4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
    };

    public static Model Create(string name, int frequency)
    {
        var positions = new List<Vector3>();
        var keys = new Dictionary<(int, int, int, int, int, int), int>();
        var indices = new List<int>();
        var n = frequency;
        for (var f = 0; f < Faces.Length; f += 3)
        {
            var a = Faces[f];
            var b = Faces[f + 1];
            var c = Faces[f + 2];
            // The face normal points away from the centre when its dot product with the corner sum
            // is positive. Swapping two corners reverses a face listed the other way round, so the
            // winding within Faces doesn't matter.
            var outward = Vector3.Dot(Vector3.Cross(Corners[b] - Corners[a], Corners[c] - Corners[a]), Corners[a] + Corners[b] + Corners[c]) > 0;
            if (!outward)
            {
                (b, c) = (c, b);
            }

            // The three corner weights sum to n; i moves towards b and j towards c. With n = 2,
            // Point(1, 0) weighs a and b by 1 each, the middle of that edge.
            int Point(int i, int j) => GridPoint(positions, keys, a, b, c, n - i - j, i, j, n);
            for (var j = 0; j < n; j++)
            {
                for (var i = 0; i + j < n; i++)
                {
                    indices.AddRange(new[] { Point(i, j), Point(i + 1, j), Point(i, j + 1) });
                    // The inverted triangle beside the upright one doesn't fit in the last cell of
                    // a row. With n = 2 a face gets 3 upright and 1 inverted, n² in all.
                    if (i + j + 2 <= n)
                    {
                        indices.AddRange(new[] { Point(i + 1, j), Point(i + 1, j + 1), Point(i, j + 1) });
                    }
                }
            }
        }

        var normals = positions.ToArray();
        var tangents = new Vector4[positions.Count];
        var uvs = new Vector2[positions.Count];
        for (var i = 0; i < positions.Count; i++)
        {
            var p = positions[i];
            // At a pole the cross product is zero; the small offset keeps Normalize from dividing
            // by zero and gives (1, 0, 0) there.
            tangents[i] = new Vector4(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, p) + new Vector3(1e-3f, 0, 0)), 1);
            uvs[i] = new Vector2(MathF.Atan2(p.Z, p.X) / (2 * MathF.PI) + 0.5f, p.Y * 0.5f + 0.5f);
        }

        return new Model(name, positions, normals, tangents, uvs, null, indices, Model.PrimitiveType.Triangles);
    }

    // Grid points on shared icosahedron edges are keyed and summed in corner-index order, so the
    // two faces of an edge compute the bit-identical point.
    private static int GridPoint(List<Vector3> positions, Dictionary<(int, int, int, int, int, int), int> keys, int a, int b, int c, int wa, int wb, int wc, int n)
    {
        // Zero weights are left out because the third corner differs between the two faces of an
        // edge and would give them different keys.
        var terms = new List<(int Corner, int Weight)>(3);
        if (wa > 0)
        {
            terms.Add((a, wa));
        }

        if (wb > 0)
        {
            terms.Add((b, wb));
        }

        if (wc > 0)
        {
            terms.Add((c, wc));
        }

        terms.Sort();
        while (terms.Count < 3)
        {
            // Fills up the fixed-size key; the sum below skips corner -1.
            terms.Add((-1, 0));
        }

        var key = (terms[0].Corner, terms[0].Weight, terms[1].Corner, terms[1].Weight, terms[2].Corner, terms[2].Weight);
        if (keys.TryGetValue(key, out var index))
        {
            return index;
        }

        double x = 0, y = 0, z = 0;
        foreach (var (corner, weight) in terms)
        {
            if (corner >= 0)
            {
                x += (double)Corners[corner].X * weight;
                y += (double)Corners[corner].Y * weight;
                z += (double)Corners[corner].Z * weight;
            }
        }

        var length = Math.Sqrt(x * x + y * y + z * z);
        index = positions.Count;
        positions.Add(new Vector3((float)(x / length), (float)(y / length), (float)(z / length)));
        keys.Add(key, index);
        return index;
    }
}
