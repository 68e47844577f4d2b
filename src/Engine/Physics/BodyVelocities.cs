using System;
using System.Collections.Generic;
using System.Numerics;
using Jitter2.LinearMath;

namespace Whirlblade.Engine;

/// <summary>
/// What the world does to body velocities around the engine's step: before it, the forces given
/// since the last step and gravity, with the angular speed caps ahead of them; after it, the caps
/// again and the stop of bodies that fell asleep.
/// </summary>
internal static class BodyVelocities
{
    /// <summary>Forces given since the last step, and gravity, change the velocities the step starts from.</summary>
    public static void ApplyForces(List<PhysicsBody> bodies, Vector3 gravity, float deltaTime)
    {
        var gravityStep = (gravity * deltaTime).ToJitter();
        foreach (var body in bodies)
        {
            if (!body.IsDynamic)
            {
                body.PendingLinearAcceleration = Vector3.Zero;
                body.PendingAngularAcceleration = Vector3.Zero;
                body.VelocityBeforeStep = Vector3.Zero;
                continue;
            }

            var jitter = body.Jitter!;
            if (body.PendingLinearAcceleration != Vector3.Zero || body.PendingAngularAcceleration != Vector3.Zero)
            {
                jitter.Velocity = (jitter.Velocity.ToNumerics() + body.PendingLinearAcceleration * deltaTime).ToJitter();
                jitter.AngularVelocity = (jitter.AngularVelocity.ToNumerics() + body.PendingAngularAcceleration * deltaTime).ToJitter();
                body.PendingLinearAcceleration = Vector3.Zero;
                body.PendingAngularAcceleration = Vector3.Zero;
            }

            body.AwakeBeforeStep = jitter.IsActive;
            if (jitter.IsActive && body.UsesGravity)
            {
                ref var data = ref jitter.Data;
                data.Velocity += gravityStep;
            }

            body.VelocityBeforeStep = jitter.Velocity.ToNumerics();
        }
    }

    /// <summary>
    /// Holds each awake body to its greatest angular speed. After the step, and before it too, ahead
    /// of the forces: an impulse or a spin set between steps (a blade striking the rim of a sliver)
    /// may turn a light body thousands of radians a second, and the step must not turn it, or meet
    /// its contacts, at that speed. The forces of the step itself act through it as they always did.
    /// </summary>
    public static void CapAngularSpeeds(List<PhysicsBody> bodies)
    {
        foreach (var body in bodies)
        {
            if (!body.IsAwake)
            {
                continue;
            }

            ref var data = ref body.Jitter!.Data;
            var limit = body.maxAngularVelocity;
            var squared = data.AngularVelocity.LengthSquared();
            if (squared > limit * limit)
            {
                data.AngularVelocity *= limit / MathF.Sqrt(squared);
            }
        }
    }

    /// <summary>A body that fell asleep in the step keeps no leftover velocity.</summary>
    public static void StopBodiesThatFellAsleep(List<PhysicsBody> bodies)
    {
        foreach (var body in bodies)
        {
            if (body.IsAwake)
            {
                continue;
            }

            if (body.AwakeBeforeStep && body.IsDynamic)
            {
                // Setting the data directly does not wake the body again.
                ref var resting = ref body.Jitter!.Data;
                resting.Velocity = JVector.Zero;
                resting.AngularVelocity = JVector.Zero;
            }

            body.AwakeBeforeStep = false;
        }
    }
}
