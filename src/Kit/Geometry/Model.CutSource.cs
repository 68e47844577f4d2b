using System;
using System.Buffers;
using System.Collections.Generic;
using System.Numerics;
using Whirlblade.Engine;

namespace Ostak;

public sealed partial class Model
{
    // A side a split face would get shorter than this is no edge (validation takes 1e-5).
    private const float MinCutSide = 2e-5f;

    // Corners farther from the plane than this are never moved onto it: the cap would bulge.
    private const float MaxSnapDistance = 2e-3f;

    // Snapping a corner can crowd a neighbouring face; a few rounds settle every real case.
    private const int MaxSnapRounds = 4;

    /// <summary>
    /// The model being cut, read into flat arrays whichever form it is held in (elements, or the
    /// piece of an earlier cut, which is read as it is): position values and plane distances,
    /// each vertex's position and attributes, and each face's ring of vertices, contiguous, the
    /// ring starting at the face's first corner. Slots number the ring corners of all faces.
    /// </summary>
    private sealed class CutSource
    {
        private const int None = -1;

        private readonly Model model;
        private readonly Plane plane;
        private Dictionary<Vector3, int>? positionIndex;

        public CutSource(Model model, Plane plane)
        {
            this.model = model;
            this.plane = plane;
            var piece = model.piece;
            PositionCount = model.PositionCount;
            VertexCount = model.VertexCount;
            FaceCount = model.FaceCount;
            EdgeCount = piece?.EdgeCount ?? 2 * model.halfEdges.Count;
            Distances = ArrayPool<float>.Shared.Rent(PositionCount);
            PositionValues = ArrayPool<Vector3>.Shared.Rent(PositionCount);
            VertexPoints = ArrayPool<int>.Shared.Rent(VertexCount);
            VertexValues = ArrayPool<Vector3>.Shared.Rent(VertexCount);
            VertexDistances = ArrayPool<float>.Shared.Rent(VertexCount);
            Attributes = ArrayPool<VertexAttributes>.Shared.Rent(VertexCount);
            FaceStarts = ArrayPool<int>.Shared.Rent(FaceCount + 1);
            Corners = Array.Empty<int>();
            Fault = piece != null ? ReadPiece(piece) : ReadElements();
        }

        public int PositionCount { get; }

        public int VertexCount { get; }

        public int FaceCount { get; }

        /// <summary>Half-edges of the model, for sizing the pieces.</summary>
        public int EdgeCount { get; }

        /// <summary>Per position, its plane distance; 0 for a corner moved onto the plane.</summary>
        public float[] Distances { get; }

        public Vector3[] PositionValues { get; }

        public int[] VertexPoints { get; }

        /// <summary>Per vertex, its position's value and plane distance, once <see cref="Measure"/> ran.</summary>
        public Vector3[] VertexValues { get; }

        public float[] VertexDistances { get; }

        public VertexAttributes[] Attributes { get; }

        /// <summary>Per face, its first slot; the face after the last starts at the slot count.</summary>
        public int[] FaceStarts { get; }

        /// <summary>Per slot, the vertex at that ring corner.</summary>
        public int[] Corners { get; private set; }

        /// <summary>What makes the model unfit to cut (a broken ring, a position that is not a number), or null.</summary>
        public string? Fault { get; private set; }

        public int Next(int slot, int face) => slot + 1 == FaceStarts[face + 1] ? FaceStarts[face] : slot + 1;

        /// <summary>The signed plane distance of a ring corner, as measured (and snapped) once per cut.</summary>
        public float CalcSignedDistance(int slot) => VertexDistances[Corners[slot]];

        public Vector3 Value(int slot) => VertexValues[Corners[slot]];

        /// <summary>
        /// Plane distances of every position, then the corners that must count as lying on the plane
        /// for no split face to get a side shorter than an edge: a face whose two crossing points
        /// (or a crossing point and a corner next to it) would fall almost together, as they do
        /// across a sliver left by an earlier cut, has its corners on the side nearer the plane
        /// moved onto it, so that the face goes whole to the other side.
        /// </summary>
        public void Measure(float tolerance)
        {
            for (var i = 0; i < PositionCount; i++)
            {
                var s = SignedDistance(plane, PositionValues[i]);
                if (!float.IsFinite(s))
                {
                    Fault = model.CutSkippedText("position " + GeometryText.Format(PositionValues[i], 3) + " has no finite distance to the plane");
                    return;
                }

                Distances[i] = s;
            }

            for (var v = 0; v < VertexCount; v++)
            {
                VertexValues[v] = PositionValues[VertexPoints[v]];
                VertexDistances[v] = Distances[VertexPoints[v]];
            }

            for (var round = 0; round < MaxSnapRounds; round++)
            {
                var changed = false;
                for (var f = 0; f < FaceCount; f++)
                {
                    changed |= SnapIfCrowded(f, tolerance);
                }

                if (!changed)
                {
                    break;
                }
            }
        }

