using System;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Whirlblade.Engine;

// Engine shapes made from colliders, and the room kept for what the world can come to.
public sealed partial class PhysicsWorld
{
    // Contacts and connections a moving body keeps room for besides four per shape: joints and neighbours.
    private const int BodyContacts = 16;

    // Ten times the largest collider a file may describe, and far below what the broad phase refuses.
    private const float MaxShapeSize = 10f * 2f * Collider.MaxExtent;

    private void FlushRebuilds()
    {
        for (var i = 0; i < pendingRebuilds.Count; i++)
        {
            var body = pendingRebuilds[i];
            if (pendingRebuilds.IndexOf(body) == i && body.World == this)
            {
                TryRebuildBody(body);
            }
        }

        pendingRebuilds.Clear();
    }

    /// <summary>
    /// Rebuilds a body's shape; one the engine cannot build (it throws on a shape it cannot weigh)
    /// is left without a shape, named in one error, instead of the throw reaching whoever asked the
    /// world something in the middle of a frame.
    /// </summary>
    private void TryRebuildBody(PhysicsBody body)
    {
        try
        {
            RebuildBody(body);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            foreach (var collider in body.Colliders)
            {
                UnregisterShapes(collider);
            }

            body.Jitter!.ClearShapes(MassInertiaUpdateMode.Preserve);
            body.UnitInertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f);
            body.LocalCenterOfMass = Vector3.Zero;
            ApplyMass(body);
            reserveDirty = true;
            body.ReportUnbuildable(e.Message);
        }
    }

    /// <summary>
    /// Rebuilds a body's shape from its colliders: the centre of mass (of the solid colliders) becomes
    /// the engine body's origin, the inertia is spread as the shapes say and scaled to the body's
    /// mass, and joint sockets stay where they were on the node.
    /// </summary>
    private void RebuildBody(PhysicsBody body)
    {
        var jitter = body.Jitter!;
        var transform = body.Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        if (!VectorMath.IsFinite(position) || !VectorMath.IsFinite(rotation))
        {
            body.Refuse("position");
            position = body.SyncedPosition;
            rotation = body.SyncedRotation;
        }

        joints.CaptureAnchors(body);
        foreach (var collider in body.Colliders)
        {
            UnregisterShapes(collider);
        }

        jitter.ClearShapes(MassInertiaUpdateMode.Preserve);
        parts.Clear();
        var frame = new ShapeFrame(position, rotation);
        foreach (var collider in body.Colliders)
        {
            collider.BuiltTrigger = collider.isTrigger;
            collider.CreateShapes(frame, onBody: true, parts);
        }

        DropOversizedParts();
        var centre = ShapeAssembly.CentreOfMass(parts);

        // Placed while it has no shapes, so that the shapes join the broad phase where they stay
        // instead of being moved through it once more.
        var origin = (position + Vector3.Transform(centre, rotation)).ToJitter();
        var orientation = rotation.ToJitter();
        if (!jitter.Orientation.Equals(orientation))
        {
            jitter.Orientation = orientation;
        }

        if (!jitter.Position.Equals(origin))
        {
            jitter.Position = origin;
        }

        var inertia = JSymmetricMatrix.Zero;
        var volume = 0f;
        foreach (var part in parts)
        {
            var shape = ShapeAssembly.Place(part, centre);
            jitter.AddShape(shape, MassInertiaUpdateMode.Preserve);
            part.Owner.Shapes.Add(shape);
            colliderByShape[shape.ShapeId] = part.Owner;
            if (!part.Owner.isTrigger)
            {
                shape.CalculateMassInertia(out var shapeInertia, out _, out var shapeVolume);
                inertia = JSymmetricMatrix.Add(inertia, shapeInertia);
                volume += shapeVolume;
            }
        }

        // Without a solid shape the body spins like a ball of half a unit across.
        body.UnitInertia = volume > 0f ? JSymmetricMatrix.Multiply(inertia, 1f / volume) : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f);
        body.LocalCenterOfMass = centre;
        ApplyMass(body);
        reserveDirty = true;
        bodiesToReserve.Add(body);

        body.SyncedPosition = position;
        body.SyncedRotation = rotation;
        joints.RestoreAnchors(body, position, rotation);
    }

    /// <summary>
    /// The broad phase throws for a box of about 1e8 across; only bad data makes a shape that big
    /// (sizes and scales from a file multiplied together), so such a shape is left out, logged.
    /// </summary>
    private void DropOversizedParts()
    {
        for (var i = parts.Count - 1; i >= 0; i--)
        {
            var part = parts[i];
            part.Shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
            var size = (box.Max - box.Min).ToNumerics();
            if (size.X <= MaxShapeSize && size.Y <= MaxShapeSize && size.Z <= MaxShapeSize)
            {
                continue;
            }

            Log.Error($"{part.Owner.GetType().Name} on \"{part.Owner.Node.Name}\" would be {size} across, more than the {MaxShapeSize} physics takes; it has no shape");
            parts.RemoveAt(i);
        }
    }

    private void BuildStatic(Collider collider)
    {
        var transform = collider.Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        if (!VectorMath.IsFinite(position) || !VectorMath.IsFinite(rotation))
        {
            Log.Warning($"{collider.GetType().Name} on \"{collider.Node.Name}\": its node's pose is not finite; the collider has no shape");
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
        }

        var jitter = world.CreateRigidBody();
        jitter.Tag = collider;
        jitter.Friction = DefaultFriction;
        jitter.MotionType = MotionType.Static;
        jitter.Orientation = rotation.ToJitter();
        jitter.Position = position.ToJitter();
        collider.StaticBody = jitter;
        reserveDirty = true;
        staticsToReserve.Add(collider);
        collider.SyncedPosition = position;
        collider.SyncedRotation = rotation;
        staticColliders.Add(collider);

        parts.Clear();
        collider.BuiltTrigger = collider.isTrigger;
        try
        {
            collider.CreateShapes(new ShapeFrame(position, rotation), onBody: false, parts);
            DropOversizedParts();
            foreach (var part in parts)
            {
                var shape = ShapeAssembly.Place(part, Vector3.Zero);
                jitter.AddShape(shape, MassInertiaUpdateMode.Preserve);
                collider.Shapes.Add(shape);
                colliderByShape[shape.ShapeId] = collider;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // As for a body: the collider stays without a shape, and the frame goes on.
            UnregisterShapes(collider);
            jitter.ClearShapes(MassInertiaUpdateMode.Preserve);
            if (!collider.UnbuildableLogged)
            {
                collider.UnbuildableLogged = true;
                Log.Error($"{collider.GetType().Name} on \"{collider.Node.Name}\": the physics could not build its shape ({e.Message}); it has none (later times are said no more)");
            }
        }
    }

    /// <summary>
    /// Keeps room for what this world can come to while its bodies stay: islands as big as all its
    /// bodies together, and four contacts at once for every shape on a body (a shape touches the
    /// floor and a few neighbours), the floor's share included. The world's sizes go up in powers of
    /// two, so a growing scene makes room seldom; all of it happens in the step after bodies joined
    /// or were rebuilt, never in a steady one.
    /// </summary>
    private void Reserve()
    {
        var bodyShapes = 0;
        foreach (var body in bodies)
        {
            bodyShapes += body.Jitter!.Shapes.Count;
        }

        var size = new WorldSize(
            Bodies: RoundUp(world.RigidBodies.Count),
            Shapes: RoundUp(colliderByShape.Count),
            Island: RoundUp(bodies.Count + 1),
            Contacts: RoundUp(Math.Max(64, 4 * bodyShapes)));
        var grown = size != reservedSize;
        if (grown)
        {
            reservedSize = size;
            reporter.Reserve(size.Contacts);
            candidates.EnsureCapacity(size.Shapes);
            reserve.ForWorld(size.Bodies, size.Shapes, size.Island, size.Contacts);
        }

        // New sizes reach every body; otherwise only the bodies built since the last time need room.
        foreach (var body in grown ? bodies : bodiesToReserve)
        {
            if (body.World == this)
            {
                reserve.ForBody(body.Jitter!, BodyContacts + 4 * body.Jitter!.Shapes.Count, size.Island);
            }
        }

        // A static collider may be the floor under everything.
        foreach (var collider in grown ? staticColliders : staticsToReserve)
        {
            if (collider.StaticBody is { } staticBody)
            {
                reserve.ForBody(staticBody, size.Contacts, size.Island);
            }
        }

        bodiesToReserve.Clear();
        staticsToReserve.Clear();
    }

    private static int RoundUp(int count) => (int)BitOperations.RoundUpToPowerOf2((uint)count);

    /// <summary>The sizes the world keeps room for, rounded up to powers of two.</summary>
    private readonly record struct WorldSize(int Bodies, int Shapes, int Island, int Contacts);
}
