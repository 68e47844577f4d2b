/*
 * Builds ready-to-use Mesh objects for four simple shapes from a size and, for all but the box, a
 * subdivision count. Each public method makes its own Builder, appends vertices, joins them by
 * index into triangles and ends with Build, so no state outlives a call. Vertices must be added
 * before the triangles that use them, because AddTriangle reads their positions to choose the
 * winding. Callers may therefore list corners in either direction, provided they pass a reference
 * point behind the surface.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Whirlblade.Engine;

namespace Whirlblade.App;

/// <summary>
/// Small procedural meshes for the showcase scene: box, sphere, cylinder and a flat grid. Every
/// triangle is wound clockwise as seen from outside (the front-face winding of our left-handed
/// world), which <see cref="AddTriangle"/> enforces against an outward hint.
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>
    /// Centred on the origin. Each of the six faces gets four vertices of its own, 24 in all, so
    /// normals stay flat and edges look sharp.
    /// </summary>
    public static Mesh Box(Vector3 size)
    {
        var builder = new Builder();
        var half = size * 0.5f;
        // Each face: outward normal, then the directions that read right and up when seen from outside.
        Face(builder, half, new Vector3(0, 0, 1), new Vector3(-1, 0, 0), VectorMath.Up);
        Face(builder, half, new Vector3(0, 0, -1), new Vector3(1, 0, 0), VectorMath.Up);
        Face(builder, half, new Vector3(1, 0, 0), new Vector3(0, 0, 1), VectorMath.Up);
        Face(builder, half, new Vector3(-1, 0, 0), new Vector3(0, 0, -1), VectorMath.Up);
        Face(builder, half, VectorMath.Up, new Vector3(1, 0, 0), new Vector3(0, 0, 1));
        Face(builder, half, -VectorMath.Up, new Vector3(1, 0, 0), new Vector3(0, 0, -1));
        return builder.Build("Box");
    }

    /// <summary>
    /// Rows of vertices run from the top pole to the bottom one. Each row repeats its first
    /// position at the end so that u can reach 1 at the seam; 8 segments give 4 rings, hence 5 rows
    /// of 9 vertices. Fewer than 4 segments are raised to 4.
    /// </summary>
    public static Mesh Sphere(float radius, int segments)
    {
        segments = Math.Max(segments, 4);
        var rings = Math.Max(segments / 2, 2);
        var builder = new Builder();
        for (var j = 0; j <= rings; j++)
        {
            var polar = MathF.PI * j / rings;
            for (var i = 0; i <= segments; i++)
            {
                var azimuth = 2f * MathF.PI * i / segments;
                var normal = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                builder.AddVertex(normal * radius, normal, new Vector2((float)i / segments, 1f - (float)j / rings));
            }
        }

        var stride = segments + 1;
        for (var j = 0; j < rings; j++)
        {
            for (var i = 0; i < segments; i++)
            {
                var a = j * stride + i;
                var b = a + stride;
                // In the top row all vertices sit on the pole, so a and a + 1 coincide and this
                // triangle would have no area.
                if (j > 0)
                {
                    builder.AddTriangle(a, a + 1, b, Vector3.Zero);
                }

                // Likewise b and b + 1 meet at the bottom pole in the last ring, which leaves one
                // triangle per segment there.
                if (j < rings - 1)
                {
                    builder.AddTriangle(a + 1, b + 1, b, Vector3.Zero);
                }
            }
        }

        return builder.Build("Sphere");
    }

    /// <summary>
    /// The side and the two caps share no vertices, since their normals differ at the rim: radial
    /// on the side, straight up or down on the caps.
    /// </summary>
    public static Mesh Cylinder(float radius, float height, int segments)
    {
        segments = Math.Max(segments, 3);
        var builder = new Builder();
        var half = height * 0.5f;
        for (var i = 0; i <= segments; i++)
        {
            var angle = 2f * MathF.PI * i / segments;
            var normal = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
            var u = (float)i / segments;
            builder.AddVertex(normal * radius + new Vector3(0, -half, 0), normal, new Vector2(u, 0f));
            builder.AddVertex(normal * radius + new Vector3(0, half, 0), normal, new Vector2(u, 1f));
        }

        for (var i = 0; i < segments; i++)
        {
            // Side vertices come in bottom, top pairs, so a is the bottom of column i, a + 1 its
            // top, and a + 2 and a + 3 the same for the next column.
            var a = 2 * i;
            builder.AddTriangle(a, a + 1, a + 3, Vector3.Zero, axisY: true);
            builder.AddTriangle(a, a + 3, a + 2, Vector3.Zero, axisY: true);
        }

        for (var cap = -1; cap <= 1; cap += 2)
        {
            var normal = new Vector3(0, cap, 0);
            var center = builder.AddVertex(normal * half, normal, new Vector2(0.5f, 0.5f));
            // Taken after the centre is added, so it is the index of the cap's first rim vertex.
            var first = builder.VertexCount;
            for (var i = 0; i <= segments; i++)
            {
                var angle = 2f * MathF.PI * i / segments;
                var p = new Vector3(MathF.Cos(angle) * radius, cap * half, MathF.Sin(angle) * radius);
                builder.AddVertex(p, normal, new Vector2(0.5f + 0.5f * MathF.Cos(angle), 0.5f + 0.5f * MathF.Sin(angle)));
            }

            for (var i = 0; i < segments; i++)
            {
                builder.AddTriangle(center, first + i, first + i + 1, Vector3.Zero);
            }
        }

        return builder.Build("Cylinder");
    }

    /// <summary>A flat grid in the xz plane facing up, <paramref name="cells"/> quads a side, uv 0 … 1 over it.</summary>
    public static Mesh Grid(Vector2 size, int cells)
    {
        cells = Math.Max(cells, 1);
        var builder = new Builder();
        for (var j = 0; j <= cells; j++)
        {
            for (var i = 0; i <= cells; i++)
            {
                var u = (float)i / cells;
                var v = (float)j / cells;
                builder.AddVertex(new Vector3((u - 0.5f) * size.X, 0f, (v - 0.5f) * size.Y), VectorMath.Up, new Vector2(u, v));
            }
        }

        var stride = cells + 1;
        for (var j = 0; j < cells; j++)
        {
            for (var i = 0; i < cells; i++)
            {
                var a = j * stride + i;
                // The grid lies in the plane y = 0, which contains the origin, so Vector3.Zero as
                // the inside point would give a facing of 0 and decide nothing. A point far below
                // makes up the outward side for every cell.
                builder.AddTriangle(a, a + stride, a + stride + 1, new Vector3(0, -1e6f, 0));
                builder.AddTriangle(a, a + stride + 1, a + 1, new Vector3(0, -1e6f, 0));
            }
        }

        return builder.Build("Grid");
    }

    /// <summary>
    /// Adds one rectangle of the box. The three directions must be unit vectors along the axes: the
    /// dot product with their absolute value then picks the matching half extent. For half (1, 2,
    /// 3) and normal (1, 0, 0), the centre is (1, 0, 0) and right (0, 0, 1) becomes (0, 0, 3).
    /// </summary>
    private static void Face(Builder builder, Vector3 half, Vector3 normal, Vector3 right, Vector3 up)
    {
        var center = normal * Vector3.Dot(Vector3.Abs(normal), half);
        var r = right * Vector3.Dot(Vector3.Abs(right), half);
        var u = up * Vector3.Dot(Vector3.Abs(up), half);
        var a = builder.AddVertex(center - r - u, normal, new Vector2(0, 0));
        var b = builder.AddVertex(center + r - u, normal, new Vector2(1, 0));
        var c = builder.AddVertex(center + r + u, normal, new Vector2(1, 1));
        var d = builder.AddVertex(center - r + u, normal, new Vector2(0, 1));
        builder.AddTriangle(a, b, c, Vector3.Zero);
        builder.AddTriangle(a, c, d, Vector3.Zero);
    }

    private sealed class Builder
    {
        /// <summary>
        /// The first three lists run in parallel, one entry per vertex, and indices refer to
        /// positions in them.
        /// </summary>
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<int> indices = new();

        public int VertexCount => positions.Count;

        public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            positions.Add(position);
            normals.Add(normal);
            uvs.Add(uv);
            return positions.Count - 1;
        }

        /// <summary>
        /// Adds a triangle facing away from <paramref name="inside"/> (a point inside the solid, or
        /// below a surface; with <paramref name="axisY"/> the nearest point of the y axis).
        /// </summary>
        public void AddTriangle(int a, int b, int c, Vector3 inside, bool axisY = false)
        {
            var pa = positions[a];
            var pb = positions[b];
            var pc = positions[c];
            var centroid = (pa + pb + pc) / 3f;
            if (axisY)
            {
                inside = new Vector3(0f, centroid.Y, 0f);
            }

            // Clockwise seen from outside: the plain cross product of the edges points outward.
            var facing = Vector3.Dot(Vector3.Cross(pb - pa, pc - pa), centroid - inside);
            indices.Add(a);
            // Swapping b and c reverses the cross product. On the +z face of a 2 × 2 × 2 box, a,
            // b, c are (1, -1, 1), (-1, -1, 1), (-1, 1, 1); the cross product is (0, 0, -4),
            // facing is -4, and the order stored is a, c, b. A facing of exactly 0 keeps the order
            // given.
            if (facing >= 0f)
            {
                indices.Add(b);
                indices.Add(c);
            }
            else
            {
                indices.Add(c);
                indices.Add(b);
            }
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(positions);
            mesh.SetNormals(normals);
            mesh.SetUVs(uvs);
            mesh.SetIndices(indices, MeshTopology.Triangles, 0);
            return mesh;
        }
    }
}
