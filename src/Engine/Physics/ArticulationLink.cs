using System.Numerics;
using Jitter2.Dynamics;

namespace Whirlblade.Engine;

/// <summary>
/// A link of a ragdoll tree: a body joined by a ball socket to its parent link, the nearest
/// articulation link on the ancestors of its node when it joins the world (a link without one is a
/// root). The socket sits at <see cref="anchorPosition"/> in the link's own frame; swing is measured
/// from <see cref="twistAxis"/> (also in the link's frame) and twist about it, both relative to the
/// pose the two links had when they were joined. An immovable link never moves (the usual root);
/// links joined to each other don't collide with each other.
/// </summary>
public sealed class ArticulationLink : PhysicsBody
{
    public bool immovable;

    /// <summary>The joint to the parent link, in this link's node frame (scale included).</summary>
    public Vector3 anchorPosition;

    public Vector3 twistAxis = Vector3.UnitY;

    /// <summary>The largest angle the twist axis may swing away from its rest direction; 180 or more is free.</summary>
    public float swingLimitDegrees = 180f;

    public float twistMinDegrees = -180f;

    public float twistMaxDegrees = 180f;

    public ArticulationLink()
    {
        linearDamping = 0.05f;
        angularDamping = 0.05f;
    }

    public bool Immovable
    {
        get => immovable;
        set
        {
            if (immovable == value)
            {
                return;
            }

            immovable = value;
            World?.ApplyMotion(this);
        }
    }

    public Vector3 AnchorPosition
    {
        get => anchorPosition;
        set => anchorPosition = value;
    }

    /// <summary>The link this one hangs from, or null for a root (or while out of the world).</summary>
    public ArticulationLink? ParentLink => IsJoined ? FindParentLink() : null;

    /// <summary>A link with no parent link.</summary>
    public bool IsRoot => ParentLink is null;

    internal override MotionType Motion => immovable ? MotionType.Static : MotionType.Dynamic;

    internal JointConstraints? ParentJoint { get; set; }

    /// <summary>The nearest joined link on the ancestors, which this link should hang from.</summary>
    internal ArticulationLink? FindParentLink()
    {
        for (var n = Node.Parent; n is not null; n = n.Parent)
        {
            // Walked by index: the world asks for every link each time a body comes or goes.
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is ArticulationLink link && link.IsJoined && link.World == World)
                {
                    return link;
                }
            }
        }

        return null;
    }
}
