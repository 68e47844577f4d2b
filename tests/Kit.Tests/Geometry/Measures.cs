using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using System.Text;

namespace Ostak.Tests.Geometry;

/// <summary>Independent measures of a model, computed from its faces.</summary>
public static class Measures
{
    /// <summary>The enclosed volume (divergence theorem over the faces' fans); positive for outward winding.</summary>
    public static double Volume(Model model)
    {
        var volume = 0.0;
        foreach (var face in model.Faces)
        {
            var corners = Corners(face);
            for (var k = 2; k < corners.Count; k++)
            {
                volume += Triple(corners[0], corners[k - 1], corners[k]);
            }
        }

        return volume / 6.0;
    }

    /// <summary>V − E + F with V the distinct positions, E the stored edges and F the faces.</summary>
    public static int EulerCharacteristic(Model model) => model.VertexPositions.Count - model.HalfEdges.Count + model.FaceCount;

    public static List<Vector3> Corners(Face face) => CornerVertices(face).ConvertAll(static vertex => vertex.Position);

    public static List<Vertex> CornerVertices(Face face)
    {
        var corners = new List<Vertex>();
        var edge = face.FirstEdge;
        for (var i = 0; i < face.EdgeCount && edge != null; i++)
        {
            corners.Add(edge.Begin);
            edge = edge.Next;
        }

        return corners;
    }

    /// <summary>The area-weighted normal of a polygon (Newell's method), exact for any planar polygon.</summary>
    public static Vector3 NewellNormal(Face face)
    {
        var corners = Corners(face);
        var sum = Vector3.Zero;
        for (var i = 0; i < corners.Count; i++)
        {
            sum += Vector3.Cross(corners[i], corners[(i + 1) % corners.Count]);
        }

        return sum * 0.5f;
    }

    public static double SignedDistance(Plane plane, Vector3 p) =>
        (double)plane.Normal.X * p.X + (double)plane.Normal.Y * p.Y + (double)plane.Normal.Z * p.Z + plane.D;

    /// <summary>
    /// A text that changes when anything of the model changes: every face's corners with their
    /// attributes and twin state, the positions and the vertices.
    /// </summary>
    public static string Snapshot(Model model)
    {
        var builder = new StringBuilder();
        builder.Append(model.FaceCount).Append(' ').Append(model.Vertices.Count).Append(' ')
            .Append(model.HalfEdges.Count).Append(' ').Append(model.HalfEdges.Count(e => e.Pair != null)).Append('\n');
        foreach (var face in model.Faces)
        {
            var edge = face.FirstEdge;
            for (var i = 0; i < face.EdgeCount && edge != null; i++)
            {
                var v = edge.Begin;
                builder.Append(v.Index).Append(':').Append(v.Position).Append(v.Normal).Append(v.Uv).Append(v.Tangent)
                    .Append(v.Color).Append(edge.Pair?.Face.GetHashCode()).Append(' ');
                edge = edge.Next;
            }

            builder.Append('\n');
        }

        foreach (var position in model.VertexPositions)
        {
            builder.Append(position.Value).Append(' ');
        }

        return builder.ToString();
    }

    private static double Triple(Vector3 a, Vector3 b, Vector3 c)
    {
        double ax = a.X, ay = a.Y, az = a.Z, bx = b.X, by = b.Y, bz = b.Z, cx = c.X, cy = c.Y, cz = c.Z;
        return ax * (by * cz - bz * cy) + ay * (bz * cx - bx * cz) + az * (bx * cy - by * cx);
    }
}
