using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text.Json;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>
/// The four level sweeps (both tables, auto-played and idle), started at once when the first
/// sweep test runs: each is a game process of its own on its own data folder, so they run side
/// by side while the tests wait for them one by one.
/// </summary>
public sealed class LevelSweeps : IDisposable
{
    private static readonly string[] Tables = ["10b", "12"];
    private static readonly string[] Players = ["--autoplay", "--idle"];

    private readonly string folder = Path.Combine(Path.GetTempPath(), "whirlblade-sweep-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, GameApp.RunningGame> running = new();
    private readonly Dictionary<string, (GameRun Run, List<Try> Tries, TimeSpan Elapsed)> finished = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();

    public LevelSweeps()
    {
        foreach (var table in Tables)
        {
            foreach (var player in Players)
            {
                var count = LevelSweepTests.Levels(table).Count;
                running[table + player] = GameApp.StartHeadless(
                    [player, "--levels", count.ToString(), "--report", ReportPath(table, player), "--table", table, "--seed", "1", "--assets", TestAssets.RepositoryAssets],
                    Path.Combine(folder, "data" + table + player));
            }
        }
    }

    /// <summary>Waits for one sweep to end and reads its report (an empty one when the game wrote none).</summary>
    public (GameRun Run, List<Try> Tries, TimeSpan Elapsed) Finish(string table, string player)
    {
        var key = table + player;
        if (!finished.TryGetValue(key, out var result))
        {
            var run = running[key].Finish();
            var elapsed = clock.Elapsed;
            var report = ReportPath(table, player);
            var tries = File.Exists(report)
                ? File.ReadAllLines(report).Select(l => JsonDocument.Parse(l).RootElement).Select(e => new Try(
                    e.GetProperty("index").GetInt32(), e.GetProperty("name").GetString()!, e.GetProperty("result").GetString()!,
                    e.GetProperty("throws").GetInt32(), e.GetProperty("seconds").GetSingle())).ToList()
                : new List<Try>();
            finished[key] = result = (run, tries, elapsed);
        }

        return result;
    }

    public void Dispose()
    {
        foreach (var (key, game) in running)
        {
            if (!finished.ContainsKey(key))
            {
                game.Kill();
            }
        }

        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private string ReportPath(string table, string player)
    {
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, table + player + ".jsonl");
    }

    public sealed record Try(int Index, string Name, string Result, int Throws, float Seconds);
}
