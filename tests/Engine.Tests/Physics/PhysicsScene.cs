using System.Numerics;

namespace Whirlblade.Engine.Tests;

/// <summary>Small builders for physics tests: bodies and static colliders made of nodes and components.</summary>
internal static class PhysicsScene
{
    public const float Step = 1f / 60f;

    public static PhysicsWorld World => PhysicsWorld.Current;

    public static void Run(int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            World.Simulate(Step);
        }
    }

    /// <summary>A static box whose top face is at y = 0, ten units square.</summary>
    public static BoxCollider Floor(float size = 10f)
    {
        var node = new Node("floor");
        node.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var box = node.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1f, size);
        return box;
    }

    public static RigidBody Sphere(Vector3 position, float radius = 0.5f, float mass = 1f, string name = "sphere")
    {
        var node = new Node(name);
        node.Transform.Position = position;
        node.AddComponent<SphereCollider>().radius = radius;
        var body = node.AddComponent<RigidBody>();
        body.Mass = mass;
        return body;
    }

    public static RigidBody Box(Vector3 position, Vector3 size, float mass = 1f, string name = "box")
    {
        var node = new Node(name);
        node.Transform.Position = position;
        node.AddComponent<BoxCollider>().size = size;
        var body = node.AddComponent<RigidBody>();
        body.Mass = mass;
        return body;
    }

    /// <summary>A static collider of the given kind at a position.</summary>
    public static T Static<T>(Vector3 position, string name = "static") where T : Collider, new()
    {
        var node = new Node(name);
        node.Transform.Position = position;
        return node.AddComponent<T>();
    }

    /// <summary>A closed cube mesh of the given edge length centred on the origin.</summary>
    public static Mesh CubeMesh(float edge = 1f)
    {
        var h = edge * 0.5f;
        var mesh = new Mesh("cube");
        mesh.Vertices = new[]
        {
            new Vector3(-h, -h, -h), new Vector3(h, -h, -h), new Vector3(h, h, -h), new Vector3(-h, h, -h),
            new Vector3(-h, -h, h), new Vector3(h, -h, h), new Vector3(h, h, h), new Vector3(-h, h, h),
        };
        mesh.Triangles = new[]
        {
            0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4,
            3, 7, 6, 3, 6, 2, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5,
        };
        return mesh;
    }
}
