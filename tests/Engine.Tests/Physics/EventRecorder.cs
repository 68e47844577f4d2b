/*
 * Lets physics tests look at events after the steps that sent them. Added to a node, the component
 * appends to one public list per kind of event, in order of arrival, and the lists are not cleared
 * between steps. Contacts go through Heard.From, while triggers keep the collider itself, so tests
 * can check identity.
 */
using System.Collections.Generic;
using System.Numerics;

namespace Whirlblade.Engine.Tests;

/// <summary>Records the contact and trigger events its node hears, copying what the reused collision holds.</summary>
internal sealed class EventRecorder : Component, IContactBeginHandler, IContactStayHandler, ITriggerBeginHandler, ITriggerStayHandler
{
    public readonly List<Heard> ContactBegins = new();
    public readonly List<Heard> ContactStays = new();
    public readonly List<Collider> TriggerBegins = new();
    public readonly List<Collider> TriggerStays = new();

    public void OnContactBegin(Collision collision) => ContactBegins.Add(Heard.From(collision));

    public void OnContactStay(Collision collision) => ContactStays.Add(Heard.From(collision));

    public void OnTriggerBegin(Collider other) => TriggerBegins.Add(other);

    public void OnTriggerStay(Collider other) => TriggerStays.Add(other);

    public readonly record struct Heard(Collider Collider, Collider Other, PhysicsBody? OtherBody, Vector3 RelativeVelocity, ContactPoint[] Contacts)
    {
        public static Heard From(Collision collision)
        {
            // The contacts are copied during the callback because a later event may overwrite the
            // collision. A collision with no contacts gives an empty array.
            var contacts = new ContactPoint[collision.ContactCount];
            for (var i = 0; i < contacts.Length; i++)
            {
                contacts[i] = collision.GetContact(i);
            }

            return new Heard(collision.Collider, collision.OtherCollider, collision.OtherBody, collision.RelativeVelocity, contacts);
        }
    }
}
