using System;
using System.Collections.Generic;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Whirlblade.Engine;

/// <summary>
/// Makes room ahead of time in the physics engine's own collections, so that a step of a world
/// whose bodies stay the same allocates nothing however its bodies touch.
/// </summary>
/// <remarks>
/// <para>
/// The engine keeps its bookkeeping in managed collections that only ever grow, each the first
/// time it has to hold more than before: the contact set and connection list of every body, the
/// body set of every island (islands merge when bodies touch and split when they part, and their
/// objects are pooled, so any of them may next hold the biggest group), the pools of islands and
/// contact records, the contact table, the per-step lists of the deterministic solver and of
/// contacts made and broken, and the island search lists. Ragdolls that bump and rest keep
/// reaching new highs long after the start, a few hundred bytes at a time.
/// </para>
/// <para>
/// The engine has no public way to size these, so this reaches its fields by name, as the pinned
/// engine version has them, and only when the world grows (never in a steady step). If one is
/// missing (another engine version), the world logs one warning and runs on without the reserve:
/// behaviour is the same, only steps may allocate again, which the allocation tests catch.
/// </para>
/// </remarks>
internal sealed class EngineReserve
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private const BindingFlags Static = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private readonly FieldInfo? bodyContacts = typeof(JitterBody).GetField("InternalContacts", Instance);
    private readonly FieldInfo? bodyConnections = typeof(JitterBody).GetField("InternalConnections", Instance);
    private readonly FieldInfo? islandBodies = typeof(Island).GetField("InternalBodies", Instance);
    private readonly Type? islandHelper = typeof(Island).Assembly.GetType("Jitter2.Collision.IslandHelper");
    private readonly World world;
    private readonly Stack<Island>? islandPool;
    private readonly Stack<Arbiter>? arbiterPool;
    private readonly Dictionary<ArbiterKey, Arbiter>[]? arbiterShards;

    // Collections of engine-private element types: sized through their EnsureCapacity(int).
    private readonly object?[] perContact;
    private readonly object?[] perBody;
    private readonly object?[] perShape;
    private readonly object? constraintEntries;
    private readonly object? smallConstraintEntries;
    private bool unavailable;

    public EngineReserve(World world)
    {
        this.world = world;
        islandPool = Get(world, "islandPool") as Stack<Island>;
        arbiterPool = Get(world, "arbiterPool") as Stack<Arbiter>;
        arbiterShards = Get(Get(world, "arbiters"), "dictionaries") as Dictionary<ArbiterKey, Arbiter>[];
        perContact = new[]
        {
            Get(world, "sortedContacts"), Get(world, "deferredArbiters"), Get(world, "brokenArbiters"),
            Get(world, "dispatchArbiters"), Get(world, "retiredArbiters"),
        };
        perBody = new[] { Get(world, "handleToIsland"), Get(world, "islandRanges"), Get(world, "inactivateIslands") };
        perShape = new[] { Get(world.DynamicTree, "movedProxies"), Get(world.DynamicTree, "tempList") };
        constraintEntries = Get(world, "sortedConstraints");
        smallConstraintEntries = Get(world, "sortedSmallConstraints");
        unavailable = bodyContacts is null || bodyConnections is null || islandBodies is null || islandHelper is null
            || islandPool is null || arbiterPool is null || arbiterShards is null
            || Array.IndexOf(perContact, null) >= 0 || Array.IndexOf(perBody, null) >= 0 || Array.IndexOf(perShape, null) >= 0
            || constraintEntries is null || smallConstraintEntries is null;
        if (unavailable)
        {
            GiveUp("a field is missing");
        }
    }

    /// <summary>
    /// Room for a body: <paramref name="contacts"/> contacts and connections of its own, and an
    /// island that can take <paramref name="islandSize"/> bodies.
    /// </summary>
    public void ForBody(JitterBody body, int contacts, int islandSize)
    {
        if (unavailable)
        {
            return;
        }

        ((HashSet<Arbiter>)bodyContacts!.GetValue(body)!).EnsureCapacity(contacts);
        ((List<JitterBody>)bodyConnections!.GetValue(body)!).EnsureCapacity(contacts);
        BodiesOf(body.Island).EnsureCapacity(islandSize);
    }

    /// <summary>
    /// Room for a world of <paramref name="bodies"/> engine bodies with <paramref name="shapes"/>
    /// shapes in all, of which islands of up to <paramref name="islandSize"/> can form, with up to
    /// <paramref name="contacts"/> contacts at once.
    /// </summary>
    public void ForWorld(int bodies, int shapes, int islandSize, int contacts)
    {
        if (unavailable)
        {
            return;
        }

        try
        {
            ReserveIslands(bodies, islandSize);
            ReserveContacts(contacts);
            foreach (var list in perBody)
            {
                EnsureCapacity(list!, bodies);
            }

            // The broad phase lists the shapes that moved in a step.
            foreach (var list in perShape)
            {
                EnsureCapacity(list!, shapes);
            }

            EnsureCapacity(constraintEntries!, world.RawData.Constraints.Length);
            EnsureCapacity(smallConstraintEntries!, world.RawData.SmallConstraints.Length);
        }
        catch (Exception e) when (e is MemberAccessException or TargetException or InvalidCastException or NullReferenceException)
        {
            unavailable = true;
            GiveUp(e.Message);
        }
    }

    private HashSet<JitterBody> BodiesOf(Island island) => (HashSet<JitterBody>)islandBodies!.GetValue(island)!;

    private static object? Get(object? owner, string field) => owner?.GetType().GetField(field, Instance)?.GetValue(owner);

    private static void EnsureCapacity(object collection, int capacity) =>
        collection.GetType().GetMethod("EnsureCapacity", Instance, new[] { typeof(int) })!.Invoke(collection, new object[] { capacity });

    private static void GiveUp(string why) =>
        Log.Warning($"PhysicsWorld: can't size the physics engine's collections ahead ({why}); steps may allocate");

    // Every body is in one island, so there are never more islands than bodies: with that many
    // island objects a split always finds one in the pool, and each can take the biggest group.
    private void ReserveIslands(int bodies, int islandSize)
    {
        var pool = islandPool!;
        pool.EnsureCapacity(bodies);
        for (var missing = bodies - world.Islands.Count - pool.Count; missing > 0; missing--)
        {
            pool.Push(new Island());
        }

        foreach (var island in pool)
        {
            BodiesOf(island).EnsureCapacity(islandSize);
        }

        foreach (var island in world.Islands)
        {
            BodiesOf(island).EnsureCapacity(islandSize);
        }

        // The island search lists belong to the thread that steps, which is this one.
        foreach (var name in new[] { "VisitedBodiesLeft", "VisitedBodiesRight", "LeftSearchQueue", "RightSearchQueue" })
        {
            EnsureCapacity(islandHelper!.GetProperty(name, Static)!.GetValue(null)!, islandSize);
        }
    }

    private void ReserveContacts(int contacts)
    {
        var pool = arbiterPool!;
        pool.EnsureCapacity(contacts);
        for (var missing = contacts - world.RawData.Contacts.Length - pool.Count; missing > 0; missing--)
        {
            pool.Push(new Arbiter());
        }

        // Keys spread over the table's shards by hash; twice the fair share covers the unevenness.
        foreach (var shard in arbiterShards!)
        {
            shard.EnsureCapacity(2 * contacts / arbiterShards.Length + 16);
        }

        foreach (var list in perContact)
        {
            EnsureCapacity(list!, contacts);
        }
    }
}
