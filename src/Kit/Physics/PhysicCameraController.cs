using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Whirlblade.Engine;

namespace Ostak;

/// <summary>
/// Moves the game camera as a physical body: a rigid body steered toward a goal position and a
/// goal orientation by two PID controllers whose outputs are applied as accelerations. The body
/// bumps into scenery instead of passing through it: contacts take the part of the move that
/// pushes into an obstacle out of the position target, and a larger trigger sphere pushes the
/// camera away from colliders it comes near. Driven very hard, the body drops its solid collider so
/// it can pass, and takes it back once it calms down. Each frame the camera (or a chosen control
/// node) is placed at the body's pose.
/// </summary>
/// <remarks>
/// The owner drives it: <see cref="ManualStart"/> once, <see cref="SetGoals"/> and
/// <see cref="ManualFixedUpdate"/> every physics step, <see cref="ManualUpdate"/> every frame and
/// <see cref="Converge"/> to snap to the goals.
/// </remarks>
public sealed class PhysicCameraController : Component, IContactBeginHandler, IContactStayHandler, ITriggerBeginHandler, ITriggerStayHandler
{
    /// <summary>Twenty turns a second: the camera may whip round, but never so fast the solver loses it.</summary>
    private const float MaxAngularSpeed = 62.831856f;

    public RigidBody rigidBody = null!;

    public PidSettings positionPid = new(1f, 0.1f, 0.05f);

    public PidSettings rotationPid = new(1f, 0.1f, 0.05f);

    public Camera camera = null!;

    /// <summary>Follows the body when set; otherwise the camera's own node does.</summary>
    public Node? controlTransform;

    /// <summary>Up direction of the framing orientations.</summary>
    public Vector3 upVectorHint = VectorMath.Up;

    /// <summary>The body's solid collider, switched off while the body is driven very hard.</summary>
    public Collider? collider;

    /// <summary>Trigger sphere that senses colliders before the body touches them.</summary>
    public SphereCollider? proximityCollider;

    /// <summary>Control acceleration above which the solid collider is switched off.</summary>
    public float colliderDisableThreshold = 500f;

    /// <summary>Control acceleration below which it is switched on again.</summary>
    public float colliderEnableThreshold = 250f;

    /// <summary>Per second; how fast the memory of recent contacts fades.</summary>
    public float contactNormalDecay = 1f;

    /// <summary>Per second; how fast the push away from nearby colliders fades.</summary>
    public float proximityNormalDecay = 1f;

    /// <summary>Strength of the push away from nearby colliders.</summary>
    public float proximityAvoidance;

    /// <summary>Room kept between the body and scenery when a goal is pulled in front of it.</summary>
    private const float ClearanceMargin = 0.05f;

    private readonly List<PhysicsHit> sweepHits = new();
    private Vector3 positionGoal;
    private Quaternion rotationGoal = Quaternion.Identity;
    private PidController3 positionController = null!;
    private PidControllerRotation rotationController = null!;
    private Vector3 contactNormal;
    private Vector3 proximityNormal;

    public RigidBody RigidBody => rigidBody;

    /// <summary>A contact was reported since the latest physics step.</summary>
    public bool Colliding { get; set; }

    /// <summary>A contact or a proximity trigger was reported since the latest physics step.</summary>
    public bool NearCollision { get; set; }

    public Vector3 PositionGoal => positionGoal;

    public Quaternion RotationGoal => rotationGoal;

    private Transform Follower => controlTransform?.Transform ?? camera.Transform;

    public void ManualStart()
    {
        positionGoal = camera.Transform.Position;
        rotationGoal = camera.Transform.Rotation;
        positionController = new PidController3(positionPid);
        rotationController = new PidControllerRotation(rotationPid);
        rigidBody.MaxAngularVelocity = MaxAngularSpeed;
    }

    public void SetGoals(Vector3 position, Quaternion rotation)
    {
        positionGoal = position;
        rotationGoal = rotation;
    }

