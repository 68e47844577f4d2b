using System;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

/// <summary>
/// A body that falls off the world (over a stage's edge, with nothing below) stops and sleeps far
/// down instead of falling faster for ever; one on the stage is left alone.
/// </summary>
public sealed class FallenBodyTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void ABodyFallingOffTheWorldSleepsFarBelowAndStaysThere()
    {
        using var log = new LogCapture();
        PhysicsScene.Floor();
        var resting = PhysicsScene.Sphere(new Vector3(0f, 0.5f, 0f), name: "resting");
        var faller = PhysicsScene.Sphere(new Vector3(8f, 2f, 0f), name: "faller");
        faller.Velocity = new Vector3(2f, 0f, 0f);

        // Twenty seconds of falling would take it 2 km down and past 190 m/s.
        PhysicsScene.Run(20 * 60);

        var y = faller.Transform.Position.Y;
        Assert.InRange(y, FallGuard.Depth - 5f, FallGuard.Depth);
        Assert.True(faller.IsSleeping);
        Assert.Equal(Vector3.Zero, faller.Velocity);
        Assert.InRange(resting.Transform.Position.Y, 0.45f, 0.55f);

        // Pushed down there, it stays down there.
        faller.AddForce(new Vector3(0f, -50f, 0f), ForceMode.Impulse);
        PhysicsScene.Run(60);
        Assert.InRange(faller.Transform.Position.Y, y - 1f, y + 1f);
        Assert.True(faller.IsSleeping);
        Assert.DoesNotContain(log.Messages, m => m.Text.Contains("stopped being sane", StringComparison.Ordinal));
    }
}
