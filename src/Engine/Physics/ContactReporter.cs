using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Dynamics;

namespace Whirlblade.Engine;

/// <summary>
/// Turns the engine's contacts and the noted trigger overlaps of a step into begin and stay events,
/// per pair of colliders (a triangle mesh is many engine shapes but one collider). Pairs are handed
/// out in the order the colliders joined the world, so the events of a scene come in the same order
/// on every run. All buffers are kept between steps, so a warmed-up step allocates nothing.
/// </summary>
internal sealed class ContactReporter
{
    private readonly PhysicsWorld owner;
    private readonly Dictionary<long, int> contactIndex = new();
    private static readonly Comparison<ContactPair> ByContactKey = static (x, y) => x.Key.CompareTo(y.Key);
    private static readonly Comparison<TriggerPair> ByTriggerKey = static (x, y) => x.Key.CompareTo(y.Key);

    private readonly List<ContactPair> contactPairs = new();
    private readonly List<TriggerPair> triggerPairs = new();
    private readonly Collision collision = new();
    private HashSet<long> previousContacts = new();
    private HashSet<long> currentContacts = new();
    private HashSet<long> previousTriggers = new();
    private HashSet<long> currentTriggers = new();
    private int contactPairCount;

    public ContactReporter(PhysicsWorld owner)
    {
        this.owner = owner;
    }

    /// <summary>Records that a trigger and another collider overlap in this step (repeats are fine).</summary>
    public void NoteTrigger(Collider a, Collider b)
    {
        if (a == b)
        {
            return;
        }

        if (b.Sequence < a.Sequence)
        {
            (a, b) = (b, a);
        }

        var key = PairKey(a, b);
        if (currentTriggers.Add(key))
        {
            triggerPairs.Add(new TriggerPair(a, b, key, false));
        }
    }

    /// <summary>Gathers the contacts the engine holds after a step, grouped by collider pair.</summary>
    public void CollectContacts(World world)
    {
        foreach (ref var data in world.RawData.Contacts)
        {
            var mask = data.UsageMask & ContactData.MaskContactAll;
            if (mask == 0
                || !owner.TryGetCollider(data.Key.Key1, out var collider1)
                || !owner.TryGetCollider(data.Key.Key2, out var collider2)
                || collider1 == collider2)
            {
                continue;
            }

            // The engine's normal points from its first body towards its second.
            var firstIsA = collider1.Sequence < collider2.Sequence;
            var pair = GetPair(firstIsA ? collider1 : collider2, firstIsA ? collider2 : collider1);
            var position1 = data.Body1.Data.Position.ToNumerics();
            var position2 = data.Body2.Data.Position.ToNumerics();
            for (var slot = 0; slot < 4; slot++)
            {
                if ((mask & (1u << slot)) == 0)
                {
                    continue;
                }

                ref var contact = ref Slot(ref data, slot);
                var point = (position1 + contact.RelativePosition1.ToNumerics() + position2 + contact.RelativePosition2.ToNumerics()) * 0.5f;
                var normal = contact.Normal.ToNumerics();
                pair.Points.Add(new ContactPoint(point, firstIsA ? -normal : normal));
            }
        }
    }

    /// <summary>Sends the begin and stay events of the step, then makes this step's pairs the previous ones.</summary>
    public void Dispatch()
    {
        // Sorting spans with cached comparisons: the list overloads taking a comparer allocate a delegate per call.
        CollectionsMarshal.AsSpan(contactPairs)[..contactPairCount].Sort(ByContactKey);
        CollectionsMarshal.AsSpan(triggerPairs).Sort(ByTriggerKey);
        for (var i = 0; i < contactPairCount; i++)
        {
            var pair = contactPairs[i];
            pair.IsNew = !previousContacts.Contains(pair.Key);
        }

        for (var i = 0; i < triggerPairs.Count; i++)
        {
            var pair = triggerPairs[i];
            triggerPairs[i] = pair with { IsNew = !previousTriggers.Contains(pair.Key) };
        }

        (previousContacts, currentContacts) = (currentContacts, previousContacts);
        (previousTriggers, currentTriggers) = (currentTriggers, previousTriggers);
        currentContacts.Clear();
        currentTriggers.Clear();
        contactIndex.Clear();

        // Handlers may start new contacts (a cut, a spawn) or even step again; work from a fixed count.
        var count = contactPairCount;
        contactPairCount = 0;
        for (var i = 0; i < count; i++)
        {
            var pair = contactPairs[i];
            var awake = (pair.A.Body?.IsAwake ?? false) || (pair.B.Body?.IsAwake ?? false);
            if (pair.IsNew || awake)
            {
                DispatchContact(pair, pair.IsNew);
            }
        }

        var triggers = triggerPairs.Count;
        for (var i = 0; i < triggers; i++)
        {
            var pair = triggerPairs[i];
            DispatchTrigger(pair.A, pair.B, pair.IsNew);
            DispatchTrigger(pair.B, pair.A, pair.IsNew);
        }

        triggerPairs.RemoveRange(0, triggers);
    }

