using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Whirlblade.Engine;

/// <summary>
/// Turns the engine's first-hit sweep into an all-hits sweep: every hit is written down and then
/// rejected, so the tree goes on to the next one. Keeps one hit per collider, the nearest.
/// </summary>
internal sealed class SweepCollector
{
    private static readonly Comparison<PhysicsHit> ByDistance = static (x, y) =>
    {
        var byDistance = x.Distance.CompareTo(y.Distance);
        return byDistance != 0 ? byDistance : x.Collider.Sequence.CompareTo(y.Collider.Sequence);
    };

    private readonly PhysicsWorld owner;
    private List<PhysicsHit>? results;
    private int layerMask;
    private bool includeTriggers;
    private Vector3 origin;
    private Vector3 direction;

    public SweepCollector(PhysicsWorld owner)
    {
        this.owner = owner;
        Accept = AcceptProxy;
        Collect = CollectHit;
    }

    /// <summary>Which colliders the sweep may hit: on the layer mask, and triggers only when asked for.</summary>
    public DynamicTree.SweepCastFilterPre Accept { get; }

    public DynamicTree.SweepCastFilterPost Collect { get; }

    public void Begin(List<PhysicsHit> hits, int mask, bool triggers, Vector3 start, Vector3 unitDirection)
    {
        results = hits;
        layerMask = mask;
        includeTriggers = triggers;
        origin = start;
        direction = unitDirection;
    }

    /// <summary>Sorts the hits nearest first and returns their number.</summary>
    public int End()
    {
        var hits = results!;
        results = null;
        CollectionsMarshal.AsSpan(hits).Sort(ByDistance);
        return hits.Count;
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape
        && owner.TryGetCollider(shape.ShapeId, out var collider)
        && (layerMask & (1 << (collider.Node.Layer & 31))) != 0
        && (includeTriggers || !collider.isTrigger);

    private bool CollectHit(DynamicTree.SweepCastResult result)
    {
        if (result.Entity is not RigidBodyShape shape || !owner.TryGetCollider(shape.ShapeId, out var collider))
        {
            return false;
        }

        var hits = results!;
        PhysicsHit hit;
        if (result.Lambda <= 0f)
        {
            // Overlapping at the start: the engine gives no point or normal.
            hit = new PhysicsHit(collider, 0f, collider.ClosestPoint(origin), -direction);
        }
        else
        {
            // The engine's normal points from the swept shape into the collider.
            var normal = VectorMath.Normalize(-result.Normal.ToNumerics());
            hit = new PhysicsHit(collider, result.Lambda, result.PointB.ToNumerics(), normal == Vector3.Zero ? -direction : normal);
        }

        for (var i = 0; i < hits.Count; i++)
        {
            if (hits[i].Collider == collider)
            {
                if (hit.Distance < hits[i].Distance)
                {
                    hits[i] = hit;
                }

                return false;
            }
        }

        hits.Add(hit);
        return false;
    }
}
