using System;
using System.Collections.Generic;
using System.Numerics;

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
    /// The corners that must count as lying on the plane for no split face to get a side shorter
    /// than an edge. A face whose two crossing points (or a crossing point and a corner next to it)
    /// would fall almost together, as they do across a sliver left by an earlier cut, has its
    /// corners on the side nearer the plane moved onto it: the face then goes whole to the other
    /// side. Null when no face is crowded, which is nearly always.
    /// </summary>
    private HashSet<VertexPosition>? FindCrowdedCorners(Plane plane, float tolerance)
    {
        HashSet<VertexPosition>? snapped = null;
        for (var round = 0; round < MaxSnapRounds; round++)
        {
            var changed = false;
            for (var f = 0; f < faces.Count; f++)
            {
                changed |= SnapIfCrowded(faces[f], plane, tolerance, ref snapped);
            }

            if (!changed)
            {
                break;
            }
        }

        return snapped;
    }

    private static bool SnapIfCrowded(Face face, Plane plane, float tolerance, ref HashSet<VertexPosition>? snapped)
    {
        var first = face.FirstEdge;
        var distances = new SnappedDistances(plane, snapped);
        if (first == null || !TryFindCrossing(first, face.EdgeCount, tolerance, ref distances, out var crossing))
        {
            return false;
        }

        // A new point's sides: to the other point, and to the corners it lies between.
        var aIsNew = crossing.SB > tolerance;
        var bIsNew = crossing.TB < -tolerance;
        var a = aIsNew ? Crossing(crossing.In, crossing.N, crossing.SB, crossing.SE) : crossing.In.BeginPosition;
        var b = bIsNew ? Crossing(crossing.Out, crossing.Q, crossing.TB, crossing.TE) : crossing.Out.BeginPosition;
        var crowded = ((aIsNew || bIsNew) && IsShort(a, b))
            || (aIsNew && (IsShort(a, crossing.N.BeginPosition) || IsShort(a, crossing.In.BeginPosition)))
            || (bIsNew && (IsShort(b, crossing.Out.BeginPosition) || IsShort(b, crossing.Q.BeginPosition)));
        if (!crowded)
        {
            return false;
        }

        // The back corners run from N to the begin of Out, the front ones from Q to the begin of In.
        var backReach = Reach(crossing.N, crossing.Out, distances);
        var frontReach = Reach(crossing.Q, crossing.In, distances);
        var (from, to, reach) = backReach <= frontReach ? (crossing.N, crossing.Out, backReach) : (crossing.Q, crossing.In, frontReach);
        if (!(reach <= MaxSnapDistance))
        {
            return false;
        }

        snapped ??= new HashSet<VertexPosition>();
        for (var e = from; ; e = e.Next!)
        {
            if (MathF.Abs(distances.Of(e)) > tolerance)
            {
                snapped.Add(e.Begin.VertexPosition!);
            }

            if (e == to)
            {
                break;
            }
        }

        return true;
    }

    // The crossing point of the edge from e's begin to the begin of its end edge, as the cut makes it.
    private static Vector3 Crossing(HalfEdge e, HalfEdge end, float sBegin, float sEnd)
    {
        var blend = sBegin / (sBegin - sEnd);
        var t = blend < 0f ? 0f : MathF.Min(blend, 1f);
        var p0 = e.BeginPosition;
        return p0 + (end.BeginPosition - p0) * t;
    }

    private static bool IsShort(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < MinCutSide * MinCutSide;

    // The farthest plane distance of the corners from one half-edge's begin to another's.
    private static float Reach(HalfEdge from, HalfEdge to, SnappedDistances distances)
    {
        var reach = 0f;
        for (var e = from; ; e = e.Next!)
        {
            reach = MathF.Max(reach, MathF.Abs(distances.Of(e)));
            if (e == to)
            {
                return reach;
            }
        }
    }

    private readonly struct SnappedDistances : IEdgeDistances
    {
        private readonly Plane plane;
        private readonly HashSet<VertexPosition>? snapped;

        public SnappedDistances(Plane plane, HashSet<VertexPosition>? snapped)
        {
            this.plane = plane;
            this.snapped = snapped;
        }

        public float Of(HalfEdge edge)
        {
            var position = edge.Begin.VertexPosition!;
            return snapped != null && snapped.Contains(position) ? 0f : SignedDistance(plane, position.Value);
        }
    }
}
