using System;
using System.Collections.Generic;
using System.Numerics;
using Whirlblade.Engine;

namespace Ostak.Tests.Geometry;

/// <summary>
/// Test solids, all wound counter-clockwise seen from outside (the outward normal is
/// (p1 − p0) × (p2 − p1)), like the capsule generator's.
/// </summary>
public static class Shapes
{
    // Per side: outward normal, then the u and v axes with u × v = normal.
    private static readonly (Vector3 N, Vector3 U, Vector3 V)[] CubeSides =
    {
        (new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)),
        (new(-1, 0, 0), new(0, 0, 1), new(0, 1, 0)),
        (new(0, 1, 0), new(0, 0, 1), new(1, 0, 0)),
        (new(0, -1, 0), new(1, 0, 0), new(0, 0, 1)),
        (new(0, 0, 1), new(1, 0, 0), new(0, 1, 0)),
        (new(0, 0, -1), new(0, 1, 0), new(1, 0, 0)),
    };

    /// <summary>The unit cube [0, 1]³ as a render mesh gives it: 24 vertices (4 per side, own normals and uvs), 12 triangles.</summary>
    public static (Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, int[] Indices) CubeArrays()
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        var centre = new Vector3(0.5f);
        var corners = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        foreach (var (n, u, v) in CubeSides)
        {
            var first = positions.Count;
            foreach (var c in corners)
            {
                positions.Add(centre + n * 0.5f + u * (c.X - 0.5f) + v * (c.Y - 0.5f));
                normals.Add(n);
                uvs.Add(c);
            }

            indices.AddRange(new[] { first, first + 1, first + 2, first, first + 2, first + 3 });
        }

        return (positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray());
    }

    public static Model Cube(string name = "cube")
    {
        var (positions, normals, uvs, indices) = CubeArrays();
        return new Model(name, positions, normals, null, uvs, null, indices, Model.PrimitiveType.Triangles);
    }

    /// <summary>
    /// A smooth latitude-longitude sphere around the origin: <paramref name="rings"/> bands from pole
    /// to pole, <paramref name="segments"/> around. Each ring repeats its first corner as a texture
    /// seam and each pole has one vertex per segment, all on shared positions; tangents follow the
    /// longitude and colours the grid.
    /// </summary>
    public static Model Sphere(int rings, int segments, float radius)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var tangents = new List<Vector4>();
        var uvs = new List<Vector2>();
        var colors = new List<Color32>();
        for (var i = 0; i <= rings; i++)
        {
            var theta = MathF.PI * i / rings;
            for (var j = 0; j <= segments; j++)
            {
                // The seam and the poles reuse exact values, so the surface stays closed there.
                var phi = 2 * MathF.PI * (j % segments) / segments;
                var normal = i == 0 ? Vector3.UnitY
                    : i == rings ? -Vector3.UnitY
                    : new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                positions.Add(normal * radius);
                normals.Add(normal);
                tangents.Add(new Vector4(-MathF.Sin(phi), 0, MathF.Cos(phi), 1));
                uvs.Add(new Vector2(j / (float)segments, 1 - i / (float)rings));
                colors.Add(new Color32((byte)(i * 37), (byte)(j * 11), (byte)(i + j), 255));
            }
        }

        int Index(int i, int j) => i * (segments + 1) + j;
        var indices = new List<int>();
        for (var i = 0; i < rings; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                if (i > 0)
                {
                    indices.AddRange(new[] { Index(i, j), Index(i, j + 1), Index(i + 1, j) });
                }

                if (i < rings - 1)
                {
                    indices.AddRange(new[] { Index(i, j + 1), Index(i + 1, j + 1), Index(i + 1, j) });
                }
            }
        }

        return new Model("sphere", positions, normals, tangents, uvs, colors, indices, Model.PrimitiveType.Triangles);
    }

    /// <summary>A torus around the y axis made of planar quads.</summary>
    public static Model Torus(float majorRadius, float minorRadius, int majorSegments, int minorSegments)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        for (var i = 0; i < majorSegments; i++)
        {
            var theta = 2 * MathF.PI * i / majorSegments;
            for (var j = 0; j < minorSegments; j++)
            {
                var phi = 2 * MathF.PI * j / minorSegments;
                var ring = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                var normal = ring * MathF.Cos(phi) + new Vector3(0, MathF.Sin(phi), 0);
                positions.Add(ring * majorRadius + normal * minorRadius);
                normals.Add(normal);
            }
        }

        int Index(int i, int j) => (i % majorSegments) * minorSegments + (j % minorSegments);
        var indices = new List<int>();
        for (var i = 0; i < majorSegments; i++)
        {
            for (var j = 0; j < minorSegments; j++)
            {
                indices.AddRange(new[] { Index(i, j), Index(i, j + 1), Index(i + 1, j + 1), Index(i + 1, j) });
            }
        }

        return new Model("torus", positions, normals, null, null, null, indices, Model.PrimitiveType.Quads);
    }

    /// <summary>
    /// A prism over a U-shaped outline in the xz plane, 1 high: its top and bottom are single
    /// non-convex polygons that a plane across both arms crosses four times.
    /// </summary>
    public static Model UPrism()
    {
        var outline = new[]
        {
            new Vector2(0, 0), new Vector2(3, 0), new Vector2(3, 3), new Vector2(2, 3),
            new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 3), new Vector2(0, 3),
        };
        var n = outline.Length;
        var positions = new List<Vector3>();
        foreach (var p in outline)
        {
            positions.Add(new Vector3(p.X, 0, p.Y));
        }

        foreach (var p in outline)
        {
            positions.Add(new Vector3(p.X, 1, p.Y));
        }

        // The outline runs counter-clockwise seen from −y, so the bottom keeps its order and the
        // top (seen from +y) is reversed.
        var indices = new List<int> { n };
        for (var i = 0; i < n; i++)
        {
            indices.Add(i);
        }

        indices.Add(n);
        for (var i = n - 1; i >= 0; i--)
        {
            indices.Add(n + i);
        }

        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            indices.AddRange(new[] { 4, j, i, n + i, n + j });
        }

        return new Model("u", positions, null, null, null, null, indices, Model.PrimitiveType.Polygons);
    }

    /// <summary>
    /// A random convex polyhedron: the hull of points on a shell around the origin, stretched and
    /// rotated at random. Shared vertices with smooth normals, tangents and colours.
    /// </summary>
    public static Model ConvexHull(Random random, int pointCount)
    {
        var rotation = Quaternion.Normalize(new Quaternion(
            (float)random.NextDouble() - 0.5f,
            (float)random.NextDouble() - 0.5f,
            (float)random.NextDouble() - 0.5f,
            (float)random.NextDouble() - 0.5f));
        var scale = new Vector3(0.4f + (float)random.NextDouble() * 2, 0.4f + (float)random.NextDouble() * 2, 0.4f + (float)random.NextDouble() * 2);
        var offset = new Vector3((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble()) * 4 - new Vector3(2);
        var points = new Vector3[pointCount];
        for (var i = 0; i < pointCount; i++)
        {
            var direction = RandomDirection(random);
            var radius = 0.8f + 0.4f * (float)random.NextDouble();
            points[i] = Vector3.Transform(direction * radius * scale, rotation) + offset;
        }

        var triangles = HullTriangles(points);
        var used = new Dictionary<int, int>();
        var positions = new List<Vector3>();
        var indices = new List<int>();
        foreach (var t in triangles)
        {
            foreach (var p in t)
            {
                if (!used.TryGetValue(p, out var index))
                {
                    index = positions.Count;
                    used.Add(p, index);
                    positions.Add(points[p]);
                }

                indices.Add(index);
            }
        }

        var normals = new Vector3[positions.Count];
        var tangents = new Vector4[positions.Count];
        var uvs = new Vector2[positions.Count];
        var colors = new Color32[positions.Count];
        for (var i = 0; i < positions.Count; i++)
        {
            normals[i] = VectorMath.Normalize(positions[i] - offset);
            tangents[i] = new Vector4(VectorMath.Normalize(Vector3.Cross(normals[i], Vector3.UnitY)), 1);
            uvs[i] = new Vector2(positions[i].X, positions[i].Z);
            colors[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
        }

        return new Model("hull", positions, normals, tangents, uvs, colors, indices, Model.PrimitiveType.Triangles);
    }

    public static Vector3 RandomDirection(Random random)
    {
        while (true)
        {
            var v = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1);
            var lengthSquared = v.LengthSquared();
            if (lengthSquared > 0.01f && lengthSquared <= 1f)
            {
                return v / MathF.Sqrt(lengthSquared);
            }
        }
    }

    // Incremental hull in double precision; faces are outward, counter-clockwise from outside.
    private static List<int[]> HullTriangles(Vector3[] input)
    {
        var p = Array.ConvertAll(input, v => new Vector3D(v.X, v.Y, v.Z));
        var faces = new List<int[]>();
        int a = 0, b = 1, c = 2, d = 3;
        if (Vector3D.Dot(Vector3D.Cross(p[b] - p[a], p[c] - p[a]), p[d] - p[a]) > 0)
        {
            (b, c) = (c, b);
        }

        faces.Add(new[] { a, b, c });
        faces.Add(new[] { a, d, b });
        faces.Add(new[] { b, d, c });
        faces.Add(new[] { c, d, a });

        for (var i = 4; i < p.Length; i++)
        {
            var visible = new List<int[]>();
            var kept = new List<int[]>();
            foreach (var f in faces)
            {
                var normal = Vector3D.Cross(p[f[1]] - p[f[0]], p[f[2]] - p[f[0]]);
                (Vector3D.Dot(normal, p[i] - p[f[0]]) > 1e-12 ? visible : kept).Add(f);
            }

            if (visible.Count == 0)
            {
                continue;
            }

            var edges = new HashSet<(int, int)>();
            foreach (var f in visible)
            {
                edges.Add((f[0], f[1]));
                edges.Add((f[1], f[2]));
                edges.Add((f[2], f[0]));
            }

            foreach (var (from, to) in edges)
            {
                if (!edges.Contains((to, from)))
                {
                    kept.Add(new[] { from, to, i });
                }
            }

            faces = kept;
        }

        return faces;
    }

    private readonly record struct Vector3D(double X, double Y, double Z)
    {
        public static Vector3D operator -(Vector3D a, Vector3D b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

        public static double Dot(Vector3D a, Vector3D b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

        public static Vector3D Cross(Vector3D a, Vector3D b) =>
            new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
    }
}
