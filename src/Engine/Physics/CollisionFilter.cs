using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Whirlblade.Engine;

/// <summary>
/// The world's hooks into the engine's collision pipeline. Before the narrow phase it drops pairs
/// whose layers don't collide and pairs of bodies joined with collisions off; after it, a pair with
/// a trigger is noted for the trigger events and produces no contact. Triangle meshes keep the
/// engine's edge smoothing.
/// </summary>
internal sealed class CollisionFilter : IBroadPhaseFilter, INarrowPhaseFilter
{
    private readonly PhysicsWorld world;
    private readonly ContactReporter reporter;
    private readonly TriangleEdgeCollisionFilter edges = new();

    public CollisionFilter(PhysicsWorld world, ContactReporter reporter)
    {
        this.world = world;
        this.reporter = reporter;
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b
            || !world.TryGetCollider(a.ShapeId, out var colliderA)
            || !world.TryGetCollider(b.ShapeId, out var colliderB))
        {
            return false;
        }

        return world.MayTouch(colliderA, colliderB);
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (!world.TryGetCollider(shapeA.ShapeId, out var colliderA) || !world.TryGetCollider(shapeB.ShapeId, out var colliderB))
        {
            return false;
        }

        if (colliderA.isTrigger || colliderB.isTrigger)
        {
            if (penetration >= 0f)
            {
                reporter.NoteTrigger(colliderA, colliderB);
            }

            return false;
        }

        return edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }
}
