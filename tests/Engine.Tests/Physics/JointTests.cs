/*
 * Builds small jointed scenes, steps them and checks that sockets, limits and drives hold within
 * tolerances. Each test assembles its nodes first, then alternates PhysicsScene.Run(1) with a
 * measurement, because a joint that fails only for a moment would be missed by a check at the end.
 * Poses are read back through Transform, so what is tested is what the nodes show after a step.
 * The limit test applies one set of assertions to both joint components, which works because
 * Pendulum returns either of them as a PhysicsBody with its socket at the same world point.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class JointTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so each case gets its own host, disposed
    /// when the case ends.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void ChainOfFiveLinksHangsFromAnImmovableRootWithoutDriftingApart()
    {
        // Links of length 0.5 laid out along +x, each node a child of the one before, as a ragdoll's are.
        var root = new Node("root");
        root.Transform.Position = new Vector3(0f, 5f, 0f);
        root.AddComponent<BoxCollider>().size = new Vector3(0.2f);
        root.AddComponent<ArticulationLink>().immovable = true;
        var links = new List<ArticulationLink>();
        var parent = root;
        for (var i = 1; i <= 5; i++)
        {
            var node = new Node($"link{i}");
            node.SetParent(parent);
            // World position of the link's centre: x = 0.25, 0.75, … 2.25, so that neighbouring
            // ends meet at x = 0, 0.5, 1 and so on, and the chain starts with no gap.
            node.Transform.Position = new Vector3(0.5f * i - 0.25f, 5f, 0f);
            // Turning by −90° about z takes local +y to world +x, which leaves the local −y end,
            // where the anchor is, facing the parent.
            node.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
            node.AddComponent<CapsuleCollider>().height = 0.5f;
            node.GetComponent<CapsuleCollider>()!.radius = 0.08f;
            var link = node.AddComponent<ArticulationLink>();
            // For the first link this end lies at x = 0.25 − 0.25 = 0, the root's own centre,
            // which is why Gap compares it with the root's position.
            link.anchorPosition = new Vector3(0f, -0.25f, 0f);
            links.Add(link);
            parent = node;
        }

        // Largest world distance between a link's anchor and the matching point on its parent.
        // Taking the maximum rather than a sum keeps one torn socket from hiding among four good
        // ones.
        float Gap()
        {
            var gap = 0f;
            for (var i = 0; i < links.Count; i++)
            {
                var anchor = links[i].Transform.TransformPoint(links[i].anchorPosition);
                var socket = i == 0 ? root.Transform.Position : links[i - 1].Transform.TransformPoint(new Vector3(0f, 0.25f, 0f));
                gap = MathF.Max(gap, Vector3.Distance(anchor, socket));
            }

            return gap;
        }

        // The solver lets sockets stretch a little while the chain whips about, never more, and pulls them back.
        for (var step = 0; step < 600; step++)
        {
            PhysicsScene.Run(1);
            Assert.True(Gap() < 0.04f, $"step {step}: a link is {Gap()} from its socket");
        }

        // Ten simulated seconds have passed, so the bound here is four times tighter than the one
        // during the motion.
        Assert.True(Gap() < 0.01f, $"a link ends {Gap()} from its socket");

        // Compared exactly: an immovable root may not creep even by a rounding error under the
        // pull of the chain.
        Assert.Equal(new Vector3(0f, 5f, 0f), root.Transform.Position);
        // ParentLink is not assigned in this test; it has to follow from the node hierarchy.
        Assert.Same(links[3], links[4].ParentLink);
        Assert.True(links[0].ParentLink!.IsRoot);
        // The last centre starts level with the root at y = 5 and would hang at 5 − 2.25 = 2.75.
        // Staying below 3.5 shows that the chain really fell, so the gap checks were made under
        // load.
        Assert.True(links[4].Transform.Position.Y < 3.5f, $"the end hangs at {links[4].Transform.Position}");
    }

    public enum JointKind
    {
        Link,
        Configurable,
    }

    /// <summary>
    /// The bar lies along y, so swing tilts that axis away from vertical and twist turns the bar
    /// about it.
    /// </summary>
    public enum Limit
    {
        Swing,
        Twist,
    }

    [Theory]
    [InlineData(JointKind.Link, Limit.Swing)]
    [InlineData(JointKind.Link, Limit.Twist)]
    [InlineData(JointKind.Configurable, Limit.Swing)]
    [InlineData(JointKind.Configurable, Limit.Twist)]
    public void SwingAndTwistLimitsHoldAgainstASteadyTorque(JointKind kind, Limit limit)
    {
        PhysicsScene.World.Gravity = Vector3.Zero;
        var body = Pendulum(kind, swingLimit: 30f, twistLimit: 20f);
        // The bar has far less inertia about its long axis than across it, so a tenth of the
        // torque is enough for the twist.
        var torque = limit == Limit.Swing ? new Vector3(0f, 0f, 20f) : new Vector3(0f, 2f, 0f);
        // Twist is read from the quaternion as 2·atan2(y, w): for 20° about y, y = sin 10° and w =
        // cos 10°, which gives 20° back. The sign is dropped because the limits are symmetric.
        float Angle()
        {
            var rotation = body.Transform.Rotation;
            return limit == Limit.Swing
                ? VectorMath.Angle(Vector3.UnitY, body.Transform.Up)
                : MathF.Abs(2f * MathF.Atan2(rotation.Y, rotation.W) * VectorMath.Rad2Deg);
        }

        // The limit acts once it is crossed, so it may be passed by up to one step's turn (at most
        // 7 rad/s × 1/60 s, about 6.7°, here) before it pushes back; pressed on, it holds at the bound.
        var largest = 0f;
        for (var step = 0; step < 180; step++)
        {
            body.AddTorque(torque);
            PhysicsScene.Run(1);
            largest = MathF.Max(largest, Angle());
        }

        var bound = limit == Limit.Swing ? 30f : 20f;
        // The lower end matters too: a bar that was stuck and never reached its limit would fail
        // here.
        Assert.InRange(largest, bound, bound + 7f);
        Assert.InRange(Angle(), bound - 0.5f, bound + 0.5f);
        var anchor = body.Transform.TransformPoint(new Vector3(0f, 0.5f, 0f));
        Assert.True(Vector3.Distance(new Vector3(0f, 0.5f, 0f), anchor) < 0.02f, $"socket moved to {anchor}");
    }

    [Fact]
    public void DriveHoldsTheStartPoseAgainstGravity()
    {
        // The arm extends from its socket at x = −0.5, so gravity acts on mass 1 at a lever of
        // 0.5, a torque far below the drive's maximum of 100.
        var body = PhysicsScene.Box(Vector3.Zero, new Vector3(1f, 0.2f, 0.2f));
        var joint = body.Node.AddComponent<ConfigurableJoint>();
        joint.anchor = new Vector3(-0.5f, 0f, 0f);
        joint.driveMaximumTorque = 100f;
        // The control: the same arm with no drive set, three units away along z so that the two
        // cannot touch. Without it, a scene lacking gravity would pass.
        var free = PhysicsScene.Box(new Vector3(0f, 0f, 3f), new Vector3(1f, 0.2f, 0.2f), name: "free");
        free.Node.AddComponent<ConfigurableJoint>().anchor = new Vector3(-0.5f, 0f, 0f);

        var lowest = 0f;
        for (var step = 0; step < 120; step++)
        {
            PhysicsScene.Run(1);
            // The free end is 1 from its socket and can get down to y = −1. The minimum is kept
            // because the arm swings through the bottom and up again.
            lowest = MathF.Min(lowest, free.Transform.TransformPoint(new Vector3(0.5f, 0f, 0f)).Y);
            Assert.True(VectorMath.Angle(Quaternion.Identity, body.Transform.Rotation) < 3f, $"driven arm turned {VectorMath.Angle(Quaternion.Identity, body.Transform.Rotation)}°");
        }

        Assert.True(lowest < -0.9f, $"an arm without a drive swings down, this one only to {lowest}");
    }

    /// <summary>A bar of length 1 along y with its socket at the top, (0, 0.5, 0), on the world or on an immovable link.</summary>
    private static PhysicsBody Pendulum(JointKind kind, float swingLimit, float twistLimit)
    {
        if (kind == JointKind.Configurable)
        {
            var body = PhysicsScene.Box(Vector3.Zero, new Vector3(0.2f, 1f, 0.2f), name: "bar");
            var joint = body.Node.AddComponent<ConfigurableJoint>();
            joint.anchor = new Vector3(0f, 0.5f, 0f);
            joint.swingLimitDegrees = swingLimit;
            joint.twistMinDegrees = -twistLimit;
            joint.twistMaxDegrees = twistLimit;
            return body;
        }

        var root = new Node("root");
        // The root's half size is 0.1, so its underside is at y = 0.5, exactly at the socket and
        // the bar's top face.
        root.Transform.Position = new Vector3(0f, 0.6f, 0f);
        root.AddComponent<BoxCollider>().size = new Vector3(0.2f);
        root.AddComponent<ArticulationLink>().immovable = true;
        var node = new Node("bar");
        node.SetParent(root);
        // Set after SetParent, as a world position, so the bar is centred on the origin as in the
        // other branch and both kinds share the same expected socket.
        node.Transform.Position = Vector3.Zero;
        node.AddComponent<BoxCollider>().size = new Vector3(0.2f, 1f, 0.2f);
        var link = node.AddComponent<ArticulationLink>();
        // The 7° allowance in the limit test depends on this cap: 7 / 60 = 0.117 rad, about 6.7°
        // in a step. Doubling it would allow about 13.4°.
        link.MaxAngularVelocity = 7f;
        link.anchorPosition = new Vector3(0f, 0.5f, 0f);
        link.swingLimitDegrees = swingLimit;
        link.twistMinDegrees = -twistLimit;
        link.twistMaxDegrees = twistLimit;
        return link;
    }
}
