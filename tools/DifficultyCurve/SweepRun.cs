/*
 * Runs the built game as a child process over one table with one seed, and adds up its report into
 * a cost per level. Play takes the level count from the table's JSON, passes it to the game, waits
 * for the exit and only then reads the report from the run's own folder. The caller owns the work
 * folder above it and deletes that once the sweeps are done.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Tasks;

namespace Whirlblade.Tools.DifficultyCurve;

/// <summary>One headless game: the auto-player through every level of a table with one seed, on a data folder of its own.</summary>
internal sealed class SweepRun
{
    private readonly string folder;

    public SweepRun(string table, int seed, string work)
    {
        Table = table;
        Seed = seed;
        // Table and seed together name the folder, so sweeps running side by side under one work
        // folder don't share a report or game data.
        folder = Path.Combine(work, $"{table}-{seed}");
    }

    public string Table { get; }

    public int Seed { get; }

    /// <summary>Plays the sweep and returns what each level cost, or null (told) when the game failed.</summary>
    public async Task<SweepResult?> Play(string game)
    {
        Directory.CreateDirectory(folder);
        var count = LevelCount(Table);
        var report = Path.Combine(folder, "report.jsonl");
        var start = new ProcessStartInfo("dotnet", [
            game, "--headless", "--autoplay", "--table", Table, "--levels", count.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--report", report, "--seed", Seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Path.Combine(folder, "data"),
            "--assets", Path.GetFullPath("assets")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        // Both pipes are drained while the game runs, since a full pipe would stall it and the
        // wait for its exit would never end.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            var log = (await output).Split('\n');
            Console.Error.WriteLine($"table {Table} seed {Seed}: the game exited with {process.ExitCode}:\n{string.Join('\n', log.TakeLast(20))}{await errors}");
            return null;
        }

        // A level absent from the report keeps zero costs and counts as not cleared.
        var levels = new LevelCost[count];
        for (var i = 0; i < count; i++)
        {
            levels[i] = new LevelCost();
        }

        // Each line is one try, so tries of 20 s and 15 s at the same index give 35 s and two
        // tries.
        foreach (var line in File.ReadLines(report))
        {
            using var entry = JsonDocument.Parse(line);
            var e = entry.RootElement;
            var level = levels[e.GetProperty("index").GetInt32()];
            level.Seconds += e.GetProperty("seconds").GetDouble();
            level.Throws += e.GetProperty("throws").GetInt32();
            level.Cuts += e.GetProperty("cuts").GetInt32();
            level.Tries++;
            level.Cleared = e.GetProperty("result").GetString() == "cleared";
        }

        Console.WriteLine($"table {Table} seed {Seed}: {levels.Sum(l => l.Seconds):0} game seconds, {levels.Count(l => !l.Cleared)} levels not cleared");
        return new SweepResult(Table, Seed, levels);
    }

    /// <summary>The number of levels the table lists.</summary>
    public static int LevelCount(string table) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine("assets", "LevelTables", table + ".json")))!["levelNames"]!.AsArray().Count;
}
