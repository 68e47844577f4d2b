using System.Collections.Generic;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Whirlblade.Engine;

namespace Whirlblade.Bench;

/// <summary>
/// One physics step of a level-sized scene: six figures of eleven articulation links each (hips held
/// in place, so they stand with their feet on the floor), every limb nudged each step as the game's
/// controllers do, which keeps them awake and their contacts and joints in the solver.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private const float Step = 1f / 60f;

    private readonly List<PhysicsBody> limbs = new();
    private HeadlessHost host = null!;
    private PhysicsWorld world = null!;
    private int tick;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var floor = new Node("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
        for (var i = 0; i < 6; i++)
        {
            BuildFigure(new Vector3((i % 3) * 2f - 2f, 0f, (i / 3) * 2f));
        }

        world = PhysicsWorld.Current;
        for (var i = 0; i < 120; i++)
        {
            SimulateStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void SimulateStep()
    {
        var sign = (tick++ & 1) == 0 ? 1f : -1f;
        foreach (var limb in limbs)
        {
            limb.AddTorque(new Vector3(0f, 0.02f * sign, 0.01f));
        }

        world.Simulate(Step);
    }

    private void BuildFigure(Vector3 feet)
    {
        var hips = Part(null, "hips", feet + new Vector3(0f, 1f, 0f), Vector3.Zero, box: new Vector3(0.32f, 0.2f, 0.2f));
        hips.Immovable = true;
        // Stiff spine and neck limits keep the upper body upright on the held hips.
        var torso = Part(hips, "torso", feet + new Vector3(0f, 1.3f, 0f), new Vector3(0f, -0.2f, 0f), box: new Vector3(0.34f, 0.4f, 0.2f), swing: 8f);
        Part(torso, "head", feet + new Vector3(0f, 1.65f, 0f), new Vector3(0f, -0.15f, 0f), radius: 0.13f, swing: 15f);
        foreach (var side in new[] { -1f, 1f })
        {
            var upperArm = Part(torso, "upperArm", feet + new Vector3(0.24f * side, 1.33f, 0f), new Vector3(0f, 0.14f, 0f), capsule: 0.3f);
            Part(upperArm, "lowerArm", feet + new Vector3(0.24f * side, 1.03f, 0f), new Vector3(0f, 0.15f, 0f), capsule: 0.3f);
            var upperLeg = Part(hips, "upperLeg", feet + new Vector3(0.1f * side, 0.7f, 0f), new Vector3(0f, 0.23f, 0f), capsule: 0.45f);
            Part(upperLeg, "lowerLeg", feet + new Vector3(0.1f * side, 0.24f, 0f), new Vector3(0f, 0.23f, 0f), capsule: 0.46f);
        }
    }

    private ArticulationLink Part(
        ArticulationLink? parent,
        string name,
        Vector3 position,
        Vector3 anchor,
        Vector3 box = default,
        float radius = 0f,
        float capsule = 0f,
        float swing = 70f)
    {
        var node = new Node(name);
        if (parent is not null)
        {
            node.SetParent(parent.Node);
        }

        node.Transform.Position = position;
        if (box != default)
        {
            node.AddComponent<BoxCollider>().size = box;
        }
        else if (radius > 0f)
        {
            node.AddComponent<SphereCollider>().radius = radius;
        }
        else
        {
            var shape = node.AddComponent<CapsuleCollider>();
            shape.radius = 0.06f;
            shape.height = capsule;
        }

        var link = node.AddComponent<ArticulationLink>();
        link.anchorPosition = anchor;
        link.swingLimitDegrees = swing;
        link.twistMinDegrees = -30f;
        link.twistMaxDegrees = 30f;
        if (parent is not null)
        {
            limbs.Add(link);
        }

        return link;
    }
}
