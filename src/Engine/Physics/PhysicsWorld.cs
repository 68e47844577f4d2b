using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using Jitter2.Parallelization;

namespace Whirlblade.Engine;

/// <summary>
/// The simulated world. There is one per run, <see cref="Current"/>: it is made on first use from the
/// project settings (gravity, solver iterations, the layer collision matrix) and thrown away when
/// the run ends, and every body, collider and joint joins it while it is enabled on an active
/// node, whatever scene the node is in (the game's scenes load additively and share one world).
/// Nothing steps it on its own: the game calls <see cref="Simulate"/> once per fixed step.
/// </summary>
/// <remarks>
/// A step is single-threaded and deterministic: the same scene stepped the same way gives the same
/// poses, bit for bit. Before the step the world picks up nodes that were moved by hand (any body:
/// the body is placed there, keeping its velocity), rebuilds colliders whose settings or mesh
/// changed and makes pending joints; after it, it puts a body that ran away back at rest, writes the
/// bodies' poses to their nodes (parents first), caps angular speeds and sends the contact and
/// trigger events.
/// </remarks>
public sealed partial class PhysicsWorld
{
    // The friction every body gets; the engine's own default lets figures skate.
    private const float DefaultFriction = 0.6f;

    private static readonly Comparison<PhysicsBody> ParentsFirst = static (x, y) =>
    {
        var byDepth = x.Depth.CompareTo(y.Depth);
        return byDepth != 0 ? byDepth : x.JoinOrder.CompareTo(y.JoinOrder);
    };

    private readonly World world;
    private readonly uint[] collisionMasks;
    private readonly List<PhysicsBody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> staticColliders = new();
    private readonly Dictionary<ulong, Collider> colliderByShape = new();
    private readonly List<ShapePart> parts = new();
    private readonly List<PhysicsBody> pendingRebuilds = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly HashSet<string> engineWarnings = new();
    private readonly ContactReporter reporter;
    private readonly JointBook joints;
    private readonly SweepCollector sweeps;
    private readonly EngineReserve reserve;
    private Vector3 gravity;
    private float dampingStep;
    private int nextSequence;
    private int nextJoinOrder;
    private bool orderDirty;
    private bool reserveDirty;
    private WorldSize reservedSize;

    // Bodies and static colliders built since the last reserve: only they need room of their own
    // while the world's sizes stay where they were.
    private readonly List<PhysicsBody> bodiesToReserve = new();
    private readonly List<Collider> staticsToReserve = new();
    private bool disposed;

    static PhysicsWorld()
    {
        // A step runs on the thread that asks for it. The engine's deterministic solver hands its
        // islands to the engine's own worker pool whatever a step's multiThread flag says, and that
        // pool is one for the whole process, which worlds stepping on two threads would share.
        // Islands are solved independently, so the results are the same either way.
        ThreadPool.Instance.ChangeThreadCount(1);

        // The engine's information lines (world created, buffers grown) are noise; its warnings are
        // not, but one that comes back every step is said once per world.
        Logger.Listener = static (level, message) =>
        {
            if (level != Logger.LogLevel.Information && (EngineContext.Current.PhysicsIfMade is not { } current || current.engineWarnings.Add(message)))
            {
                Log.Warning("physics: " + message);
            }
        };
    }

    internal PhysicsWorld(ProjectSettings settings)
    {
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            // Gravity is ours: the engine would apply it one step late.
            Gravity = JVector.Zero,
        };
        if (settings.solverIterations > 0)
        {
            world.SolverIterations = (settings.solverIterations, world.SolverIterations.Item2);
        }

