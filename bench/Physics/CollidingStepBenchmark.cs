using System;
using System.Collections.Generic;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Whirlblade.Engine;

namespace Whirlblade.Bench;

/// <summary>
/// One physics step of a crowd that keeps colliding: six free ragdolls of eleven links standing
/// close together and six loose balls and boxes, one of them knocked towards the middle every
/// half second, so figures fall against each other and the floor, rest and are knocked again.
/// Every collider has a contact and trigger listener, and a trigger blade is moved through the
/// crowd by hand, as the game's blades are. The memory column is what a steady step allocates.
/// </summary>
[MemoryDiagnoser]
public class CollidingStepBenchmark
{
    private const float Step = 1f / 60f;

    private readonly List<PhysicsBody> movers = new();
    private HeadlessHost host = null!;
    private PhysicsWorld world = null!;
    private Node blade = null!;
    private int tick;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var floor = new Node("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(30f, 1f, 30f);
        var limbs = new List<PhysicsBody>();
        for (var i = 0; i < 6; i++)
        {
            movers.Add(BenchFigure.Build(new Vector3((i % 3) * 0.9f - 0.9f, 0f, (i / 3) * 0.9f), limbs, torsoSwing: 20f, headSwing: 30f));
        }

        for (var i = 0; i < 6; i++)
        {
            var node = new Node("loose");
            node.Transform.Position = new Vector3(i * 0.5f - 1.2f, 2.5f + i * 0.3f, -0.8f);
            if (i % 2 == 0)
            {
                node.AddComponent<SphereCollider>().radius = 0.15f;
            }
            else
            {
                node.AddComponent<BoxCollider>().size = new Vector3(0.3f);
            }

            movers.Add(node.AddComponent<RigidBody>());
        }

        blade = new Node("blade");
        var edge = blade.AddComponent<SphereCollider>();
        edge.radius = 0.2f;
        edge.isTrigger = true;
        foreach (var collider in SceneManager.ActiveScene.FindComponents<Collider>())
        {
            collider.Node.AddComponent<Listener>();
        }

        world = PhysicsWorld.Current;
        for (var i = 0; i < 600; i++)
        {
            SimulateStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void SimulateStep()
    {
        if (tick % 30 == 0)
        {
            var body = movers[tick / 30 % movers.Count];
            var inwards = -body.Position;
            inwards.Y = 0f;
            body.AddForce(VectorMath.Normalize(inwards) * 2f + new Vector3(0f, 2.5f, 0f), ForceMode.VelocityChange);
        }

        var angle = tick++ * 0.08f;
        blade.Transform.Position = new Vector3(MathF.Cos(angle), 0.25f, 0.3f + MathF.Sin(angle));
        world.Simulate(Step);
    }

    private sealed class Listener : Component, IContactBeginHandler, IContactStayHandler, ITriggerBeginHandler, ITriggerStayHandler
    {
        public static int Heard;

        public void OnContactBegin(Collision collision) => Heard += collision.ContactCount;

        public void OnContactStay(Collision collision) => Heard += collision.ContactCount;

        public void OnTriggerBegin(Collider other) => Heard++;

        public void OnTriggerStay(Collider other) => Heard++;
    }
}
