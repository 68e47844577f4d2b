using Jitter2;

namespace Whirlblade.Engine;

// Colliders joining and leaving, and which body each one belongs to.
public sealed partial class PhysicsWorld
{
    internal void AddCollider(Collider collider)
    {
        if (disposed || collider.World is not null)
        {
            return;
        }

        collider.World = this;
        collider.Sequence = nextSequence++;
        colliders.Add(collider);

        var body = FindBody(collider.Node, null, out var waiting);
        if (!waiting)
        {
            Attach(collider, body);
            FlushRebuilds();
        }
    }

    /// <summary>The collider's node went under another parent: it belongs to the nearest body above it now.</summary>
    internal void ColliderMoved(Collider collider)
    {
        if (collider.World == this)
        {
            Reassign(collider, null);
            FlushRebuilds();
        }
    }

    internal void RemoveCollider(Collider collider)
    {
        if (collider.World != this)
        {
            return;
        }

        Detach(collider, rebuild: true);
        colliders.Remove(collider);

        collider.World = null;
        FlushRebuilds();
    }

    /// <summary>Rebuilds the shapes a collider is part of (its settings or its mesh changed).</summary>
    internal void RebuildCollider(Collider collider)
    {
        if (collider.World != this)
        {
            return;
        }

        if (collider.Body is not null)
        {
            pendingRebuilds.Add(collider.Body);
            FlushRebuilds();
        }
        else if (collider.IsActiveAndEnabled)
        {
            Detach(collider, rebuild: false);
            BuildStatic(collider);
        }
    }

    /// <summary>Before a body is read: its shape and pose catch up with its colliders and its node.</summary>
    internal void Refresh(PhysicsBody body)
    {
        FlushRebuilds();
        for (var i = 0; i < body.Colliders.Count; i++)
        {
            if (body.Colliders[i].IsStale)
            {
                RebuildCollider(body.Colliders[i]);
                break;
            }
        }

        if (body.World == this)
        {
            PoseSync.FromNode(body, force: false);
        }
    }

    /// <summary>Before a collider is queried: its shape and pose catch up with its settings and its node.</summary>
    internal void Refresh(Collider collider)
    {
        RefreshIfStale(collider);
        if (collider.Body is { } body)
        {
            PoseSync.FromNode(body, force: false);
        }
        else if (collider.StaticBody is not null)
        {
            PoseSync.FromNode(collider);
        }
    }

    private void RefreshIfStale(Collider collider)
    {
        if (collider.World != this)
        {
            return;
        }

        if (collider.Body is null && collider.StaticBody is null)
        {
            // It waited for a body that did not come after all: it belongs to what is there now.
            if (collider.IsActiveAndEnabled)
            {
                Attach(collider, FindBody(collider.Node, null));
                FlushRebuilds();
            }
        }
        else if (collider.IsStale)
        {
            RebuildCollider(collider);
        }
    }

    /// <summary>The nearest body in the world on the node or its ancestors, other than <paramref name="excluded"/>.</summary>
    internal PhysicsBody? FindBody(Node node, PhysicsBody? excluded) => FindBody(node, excluded, out _);

    /// <summary>
    /// The nearest body in the world on the node or its ancestors; <paramref name="waiting"/> when a
    /// nearer body is enabled but has not joined yet (its node is coming alive and it is next), so
    /// the collider is not built twice.
    /// </summary>
    private PhysicsBody? FindBody(Node node, PhysicsBody? excluded, out bool waiting)
    {
        waiting = false;
        for (var n = node; n is not null; n = n.Parent)
        {
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not PhysicsBody body || body == excluded)
                {
                    continue;
                }

                if (body.World == this)
                {
                    return body;
                }

                if (body.World is null && body.IsActiveAndEnabled)
                {
                    waiting = true;
                    return null;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// After a body joined or left: hands every collider below its node to the body it belongs to
    /// now, then rebuilds the bodies whose shapes changed (the pending ones included).
    /// </summary>
    private void ReassignColliders(Node root, PhysicsBody? leaving)
    {
        // Only the colliders below the node can change hands: those are looked up from the node
        // down, rather than every joined collider of the level walked up to see whether it is below.
        ReassignBelow(root, leaving);
        FlushRebuilds();
    }

    /// <summary>
    /// Whether a collider of <paramref name="body"/> below the node is enabled on an active node but
    /// has not joined yet: the node is coming alive, and the collider joins later in the same pass.
    /// </summary>
    private bool HasCollidersToCome(Node node, PhysicsBody body)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case PhysicsBody other when other != body && other.IsActiveAndEnabled:
                    // The colliders below another body are not this body's.
                    return false;
                case Collider { World: null } collider when collider.IsActiveAndEnabled:
                    return true;
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (HasCollidersToCome(children[i], body))
            {
                return true;
            }
        }

        return false;
    }

    private void ReassignBelow(Node node, PhysicsBody? leaving)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider collider && collider.World == this)
            {
                Reassign(collider, leaving);
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            ReassignBelow(children[i], leaving);
        }
    }

    private void Reassign(Collider collider, PhysicsBody? leaving)
    {
        var target = FindBody(collider.Node, leaving);
        if (target == collider.Body && collider.Body != leaving)
        {
            return;
        }

        Detach(collider, rebuild: collider.Body != leaving);
        if (!collider.IsActiveAndEnabled)
        {
            // It is being switched off with its body (a node going away); it leaves next.
            return;
        }

        Attach(collider, target);
    }

    private void Attach(Collider collider, PhysicsBody? body)
    {
        if (body is null)
        {
            BuildStatic(collider);
            return;
        }

        collider.Body = body;
        var list = body.Colliders;
        var index = list.Count;
        while (index > 0 && list[index - 1].Sequence > collider.Sequence)
        {
            index--;
        }

        list.Insert(index, collider);
        pendingRebuilds.Add(body);
    }

    private void Detach(Collider collider, bool rebuild)
    {
        UnregisterShapes(collider);
        if (collider.Body is { } body)
        {
            body.Colliders.Remove(collider);
            collider.Body = null;
            if (rebuild && body.World == this)
            {
                pendingRebuilds.Add(body);
            }
        }
        else if (collider.StaticBody is { } staticBody)
        {
            world.Remove(staticBody);
            staticColliders.Remove(collider);
            collider.StaticBody = null;
        }
    }

    private void UnregisterShapes(Collider collider)
    {
        foreach (var shape in collider.Shapes)
        {
            colliderByShape.Remove(shape.ShapeId);
        }

        collider.Shapes.Clear();
    }
}
