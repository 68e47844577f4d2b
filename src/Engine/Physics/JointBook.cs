/*
 * Keeps two lists in step: the components that want a joint, and the constraint sets made for
 * them. Adding an owner or losing a body sets Dirty; Refresh then walks the owners, keeps the
 * joints that still match their bodies, and replaces the others through Drop and Make. InBook
 * mirrors a joint's place in the list, so a component may go on holding a joint that has left and
 * Refresh will see that it is stale. CaptureAnchors and RestoreAnchors are a pair, called around a
 * change of centre of mass, and share the anchors list between them.
 */
using System.Collections.Generic;
using System.Numerics;
using Jitter2;

namespace Whirlblade.Engine;

/// <summary>
/// The joints of a world: who asks for one (articulation links and configurable joints), which are
/// made, and keeping their sockets on the right spot of a body whose centre of mass moves. Joints
/// are (re)made lazily, before a step, because the bodies they join come alive one by one.
/// </summary>
internal sealed class JointBook
{
    private readonly PhysicsWorld owner;
    private readonly World world;
    /// <summary>
    /// An owner stays listed while its joint can't be made, so a later Refresh tries it again.
    /// </summary>
    private readonly List<Component> owners = new();
    private readonly List<JointConstraints> joints = new();
    /// <summary>
    /// Filled by CaptureAnchors and emptied by RestoreAnchors; it holds one body's sockets at a
    /// time, in the node's local space.
    /// </summary>
    private readonly List<(JointConstraints Joint, Vector3 LocalAnchor)> anchors = new();

    public JointBook(PhysicsWorld owner, World world)
    {
        this.owner = owner;
        this.world = world;
    }

    /// <summary>Set when a body or joint came or went: the joints are looked at before the next step.</summary>
    public bool Dirty { get; set; }

    public void AddOwner(Component jointOwner)
    {
        owners.Add(jointOwner);
        Dirty = true;
    }

    public void RemoveOwner(Component jointOwner)
    {
        owners.Remove(jointOwner);
        switch (jointOwner)
        {
            case ArticulationLink link:
                Drop(link.ParentJoint);
                link.ParentJoint = null;
                break;
            case ConfigurableJoint joint:
                Drop(joint.Built);
                joint.Built = null;
                break;
        }
    }

    /// <summary>A body leaves: the engine drops its constraints with it; forget them and look again later.</summary>
    public void BodyLeaving(PhysicsBody body)
    {
        // Backwards, because RemoveAt shifts the later entries down: those have been visited
        // already, so none is skipped.
        for (var i = joints.Count - 1; i >= 0; i--)
        {
            if (joints[i].Involves(body))
            {
                joints[i].Remove();
                // The component still points at this joint; the cleared flag makes the next
                // Refresh build a new one.
                joints[i].InBook = false;
                joints.RemoveAt(i);
            }
        }

        Dirty = true;
    }

    /// <summary>Makes the joints that can be made now and remakes those whose bodies changed.</summary>
    public void Refresh()
    {
        if (!Dirty)
        {
            return;
        }

        // Cleared before the walk, so that a change reported during it still causes another look
        // next time.
        Dirty = false;
        for (var i = 0; i < owners.Count; i++)
        {
            switch (owners[i])
            {
                case ArticulationLink link:
                    RefreshLink(link);
                    break;
                case ConfigurableJoint joint:
                    RefreshConfigurable(joint);
                    break;
            }
        }
    }

    /// <summary>Remembers where the body's sockets are on its node, before its centre of mass moves.</summary>
    public void CaptureAnchors(PhysicsBody body)
    {
        anchors.Clear();
        var jitter = body.Jitter!;
        var rotation = jitter.Orientation.ToNumerics();
        // The engine's position is the centre of mass, so the turned local offset is taken off to
        // reach the node's origin. Unrotated, with the body at height 5 and a local centre at
        // height 1, the origin is at 4, and a socket at 6 is kept as 2.
        var origin = jitter.Position.ToNumerics() - Vector3.Transform(body.LocalCenterOfMass, rotation);
        var inverse = Quaternion.Inverse(rotation);
        foreach (var joint in joints)
        {
            if (joint.Involves(body) && joint.IsValid)
            {
                var anchor = joint.AnchorOn(body).ToNumerics();
                anchors.Add((joint, Vector3.Transform(anchor - origin, inverse)));
            }
        }
    }

