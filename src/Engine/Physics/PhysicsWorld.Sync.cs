using System;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;

namespace Whirlblade.Engine;

// What the world catches up with before a step or a query.
public sealed partial class PhysicsWorld
{
    private void Sync()
    {
        // A body that waited for colliders that did not come after all is built now.
        FlushRebuilds();
        RefreshStaleColliders();
        foreach (var body in bodies)
        {
            RefreshSettings(body);
        }

        if (orderDirty)
        {
            orderDirty = false;
            foreach (var body in bodies)
            {
                body.Depth = DepthOf(body.Node);
            }

            CollectionsMarshal.AsSpan(bodies).Sort(ParentsFirst);
        }

        SyncPoses();

        joints.Refresh();
        if (reserveDirty)
        {
            reserveDirty = false;
            Reserve();
        }
    }

    /// <summary>Before a sweep: every shape and pose catches up with what was changed by hand.</summary>
    private void CatchUp()
    {
        FlushRebuilds();
        RefreshStaleColliders();
        SyncPoses();
    }

    private void RefreshStaleColliders()
    {
        // Rebuilding never adds or removes joined colliders, so the list can be walked as it is.
        foreach (var collider in colliders)
        {
            RefreshIfStale(collider);
        }
    }

    private void SyncPoses()
    {
        foreach (var body in bodies)
        {
            PoseSync.FromNode(body, force: false);
        }

        foreach (var collider in staticColliders)
        {
            PoseSync.FromNode(collider);
        }
    }

    /// <summary>Applies body fields that were written directly since the world last looked.</summary>
    private void RefreshSettings(PhysicsBody body)
    {
        if (!body.mass.Equals(body.AppliedMass))
        {
            body.Mass = body.mass;
        }

        if (!body.linearDamping.Equals(body.AppliedLinearDamping) || !body.angularDamping.Equals(body.AppliedAngularDamping))
        {
            body.LinearDamping = body.linearDamping;
        }

        if (body.Motion != body.Jitter!.MotionType)
        {
            ApplyMotion(body);
        }
    }

    private static int DepthOf(Node node)
    {
        var depth = 0;
        for (var n = node.Parent; n is not null; n = n.Parent)
        {
            depth++;
        }

        return depth;
    }
}
