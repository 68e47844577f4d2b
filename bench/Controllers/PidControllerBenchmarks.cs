using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostak;

namespace Whirlblade.Bench.Controllers;

/// <summary>One balancing-torque update, run by the dozen per enemy every physics step; it must not allocate.</summary>
[MemoryDiagnoser]
public class PidControllerBenchmarks
{
    private readonly Quaternion goal = Quaternion.Normalize(new Quaternion(0.1f, 0.3f, -0.2f, 0.9f));
    private PidControllerRotation rotation = null!;
    private Quaternion current;

    [GlobalSetup]
    public void Setup()
    {
        rotation = new PidControllerRotation(new PidSettings(20f, 0.5f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f));
        current = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
    }

    [Benchmark]
    public Vector3 RotationUpdate() => rotation.Update(current, goal, 1f / 60f, 1f);
}
