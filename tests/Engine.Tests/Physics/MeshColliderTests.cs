using System;
using System.Linq;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class MeshColliderTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void EditedMeshRebuildsTheShapeAndTheBodyKeepsItsMassAndItsSocket()
    {
        var node = new Node("part");
        node.Transform.Position = new Vector3(0f, 3f, 0f);
        var mesh = PhysicsScene.CubeMesh();
        var collider = node.AddComponent<MeshCollider>();
        collider.mesh = mesh;
        var body = node.AddComponent<RigidBody>();
        body.Mass = 3f;
        body.UseGravity = false;
        // No anchor is set, so the joint pins the node's origin, (0, 3, 0), to the world. The
        // later edit moves the vertices relative to that point.
        node.AddComponent<ConfigurableJoint>();
        // A step before the edit makes sure that the edit meets a body and a joint already in the
        // simulation.
        PhysicsScene.Run(1);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 3f, 0f), collider.ClosestPoint(new Vector3(2f, 3f, 0f))) < 1e-3f);

        // As a cut does: the same mesh object now holds only the half on +x, from x = 0 to 1.
        mesh.Vertices = mesh.Vertices.Select(v => new Vector3(v.X + 0.5f, v.Y, v.Z)).ToArray();

        // No step and no new assignment to the collider come between: changing the vertices alone
        // must be enough. The cube's x range moves from −0.5…0.5 to 0…1, so the nearest point goes
        // from 0.5 to 1.
        Assert.True(Vector3.Distance(new Vector3(1f, 3f, 0f), collider.ClosestPoint(new Vector3(2f, 3f, 0f))) < 1e-3f);
        // The rebuild has to move the centre of mass to the new middle while leaving the set mass
        // and the node's position alone.
        Assert.Equal(3f, body.Mass);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 3f, 0f), body.WorldCenterOfMass) < 1e-3f, $"centre of mass {body.WorldCenterOfMass}");
        Assert.Equal(new Vector3(0f, 3f, 0f), node.Transform.Position);

        // With gravity the piece swings about its socket, which stays at the node's origin.
        body.UseGravity = true;
        var lowest = body.WorldCenterOfMass.Y;
        for (var step = 0; step < 60; step++)
        {
            PhysicsScene.Run(1);
            lowest = MathF.Min(lowest, body.WorldCenterOfMass.Y);
            var socket = body.Transform.TransformPoint(Vector3.Zero);
            Assert.True(Vector3.Distance(new Vector3(0f, 3f, 0f), socket) < 0.02f, $"socket at {socket}");
        }

        // The centre of mass is 0.5 from the socket, so the bottom of its swing is 3 − 0.5 = 2.5,
        // less the 0.02 that the socket may give. The upper end shows that it got nearly that far.
        Assert.InRange(lowest, 2.5f - 0.02f, 2.6f);
    }

    [Theory]
    [InlineData(1f, 2f, 0f, 1f, 0f)]
    [InlineData(1f, 2f, 0f, 0f, 1f)]
    [InlineData(1f, 2f, 1f, 0f, 0f)]
    [InlineData(0.02f, 1f, 0f, 1f, 0f)]
    [InlineData(0.02f, 1f, 1f, 0f, 0f)]
    [InlineData(0.01f, 3f, 0f, 0f, 1f)]
    public void AHullAwayFromItsNodeSpinsAboutItsOwnCentreOfMass(float size, float away, float x, float y, float z)
    {
        // A cube beside its node (a unit one, or a sliver of a cut far from the node it was cut
        // from): the body's origin moves to its centre, and a spin impulse meets the cube's own
        // inertia, m size^2 / 6, not one taken about the node's origin nor the rounding noise left
        // of one taken apart about it.
        var node = new Node("offset");
        var mesh = PhysicsScene.CubeMesh();
        mesh.Vertices = mesh.Vertices.Select(v => v * size + new Vector3(away, 0f, 0f)).ToArray();
        node.AddComponent<MeshCollider>().mesh = mesh;
        var body = node.AddComponent<RigidBody>();
        body.Mass = 3f;
        body.UseGravity = false;
        body.AngularDamping = 0f;
        PhysicsScene.Run(1);
        Assert.True(Vector3.Distance(new Vector3(away, 0f, 0f), body.WorldCenterOfMass) < 1e-3f * size, $"centre of mass {body.WorldCenterOfMass}");

        var axis = new Vector3(x, y, z);
        var inertia = 3f * size * size / 6f;
        body.AddTorque(axis * (2f * inertia), ForceMode.Impulse);

        Assert.Equal(2f, Vector3.Dot(body.AngularVelocity, axis), 0.1f);
    }

    [Theory]
    [InlineData(1f, 0f, 0.5f)]
    [InlineData(2f, 0f, 1f)]
    [InlineData(1f, 0.25f, 0.75f)]
    public void ACopyOfABodyHasTheHullOfItsOwnMeshWhereItIsNow(float scale, float meshShift, float surfaceX)
    {
        // The copy may take its original's hull only where nothing about it has changed: a new
        // scale or mesh points moved before it joins give it a hull of its own.
        var original = new Node("part");
        original.Transform.Position = new Vector3(0f, 3f, 0f);
        original.AddComponent<MeshCollider>().mesh = PhysicsScene.CubeMesh();
        original.AddComponent<RigidBody>().UseGravity = false;
        PhysicsScene.Run(1);

        var copy = Node.Instantiate(original, null, active: false);
        copy.Transform.LocalScale = new Vector3(scale);
        var collider = copy.GetComponent<MeshCollider>()!;
        if (meshShift != 0f)
        {
            var mesh = PhysicsScene.CubeMesh();
            mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(meshShift, 0f, 0f)).ToArray();
            collider.mesh = mesh;
        }

        copy.SetActive(true);

        var surface = collider.ClosestPoint(new Vector3(5f, 3f, 0f));
        Assert.True(MathF.Abs(surface.X - surfaceX) < 1e-3f, $"surface at {surface}");
        Assert.True(Vector3.Distance(new Vector3(0.5f, 3f, 0f), original.GetComponent<MeshCollider>()!.ClosestPoint(new Vector3(5f, 3f, 0f))) < 1e-3f);
    }

    public enum Geometry
    {
        None,
        Empty,
        Flat,
        Sliver,
        Collinear,
    }

    [Theory]
    [InlineData(true, Geometry.None, null)]
    [InlineData(true, Geometry.Empty, "has no vertices")]
    [InlineData(true, Geometry.Flat, "too thin")]
    [InlineData(true, Geometry.Sliver, "too thin")]
    [InlineData(false, Geometry.Empty, "has no vertices")]
    [InlineData(false, Geometry.Collinear, "triangles")]
    public void EmptyOrDegenerateMeshGivesNoShapeAndOneWarning(bool onBody, Geometry geometry, string? why)
    {
        using var log = new LogCapture();
        // Built as a template is: fields first, then the node comes alive.
        var node = new Node("broken");
        node.SetActive(false);
        node.Transform.Position = new Vector3(0f, 2f, 0f);
        var collider = node.AddComponent<MeshCollider>();
        collider.mesh = geometry switch
        {
            Geometry.None => null,
            Geometry.Empty => new Mesh("empty"),
            Geometry.Flat => Quad(up: true),
            Geometry.Sliver => Sliver(),
            _ => Collinear(),
        };
        var body = onBody ? node.AddComponent<RigidBody>() : null;
        node.SetActive(true);

        PhysicsScene.Run(30);

        Assert.Equal(default, collider.Bounds);
        Assert.Equal(0, PhysicsScene.World.SweepSphere(new Vector3(0f, 10f, 0f), 1f, -Vector3.UnitY, 20f, new()));
        var warnings = log.Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text).ToList();
        if (why is null)
        {
            // No mesh yet is a collider waiting for one, not a broken one.
            Assert.Empty(warnings);
        }
        else
        {
            var warning = Assert.Single(warnings);
            Assert.Contains("\"broken\"", warning);
            Assert.Contains(why, warning);
        }

        if (body is not null)
        {
            Assert.True(body.Transform.Position.Y < 1.5f, "a body without a shape still falls");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StaticTriangleMeshIsSolidFromTheSideItsTrianglesFace(bool facingUp)
    {
        var ground = new Node("ground").AddComponent<MeshCollider>();
        ground.mesh = Quad(facingUp, size: 10f);
        // With no body on the node the collider keeps its triangles instead of a convex hull, and
        // only that makes the facing matter.
        Assert.False(ground.IsConvex);
        // With x = z the ball comes down on the diagonal that both triangles share, so the seam
        // has to hold as well.
        var ball = PhysicsScene.Sphere(new Vector3(1f, 2f, 1f));

        PhysicsScene.Run(120);

        if (facingUp)
        {
            Assert.InRange(ball.Transform.Position.Y, 0.48f, 0.51f);
        }
        else
        {
            Assert.True(ball.Transform.Position.Y < -1f, "a triangle seen from behind lets things through");
        }
    }

    /// <summary>A square in the x–z plane; facing up means each triangle's (b − a) × (c − a) points to +y.</summary>
    private static Mesh Quad(bool up, float size = 1f)
    {
        var h = size * 0.5f;
        var mesh = new Mesh("quad")
        {
            Vertices = new[] { new Vector3(-h, 0f, -h), new Vector3(-h, 0f, h), new Vector3(h, 0f, h), new Vector3(h, 0f, -h) },
        };
        // For 0, 1, 2 the edges are (0, 0, 2h) and (2h, 0, 2h), whose cross product is (0, 4h²,
        // 0), upward. Swapping the last two indices of each triangle reverses it.
        mesh.Triangles = up ? new[] { 0, 1, 2, 0, 2, 3 } : new[] { 0, 2, 1, 0, 3, 2 };
        return mesh;
    }

    // A tilted slab 0.4 mm thick: the engine would weigh it, but it is no solid to step.
    private static Mesh Sliver()
    {
        var tilt = Quaternion.CreateFromYawPitchRoll(0.3f, 0.7f, -0.2f);
        var mesh = PhysicsScene.CubeMesh();
        mesh.Vertices = mesh.Vertices.Select(v => Vector3.Transform(v * new Vector3(1f, 4e-4f, 1f), tilt) + new Vector3(0.3f, 0.1f, -0.2f)).ToArray();
        return mesh;
    }

    /// <summary>
    /// Points at x = 0, 1 and 2 on one line: the mesh has vertices and a triangle, but the
    /// triangle's area is zero.
    /// </summary>
    private static Mesh Collinear()
    {
        var mesh = new Mesh("line")
        {
            Vertices = new[] { Vector3.Zero, Vector3.UnitX, 2f * Vector3.UnitX },
        };
        mesh.Triangles = new[] { 0, 1, 2 };
        return mesh;
    }
}
