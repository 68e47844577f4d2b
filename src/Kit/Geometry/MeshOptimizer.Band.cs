using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text;
using Whirlblade.Engine;

namespace Ostak;

public static partial class MeshOptimizer
{
    /// <summary>
    /// A polygon under construction: a cyclic outline of vertex indices (the successor of the last
    /// node is the first) and the normal of the triangle it started from.
    /// </summary>
    public sealed class Band
    {
        private const int MaxNodes = 100;
        private const int MaxInsertions = 100;
        private const int MaxSweeps = 21;

        public readonly LinkedList<int> indices = new();
        public readonly Vector3 normal;

        public Band(int i0, int i1, int i2, IReadOnlyList<Vector3> positions)
        {
            indices.AddLast(i0);
            indices.AddLast(i1);
            indices.AddLast(i2);
            var p0 = positions[i0];
            var p1 = positions[i1];
            var p2 = positions[i2];
            normal = VectorMath.Normalize(Vector3.Cross(p1 - p0, p2 - p1));
        }

        /// <summary>
        /// Merges <paramref name="other"/> into this band when the two share an edge in opposite
        /// directions. Normals are not compared.
        /// </summary>
        public bool TryMerge(Band other)
        {
            var visited = 0;
            for (var p0 = indices.First; p0 != null; p0 = p0.Next)
            {
                if (++visited > MaxNodes)
                {
                    throw new InvalidOperationException("BAKANA 1");
                }

                var otherVisited = 0;
                for (var p1 = other.indices.First; p1 != null; p1 = p1.Next)
                {
                    if (++otherVisited > MaxNodes)
                    {
                        throw new InvalidOperationException("BAKANA 2");
                    }

                    if (p1.Value == p0.Value && Next(p0).Value == other.Previous(p1).Value)
                    {
                        Merge(other, p0, p1);
                        return true;
                    }
                }
            }

            return false;
        }

        /// <summary>Replaces the shared edge after <paramref name="p0"/> by the rest of the other outline.</summary>
        public void Merge(Band other, LinkedListNode<int> p0, LinkedListNode<int> p1)
        {
            var count = other.indices.Count;
            var source = other.Next(p1);
            var after = p0;
            for (var i = 0; i < count - 2; i++)
            {
                if (i >= MaxInsertions)
                {
                    throw new InvalidOperationException(
                        "BAKANA " + i.ToString(CultureInfo.InvariantCulture) + " " + count.ToString(CultureInfo.InvariantCulture));
                }

                after = indices.AddAfter(after, source.Value);
                source = other.Next(source);
            }
        }

        /// <summary>Removes repeated indices and spikes that go out and straight back.</summary>
        public void Simplify()
        {
            var node = indices.First;
            var prev = indices.Last;
            while (node != null && prev != null)
            {
                var next = Next(node);
                if (node.Value == prev.Value)
                {
                    var after = node.Next;
                    indices.Remove(node);
                    node = after;
                }
                else if (prev.Value == next.Value)
                {
                    // The spike's tip and its return corner go; when the return corner was the
                    // first node the walk has come round.
                    var wrapped = node.Next == null;
                    var after = next.Next;
                    indices.Remove(node);
                    indices.Remove(next);
                    node = wrapped ? null : after;
                    if (next == prev)
                    {
                        prev = null;
                    }
                }
                else
                {
                    prev = node;
                    node = node.Next;
                }
            }
        }

        /// <summary>Drops corners whose sides run straight on (cosine above <paramref name="parallelThreshold"/>).</summary>
        public void RemoveRedundant(IReadOnlyList<Vector3> positions, float parallelThreshold)
        {
            if (indices.Count <= 1)
            {
                return;
            }

            var kept = 0;
            var current = indices.First!;
            var prev = indices.Last!;
            while (kept < indices.Count)
            {
                var next = Next(current);
                var din = positions[current.Value] - positions[prev.Value];
                var dout = positions[next.Value] - positions[current.Value];
                if (Vector3.Dot(din, dout) > din.Length() * parallelThreshold * dout.Length())
                {
                    // The next corner is compared against the side from prev.
                    indices.Remove(current);
                }
                else
                {
                    kept++;
                    prev = current;
                }

                current = next;
            }
        }

        /// <summary>
        /// Ear clipping: each sweep cuts off the first corner that turns along the normal and may be
        /// cut, appending its triangle. At most 21 sweeps, so a large outline may stay uncut.
        /// </summary>
        public void Triangulate(IReadOnlyList<Vector3> positions, List<int> dstIndices)
        {
            var sweeps = indices.Count - 2;
            for (var sweep = 0; sweep < sweeps; sweep++)
            {
                if (sweep == MaxSweeps)
                {
                    Log.Info(ToString(positions));
                    return;
                }

                Log.Info(ToString(positions));
                var v = indices.First;
                while (v != null)
                {
                    var u = Previous(v);
                    var w = Next(v);
                    var pu = positions[u.Value];
                    var pv = positions[v.Value];
                    var pw = positions[w.Value];
                    if (Vector3.Dot(normal, Vector3.Cross(pv - pu, pw - pv)) > 0f && CanCut(u, v, w, positions, normal))
                    {
                        dstIndices.Add(u.Value);
                        dstIndices.Add(v.Value);
                        dstIndices.Add(w.Value);
                        Log.Info("remove ear: " + v.Value.ToString(CultureInfo.InvariantCulture)
                            + " " + indices.Count.ToString(CultureInfo.InvariantCulture));
                        indices.Remove(v);
                        break;
                    }

                    v = v.Next;
                }
            }
        }

