using System;
using System.Buffers;
using System.Globalization;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Whirlblade.Engine;

namespace Ostak;

public sealed partial class Model
{
    // Rotations around boundary vertices allowed for one cap walk.
    private const int MaxCapRotations = 1000;

    private const string InfiniteLoopMessage = "Infinite loop detected.";

    // A corner this near the plane counts as on it, whatever the tolerance: a crossing point on an
    // edge that ends nearer would fall on that corner, or within rounding of it, and make a side
    // too short to be an edge; near a pole, where many edges meet, the crossing points of its
    // edges would also crowd together.
    private const float MinCrossingDistance = 1e-4f;

    /// <summary>
    /// Splits this model along <paramref name="plane"/> into <paramref name="front"/> (the side the
    /// normal points to) and <paramref name="back"/>, both created empty by the caller, and closes
    /// each with a cap in the plane. Corners within <paramref name="onPlaneTorrelance"/> of the plane
    /// count as on it, and so do corners nearer than 1e-4, which would otherwise give sides too short
    /// to be edges; every cap corner gets <paramref name="cutFaceUv"/>. This model is only read, and
    /// a model that is itself a piece of a cut is cut as it is held. A piece that received no face
    /// means the plane missed.
    /// </summary>
    /// <remarks>
    /// Faces are expected to be convex. A plane, tolerance or position that gives no finite
    /// distance, or pieces that are not two new empty models, leave both pieces empty (logged). The
    /// only exception is "Infinite loop detected." from a cap walk that does not end; the pieces
    /// then stay as far as they were filled.
    /// </remarks>
    public void Cut(Model front, Model back, Plane plane, float onPlaneTorrelance, Vector2 cutFaceUv)
    {
        var tolerance = onPlaneTorrelance >= 0f ? MathF.Max(onPlaneTorrelance, MinCrossingDistance) : onPlaneTorrelance;
        PieceCutter.Cut(this, front, back, plane, onPlaneTorrelance, tolerance, cutFaceUv);
    }

    // What a cut that leaves the model uncut logs.
    private string CutSkippedText(string fault) => "Cut of \"" + Name + "\" skipped: " + fault + ".";

    private static float SignedDistance(Plane plane, Vector3 x)
    {
        var n = plane.Normal;
        return plane.D + ((n.X * x.X + n.Y * x.Y) + n.Z * x.Z);
    }

    // The point the cut makes on the side from a to b, the blend clamped to the side.
    private static Vector3 CrossingValue(Vector3 a, Vector3 b, float blend)
    {
        var t = blend < 0f ? 0f : MathF.Min(blend, 1f);
        return a + (b - a) * t;
    }

    // A plane through a surface of n positions crosses on the order of √n edges.
    private static int CrossingEstimate(int positionCount) => 2 * (int)MathF.Sqrt(positionCount) + 4;

    /// <summary>
    /// The plane cut into two <see cref="CutPiece"/>s. Everything is kept by index: the plane
    /// distance of each source position is computed once into an array, the copies of source
    /// vertices and positions are found through arrays, and twins through the pieces' position
    /// chains instead of hashing float pairs. Each face is copied whole to its side or split at
    /// its two crossings; each piece is then closed by a cap along its open boundary in the plane.
    /// </summary>
    /// <remarks>
    /// Problems are logged as the cut meets them (a short side, a third half-edge on an edge, a
    /// cap walk that leaves the plane, a piece left open); a piece left open is handed to its model
    /// there, to be dumped whole.
    /// </remarks>
    private sealed class PieceCutter
    {
        private const int None = -1;

        private readonly Model source;
        private readonly Plane plane;
        private readonly float tolerance;
        private readonly Vector2 capUv;
        private readonly CutSource src;
        private readonly Side front;
        private readonly Side back;

        // The crossing point of each cut edge by its pair of source positions, made once so that
        // both faces of the edge get the identical point.
        private readonly Dictionary<long, (Vector3 Value, int Point)> crossings = new();

        // Crossing points that are no source position, by value; their point is ~index.
        private readonly Dictionary<Vector3, int> crossingPoints = new();
        private readonly List<int> capCorners = new();

