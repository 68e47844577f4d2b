using System.Numerics;
using BenchmarkDotNet.Attributes;
using Whirlblade.Engine;

namespace Whirlblade.Bench.Combatants;

/// <summary>
/// The whole physics step of a standing standard figure in which one of its parts is sliced: the
/// enemy's controllers, the cut of the upper leg across the thigh (two closed halves, the copy of
/// the leg with its lower leg, new convex colliders, the removed children), and the world step
/// that first meets the new bodies. Beside it the same step without a cut. A cut changes the
/// figure for good, so every measured step gets a fresh figure that has stood for a few steps.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class CutStepBenchmark
{
    private const float Step = 1f / 60f;
    private static readonly Vector3 ThrowerHead = new(0f, 1.5f, 6f);

    private HeadlessHost host = null!;
    private Template figure = null!;
    private Node? levelNode;
    private Enemy enemy = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var floor = new Node("Stage");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
        figure = Assets.Load<Template>("Enemies/Standard")!;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [IterationSetup]
    public void NewFigure()
    {
        levelNode = new Node("Level");
        var level = levelNode.AddComponent<Level>();
        enemy = figure.Instantiate(levelNode)!.GetComponent<Enemy>()!;
        level.ManualStart(null, new Player.Settings(), null, new Level.Settings(1f, 8, true, 8, false, 12, 1f, 0), null);
        for (var i = 0; i < 10; i++)
        {
            PlainStep();
        }
    }

    [IterationCleanup]
    public void RemoveFigure()
    {
        Node.Destroy(levelNode!);

        // Destroyed nodes leave at the end of a frame.
        host.RunFrame();
    }

    [Benchmark(Baseline = true)]
    public void PlainStep()
    {
        enemy.ManualFixedUpdate(Step, ThrowerHead);
        PhysicsWorld.Current.Simulate(Step);
    }

    [Benchmark]
    public void StepWithThighCut()
    {
        enemy.ManualFixedUpdate(Step, ThrowerHead);
        var thigh = enemy.upperLegL!;
        var n = thigh.BodyTransform.Up;
        thigh.TryCut(new Plane(n, -Vector3.Dot(n, thigh.WorldCenterOfMass)), 1f);
        PhysicsWorld.Current.Simulate(Step);
    }
}
