using System.Collections.Generic;
using System.Numerics;

namespace Whirlblade.Engine.Tests;

/// <summary>
/// A level-like crowd on a floor: ragdoll figures of eleven articulation links and figures of ten
/// rigid bodies held by configurable joints (with drives), standing close enough to fall against
/// each other, loose balls and boxes dropped among them, and a trigger zone on the floor.
/// </summary>
internal static class FigureScene
{
    /// <summary>Builds the scene; returns the figures' hips and the loose bodies, the things to push about.</summary>
    public static List<PhysicsBody> Build(int figures = 6, int loose = 6)
    {
        PhysicsScene.Floor(size: 30f);
        var zone = PhysicsScene.Static<BoxCollider>(new Vector3(0f, 0.5f, 0f), "zone");
        zone.size = new Vector3(3f, 1f, 3f);
        zone.isTrigger = true;

        var movers = new List<PhysicsBody>();
        for (var i = 0; i < figures; i++)
        {
            var feet = new Vector3((i % 3) * 0.9f - 0.9f, 0f, (i / 3) * 0.9f);
            movers.Add(i % 2 == 0 ? LinkFigure(feet) : JointFigure(feet));
        }

        for (var i = 0; i < loose; i++)
        {
            var position = new Vector3(i * 0.5f - 1.2f, 2.5f + i * 0.3f, -0.8f);
            movers.Add(i % 2 == 0
                ? PhysicsScene.Sphere(position, radius: 0.15f, name: "ball")
                : PhysicsScene.Box(position, new Vector3(0.3f), name: "box"));
        }

        return movers;
    }

    /// <summary>A ragdoll of articulation links hanging from its hips, each node a child of its parent link's.</summary>
    private static ArticulationLink LinkFigure(Vector3 feet)
    {
        var hips = Link(null, "hips", feet + new Vector3(0f, 1f, 0f), Vector3.Zero, Box(0.32f, 0.2f, 0.2f), 70f);
        var torso = Link(hips, "torso", feet + new Vector3(0f, 1.3f, 0f), new Vector3(0f, -0.2f, 0f), Box(0.34f, 0.4f, 0.2f), 20f);
        Link(torso, "head", feet + new Vector3(0f, 1.65f, 0f), new Vector3(0f, -0.15f, 0f), Ball(0.13f), 30f);
        foreach (var side in new[] { -1f, 1f })
        {
            var upperArm = Link(torso, "upperArm", feet + new Vector3(0.24f * side, 1.33f, 0f), new Vector3(0f, 0.14f, 0f), Limb(0.3f), 70f);
            Link(upperArm, "lowerArm", feet + new Vector3(0.24f * side, 1.03f, 0f), new Vector3(0f, 0.15f, 0f), Limb(0.3f), 70f);
            var upperLeg = Link(hips, "upperLeg", feet + new Vector3(0.1f * side, 0.7f, 0f), new Vector3(0f, 0.23f, 0f), Limb(0.45f), 70f);
            Link(upperLeg, "lowerLeg", feet + new Vector3(0.1f * side, 0.24f, 0f), new Vector3(0f, 0.23f, 0f), Limb(0.46f), 70f);
        }

        return hips;
    }

    /// <summary>A figure of free bodies side by side under one node, each joined to its parent part by a driven joint.</summary>
    private static RigidBody JointFigure(Vector3 feet)
    {
        var root = new Node("jointFigure");
        var hips = Part(root, null, "hips", feet + new Vector3(0f, 1f, 0f), Vector3.Zero, Box(0.32f, 0.2f, 0.2f), 70f);
        var torso = Part(root, hips, "torso", feet + new Vector3(0f, 1.3f, 0f), new Vector3(0f, -0.2f, 0f), Box(0.34f, 0.4f, 0.2f), 20f);
        foreach (var side in new[] { -1f, 1f })
        {
            var upperArm = Part(root, torso, "upperArm", feet + new Vector3(0.24f * side, 1.33f, 0f), new Vector3(0f, 0.14f, 0f), Limb(0.3f), 70f);
            Part(root, upperArm, "lowerArm", feet + new Vector3(0.24f * side, 1.03f, 0f), new Vector3(0f, 0.15f, 0f), Limb(0.3f), 70f);
            var upperLeg = Part(root, hips, "upperLeg", feet + new Vector3(0.1f * side, 0.7f, 0f), new Vector3(0f, 0.23f, 0f), Limb(0.45f), 70f);
            Part(root, upperLeg, "lowerLeg", feet + new Vector3(0.1f * side, 0.24f, 0f), new Vector3(0f, 0.23f, 0f), Limb(0.46f), 70f);
        }

        return hips;
    }

    private static ArticulationLink Link(ArticulationLink? parent, string name, Vector3 position, Vector3 anchor, Shape shape, float swing)
    {
        var node = new Node(name);
        if (parent is not null)
        {
            node.SetParent(parent.Node);
        }

        node.Transform.Position = position;
        shape.AddTo(node);
        var link = node.AddComponent<ArticulationLink>();
        link.anchorPosition = anchor;
        link.swingLimitDegrees = swing;
        link.twistMinDegrees = -30f;
        link.twistMaxDegrees = 30f;
        return link;
    }

    private static RigidBody Part(Node root, RigidBody? connected, string name, Vector3 position, Vector3 anchor, Shape shape, float swing)
    {
        var node = new Node(name);
        node.SetParent(root);
        node.Transform.Position = position;
        shape.AddTo(node);
        var body = node.AddComponent<RigidBody>();
        if (connected is not null)
        {
            var joint = node.AddComponent<ConfigurableJoint>();
            joint.connectedBody = connected;
            joint.anchor = anchor;
            joint.swingLimitDegrees = swing;
            joint.twistMinDegrees = -30f;
            joint.twistMaxDegrees = 30f;
            joint.driveMaximumTorque = 2f;
        }

        return body;
    }

    private static Shape Box(float x, float y, float z) => new(new Vector3(x, y, z), 0f, 0f);

    private static Shape Ball(float radius) => new(Vector3.Zero, radius, 0f);

    private static Shape Limb(float length) => new(Vector3.Zero, 0.06f, length);

    /// <summary>A box (size), a ball (radius) or a capsule (radius and length).</summary>
    private readonly record struct Shape(Vector3 Size, float Radius, float Length)
    {
        public void AddTo(Node node)
        {
            if (Size != Vector3.Zero)
            {
                node.AddComponent<BoxCollider>().size = Size;
            }
            else if (Length > 0f)
            {
                var capsule = node.AddComponent<CapsuleCollider>();
                capsule.radius = Radius;
                capsule.height = Length;
            }
            else
            {
                node.AddComponent<SphereCollider>().radius = Radius;
            }
        }
    }
}
