using System;
using System.Collections.Generic;
using System.Numerics;
using Whirlblade.Engine;

namespace Whirlblade.App;

/// <summary>
/// Drops boxes and balls as physics bodies onto the stage and steps the physics world (the engine
/// never steps it by itself). Once <see cref="count"/> bodies exist the oldest one is lifted back
/// up instead of making a new one, so the rain goes on without allocating.
/// </summary>
public sealed class ShowcaseRain : Component
{
    [Range(1, 1000)]
    public int count = 18;

    /// <summary>Seconds between drops.</summary>
    public float interval = 0.4f;

    /// <summary>Half extents (x, z) of the area the bodies drop over, around the node.</summary>
    public Vector2 area = new(0.8f, 0.8f);

    /// <summary>Height above the node the bodies start at.</summary>
    public float height = 5f;

    /// <summary>Edge of a box and diameter of a ball.</summary>
    public float size = 0.4f;

    public List<Material> materials = new();

    private readonly List<RigidBody> bodies = new();
    private Mesh? box;
    private Mesh? ball;
    private float untilNext;
    private int next;

    protected override void Start()
    {
        box = PrimitiveMeshes.Box(new Vector3(size));
        ball = PrimitiveMeshes.Sphere(size * 0.5f, 24);
    }

    protected override void FixedUpdate(float deltaTime)
    {
        untilNext -= deltaTime;
        if (untilNext <= 0f)
        {
            untilNext += interval;
            Drop();
        }

        PhysicsWorld.Current.Simulate(deltaTime);
    }

    private void Drop()
    {
        var offset = new Vector3(GameRandom.Range(-area.X, area.X), height, GameRandom.Range(-area.Y, area.Y));
        var position = Transform.Position + offset;
        var rotation = VectorMath.Euler(GameRandom.Range(0f, 360f), GameRandom.Range(0f, 360f), 0f);
        if (bodies.Count < Math.Max(count, 1))
        {
            bodies.Add(Create(bodies.Count, position, rotation));
            return;
        }

        var body = bodies[next];
        next = (next + 1) % bodies.Count;
        body.Position = position;
        body.Rotation = rotation;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.WakeUp();
    }

    private RigidBody Create(int index, Vector3 position, Quaternion rotation)
    {
        var isBall = index % 2 == 1;
        var node = new Node(isBall ? "Ball" : "Box");
        node.SetActive(false);
        node.SetParent(Node, worldPositionStays: false);
        node.Transform.SetPositionAndRotation(position, rotation);
        node.AddComponent<MeshFilter>().mesh = isBall ? ball : box;
        var renderer = node.AddComponent<MeshRenderer>();
        if (materials.Count > 0)
        {
            // Steps of one and a half through the list, so boxes and balls both get every colour.
            renderer.SharedMaterial = materials[(index + index / 2) % materials.Count];
        }

        if (isBall)
        {
            node.AddComponent<SphereCollider>().radius = size * 0.5f;
        }
        else
        {
            node.AddComponent<BoxCollider>().size = new Vector3(size);
        }

        var body = node.AddComponent<RigidBody>();
        body.mass = 0.5f;
        node.SetActive(true);
        return body;
    }
}
