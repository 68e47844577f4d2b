using System;
using System.Collections.Generic;
using System.Numerics;
using Jitter2.LinearMath;
using Xunit;

namespace Whirlblade.Engine.Tests;

/// <summary>
/// A body that is pushed absurdly hard, or that comes out of a step with a pose that is not a
/// number, is put back at rest where it was; the world keeps stepping everything else.
/// </summary>
public sealed class RunawayBodyTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    public enum Push
    {
        Velocity,
        AngularVelocity,
        ForceOnALightBody,
        TorqueOnALightBody,
        PoseNotANumber,
    }

    [Theory]
    [InlineData(Push.Velocity)]
    [InlineData(Push.AngularVelocity)]
    [InlineData(Push.ForceOnALightBody)]
    [InlineData(Push.TorqueOnALightBody)]
    [InlineData(Push.PoseNotANumber)]
    public void ARunawayBodyIsPutBackAtRestAndTheOthersStepOn(Push push)
    {
        using var log = new LogCapture();
        PhysicsScene.Floor();
        // A small light ball, as an eye or a sliver of a cut part is.
        var victim = PhysicsScene.Sphere(new Vector3(0f, 0.05f, 0f), radius: 0.05f, mass: 0.01f, name: "victim");
        victim.MaxAngularVelocity = float.PositiveInfinity;
        var faller = PhysicsScene.Sphere(new Vector3(3f, 4f, 0f), name: "faller");
        PhysicsScene.Run(30);
        var restingAt = victim.Transform.Position;
        var fallerBefore = faller.Transform.Position.Y;

        for (var attempt = 0; attempt < 3; attempt++)
        {
            switch (push)
            {
                case Push.Velocity: victim.Velocity = new Vector3(1e30f, 0f, 0f); break;
                case Push.AngularVelocity: victim.AngularVelocity = new Vector3(0f, 1e30f, 0f); break;
                case Push.ForceOnALightBody: victim.AddForce(new Vector3(0f, 3e38f, 3e38f)); break;
                case Push.TorqueOnALightBody: victim.AddTorque(new Vector3(3e38f, 0f, 3e38f)); break;
                case Push.PoseNotANumber: BreakPoseAsIfTheStepDid(victim); break;
            }

            PhysicsScene.Run(1);
        }

        PhysicsScene.Run(5);

        Assert.True(VectorMath.IsFinite(victim.Transform.Position) && VectorMath.IsFinite(victim.Transform.Rotation));
        Assert.True(VectorMath.IsFinite(victim.Velocity) && VectorMath.IsFinite(victim.AngularVelocity));
        Assert.True(Vector3.Distance(restingAt, victim.Transform.Position) < 0.05f, $"victim at {victim.Transform.Position}");
        Assert.True(victim.Velocity.Length() < 1f, $"victim still moving at {victim.Velocity}");
        Assert.True(faller.Transform.Position.Y < fallerBefore - 0.5f, "the other body stopped falling");
        Assert.Single(log.Messages, m => m.Type == LogType.Warning && m.Text.Contains("\"victim\""));
        Assert.DoesNotContain(log.Messages, m => m.Text.Contains("\"faller\""));
    }

    // What the engine leaves after a step that blew up: a pose and an inertia that are not numbers.
    // The world's own check runs right after the engine's step, so here it runs on its own.
    private static void BreakPoseAsIfTheStepDid(RigidBody body)
    {
        ref var data = ref body.Jitter!.Data;
        data.Position = new JVector(float.NaN, 1e12f, float.NaN);
        data.Orientation = new JQuaternion(float.NaN, float.NaN, float.NaN, float.NaN);
        data.Velocity = new JVector(float.NaN, 0f, 0f);
        RunawayGuard.AfterStep(new List<PhysicsBody> { body });
    }
}
