using System.Collections.Generic;
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Whirlblade.Engine;

/// <summary>
/// What rigid bodies and articulation links share: a simulated body whose shape is made of the
/// colliders on its node and below (down to the next body), with a mass, velocities, damping, a cap
/// on the angular speed, and forces. The body joins <see cref="PhysicsWorld.Current"/> while it is
/// enabled on an active node; its node follows it after every step.
/// </summary>
/// <remarks>
/// Damping values are per second: each step divides the velocity by (1 + damping × dt).
/// Forces, torques, velocities, positions and masses that are not finite numbers are refused
/// (logged once per body) and never reach the solver. The fields may be written directly; the world
/// picks the new values up before the next step.
/// </remarks>
public abstract class PhysicsBody : Component
{
    /// <summary>Mass in kilograms; the shapes only decide how it is spread (the inertia).</summary>
    public float mass = 1f;

    public float linearDamping;

    public float angularDamping = 0.05f;

    /// <summary>Angular speed in radians per second above which the body is slowed back after each step.</summary>
    public float maxAngularVelocity = 7f;

    private Vector3 velocity;
    private Vector3 angularVelocity;
    private bool refusalLogged;
    private bool runawayLogged;
    private bool unbuildableLogged;

    internal PhysicsWorld? World { get; set; }

    internal JitterBody? Jitter { get; set; }

    /// <summary>The colliders that make up the shape, in the order they joined.</summary>
    internal List<Collider> Colliders { get; } = new();

    /// <summary>Bodies this one passes through: joined to it with collisions off, or told to ignore it.</summary>
    internal List<PhysicsBody> NoCollide { get; } = new();

    /// <summary>Centre of mass in the node's frame (rotated, unscaled, relative to the node origin).</summary>
    internal Vector3 LocalCenterOfMass { get; set; }

    /// <summary>Inertia about the centre of mass for a mass of 1, in the node's frame.</summary>
    internal JSymmetricMatrix UnitInertia { get; set; } = JSymmetricMatrix.Identity;

    internal Vector3 PendingLinearAcceleration { get; set; }

    internal Vector3 PendingAngularAcceleration { get; set; }

    /// <summary>The velocity the body took into the latest step, for the relative velocity of contacts.</summary>
    internal Vector3 VelocityBeforeStep { get; set; }

    internal bool AwakeBeforeStep { get; set; }

    /// <summary>The settings the engine body has, to notice fields written directly.</summary>
    internal float AppliedMass { get; set; }

    internal float AppliedLinearDamping { get; set; }

    internal float AppliedAngularDamping { get; set; }

    /// <summary>The node's world pose as the world last saw it; a difference means someone moved the node.</summary>
    internal Vector3 SyncedPosition { get; set; }

    internal Quaternion SyncedRotation { get; set; } = Quaternion.Identity;

    internal int JoinOrder { get; set; }

    internal int Depth { get; set; }

    internal bool IsJoined => World is not null;

    /// <summary>How the engine moves this body: dynamic, kinematic or static.</summary>
    internal abstract MotionType Motion { get; }

    internal virtual bool UsesGravity => true;

    internal bool IsDynamic => Jitter is not null && Motion == MotionType.Dynamic;

    /// <summary>Dynamic and not asleep.</summary>
    internal bool IsAwake => IsDynamic && Jitter!.IsActive;

    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Refuse("mass");
                if (IsJoined)
                {
                    mass = AppliedMass;
                }

