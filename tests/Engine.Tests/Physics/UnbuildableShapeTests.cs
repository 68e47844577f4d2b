using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

/// <summary>A collider whose shape the physics engine refuses to build is left without one, named, and never throws into a frame.</summary>
public sealed class UnbuildableShapeTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AShapeTheEngineCannotBuildIsLoggedOnceAndTheWorldStepsAndAnswersOn(bool onBody)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();

        // Built as a template is: components first, then the node comes alive.
        var node = new Node("flat piece");
        node.SetActive(false);
        node.Transform.Position = new Vector3(3f, 2f, 0f);
        var refused = node.AddComponent<RefusedCollider>();
        var body = onBody ? node.AddComponent<RigidBody>() : null;
        node.SetActive(true);
        PhysicsScene.Floor();
        var ball = PhysicsScene.Sphere(new Vector3(0f, 2f, 0f));

        PhysicsScene.Run(30);

        // Asked again after a change: a query rebuilds the stale shape in the middle of a frame.
        refused.radius = 0.3f;
        var hits = PhysicsScene.World.SweepSphere(new Vector3(0f, 10f, 0f), 0.1f, -Vector3.UnitY, 20f, new());
        PhysicsScene.Run(30);

        Assert.True(hits > 0, "the rest of the world still answers queries");
        Assert.True(log.Errors.Count() == 1, string.Join("\n", log.Errors));
        var error = log.Errors.Single();
        Assert.Contains("\"flat piece\"", error);
        Assert.Contains("could not build its shape", error);
        Assert.DoesNotContain(log.Messages, m => m.Type == LogType.Exception);
        Assert.InRange(ball.Position.Y, 0.4f, 0.6f);
        Assert.True(body is null || float.IsFinite(body.Position.Y));
    }

    /// <summary>Stands for a shape the engine throws on when it weighs it, as it does for a hull of no volume.</summary>
    private sealed class RefusedCollider : Collider
    {
        public float radius = 0.5f;
        private float builtRadius = float.NaN;

        internal override bool IsStale => base.IsStale || !Same(radius, builtRadius);

        internal override void CreateShapes(in ShapeFrame frame, bool onBody, List<ShapePart> parts)
        {
            builtRadius = radius;
            throw new InvalidOperationException("Point cloud must define a non-degenerate volume.");
        }
    }
}
