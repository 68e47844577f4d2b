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
            // Stiff spine and neck limits keep the upper body upright on the held hips.
            BenchFigure.Build(new Vector3((i % 3) * 2f - 2f, 0f, (i / 3) * 2f), limbs, holdHips: true);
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
}
