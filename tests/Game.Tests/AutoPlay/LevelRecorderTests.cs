/*
 * Plays scripted games frame by frame with a LevelRecorder hooked in through AutoPlayInput, and
 * checks when it closes an attempt, replays a level, moves on or ends the run. No auto-player is
 * passed, so a test gets its result by killing the enemy or the thrower itself, or by letting time
 * run out. The recorder is created before the game because the input wrapper captures it, and is
 * disposed after it. Waits count frames at 60 to the second and are capped, so a hang becomes a
 * failed assertion.
 */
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

    /// <summary>
    /// File.Delete does nothing when the file is absent, so tests that give the recorder no path
    /// need no check here.
    /// </summary>
    public void Dispose() => File.Delete(reportPath);

    /// <summary>The scripted levels with the recorder watching; interstitials never come (nobody here would close them).</summary>
    private static GameScenario Scenario(LevelRecorder recorder) =>
        new GameScenario { WrapInput = input => new AutoPlayInput(input, recorder, null) }.WithAssignedGroups("10b", adInterval: "100000").Start();

    [Fact]
    public void Each_attempt_is_recorded_and_a_level_failed_at_every_attempt_is_left_for_the_next()
    {
        using var recorder = new LevelRecorder(3, reportPath, attempts: 2);
        using var game = Scenario(recorder);

        // One: cleared after a second of play.
        var first = game.Level;
        game.Host.RunFrames(60);
        game.Enemy.Kill();
        game.RunUntilNextLevel(first);

        // Two: the thrower is struck twice; the game replays it once, then the run moves on to Three.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            // Read anew on each pass, since the replay puts another Level object in place while
            // the index stays 1.
            var second = game.Level;
            Assert.Equal(1, game.Main.CurrentLevelIndex);
            game.Host.RunFrames(30);
            second.Player!.Die();
            // A null Playing does not end the wait: it takes a level that is there and is not the
            // one just failed, within 600 frames (ten seconds).
            Assert.True(
                game.Host.RunUntil(() => recorder.Playing is { } playing && playing != second, 600),
                "no level was played after the failed one");
        }

        Assert.Equal(2, game.Main.CurrentLevelIndex);
        game.Enemy.Kill();
        Assert.True(game.Host.RunUntil(() => recorder.Finished, 600), "the third level was never recorded");

        Assert.Equal(
            [("10b", 0, "One", "cleared", 1), ("10b", 1, "Two", "failed", 1), ("10b", 1, "Two", "failed", 2), ("10b", 2, "Three", "cleared", 1)],
            recorder.Results.Select(r => (r.table, r.index, r.name, r.result, r.attempt)));
        Assert.Equal(3, recorder.LevelsDone);
        // 60 frames at 60 to the second make about 1 s; the margin takes in the frames around the
        // kill.
        Assert.InRange(recorder.Results[0].seconds, 0.95f, 1.1f);
        Assert.All(recorder.Results, r => Assert.Equal(0, r.throws));

        var lines = File.ReadAllLines(reportPath);
        Assert.Equal(4, lines.Length);
        // The second line is Two's first failed attempt. The recorder is not yet disposed, so its
        // lines must reach the file before that.
        var line = JsonDocument.Parse(lines[1]).RootElement;
        Assert.Equal(["table", "index", "name", "result", "throws", "seconds", "cuts", "attempt"], line.EnumerateObject().Select(p => p.Name));
        Assert.Equal("failed", line.GetProperty("result").GetString());
    }

    [Fact]
    public void A_game_that_never_starts_ends_the_run_as_stalled_after_the_stall_limit()
    {
        using var log = new Ostak.Tests.LogCapture();
        using var recorder = new LevelRecorder(3, null);
        using var game = new GameScenario(("10b", "{ \"levelNames\": [] }")) { WrapInput = input => new AutoPlayInput(input, recorder, null) }
            .WithAssignedGroups("10b").LoadScene();

        // The stall limit in frames, plus one second of slack.
        Assert.True(game.Host.RunUntil(() => recorder.Finished, (int)(LevelRecorder.StallLimit * 60f) + 60), "the run never ended");

        Assert.Null(Main.Running);
        Assert.True(recorder.Stalled);
        Assert.Empty(recorder.Results);
        Assert.Contains($"auto-play: no level came into play for {LevelRecorder.StallLimit} s; the run ends", log.Errors);
    }

    [Fact]
    public void A_level_that_never_ends_fails_at_the_time_limit_and_is_started_afresh_before_the_run_moves_on()
    {
        using var recorder = new LevelRecorder(0, null, attempts: 2);
        using var game = Scenario(recorder);
        var first = game.Level;

        // Half a second short of the limit nothing may be recorded yet; the 300 frames that follow
        // cover that half second and the restart.
        game.Host.RunFrames((int)(LevelRecorder.TimeLimit * 60f) - 30);
        Assert.Empty(recorder.Results);
        Assert.True(game.Host.RunUntil(() => recorder.Playing is { } playing && playing != first, 300), "the level was not started afresh");
        Assert.Equal(0, game.Main.CurrentLevelIndex);
        var again = game.Level;

        Assert.True(game.Host.RunUntil(() => recorder.Playing is { } playing && playing != again, (int)(LevelRecorder.TimeLimit * 60f) + 300), "the run did not move on");
        Assert.Equal(1, game.Main.CurrentLevelIndex);
        Assert.Equal([("One", "failed", 1), ("One", "failed", 2)], recorder.Results.Select(r => (r.name, r.result, r.attempt)));
        Assert.All(recorder.Results, r => Assert.InRange(r.seconds, LevelRecorder.TimeLimit, LevelRecorder.TimeLimit + 0.1f));
        // Two failed attempts give two results but one level done, and with a count of 0 the run
        // goes on after it.
        Assert.Equal(1, recorder.LevelsDone);
        Assert.False(recorder.Finished);
    }
}
