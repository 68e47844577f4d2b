using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading.Tasks;

namespace Whirlblade.Tools.DifficultyCurve;

/// <summary>
/// Plays every level of both level tables with the auto-player, headless, once for each of a
/// few seeds (the games run side by side, a few at a time), and draws what a level costs the
/// auto-player, per level and table: the median seconds, throws and cuts over the seeds, with
/// the band from the lowest to the highest seed, into docs/difficulty.png. Run from the
/// repository root: <c>dotnet run --project tools/DifficultyCurve [-- --seeds 9 --jobs 6 --out docs/difficulty.png]</c>.
/// </summary>
internal static class Program
{
    private static readonly string[] Tables = ["10b", "12"];

    private static async Task<int> Main(string[] args)
    {
        var seeds = 9;
        var jobs = 6;
        var output = Path.Combine("docs", "difficulty.png");
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--seeds":
                    seeds = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "--jobs":
                    jobs = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "--out":
                    output = args[i + 1];
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; options: --seeds N, --jobs N (at most 6 games at once by default), --out FILE");
                    return 2;
            }
        }

        if (seeds < 1 || jobs < 1 || !File.Exists(Path.Combine("assets", "ProjectSettings.json")))
        {
            Console.Error.WriteLine("run from the repository root with --seeds and --jobs of at least 1");
            return 2;
        }

        var game = await BuildGame();
        if (game is null)
        {
            return 1;
        }

        var work = Path.Combine(Path.GetTempPath(), "whirlblade-curve-" + Guid.NewGuid().ToString("N"));
        try
        {
            var runs = Tables.SelectMany(table => Enumerable.Range(1, seeds).Select(seed => new SweepRun(table, seed, work))).ToList();
            var clock = Stopwatch.StartNew();
            using var gate = new System.Threading.SemaphoreSlim(jobs);
            var results = await Task.WhenAll(runs.Select(async run =>
            {
                await gate.WaitAsync();
                try
                {
                    return await run.Play(game);
                }
                finally
                {
                    gate.Release();
                }
            }));
            Console.WriteLine($"{runs.Count} sweeps in {clock.Elapsed.TotalSeconds:0} s");
            if (results.Any(r => r is null))
            {
                return 1;
            }

            var curves = Tables.Select(table => TableCurve.From(table, results.Where(r => r!.Table == table).Select(r => r!).ToList())).ToList();
            foreach (var curve in curves)
            {
                curve.Print(Console.Out);
            }

            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
            CurvePlot.Save(curves, seeds, output);
            Console.WriteLine($"wrote {output}");
            return 0;
        }
        finally
        {
            if (Directory.Exists(work))
            {
                Directory.Delete(work, recursive: true);
            }
        }
    }

    /// <summary>Builds the game in Release and returns its program, or null (its output shown) when it does not build.</summary>
    private static async Task<string?> BuildGame()
    {
        var build = Process.Start(new ProcessStartInfo("dotnet", ["build", "-c", "Release", "-v", "q", "src/App"]) { RedirectStandardOutput = true })!;
        var text = await build.StandardOutput.ReadToEndAsync();
        await build.WaitForExitAsync();
        if (build.ExitCode != 0)
        {
            Console.Error.WriteLine(text);
            return null;
        }

        return Path.GetFullPath(Path.Combine("src", "App", "bin", "Release", "net10.0", "Whirlblade.dll"));
    }
}
