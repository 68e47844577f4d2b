using System;
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Whirlblade.Engine;

/// <summary>
/// The engine constraints that make one joint: a ball socket, an optional swing cone, an optional
/// twist limit and an optional angular servo that holds the pose the joint was made in.
/// Body1 is the parent or connected body (null: the world), Body2 the body that owns the joint.
/// </summary>
internal sealed class JointConstraints
{
    private const float FreeSwingDegrees = 179.5f;
    private const float MinimumSwingDegrees = 0.5f;

    private readonly World world;
    private readonly Constraint?[] constraints = new Constraint?[4];

    private JointConstraints(World world, PhysicsBody? body1, PhysicsBody body2, bool collide, BallSocket socket)
    {
        this.world = world;
        Body1 = body1;
        Body2 = body2;
        CollisionEnabled = collide;
        Socket = socket;
        constraints[0] = socket;
    }

    public PhysicsBody? Body1 { get; }

    public PhysicsBody Body2 { get; }

    public bool CollisionEnabled { get; }

    public BallSocket Socket { get; }

    /// <summary>Whether the world's joint book holds this joint (it leaves when dropped or when a body leaves).</summary>
    public bool InBook { get; set; }

    /// <summary>
    /// Joins body2 to body1 (or to the world) at a world anchor on each, with the twist axis given
    /// in world space; the current relative pose is the rest pose of the limits and the drive.
    /// </summary>
    public static JointConstraints Create(
        World world,
        PhysicsBody? body1,
        PhysicsBody body2,
        Vector3 anchorOnBody2,
        Vector3 anchorOnBody1,
        Vector3 twistAxis,
        float swingLimitDegrees,
        float twistMinDegrees,
        float twistMaxDegrees,
        float driveMaximumTorque,
        bool collide)
    {
        var jitter1 = body1?.Jitter ?? world.NullBody;
        var jitter2 = body2.Jitter!;
        var socket = world.CreateConstraint<BallSocket>(jitter1, jitter2);
        socket.Initialize(anchorOnBody2.ToJitter());
        if (anchorOnBody1 != anchorOnBody2)
        {
            socket.Anchor1 = anchorOnBody1.ToJitter();
        }

        var joint = new JointConstraints(world, body1, body2, collide, socket);
        var axis = VectorMath.Normalize(twistAxis);
        if (axis == Vector3.Zero)
        {
            axis = Vector3.UnitY;
        }

        var jitterAxis = axis.ToJitter();
        if (swingLimitDegrees < FreeSwingDegrees)
        {
            var cone = world.CreateConstraint<ConeLimit>(jitter1, jitter2);
            var swing = Math.Max(swingLimitDegrees, MinimumSwingDegrees);
            cone.Initialize(jitterAxis, AngularLimit.FromDegree(0f, swing));
            joint.constraints[1] = cone;
        }

        if (twistMinDegrees > -180f || twistMaxDegrees < 180f)
        {
            var twist = world.CreateConstraint<TwistAngle>(jitter1, jitter2);
            twist.Initialize(jitterAxis, jitterAxis, AngularLimit.FromDegree(Math.Max(twistMinDegrees, -180f), Math.Min(twistMaxDegrees, 180f)));
            joint.constraints[2] = twist;
        }

        if (driveMaximumTorque > 0f)
        {
            var servo = world.CreateConstraint<AngularServo>(jitter1, jitter2);
            servo.Initialize();
            servo.MaximumTorque = driveMaximumTorque;
            joint.constraints[3] = servo;
        }

        if (!collide && body1 is not null)
        {
            body1.NoCollide.Add(body2);
            body2.NoCollide.Add(body1);
        }

        return joint;
    }

    public bool Involves(PhysicsBody body) => Body1 == body || Body2 == body;

    /// <summary>Whether the engine still holds the constraints (it drops them with either body).</summary>
    public bool IsValid => Socket.IsValid;

    /// <summary>Removes what the engine still holds and forgets the collision exception.</summary>
    public void Remove()
    {
        foreach (var constraint in constraints)
        {
            if (constraint is not null && constraint.IsValid)
            {
                world.Remove(constraint);
            }
        }

        if (!CollisionEnabled && Body1 is not null)
        {
            Body1.NoCollide.Remove(Body2);
            Body2.NoCollide.Remove(Body1);
        }
    }

    /// <summary>The socket's anchor on the given body, in world space.</summary>
    public JVector AnchorOn(PhysicsBody body) => body == Body1 ? Socket.Anchor1 : Socket.Anchor2;

    public void SetAnchorOn(PhysicsBody body, JVector anchor)
    {
        if (body == Body1)
        {
            Socket.Anchor1 = anchor;
        }
        else
        {
            Socket.Anchor2 = anchor;
        }
    }
}