        private PieceCutter(Model source, Model frontModel, Model backModel, Plane plane, float tolerance, Vector2 capUv)
        {
            this.source = source;
            this.plane = plane;
            this.tolerance = tolerance;
            this.capUv = capUv;
            src = new CutSource(source, plane);
            front = new Side(this, frontModel);
            back = new Side(this, backModel);
        }

        /// <summary>Cuts <paramref name="source"/> into the empty models <paramref name="frontModel"/> and <paramref name="backModel"/>.</summary>
        public static void Cut(Model source, Model frontModel, Model backModel, Plane plane, float givenTolerance, float tolerance, Vector2 capUv)
        {
            if (frontModel == backModel || frontModel == source || backModel == source || !frontModel.IsEmpty || !backModel.IsEmpty)
            {
                Log.Error(source.CutSkippedText("the pieces must be two new empty models"));
                return;
            }

            if (!(tolerance >= 0f) || !float.IsFinite(plane.D) || !VectorMath.IsFinite(plane.Normal))
            {
                Log.Error(source.CutSkippedText(string.Format(
                    CultureInfo.InvariantCulture,
                    "plane ({0}, {1}) with tolerance {2} is not usable",
                    GeometryText.Format(plane.Normal, 3),
                    GeometryText.Number(plane.D),
                    GeometryText.Number(givenTolerance))));
                return;
            }

            var cutter = new PieceCutter(source, frontModel, backModel, plane, tolerance, capUv);
            try
            {
                cutter.Cut();
            }
            finally
            {
                // A cap walk that does not end throws; the pieces stay as far as they were filled.
                cutter.front.Adopt();
                cutter.back.Adopt();
                cutter.Return();
            }
        }

        private void Cut()
        {
            if (src.Fault == null)
            {
                src.Measure(tolerance);
            }

            if (src.Fault != null)
            {
                // A source the cut can't measure is reported and left uncut.
                Log.Error(src.Fault);
                return;
            }

            var frontPositions = 0;
            var backPositions = 0;
            for (var i = 0; i < src.PositionCount; i++)
            {
                var s = src.Distances[i];
                frontPositions += s < -tolerance ? 0 : 1;
                backPositions += s > tolerance ? 0 : 1;
            }

            front.Reserve(frontPositions);
            back.Reserve(backPositions);
            var frontCut = None;
            var backCut = None;
            var distances = src.VertexDistances;
            var corners = src.Corners;
            for (var f = 0; f < src.FaceCount; f++)
            {
                var start = src.FaceStarts[f];
                var end = src.FaceStarts[f + 1];
                var hasFront = false;
                var hasBack = false;
                for (var slot = start; slot < end; slot++)
                {
                    var s = distances[corners[slot]];
                    hasFront |= s > tolerance;
                    hasBack |= s < -tolerance;
                }

                if (hasFront && hasBack)
                {
                    CutFaceConvex(f, out frontCut, out backCut);
                }
                else if (hasFront)
                {
                    AddCopy(front, start, end);
                }
                else if (hasBack)
                {
                    AddCopy(back, start, end);
                }
                else
                {
                    // A face in the plane that faces along the normal is the outside of the back piece.
                    AddCopy(Vector3.Dot(plane.Normal, ApproxNormal(f)) > 0f ? back : front, start, end);
                }
            }

            if (frontCut == None && backCut == None && front.Piece.FaceCount > 0 && back.Piece.FaceCount > 0)
            {
                // The plane divided the model along existing edges without splitting a face.
                frontCut = FindOpenEdgeInPlane(front.Piece);
                backCut = FindOpenEdgeInPlane(back.Piece);
            }

            if (frontCut != None)
            {
                AddCutFace(front, frontCut, -plane.Normal);
            }

            if (backCut != None)
            {
                AddCutFace(back, backCut, plane.Normal);
            }

            back.Piece.Validate();
            front.Piece.Validate();
        }

        // The cross product at a face's first corner, as an element face approximates its normal.
        private Vector3 ApproxNormal(int face)
        {
            var start = src.FaceStarts[face];
            var p0 = src.Value(start);
            return Vector3.Cross(p0 - src.Value(src.FaceStarts[face + 1] - 1), src.Value(src.Next(start, face)) - p0);
        }