        gravity = VectorMath.IsFinite(settings.gravity) ? settings.gravity : new Vector3(0f, -9.81f, 0f);
        collisionMasks = settings.CollisionMasks();
        dampingStep = settings.fixedDeltaTime > 0f ? settings.fixedDeltaTime : Time.DefaultFixedDeltaTime;
        reporter = new ContactReporter(this);
        var filter = new CollisionFilter(this, reporter);
        world.BroadPhaseFilter = filter;
        world.NarrowPhaseFilter = filter;
        joints = new JointBook(this, world);
        sweeps = new SweepCollector(this);
        reserve = new EngineReserve(world);
    }

    /// <summary>The world of the running engine, made on first use.</summary>
    public static PhysicsWorld Current => EngineContext.Current.Physics;

    /// <summary>Bodies in the world.</summary>
    internal int BodyCount => bodies.Count;

    /// <summary>Whether the world was thrown away; the run's next use of <see cref="Current"/> makes a fresh one.</summary>
    internal bool IsDisposed => disposed;

    /// <summary>Acceleration of every dynamic body that uses gravity, in units per second squared.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (VectorMath.IsFinite(value))
            {
                gravity = value;
            }
            else
            {
                Log.Warning("PhysicsWorld: refused a gravity that is not finite");
            }
        }
    }

    /// <summary>Whether colliders on these two layers (0 … 31) may touch, as the project settings say.</summary>
    public bool LayersCollide(int layerA, int layerB) => (collisionMasks[layerA & 31] & (1u << (layerB & 31))) != 0;

    /// <summary>
    /// Advances the world by one step of <paramref name="deltaTime"/> seconds, then moves the nodes,
    /// caps angular speeds and sends the contact and trigger events of the step.
    /// </summary>
    public void Simulate(float deltaTime)
    {
        if (disposed)
        {
            return;
        }

        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime))
        {
            Log.Warning($"PhysicsWorld: refused a step of {deltaTime} s");
            return;
        }

        Sync();
        if (deltaTime != dampingStep)
        {
            dampingStep = deltaTime;
            foreach (var body in bodies)
            {
                ApplyDamping(body);
            }
        }

        BodyVelocities.CapAngularSpeeds(bodies);
        BodyVelocities.ApplyForces(bodies, gravity, deltaTime);
        RunawayGuard.BeforeStep(bodies);
        FallGuard.BeforeStep(bodies);
        world.Step(deltaTime, multiThread: false);
        RunawayGuard.AfterStep(bodies);
        BodyVelocities.StopBodiesThatFellAsleep(bodies);
        BodyVelocities.CapAngularSpeeds(bodies);
        PoseSync.ToNodes(bodies);
        reporter.CollectContacts(world);
        NoteUntestedTriggers();
        reporter.Dispatch();
    }

    /// <summary>Lets go of the engine's memory; every body, collider and joint is out of the world after it.</summary>
    internal void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var body in bodies)
        {
            body.ForgetWorld(Vector3.Zero, Vector3.Zero);
        }

        foreach (var collider in colliders)
        {
            collider.World = null;
            collider.Body = null;
            collider.StaticBody = null;
            collider.Shapes.Clear();
        }

        joints.Clear();
        bodies.Clear();
        colliders.Clear();
        staticColliders.Clear();
        bodiesToReserve.Clear();
        staticsToReserve.Clear();
        colliderByShape.Clear();
        reporter.Clear();
        world.Dispose();
    }

    internal bool TryGetCollider(ulong shapeId, [MaybeNullWhen(false)] out Collider collider) =>
        colliderByShape.TryGetValue(shapeId, out collider);

    /// <summary>Whether two colliders may touch: different bodies, layers that collide, and no joint between them that forbids it.</summary>
    internal bool MayTouch(Collider a, Collider b)
    {
        if (!LayersCollide(a.Node.Layer, b.Node.Layer))
        {
            return false;
        }

        var bodyA = a.Body;
        var bodyB = b.Body;
        if (bodyA is null || bodyB is null)
        {
            return true;
        }

        return bodyA != bodyB && !bodyA.NoCollide.Contains(bodyB);
    }

    /// <summary>
    /// The engine only tests pairs with an awake dynamic body in them; a trigger that is static,
    /// kinematic or asleep is tested here against everything else that is, so a blade moved by hand
    /// still notices a resting figure or a wall.
    /// </summary>
    private void NoteUntestedTriggers()
    {
        foreach (var trigger in colliders)
        {
            if (!trigger.isTrigger || trigger.Body is { IsAwake: true })
            {
                continue;
            }

            foreach (var shape in trigger.Shapes)
            {
                candidates.Clear();
                var sink = new ProxySink(candidates);
                var box = shape.WorldBoundingBox;
                world.DynamicTree.Query(ref sink, box);
                foreach (var proxy in candidates)
                {
                    if (proxy is not RigidBodyShape other
                        || !colliderByShape.TryGetValue(other.ShapeId, out var otherCollider)
                        || otherCollider == trigger
                        || otherCollider.Body is { IsAwake: true }
                        || !MayTouch(trigger, otherCollider))
                    {
                        continue;
                    }

                    if (CollisionFilter.Overlap(shape, other))
                    {
                        reporter.NoteTrigger(trigger, otherCollider);
                    }
                }
            }
        }
    }

    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        private readonly List<IDynamicTreeProxy> list;

        public ProxySink(List<IDynamicTreeProxy> list)
        {
            this.list = list;
        }

        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
