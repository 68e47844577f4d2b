using System;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

/// <summary>
/// A node with bodies moved under another parent while in the world keeps its bodies, and what
/// hangs on the hierarchy follows: a link hangs from its new parent link, a collider belongs to
/// the nearest body above it, a joint reconnected to another body holds to that one.
/// </summary>
public sealed class ReparentTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void ALinkMovedUnderAnotherLinkHangsFromItKeepingItsBody()
    {
        var fixedRoot = Root("fixed", new Vector3(0f, 5f, 0f));
        var fallingRoot = Root("falling", new Vector3(0f, 5f, 1f));
        fallingRoot.immovable = false;
        var hanging = new Node("hanging");
        hanging.SetParent(fixedRoot.Node);
        hanging.Transform.Position = new Vector3(0f, 4.5f, 0f);
        hanging.AddComponent<SphereCollider>().radius = 0.2f;
        var link = hanging.AddComponent<ArticulationLink>();
        link.anchorPosition = new Vector3(0f, 0.5f, 0f);
        PhysicsScene.Run(10);
        var engineBody = link.Jitter;

        hanging.SetParent(fallingRoot.Node);
        var socketOnParent = fallingRoot.Transform.InverseTransformPoint(link.Transform.TransformPoint(link.anchorPosition));
        PhysicsScene.Run(30);

        // It falls with the link it hangs from now, from the spot where its socket was when it moved.
        Assert.Same(fallingRoot, link.ParentLink);
        Assert.Same(engineBody, link.Jitter);
        Assert.True(hanging.Transform.Position.Y < 4f, $"the moved link stays at {hanging.Transform.Position}");
        var socket = fallingRoot.Transform.InverseTransformPoint(link.Transform.TransformPoint(link.anchorPosition));
        Assert.True(Vector3.Distance(socket, socketOnParent) < 0.05f, $"the socket is at {socket} on the link it hangs from, {socketOnParent} when it moved");
    }

    [Fact]
    public void ABodyMovedByHandAndThenUnderAnotherParentGoesWhereItWasMoved()
    {
        var holder = new Node("holder");
        var box = PhysicsScene.Box(new Vector3(0f, 5f, 0f), new Vector3(0.5f));
        box.IsKinematic = true;
        PhysicsScene.Run(1);

        box.Transform.Position = new Vector3(2f, 5f, 0f);
        box.Node.SetParent(holder);
        PhysicsScene.Run(1);

        Assert.Equal(2f, box.WorldCenterOfMass.X, 4);
    }

    [Fact]
    public void AColliderMovedUnderAnotherBodyBelongsToIt()
    {
        var first = PhysicsScene.Sphere(new Vector3(0f, 5f, 0f), name: "first");
        var second = PhysicsScene.Sphere(new Vector3(3f, 5f, 0f), name: "second");
        second.IsKinematic = true;
        var extra = new Node("extra");
        extra.SetParent(first.Node);
        extra.Transform.Position = new Vector3(0f, 4f, 0f);
        var collider = extra.AddComponent<BoxCollider>();
        PhysicsScene.Run(1);
        Assert.Same(first, collider.Body);

        extra.SetParent(second.Node);
        var height = extra.Transform.Position.Y;
        PhysicsScene.Run(30);

        Assert.Same(second, collider.Body);
        Assert.DoesNotContain(collider, first.Colliders);

        // It rides on the kinematic body now, not on the falling one.
        Assert.Equal(height, extra.Transform.Position.Y, 4);
    }

    [Fact]
    public void AJointConnectedToAnotherBodyHoldsToThatOne()
    {
        var first = Root("first", new Vector3(0f, 5f, 0f));
        var second = Root("second", new Vector3(0.4f, 5f, 0f));
        var ball = PhysicsScene.Sphere(new Vector3(0.4f, 4.5f, 0f), radius: 0.1f, name: "ball");
        var joint = ball.Node.AddComponent<ConfigurableJoint>();
        joint.connectedBody = first;
        joint.anchor = new Vector3(0f, 0.5f, 0f);
        PhysicsScene.Run(5);

        joint.ConnectTo(second);
        PhysicsScene.Run(300);

        // From the pose it had when it was reconnected: the socket stays where it was then, above it.
        var socket = ball.Transform.TransformPoint(joint.anchor);
        Assert.True(Vector3.Distance(socket, new Vector3(0.4f, 5f, 0f)) < 0.05f, $"socket at {socket}");
        Assert.True(MathF.Abs(ball.Transform.Position.X - 0.4f) < 0.05f, $"the ball hangs at {ball.Transform.Position}");
    }

    private static ArticulationLink Root(string name, Vector3 position)
    {
        var node = new Node(name);
        node.Transform.Position = position;
        node.AddComponent<BoxCollider>().size = new Vector3(0.2f);
        var link = node.AddComponent<ArticulationLink>();
        link.immovable = true;
        return link;
    }
}