    /// <summary>Puts the remembered sockets back on the same spots of the node, now at this pose.</summary>
    public void RestoreAnchors(PhysicsBody body, Vector3 position, Quaternion rotation)
    {
        // The position is the node's origin, not the centre of mass, and the body must be the one
        // captured, since it decides which end of each joint is written.
        foreach (var (joint, local) in anchors)
        {
            joint.SetAnchorOn(body, (position + Vector3.Transform(local, rotation)).ToJitter());
        }

        anchors.Clear();
    }

    /// <summary>
    /// Only forgets: Remove is not called on the joints. With InBook cleared, a later Drop of one
    /// of them does nothing.
    /// </summary>
    public void Clear()
    {
        foreach (var jointOwner in owners)
        {
            if (jointOwner is ConfigurableJoint joint)
            {
                joint.World = null;
                joint.Built = null;
            }
            else if (jointOwner is ArticulationLink link)
            {
                link.ParentJoint = null;
            }
        }

        owners.Clear();
        foreach (var joint in joints)
        {
            joint.InBook = false;
        }

        joints.Clear();
        anchors.Clear();
    }

    private void RefreshLink(ArticulationLink link)
    {
        var parent = link.FindParentLink();
        var built = link.ParentJoint;
        // An intact joint is left alone, because making it again would take the current relative
        // pose as the new rest pose of its limits.
        if (built is not null && built.InBook && built.Body1 == parent)
        {
            return;
        }

        Drop(built);
        link.ParentJoint = null;
        if (parent is null)
        {
            return;
        }

        var transform = link.Transform;
        var anchor = transform.TransformPoint(link.anchorPosition);
        // Both ends share one anchor, and a drive torque of 0 means no servo is made.
        link.ParentJoint = Make(
            parent,
            link,
            anchor,
            anchor,
            transform.TransformDirection(link.twistAxis),
            link.swingLimitDegrees,
            link.twistMinDegrees,
            link.twistMaxDegrees,
            0f,
            collide: false);
    }

    private void RefreshConfigurable(ConfigurableJoint joint)
    {
        var own = owner.FindBody(joint.Node, null);
        // The lookup can yield a body on another node; the joint must sit on its own body's node.
        if (own is not null && own.Node != joint.Node)
        {
            own = null;
        }

        var connected = joint.connectedBody;
        // No connected body means a joint to the world. A connected one must be in this same world
        // and differ from the joint's own body.
        var ready = own is not null && (connected is null || (connected.World == owner && connected != own));
        var built = joint.Built;
        if (built is not null && built.InBook && ready && built.Body1 == connected && built.Body2 == own)
        {
            return;
        }

        Drop(built);
        joint.Built = null;
        if (!ready)
        {
            return;
        }

        var transform = joint.Transform;
        var anchor = transform.TransformPoint(joint.anchor);
        // Without auto configuration the connected anchor is local to the connected body, or
        // already a world point when there is none.
        var connectedAnchor = joint.autoConfigureConnectedAnchor
            ? anchor
            : connected is null ? joint.connectedAnchor : connected.Transform.TransformPoint(joint.connectedAnchor);
        joint.Built = Make(
            connected,
            own!,
            anchor,
            connectedAnchor,
            transform.TransformDirection(joint.axis),
            joint.swingLimitDegrees,
            joint.twistMinDegrees,
            joint.twistMaxDegrees,
            joint.driveMaximumTorque,
            joint.enableCollision);
    }

    private JointConstraints? Make(
        PhysicsBody? body1,
        PhysicsBody body2,
        Vector3 anchor,
        Vector3 connectedAnchor,
        Vector3 axis,
        float swing,
        float twistMin,
        float twistMax,
        float driveTorque,
        bool collide)
    {
        // Limits are tested for NaN only, since infinite ones work as no limit: a swing of plus
        // infinity is not below the cone's 179.5 degree threshold, and an infinite twist range
        // makes no twist constraint.
        if (!VectorMath.IsFinite(anchor) || !VectorMath.IsFinite(connectedAnchor) || !VectorMath.IsFinite(axis)
            || float.IsNaN(swing) || float.IsNaN(twistMin) || float.IsNaN(twistMax) || float.IsNaN(driveTorque))
        {
            Log.Warning($"joint of \"{body2.Node.Name}\": its anchor, axis or limits are not finite numbers; no joint made");
            return null;
        }

        var joint = JointConstraints.Create(world, body1, body2, anchor, connectedAnchor, axis, swing, twistMin, twistMax, driveTorque, collide);
        joints.Add(joint);
        joint.InBook = true;
        return joint;
    }

    private void Drop(JointConstraints? joint)
    {
        // Null and joints already out of the book are ignored, so callers can pass whatever the
        // component still holds.
        if (joint is { InBook: true })
        {
            joints.Remove(joint);
            joint.InBook = false;
            joint.Remove();
        }
    }
}
