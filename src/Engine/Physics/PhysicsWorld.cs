using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Whirlblade.Engine;

/// <summary>
/// The simulated world. There is one, <see cref="Current"/>: it is made on first use from the
/// project settings (gravity, solver iterations, the layer collision matrix) and thrown away when
/// the engine resets, and every body, collider and joint joins it while it is enabled on an active
/// node, whatever scene the node is in (the game's scenes load additively and share one world).
/// Nothing steps it on its own: the game calls <see cref="Simulate"/> once per fixed step.
/// </summary>
/// <remarks>
/// A step is single-threaded and deterministic: the same scene stepped the same way gives the same
/// poses, bit for bit. Before the step the world picks up nodes that were moved by hand (any body:
/// the body is placed there, keeping its velocity), rebuilds colliders whose settings or mesh
/// changed and makes pending joints; after it, it writes the bodies' poses to their nodes (parents first), caps
/// angular speeds and sends the contact and trigger events.
/// </remarks>
public sealed class PhysicsWorld
{
    // The friction every body gets; the engine's own default lets figures skate.
    private const float DefaultFriction = 0.6f;

    // Contacts and connections a moving body keeps room for besides four per shape: joints and neighbours.
    private const int BodyContacts = 16;

    private static readonly Comparison<PhysicsBody> ParentsFirst = static (x, y) =>
    {
        var byDepth = x.Depth.CompareTo(y.Depth);
        return byDepth != 0 ? byDepth : x.JoinOrder.CompareTo(y.JoinOrder);
    };

    private static PhysicsWorld? current;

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
    private bool disposed;

    static PhysicsWorld()
    {
        EngineRuntime.RegisterReset(ResetCurrent);
        // The engine's information lines (world created, buffers grown) are noise; its warnings are
        // not, but one that comes back every step is said once per world.
        Logger.Listener = static (level, message) =>
        {
            if (level != Logger.LogLevel.Information && (current is null || current.engineWarnings.Add(message)))
            {
                Log.Warning("physics: " + message);
            }
        };
    }

