using System;
using System.Collections.Generic;
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;

namespace Whirlblade.Engine;

/// <summary>
/// Turns the engine's contacts and the noted trigger overlaps of a step into begin and stay events,
/// per pair of colliders (a triangle mesh is many engine shapes but one collider). Pairs are handed
/// out in the order the colliders joined the world, so the events of a scene come in the same order
/// on every run.
/// </summary>
/// <remarks>
/// Nothing here grows while the world keeps its size: the pairs and their points live in flat
/// arrays sized for <see cref="Reserve"/> engine contacts (the world raises it as bodies join), and
/// each pair's points sit side by side in one array, which the collision handed to the handlers
/// reads from. Only a step with more engine contacts than reserved makes room, once.
/// </remarks>
internal sealed class ContactReporter
{
    private static readonly Comparison<ContactPair> ByContactKey = static (x, y) => x.Key.CompareTo(y.Key);
    private static readonly Comparison<TriggerPair> ByTriggerKey = static (x, y) => x.Key.CompareTo(y.Key);

    private readonly PhysicsWorld owner;
    private readonly Dictionary<long, int> contactIndex = new();
    private readonly Collision collision = new();
    private ContactPair[] contactPairs = Array.Empty<ContactPair>();
    private ContactPoint[] points = Array.Empty<ContactPoint>();
    private int[] pairOfContact = Array.Empty<int>();
    private TriggerPair[] triggerPairs = Array.Empty<TriggerPair>();
    private HashSet<long> previousContacts = new();
    private HashSet<long> currentContacts = new();
    private HashSet<long> previousTriggers = new();
    private HashSet<long> currentTriggers = new();
    private int contactPairCount;
    private int triggerPairCount;
    private int reserved;

    public ContactReporter(PhysicsWorld owner)
    {
        this.owner = owner;
        Reserve(64);
    }

    /// <summary>
    /// Makes room for steps with up to <paramref name="engineContacts"/> engine contacts (each up
    /// to four points) and as many trigger overlaps, so that such steps allocate nothing.
    /// </summary>
    public void Reserve(int engineContacts)
    {
        if (engineContacts <= reserved)
        {
            return;
        }

        reserved = engineContacts;
        Array.Resize(ref contactPairs, engineContacts);
        Array.Resize(ref pairOfContact, engineContacts);
        Array.Resize(ref points, engineContacts * 4);
        Array.Resize(ref triggerPairs, engineContacts);
        contactIndex.EnsureCapacity(engineContacts);
        previousContacts.EnsureCapacity(engineContacts);
        currentContacts.EnsureCapacity(engineContacts);
        previousTriggers.EnsureCapacity(engineContacts);
        currentTriggers.EnsureCapacity(engineContacts);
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
        if (!currentTriggers.Add(key))
        {
            return;
        }

        if (triggerPairCount == triggerPairs.Length)
        {
            Reserve(reserved * 2);
        }

        triggerPairs[triggerPairCount++] = new TriggerPair(a, b, key, false);
    }

