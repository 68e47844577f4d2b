using System.Collections.Generic;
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
    private readonly List<ContactPoint> contacts = new();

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

    public int ContactCount => contacts.Count;

    /// <summary>The contact points; index them (enumerating the interface allocates).</summary>
    public IReadOnlyList<ContactPoint> Contacts => contacts;

    public ContactPoint GetContact(int index) => contacts[index];

    internal void Set(Collider collider, Collider other, Vector3 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = other;
        Body = collider.Body;
        OtherBody = other.Body;
        RelativeVelocity = relativeVelocity;
        contacts.Clear();
    }

    internal void AddContact(ContactPoint contact) => contacts.Add(contact);
}
