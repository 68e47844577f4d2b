using System;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

/// <summary>Two bodies told to ignore each other pass through each other, and only while both stay in the world.</summary>
public sealed class IgnoredCollisionTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void BodiesThatIgnoreEachOtherPassThroughButStillMeetEverythingElse()
    {
        PhysicsScene.Floor();
        var falling = PhysicsScene.Box(new Vector3(0f, 3f, 0f), new Vector3(1f), name: "falling");
        var resting = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f), new Vector3(1f), name: "resting");
        var fallingEvents = falling.Node.AddComponent<EventRecorder>();
        falling.IgnoreCollisionsWith(resting);

        PhysicsScene.Run(120);

        // It fell through the box to the floor, and the box stayed where it was.
        Assert.Equal(0.5f, falling.Transform.Position.Y, 1);
        Assert.Equal(0.5f, resting.Transform.Position.Y, 2);
        Assert.DoesNotContain(fallingEvents.ContactBegins, c => c.OtherBody == resting);
        Assert.Contains(fallingEvents.ContactBegins, c => c.OtherBody is null);
    }

    [Fact]
    public void ABodyThatLeftTheWorldMeetsTheOtherAgainWhenItComesBack()
    {
        PhysicsScene.Floor();
        var first = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f), new Vector3(1f), name: "first");
        var second = PhysicsScene.Box(new Vector3(0f, 3f, 0f), new Vector3(1f), name: "second");
        first.IgnoreCollisionsWith(second);
        second.Node.SetActive(false);
        Assert.Empty(first.NoCollide);

        second.Node.SetActive(true);
        PhysicsScene.Run(120);

        // Back in the world it lands on the first box instead of passing through it.
        Assert.True(second.Transform.Position.Y > 1.3f, $"the second box is at {second.Transform.Position}");
    }
}