        // Copies a whole face, the source ring corners from slot start to end.
        private void AddCopy(Side side, int start, int end)
        {
            var piece = side.Piece;
            var corners = src.Corners;
            if (end - start == 3)
            {
                piece.AddTriangle(side.CopyOf(corners[start]), side.CopyOf(corners[start + 1]), side.CopyOf(corners[start + 2]));
                return;
            }

            piece.BeginFace();
            for (var slot = start; slot < end; slot++)
            {
                piece.AddCorner(side.CopyOf(corners[slot]));
            }

            piece.CloseFace(out _);
        }

        /// <summary>
        /// Splits a face with corners on both sides into a back half (from the entry point over
        /// the back corners to the exit point) and a front half (the other way round); the out
        /// edges are the halves' sides in the plane.
        /// </summary>
        private void CutFaceConvex(int face, out int frontCut, out int backCut)
        {
            frontCut = None;
            backCut = None;
            if (!src.TryFindCrossing(face, tolerance, out var crossing))
            {
                return;
            }

            var entryIsNew = crossing.SB > tolerance;
            var entry = CrossingCorner(crossing.In, crossing.N, crossing.SB, crossing.SE, entryIsNew);
            var exitIsNew = crossing.TB < -tolerance;
            var exit = CrossingCorner(crossing.Out, crossing.Q, crossing.TB, crossing.TE, exitIsNew);

            backCut = AddSplitHalf(back, entry, crossing.N, crossing.Out, exit, exitIsNew, face);
            frontCut = AddSplitHalf(front, exit, crossing.Q, crossing.In, entry, entryIsNew, face);
        }

        // Where a crossed side from slot to end meets the plane: a new point, or the corner at slot.
        private CutCorner CrossingCorner(int slot, int end, float sBegin, float sEnd, bool isNew) => isNew
            ? CreateTemporaryLerpVertexForCut(src.Corners[slot], src.Corners[end], sBegin / (sBegin - sEnd))
            : CutCorner.OfSource(src.Corners[slot]);

        /// <summary>
        /// One half of a split face: <paramref name="first"/>, the source corners from slot
        /// <paramref name="from"/> round to <paramref name="to"/>, then <paramref name="last"/> if it
        /// is a new point. Returns the half-edge that closes it, its side in the plane.
        /// </summary>
        private int AddSplitHalf(Side side, in CutCorner first, int from, int to, in CutCorner last, bool hasLast, int face)
        {
            var piece = side.Piece;
            piece.BeginFace();
            side.AddCorner(first);

            // The source corners from one slot round to another, once round at most.
            var count = src.FaceStarts[face + 1] - src.FaceStarts[face];
            var slot = from;
            for (var taken = 0; taken < count; taken++)
            {
                piece.AddCorner(side.CopyOf(src.Corners[slot]));
                if (slot == to)
                {
                    break;
                }

                slot = src.Next(slot, face);
            }

            if (hasLast)
            {
                side.AddCorner(last);
            }

            // A half of fewer than three corners, or a degenerate one that turns both ways, is shown.
            if (!piece.CloseFace(out var degenerate) || (degenerate && !piece.IsLastFaceConvex()))
            {
                Log.Info(piece.DumpLastFace());
            }

            return piece.EdgeCount - 1;
        }

        /// <summary>A corner on the side from source vertex <paramref name="v0"/> to <paramref name="v1"/>.</summary>
        private CutCorner CreateTemporaryLerpVertexForCut(int v0, int v1, float blend)
        {
            var p0 = src.VertexPoints[v0];
            var p1 = src.VertexPoints[v1];
            var key = p0 < p1 ? ((long)p0 << 32) | (uint)p1 : ((long)p1 << 32) | (uint)p0;
            ref var crossing = ref CollectionsMarshal.GetValueRefOrAddDefault(crossings, key, out var exists);
            if (!exists)
            {
                crossing.Value = CrossingValue(src.VertexValues[v0], src.VertexValues[v1], blend);
                crossing.Point = PointOf(crossing.Value);
            }

            return new CutCorner(None, VertexAttributes.Lerp(src.Attributes[v0], src.Attributes[v1], blend), crossing.Point, crossing.Value);
        }

