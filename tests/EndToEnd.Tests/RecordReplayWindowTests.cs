/*
 * Holds windowed and headless runs of the game against each other by comparing their reports,
 * logged throws and save records as exact text. The tests start the game on the shared display
 * through GameApp; PlayByHand sends it mouse input with Xdotool, and Throws cuts the log down to
 * the lines a replay must repeat. A session played by hand depends on real time, so its throws
 * aren't known beforehand and the recorded run itself serves as the expectation. Files go under a
 * folder made for each test, with separate data folders for the replays.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>
/// One seed, one game, in a window too: an auto-played window run on a capture clock is the headless
/// run of its seed, and a session played by hand on the wall clock, recorded, replays headless and
/// in a window throw for throw. Every window session records itself for a bug report.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RecordReplayWindowTests : IDisposable
{
    /// <summary>
    /// PlayByHand drags in pixels of this window size, x from 90 to 266 and y from 250 to 358, so
    /// another size would move the drags off the enemy.
    /// </summary>
    private const int Width = 360;
    private const int Height = 640;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly DisplayServer display;
    private readonly TestAssets assets;
    private readonly string folder;

    public RecordReplayWindowTests(DisplayServer display, TestAssets assets)
    {
        this.display = display;
        this.assets = assets;
        // Created in the constructor, which is why Dispose can delete it without asking whether it
        // exists.
        folder = Path.Combine(assets.Output, "replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void AnAutoPlayedWindowRunOnACaptureClockWritesTheReportOfTheHeadlessRunOfItsSeed()
    {
        // Neither run names a table, so both play the default one.
        var window = GameApp.Start(display, assets, ["--autoplay", "--capture-fps", "60", "--seed", "5", "--levels", "3", "--report", Path.Combine(folder, "window.jsonl")]).Finish();
        var headless = GameApp.RunHeadless(["--autoplay", "--seed", "5", "--levels", "3", "--report", Path.Combine(folder, "headless.jsonl")], Path.Combine(folder, "headless"));

        Assert.True(window.ExitCode == 0, window.Output);
        Assert.True(headless.ExitCode == 0, headless.Output);
        var report = File.ReadAllLines(Path.Combine(folder, "headless.jsonl"));
        // Without this count, two runs that failed alike would pass as equal.
        Assert.Equal(3, report.Count(l => l.Contains("\"cleared\"", StringComparison.Ordinal)));
        Assert.Equal(report, File.ReadAllLines(Path.Combine(folder, "window.jsonl")));
    }

    [WindowFact(needsInput: true)]
    public void ASessionPlayedByHandReplaysHeadlessAndInAWindowThrowForThrow()
    {
        var recording = Path.Combine(folder, "session.wbrec");
        var played = PlayByHand(["--record", recording, "--report", Path.Combine(folder, "played.jsonl")]);
        var throws = Throws(played.Output);
        // Twelve drags are made and ten throws asked for, which leaves room for two that don't
        // register. Throws has already cut off the [info] prefix.
        Assert.True(throws.Count(t => t.StartsWith("Player: threw", StringComparison.Ordinal)) >= 10, "the drags threw too little:\n" + played.Output);
        Assert.Contains(throws, t => t.Contains("cut in two", StringComparison.Ordinal));

        // Each replay gets its own data folder, because one that already holds a save is refused.
        var headless = GameApp.RunHeadless(["--replay", recording, "--report", Path.Combine(folder, "headless.jsonl")], Path.Combine(folder, "headless"));
        var windowed = GameApp.Start(display, assets, ["--replay", recording, "--report", Path.Combine(folder, "windowed.jsonl")], Path.Combine(folder, "windowed")).Finish();

        // The name also picks the report file written above, headless.jsonl or windowed.jsonl.
        foreach (var (replay, name) in new[] { (headless, "headless"), (windowed, "windowed") })
        {
            Assert.True(replay.ExitCode == 0, $"{name}:\n{replay.Output}");
            Assert.Contains("the same game to the end", replay.Output);
            Assert.Equal(throws, Throws(replay.Output));
            Assert.Equal(File.ReadAllText(Path.Combine(folder, "played.jsonl")), File.ReadAllText(Path.Combine(folder, name + ".jsonl")));
            Assert.Equal(RecordReplayRunTests.SaveRecord(played.DataDirectory), RecordReplayRunTests.SaveRecord(replay.DataDirectory));
        }
    }

    [WindowFact]
    public void EveryWindowSessionRecordsItselfKeepingTheNewestTenAndItsRecordingReplays()
    {
        var data = Path.Combine(folder, "data");
        var recordings = Directory.CreateDirectory(RecordingFolder.In(data)).FullName;
        // Names and write times rise together, one hour per file, so the expected survivors are
        // the same by either order.
        for (var i = 0; i < 12; i++)
        {
            var old = Path.Combine(recordings, $"old-{i:00}{Recording.FileExtension}");
            File.WriteAllText(old, "an older session");
            File.SetLastWriteTimeUtc(old, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddHours(i));
        }

        var run = GameApp.Start(display, assets, ["--frames", "90", "--seed", "2", "--width", Width.ToString(), "--height", Height.ToString()], data).Finish();

        Assert.True(run.ExitCode == 0, run.Output);
        // Sorted because GetFiles promises no order and the names are compared as a sequence
        // below.
        var kept = Directory.GetFiles(recordings).Select(Path.GetFileName).Order().ToList();
        Assert.Equal(10, kept.Count);
        // The ten kept files are the new session and nine old ones: of old-00 to old-11 the oldest
        // three go, and old-03 to old-11 stay.
        Assert.Equal(Enumerable.Range(3, 9).Select(i => $"old-{i:00}{Recording.FileExtension}"), kept.Where(k => k!.StartsWith("old-", StringComparison.Ordinal)));
        // Single throws unless exactly one new recording is there.
        var session = Path.Combine(recordings, kept.Single(k => !k!.StartsWith("old-", StringComparison.Ordinal))!);
        Assert.Contains($"recording this run into {session}", run.Output);

        var replay = GameApp.RunHeadless(["--replay", session], Path.Combine(folder, "replayed"));
        Assert.True(replay.ExitCode == 0, replay.Output);
        Assert.Contains("replayed 90 of the recording's 90 frames, the same game to the end", replay.Output);
    }

    /// <summary>
    /// A session of the first level of table 10b played with the mouse on the wall clock: a dozen
    /// drags across the enemy in whole pixels, at a hand's pace, then Escape.
    /// </summary>
    private GameRun PlayByHand(IReadOnlyList<string> arguments)
    {
        var game = GameApp.Start(display, assets, [
            "--width", Width.ToString(), "--height", Height.ToString(), "--seed", "3", "--table", "10b", .. arguments], Path.Combine(folder, "played"));
        try
        {
            // Waits until a window with exactly this title exists. The search prints one window id
            // per line, and the first is used.
            var window = Xdotool.Run(display, "search", "--sync", "--name", "^Whirlblade$").Split('\n')[0];
            Assert.True(game.WaitForOutput("render target", Patience), "the game never drew a frame:\n" + game.Output);
            Xdotool.Run(display, "sleep", "2");

            // Across the body, the legs and the head of the enemy standing mid-screen.
            foreach (var y in new[] { 270, 340, 300, 250, 350, 280, 320, 260, 340, 290, 270, 330 })
            {
                // The whole drag goes to xdotool as one chain of commands, so its sleeps set the
                // pace and not the start of a process for each step.
                var drag = new List<string> { "mousemove", "--window", window, "90", y.ToString(), "mousedown", "1", "sleep", "0.03" };
                for (var i = 1; i <= 8; i++)
                {
                    // Eight steps of 22 pixels right and 1 down: the first drag runs from (90,
                    // 270) to (266, 278) in roughly 0.15 seconds, the 0.03 after the press
                    // included.
                    drag.AddRange(["mousemove", "--window", window, (90 + i * 22).ToString(), (y + i).ToString(), "sleep", "0.015"]);
                }

                drag.AddRange(["mouseup", "1", "sleep", "0.7"]);
                Xdotool.Run(display, [.. drag]);
            }

            // Together with the pause after the last drag, this leaves about 1.7 seconds of play
            // before the key ends the session.
            Xdotool.Run(display, "sleep", "1", "key", "Escape");
            var run = game.Finish();
            Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}:\n{run.Output}");
            return run;
        }
        catch
        {
            // Ends the process when a step or check fails, so it doesn't linger on the display
            // that other tests share. The bare throw keeps the stack trace of the failure.
            game.Kill();
            throw;
        }
    }

    /// <summary>The throws and cuts the game logged, in order.</summary>
    private static List<string> Throws(string output) => output.Split('\n')
        .Select(l => l.Trim())
        .Where(l => l.StartsWith("[info] Player: threw", StringComparison.Ordinal) || l.Contains("cut in two", StringComparison.Ordinal))
        .Select(l => l["[info] ".Length..])
        .ToList();
}
