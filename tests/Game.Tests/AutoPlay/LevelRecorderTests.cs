using System;
using System.IO;
using System.Linq;
using System.Text.Json;
using Xunit;

namespace Whirlblade.Game.Tests.AutoPlay;

/// <summary>The run's record of the levels played: one result per level, in the report as JSON lines.</summary>
public sealed class LevelRecorderTests : IDisposable
{
    private readonly string reportPath = Path.Combine(Path.GetTempPath(), "whirlblade-report-" + Guid.NewGuid().ToString("N") + ".jsonl");

    public void Dispose() => File.Delete(reportPath);

    /// <summary>The scripted levels with the recorder watching; interstitials never come (nobody here would close them).</summary>
    private static GameScenario Scenario(LevelRecorder recorder) =>
        new GameScenario { WrapInput = input => new AutoPlayInput(input, recorder, null) }.WithAssignedGroups("10b", adInterval: "100000").Start();

    [Fact]
    public void Each_level_is_recorded_once_and_a_failed_one_is_not_played_again()
    {
        using var recorder = new LevelRecorder(3, reportPath);
        using var game = Scenario(recorder);

        // One: cleared after a second of play.
        var first = game.Level;
        game.Host.RunFrames(60);
        game.Enemy.Kill();
        game.RunUntilNextLevel(first);

        // Two: the thrower is struck; the run moves on to Three instead of replaying Two.
        var second = game.Level;
        game.Host.RunFrames(30);
        second.Player!.Die();
        Assert.True(
            game.Host.RunUntil(() => recorder.Playing is { } playing && playing != second, 600),
            "no level was played after the failed one");
        Assert.Equal(2, game.Main.CurrentLevelIndex);

        game.Enemy.Kill();
        Assert.True(game.Host.RunUntil(() => recorder.Finished, 600), "the third level was never recorded");

        Assert.Equal(
            [("10b", 0, "One", "cleared"), ("10b", 1, "Two", "failed"), ("10b", 2, "Three", "cleared")],
            recorder.Results.Select(r => (r.table, r.index, r.name, r.result)));
        Assert.InRange(recorder.Results[0].seconds, 0.95f, 1.1f);
        Assert.All(recorder.Results, r => Assert.Equal(0, r.throws));

        var lines = File.ReadAllLines(reportPath);
        Assert.Equal(3, lines.Length);
        var line = JsonDocument.Parse(lines[1]).RootElement;
        Assert.Equal(["table", "index", "name", "result", "throws", "seconds", "cuts"], line.EnumerateObject().Select(p => p.Name));
        Assert.Equal("failed", line.GetProperty("result").GetString());
    }

    [Fact]
    public void A_level_that_never_ends_fails_at_the_time_limit_and_the_run_moves_on()
    {
        using var recorder = new LevelRecorder(0, null);
        using var game = Scenario(recorder);
        var first = game.Level;

        game.Host.RunFrames((int)(LevelRecorder.TimeLimit * 60f) - 30);
        Assert.Empty(recorder.Results);
        game.RunUntilNextLevel(first, 120);

        var result = Assert.Single(recorder.Results);
        Assert.Equal(("One", "failed"), (result.name, result.result));
        Assert.InRange(result.seconds, LevelRecorder.TimeLimit, LevelRecorder.TimeLimit + 0.1f);
        Assert.Equal(1, game.Main.CurrentLevelIndex);
        Assert.False(recorder.Finished);
    }
}
