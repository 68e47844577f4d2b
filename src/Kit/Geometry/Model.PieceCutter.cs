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
        EnsureElements();
        var tolerance = onPlaneTorrelance >= 0f ? MathF.Max(onPlaneTorrelance, MinCrossingDistance) : onPlaneTorrelance;
        var usable = tolerance >= 0f && float.IsFinite(plane.D) && VectorMath.IsFinite(plane.Normal);
        var snapped = usable ? FindCrowdedCorners(plane, tolerance) : null;
        PieceCutter.Cut(this, front, back, plane, onPlaneTorrelance, tolerance, cutFaceUv, snapped);
    }

    private static float SignedDistance(Plane plane, Vector3 x)
    {
        var n = plane.Normal;
        return plane.D + ((n.X * x.X + n.Y * x.Y) + n.Z * x.Z);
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
    /// Problems are reported as the cut meets them (a short side, a third half-edge on an edge, a
    /// cap walk that leaves the plane, a piece left open), but written only once the pieces are
    /// made, since a piece left open is dumped whole.
    /// </remarks>
    private sealed class PieceCutter
    {
        private const int None = -1;

        private readonly Model source;
        private readonly Plane plane;
        private readonly float tolerance;

        // Corners that count as on the plane although they lie beyond the tolerance.
        private readonly HashSet<VertexPosition>? snapped;
        private readonly Vector2 capUv;
        private readonly int vertexCount;
        private readonly int positionCount;

        // Per source position and per source vertex; rented, since a cut runs once per slice and
        // the arrays can be large.
        private readonly float[] positionDistances;
        private readonly Vector3[] positionValues;
        private readonly Vector3[] vertexValues;
        private readonly Vertex[] sourceVertices;
        private readonly VertexPosition[] sourcePositions;
        private readonly Face[] sourceFaces;
        private readonly int faceCount;
        private readonly int[] vertexPoints;
        private readonly float[] vertexDistances;
        private readonly Side front;
        private readonly Side back;

        // The crossing point of each cut edge by its pair of source positions, made once so that
        // both faces of the edge get the identical point.
        private readonly Dictionary<long, Crossing> crossings = new();

        // Crossing points that are no source position, by value; their point is ~index.
        private readonly Dictionary<Vector3, int> crossingPoints = new();
        private readonly List<int> capCorners = new();

        // The source vertices of the face being classified, so that a copy need not walk it again.
        private int[] faceCorners = new int[8];

        // What the cut reports, written only once it keeps its pieces: a cut given up for the
        // element cut must not report twice.
        private readonly List<CutPiece.LogLine> log = new();

        private PieceCutter(Model source, Plane plane, float tolerance, Vector2 capUv, HashSet<VertexPosition>? snapped)
        {
            this.source = source;
            this.snapped = snapped;
            this.plane = plane;
            this.tolerance = tolerance;
            this.capUv = capUv;
            vertexCount = source.vertices.Count;
            positionCount = source.vertexPositions.Count;
            faceCount = source.faces.Count;
            positionDistances = ArrayPool<float>.Shared.Rent(positionCount);
            positionValues = ArrayPool<Vector3>.Shared.Rent(positionCount);
            vertexValues = ArrayPool<Vector3>.Shared.Rent(vertexCount);
            sourceVertices = ArrayPool<Vertex>.Shared.Rent(vertexCount);
            sourcePositions = ArrayPool<VertexPosition>.Shared.Rent(positionCount);
            sourceFaces = ArrayPool<Face>.Shared.Rent(faceCount);
            vertexPoints = ArrayPool<int>.Shared.Rent(vertexCount);
            vertexDistances = ArrayPool<float>.Shared.Rent(vertexCount);
            front = new Side(this);
            back = new Side(this);
        }

        /// <summary>Cuts <paramref name="source"/> into the empty models <paramref name="frontModel"/> and <paramref name="backModel"/>.</summary>
        public static void Cut(Model source, Model frontModel, Model backModel, Plane plane, float givenTolerance, float tolerance, Vector2 capUv, HashSet<VertexPosition>? snapped)
        {
            if (frontModel == backModel || frontModel == source || backModel == source || !frontModel.IsEmpty || !backModel.IsEmpty)
            {
                Log.Error(BrokenSourceText(source, "the pieces must be two new empty models"));
                return;
            }

            if (!(tolerance >= 0f) || !float.IsFinite(plane.D) || !VectorMath.IsFinite(plane.Normal))
            {
                Log.Error(UnusablePlaneText(source, plane, givenTolerance));
                return;
            }

            var cutter = new PieceCutter(source, plane, tolerance, capUv, snapped);
            try
            {
                var outcome = cutter.Cut();

                frontModel.AdoptPiece(cutter.front.Piece);
                backModel.AdoptPiece(cutter.back.Piece);
                cutter.WriteLog(frontModel, backModel);
                if (outcome == Outcome.Looping)
                {
                    // The pieces stay as far as they were filled.
                    throw new InvalidOperationException(InfiniteLoopMessage);
                }
            }
            finally
            {
                cutter.Return();
            }
        }

        private static string UnusablePlaneText(Model source, Plane plane, float tolerance) => string.Format(
            CultureInfo.InvariantCulture,
            "Cut of \"{0}\" skipped: plane ({1}, {2}) with tolerance {3} is not usable.",
            source.Name,
            GeometryText.Format(plane.Normal, 3),
            GeometryText.Number(plane.D),
            GeometryText.Number(tolerance));

        private static string BrokenSourceText(Model source, string fault) => string.Format(
            CultureInfo.InvariantCulture, "Cut of \"{0}\" skipped: {1}.", source.Name, fault);

        private static string NonFinitePositionText(Model source, Vector3 value) => string.Format(
            CultureInfo.InvariantCulture,
            "Cut of \"{0}\" skipped: position {1} has no finite distance to the plane.",
            source.Name,
            GeometryText.Format(value, 3));

        // What a piece that stays open reports: its open edges, then the whole piece.
        private void WriteLog(Model frontModel, Model backModel)
        {
            foreach (var line in log)
            {
                if (line.OpenPiece is { } open)
                {
                    var model = open == front.Piece ? frontModel : backModel;
                    Log.Info(model.DumpOpenEdges());
                    Log.Info(model.Dump());
                }
                else
                {
                    line.Write();
                }
            }
        }

        private Outcome Cut()
        {
            var read = ReadSource(out var frontPositions, out var backPositions);
            if (read != Outcome.Done)
            {
                // A source the cut can't measure is reported and left uncut.
                return read == Outcome.Skipped ? Outcome.Done : read;
            }

            front.Reserve(source, frontPositions);
            back.Reserve(source, backPositions);
            var frontCut = None;
            var backCut = None;
            for (var f = 0; f < faceCount; f++)
            {
                var face = sourceFaces[f];
                var edge = face.FirstEdge;
                var count = face.EdgeCount;
                if (edge == null || count == 0)
                {
                    log.Add(new CutPiece.LogLine(LogType.Error, BrokenSourceText(source, "face " + f + " has no corners")));
                    return Outcome.Skipped;
                }

                var hasFront = false;
                var hasBack = false;
                if (faceCorners.Length < count)
                {
                    faceCorners = new int[Math.Max(count, 2 * faceCorners.Length)];
                }

                for (var i = 0; i < count; i++)
                {
                    var vertex = SourceIndex(edge.Begin);
                    if (vertex < 0 || edge.Next == null)
                    {
                        log.Add(new CutPiece.LogLine(LogType.Error, BrokenSourceText(source, "face " + f + " is not a ring of its own vertices")));
                        return Outcome.Skipped;
                    }

                    faceCorners[i] = vertex;
                    var s = vertexDistances[vertex];
                    hasFront |= s > tolerance;
                    hasBack |= s < -tolerance;
                    edge = edge.Next;
                }

                if (hasFront && hasBack)
                {
                    Split(face, out frontCut, out backCut);
                }
                else if (hasFront)
                {
                    Copy(front, count);
                }
                else if (hasBack)
                {
                    Copy(back, count);
                }
                else
                {
                    // A face in the plane that faces along the normal is the outside of the back piece.
                    Copy(Vector3.Dot(plane.Normal, face.CalcApproxNormal()) > 0f ? back : front, count);
                }
            }

            if (frontCut == None && backCut == None && front.Piece.FaceCount > 0 && back.Piece.FaceCount > 0)
            {
                // The plane divided the model along existing edges without splitting a face.
                frontCut = FindOpenEdgeInPlane(front.Piece);
                backCut = FindOpenEdgeInPlane(back.Piece);
            }

            var capped = frontCut == None ? Outcome.Done : Cap(front.Piece, frontCut, -plane.Normal);
            if (capped == Outcome.Done && backCut != None)
            {
                capped = Cap(back.Piece, backCut, plane.Normal);
            }

            if (capped != Outcome.Done)
            {
                return capped;
            }

            back.Piece.Validate(log);
            front.Piece.Validate(log);
            return Outcome.Done;
        }

        /// <summary>
        /// Plane distances of the source's positions and the position of each vertex, checking
        /// that positions and vertices are the model's own and each position still has the value
        /// it is stored under: only then is a position's index as good as its value.
        /// </summary>
        private Outcome ReadSource(out int frontPositions, out int backPositions)
        {
            frontPositions = 0;
            backPositions = 0;

            // The containers are copied into flat arrays first, so that the loops below run over
            // plain arrays; positionValues holds each position's key until it is checked.
            source.vertexPositions.CopyTo(positionValues, sourcePositions);
            source.vertices.CopyTo(sourceVertices);
            source.faces.CopyTo(sourceFaces);
            for (var i = 0; i < positionCount; i++)
            {
                var position = sourcePositions[i];
                var value = position.Value;
                var s = SignedDistance(plane, value);
                if (position.Index != i || !positionValues[i].Equals(value))
                {
                    log.Add(new CutPiece.LogLine(LogType.Error, BrokenSourceText(source, "position " + i + " is not stored under its index and value")));
                    return Outcome.Skipped;
                }

                if (!float.IsFinite(s))
                {
                    // Pieces around NaN points could be neither paired nor capped.
                    log.Add(new CutPiece.LogLine(LogType.Error, NonFinitePositionText(source, value)));
                    return Outcome.Skipped;
                }

                // A key may differ from its value in the sign of a zero; copies take the value.
                if (snapped != null && snapped.Contains(position))
                {
                    s = 0f;
                }

                positionDistances[i] = s;
                positionValues[i] = value;
                if (!(s < -tolerance))
                {
                    frontPositions++;
                }

                if (!(s > tolerance))
                {
                    backPositions++;
                }
            }

            for (var v = 0; v < vertexCount; v++)
            {
                var vertex = sourceVertices[v];
                var position = vertex.VertexPosition;
                var point = position?.Index ?? None;
                if (vertex.Index != v || (uint)point >= (uint)positionCount || sourcePositions[point] != position)
                {
                    log.Add(new CutPiece.LogLine(LogType.Error, BrokenSourceText(source, "vertex " + v + " is not stored under its index or has no position of the model")));
                    return Outcome.Skipped;
                }

                vertexPoints[v] = point;
                vertexDistances[v] = positionDistances[point];
                vertexValues[v] = positionValues[point];
            }

            return Outcome.Done;
        }

        private int SourceIndex(Vertex? vertex)
        {
            if (vertex == null)
            {
                return None;
            }

            var index = vertex.Index;
            return (uint)index < (uint)vertexCount && sourceVertices[index] == vertex ? index : None;
        }

        // The distance of an edge's begin; its vertex was checked when the face was classified.
        private float Distance(HalfEdge edge) => vertexDistances[edge.Begin.Index];

        // Copies the face just classified, whose corners are in faceCorners.
        private void Copy(Side side, int count)
        {
            var piece = side.Piece;
            if (count == 3)
            {
                piece.AddTriangle(side.CopyOf(faceCorners[0]), side.CopyOf(faceCorners[1]), side.CopyOf(faceCorners[2]), log, out _);
                return;
            }

            piece.BeginFace();
            for (var i = 0; i < count; i++)
            {
                piece.AddCorner(side.CopyOf(faceCorners[i]));
            }

            piece.CloseFace(log, out _);
        }

        /// <summary>Splits a face with corners on both sides, as the element cut's CutFaceConvex does.</summary>
        private void Split(Face face, out int frontCut, out int backCut)
        {
            frontCut = None;
            backCut = None;
            var count = face.EdgeCount;
            var distances = new SourceDistances(this);
            if (!TryFindCrossing(face.FirstEdge!, count, tolerance, ref distances, out var crossing))
            {
                return;
            }

            var entryIsNew = crossing.SB > tolerance;
            var entry = entryIsNew
                ? CrossingCorner(crossing.In, crossing.N, crossing.SB / (crossing.SB - crossing.SE))
                : CutCorner.OfSource(crossing.In.Begin.Index);
            var exitIsNew = crossing.TB < -tolerance;
            var exit = exitIsNew
                ? CrossingCorner(crossing.Out, crossing.Q, crossing.TB / (crossing.TB - crossing.TE))
                : CutCorner.OfSource(crossing.Out.Begin.Index);

            backCut = AddSplitHalf(back, entry, crossing.N, crossing.Out, exit, exitIsNew, count);
            frontCut = AddSplitHalf(front, exit, crossing.Q, crossing.In, entry, entryIsNew, count);
        }

        /// <summary>
        /// One half of a split face, as the element cut's AddSplitHalf makes it; <paramref name="cut"/>
        /// is its side in the plane.
        /// </summary>
        private int AddSplitHalf(Side side, in CutCorner first, HalfEdge from, HalfEdge to, in CutCorner last, bool hasLast, int limit)
        {
            var piece = side.Piece;
            piece.BeginFace();
            side.AddCorner(first);
            foreach (var edge in new CornerRun(from, to, limit))
            {
                piece.AddCorner(side.CopyOf(edge.Begin.Index));
            }

            if (hasLast)
            {
                side.AddCorner(last);
            }

            // A half of fewer than three corners, or a degenerate one that turns both ways, is shown.
            if (!piece.CloseFace(log, out var degenerate) || (degenerate && !piece.IsLastFaceConvex()))
            {
                log.Add(new CutPiece.LogLine(LogType.Info, piece.DumpLastFace()));
            }

            return piece.EdgeCount - 1;
        }

        /// <summary>A corner on the edge from the begin of <paramref name="from"/> to the begin of <paramref name="to"/>.</summary>
        private CutCorner CrossingCorner(HalfEdge from, HalfEdge to, float blend)
        {
            var v0 = from.Begin;
            var v1 = to.Begin;
            var p0 = vertexPoints[v0.Index];
            var p1 = vertexPoints[v1.Index];
            var key = p0 < p1 ? ((long)p0 << 32) | (uint)p1 : ((long)p1 << 32) | (uint)p0;
            ref var crossing = ref CollectionsMarshal.GetValueRefOrAddDefault(crossings, key, out var exists);
            if (!exists)
            {
                var a = v0.Position;
                var b = v1.Position;
                var t = blend < 0f ? 0f : MathF.Min(blend, 1f);
                crossing.Value = a + (b - a) * t;
                crossing.Point = PointOf(crossing.Value);
            }

            return new CutCorner(None, VertexAttributes.Lerp(v0.Attributes, v1.Attributes, blend), crossing.Point, crossing.Value);
        }

        /// <summary>The source position with this value, or a crossing point shared by all crossings of this value.</summary>
        private int PointOf(Vector3 value)
        {
            if (source.vertexPositions.TryGetValue(value, out var position))
            {
                return position.Index;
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
            return point >= 0 ? positionDistances[point] : 0f;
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
        /// stops the cut.
        /// </summary>
        private Outcome Cap(CutPiece piece, int anEdge, Vector3 normal)
        {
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
                        return Outcome.Looping;
                    }

                    edge = piece.EdgeNext(piece.EdgePair(edge));
                    rotations++;
                    if (edge == start)
                    {
                        log.Add(new CutPiece.LogLine(LogType.Error, "BAKANA というか来るの?ここ"));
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
                    log.Add(new CutPiece.LogLine(LogType.Info, "\tOut: " + piece.EdgeText(edge)));
                    log.Add(new CutPiece.LogLine(LogType.Warning, "Not looped."));
                    break;
                }

                if (corners.Count >= cornerLimit)
                {
                    return Outcome.Looping;
                }

                corners.Add(piece.EdgeBegin(edge));
            }

            if (looped)
            {
                piece.BeginFace();
                for (var i = corners.Count - 1; i >= 0; i--)
                {
                    piece.AddCorner(piece.DuplicateVertex(corners[i], normal, capUv));
                }

                piece.CloseFace(log, out _);
            }

            piece.Validate(log);
            if (!piece.IsClosed)
            {
                log.Add(new CutPiece.LogLine(LogType.Info, string.Empty, piece));
            }

            return Outcome.Done;
        }

        private void Return()
        {
            ArrayPool<float>.Shared.Return(positionDistances);
            ArrayPool<Vector3>.Shared.Return(positionValues);
            ArrayPool<Vector3>.Shared.Return(vertexValues);
            ArrayPool<Vertex>.Shared.Return(sourceVertices, clearArray: true);
            ArrayPool<VertexPosition>.Shared.Return(sourcePositions, clearArray: true);
            ArrayPool<Face>.Shared.Return(sourceFaces, clearArray: true);
            ArrayPool<int>.Shared.Return(vertexPoints);
            ArrayPool<float>.Shared.Return(vertexDistances);
            front.Return();
            back.Return();
        }

        private enum Outcome
        {
            Done,

            // The source can't be measured against the plane; reported, nothing is cut.
            Skipped,

            // A cap walk that does not end.
            Looping,
        }

        private readonly record struct VertexCopy(int Vertex, int Position);

        /// <summary>The source's plane distances, kept per vertex.</summary>
        private readonly struct SourceDistances : IEdgeDistances
        {
            private readonly PieceCutter cutter;

            public SourceDistances(PieceCutter cutter)
            {
                this.cutter = cutter;
            }

            public float Of(HalfEdge edge) => cutter.Distance(edge);
        }

        private struct Crossing
        {
            public Vector3 Value;
            public int Point;
        }

        /// <summary>A corner of a split face: a source vertex, or a crossing point with its interpolated attributes.</summary>
        private readonly struct CutCorner
        {
            public readonly int SourceVertex;
            public readonly VertexAttributes Attributes;
            public readonly int Point;
            public readonly Vector3 Value;

            public CutCorner(int sourceVertex, in VertexAttributes attributes, int point, Vector3 value)
            {
                SourceVertex = sourceVertex;
                Attributes = attributes;
                Point = point;
                Value = value;
            }

            public static CutCorner OfSource(int vertex) => new(vertex, default, None, default);
        }

        /// <summary>One destination piece with the copies it holds of source vertices and positions and of crossing points.</summary>
        private sealed class Side
        {
            private readonly PieceCutter cutter;

            // Per source vertex, its copy here and the copy's position.
            private readonly VertexCopy[] vertexCopies;
            private readonly int[] positionCopies;

            public Side(PieceCutter cutter)
            {
                this.cutter = cutter;
                Piece = new CutPiece(cutter.source);
                vertexCopies = ArrayPool<VertexCopy>.Shared.Rent(cutter.vertexCount);
                positionCopies = ArrayPool<int>.Shared.Rent(cutter.positionCount);
                vertexCopies.AsSpan(0, cutter.vertexCount).Fill(new VertexCopy(None, None));
                positionCopies.AsSpan(0, cutter.positionCount).Fill(None);
            }

            public CutPiece Piece { get; }

            public List<int> CrossingCopies { get; } = new();

            /// <summary>Sizes the piece from the share of source positions on its side.</summary>
            public void Reserve(Model model, int positionsOnSide)
            {
                var sourcePositions = model.vertexPositions.Count;
                if (sourcePositions == 0)
                {
                    return;
                }

                var share = positionsOnSide / (double)sourcePositions;
                var extra = CrossingEstimate(sourcePositions);
                int Scaled(int count) => (int)(count * share) + extra;
                Piece.Reserve(Scaled(model.faces.Count), Scaled(2 * model.halfEdges.Count) + 2 * extra, Scaled(model.vertices.Count) + extra, Scaled(sourcePositions));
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
                return new CutPiece.Corner(copy.Vertex, copy.Position, cutter.vertexValues[sourceVertex]);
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
                var point = cutter.vertexPoints[sourceVertex];
                var position = PositionOf(point, cutter.positionValues[point]);
                var copy = new VertexCopy(Piece.AddVertex(cutter.sourceVertices[sourceVertex].Attributes, position, sourceVertex), position);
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
