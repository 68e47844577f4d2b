using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Ostak;

/// <summary>
/// One directed side of a face ring of a <see cref="Model"/>. It starts at <see cref="Begin"/> and
/// ends where the next half-edge of the ring begins; <see cref="Pair"/> is the twin of the
/// neighbouring face, or none while the edge is open.
/// </summary>
public sealed class HalfEdge
{
    /// <summary>The square of 1e-5 in single precision: edges shorter than 1e-5 are degenerate.</summary>
    internal const float MinLengthSquared = 9.9999994e-11f;

    private Vertex? begin;
    private HalfEdge? next;
    private HalfEdge? prev;
    private HalfEdge? pair;
    private Face? face;

    public HalfEdge(Face face, Vertex begin)
    {
        this.face = face;
        this.begin = begin;
    }

    public Vertex Begin => begin!;

    // Ring links are set before an edge is read; Validate looks at the raw fields.
    public Vertex End => next!.begin!;

    public Vector3 BeginPosition => begin!.Position;

    public Vector3 EndPosition => next!.begin!.Position;

    public HalfEdge Next => next!;

    public HalfEdge Prev => prev!;

    public HalfEdge? Pair => pair;

    public Face Face => face!;

    // Null-safe readers for the diagnostics, which also describe half-edges that are not linked.
    internal Vector3? BeginPositionOrNull => begin?.Position;

    internal Vector3? EndPositionOrNull => next?.begin?.Position;

    public void SetBegin(Vertex vertex) => begin = vertex;

    public static void Link(HalfEdge prev, HalfEdge next)
    {
        prev.next = next;
        next.prev = prev;
    }

    /// <summary>Makes the two half-edges twins of each other.</summary>
    public static void ConnectFace(HalfEdge e0, HalfEdge e1)
    {
        e0.pair = e1;
        e1.pair = e0;
    }

    /// <summary>Linked both ways, on a face, and at least 1e-5 long (a NaN length fails).</summary>
    public bool Validate()
    {
        if (begin == null || next == null || prev == null || face == null)
        {
            return false;
        }

        if (next.prev != this || prev.next != this || next.begin == null)
        {
            return false;
        }

        var d = next.begin.Position - begin.Position;
        return d.LengthSquared() >= MinLengthSquared;
    }

    public override string ToString() =>
        GeometryText.EdgeText(BeginPositionOrNull, EndPositionOrNull, pair != null, RuntimeHelpers.GetHashCode(this));

    /// <summary>The corners of this half-edge's ring, starting here.</summary>
    public string DumpPolygon()
    {
        var builder = new StringBuilder("[Polygon]\n");
        // A ring that does not come back is what this dump is printed for, so the walk is bounded
        // by the face's corner count.
        var limit = face != null && face.EdgeCount > 0 ? face.EdgeCount : 1;
        var e = this;
        for (var i = 0; i < limit && e != null; i++)
        {
            if (e.begin != null)
            {
                GeometryText.AppendPolygonCorner(builder, e.begin.Position, e.pair != null);
            }
            else
            {
                builder.Append("\tnull P:").Append(e.pair != null).Append('\n');
            }

            e = e.next;
            if (e == this)
            {
                break;
            }
        }

        return builder.ToString();
    }
}
