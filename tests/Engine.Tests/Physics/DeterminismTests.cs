/*
 * Checks that the physics gives the same result, bit for bit, when one scene is run twice in the
 * same process. RunScene builds the scene in a fresh host, steps it, and returns a flat list of
 * body states with the number of Kicker events at the end. The two lists are compared index by
 * index, so bodies must be found in the same order in both runs. Kicker keeps its count in a
 * static field, which RunScene must reset before it returns.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class DeterminismTests
{
    [Fact]
    public void TwoRunsOfTheSameSceneEndWithBitIdenticalTransforms()
    {
        var first = RunScene();
        var second = RunScene();

        Assert.Equal(first.Count, second.Count);
        // The last value is the event count. Without enough events, the test would say little
        // about their order.
        Assert.True(first[^1] > 10f, $"only {first[^1]} events were heard");
        for (var i = 0; i < first.Count; i++)
        {
            // Compares bits because == treats 0 and -0 as equal and NaN as unequal to itself.
            Assert.True(
                BitConverter.SingleToInt32Bits(first[i]) == BitConverter.SingleToInt32Bits(second[i]),
                $"value {i} differs: {first[i]:R} against {second[i]:R}");
        }
    }

    /// <summary>A stack, a heap of balls, a swinging chain, a driven arm and a blade, for 600 steps.</summary>
    private static List<float> RunScene()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Floor(size: 30f);
        for (var i = 0; i < 4; i++)
        {
            PhysicsScene.Box(new Vector3(0.05f * i, 0.5f + i * 1.01f, 0f), Vector3.One, name: $"crate{i}");
        }

        for (var i = 0; i < 6; i++)
        {
            var ball = PhysicsScene.Sphere(new Vector3(3f + 0.3f * i, 2f + i, 0.2f * i), radius: 0.3f, name: $"ball{i}");
            ball.Velocity = new Vector3(-1f, 0f, 0.5f * i);
            ball.Node.AddComponent<Kicker>();
        }

        var root = new Node("root");
        root.Transform.Position = new Vector3(-4f, 4f, 0f);
        root.AddComponent<ArticulationLink>().immovable = true;
        var parent = root;
        for (var i = 1; i <= 4; i++)
        {
            var node = new Node($"link{i}");
            node.SetParent(parent);
            node.Transform.Position = new Vector3(-4f + 0.5f * i - 0.25f, 4f, 0f);
            // Turns the capsule's local y axis to world +x. The anchor at local y = -0.25 then
            // lies at the link's left end: the first link is centred at x = -3.75, so it hangs
            // from the root at -4.
            node.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
            var capsule = node.AddComponent<CapsuleCollider>();
            capsule.height = 0.5f;
            capsule.radius = 0.1f;
            var link = node.AddComponent<ArticulationLink>();
            link.anchorPosition = new Vector3(0f, -0.25f, 0f);
            link.swingLimitDegrees = 60f;
            parent = node;
        }

        var arm = PhysicsScene.Box(new Vector3(6f, 3f, 0f), new Vector3(1f, 0.2f, 0.2f), name: "arm");
        var joint = arm.Node.AddComponent<ConfigurableJoint>();
        joint.anchor = new Vector3(-0.5f, 0f, 0f);
        joint.driveMaximumTorque = 3f;
        var blade = PhysicsScene.Static<SphereCollider>(new Vector3(-6f, 0.5f, 0f), "blade");
        blade.isTrigger = true;

        var bodies = root.Scene.FindComponents<PhysicsBody>();
        for (var step = 0; step < 600; step++)
        {
            // Moves the blade from x = -6 to 5.98 over the run, through the crates and the heap.
            blade.Transform.Position = new Vector3(-6f + step * 0.02f, 0.5f, 0f);
            PhysicsScene.Run(1);
        }

        var values = new List<float>();
        foreach (var body in bodies)
        {
            var p = body.Transform.Position;
            var q = body.Transform.Rotation;
            var v = body.Velocity;
            // Ten numbers per body, so a reported index can be traced back: value 23 is the X of
            // the rotation of body 2, counting from zero.
            values.AddRange(new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z });
        }

        values.Add(Kicker.Kicks);
        // The next run must start from zero, since the strength of a contact push depends on the
        // count.
        Kicker.Kicks = 0;
        return values;
    }

    /// <summary>Pushes its ball up a little on every contact and trigger that begins, so event order matters.</summary>
    private sealed class Kicker : Component, IContactBeginHandler, ITriggerBeginHandler
    {
        public static int Kicks;

        public void OnContactBegin(Collision collision)
        {
            Kicks++;
            // The count is shared by all the balls, so the first event overall pushes with 0.51
            // and the tenth with 0.6. If two events swapped places, the balls would get different
            // pushes and the final states would drift apart.
            GetComponent<RigidBody>()!.AddForce(new Vector3(0f, 0.5f + 0.01f * Kicks, 0f), ForceMode.Impulse);
        }

        public void OnTriggerBegin(Collider other)
        {
            Kicks++;
            GetComponent<RigidBody>()!.AddForce(new Vector3(0.3f, 1f, 0f), ForceMode.VelocityChange);
        }
    }
}