    /// <summary>One physics step: steer the body toward the goals around what it touches and senses.</summary>
    public void ManualFixedUpdate(float deltaTime)
    {
        var position = rigidBody.Position;
        var move = positionGoal - position;

        // The part of the move that would push into a touched obstacle is taken out: all of it
        // while the contact normal has unit length, less as it fades.
        var into = MathF.Min(Vector3.Dot(contactNormal, move), 0f);
        move -= contactNormal * into;

        var target = position + move + proximityNormal;
        var acceleration = positionController.Update(position, target, deltaTime);
        if (float.IsNaN(acceleration.LengthSquared()))
        {
            positionController.Reset();
            acceleration = Vector3.Zero;
        }

        var torque = rotationController.Update(rigidBody.Rotation, rotationGoal, deltaTime, 1f);
        if (float.IsNaN(torque.LengthSquared()))
        {
            rotationController.Reset();
            torque = Vector3.Zero;
        }

        rigidBody.AddForce(acceleration, ForceMode.Acceleration);
        rigidBody.AddTorque(torque, ForceMode.Acceleration);
        SwitchCollider(acceleration.Length());

        contactNormal *= Math.Clamp(1f - contactNormalDecay * deltaTime, 0f, 1f);
        proximityNormal *= Math.Clamp(1f - proximityNormalDecay * deltaTime, 0f, 1f);
        Colliding = false;
        NearCollision = false;
    }

    /// <summary>The camera (or the control node) takes the body's pose.</summary>
    public void ManualUpdate()
    {
        Follower.SetPositionAndRotation(rigidBody.Position, rigidBody.Rotation);
    }

    /// <summary>Snaps to the goals at rest; the next step starts both controllers afresh, with no derivative kick.</summary>
    public void Converge()
    {
        rigidBody.Velocity = Vector3.Zero;
        rigidBody.AngularVelocity = Vector3.Zero;
        rigidBody.Position = positionGoal;
        rigidBody.Rotation = rotationGoal;
        positionController.Reset();
        rotationController.Reset();
        Follower.SetPositionAndRotation(positionGoal, rotationGoal);
    }

    /// <summary>Stores the framing goal that keeps every point in view with the margins (fractions of the view).</summary>
    public void FitByMove(Vector3 forward, float topMargin, float bottomMargin, float leftMargin, float rightMargin, IReadOnlyList<Vector3> points) =>
        FitByMove(out positionGoal, out rotationGoal, camera, upVectorHint, forward, topMargin, bottomMargin, leftMargin, rightMargin, points);

    /// <summary>The framing goal of <see cref="FitByMove(Vector3, float, float, float, float, IReadOnlyList{Vector3})"/>, returned; the goals stay.</summary>
    public void FitByMoveCalcOnly(
        out Vector3 positionGoalOut,
        out Quaternion rotationGoalOut,
        Vector3 forward,
        float topMargin,
        float bottomMargin,
        float leftMargin,
        float rightMargin,
        IReadOnlyList<Vector3> points) =>
        FitByMove(out positionGoalOut, out rotationGoalOut, camera, upVectorHint, forward, topMargin, bottomMargin, leftMargin, rightMargin, points);

    /// <summary>
    /// The camera position, looking along <paramref name="forward"/>, from which every point lies
    /// inside the view with the given margins (0 = at the screen's edge, 0.5 = at its centre). The
    /// camera moves across the view to centre the points and backs off as far as the tighter of the
    /// two directions needs. Margins must leave some view: left + right &lt; 1, top + bottom &lt; 1.
    /// </summary>
    public static void FitByMove(
        out Vector3 positionGoalOut,
        out Quaternion rotationGoalOut,
        Camera camera,
        Vector3 upVectorHint,
        Vector3 forward,
        float topMargin,
        float bottomMargin,
        float leftMargin,
        float rightMargin,
        IReadOnlyList<Vector3> points)
    {
        var origin = camera.Transform.Position;
        var view = VectorMath.LookRotation(forward, VectorMath.Up);
        var toView = Quaternion.Inverse(view);
        var tv = MathF.Tan(camera.fieldOfView * 0.5f * 0.017453292f);
        var th = tv * camera.Aspect;

        // Each extreme is replaced only by a strictly better point, so ties keep the earlier one.
        Vector3 right = default, left = default, top = default, bottom = default;
        for (var i = 0; i < points.Count; i++)
        {
            var p = Vector3.Transform(points[i] - origin, toView);
            if (i == 0)
            {
                right = left = top = bottom = p;
                continue;
            }

            if (p.X - th * p.Z > right.X - th * right.Z)
            {
                right = p;
            }

            if (p.X + th * p.Z < left.X + th * left.Z)
            {
                left = p;
            }

            if (p.Y - tv * p.Z > top.Y - tv * top.Z)
            {
                top = p;
            }

            if (p.Y + tv * p.Z < bottom.Y + tv * bottom.Z)
            {
                bottom = p;
            }
        }

        var sL = (2f * leftMargin - 1f) * th;
        var sR = (1f - 2f * rightMargin) * th;
        var sB = (2f * bottomMargin - 1f) * tv;
        var sT = (1f - 2f * topMargin) * tv;

        // Each extreme must lie on its margin plane through the camera: x − cx = s (z − cz).
        var r = right.X - sR * right.Z;
        var l = left.X - sL * left.Z;
        var czHorizontal = (r - l) / (sL - sR);
        var cx = (sL * r - sR * l) / (sL - sR);
        var t = top.Y - sT * top.Z;
        var b = bottom.Y - sB * bottom.Z;
        var czVertical = (t - b) / (sB - sT);
        var cy = (sB * t - sT * b) / (sB - sT);
        var cz = MathF.Min(czHorizontal, czVertical);

        positionGoalOut = origin + Vector3.Transform(new Vector3(cx, cy, cz), view);
        rotationGoalOut = VectorMath.LookRotation(forward, upVectorHint);
    }

