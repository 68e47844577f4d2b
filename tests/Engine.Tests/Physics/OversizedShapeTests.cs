/*
 * Puts one oversized sphere collider beside an ordinary ball on a floor, and expects one error for
 * the first and normal rest for the second.
 */
using System.Linq;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

/// <summary>Colliders grown beyond what the physics engine takes (sizes and scales from bad data) are left out, not thrown.</summary>
public sealed class OversizedShapeTests
{
    /// <summary>
    /// In the last row neither number is as large as 1e8, but radius times scale is, so the check
    /// must use the scaled size.
    /// </summary>
    [Theory]
    [InlineData(true, 1e8f, 1f)]
    [InlineData(false, 1e8f, 1f)]
    [InlineData(true, 1e4f, 1e4f)]
    public void AShapeTooLargeForThePhysicsIsLeftOutWithAnErrorAndTheRestSimulates(bool onBody, float radius, float scale)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var node = new Node("huge");
        node.Transform.LocalScale = new Vector3(scale);
        node.AddComponent<SphereCollider>().radius = radius;
        if (onBody)
        {
            node.AddComponent<RigidBody>();
        }

        PhysicsScene.Floor();
        var ball = PhysicsScene.Sphere(new Vector3(0f, 2f, 0f));
        PhysicsScene.Run(60);

        Assert.Contains("SphereCollider on \"huge\" would be", Assert.Single(log.Errors));
        // The huge sphere would enclose the ball, so resting at its radius of 0.5 shows that the
        // shape is absent.
        Assert.InRange(ball.Position.Y, 0.4f, 0.6f);
        Assert.DoesNotContain(log.Messages, m => m.Type == LogType.Exception);
    }
}
