using System;
using System.Globalization;
using System.Numerics;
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
    /// to be edges; every cap corner gets <paramref name="cutFaceUv"/>. This model is only read.
    /// A piece that received no face means the plane missed.
    /// </summary>
    /// <remarks>
    /// Faces are expected to be convex. A plane, tolerance or position that gives no finite
    /// distance leaves both pieces empty (logged). The only exception is "Infinite loop detected."
    /// from a cap walk that does not end; the pieces then stay as far as they were filled.
    /// </remarks>
    public void Cut(Model front, Model back, Plane plane, float onPlaneTorrelance, Vector2 cutFaceUv)
    {
        EnsureElements();
        var tolerance = onPlaneTorrelance >= 0f ? MathF.Max(onPlaneTorrelance, MinCrossingDistance) : onPlaneTorrelance;
        var usable = tolerance >= 0f && float.IsFinite(plane.D) && VectorMath.IsFinite(plane.Normal);
        var snapped = usable ? FindCrowdedCorners(plane, tolerance) : null;
        if (PieceCutter.TryCut(this, front, back, plane, onPlaneTorrelance, tolerance, cutFaceUv, snapped))
        {
            return;
        }

        front.EnsureElements();
        back.EnsureElements();
        var cutData = new CutData(vertexPositions.Count, CrossingEstimate(vertexPositions.Count));
        if (!TryComputeSignedDistances(plane, onPlaneTorrelance, cutData, out var frontPositions, out var backPositions))
        {
            return;
        }

        onPlaneTorrelance = tolerance;
        if (snapped != null)
        {
            foreach (var position in snapped)
            {
                cutData.signedDistances.GetValueRefOrAddDefault(position.Value, out _) = 0f;
            }
        }

        // Sizing the pieces from the share of positions on each side spares them the rehashing
        // and copying of maps that grow while they are filled.
        front.ReserveForCut(this, frontPositions);
        back.ReserveForCut(this, backPositions);

        HalfEdge? cutEdgeFront = null;
        HalfEdge? cutEdgeBack = null;
        for (var f = 0; f < faces.Count; f++)
        {
            var face = faces[f];
            var hasFront = false;
            var hasBack = false;
            var edge = face.FirstEdge;
            for (var i = 0; i < face.EdgeCount && edge != null; i++)
            {
                var s = CalcSignedDistance(edge, plane, cutData);
                hasFront |= s > onPlaneTorrelance;
                hasBack |= s < -onPlaneTorrelance;
                edge = edge.Next;
            }

            if (hasFront && hasBack)
            {
                CutFaceConvex(out cutEdgeFront, out cutEdgeBack, front, back, face, plane, onPlaneTorrelance, cutData);
            }
            else if (hasFront)
            {
                front.AddCopy(face, cutData);
            }
            else if (hasBack)
            {
                back.AddCopy(face, cutData);
            }
            else if (Vector3.Dot(plane.Normal, face.CalcApproxNormal()) > 0f)
            {
                // A face in the plane that faces along the normal is the outside of the back piece.
                back.AddCopy(face, cutData);
            }
            else
            {
                front.AddCopy(face, cutData);
            }
        }

        if (cutEdgeFront == null && cutEdgeBack == null && front.FaceCount > 0 && back.FaceCount > 0)
        {
            // The plane divided the model along existing edges without splitting a face: the
            // pieces still need their caps, which start at an open edge lying in the plane.
            cutEdgeFront = front.FindOpenEdgeInPlane(plane, onPlaneTorrelance, cutData);
            cutEdgeBack = back.FindOpenEdgeInPlane(plane, onPlaneTorrelance, cutData);
        }

        if (cutEdgeFront != null)
        {
            front.AddCutFace(cutData, cutEdgeFront, plane, onPlaneTorrelance, cutFaceUv, true);
        }

        if (cutEdgeBack != null)
        {
            back.AddCutFace(cutData, cutEdgeBack, plane, onPlaneTorrelance, cutFaceUv, false);
        }

        back.Validate();
        front.Validate();
    }

    /// <summary>The signed distance of the edge's begin position, through the cache of the cut.</summary>
    public static float CalcSignedDistance(HalfEdge e, Plane plane, CutData cutData)
    {
        var position = e.BeginPosition;
        ref var distance = ref cutData.signedDistances.GetValueRefOrAddDefault(position, out var exists);
        if (!exists)
        {
            distance = SignedDistance(plane, position);
        }

        return distance;
    }

    /// <summary>
    /// Splits a face with corners on both sides into a back face (in <paramref name="backModel"/>)
    /// and a front face (in <paramref name="frontModel"/>). The out edges are the new faces' sides
    /// in the plane, or none when the face has no corner on one of the sides.
    /// </summary>
    public void CutFaceConvex(
        out HalfEdge? cutEdgeFront,
        out HalfEdge? cutEdgeBack,
        Model frontModel,
        Model backModel,
        Face srcFace,
        Plane plane,
        float onPlaneTorrelance,
        CutData cutData)
    {
        EnsureElements();
        frontModel.EnsureElements();
        backModel.EnsureElements();
        cutEdgeFront = null;
        cutEdgeBack = null;
        var count = srcFace.EdgeCount;
        var edge = srcFace.FirstEdge;
        var distances = new CachedDistances(plane, cutData);
        if (edge == null || !TryFindCrossing(edge, count, onPlaneTorrelance, ref distances, out var crossing))
        {
            return;
        }

        var entryIsNew = crossing.SB > onPlaneTorrelance;
        var entry = entryIsNew
            ? CreateTemporaryLerpVertexForCut(crossing.In.Begin, crossing.N.Begin, crossing.SB / (crossing.SB - crossing.SE), cutData)
            : crossing.In.Begin;
        var exitIsNew = crossing.TB < -onPlaneTorrelance;
        var exit = exitIsNew
            ? CreateTemporaryLerpVertexForCut(crossing.Out.Begin, crossing.Q.Begin, crossing.TB / (crossing.TB - crossing.TE), cutData)
            : crossing.Out.Begin;

        cutEdgeBack = backModel.AddSplitHalf(entry, crossing.N, crossing.Out, exitIsNew ? exit : null, count);
        cutEdgeFront = frontModel.AddSplitHalf(exit, crossing.Q, crossing.In, entryIsNew ? entry : null, count);
    }

    /// <summary>
    /// A temporary vertex on the edge from v0 to v1. Its point is made once per unordered edge, so
    /// both faces of a crossed edge get the identical point; it counts as lying on the plane. The
    /// attributes are interpolated per face, which keeps texture seams and hard edges.
    /// </summary>
    public static Vertex CreateTemporaryLerpVertexForCut(Vertex v0, Vertex v1, float blend, CutData cutData)
    {
        var vertex = new Vertex();
        var p0 = v0.Position;
        var p1 = v1.Position;
        ref var position = ref cutData.vertexPositions.GetValueRefOrAddDefault(new PositionPair(p0, p1), out var exists);
        if (!exists)
        {
            var t = blend < 0f ? 0f : MathF.Min(blend, 1f);
            position = new VertexPosition(p0 + (p1 - p0) * t);
            position.SetFirstVertex(vertex);
        }

        cutData.signedDistances.TryAdd(position!.Value, 0f, out _);
        vertex.SetLerpExceptPosition(v0, v1, blend);
        vertex.SetPosition(position);
        return vertex;
    }

    /// <summary>Appends a copy of a whole face of another model; shared source vertices stay shared.</summary>
    public Face AddCopy(Face srcFace, CutData cutData)
    {
        EnsureElements();
        var face = CreateEmptyFace(srcFace.EdgeCount);
        var edges = cutData.faceEdges;
        edges.Clear();
        var src = srcFace.FirstEdge;
        for (var i = 0; i < srcFace.EdgeCount && src != null; i++)
        {
            var edge = CreateEdgeFromVertexCopy(src.Begin, face);
            if (edges.Count > 0)
            {
                HalfEdge.Link(edges[^1], edge);
            }

            edges.Add(edge);
            src = src.Next;
        }

        if (edges.Count > 0)
        {
            HalfEdge.Link(edges[^1], edges[0]);
            face.SetFirstEdge(edges[0]);
        }

        var valid = face.Validate();
        for (var i = 0; i < edges.Count; i++)
        {
            ConnectEdge(edges[i], valid);
        }

        return face;
    }

    /// <summary>
    /// Closes this piece with one polygon: walks the open boundary from <paramref name="anEdge"/>
    /// (rotating around each boundary vertex to the next open half-edge) and, when the walk comes
    /// back while staying in the plane, adds the cap with all boundary corners in reverse order, so
    /// that every cap edge is the twin of a boundary edge. The cap faces −n when
    /// <paramref name="againstPlane"/>, otherwise +n.
    /// </summary>
    public void AddCutFace(CutData cutData, HalfEdge anEdge, Plane plane, float onPlaneTorrelance, Vector2 uv, bool againstPlane)
    {
        EnsureElements();
        var corners = cutData.faceVertices;
        corners.Clear();
        corners.Add(anEdge.Begin);

        // A boundary loop has at most as many corners as the piece has half-edges; a walk past
        // that is circling without coming back.
        var cornerLimit = CountCorners();
        var rotations = 0;
        var looped = false;
        var edge = anEdge;
        while (true)
        {
            edge = edge.Next;
            var start = edge;
            while (edge.Pair != null)
            {
                if (rotations >= MaxCapRotations)
                {
                    throw new InvalidOperationException(InfiniteLoopMessage);
                }

                edge = edge.Pair.Next;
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

            var s = CalcSignedDistance(edge, plane, cutData);
            if (s > onPlaneTorrelance || s < -onPlaneTorrelance)
            {
                Log.Info("\tOut: " + edge);
                Log.Warning("Not looped.");
                break;
            }

            if (corners.Count >= cornerLimit)
            {
                throw new InvalidOperationException(InfiniteLoopMessage);
            }

            corners.Add(edge.Begin);
        }

        if (looped)
        {
            AddCap(cutData, againstPlane ? -plane.Normal : plane.Normal, uv);
        }

        Validate();
        if (!IsClosed())
        {
            Log.Info(DumpOpenEdges());
            Log.Info(Dump());
        }
    }

    private static float SignedDistance(Plane plane, Vector3 x)
    {
        var n = plane.Normal;
        return plane.D + ((n.X * x.X + n.Y * x.Y) + n.Z * x.Z);
    }

    private static void LogBadSplitFace(Face face)
    {
        if (!face.Validate() || (!face.IsConvex() && face.IsDegenerated()))
        {
            Log.Info(face.Dump());
        }
    }

    /// <summary>
    /// Fills the distance cache for every position and refuses a cut for which some distance is
    /// not finite: such a cut would build pieces around NaN points that can be neither paired nor
    /// capped.
    /// </summary>
    private bool TryComputeSignedDistances(Plane plane, float onPlaneTorrelance, CutData cutData, out int frontPositions, out int backPositions)
    {
        frontPositions = 0;
        backPositions = 0;
        if (!(onPlaneTorrelance >= 0f) || !float.IsFinite(plane.D) || !VectorMath.IsFinite(plane.Normal))
        {
            Log.Error(string.Format(
                CultureInfo.InvariantCulture,
                "Cut of \"{0}\" skipped: plane ({1}, {2}) with tolerance {3} is not usable.",
                Name,
                GeometryText.Format(plane.Normal, 3),
                GeometryText.Number(plane.D),
                GeometryText.Number(onPlaneTorrelance)));
            return false;
        }

        for (var i = 0; i < vertexPositions.Count; i++)
        {
            var value = vertexPositions.ValueAt(i).Value;
            var s = SignedDistance(plane, value);
            if (!float.IsFinite(s))
            {
                Log.Error(string.Format(
                    CultureInfo.InvariantCulture,
                    "Cut of \"{0}\" skipped: position {1} has no finite distance to the plane.",
                    Name,
                    GeometryText.Format(value, 3)));
                return false;
            }

            cutData.signedDistances.GetValueRefOrAddDefault(value, out _) = s;
            if (!(s < -onPlaneTorrelance))
            {
                frontPositions++;
            }

            if (!(s > onPlaneTorrelance))
            {
                backPositions++;
            }
        }

        return true;
    }

    // A plane through a surface of n positions crosses on the order of √n edges.
    private static int CrossingEstimate(int positionCount) => 2 * (int)MathF.Sqrt(positionCount) + 4;

    /// <summary>Grows the containers for a piece holding <paramref name="positionCount"/> of the source's positions.</summary>
    private void ReserveForCut(Model source, int positionCount)
    {
        var sourcePositions = source.vertexPositions.Count;
        if (sourcePositions == 0)
        {
            return;
        }

        var share = positionCount / (double)sourcePositions;
        var extra = CrossingEstimate(sourcePositions);
        int Scaled(int count) => (int)(count * share) + extra;

        vertices.EnsureCapacity(vertices.Count + Scaled(source.vertices.Count) + extra);
        faces.EnsureCapacity(faces.Count + Scaled(source.faces.Count));
        halfEdges.EnsureCapacity(halfEdges.Count + Scaled(source.halfEdges.Count));
        vertexPositions.EnsureCapacity(vertexPositions.Count + Scaled(sourcePositions));
        vertexDic.EnsureCapacity(vertexDic.Count + Scaled(source.vertices.Count) + extra);
    }

    /// <summary>
    /// One half of a split face: <paramref name="first"/>, the source corners from the begin of
    /// <paramref name="from"/> to the begin of <paramref name="to"/> in ring order, and
    /// <paramref name="last"/> when there is one. Returns its side in the plane, the half-edge
    /// from its last corner back to the first.
    /// </summary>
    private HalfEdge AddSplitHalf(Vertex first, HalfEdge from, HalfEdge to, Vertex? last, int limit)
    {
        var face = CreateEmptyFace();
        AddVertexCopyToFace(face, first);
        foreach (var edge in new CornerRun(from, to, limit))
        {
            AddVertexCopyToFace(face, edge.Begin);
        }

        if (last != null)
        {
            AddVertexCopyToFace(face, last);
        }

        CloseFace(face);
        LogBadSplitFace(face);
        return face.FirstEdge!.Prev;
    }

    /// <summary>Plane distances through the cut's cache.</summary>
    private readonly struct CachedDistances : IEdgeDistances
    {
        private readonly Plane plane;
        private readonly CutData cutData;

        public CachedDistances(Plane plane, CutData cutData)
        {
            this.plane = plane;
            this.cutData = cutData;
        }

        public float Of(HalfEdge edge) => CalcSignedDistance(edge, plane, cutData);
    }

    private HalfEdge? FindOpenEdgeInPlane(Plane plane, float onPlaneTorrelance, CutData cutData)
    {
        for (var i = 0; i < halfEdges.Count; i++)
        {
            var edge = halfEdges.ValueAt(i);
            if (edge.Pair != null)
            {
                continue;
            }

            var sBegin = CalcSignedDistance(edge, plane, cutData);
            var sEnd = CalcSignedDistance(edge.Next, plane, cutData);
            if (Math.Abs(sBegin) <= onPlaneTorrelance && Math.Abs(sEnd) <= onPlaneTorrelance)
            {
                return edge;
            }
        }

        return null;
    }

    private void AddCap(CutData cutData, Vector3 normal, Vector2 uv)
    {
        var corners = cutData.faceVertices;
        var edges = cutData.faceEdges;
        edges.Clear();
        var cap = CreateEmptyFace(corners.Count);
        for (var i = corners.Count - 1; i >= 0; i--)
        {
            var vertex = DuplicateVertex(corners[i]);
            vertex.SetNormal(normal);
            vertex.SetUv(uv);
            var edge = new HalfEdge(cap, vertex);
            if (edges.Count > 0)
            {
                HalfEdge.Link(edges[^1], edge);
            }

            vertex.TrySetFirstEdge(edge);
            edges.Add(edge);
        }

        HalfEdge.Link(edges[^1], edges[0]);
        cap.SetFirstEdge(edges[0]);

        var valid = cap.Validate();
        for (var i = 0; i < edges.Count; i++)
        {
            ConnectEdge(edges[i], valid);
        }
    }

    private int CountCorners()
    {
        var count = 0;
        for (var i = 0; i < faces.Count; i++)
        {
            count += faces[i].EdgeCount;
        }

        return count;
    }
}