    public void Clear()
    {
        previousContacts.Clear();
        previousTriggers.Clear();
        currentContacts.Clear();
        currentTriggers.Clear();
        contactIndex.Clear();
        triggerPairs.Clear();
        contactPairCount = 0;
    }

    private static long PairKey(Collider a, Collider b) => ((long)a.Sequence << 32) | (uint)b.Sequence;

    private static ref ContactData.Contact Slot(ref ContactData data, int slot)
    {
        switch (slot)
        {
            case 0:
                return ref data.Contact0;
            case 1:
                return ref data.Contact1;
            case 2:
                return ref data.Contact2;
            default:
                return ref data.Contact3;
        }
    }

    private ContactPair GetPair(Collider a, Collider b)
    {
        var key = PairKey(a, b);
        if (contactIndex.TryGetValue(key, out var index))
        {
            return contactPairs[index];
        }

        if (contactPairCount == contactPairs.Count)
        {
            contactPairs.Add(new ContactPair());
        }

        var pair = contactPairs[contactPairCount];
        contactIndex[key] = contactPairCount;
        contactPairCount++;
        currentContacts.Add(key);
        pair.A = a;
        pair.B = b;
        pair.Key = key;
        pair.Points.Clear();
        return pair;
    }

    private void DispatchContact(ContactPair pair, bool begin)
    {
        if (!pair.A.IsJoined || !pair.B.IsJoined)
        {
            return;
        }

        var relative = (pair.B.Body?.VelocityBeforeStep ?? Vector3.Zero) - (pair.A.Body?.VelocityBeforeStep ?? Vector3.Zero);
        collision.Set(pair.A, pair.B, relative);
        foreach (var point in pair.Points)
        {
            collision.AddContact(point);
        }

        var kind = begin ? Event.ContactBegin : Event.ContactStay;
        Deliver(pair.A, pair.B, kind);
        if (!pair.A.IsJoined || !pair.B.IsJoined)
        {
            return;
        }

        collision.Set(pair.B, pair.A, -relative);
        foreach (var point in pair.Points)
        {
            collision.AddContact(new ContactPoint(point.Point, -point.Normal));
        }

        Deliver(pair.B, pair.A, kind);
    }

    private void DispatchTrigger(Collider receiver, Collider other, bool begin)
    {
        if (!receiver.IsJoined || !other.IsJoined)
        {
            return;
        }

        Deliver(receiver, other, begin ? Event.TriggerBegin : Event.TriggerStay);
    }

    /// <summary>Sends an event to the components of the receiver's node and, when different, of its body's node.</summary>
    private void Deliver(Collider receiver, Collider other, Event kind)
    {
        var body = receiver.Body;
        DeliverTo(receiver.Node, other, kind);
        if (body is not null && body.Node != receiver.Node)
        {
            DeliverTo(body.Node, other, kind);
        }
    }

    private void DeliverTo(Node node, Collider other, Event kind)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case Event.ContactBegin:
                        (component as IContactBeginHandler)?.OnContactBegin(collision);
                        break;
                    case Event.ContactStay:
                        (component as IContactStayHandler)?.OnContactStay(collision);
                        break;
                    case Event.TriggerBegin:
                        (component as ITriggerBeginHandler)?.OnTriggerBegin(other);
                        break;
                    default:
                        (component as ITriggerStayHandler)?.OnTriggerStay(other);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private enum Event
    {
        ContactBegin,
        ContactStay,
        TriggerBegin,
        TriggerStay,
    }

    private sealed class ContactPair
    {
        public Collider A = null!;
        public Collider B = null!;
        public long Key;
        public bool IsNew;
        public readonly List<ContactPoint> Points = new();
    }

    private readonly record struct TriggerPair(Collider A, Collider B, long Key, bool IsNew);
}
