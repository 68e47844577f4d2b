/*
 * Checks which contact and trigger events reach the components on a node, what they carry and how
 * often they come. Each test builds a small scene with the static PhysicsScene helpers, advances
 * it with Run, and reads the lists of an EventRecorder or the count of a Counter. A recorder must
 * be added before the steps it should hear. The floor's surface lies at y = 0 and a default sphere
 * has radius 0.5, which is where the resting heights near 0.5 come from.
 */
using System;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class ContactEventTests : IDisposable
{
    /// <summary>
    /// Created before each test and disposed after it. The scene helpers take no host argument, so
    /// the field matters even in tests that don't mention it.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void ContactBeginCarriesPointNormalAndRelativeVelocityToBothSides()
    {
        var floor = PhysicsScene.Floor();
        var floorEvents = floor.Node.AddComponent<EventRecorder>();
        var ball = PhysicsScene.Sphere(new Vector3(1f, 1.5f, 2f));
        var ballEvents = ball.Node.AddComponent<EventRecorder>();
        ball.Velocity = new Vector3(0f, -3f, 0f);

        var before = Vector3.Zero;
        // Stops right after the step that reports the first contact, so before holds the velocity
        // from the start of that step. The limit of 60 steps ends the loop if no contact comes.
        for (var i = 0; i < 60 && ballEvents.ContactBegins.Count == 0; i++)
        {
            before = ball.Velocity;
            PhysicsScene.Run(1);
        }

        var heard = Assert.Single(ballEvents.ContactBegins);
        Assert.Same(ball.GetComponent<Collider>(), heard.Collider);
        Assert.Same(floor, heard.Other);
        // The floor is a bare collider without a body. Seen from the floor, OtherBody is the ball.
        Assert.Null(heard.OtherBody);
        Assert.NotEmpty(heard.Contacts);
        foreach (var contact in heard.Contacts)
        {
            Assert.True(Vector3.Distance(new Vector3(1f, 0f, 2f), contact.Point) < 0.05f, $"contact at {contact.Point}");
            // The normal points from the other collider towards the one that hears the event: up
            // for the ball, down for the floor.
            Assert.True(Vector3.Distance(Vector3.UnitY, contact.Normal) < 1e-3f, $"normal {contact.Normal}");
        }

        // The other side (the floor, still) minus this side (the ball as it came in).
        var expected = -(before + PhysicsScene.World.Gravity * PhysicsScene.Step);
        // One step of gravity is added because the reported velocity already includes it when the
        // contact is found, but not the bounce or stop that follows.
        Assert.True(Vector3.Distance(expected, heard.RelativeVelocity) < 1e-4f, $"relative velocity {heard.RelativeVelocity}, expected {expected}");
        // The ball starts at -3 and gravity makes it faster, so the negated value must lie above
        // 3.
        Assert.True(heard.RelativeVelocity.Y > 3f);

        var mirrored = Assert.Single(floorEvents.ContactBegins);
        Assert.Same(ball, mirrored.OtherBody);
        Assert.Equal(-heard.RelativeVelocity, mirrored.RelativeVelocity);
        Assert.All(mirrored.Contacts, c => Assert.True(Vector3.Distance(-Vector3.UnitY, c.Normal) < 1e-3f));

        PhysicsScene.Run(10);
        Assert.Single(ballEvents.ContactBegins);
        // Ten more steps give exactly ten stays, so the step that sent the begin sent no stay as
        // well.
        Assert.Equal(10, ballEvents.ContactStays.Count);
    }

    [Fact]
    public void EventsReachTheBodyNodeOfAColliderOnAChildNode()
    {
        PhysicsScene.Floor();
        var bodyNode = new Node("body");
        bodyNode.Transform.Position = new Vector3(0f, 1f, 0f);
        var onBody = bodyNode.AddComponent<EventRecorder>();
        bodyNode.AddComponent<RigidBody>();
        var child = new Node("foot");
        child.SetParent(bodyNode);
        // The foot's lowest point is 0.25 + 0.25 = 0.5 below the body node, so the body comes to
        // rest at about y = 0.5.
        child.Transform.LocalPosition = new Vector3(0f, -0.25f, 0f);
        child.AddComponent<SphereCollider>().radius = 0.25f;
        var onChild = child.AddComponent<EventRecorder>();

        PhysicsScene.Run(60);

        Assert.Single(onChild.ContactBegins);
        Assert.Single(onBody.ContactBegins);
        Assert.InRange(bodyNode.Transform.Position.Y, 0.48f, 0.51f);
    }

    [Fact]
    public void TriggerReportsBeginOnceAndStayWhileInsideAndPushesNothing()
    {
        PhysicsScene.Floor(size: 20f);
        var zone = PhysicsScene.Static<BoxCollider>(new Vector3(0f, 1f, 0f), "zone");
        // Centred at y = 1 with height 2, the zone reaches from the floor to y = 2 and covers x
        // from -1 to 1. The control ball at x = 6 stays outside it.
        zone.size = new Vector3(2f, 2f, 2f);
        zone.isTrigger = true;
        var zoneEvents = zone.Node.AddComponent<EventRecorder>();
        var ball = PhysicsScene.Sphere(new Vector3(0f, 4f, 0f));
        var ballEvents = ball.Node.AddComponent<EventRecorder>();
        var control = PhysicsScene.Sphere(new Vector3(6f, 4f, 0f), name: "control");

        var entered = -1;
        for (var i = 0; i < 240; i++)
        {
            PhysicsScene.Run(1);
            if (entered < 0 && zoneEvents.TriggerBegins.Count > 0)
            {
                entered = i;
            }

            // The limit lies just above the resting height of 0.5, so exact equality is asked for
            // during the free fall and not once the floor pushes back.
            if (ball.Transform.Position.Y > 0.6f)
            {
                // Falling through the trigger exactly as the control ball falls through nothing.
                Assert.Equal(control.Transform.Position.Y, ball.Transform.Position.Y);
            }
        }

        // Also catches the starting value -1, which means that the zone never heard the ball.
        Assert.InRange(entered, 0, 60);
        Assert.Same(ball.GetComponent<Collider>(), Assert.Single(zoneEvents.TriggerBegins));
        Assert.Same(zone, Assert.Single(ballEvents.TriggerBegins));
        // The steps run from 0 to 239. The begin comes in step entered and a stay in each later
        // one, so entering at step 30 gives 209 stays. They go on after the ball has fallen
        // asleep.
        Assert.Equal(239 - entered, zoneEvents.TriggerStays.Count);
        Assert.Equal(239 - entered, ballEvents.TriggerStays.Count);
        Assert.True(ball.IsSleeping, "the ball should have come to rest on the floor, inside the trigger");
        Assert.InRange(ball.Transform.Position.Y, 0.48f, 0.51f);
        Assert.DoesNotContain(ballEvents.ContactBegins, h => h.Other == zone);
    }

    [Fact]
    public void TriggerMovedByHandNoticesRestingBodiesAndStaticColliders()
    {
        PhysicsScene.Floor(size: 20f);
        var resting = PhysicsScene.Box(new Vector3(3f, 0.5f, 0f), Vector3.One, name: "resting");
        var wall = PhysicsScene.Static<BoxCollider>(new Vector3(6f, 1f, 0f), "wall");
        PhysicsScene.Run(150);
        Assert.True(resting.IsSleeping);

        var blade = PhysicsScene.Static<SphereCollider>(new Vector3(0f, 0.5f, 0f), "blade");
        blade.radius = 0.2f;
        blade.isTrigger = true;
        var heard = blade.Node.AddComponent<EventRecorder>();
        // Steps of 0.25 are exact in binary, so x really reaches 6. At height 0.6 with radius 0.2
        // the blade stays clear of the floor, which is why the floor is missing from the expected
        // list.
        for (var x = 0f; x <= 6f; x += 0.25f)
        {
            blade.Transform.Position = new Vector3(x, 0.6f, 0f);
            PhysicsScene.Run(1);
        }

        // The order matters as well: the blade moves along +x and meets the box at 3 before the
        // wall at 6.
        Assert.Equal(new[] { resting.GetComponent<Collider>()!, wall }, heard.TriggerBegins);
        Assert.True(resting.IsSleeping, "a trigger pushes nothing and wakes nothing");
    }

    [Fact]
    public void CollidersOnLayersThatIgnoreEachOtherPassThrough()
    {
        var ground = host.Settings.LayerOf("Ground");
        var debris = host.Settings.LayerOf("Debris");
        host.Settings.ignoredCollisions.Add(new ProjectSettings.LayerPair { a = "Ground", b = "Debris" });

        var floor = PhysicsScene.Floor();
        floor.Node.Layer = ground;
        var ghost = new Node("ghost") { Layer = debris };
        ghost.Transform.Position = new Vector3(-2f, 2f, 0f);
        ghost.AddComponent<SphereCollider>();
        var ghostBody = ghost.AddComponent<RigidBody>();
        // A control on another layer: it lands on the same floor, so the ghost's fall is due to
        // the ignored pair.
        var solid = PhysicsScene.Sphere(new Vector3(2f, 2f, 0f), name: "solid");
        var heard = ghost.AddComponent<EventRecorder>();

        PhysicsScene.Run(90);

        Assert.False(PhysicsScene.World.LayersCollide(ground, debris));
        Assert.True(PhysicsScene.World.LayersCollide(debris, debris));
        Assert.True(ghostBody.Transform.Position.Y < -2f, $"ghost at {ghostBody.Transform.Position}");
        Assert.InRange(solid.Transform.Position.Y, 0.48f, 0.51f);
        Assert.Empty(heard.ContactBegins);
    }

    [Fact]
    public void WarmedUpStepsWithContactsAndTriggersAllocateNothing()
    {
        PhysicsScene.Floor(size: 30f);
        var zone = PhysicsScene.Static<BoxCollider>(new Vector3(0f, 1f, 0f), "zone");
        // Large enough to contain every ball, so trigger stays are sent along with the contact
        // stays.
        zone.size = new Vector3(30f, 2f, 30f);
        zone.isTrigger = true;
        zone.Node.AddComponent<Counter>();
        // The count is static and outlives a test, so it starts from zero here.
        Counter.Heard = 0;
        for (var i = 0; i < 8; i++)
        {
            var ball = PhysicsScene.Sphere(new Vector3(i * 1.5f - 6f, 0.5f + i * 0.1f, 0f));
            ball.Node.AddComponent<Counter>();
        }

        // Keep every body awake so each step solves contacts and sends stays.
        var bodies = zone.Node.Scene.FindComponents<RigidBody>();
        // Called directly and not through a delegate, so the captured list costs no closure object
        // on the heap.
        void Step()
        {
            foreach (var body in bodies)
            {
                body.AddForce(new Vector3(0.01f, 0f, 0f));
            }

            PhysicsScene.Run(1);
        }

        // Lets buffers and caches grow to their working size before anything is measured.
        for (var i = 0; i < 120; i++)
        {
            Step();
        }

        // Counts managed allocations of the current thread, so work on other threads would not
        // show up here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            Step();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty success: without handlers being called, zero allocations would
        // prove little.
        Assert.True(Counter.Heard > 0);
    }

    /// <summary>
    /// Stands in for EventRecorder, whose lists and copied contact arrays would allocate during the
    /// measured steps.
    /// </summary>
    private sealed class Counter : Component, IContactStayHandler, ITriggerStayHandler
    {
        public static int Heard;

        public void OnContactStay(Collision collision) => Heard += collision.ContactCount;

        public void OnTriggerStay(Collider other) => Heard++;
    }
}