                return;
            }

            mass = value;
            World?.ApplyMass(this);
        }
    }

    public Vector3 Velocity
    {
        get => Jitter is null ? velocity : Jitter.Velocity.ToNumerics();
        set
        {
            if (!VectorMath.IsFinite(value))
            {
                Refuse("velocity");
                return;
            }

            velocity = value;
            if (IsDynamic)
            {
                Jitter!.Velocity = value.ToJitter();
            }
        }
    }

    public Vector3 AngularVelocity
    {
        get => Jitter is null ? angularVelocity : Jitter.AngularVelocity.ToNumerics();
        set
        {
            if (!VectorMath.IsFinite(value))
            {
                Refuse("angular velocity");
                return;
            }

            angularVelocity = value;
            if (IsDynamic)
            {
                Jitter!.AngularVelocity = value.ToJitter();
            }
        }
    }

    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                Refuse("maximum angular velocity");
                return;
            }

            maxAngularVelocity = value;
        }
    }

    public float LinearDamping
    {
        get => linearDamping;
        set => SetDamping(value, angularDamping);
    }

    public float AngularDamping
    {
        get => angularDamping;
        set => SetDamping(linearDamping, value);
    }

    /// <summary>The centre of mass in world space (the node's position while the body is not in a world).</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            World?.Refresh(this);
            return Jitter is null ? Transform.Position : Jitter.Position.ToNumerics();
        }
    }

    /// <summary>The position of the body's node; setting it moves the body there at once, keeping its velocity.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            if (!VectorMath.IsFinite(value))
            {
                Refuse("position");
                return;
            }

            Transform.Position = value;
            World?.SyncFromNode(this);
        }
    }

    /// <summary>The rotation of the body's node; setting it turns the body at once.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            if (!VectorMath.IsFinite(value) || value.LengthSquared() < 1e-12f)
            {
                Refuse("rotation");
                return;
            }

            Transform.Rotation = value;
            World?.SyncFromNode(this);
        }
    }

    /// <summary>A dynamic body that came to rest and is skipped by the solver until something touches or pushes it.</summary>
    public bool IsSleeping => IsDynamic && !Jitter!.IsActive;

    public void WakeUp()
    {
        if (IsDynamic)
        {
            Jitter!.SetActivationState(true);
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!VectorMath.IsFinite(force))
        {
            Refuse("force");
            return;
        }

        if (!IsDynamic)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                PendingLinearAcceleration += force / mass;
                WakeUp();
                break;
            case ForceMode.Acceleration:
                PendingLinearAcceleration += force;
                WakeUp();
                break;
            case ForceMode.Impulse:
                Jitter!.Velocity = (Jitter.Velocity.ToNumerics() + force / mass).ToJitter();
                break;
            case ForceMode.VelocityChange:
                Jitter!.Velocity = (Jitter.Velocity.ToNumerics() + force).ToJitter();
                break;
        }
    }

    /// <summary>A torque in world space; in the acceleration and velocity-change modes the inertia is ignored.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!VectorMath.IsFinite(torque))
        {
            Refuse("torque");
            return;
        }

        if (!IsDynamic)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                PendingAngularAcceleration += ApplyInverseInertia(torque);
                WakeUp();
                break;
            case ForceMode.Acceleration:
                PendingAngularAcceleration += torque;
                WakeUp();
                break;
            case ForceMode.Impulse:
                Jitter!.AngularVelocity = (Jitter.AngularVelocity.ToNumerics() + ApplyInverseInertia(torque)).ToJitter();
                break;
            case ForceMode.VelocityChange:
                Jitter!.AngularVelocity = (Jitter.AngularVelocity.ToNumerics() + torque).ToJitter();
                break;
        }
    }

    /// <summary>
    /// A force at a world point: the force itself plus the torque it makes about the centre of mass.
    /// In the acceleration and velocity-change modes it acts like the force (or impulse) that would
    /// give the whole body that change, applied at the point.
    /// </summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!VectorMath.IsFinite(force) || !VectorMath.IsFinite(position))
        {
            Refuse("force");
            return;
        }

        if (!IsDynamic)
        {
            return;
        }

        var asForce = mode is ForceMode.Acceleration or ForceMode.VelocityChange ? force * mass : force;
        var forceMode = mode is ForceMode.Force or ForceMode.Acceleration ? ForceMode.Force : ForceMode.Impulse;
        AddForce(asForce, forceMode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, asForce), forceMode);
    }

    /// <summary>Velocities given before the body joined a world, handed to it when it does.</summary>
    internal Vector3 StoredVelocity => velocity;

    internal Vector3 StoredAngularVelocity => angularVelocity;

    /// <summary>Logs the first refused value of this body; later ones are dropped silently.</summary>
    internal void Refuse(string what)
    {
        if (refusalLogged)
        {
            return;
        }

        refusalLogged = true;
        Log.Warning($"{GetType().Name} on \"{Node.Name}\": refused a {what} that is not a finite number or out of range (later ones are refused without a word)");
    }

    /// <summary>Logs the first time the engine could not build this body's shape; later times are silent.</summary>
    internal void ReportUnbuildable(string why)
    {
        if (unbuildableLogged)
        {
            return;
        }

        unbuildableLogged = true;
        Log.Error($"{GetType().Name} on \"{Node.Name}\": the physics could not build its shape ({why}); it goes on without one (later times are said no more)");
    }

    /// <summary>Logs the first time the world had to stop this body running away; later times are silent.</summary>
    internal void WarnRunaway()
    {
        if (runawayLogged)
        {
            return;
        }

        runawayLogged = true;
        Log.Warning($"{GetType().Name} on \"{Node.Name}\" (mass {mass} kg): its pose or speed stopped being sane in the physics step; it was put back at rest where it last was (later times are said no more)");
    }

    /// <summary>
    /// The two bodies pass through each other from now on, while both stay in the world: a body
    /// that leaves it forgets whom it ignored.
    /// </summary>
    public void IgnoreCollisionsWith(PhysicsBody other)
    {
        if (other != this && !NoCollide.Contains(other))
        {
            NoCollide.Add(other);
            other.NoCollide.Add(this);
        }
    }

    protected override void OnEnable() => PhysicsWorld.Current.AddBody(this);

    protected override void OnDisable() => World?.RemoveBody(this);

    internal override void ParentChanged() => World?.BodyMoved(this);

    private Vector3 ApplyInverseInertia(Vector3 torque)
    {
        var t = torque.ToJitter();
        ref var data = ref Jitter!.Data;
        return JVector.Transform(t, data.InverseInertiaWorld).ToNumerics();
    }

    private void SetDamping(float linear, float angular)
    {
        if (!float.IsFinite(linear) || !float.IsFinite(angular) || linear < 0f || angular < 0f)
        {
            Refuse("damping");
            if (IsJoined)
            {
                linearDamping = AppliedLinearDamping;
                angularDamping = AppliedAngularDamping;
            }

            return;
        }

        linearDamping = linear;
        angularDamping = angular;
        World?.ApplyDamping(this);
    }

    /// <summary>Clears what was given while the body was out of the world; used by the world on leaving.</summary>
    internal void ForgetWorld(Vector3 lastVelocity, Vector3 lastAngularVelocity)
    {
        velocity = lastVelocity;
        angularVelocity = lastAngularVelocity;
        PendingLinearAcceleration = Vector3.Zero;
        PendingAngularAcceleration = Vector3.Zero;
        World = null;
        Jitter = null;
    }

}
