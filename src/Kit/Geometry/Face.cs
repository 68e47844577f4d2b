using System.Globalization;
using System.Numerics;
using System.Text;

namespace Ostak;

/// <summary>
/// A polygon of a <see cref="Model"/>: a closed ring of half-edges. Its corner order starts at
/// <see cref="FirstEdge"/>'s begin and follows <see cref="HalfEdge.Next"/>.
/// </summary>
public sealed class Face
{
    public Face(int edgeCount = 0)
    {
        EdgeCount = edgeCount;
    }

    public int EdgeCount { get; set; }

    /// <summary>One half-edge of the ring; none for a face without corners.</summary>
    public HalfEdge? FirstEdge { get; private set; }

    public void SetFirstEdge(HalfEdge edge) => FirstEdge = edge;

    /// <summary>Appends a half-edge to the ring, after the current last one.</summary>
    public void AddEdge(HalfEdge edge)
    {
        if (FirstEdge == null)
        {
            FirstEdge = edge;
            HalfEdge.Link(edge, edge);
        }
        else
        {
            var last = FirstEdge.Prev;
            HalfEdge.Link(last, edge);
            HalfEdge.Link(edge, FirstEdge);
        }

        EdgeCount++;
    }

    /// <summary>
    /// The cross product of the two sides at the first corner, not normalised: its length is twice
    /// the area of that corner's triangle. Zero for a face without corners.
    /// </summary>
    public Vector3 CalcApproxNormal()
    {
        if (FirstEdge == null)
        {
            return Vector3.Zero;
        }

        var p0 = FirstEdge.BeginPosition;
        var pLast = FirstEdge.Prev.BeginPosition;
        var p1 = FirstEdge.Next.BeginPosition;
        return Vector3.Cross(p0 - pLast, p1 - p0);
    }

    /// <summary>The ring closes after <see cref="EdgeCount"/> steps and has at least three corners.</summary>
    public bool Validate()
    {
        if (FirstEdge == null || EdgeCount <= 2)
        {
            return false;
        }

        var e = FirstEdge;
        for (var i = 0; i < EdgeCount; i++)
        {
            var next = e.Next;
            if (next == null)
            {
                return false;
            }

            e = next;
        }

        return e == FirstEdge;
    }

    /// <summary>True when some side, the closing one included, is shorter than 1e-5 (or not a number).</summary>
    public bool IsDegenerated()
    {
        if (FirstEdge == null)
        {
            return false;
        }

        var e = FirstEdge;
        for (var i = 0; i < EdgeCount; i++)
        {
            var d = e.EndPosition - e.BeginPosition;
            if (!(d.LengthSquared() >= HalfEdge.MinLengthSquared))
            {
                return true;
            }

            e = e.Next;
        }

        return false;
    }

    /// <summary>
    /// Whether consecutive turns keep one sense. The turns at the first and the last corner are
    /// not examined, so every triangle counts as convex.
    /// </summary>
    public bool IsConvex()
    {
        if (FirstEdge == null || EdgeCount < 3)
        {
            return true;
        }

        var corners = new RingCorners(FirstEdge);
        return RingShape.KeepsOneSense(ref corners, EdgeCount);
    }

    /// <summary>
    /// The sum of the triangles of three consecutive corners: exact for triangles and
    /// parallelograms, an approximation for other polygons.
    /// </summary>
    public float CalcSurfaceArea()
    {
        if (FirstEdge == null || EdgeCount < 3)
        {
            return 0f;
        }

        var corners = new RingCorners(FirstEdge);
        return RingShape.ConsecutiveTriangleArea(ref corners, EdgeCount);
    }

    public void Dump(StringBuilder builder)
    {
        builder.Append("[Face:").Append(EdgeCount.ToString(CultureInfo.InvariantCulture)).Append("]\n");
        var e = FirstEdge;
        for (var k = 0; k < EdgeCount && e != null; k++)
        {
            builder.Append('\t').Append(k.ToString(CultureInfo.InvariantCulture)).Append('\t');
            var vertex = e.Begin;
            if (vertex != null)
            {
                GeometryText.Append(builder, vertex.Position, 2).Append("N:");
                GeometryText.Append(builder, vertex.Normal, 2);
            }

            builder.Append('\n');
            e = e.Next;
        }
    }

    public string Dump()
    {
        var builder = new StringBuilder();
        Dump(builder);
        return builder.ToString();
    }

    private struct RingCorners : IRingCorners
    {
        private HalfEdge edge;

        public RingCorners(HalfEdge first)
        {
            edge = first;
        }

        public Vector3 Next()
        {
            var position = edge.BeginPosition;
            edge = edge.Next;
            return position;
        }
    }
}
