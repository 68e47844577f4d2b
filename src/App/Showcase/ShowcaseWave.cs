using System;
using System.Numerics;
using Whirlblade.Engine;

namespace Whirlblade.App;

/// <summary>
/// A dynamic mesh rewritten every frame: a square sheet with travelling ripples. The vertex and
/// normal arrays are reused, so each frame changes the mesh without allocating.
/// </summary>
public sealed class ShowcaseWave : Component
{
    public float size = 3f;
    [Range(1, 512)]
    public int cells = 32;
    public float amplitude = 0.12f;
    public float wavelength = 1.2f;
    public float speed = 1.5f;

    private Mesh? mesh;
    private Vector3[] positions = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private float time;

    protected override void OnEnable()
    {
        if (mesh is not null)
        {
            return;
        }

        mesh = PrimitiveMeshes.Grid(new Vector2(size, size), Math.Max(cells, 1));
        mesh.Name = "Wave";
        mesh.MarkDynamic();
        positions = (Vector3[])mesh.Vertices.Clone();
        normals = (Vector3[])mesh.Normals.Clone();
        var filter = GetComponent<MeshFilter>() ?? Node.AddComponent<MeshFilter>();
        filter.mesh = mesh;
        Shape();
    }

    protected override void Update(float deltaTime)
    {
        time += deltaTime;
        Shape();
    }

    private void Shape()
    {
        if (mesh is null)
        {
            return;
        }

        var k = 2f * MathF.PI / Math.Max(wavelength, 0.01f);
        var phase = time * speed * k;
        for (var i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            // Ripples spreading from the centre: height and its slope for the normal.
            var r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            var height = amplitude * MathF.Sin(k * r - phase);
            var slope = amplitude * k * MathF.Cos(k * r - phase);
            var dx = r > 1e-4f ? slope * p.X / r : 0f;
            var dz = r > 1e-4f ? slope * p.Z / r : 0f;
            positions[i] = new Vector3(p.X, height, p.Z);
            normals[i] = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
        }

        mesh.Vertices = positions;
        mesh.Normals = normals;
        mesh.RecalculateBounds();
    }
}
