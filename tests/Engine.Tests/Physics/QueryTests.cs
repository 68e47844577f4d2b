/*
 * Checks the spatial queries: sweeps through the whole world, ray casts against one collider, and
 * the closest point on a collider. Expected distances are worked out from the placed shapes, as
 * the travel of the swept shape's centre until its surface touches. Sweeps write into a list the
 * caller owns and return the count, so assertions read the list after the call. Most tests query
 * with no simulation step at all, so colliders must be visible as soon as they are added or moved.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class QueryTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Reused by several sweeps within a test. Each sweep replaces the earlier results, which the
    /// layer mask test relies on.
    /// </summary>
    private readonly List<PhysicsHit> hits = new();

    public void Dispose() => host.Dispose();

    /// <summary>Unit cubes on the z axis at z = 3, 6 and 9, one off to the side, and a trigger at z = 4.5.</summary>
    private void BuildRow()
    {
        // Created out of order, so that nearest-first results cannot come from the order of
        // creation.
        foreach (var z in new[] { 9f, 3f, 6f })
        {
            PhysicsScene.Static<BoxCollider>(new Vector3(0f, 0f, z), $"cube{z}");
        }

        PhysicsScene.Static<BoxCollider>(new Vector3(3f, 0f, 6f), "aside");
        // With radius 0.5 the zone spans z = 4 to 5, in the gap between the first two cubes, so
        // its place in the results is unambiguous.
        PhysicsScene.Static<SphereCollider>(new Vector3(0f, 0f, 4.5f), "zone").isTrigger = true;
    }

    /// <summary>
    /// At a maximum distance of 6 the second cube is met at 5.5 − 0.25 = 5.25, while the third
    /// would need 8.25.
    /// </summary>
    [Theory]
    [InlineData(20f, false, new[] { "cube3", "cube6", "cube9" })]
    [InlineData(6f, false, new[] { "cube3", "cube6" })]
    [InlineData(20f, true, new[] { "cube3", "zone", "cube6", "cube9" })]
    public void SphereSweepReportsEveryColliderItPassesNearestFirst(float maxDistance, bool triggers, string[] expected)
    {
        BuildRow();

        // The direction has length 2 on purpose: distances must come out in world units, not in
        // multiples of the vector given.
        var count = PhysicsScene.World.SweepSphere(Vector3.Zero, 0.25f, new Vector3(0f, 0f, 2f), maxDistance, hits, includeTriggers: triggers);

        Assert.Equal(expected.Length, count);
        Assert.Equal(expected, hits.Select(h => h.Collider.Node.Name));
        foreach (var hit in hits.Where(h => h.Collider is BoxCollider))
        {
            // The face towards the start is half a cube before the centre, and the sphere's centre
            // stops one radius short of it: for the cube at 3, 2.5 and then 2.25.
            var face = hit.Collider.Transform.Position.Z - 0.5f;
            Assert.Equal(face - 0.25f, hit.Distance, 3);
            Assert.True(Vector3.Distance(new Vector3(0f, 0f, face), hit.Point) < 1e-3f, $"point {hit.Point}");
            Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
        }
    }

    [Fact]
    public void CapsuleSweepReachesAsFarAsItsEnds()
    {
        // The capsule lies across x from −1 to 1 (radius 0.1); boxes of 0.2 sit at x = 0.8, −0.8 and 2.
        PhysicsScene.Static<BoxCollider>(new Vector3(0.8f, 0f, 3f), "right").size = new Vector3(0.2f);
        // The small lift in y leaves the box spanning −0.05 to 0.15, so the capsule still meets
        // its front face squarely.
        PhysicsScene.Static<BoxCollider>(new Vector3(-0.8f, 0.05f, 6f), "left").size = new Vector3(0.2f);
        PhysicsScene.Static<BoxCollider>(new Vector3(2f, 0f, 9f), "beyond").size = new Vector3(0.2f);

        var count = PhysicsScene.World.SweepCapsule(new Vector3(-1f, 0f, 0f), new Vector3(1f, 0f, 0f), 0.1f, Vector3.UnitZ, 100f, hits);

        Assert.Equal(2, count);
        Assert.Equal(new[] { "right", "left" }, hits.Select(h => h.Collider.Node.Name));
        Assert.Equal(2.9f - 0.1f, hits[0].Distance, 3);
        Assert.Equal(5.9f - 0.1f, hits[1].Distance, 3);
        Assert.Equal(2.9f, hits[0].Point.Z, 3);
        // The capsule touches the box along a line, so any x across the box's width is a valid
        // contact point.
        Assert.InRange(hits[0].Point.X, 0.7f, 0.9f);
        Assert.InRange(hits[1].Point.X, -0.9f, -0.7f);
        // A sphere of the same radius on the same path reaches only x = ±0.1 and misses
        // everything, so the hits above came from the capsule's length.
        Assert.Equal(0, PhysicsScene.World.SweepSphere(Vector3.Zero, 0.1f, Vector3.UnitZ, 100f, hits));
    }

    [Fact]
    public void SweepStartingInsideAColliderHitsItAtDistanceZero()
    {
        PhysicsScene.Static<BoxCollider>(Vector3.Zero, "around").size = new Vector3(4f);
        var body = PhysicsScene.Sphere(new Vector3(0f, 0f, 5f));
        body.UseGravity = false;

        PhysicsScene.World.SweepSphere(new Vector3(0.5f, 0f, 0f), 0.25f, Vector3.UnitZ, 10f, hits);

        Assert.Equal(2, hits.Count);
        Assert.Equal("around", hits[0].Collider.Node.Name);
        Assert.Equal(0f, hits[0].Distance);
        // Inside a collider there is no surface being met, so the normal is the reverse of the
        // sweep direction.
        Assert.Equal(-Vector3.UnitZ, hits[0].Normal);
        Assert.Same(body.GetComponent<Collider>(), hits[1].Collider);
        // The centres pass 0.5 apart and touch when they are 0.25 + 0.5 = 0.75 apart, so contact
        // comes √(0.5625 − 0.25) ≈ 0.559 before z = 5, at about 4.441.
        Assert.Equal(5f - MathF.Sqrt(0.75f * 0.75f - 0.5f * 0.5f), hits[1].Distance, 3);
    }

    [Fact]
    public void SweepsHonourTheLayerMask()
    {
        BuildRow();
        var hidden = host.Settings.LayerOf("Water");
        PhysicsScene.World.SweepSphere(Vector3.Zero, 0.25f, Vector3.UnitZ, 20f, hits);
        // Nearest first makes index 1 the cube at z = 6. Its layer changes after it was already
        // found once, so the next sweep must see the new layer.
        hits[1].Collider.Node.Layer = hidden;

        // The mask has one bit per layer; inverting the single bit leaves all layers but the
        // hidden one.
        PhysicsScene.World.SweepSphere(Vector3.Zero, 0.25f, Vector3.UnitZ, 20f, hits, layerMask: ~(1 << hidden));

        Assert.Equal(new[] { "cube3", "cube9" }, hits.Select(h => h.Collider.Node.Name));
    }

    [Fact]
    public void QueriesSeeCollidersWhereTheirNodesWereMovedWithoutAStep()
    {
        var wall = PhysicsScene.Static<BoxCollider>(new Vector3(0f, 0f, 3f), "wall");
        var crate = PhysicsScene.Box(new Vector3(5f, 0f, 0f), Vector3.One, name: "crate");
        crate.UseGravity = false;
        // The step puts both colliders into the simulation at their old places, so stale poses
        // would show in the queries below.
        PhysicsScene.Run(1);

        wall.Transform.Position = new Vector3(0f, 0f, 8f);
        crate.Transform.Position = new Vector3(0f, 0f, 12f);

        // The sweep runs as the argument of Take, before the list is enumerated, so the names read
        // are those it has just written.
        Assert.Equal(new[] { "wall", "crate" }, hits.Take(PhysicsScene.World.SweepSphere(Vector3.Zero, 0.25f, Vector3.UnitZ, 50f, hits)).Select(h => h.Collider.Node.Name));
        Assert.Equal(7.5f - 0.25f, hits[0].Distance, 3);
        Assert.Equal(11.5f - 0.25f, hits[1].Distance, 3);
        // Moved again after the sweep, so that ClosestPoint and WorldCenterOfMass must pick up the
        // new pose themselves and not profit from the sweep having done it.
        crate.Transform.Position = new Vector3(0f, 0f, 20f);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 19.5f), crate.GetComponent<Collider>()!.ClosestPoint(Vector3.Zero)) < 1e-3f);
        Assert.Equal(new Vector3(0f, 0f, 20f), crate.WorldCenterOfMass);
    }

    [Fact]
    public void RayCastAgainstOneColliderIgnoresTheOthers()
    {
        var near = PhysicsScene.Static<BoxCollider>(new Vector3(0f, 0f, 3f), "near");
        var far = PhysicsScene.Static<SphereCollider>(new Vector3(0f, 0f, 8f), "far");
        var aside = PhysicsScene.Static<BoxCollider>(new Vector3(4f, 0f, 5f), "aside");
        var origin = new Vector3(0f, 0f, -2f);

        // The near box stands in the way and must not count. From z = −2 to the sphere's front at
        // 7.5 is 9.5, whatever the direction's length of 3.
        Assert.True(far.Raycast(origin, new Vector3(0f, 0f, 3f), 100f, out var hit));
        Assert.Same(far, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 7.5f), hit.Point) < 1e-3f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-3f);

        Assert.True(near.Raycast(origin, Vector3.UnitZ, 100f, out hit));
        Assert.Equal(4.5f, hit.Distance, 3);
        // Half a unit short of the 9.5 needed.
        Assert.False(far.Raycast(origin, Vector3.UnitZ, 9f, out _));
        Assert.False(aside.Raycast(origin, Vector3.UnitZ, 100f, out _));
        // A ray that starts inside the collider misses it, unlike a sweep, which reports distance
        // 0.
        Assert.False(near.Raycast(new Vector3(0f, 0f, 3f), Vector3.UnitZ, 100f, out _));
    }

    public enum Shape
    {
        Sphere,
        Capsule,
        Box,
        ConvexMesh,
    }

    /// <summary>
    /// Each row gives the query point and then the expected answer. Points outside are brought to
    /// the surface, as (3, 0.5, −4) is clamped to (1, 0.5, −1) on the box with half size 1; points
    /// inside come back unchanged. The capsule stands along y and ends at y = 1.
    /// </summary>
    [Theory]
    [InlineData(Shape.Sphere, 3f, 0f, 0f, 0.5f, 0f, 0f)]
    [InlineData(Shape.Sphere, 0.1f, 0.2f, 0f, 0.1f, 0.2f, 0f)]
    [InlineData(Shape.Capsule, 2f, 0.2f, 0f, 0.5f, 0.2f, 0f)]
    [InlineData(Shape.Capsule, 0f, 3f, 0f, 0f, 1f, 0f)]
    [InlineData(Shape.Box, 3f, 0.5f, -4f, 1f, 0.5f, -1f)]
    [InlineData(Shape.Box, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(Shape.ConvexMesh, 3f, 0.2f, 0f, 1f, 0.2f, 0f)]
    [InlineData(Shape.ConvexMesh, 4f, 4f, 4f, 1f, 1f, 1f)]
    public void ClosestPointLiesOnTheColliderOrIsThePointInside(Shape shape, float x, float y, float z, float ex, float ey, float ez)
    {
        // Each collider sits at (10, 0, 0); the table is relative to it.
        var offset = new Vector3(10f, 0f, 0f);
        var node = new Node("shape");
        node.Transform.Position = offset;
        Collider collider = shape switch
        {
            Shape.Sphere => node.AddComponent<SphereCollider>(),
            Shape.Capsule => node.AddComponent<CapsuleCollider>(),
            Shape.Box => Sized(node.AddComponent<BoxCollider>()),
            _ => Meshed(node),
        };

        var closest = collider.ClosestPoint(offset + new Vector3(x, y, z));

        Assert.True(Vector3.Distance(offset + new Vector3(ex, ey, ez), closest) < 2e-3f, $"closest {closest - offset}");
    }

    private static BoxCollider Sized(BoxCollider box)
    {
        box.size = new Vector3(2f);
        return box;
    }

    // A unit cube mesh on a body whose node is scaled by 2: the hull spans ±1.
    private static Collider Meshed(Node node)
    {
        node.Transform.LocalScale = new Vector3(2f);
        var mesh = node.AddComponent<MeshCollider>();
        mesh.mesh = PhysicsScene.CubeMesh();
        // The body is what makes the collider convex. The assertion below guards this, since
        // otherwise the rows would test triangles and not the hull.
        node.AddComponent<RigidBody>().UseGravity = false;
        Assert.True(mesh.IsConvex);
        return mesh;
    }
}
