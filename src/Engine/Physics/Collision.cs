using System;
using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>
/// A contact as one side sees it: this side's collider and body, the other side's, the contact
/// points (normals pointing towards this side) and the relative velocity, which is the other body's
/// velocity minus this body's as they met (before the step resolved the contact; a collider without
/// a body counts as still). One instance is refilled for every callback: copy what you need.
/// </summary>
public sealed class Collision
{
    private ContactPoint[] points = Array.Empty<ContactPoint>();
    private int first;
    private bool mirrored;

    public Collider Collider { get; private set; } = null!;

    public Collider OtherCollider { get; private set; } = null!;

    /// <summary>This side's body, or null for a static collider.</summary>
    public PhysicsBody? Body { get; private set; }

    /// <summary>The other side's body, or null for a static collider.</summary>
    public PhysicsBody? OtherBody { get; private set; }

    /// <summary>The other side's free rigid body, if it is one (not an articulation link, not static).</summary>
    public RigidBody? OtherRigidBody => OtherBody as RigidBody;

    /// <summary>The node of the other body, or of the other collider when it has no body.</summary>
    public Node OtherNode => OtherBody?.Node ?? OtherCollider.Node;

    public Vector3 RelativeVelocity { get; private set; }

    public int ContactCount { get; private set; }

    /// <summary>Contact point <paramref name="index"/> (0 … <see cref="ContactCount"/> − 1).</summary>
    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the collision has {ContactCount} contact points");
        }

        var point = points[first + index];
        return mirrored ? new ContactPoint(point.Point, -point.Normal) : point;
    }

    /// <summary>
    /// Points this collision at <paramref name="count"/> points from <paramref name="start"/> on, as
    /// the first collider sees them; <paramref name="mirror"/> turns them for the second.
    /// </summary>
    internal void Set(Collider collider, Collider other, Vector3 relativeVelocity, ContactPoint[] contactPoints, int start, int count, bool mirror)
    {
        Collider = collider;
        OtherCollider = other;
        Body = collider.Body;
        OtherBody = other.Body;
        RelativeVelocity = relativeVelocity;
        points = contactPoints;
        first = start;
        ContactCount = count;
        mirrored = mirror;
    }
}
