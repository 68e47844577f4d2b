using System;
using System.Collections.Generic;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

/// <summary>
/// Once a scene is built and warmed up, its frames allocate nothing while its bodies touch: the
/// physics step, the contact and trigger events and the sounds they start, with ragdolls that
/// keep falling against each other, resting and being knocked about again.
/// </summary>
public sealed class SteadyStepAllocationTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void FramesOfRagdollsThatRestAndBumpAllocateNothing()
    {
        var movers = FigureScene.Build();
        var blade = PhysicsScene.Static<SphereCollider>(new Vector3(1f, 0.25f, 0.3f), "blade");
        blade.radius = 0.2f;
        blade.isTrigger = true;
        var clip = new AudioClip(1, 1000, 100, null);
        foreach (var collider in SceneManager.ActiveScene.FindComponents<Collider>())
        {
            var sound = collider.Node.AddComponent<AudioSource>();
            sound.clip = clip;
            // A source's first play gives it its voice, once, as a part's first hit does in a level.
            sound.Play();
            sound.Stop();
            collider.Node.AddComponent<Listener>();
        }

        var stepper = new Node("stepper").AddComponent<Stepper>();
        stepper.movers = movers;
        stepper.blade = blade;

        // Warmed up and measured on a thread of its own in the run's context, as the game's main
        // thread runs: the physics engine keeps its scratch buffers per thread, so the warm-up must
        // run where the frames are counted, and the test runner's other work stays off the count.
        var allocating = new List<string>();
        var measure = new System.Threading.Thread(() =>
        {
            using var scope = host.Context.Enter();
            host.RunFrames(120);
            Listener.Reset();
            for (var frame = 0; frame < 600; frame++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (bytes != 0)
                {
                    allocating.Add($"frame {frame}: {bytes} B");
                }
            }
        });
        measure.Start();
        measure.Join();

        Assert.True(allocating.Count == 0, string.Join(", ", allocating));

        // The frames did what the test claims: figures met each other and the floor, began and
        // kept contacts, passed through the triggers and played sounds.
        Assert.True(Listener.FigureMeetings > 20, $"figures met {Listener.FigureMeetings} times");
        Assert.True(Listener.Begins > 100, $"{Listener.Begins} contacts began");
        Assert.True(Listener.StayPoints > 10_000, $"{Listener.StayPoints} points of staying contacts");
        Assert.True(Listener.Triggers > 100, $"{Listener.Triggers} trigger events");
        Assert.True(Listener.BladeHits > 10, $"the blade went through {Listener.BladeHits} parts");
        Assert.True(Listener.Sounds > 20, $"{Listener.Sounds} sounds");
        Assert.All(movers, body => Assert.InRange(body.Transform.Position.Y, 0f, 3f));
    }

    /// <summary>
    /// Steps the world by hand each fixed step, as the game does, knocks one mover towards the
    /// middle every half second and moves a trigger by hand through the crowd, as a blade flies.
    /// </summary>
    private sealed class Stepper : Component
    {
        public List<PhysicsBody> movers = new();
        public Collider blade = null!;
        private int steps;

        protected override void FixedUpdate(float deltaTime)
        {
            var angle = steps * 0.08f;
            blade.Transform.Position = new Vector3(MathF.Cos(angle), 0.25f, 0.3f + MathF.Sin(angle));
            if (steps++ % 30 == 0)
            {
                var body = movers[steps / 30 % movers.Count];
                var inwards = -body.Position;
                inwards.Y = 0f;
                body.AddForce(VectorMath.Normalize(inwards) * 2f + new Vector3(0f, 2.5f, 0f), ForceMode.VelocityChange);
            }

            PhysicsWorld.Current.Simulate(deltaTime);
        }
    }

    /// <summary>Hears everything its collider takes part in and plays its sound on a hard hit, as the game's parts do.</summary>
    private sealed class Listener : Component, IContactBeginHandler, IContactStayHandler, ITriggerBeginHandler, ITriggerStayHandler
    {
        public static int Begins;
        public static int FigureMeetings;
        public static int StayPoints;
        public static int Triggers;
        public static int BladeHits;
        public static int Sounds;

        public static void Reset() => Begins = FigureMeetings = StayPoints = Triggers = BladeHits = Sounds = 0;

        public void OnContactBegin(Collision collision)
        {
            Begins++;
            var top = Top(Node);
            if (collision.OtherBody is not null && Top(collision.OtherNode) != top && top.Name != "ball" && top.Name != "box")
            {
                FigureMeetings++;
            }

            var normal = collision.GetContact(0).Normal;
            if (MathF.Abs(Vector3.Dot(collision.RelativeVelocity, normal)) > 0.3f)
            {
                Node.GetComponent<AudioSource>()!.Play();
                Sounds++;
            }
        }

        public void OnContactStay(Collision collision) => StayPoints += collision.ContactCount;

        public void OnTriggerBegin(Collider other)
        {
            Triggers++;
            if (other.Node.Name == "blade")
            {
                BladeHits++;
            }
        }

        public void OnTriggerStay(Collider other) => Triggers++;

        private static Node Top(Node node)
        {
            while (node.Parent is not null)
            {
                node = node.Parent;
            }

            return node;
        }
    }
}