    private PhysicsWorld(ProjectSettings settings)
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
        dampingStep = settings.fixedDeltaTime > 0f ? settings.fixedDeltaTime : 1f / 60f;
        reporter = new ContactReporter(this);
        var filter = new CollisionFilter(this, reporter);
        world.BroadPhaseFilter = filter;
        world.NarrowPhaseFilter = filter;
        joints = new JointBook(this, world);
        sweeps = new SweepCollector(this);
        reserve = new EngineReserve(world);
    }

    /// <summary>The world of the running engine, made on first use.</summary>
    public static PhysicsWorld Current => current is { disposed: false } ? current : current = new PhysicsWorld(EngineRuntime.Settings);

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

    /// <summary>Throws the current world away; the next use of <see cref="Current"/> makes a fresh one.</summary>
    private static void ResetCurrent()
    {
        current?.Dispose();
        current = null;
    }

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

        BodyVelocities.ApplyForces(bodies, gravity, deltaTime);
        world.Step(deltaTime, multiThread: false);
        BodyVelocities.CapAngularVelocities(bodies);
        PoseSync.ToNodes(bodies);
        reporter.CollectContacts(world);
        NoteUntestedTriggers();
        reporter.Dispatch();
    }

    /// <summary>
    /// Every collider a sphere meets when swept from <paramref name="origin"/> along
    /// <paramref name="direction"/> up to <paramref name="maxDistance"/>, nearest first, one hit per
    /// collider. Triggers count only when asked for. Returns the number of hits written to
    /// <paramref name="results"/> (which is cleared first).
    /// </summary>
    public int SweepSphere(
        Vector3 origin,
        float radius,
        Vector3 direction,
        float maxDistance,
        List<PhysicsHit> results,
        int layerMask = -1,
        bool includeTriggers = false)
    {
        if (!BeginSweep(results, VectorMath.IsFinite(origin), origin, radius, direction, maxDistance, layerMask, includeTriggers, out var sweepDirection))
        {
            return 0;
        }

        world.DynamicTree.SweepCastSphere(radius, origin.ToJitter(), sweepDirection, maxDistance, sweeps.Accept, sweeps.Collect, out _, out _, out _, out _, out _);
        return sweeps.End();
    }

    /// <summary>
    /// Every collider a capsule meets when swept along <paramref name="direction"/>; the capsule's
    /// end spheres of <paramref name="radius"/> start centred on <paramref name="point0"/> and
    /// <paramref name="point1"/>. Otherwise like <see cref="SweepSphere"/>.
    /// </summary>
    public int SweepCapsule(
        Vector3 point0,
        Vector3 point1,
        float radius,
        Vector3 direction,
        float maxDistance,
        List<PhysicsHit> results,
        int layerMask = -1,
        bool includeTriggers = false)
    {
        var centre = (point0 + point1) * 0.5f;
        var finite = VectorMath.IsFinite(point0) && VectorMath.IsFinite(point1);
        if (!BeginSweep(results, finite, centre, radius, direction, maxDistance, layerMask, includeTriggers, out var sweepDirection))
        {
            return 0;
        }

        var segment = point1 - point0;
        var halfLength = segment.Length() * 0.5f;
        var orientation = VectorMath.FromToRotation(Vector3.UnitY, segment).ToJitter();
        world.DynamicTree.SweepCastCapsule(
            radius, halfLength, orientation, centre.ToJitter(), sweepDirection, maxDistance, sweeps.Accept, sweeps.Collect, out _, out _, out _, out _, out _);
        return sweeps.End();
    }

    /// <summary>
    /// What every sweep does before the engine's cast: clears the results, refuses a bad sweep (the
    /// shape's points not finite, no direction, a radius that is not positive and finite, a negative
    /// distance, a disposed world), brings shapes and poses up to date and starts collecting hits
    /// around <paramref name="start"/>.
    /// </summary>
    private bool BeginSweep(
        List<PhysicsHit> results,
        bool finitePoints,
        Vector3 start,
        float radius,
        Vector3 direction,
        float maxDistance,
        int layerMask,
        bool includeTriggers,
        out JVector sweepDirection)
    {
        results.Clear();
        var dir = VectorMath.Normalize(direction);
        if (disposed || dir == Vector3.Zero || !finitePoints || !(radius > 0f) || !float.IsFinite(radius) || !(maxDistance >= 0f))
        {
            sweepDirection = JVector.Zero;
            return false;
        }

        CatchUp();
        sweeps.Begin(results, layerMask, includeTriggers, start, dir);
        sweepDirection = dir.ToJitter();
        return true;
    }

    /// <summary>Lets go of the engine's memory; every body, collider and joint is out of the world after it.</summary>
    private void Dispose()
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

    // ---- bodies ------------------------------------------------------------------------------

    internal void AddBody(PhysicsBody body)
    {
        if (disposed || body.World is not null)
        {
            return;
        }

        var jitter = world.CreateRigidBody();
        jitter.Tag = body;
        jitter.Friction = DefaultFriction;
        jitter.MotionType = body.Motion;
        var transform = body.Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        if (!VectorMath.IsFinite(position) || !VectorMath.IsFinite(rotation))
        {
            body.Refuse("position");
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
        }

        jitter.Orientation = rotation.ToJitter();
        jitter.Position = position.ToJitter();
        body.World = this;
        body.Jitter = jitter;
        body.JoinOrder = nextJoinOrder++;
        body.LocalCenterOfMass = Vector3.Zero;
        body.SyncedPosition = position;
        body.SyncedRotation = rotation;
        bodies.Add(body);
        orderDirty = true;
        reserveDirty = true;
        joints.Dirty = true;
        ApplyDamping(body);

        pendingRebuilds.Add(body);
        ReassignColliders(body.Node, null);
        if (body.IsDynamic)
        {
            jitter.Velocity = body.StoredVelocity.ToJitter();
            jitter.AngularVelocity = body.StoredAngularVelocity.ToJitter();
        }

        if (body is ArticulationLink)
        {
            joints.AddOwner(body);
        }
    }

    internal void RemoveBody(PhysicsBody body)
    {
        if (body.World != this)
        {
            return;
        }

        var jitter = body.Jitter!;
        var velocity = jitter.Velocity.ToNumerics();
        var angularVelocity = jitter.AngularVelocity.ToNumerics();
        bodies.Remove(body);
        if (body is ArticulationLink)
        {
            joints.RemoveOwner(body);
        }

        joints.BodyLeaving(body);
        ReassignColliders(body.Node, body);
        world.Remove(jitter);
        body.ForgetWorld(velocity, angularVelocity);
    }

    /// <summary>Places the body where its node is now (its node was moved through the body).</summary>
    internal void SyncFromNode(PhysicsBody body) => PoseSync.FromNode(body, force: true);

    internal void ApplyMass(PhysicsBody body)
    {
        if (body.Jitter is null)
        {
            return;
        }

        if (!(body.mass > 0f) || !float.IsFinite(body.mass))
        {
            body.Refuse("mass");
            body.mass = body.AppliedMass > 0f ? body.AppliedMass : 1f;
        }

        var unit = body.UnitInertia;
        var inertia = JSymmetricMatrix.Multiply(unit, body.mass);
        body.Jitter.SetMassInertia(inertia, body.mass);
        body.AppliedMass = body.mass;
    }

    internal void ApplyMotion(PhysicsBody body)
    {
        if (body.Jitter is null)
        {
            return;
        }

        var jitter = body.Jitter;
        jitter.MotionType = body.Motion;
        body.PendingLinearAcceleration = Vector3.Zero;
        body.PendingAngularAcceleration = Vector3.Zero;
        ApplyMass(body);
        if (body.Motion == MotionType.Dynamic)
        {
            jitter.SetActivationState(true);
        }
        else if (body.Motion == MotionType.Kinematic)
        {
            // Kinematic bodies move only by hand, never by a velocity they kept (static ones lose it anyway).
            jitter.Velocity = JVector.Zero;
            jitter.AngularVelocity = JVector.Zero;
        }
    }

    internal void ApplyDamping(PhysicsBody body)
    {
        if (body.Jitter is not null)
        {
            body.Jitter.Damping = (DampingFactor(body.linearDamping), DampingFactor(body.angularDamping));
            body.AppliedLinearDamping = body.linearDamping;
            body.AppliedAngularDamping = body.angularDamping;
        }
    }

    // The engine multiplies velocities by (1 − factor) per step; this makes that 1 / (1 + damping × dt).
    private float DampingFactor(float perSecond)
    {
        var x = float.IsFinite(perSecond) ? Math.Max(0f, perSecond) * dampingStep : 0f;
        return Math.Clamp(x / (1f + x), 0f, 1f);
    }

    // ---- colliders ---------------------------------------------------------------------------

    internal void AddCollider(Collider collider)
    {
        if (disposed || collider.World is not null)
        {
            return;
        }

        collider.World = this;
        collider.Sequence = nextSequence++;
        colliders.Add(collider);

        var body = FindBody(collider.Node, null, out var waiting);
        if (!waiting)
        {
            Attach(collider, body);
            FlushRebuilds();
        }
    }

    internal void RemoveCollider(Collider collider)
    {
        if (collider.World != this)
        {
            return;
        }

        Detach(collider, rebuild: true);
        colliders.Remove(collider);

        collider.World = null;
        FlushRebuilds();
    }

    /// <summary>Rebuilds the shapes a collider is part of (its settings or its mesh changed).</summary>
    internal void RebuildCollider(Collider collider)
    {
        if (collider.World != this)
        {
            return;
        }

        if (collider.Body is not null)
        {
            pendingRebuilds.Add(collider.Body);
            FlushRebuilds();
        }
        else if (collider.IsActiveAndEnabled)
        {
            Detach(collider, rebuild: false);
            BuildStatic(collider);
        }
    }

    /// <summary>Before a body is read: its shape and pose catch up with its colliders and its node.</summary>
    internal void Refresh(PhysicsBody body)
    {
        for (var i = 0; i < body.Colliders.Count; i++)
        {
            if (body.Colliders[i].IsStale)
            {
                RebuildCollider(body.Colliders[i]);
                break;
            }
        }

        if (body.World == this)
        {
            PoseSync.FromNode(body, force: false);
        }
    }

    /// <summary>Before a collider is queried: its shape and pose catch up with its settings and its node.</summary>
    internal void Refresh(Collider collider)
    {
        RefreshIfStale(collider);
        if (collider.Body is { } body)
        {
            PoseSync.FromNode(body, force: false);
        }
        else if (collider.StaticBody is not null)
        {
            PoseSync.FromNode(collider);
        }
    }

    private void RefreshIfStale(Collider collider)
    {
        if (collider.World != this)
        {
            return;
        }

        if (collider.Body is null && collider.StaticBody is null)
        {
            // It waited for a body that did not come after all: it belongs to what is there now.
            if (collider.IsActiveAndEnabled)
            {
                Attach(collider, FindBody(collider.Node, null));
                FlushRebuilds();
            }
        }
        else if (collider.IsStale)
        {
            RebuildCollider(collider);
        }
    }

    /// <summary>The nearest body in the world on the node or its ancestors, other than <paramref name="excluded"/>.</summary>
    internal PhysicsBody? FindBody(Node node, PhysicsBody? excluded) => FindBody(node, excluded, out _);

    /// <summary>
    /// The nearest body in the world on the node or its ancestors; <paramref name="waiting"/> when a
    /// nearer body is enabled but has not joined yet (its node is coming alive and it is next), so
    /// the collider is not built twice.
    /// </summary>
    private PhysicsBody? FindBody(Node node, PhysicsBody? excluded, out bool waiting)
    {
        waiting = false;
        for (var n = node; n is not null; n = n.Parent)
        {
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not PhysicsBody body || body == excluded)
                {
                    continue;
                }

                if (body.World == this)
                {
                    return body;
                }

                if (body.World is null && body.IsActiveAndEnabled)
                {
                    waiting = true;
                    return null;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// After a body joined or left: hands every collider below its node to the body it belongs to
    /// now, then rebuilds the bodies whose shapes changed (the pending ones included).
    /// </summary>
    private void ReassignColliders(Node root, PhysicsBody? leaving)
    {
        foreach (var collider in colliders)
        {
            if (!IsWithin(collider.Node, root))
            {
                continue;
            }

            var target = FindBody(collider.Node, leaving);
            if (target == collider.Body && collider.Body != leaving)
            {
                continue;
            }

            Detach(collider, rebuild: collider.Body != leaving);
            if (!collider.IsActiveAndEnabled)
            {
                // It is being switched off with its body (a node going away); it leaves next.
                continue;
            }

            Attach(collider, target);
        }

        FlushRebuilds();
    }

    private void Attach(Collider collider, PhysicsBody? body)
    {
        if (body is null)
        {
            BuildStatic(collider);
            return;
        }

        collider.Body = body;
        var list = body.Colliders;
        var index = list.Count;
        while (index > 0 && list[index - 1].Sequence > collider.Sequence)
        {
            index--;
        }

        list.Insert(index, collider);
        pendingRebuilds.Add(body);
    }

    private void Detach(Collider collider, bool rebuild)
    {
        UnregisterShapes(collider);
        if (collider.Body is { } body)
        {
            body.Colliders.Remove(collider);
            collider.Body = null;
            if (rebuild && body.World == this)
            {
                pendingRebuilds.Add(body);
            }
        }
        else if (collider.StaticBody is { } staticBody)
        {
            world.Remove(staticBody);
            staticColliders.Remove(collider);
            collider.StaticBody = null;
        }
    }

    private void UnregisterShapes(Collider collider)
    {
        foreach (var shape in collider.Shapes)
        {
            colliderByShape.Remove(shape.ShapeId);
        }

        collider.Shapes.Clear();
    }

    private void FlushRebuilds()
    {
        for (var i = 0; i < pendingRebuilds.Count; i++)
        {
            var body = pendingRebuilds[i];
            if (pendingRebuilds.IndexOf(body) == i && body.World == this)
            {
                RebuildBody(body);
            }
        }

        pendingRebuilds.Clear();
    }

    /// <summary>
    /// Rebuilds a body's shape from its colliders: the centre of mass (of the solid colliders) becomes
    /// the engine body's origin, the inertia is spread as the shapes say and scaled to the body's
    /// mass, and joint sockets stay where they were on the node.
    /// </summary>
    private void RebuildBody(PhysicsBody body)
    {
        var jitter = body.Jitter!;
        var transform = body.Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        if (!VectorMath.IsFinite(position) || !VectorMath.IsFinite(rotation))
        {
            body.Refuse("position");
            position = body.SyncedPosition;
            rotation = body.SyncedRotation;
        }

        joints.CaptureAnchors(body);
        foreach (var collider in body.Colliders)
        {
            UnregisterShapes(collider);
        }

        jitter.ClearShapes(MassInertiaUpdateMode.Preserve);
        parts.Clear();
        var frame = new ShapeFrame(position, rotation);
        foreach (var collider in body.Colliders)
        {
            collider.BuiltTrigger = collider.isTrigger;
            collider.CreateShapes(frame, onBody: true, parts);
        }

        var centre = ShapeAssembly.CentreOfMass(parts);
        var inertia = JSymmetricMatrix.Zero;
        var volume = 0f;
        foreach (var part in parts)
        {
            var shape = ShapeAssembly.Place(part, centre);
            jitter.AddShape(shape, MassInertiaUpdateMode.Preserve);
            part.Owner.Shapes.Add(shape);
            colliderByShape[shape.ShapeId] = part.Owner;
            if (!part.Owner.isTrigger)
            {
                shape.CalculateMassInertia(out var shapeInertia, out _, out var shapeVolume);
                inertia = JSymmetricMatrix.Add(inertia, shapeInertia);
                volume += shapeVolume;
            }
        }

        // Without a solid shape the body spins like a ball of half a unit across.
        body.UnitInertia = volume > 0f ? JSymmetricMatrix.Multiply(inertia, 1f / volume) : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f);
        body.LocalCenterOfMass = centre;
        ApplyMass(body);
        reserveDirty = true;

        var origin = (position + Vector3.Transform(centre, rotation)).ToJitter();
        var orientation = rotation.ToJitter();
        if (!jitter.Orientation.Equals(orientation))
        {
            jitter.Orientation = orientation;
        }

        if (!jitter.Position.Equals(origin))
        {
            jitter.Position = origin;
        }

        body.SyncedPosition = position;
        body.SyncedRotation = rotation;
        joints.RestoreAnchors(body, position, rotation);
    }

    private void BuildStatic(Collider collider)
    {
        var transform = collider.Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        if (!VectorMath.IsFinite(position) || !VectorMath.IsFinite(rotation))
        {
            Log.Warning($"{collider.GetType().Name} on \"{collider.Node.Name}\": its node's pose is not finite; the collider has no shape");
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
        }

        var jitter = world.CreateRigidBody();
        jitter.Tag = collider;
        jitter.Friction = DefaultFriction;
        jitter.MotionType = MotionType.Static;
        jitter.Orientation = rotation.ToJitter();
        jitter.Position = position.ToJitter();
        collider.StaticBody = jitter;
        reserveDirty = true;
        collider.SyncedPosition = position;
        collider.SyncedRotation = rotation;
        staticColliders.Add(collider);

        parts.Clear();
        collider.BuiltTrigger = collider.isTrigger;
        collider.CreateShapes(new ShapeFrame(position, rotation), onBody: false, parts);
        foreach (var part in parts)
        {
            var shape = ShapeAssembly.Place(part, Vector3.Zero);
            jitter.AddShape(shape, MassInertiaUpdateMode.Preserve);
            collider.Shapes.Add(shape);
            colliderByShape[shape.ShapeId] = collider;
        }
    }

    // ---- joints ------------------------------------------------------------------------------

    internal void AddJoint(ConfigurableJoint joint)
    {
        if (disposed || joint.World is not null)
        {
            return;
        }

        joint.World = this;
        joints.AddOwner(joint);
    }

    internal void RemoveJoint(ConfigurableJoint joint)
    {
        if (joint.World != this)
        {
            return;
        }

        joints.RemoveOwner(joint);
        joint.World = null;
    }

    // ---- the step ----------------------------------------------------------------------------

    private void Sync()
    {
        RefreshStaleColliders();
        foreach (var body in bodies)
        {
            RefreshSettings(body);
        }

        if (orderDirty)
        {
            orderDirty = false;
            foreach (var body in bodies)
            {
                body.Depth = DepthOf(body.Node);
            }

            CollectionsMarshal.AsSpan(bodies).Sort(ParentsFirst);
        }

        SyncPoses();

        joints.Refresh();
        if (reserveDirty)
        {
            reserveDirty = false;
            Reserve();
        }
    }

    /// <summary>
    /// Keeps room for what this world can come to while its bodies stay: islands as big as all its
    /// bodies together, and four contacts at once for every shape on a body (a shape touches the
    /// floor and a few neighbours), the floor's share included. The world's sizes go up in powers of
    /// two, so a growing scene makes room seldom; all of it happens in the step after bodies joined
    /// or were rebuilt, never in a steady one.
    /// </summary>
    private void Reserve()
    {
        var bodyShapes = 0;
        foreach (var body in bodies)
        {
            bodyShapes += body.Jitter!.Shapes.Count;
        }

        var size = new WorldSize(
            Bodies: RoundUp(world.RigidBodies.Count),
            Shapes: RoundUp(colliderByShape.Count),
            Island: RoundUp(bodies.Count + 1),
            Contacts: RoundUp(Math.Max(64, 4 * bodyShapes)));
        if (size != reservedSize)
        {
            reservedSize = size;
            reporter.Reserve(size.Contacts);
            candidates.EnsureCapacity(size.Shapes);
            reserve.ForWorld(size.Bodies, size.Shapes, size.Island, size.Contacts);
        }

        foreach (var body in bodies)
        {
            reserve.ForBody(body.Jitter!, BodyContacts + 4 * body.Jitter!.Shapes.Count, size.Island);
        }

        // A static collider may be the floor under everything.
        foreach (var collider in staticColliders)
        {
            reserve.ForBody(collider.StaticBody!, size.Contacts, size.Island);
        }
    }

    private static int RoundUp(int count) => (int)BitOperations.RoundUpToPowerOf2((uint)count);

    /// <summary>Before a sweep: every shape and pose catches up with what was changed by hand.</summary>
    private void CatchUp()
    {
        RefreshStaleColliders();
        SyncPoses();
    }

    private void RefreshStaleColliders()
    {
        // Rebuilding never adds or removes joined colliders, so the list can be walked as it is.
        foreach (var collider in colliders)
        {
            RefreshIfStale(collider);
        }
    }

    private void SyncPoses()
    {
        foreach (var body in bodies)
        {
            PoseSync.FromNode(body, force: false);
        }

        foreach (var collider in staticColliders)
        {
            PoseSync.FromNode(collider);
        }
    }

    /// <summary>Applies body fields that were written directly since the world last looked.</summary>
    private void RefreshSettings(PhysicsBody body)
    {
        if (!body.mass.Equals(body.AppliedMass))
        {
            body.Mass = body.mass;
        }

        if (!body.linearDamping.Equals(body.AppliedLinearDamping) || !body.angularDamping.Equals(body.AppliedAngularDamping))
        {
            body.LinearDamping = body.linearDamping;
        }

        if (body.Motion != body.Jitter!.MotionType)
        {
            ApplyMotion(body);
        }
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

                    ref var a = ref shape.RigidBody.Data;
                    ref var b = ref other.RigidBody.Data;
                    if (NarrowPhase.Overlap(shape, other, a.Orientation, b.Orientation, a.Position, b.Position))
                    {
                        reporter.NoteTrigger(trigger, otherCollider);
                    }
                }
            }
        }
    }

    private static int DepthOf(Node node)
    {
        var depth = 0;
        for (var n = node.Parent; n is not null; n = n.Parent)
        {
            depth++;
        }

        return depth;
    }

    private static bool IsWithin(Node node, Node root)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n == root)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The sizes the world keeps room for, rounded up to powers of two.</summary>
    private readonly record struct WorldSize(int Bodies, int Shapes, int Island, int Contacts);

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
