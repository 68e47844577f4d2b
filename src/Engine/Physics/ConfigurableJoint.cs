using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>
/// A joint from the body on this node to a connected body, or to the world when there is none: a
/// ball socket at <see cref="anchor"/> (in this node's frame) with optional swing and twist limits
/// about <see cref="axis"/> and an optional angular drive that holds the pose the joint was made in.
/// The joint is made at the first step after both bodies are in the world, from their poses then;
/// the two bodies don't collide with each other unless <see cref="enableCollision"/> is set.
/// </summary>
public sealed class ConfigurableJoint : Component
{
    public PhysicsBody? connectedBody;

    /// <summary>The socket on this body, in this node's frame (scale included).</summary>
    public Vector3 anchor;

    /// <summary>The socket on the connected body, in its node's frame (world space without one); used unless auto-configured.</summary>
    public Vector3 connectedAnchor;

    /// <summary>Puts the connected anchor where the anchor is when the joint is made.</summary>
    public bool autoConfigureConnectedAnchor = true;

    /// <summary>The twist axis, in this node's frame.</summary>
    public Vector3 axis = Vector3.UnitY;

    /// <summary>The largest angle the axis may swing away from its rest direction; 180 or more is free.</summary>
    public float swingLimitDegrees = 180f;

    public float twistMinDegrees = -180f;

    public float twistMaxDegrees = 180f;

    /// <summary>The most torque the drive may use to hold the rest pose; 0 means no drive.</summary>
    public float driveMaximumTorque;

    public bool enableCollision;

    internal PhysicsWorld? World { get; set; }

    internal JointConstraints? Built { get; set; }

    /// <summary>Where the socket is on this body now, in world space.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    /// <summary>Joins the body to <paramref name="body"/> instead, from the poses at the next step.</summary>
    public void ConnectTo(PhysicsBody? body)
    {
        connectedBody = body;
        World?.JointChanged();
    }

    protected override void OnEnable() => PhysicsWorld.Current.AddJoint(this);

    protected override void OnDisable() => World?.RemoveJoint(this);

    internal override void ParentChanged() => World?.JointChanged();
}
