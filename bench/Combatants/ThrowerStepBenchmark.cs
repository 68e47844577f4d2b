using System.Numerics;
using BenchmarkDotNet.Attributes;
using Whirlblade.Engine;

namespace Whirlblade.Bench.Combatants;

/// <summary>
/// The game side of one physics step and frame of the thrower with eight blades in flight: the
/// blades' flight and homing, their trails, the figure's seven controllers, and the debris step
/// that the worker pool runs (here inline) over a pool of 512 particles. The world step itself is
/// <see cref="PhysicsStepBenchmark"/>'s. The target is no allocation per call.
/// </summary>
[MemoryDiagnoser]
public class ThrowerStepBenchmark
{
    private const float Step = 1f / 60f;
    private HeadlessHost host = null!;
    private Player player = null!;
    private ParticleRenderer particles = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var level = new Node("Level");
        var camera = new Node("Camera").AddComponent<Camera>();
        var particleNode = new Node("Particles");
        var meshRenderer = particleNode.AddComponent<MeshRenderer>();
        meshRenderer.SharedMaterial = new Material("Particle", "Particle");
        particles = particleNode.AddComponent<ParticleRenderer>();
        particles.camera = camera;
        particles.renderer = meshRenderer;
        particles.meshFilter = particleNode.AddComponent<MeshFilter>();
        particles.ManualStart(new ParticleRenderer.Settings { particleCount = 512 });

        player = Assets.Load<Template>("Figures/Thrower")!.Instantiate(level)!.GetComponent<Player>()!;
        player.ManualStart(new Player.Settings(), new Level.Settings(1f, 0, false, 8, false, 12, 1f, 12), Assets.Load<Template>("Bullets/Shuriken_0"), null);

        // Blades that never die keep circling their aim points for the whole run.
        ((Bullet)player.BulletPrefab!).life = float.MaxValue;
        for (var i = 0; i < 8; i++)
        {
            var target = new Vector3(i - 3.5f, 1f, 6f);
            player.Fire(null, target, target - Vector3.UnitX, target + Vector3.UnitX, level, particles, 0.5f);
        }

        for (var i = 0; i < 60; i++)
        {
            StepAndFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void StepAndFrame()
    {
        player.ManualFixedUpdate(Step, false, Vector2.Zero);
        player.ManualUpdate(Step);
        particles.ManualUpdate(Step, null);
    }
}
