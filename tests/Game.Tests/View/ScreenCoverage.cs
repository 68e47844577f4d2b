using System;
using System.Numerics;
using Whirlblade.Engine;

namespace Whirlblade.Game.Tests.View;

/// <summary>
/// Which cells of a camera's frame a set of meshes covers: their triangles, cut at the near plane,
/// projected and filled into a coarse grid of the frame's shape, cell centres sampled as pixels are.
/// </summary>
public sealed class ScreenCoverage
{
    private readonly bool[] cells;
    private readonly int columns;
    private readonly int rows;
    private readonly Camera camera;
    private readonly float tv;
    private readonly float th;
    private readonly Vector3[] polygon = new Vector3[4];

    public ScreenCoverage(Camera camera, int rows = 96)
    {
        this.camera = camera;
        this.rows = rows;
        columns = Math.Max(1, (int)MathF.Round(rows * camera.Aspect));
        cells = new bool[columns * rows];
        tv = MathF.Tan(camera.fieldOfView * VectorMath.Deg2Rad * 0.5f);
        th = tv * camera.Aspect;
    }

    /// <summary>The share of the frame's cells covered so far.</summary>
    public float Share
    {
        get
        {
            var covered = 0;
            foreach (var cell in cells)
            {
                covered += cell ? 1 : 0;
            }

            return (float)covered / cells.Length;
        }
    }

    /// <summary>
    /// Fills the cells the mesh covers, drawn with its node's frame. As the renderer culls back
    /// faces, only triangles whose surface (by the mesh's normals) faces the camera count: from
    /// inside a closed body nothing of it is seen.
    /// </summary>
    public void Add(Mesh mesh, Matrix4x4 localToWorld)
    {
        var toView = localToWorld * camera.WorldToCamera;
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var indices = mesh.Triangles;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = Vector3.Transform(vertices[indices[i]], toView);
            var outward = Vector3.TransformNormal(normals[indices[i]] + normals[indices[i + 1]] + normals[indices[i + 2]], toView);
            if (Vector3.Dot(outward, a) >= 0f)
            {
                continue;
            }

            AddTriangle(a, Vector3.Transform(vertices[indices[i + 1]], toView), Vector3.Transform(vertices[indices[i + 2]], toView));
        }
    }

    private void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        // Cut away what lies nearer than the near plane: a triangle becomes at most a quad.
        var near = camera.nearClipPlane;
        var count = 0;
        Span<Vector3> corners = [a, b, c];
        for (var i = 0; i < 3; i++)
        {
            var p = corners[i];
            var q = corners[(i + 1) % 3];
            if (p.Z >= near)
            {
                polygon[count++] = p;
            }

            if ((p.Z >= near) != (q.Z >= near))
            {
                polygon[count++] = Vector3.Lerp(p, q, (near - p.Z) / (q.Z - p.Z));
            }
        }

        for (var i = 1; i + 1 < count; i++)
        {
            Fill(Project(polygon[0]), Project(polygon[i]), Project(polygon[i + 1]));
        }
    }

    /// <summary>A view point in grid units: x across the columns, y up the rows.</summary>
    private Vector2 Project(Vector3 view) =>
        new((view.X / view.Z / th + 1f) * 0.5f * columns, (view.Y / view.Z / tv + 1f) * 0.5f * rows);

    private void Fill(Vector2 a, Vector2 b, Vector2 c)
    {
        var area = Cross(b - a, c - a);
        if (area == 0f)
        {
            return;
        }

        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var x1 = Math.Min(columns - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var y1 = Math.Min(rows - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var u = Cross(b - a, p - a) / area;
                var v = Cross(c - b, p - b) / area;
                var w = Cross(a - c, p - c) / area;
                if (u >= 0f && v >= 0f && w >= 0f)
                {
                    cells[y * columns + x] = true;
                }
            }
        }
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
