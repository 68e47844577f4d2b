using System;
using System.Numerics;
using Whirlblade.Engine;

public sealed partial class Bullet
{
    private const int TipCount = 4;

    /// <summary>
    /// The blade mesh, "Shuriken": four tips and four notches in the local X–Z plane, thickest at
    /// the rim of a central hole and sharp at the tips and notches. 24 vertices, 48 triangles.
    /// </summary>
    public override Mesh CreateMesh(float outerRadius, float innerRadius, float holeRadius, float thickness)
    {
        var vertices = new Vector3[24];
        var half = thickness / 2f;
        for (var k = 0; k < TipCount; k++)
        {
            var tip = k * MathF.PI / 2f;
            var notch = tip + MathF.PI / 4f;
            vertices[k] = OnCircle(tip, outerRadius, 0f);
            vertices[4 + k] = OnCircle(notch, innerRadius, 0f);
            vertices[8 + 2 * k] = OnCircle(tip, holeRadius, half);
            vertices[9 + 2 * k] = OnCircle(notch, holeRadius, half);
            vertices[16 + 2 * k] = OnCircle(tip, holeRadius, -half);
            vertices[17 + 2 * k] = OnCircle(notch, holeRadius, -half);
        }

        var indices = new int[144];
        for (var k = 0; k < TipCount; k++)
        {
            var p = (k + 3) % 4;
            var offset = 36 * k;
            offset += AddQuad(indices, offset, k, 8 + 2 * k, 9 + 2 * k, 4 + k);
            offset += AddQuadRev(indices, offset, k, 16 + 2 * k, 17 + 2 * k, 4 + k);
            offset += AddQuad(indices, offset, k, 4 + p, 9 + 2 * p, 8 + 2 * k);
            offset += AddQuadRev(indices, offset, k, 4 + p, 17 + 2 * p, 16 + 2 * k);
            offset += AddQuad(indices, offset, 8 + 2 * k, 16 + 2 * k, 17 + 2 * k, 9 + 2 * k);
            AddQuad(indices, offset, 9 + 2 * p, 17 + 2 * p, 16 + 2 * k, 8 + 2 * k);
        }

        var mesh = new Mesh("Shuriken") { Vertices = vertices, Triangles = indices };
        mesh.Normals = SmoothNormals(vertices, indices);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Writes the triangles (a, b, c) and (a, c, d) at <paramref name="offset"/>; returns the 6 indices written.</summary>
    public static int AddQuad(int[] indices, int offset, int a, int b, int c, int d)
    {
        indices[offset] = a;
        indices[offset + 1] = b;
        indices[offset + 2] = c;
        indices[offset + 3] = a;
        indices[offset + 4] = c;
        indices[offset + 5] = d;
        return 6;
    }

    /// <summary>The same quad facing the other way: (d, c, a) and (c, b, a).</summary>
    public static int AddQuadRev(int[] indices, int offset, int a, int b, int c, int d)
    {
        indices[offset] = d;
        indices[offset + 1] = c;
        indices[offset + 2] = a;
        indices[offset + 3] = c;
        indices[offset + 4] = b;
        indices[offset + 5] = a;
        return 6;
    }

    private static Vector3 OnCircle(float angle, float radius, float height) =>
        new(MathF.Cos(angle) * radius, height, MathF.Sin(angle) * radius);

    /// <summary>Area-weighted face normals summed at the shared vertices.</summary>
    private static Vector3[] SmoothNormals(Vector3[] vertices, int[] indices)
    {
        var normals = new Vector3[vertices.Length];
        for (var i = 0; i < indices.Length; i += 3)
        {
            var a = vertices[indices[i]];
            var face = Vector3.Cross(vertices[indices[i + 1]] - a, vertices[indices[i + 2]] - a);
            normals[indices[i]] += face;
            normals[indices[i + 1]] += face;
            normals[indices[i + 2]] += face;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = VectorMath.Normalize(normals[i]);
        }

        return normals;
    }
}
