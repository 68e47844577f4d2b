using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Whirlblade.Engine;

/// <summary>
/// The world's hooks into the engine's collision pipeline. Before the narrow phase it drops pairs
/// whose layers don't collide and pairs of bodies that pass through each other (joined with
/// collisions off, or told to ignore each other), and takes pairs with
/// a trigger out of it: those are only tested for overlap, noted for the trigger events and never
/// make a contact. Triangle meshes keep the engine's edge smoothing.
/// </summary>
/// <remarks>
/// A trigger needs no contact point, only whether the shapes overlap, so it skips the engine's
/// penetration search, which for a blade deep inside a part is both the costly case and the one
/// that gives up with a warning.
/// </remarks>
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
            || !world.TryGetCollider(b.ShapeId, out var colliderB)
            || !world.MayTouch(colliderA, colliderB))
        {
            return false;
        }

        if (!colliderA.isTrigger && !colliderB.isTrigger)
        {
            return true;
        }

        // The pairs the engine itself would test: something awake, something that moves by force.
        ref var bodyA = ref a.RigidBody.Data;
        ref var bodyB = ref b.RigidBody.Data;
        if ((bodyA.IsActive || bodyB.IsActive)
            && (bodyA.MotionType == MotionType.Dynamic || bodyB.MotionType == MotionType.Dynamic)
            && Overlap(a, b))
        {
            reporter.NoteTrigger(colliderA, colliderB);
        }

        return false;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
        edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);

    /// <summary>Whether two shapes overlap where their bodies are now: all a trigger asks of a pair.</summary>
    public static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        ref var bodyA = ref a.RigidBody.Data;
        ref var bodyB = ref b.RigidBody.Data;
        return NarrowPhase.Overlap(a, b, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position);
    }
}
