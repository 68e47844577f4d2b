namespace Ostak;

public sealed partial class Model
{
    /// <summary>The plane distance of a half-edge's begin, as one cut knows it.</summary>
    private interface IEdgeDistances
    {
        float Of(HalfEdge edge);
    }

    /// <summary>
    /// Finds where a convex face with corners on both sides crosses the plane. From its first
    /// front corner the ring is followed (once round at most) to the first back corner N, whose
    /// arriving half-edge is <see cref="RingCrossing.In"/>, and on to the first front corner Q,
    /// whose arriving half-edge is <see cref="RingCrossing.Out"/>; corners on the plane are passed
    /// over. False when the ring has no such corners.
    /// </summary>
    private static bool TryFindCrossing<TDistances>(HalfEdge first, int count, float tolerance, ref TDistances distances, out RingCrossing crossing)
        where TDistances : struct, IEdgeDistances
    {
        crossing = default;
        var edge = first;
        var found = false;
        for (var i = 0; i < count; i++)
        {
            if (distances.Of(edge) > tolerance)
            {
                found = true;
                break;
            }

            edge = edge.Next;
        }

        if (!found)
        {
            return false;
        }

        var steps = 0;
        var edgeIn = WalkToSide(ref edge, ref steps, count, toFront: false, tolerance, ref distances);
        if (edgeIn == null)
        {
            return false;
        }

        var edgeN = edge;
        var edgeOut = WalkToSide(ref edge, ref steps, count, toFront: true, tolerance, ref distances);
        if (edgeOut == null)
        {
            return false;
        }

        crossing = new RingCrossing(edgeIn, edgeN, edgeOut, edge, distances.Of(edgeIn), distances.Of(edgeN), distances.Of(edgeOut), distances.Of(edge));
        return true;
    }

    /// <summary>
    /// Walks the ring on from <paramref name="edge"/> until the next corner lies beyond the tolerance
    /// on the asked-for side, counting each step in <paramref name="steps"/> up to <paramref name="count"/>.
    /// Returns the edge that ends at that corner (<paramref name="edge"/> then starts there), or none.
    /// </summary>
    private static HalfEdge? WalkToSide<TDistances>(ref HalfEdge edge, ref int steps, int count, bool toFront, float tolerance, ref TDistances distances)
        where TDistances : struct, IEdgeDistances
    {
        while (steps < count)
        {
            var next = edge.Next;
            steps++;
            var distance = distances.Of(next);
            if (toFront ? distance > tolerance : distance < -tolerance)
            {
                var arriving = edge;
                edge = next;
                return arriving;
            }

            edge = next;
        }

        return null;
    }

    /// <summary>
    /// The two crossed sides of a split face: <see cref="In"/> runs from its begin (distance
    /// <see cref="SB"/>) to the back corner <see cref="N"/> (distance <see cref="SE"/>),
    /// <see cref="Out"/> from its begin (<see cref="TB"/>) to the front corner <see cref="Q"/>
    /// (<see cref="TE"/>). The back half keeps the corners from N to Out's begin, the front half
    /// those from Q to In's begin.
    /// </summary>
    private readonly record struct RingCrossing(HalfEdge In, HalfEdge N, HalfEdge Out, HalfEdge Q, float SB, float SE, float TB, float TE);
}