        /// <summary>The source position with this value, or a crossing point shared by all crossings of this value.</summary>
        private int PointOf(Vector3 value)
        {
            if (src.TryGetPosition(value, out var position))
            {
                return position;
            }

            ref var id = ref CollectionsMarshal.GetValueRefOrAddDefault(crossingPoints, value, out var exists);
            if (!exists)
            {
                id = crossingPoints.Count - 1;
                front.CrossingCopies.Add(None);
                back.CrossingCopies.Add(None);
            }

            return ~id;
        }

        /// <summary>Crossing points lie in the plane; a crossing that met a source position keeps that position's distance.</summary>
        private float PieceDistance(CutPiece piece, int position)
        {
            var point = piece.PositionSource(position);
            return point >= 0 ? src.Distances[point] : 0f;
        }

        private int FindOpenEdgeInPlane(CutPiece piece)
        {
            for (var e = 0; e < piece.EdgeCount; e++)
            {
                if (piece.EdgePair(e) != None)
                {
                    continue;
                }

                var sBegin = PieceDistance(piece, piece.VertexPosition(piece.EdgeBegin(e)));
                var sEnd = PieceDistance(piece, piece.VertexPosition(piece.EdgeBegin(piece.EdgeNext(e))));
                if (Math.Abs(sBegin) <= tolerance && Math.Abs(sEnd) <= tolerance)
                {
                    return e;
                }
            }

            return None;
        }

        /// <summary>
        /// Walks the open boundary from <paramref name="anEdge"/> (rotating around each boundary
        /// vertex to the next open half-edge) and, when the walk comes back while staying in the
        /// plane, closes the piece with one cap facing <paramref name="normal"/>, its corners in
        /// reverse order so that every cap edge is the twin of a boundary edge. A walk that leaves
        /// the plane, or a piece still open after its cap, is reported; one that does not end
        /// stops the cut with "Infinite loop detected.".
        /// </summary>
        private void AddCutFace(Side side, int anEdge, Vector3 normal)
        {
            var piece = side.Piece;
            var corners = capCorners;
            corners.Clear();
            corners.Add(piece.EdgeBegin(anEdge));

            // A boundary loop has at most as many corners as the piece has half-edges; a walk past
            // that is circling without coming back.
            var cornerLimit = piece.EdgeCount;
            var rotations = 0;
            var looped = false;
            var edge = anEdge;
            while (true)
            {
                edge = piece.EdgeNext(edge);
                var start = edge;
                while (piece.EdgePair(edge) != None)
                {
                    if (rotations >= MaxCapRotations)
                    {
                        throw new InvalidOperationException(InfiniteLoopMessage);
                    }

                    edge = piece.EdgeNext(piece.EdgePair(edge));
                    rotations++;
                    if (edge == start)
                    {
                        Log.Error("BAKANA というか来るの?ここ");
                        break;
                    }
                }

                if (edge == anEdge)
                {
                    looped = true;
                    break;
                }

                var s = PieceDistance(piece, piece.VertexPosition(piece.EdgeBegin(edge)));
                if (s > tolerance || s < -tolerance)
                {
                    Log.Info("\tOut: " + piece.EdgeText(edge));
                    Log.Warning("Not looped.");
                    break;
                }

                if (corners.Count >= cornerLimit)
                {
                    throw new InvalidOperationException(InfiniteLoopMessage);
                }

                corners.Add(piece.EdgeBegin(edge));
            }

            if (looped)
            {
                piece.BeginFace();
                for (var i = corners.Count - 1; i >= 0; i--)
                {
                    piece.AddCorner(piece.DuplicateCorner(corners[i], normal, capUv));
                }

                piece.CloseFace(out _);
            }

            piece.Validate();
            if (!piece.IsClosed)
            {
                // Nothing adds to this piece any more: its model takes it now to dump it.
                side.Adopt();
                Log.Info(side.Model.DumpOpenEdges());
                Log.Info(side.Model.Dump());
            }
        }

        private void Return()
        {
            src.Return();
            front.Return();
            back.Return();
        }