        /// <summary>
        /// Finds where a convex face with corners on both sides crosses the plane. From its first
        /// front corner the ring is followed (once round at most) to the first back corner N, whose
        /// arriving side begins at <see cref="RingCrossing.In"/>, and on to the first front corner
        /// Q, whose arriving side begins at <see cref="RingCrossing.Out"/>; corners on the plane are
        /// passed over. False when the ring has no such corners.
        /// </summary>
        public bool TryFindCrossing(int face, float tolerance, out RingCrossing crossing)
        {
            crossing = default;
            var start = FaceStarts[face];
            var end = FaceStarts[face + 1];
            var slot = start;
            while (slot < end && !(CalcSignedDistance(slot) > tolerance))
            {
                slot++;
            }

            // Once round from there: the first back corner is N, the first front one after it Q.
            var slotIn = None;
            var slotN = None;
            for (var steps = slot < end ? end - start : 0; steps > 0; steps--)
            {
                var next = Next(slot, face);
                var distance = CalcSignedDistance(next);
                if (slotN == None && distance < -tolerance)
                {
                    slotIn = slot;
                    slotN = next;
                }
                else if (slotN != None && distance > tolerance)
                {
                    crossing = new RingCrossing(slotIn, slotN, slot, next, CalcSignedDistance(slotIn), CalcSignedDistance(slotN), CalcSignedDistance(slot), distance);
                    return true;
                }

                slot = next;
            }

            return false;
        }

        /// <summary>The source position with exactly this value, if there is one.</summary>
        public bool TryGetPosition(Vector3 value, out int position)
        {
            if (model.piece == null)
            {
                var found = model.vertexPositions.TryGetValue(value, out var element);
                position = found ? element!.Index : None;
                return found;
            }

            if (positionIndex == null)
            {
                positionIndex = new Dictionary<Vector3, int>(PositionCount);
                for (var i = 0; i < PositionCount; i++)
                {
                    positionIndex.TryAdd(PositionValues[i], i);
                }
            }

            return positionIndex.TryGetValue(value, out position);
        }

        public void Return()
        {
            ArrayPool<float>.Shared.Return(Distances);
            ArrayPool<Vector3>.Shared.Return(PositionValues);
            ArrayPool<int>.Shared.Return(VertexPoints);
            ArrayPool<Vector3>.Shared.Return(VertexValues);
            ArrayPool<float>.Shared.Return(VertexDistances);
            ArrayPool<VertexAttributes>.Shared.Return(Attributes);
            ArrayPool<int>.Shared.Return(FaceStarts);
            if (Corners.Length > 0)
            {
                ArrayPool<int>.Shared.Return(Corners);
            }
        }

        private string? ReadPiece(CutPiece piece)
        {
            for (var i = 0; i < PositionCount; i++)
            {
                PositionValues[i] = piece.PositionValue(i);
            }

            for (var v = 0; v < VertexCount; v++)
            {
                VertexPoints[v] = piece.VertexPosition(v);
                Attributes[v] = piece.VertexAttributes(v);
            }

            Corners = ArrayPool<int>.Shared.Rent(Math.Max(1, piece.EdgeCount));
            for (var f = 0; f < FaceCount; f++)
            {
                FaceStarts[f] = piece.FaceStart(f);
            }

            FaceStarts[FaceCount] = piece.EdgeCount;
            for (var e = 0; e < piece.EdgeCount; e++)
            {
                Corners[e] = piece.EdgeBegin(e);
            }

            return null;
        }