    /// <summary>
    /// Gathers the contacts the engine holds after a step, grouped by collider pair: a first pass
    /// finds each contact's pair and counts its points, a second lays the points of every pair side
    /// by side, in the order the engine holds them.
    /// </summary>
    public void CollectContacts(World world)
    {
        var contacts = world.RawData.Contacts;
        if (contacts.Length > reserved)
        {
            Reserve(Math.Max(contacts.Length, reserved * 2));
        }

        for (var i = 0; i < contacts.Length; i++)
        {
            pairOfContact[i] = -1;
            ref var data = ref contacts[i];
            var mask = data.UsageMask & ContactData.MaskContactAll;
            if (mask == 0
                || !owner.TryGetCollider(data.Key.Key1, out var collider1)
                || !owner.TryGetCollider(data.Key.Key2, out var collider2)
                || collider1 == collider2)
            {
                continue;
            }

            // The engine's normal points from its first body towards its second; ours towards A.
            var firstIsA = collider1.Sequence < collider2.Sequence;
            var pair = PairOf(firstIsA ? collider1 : collider2, firstIsA ? collider2 : collider1);
            pairOfContact[i] = (pair << 1) | (firstIsA ? 1 : 0);
            contactPairs[pair].Count += BitOperations.PopCount(mask);
        }

        var start = 0;
        for (var p = 0; p < contactPairCount; p++)
        {
            ref var pair = ref contactPairs[p];
            pair.First = start;
            start += pair.Count;
            pair.Count = 0;
        }

        for (var i = 0; i < contacts.Length; i++)
        {
            if (pairOfContact[i] < 0)
            {
                continue;
            }

            ref var data = ref contacts[i];
            ref var pair = ref contactPairs[pairOfContact[i] >> 1];
            var towardsA = (pairOfContact[i] & 1) != 0 ? -1f : 1f;
            var mask = data.UsageMask & ContactData.MaskContactAll;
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
                points[pair.First + pair.Count++] = new ContactPoint(point, contact.Normal.ToNumerics() * towardsA);
            }
        }
    }

    /// <summary>Sends the begin and stay events of the step, then makes this step's pairs the previous ones.</summary>
    public void Dispatch()
    {
        // Sorting spans with cached comparisons: the list overloads taking a comparer allocate a delegate per call.
        contactPairs.AsSpan(0, contactPairCount).Sort(ByContactKey);
        triggerPairs.AsSpan(0, triggerPairCount).Sort(ByTriggerKey);
        for (var i = 0; i < contactPairCount; i++)
        {
            contactPairs[i].IsNew = !previousContacts.Contains(contactPairs[i].Key);
        }

        for (var i = 0; i < triggerPairCount; i++)
        {
            triggerPairs[i].IsNew = !previousTriggers.Contains(triggerPairs[i].Key);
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
                DispatchContact(pair);
            }
        }

        var triggers = triggerPairCount;
        triggerPairCount = 0;
        for (var i = 0; i < triggers; i++)
        {
            var pair = triggerPairs[i];
            DispatchTrigger(pair.A, pair.B, pair.IsNew);
            DispatchTrigger(pair.B, pair.A, pair.IsNew);
        }
    }

    public void Clear()
    {
        previousContacts.Clear();
        previousTriggers.Clear();
        currentContacts.Clear();
        currentTriggers.Clear();
        contactIndex.Clear();
        Array.Clear(contactPairs);
        Array.Clear(triggerPairs);
        contactPairCount = 0;
        triggerPairCount = 0;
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

    /// <summary>The index of this step's pair of two colliders, made on first sight.</summary>
    private int PairOf(Collider a, Collider b)
    {
        var key = PairKey(a, b);
        if (contactIndex.TryGetValue(key, out var index))
        {
            return index;
        }

        index = contactPairCount++;
        contactIndex[key] = index;
        currentContacts.Add(key);
        contactPairs[index] = new ContactPair { A = a, B = b, Key = key };
        return index;
    }

    private void DispatchContact(in ContactPair pair)
    {
        if (!pair.A.IsJoined || !pair.B.IsJoined)
        {
            return;
        }

        var relative = (pair.B.Body?.VelocityBeforeStep ?? Vector3.Zero) - (pair.A.Body?.VelocityBeforeStep ?? Vector3.Zero);
        var kind = pair.IsNew ? Event.ContactBegin : Event.ContactStay;
        collision.Set(pair.A, pair.B, relative, points, pair.First, pair.Count, mirror: false);
        Deliver(pair.A, pair.B, kind);
        if (!pair.A.IsJoined || !pair.B.IsJoined)
        {
            return;
        }

        collision.Set(pair.B, pair.A, -relative, points, pair.First, pair.Count, mirror: true);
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

    /// <summary>A pair of colliders in contact in this step; its points are <see cref="Count"/> from <see cref="First"/> on.</summary>
    private struct ContactPair
    {
        public Collider A;
        public Collider B;
        public long Key;
        public int First;
        public int Count;
        public bool IsNew;
    }

    private struct TriggerPair
    {
        public Collider A;
        public Collider B;
        public long Key;
        public bool IsNew;

        public TriggerPair(Collider a, Collider b, long key, bool isNew)
        {
            A = a;
            B = b;
            Key = key;
            IsNew = isNew;
        }
    }
}