    /// <summary>
    /// The farthest point on the way from <paramref name="from"/> to <paramref name="to"/> that the
    /// body reaches before it would touch scenery it collides with: <paramref name="to"/> when the
    /// way is clear. A goal behind a wall or under the floor becomes one in front of it, so the
    /// camera is never asked to look from inside a surface.
    /// </summary>
    public Vector3 ClearPoint(Vector3 from, Vector3 to)
    {
        var way = to - from;
        var length = way.Length();
        if (!(length > 0f) || PhysicsWorld.Current is not { } world)
        {
            return to;
        }

        var radius = (collider as SphereCollider)?.radius ?? 0.1f;
        var count = world.SweepSphere(from, radius + ClearanceMargin, way, length, sweepHits, ObstacleLayerMask(world));
        for (var i = 0; i < count; i++)
        {
            var hit = sweepHits[i];
            if (hit.Collider.AttachedRigidBody == rigidBody)
            {
                continue;
            }

            // Hits come nearest first.
            return from + way * (MathF.Max(hit.Distance, 0f) / length);
        }

        return to;
    }

    public void SetUpVectorHint(Vector3 v) => upVectorHint = v;

    public void OverridePidSettings(PidSettings position, PidSettings rotation)
    {
        positionController.SetSettings(position);
        rotationController.SetSettings(rotation);
    }

    public void ResetPidSettings() => OverridePidSettings(positionPid, rotationPid);

    public void SetProximityAvoidance(float radius, float avoidance)
    {
        if (proximityCollider is not null)
        {
            proximityCollider.radius = radius;
        }

        proximityAvoidance = avoidance;
    }

    public void SetColliderSwitchingThreshold(float disableThreshold, float enableThreshold)
    {
        colliderDisableThreshold = disableThreshold;
        colliderEnableThreshold = enableThreshold;
    }

    public void OnContactBegin(Collision collision) => OnContact(collision);

    public void OnContactStay(Collision collision) => OnContact(collision);

    public void OnTriggerBegin(Collider other) => OnProximity(other);

    public void OnTriggerStay(Collider other) => OnProximity(other);

    private void OnContact(Collision collision)
    {
        // A touch without contact points still counts as one; it just has no normal to add.
        if (collision.ContactCount > 0)
        {
            contactNormal = VectorMath.Normalize(contactNormal + collision.GetContact(0).Normal);
        }

        Colliding = true;
        NearCollision = true;
    }

    private void OnProximity(Collider other)
    {
        // Another object's trigger touching the camera is no obstacle.
        if (other.isTrigger)
        {
            return;
        }

        NearCollision = true;
        var position = rigidBody.Position;

        // A triangle mesh has no inside to measure from: step over it.
        var away = other is MeshCollider { IsConvex: false } ? VectorMath.Up : position - other.ClosestPoint(position);
        var q = away.LengthSquared();
        if (q <= 0f)
        {
            return;
        }

        proximityNormal += away * (proximityAvoidance * Time.FixedDeltaTime / q);
    }

    /// <summary>The layers the body bumps into.</summary>
    private int ObstacleLayerMask(PhysicsWorld world)
    {
        var layer = Node.Layer;
        var mask = 0;
        for (var other = 0; other < 32; other++)
        {
            if (world.LayersCollide(layer, other))
            {
                mask |= 1 << other;
            }
        }

        return mask;
    }

    private void SwitchCollider(float acceleration)
    {
        if (collider is null)
        {
            return;
        }

        if (collider.Enabled && acceleration > colliderDisableThreshold)
        {
            Log.Info("Disable collider " + acceleration.ToString(CultureInfo.InvariantCulture));
            collider.Enabled = false;
        }
        else if (!collider.Enabled && acceleration < colliderEnableThreshold)
        {
            Log.Info("Re-Enabled collider " + acceleration.ToString(CultureInfo.InvariantCulture));
            collider.Enabled = true;
        }
    }
}
