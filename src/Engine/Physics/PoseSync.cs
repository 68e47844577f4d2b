using System.Collections.Generic;
using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>
/// Keeps engine bodies and their nodes in the same place: nodes moved by hand move their bodies
/// before a step or a query, and after a step the bodies' poses are written to their nodes.
/// </summary>
internal static class PoseSync
{
    /// <summary>Moves the engine body to its node when the node was moved since the world last placed it.</summary>
    public static void FromNode(PhysicsBody body, bool force)
    {
        var transform = body.Transform;
        if (!force && !transform.HasChanged)
        {
            return;
        }

        transform.HasChanged = false;
        var position = transform.Position;
        var rotation = transform.Rotation;
        if (position == body.SyncedPosition && rotation == body.SyncedRotation)
        {
            return;
        }

        if (!VectorMath.IsFinite(position) || !VectorMath.IsFinite(rotation))
        {
            body.Refuse("position");
            transform.SetPositionAndRotation(body.SyncedPosition, body.SyncedRotation);
            transform.HasChanged = false;
            return;
        }

        var jitter = body.Jitter!;
        jitter.Orientation = rotation.ToJitter();
        jitter.Position = (position + Vector3.Transform(body.LocalCenterOfMass, rotation)).ToJitter();
        body.SyncedPosition = position;
        body.SyncedRotation = rotation;
    }

    /// <summary>Moves a static collider's engine body to its node when the node was moved.</summary>
    public static void FromNode(Collider collider)
    {
        var transform = collider.Transform;
        if (!transform.HasChanged)
        {
            return;
        }

        transform.HasChanged = false;
        var position = transform.Position;
        var rotation = transform.Rotation;
        if ((position == collider.SyncedPosition && rotation == collider.SyncedRotation)
            || !VectorMath.IsFinite(position) || !VectorMath.IsFinite(rotation))
        {
            return;
        }

        var jitter = collider.StaticBody!;
        jitter.Orientation = rotation.ToJitter();
        jitter.Position = position.ToJitter();
        collider.SyncedPosition = position;
        collider.SyncedRotation = rotation;
    }

    /// <summary>
    /// Writes moving bodies' poses to their nodes, parents first. A resting body whose node moved
    /// because a parent node was written is put back where its body is.
    /// </summary>
    public static void ToNodes(List<PhysicsBody> bodies)
    {
        foreach (var body in bodies)
        {
            var transform = body.Transform;
            if (!body.IsAwake && !transform.HasChanged)
            {
                continue;
            }

            var jitter = body.Jitter!;
            var rotation = jitter.Orientation.ToNumerics();
            var position = jitter.Position.ToNumerics() - Vector3.Transform(body.LocalCenterOfMass, rotation);
            transform.SetPositionAndRotation(position, rotation);
            body.SyncedPosition = transform.Position;
            body.SyncedRotation = transform.Rotation;
            transform.HasChanged = false;
        }
    }
}