        private readonly record struct VertexCopy(int Vertex, int Position);

        /// <summary>A corner of a split face: a source vertex, or a crossing point with its interpolated attributes.</summary>
        private readonly record struct CutCorner(int SourceVertex, VertexAttributes Attributes, int Point, Vector3 Value)
        {
            public static CutCorner OfSource(int vertex) => new(vertex, default, None, default);
        }

        /// <summary>One destination piece with the copies it holds of source vertices and positions and of crossing points.</summary>
        private sealed class Side
        {
            private readonly PieceCutter cutter;

            // Per source vertex, its copy here and the copy's position.
            private readonly VertexCopy[] vertexCopies;
            private readonly int[] positionCopies;

            public Side(PieceCutter cutter, Model model)
            {
                this.cutter = cutter;
                Model = model;
                Piece = new CutPiece(cutter.source);
                var source = cutter.src;
                vertexCopies = ArrayPool<VertexCopy>.Shared.Rent(source.VertexCount);
                positionCopies = ArrayPool<int>.Shared.Rent(source.PositionCount);
                vertexCopies.AsSpan(0, source.VertexCount).Fill(new VertexCopy(None, None));
                positionCopies.AsSpan(0, source.PositionCount).Fill(None);
            }

            /// <summary>The model that takes the piece once it is made.</summary>
            public Model Model { get; }

            public CutPiece Piece { get; }

            public List<int> CrossingCopies { get; } = new();

            public void Adopt() => Model.AdoptPiece(Piece);

            /// <summary>Sizes the piece from the share of source positions on its side.</summary>
            public void Reserve(int positionsOnSide)
            {
                var source = cutter.src;
                if (source.PositionCount == 0)
                {
                    return;
                }

                var share = positionsOnSide / (double)source.PositionCount;
                var extra = CrossingEstimate(source.PositionCount);
                int Scaled(int count) => (int)(count * share) + extra;
                Piece.Reserve(Scaled(source.FaceCount), Scaled(source.EdgeCount) + 2 * extra, Scaled(source.VertexCount) + extra, Scaled(source.PositionCount));
            }

            /// <summary>A corner at this piece's copy of a source vertex, made on first use; shared source vertices stay shared.</summary>
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public CutPiece.Corner CopyOf(int sourceVertex)
            {
                var copy = vertexCopies[sourceVertex];
                if (copy.Vertex == None)
                {
                    copy = AddCopy(sourceVertex);
                }

                // The copy of a source position may have been made by a crossing point that met
                // it and compares equal, which differs at most in the sign of a zero: the same
                // side lengths.
                return new CutPiece.Corner(copy.Vertex, copy.Position, cutter.src.VertexValues[sourceVertex]);
            }

            public void AddCorner(in CutCorner corner)
            {
                if (corner.SourceVertex != None)
                {
                    Piece.AddCorner(CopyOf(corner.SourceVertex));
                    return;
                }

                var position = PositionOf(corner.Point, corner.Value);
                Piece.AddCorner(new CutPiece.Corner(Piece.AddVertex(corner.Attributes, position, None), position, Piece.PositionValue(position)));
            }

            public void Return()
            {
                ArrayPool<VertexCopy>.Shared.Return(vertexCopies);
                ArrayPool<int>.Shared.Return(positionCopies);
                Piece.ReleaseScratch();
            }

            private VertexCopy AddCopy(int sourceVertex)
            {
                var source = cutter.src;
                var point = source.VertexPoints[sourceVertex];
                var position = PositionOf(point, source.PositionValues[point]);
                var copy = new VertexCopy(Piece.AddVertex(source.Attributes[sourceVertex], position, sourceVertex), position);
                vertexCopies[sourceVertex] = copy;
                return copy;
            }

            // A position is made by the first vertex that needs it and takes that vertex's value.
            private int PositionOf(int point, Vector3 value)
            {
                ref var copy = ref point >= 0 ? ref positionCopies[point] : ref CollectionsMarshal.AsSpan(CrossingCopies)[~point];
                if (copy == None)
                {
                    copy = Piece.AddPosition(value, point >= 0 ? point : None);
                }

                return copy;
            }
        }
    }
}