        /// <summary>
        /// Whether the ear (cutBegin, cutVertex, cutEnd) holds no other corner of the outline and
        /// its new side crosses no other side. Outlines of three or fewer corners can always be cut.
        /// </summary>
        public bool CanCut(
            LinkedListNode<int> cutBegin,
            LinkedListNode<int> cutVertex,
            LinkedListNode<int> cutEnd,
            IReadOnlyList<Vector3> positions,
            Vector3 normal)
        {
            if (indices.Count <= 3)
            {
                return true;
            }

            var pBegin = positions[cutBegin.Value];
            var pVertex = positions[cutVertex.Value];
            var pEnd = positions[cutEnd.Value];
            Log.Info("CanCut: " + Text(pBegin) + " " + Text(pVertex) + " " + Text(pEnd));

            var stop = Previous(cutBegin);
            for (var q = Next(cutEnd); q != stop; q = Next(q))
            {
                var pq = positions[q.Value];
                if (TestInclusionPointInTriangle(pq, pBegin, pVertex, pEnd, normal))
                {
                    Log.Info("\tpoint" + Text(pq) + " Ret=True");
                    return false;
                }

                var pr = positions[Next(q).Value];
                if (TestIntersectionLineSegment(pBegin, pEnd - pBegin, pq, pr - pq, normal))
                {
                    Log.Info("\tline" + Text(pq) + " t*" + Text(pr - pq) + " Ret=True");
                    return false;
                }
            }

            return true;
        }

        /// <summary>
        /// Whether p lies in the triangle seen along n (points within 1e-5 of a corner do not
        /// count); the edges count as inside.
        /// </summary>
        public static bool TestInclusionPointInTriangle(Vector3 p, Vector3 t0, Vector3 t1, Vector3 t2, Vector3 normal)
        {
            if (Vector3.DistanceSquared(p, t0) < HalfEdge.MinLengthSquared
                || Vector3.DistanceSquared(p, t1) < HalfEdge.MinLengthSquared
                || Vector3.DistanceSquared(p, t2) < HalfEdge.MinLengthSquared)
            {
                return false;
            }

            var pp = Project(p, normal);
            var q0 = Project(t0, normal);
            var q1 = Project(t1, normal);
            var q2 = Project(t2, normal);
            var inside = Vector3.Dot(normal, Vector3.Cross(q1 - q0, pp - q0)) >= 0f
                && Vector3.Dot(normal, Vector3.Cross(q2 - q1, pp - q1)) >= 0f
                && Vector3.Dot(normal, Vector3.Cross(q0 - q2, pp - q2)) >= 0f;
            if (inside)
            {
                Log.Info("Inclusion: " + Text(p) + " in " + Text(t0) + " " + Text(t1) + " " + Text(t2) + " n=" + Text(normal));
            }

            return inside;
        }

        /// <summary>Whether the segments p0 + t·v0 and p1 + s·v1, seen along n, cross strictly inside both.</summary>
        public static bool TestIntersectionLineSegment(Vector3 p0, Vector3 v0, Vector3 p1, Vector3 v1, Vector3 normal)
        {
            var n = VectorMath.Normalize(normal);
            var d0 = Project(v0, n);
            var d1 = Project(v1, n);
            var w = Project(p0 - p1, n);
            var a = Vector3.Dot(d0, d0);
            var c = Vector3.Dot(d1, d1);
            var r = Vector3.Dot(d0, d1);
            var determinant = a * c - r * r;
            if (determinant == 0f)
            {
                return false;
            }

            var wv0 = Vector3.Dot(w, d0);
            var wv1 = Vector3.Dot(w, d1);
            var t = (r * wv1 - c * wv0) / determinant;
            var s = (a * wv1 - r * wv0) / determinant;
            var crosses = s > 0f && s < 1f && t > 0f && t < 1f;
            if (crosses)
            {
                Log.Info(Text(p0) + " + t" + Text(v0) + ", " + Text(p1) + " + s" + Text(v1) + " n=" + Text(n));
                Log.Info("\t" + Text(d0) + " t=" + GeometryText.Number(t) + ", " + Text(d1) + " s=" + GeometryText.Number(s));
            }

            return crosses;
        }

        /// <summary>The band's normal and, per node, the index and its position.</summary>
        public string ToString(IReadOnlyList<Vector3> positions)
        {
            var builder = new StringBuilder("[Band n=");
            GeometryText.Append(builder, normal, 2).Append("]\n");
            foreach (var index in indices)
            {
                builder.Append('\t').Append(index.ToString(CultureInfo.InvariantCulture)).Append('\t');
                GeometryText.Append(builder, positions[index], 2).Append('\n');
            }

            return builder.ToString();
        }

        /// <summary>The outline's indices, such as "[0, 1, 2]".</summary>
        public override string ToString() => "[" + string.Join(", ", indices) + "]";

        private LinkedListNode<int> Next(LinkedListNode<int> node) => node.Next ?? indices.First!;

        private LinkedListNode<int> Previous(LinkedListNode<int> node) => node.Previous ?? indices.Last!;

        private static Vector3 Project(Vector3 x, Vector3 n) => x - n * Vector3.Dot(n, x);

        private static string Text(Vector3 v) => GeometryText.Format(v, 2);
    }
}
