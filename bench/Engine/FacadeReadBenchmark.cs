using BenchmarkDotNet.Attributes;
using Whirlblade.Engine;

namespace Whirlblade.Bench.Engine;

/// <summary>
/// What a read through a static facade costs now that it finds the run's state through the
/// thread's engine context, against a plain static field: a thousand reads per call.
/// </summary>
[MemoryDiagnoser]
public class FacadeReadBenchmark
{
    private const int Reads = 1000;
    private static float plainStatic = 1f / 60f;
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup() => host = new HeadlessHost();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Reads)]
    public float PlainStaticField()
    {
        var sum = 0f;
        for (var i = 0; i < Reads; i++)
        {
            sum += plainStatic;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Reads)]
    public float TimeDeltaTime()
    {
        var sum = 0f;
        for (var i = 0; i < Reads; i++)
        {
            sum += Time.DeltaTime;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Reads)]
    public float PhysicsWorldGravity()
    {
        var sum = 0f;
        for (var i = 0; i < Reads; i++)
        {
            sum += PhysicsWorld.Current.Gravity.Y;
        }

        return sum;
    }
}
