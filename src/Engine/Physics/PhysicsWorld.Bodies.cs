using System;
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Whirlblade.Engine;

// Bodies and joints joining and leaving the world, and the settings that reach their engine bodies.
public sealed partial class PhysicsWorld
{
    internal void AddBody(PhysicsBody body)
    {
        if (disposed || body.World is not null)
        {
            return;
        }

        var jitter = world.CreateRigidBody();
        jitter.Tag = body;
        jitter.Friction = DefaultFriction;
        jitter.MotionType = body.Motion;
        var transform = body.Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        if (!VectorMath.IsFinite(position) || !VectorMath.IsFinite(rotation))
        {
            body.Refuse("position");
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
        }

        jitter.Orientation = rotation.ToJitter();
        jitter.Position = position.ToJitter();
        body.World = this;
        body.Jitter = jitter;
        body.JoinOrder = nextJoinOrder++;
        body.LocalCenterOfMass = Vector3.Zero;
        body.SyncedPosition = position;
        body.SyncedRotation = rotation;
        bodies.Add(body);
        orderDirty = true;
        reserveDirty = true;
        joints.Dirty = true;
        ApplyDamping(body);

        pendingRebuilds.Add(body);
        ReassignBelow(body.Node, null);

        // A body whose node is coming alive joins before the colliders below it: it is built when
        // the first of them joins, rather than once without them and again with them.
        if (body.Colliders.Count > 0 || !HasCollidersToCome(body.Node, body))
        {
            FlushRebuilds();
        }

        if (body.IsDynamic)
        {
            jitter.Velocity = body.StoredVelocity.ToJitter();
            jitter.AngularVelocity = body.StoredAngularVelocity.ToJitter();
        }

        if (body is ArticulationLink)
        {
            joints.AddOwner(body);
        }
    }

    internal void RemoveBody(PhysicsBody body)
    {
        if (body.World != this)
        {
            return;
        }

        var jitter = body.Jitter!;
        var velocity = jitter.Velocity.ToNumerics();
        var angularVelocity = jitter.AngularVelocity.ToNumerics();
        bodies.Remove(body);
        if (body is ArticulationLink)
        {
            joints.RemoveOwner(body);
        }

        joints.BodyLeaving(body);

        // What is left after its joints went are the bodies it was told to ignore.
        foreach (var other in body.NoCollide)
        {
            other.NoCollide.Remove(body);
        }

        body.NoCollide.Clear();
        ReassignColliders(body.Node, body);
        world.Remove(jitter);
        body.ForgetWorld(velocity, angularVelocity);
    }

    /// <summary>
    /// The body's node went under another parent: bodies are written parents first, and a link
    /// hangs from the nearest link above it, so both are looked at again before the next step.
    /// </summary>
    internal void BodyMoved(PhysicsBody body)
    {
        if (body.World == this)
        {
            orderDirty = true;
            joints.Dirty = true;
        }
    }

    /// <summary>A joint's bodies changed: it is made again from their poses at the next step.</summary>
    internal void JointChanged() => joints.Dirty = true;

    /// <summary>Places the body where its node is now (its node was moved through the body).</summary>
    internal void SyncFromNode(PhysicsBody body) => PoseSync.FromNode(body, force: true);

    internal void ApplyMass(PhysicsBody body)
    {
        if (body.Jitter is null)
        {
            return;
        }

        // Written as a negation so that NaN fails too. With 5 applied earlier, setting -1 goes
        // back to 5; with nothing applied yet it becomes 1.
        if (!(body.mass > 0f) || !float.IsFinite(body.mass))
        {
            body.Refuse("mass");
            body.mass = body.AppliedMass > 0f ? body.AppliedMass : 1f;
        }

        var unit = body.UnitInertia;
        var inertia = JSymmetricMatrix.Multiply(unit, body.mass);
        body.Jitter.SetMassInertia(inertia, body.mass);
        body.AppliedMass = body.mass;
    }

    internal void ApplyMotion(PhysicsBody body)
    {
        if (body.Jitter is null)
        {
            return;
        }

        var jitter = body.Jitter;
        jitter.MotionType = body.Motion;
        // Acceleration still pending from the previous motion type is dropped.
        body.PendingLinearAcceleration = Vector3.Zero;
        body.PendingAngularAcceleration = Vector3.Zero;
        ApplyMass(body);
        if (body.Motion == MotionType.Dynamic)
        {
            jitter.SetActivationState(true);
        }
        else if (body.Motion == MotionType.Kinematic)
        {
            // Kinematic bodies move only by hand, never by a velocity they kept (static ones lose it anyway).
            jitter.Velocity = JVector.Zero;
            jitter.AngularVelocity = JVector.Zero;
        }
    }

    internal void ApplyDamping(PhysicsBody body)
    {
        if (body.Jitter is not null)
        {
            body.Jitter.Damping = (DampingFactor(body.linearDamping), DampingFactor(body.angularDamping));
            body.AppliedLinearDamping = body.linearDamping;
            body.AppliedAngularDamping = body.angularDamping;
        }
    }

    // The engine multiplies velocities by (1 − factor) per step; this makes that 1 / (1 + damping × dt).
    private float DampingFactor(float perSecond)
    {
        // Negative or non-finite damping counts as none. For damping 2 and a dampingStep of 0.02,
        // x is 0.04 and the factor about 0.0385, which keeps 1 / 1.04 of the velocity.
        var x = float.IsFinite(perSecond) ? Math.Max(0f, perSecond) * dampingStep : 0f;
        return Math.Clamp(x / (1f + x), 0f, 1f);
    }

    internal void AddJoint(ConfigurableJoint joint)
    {
        if (disposed || joint.World is not null)
        {
            return;
        }

        joint.World = this;
        joints.AddOwner(joint);
    }

    internal void RemoveJoint(ConfigurableJoint joint)
    {
        if (joint.World != this)
        {
            return;
        }

        joints.RemoveOwner(joint);
        joint.World = null;
    }
}
