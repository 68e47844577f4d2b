using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json.Nodes;
using Xunit;
using Xunit.Abstractions;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>
/// The auto-player headless over every level of both shipped tables: each level can be cleared
/// within its throw budget, and none can be sat out: without a throw, every level with a walking
/// enemy is lost, the thrower struck before the time runs out. The four sweeps are separate
/// games, started together by <see cref="LevelSweeps"/> so they run side by side.
/// </summary>
public sealed class LevelSweepTests : IClassFixture<LevelSweeps>
{
    /// <summary>Throws a level may take, over all its tries, for each enemy that must go down.</summary>
    public const int ThrowsPerEnemy = 100;

    private readonly LevelSweeps sweeps;
    private readonly ITestOutputHelper output;

    public LevelSweepTests(LevelSweeps sweeps, ITestOutputHelper output)
    {
        this.sweeps = sweeps;
        this.output = output;
    }

    [Theory]
    [InlineData("10b")]
    [InlineData("12")]
    public void The_auto_player_clears_every_level_within_its_throw_budget(string table)
    {
        var levels = Levels(table);
        var report = Sweep(table, "--autoplay");

        // Problems are collected rather than asserted one by one, so a single long sweep names
        // each failing level.
        var problems = new List<string>();
        foreach (var level in levels)
        {
            // Where keeps the report's order, so the last entry is the latest try.
            var tries = report.Where(r => r.Index == level.Index).ToList();
            var throws = tries.Sum(r => r.Throws);
            // Failed tries use up the budget too: a level with 3 required enemies has 300 throws
            // for all its tries together.
            var budget = ThrowsPerEnemy * level.RequiredEnemies;
            // The count is tested first because tries[^1] throws on an empty list.
            if (tries.Count == 0 || tries[^1].Result != "cleared")
            {
                problems.Add($"{level.Name} was not cleared in {tries.Count} tries");
            }
            else if (throws > budget)
            {
                problems.Add($"{level.Name} took {throws} throws, over its budget of {budget}");
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData("10b")]
    [InlineData("12")]
    public void Without_a_throw_every_level_with_a_walking_enemy_is_lost_before_the_time_runs_out(string table)
    {
        var levels = Levels(table);
        var report = Sweep(table, "--idle");

        foreach (var level in levels.Where(l => l.Walkers > 0))
        {
            var tries = report.Where(r => r.Index == level.Index).ToList();
            // Assert.All passes on an empty list, so a level missing from the report has to be
            // caught here.
            Assert.NotEmpty(tries);
            Assert.All(tries, r => Assert.True(r is { Result: "failed", Throws: 0, Seconds: < 89f }, $"{level.Name}: {r}"));
        }
    }

    /// <summary>Waits for the table's sweep with that player and returns its report's lines.</summary>
    private List<LevelSweeps.Try> Sweep(string table, string player)
    {
        var (run, tries, elapsed) = sweeps.Finish(table, player);
        Assert.True(run.ExitCode == 0, run.Output);
        output.WriteLine($"{table} {player}: {Levels(table).Count} levels, {tries.Count} tries, {tries.Sum(t => t.Seconds):0} game seconds in {elapsed.TotalSeconds:0.0} s (the four sweeps side by side)");
        return tries;
    }

    /// <summary>The table's levels with their enemies counted from the templates.</summary>
    internal static List<LevelInfo> Levels(string table)
    {
        var root = TestAssets.RepositoryAssets;
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "LevelTables", table + ".json")))!;
        var folder = Path.Combine(root, "Levels", ((string)json["rootPath"]!).TrimEnd('/'));
        return json["levelNames"]!.AsArray().Select((name, index) =>
        {
            var enemies = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, (string)name! + ".prefab.json")))!["children"]!.AsArray()
                .Where(c => ((string?)c!["template"])?.StartsWith("Enemies/", StringComparison.Ordinal) == true)
                .ToList();
            static bool Optional(JsonNode enemy) => enemy.ToJsonString().Contains("\"optional\":true", StringComparison.Ordinal);
            return new LevelInfo(
                index,
                (string)name!,
                enemies.Count(e => !Optional(e!)),
                enemies.Count(e => (string?)e!["template"] != "Enemies/Legless"));
        }).ToList();
    }

    internal sealed record LevelInfo(int Index, string Name, int RequiredEnemies, int Walkers);
}
