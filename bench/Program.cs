using BenchmarkDotNet.Running;

namespace Whirlblade.Bench;

/// <summary>
/// Runs the benchmarks: <c>dotnet run -c Release --project bench -- --filter '*'</c>
/// (or a class name pattern). Each benchmark class carries the memory diagnoser.
/// </summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