        /// <summary>
        /// Reads the element containers, checking that positions and vertices are the model's own
        /// and stored under their index and value: only then is an index as good as the object.
        /// </summary>
        private string? ReadElements()
        {
            var keys = ArrayPool<Vector3>.Shared.Rent(PositionCount);
            var positions = ArrayPool<VertexPosition>.Shared.Rent(PositionCount);
            var vertices = ArrayPool<Vertex>.Shared.Rent(VertexCount);
            try
            {
                model.vertexPositions.CopyTo(keys, positions);
                model.vertices.CopyTo(vertices);
                for (var i = 0; i < PositionCount; i++)
                {
                    // A key may differ from its value in the sign of a zero; copies take the value.
                    var value = positions[i].Value;
                    if (positions[i].Index != i || !keys[i].Equals(value))
                    {
                        return model.CutSkippedText("position " + i + " is not stored under its index and value");
                    }

                    PositionValues[i] = value;
                }

                for (var v = 0; v < VertexCount; v++)
                {
                    var vertex = vertices[v];
                    var position = vertex.VertexPosition;
                    var point = position?.Index ?? None;
                    if (vertex.Index != v || (uint)point >= (uint)PositionCount || positions[point] != position)
                    {
                        return model.CutSkippedText("vertex " + v + " is not stored under its index or has no position of the model");
                    }

                    VertexPoints[v] = point;
                    Attributes[v] = vertex.Attributes;
                }

                var slots = 0;
                for (var f = 0; f < FaceCount; f++)
                {
                    slots += Math.Max(0, model.faces[f].EdgeCount);
                }

                Corners = ArrayPool<int>.Shared.Rent(Math.Max(1, slots));
                var slot = 0;
                for (var f = 0; f < FaceCount; f++)
                {
                    var face = model.faces[f];
                    FaceStarts[f] = slot;
                    var edge = face.FirstEdge;
                    if (edge == null || face.EdgeCount == 0)
                    {
                        return model.CutSkippedText("face " + f + " has no corners");
                    }

                    for (var i = 0; i < face.EdgeCount; i++)
                    {
                        var vertex = edge.Begin;
                        var index = vertex?.Index ?? None;
                        if ((uint)index >= (uint)VertexCount || vertices[index] != vertex || edge.Next == null)
                        {
                            return model.CutSkippedText("face " + f + " is not a ring of its own vertices");
                        }

                        Corners[slot++] = index;
                        edge = edge.Next;
                    }
                }

                FaceStarts[FaceCount] = slot;
                return null;
            }
            finally
            {
                ArrayPool<Vector3>.Shared.Return(keys);
                ArrayPool<VertexPosition>.Shared.Return(positions, clearArray: true);
                ArrayPool<Vertex>.Shared.Return(vertices, clearArray: true);
            }
        }

        private bool SnapIfCrowded(int face, float tolerance)
        {
            if (!TryFindCrossing(face, tolerance, out var crossing))
            {
                return false;
            }

            // A new point's sides: to the other point, and to the corners it lies between.
            var aIsNew = crossing.SB > tolerance;
            var bIsNew = crossing.TB < -tolerance;
            var a = aIsNew ? CrossingPoint(crossing.In, crossing.N, crossing.SB, crossing.SE) : Value(crossing.In);
            var b = bIsNew ? CrossingPoint(crossing.Out, crossing.Q, crossing.TB, crossing.TE) : Value(crossing.Out);
            var crowded = ((aIsNew || bIsNew) && IsShort(a, b))
                || (aIsNew && (IsShort(a, Value(crossing.N)) || IsShort(a, Value(crossing.In))))
                || (bIsNew && (IsShort(b, Value(crossing.Out)) || IsShort(b, Value(crossing.Q))));
            if (!crowded)
            {
                return false;
            }

            // The back corners run from N to Out, the front ones from Q to In.
            var backReach = Reach(crossing.N, crossing.Out, face);
            var frontReach = Reach(crossing.Q, crossing.In, face);
            var (from, to, reach) = backReach <= frontReach ? (crossing.N, crossing.Out, backReach) : (crossing.Q, crossing.In, frontReach);
            if (!(reach <= MaxSnapDistance))
            {
                return false;
            }

            for (var slot = from; ; slot = Next(slot, face))
            {
                if (MathF.Abs(CalcSignedDistance(slot)) > tolerance)
                {
                    var point = VertexPoints[Corners[slot]];
                    Distances[point] = 0f;
                    SetVertexDistances(point);
                }

                if (slot == to)
                {
                    break;
                }
            }

            return true;
        }

        // Every vertex on a moved position now lies on the plane too.
        private void SetVertexDistances(int point)
        {
            for (var v = 0; v < VertexCount; v++)
            {
                if (VertexPoints[v] == point)
                {
                    VertexDistances[v] = 0f;
                }
            }
        }

        // The crossing point of the side from one slot to the next, as the cut makes it.
        private Vector3 CrossingPoint(int slot, int end, float sBegin, float sEnd) =>
            CrossingValue(Value(slot), Value(end), sBegin / (sBegin - sEnd));

        private static bool IsShort(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < MinCutSide * MinCutSide;

        // The farthest plane distance of the corners from one slot to another.
        private float Reach(int from, int to, int face)
        {
            var reach = 0f;
            for (var slot = from; ; slot = Next(slot, face))
            {
                reach = MathF.Max(reach, MathF.Abs(CalcSignedDistance(slot)));
                if (slot == to)
                {
                    return reach;
                }
            }
        }
    }

    /// <summary>
    /// The two crossed sides of a split face, as slots: <see cref="In"/> runs from its corner
    /// (distance <see cref="SB"/>) to the back corner <see cref="N"/> (distance <see cref="SE"/>),
    /// <see cref="Out"/> from its corner (<see cref="TB"/>) to the front corner <see cref="Q"/>
    /// (<see cref="TE"/>). The back half keeps the corners from N to Out, the front half those
    /// from Q to In.
    /// </summary>
    private readonly record struct RingCrossing(int In, int N, int Out, int Q, float SB, float SE, float TB, float TE);
}
