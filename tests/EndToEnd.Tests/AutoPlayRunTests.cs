/*
 * Starts the built executable headless, lets its auto-player play, and checks what is left behind:
 * exit code, console output, report, frame times, log and save. A test gives the run paths below
 * one temporary folder, waits for it in GameApp.RunHeadless, and only then reads the files. The
 * exit code separates the outcomes: 0 for a run that ended as asked, 1 for one that stalled, 2 for
 * a command line that was refused. Runs that play levels get a fixed seed, so that a failure can
 * be repeated.
 */
using System;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.Json;
using Whirlblade.App;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>Headless runs of the executable with the auto-player: the report it writes, the table it plays, how it ends.</summary>
public sealed class AutoPlayRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID keeps saves from carrying over
    /// between cases. Only the name is built here; Dispose asks whether the folder exists because
    /// nothing has created it yet.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "whirlblade-autoplay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("12", "12")]
    [InlineData("10b", "10b")]
    public void The_run_plays_the_table_asked_for_and_ends_after_the_levels_asked_for(string asked, string played)
    {
        var report = Path.Combine(folder, "report", "levels.jsonl");

        var run = GameApp.RunHeadless(["--autoplay", "--levels", "2", "--report", report, "--table", asked, "--seed", "5"], Path.Combine(folder, "data"));

        Assert.True(run.ExitCode == 0, run.Output);
        var lines = File.ReadAllLines(report).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.All(lines, l => Assert.Equal(played, l.GetProperty("table").GetString()));
        // Indexes count from 0, so two levels give 0 and 1; Distinct lets an index stand on
        // several lines, as it may when a level was failed before it was cleared.
        Assert.Equal([0, 1], lines.Select(l => l.GetProperty("index").GetInt32()).Distinct());
        Assert.All(lines, l => Assert.Contains(l.GetProperty("result").GetString(), new[] { "cleared", "failed" }));
        Assert.Contains("ran ", run.Output);
    }

    /// <summary>The run ends during the last level's clear banner; that clear is in the save record all the same.</summary>
    [Fact]
    public void A_run_of_six_levels_saves_every_level_it_cleared()
    {
        var report = Path.Combine(folder, "six.jsonl");
        var data = Path.Combine(folder, "data-six");

        var run = GameApp.RunHeadless(["--autoplay", "--levels", "6", "--report", report, "--table", "10b", "--seed", "3", "--assets", TestAssets.RepositoryAssets], data);

        Assert.True(run.ExitCode == 0, run.Output);
        var cleared = File.ReadAllLines(report).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(l => l.GetProperty("result").GetString() == "cleared")
            .Select(l => l.GetProperty("index").GetInt32())
            .ToList();
        // Without Distinct the list must hold each index once and in order, so a level cleared
        // twice or left out fails here.
        Assert.Equal([0, 1, 2, 3, 4, 5], cleared);
        using var preferences = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")));
        // The save is JSON inside JSON: the preference value is a string holding a document, and
        // its userData is again a string holding the progress, so three parses are needed.
        var record = preferences.RootElement.GetProperty("Ostak.HyperCasual.SystemService.SaveData").GetString()!;
        using var saveRecord = JsonDocument.Parse(record);
        using var progress = JsonDocument.Parse(saveRecord.RootElement.GetProperty("userData").GetString()!);
        // Six cleared levels, 0 to 5, leave 6 as the index to go on from; 5 would mean that the
        // last clear was lost.
        Assert.Equal(6, progress.RootElement.GetProperty("levelIndex").GetInt32());
    }

    [Fact]
    public void Two_runs_with_one_seed_play_the_same_game_and_another_seed_plays_another()
    {
        // Each call gets a data folder of its own; with a shared one the second run could start
        // from the first one's progress, and the reports would differ for that reason.
        string Report(string seed, string name)
        {
            var report = Path.Combine(folder, name + ".jsonl");
            var run = GameApp.RunHeadless(["--autoplay", "--levels", "3", "--report", report, "--table", "10b", "--seed", seed], Path.Combine(folder, "data-" + name));
            Assert.True(run.ExitCode == 0, run.Output);
            return File.ReadAllText(report);
        }

        var first = Report("11", "first");
        // The whole text is compared, so a value that changes from run to run, such as a clock
        // time, may not go into the report.
        Assert.Equal(first, Report("11", "again"));
        Assert.NotEqual(first, Report("12", "other"));
    }

    [Fact]
    public void The_frame_times_file_has_a_line_for_every_frame_with_its_cost_and_its_cuts()
    {
        var frameTimes = Path.Combine(folder, "times", "frames.tsv");
        var data = Path.Combine(folder, "data");

        var run = GameApp.RunHeadless(["--autoplay", "--levels", "2", "--table", "12", "--seed", "5", "--frame-times", frameTimes], data);

        Assert.True(run.ExitCode == 0, run.Output);
        var lines = File.ReadAllLines(frameTimes);
        Assert.Equal(FrameTimesFile.Header, lines[0]);
        // The check above only ties the file to the constant; the literal pins the column names
        // and their order, which the indexes 0 to 5 below rely on.
        Assert.Equal("frame ms update_ms present_ms alloc_bytes cuts", lines[0].Replace('\t', ' '));
        var rows = lines.Skip(1).Select(l => l.Split('\t')).ToList();
        Assert.Contains($"ran {rows.Count} frames", run.Output);
        Assert.Equal(Enumerable.Range(1, rows.Count).Select(i => i.ToString(CultureInfo.InvariantCulture)), rows.Select(r => r[0]));
        foreach (var row in rows)
        {
            Assert.Equal(6, row.Length);
            var (ms, update, present) = (Parse(row[1]), Parse(row[2]), Parse(row[3]));
            // The whole frame must cost at least its two parts, with 0.002 ms of slack: 1.000
            // passes against 0.600 + 0.401 and fails against 0.600 + 0.403.
            Assert.True(update >= 0 && present >= 0 && ms + 0.002 >= update + present, string.Join(' ', row));
            Assert.True(long.Parse(row[4], CultureInfo.InvariantCulture) >= 0 && int.Parse(row[5], CultureInfo.InvariantCulture) >= 0, string.Join(' ', row));
        }

        // Every cut is logged by the part that was cut; the frames hold the same number.
        var logged = File.ReadLines(Path.Combine(data, "whirlblade.log")).Count(l => l.Contains(": cut in two", StringComparison.Ordinal));
        // Without this check a run with no cuts would pass the next comparison as 0 equals 0.
        Assert.True(logged > 0, "the auto-player cut nothing in two levels");
        Assert.Equal(logged, rows.Sum(r => int.Parse(r[5], CultureInfo.InvariantCulture)));

        static double Parse(string text) => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    [Fact]
    public void A_frame_times_file_that_can_not_be_written_is_a_wrong_command_line()
    {
        Directory.CreateDirectory(folder);
        var blocked = Path.Combine(folder, "file");
        File.WriteAllText(blocked, "");

        var run = GameApp.RunHeadless(["--frames", "3", "--frame-times", Path.Combine(blocked, "frames.tsv")], Path.Combine(folder, "data"));

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("can't write the frame times", run.Output);
    }

    /// <summary>
    /// An empty name makes Path.Combine return the data folder itself, so the folder must be
    /// refused as a target just like the files named here.
    /// </summary>
    [Theory]
    [InlineData("preferences.json", "--report")]
    [InlineData("whirlblade.lock", "--report")]
    [InlineData("whirlblade.log", "--report")]
    [InlineData("alias/preferences.json", "--report")]
    [InlineData("", "--report")]
    [InlineData("preferences.json", "--frame-times")]
    [InlineData("preferences.json", "--record")]
    public void A_report_naming_one_of_the_data_folders_own_files_is_refused_and_the_save_is_left_as_it_was(string name, string option)
    {
        var data = Path.Combine(folder, "data");
        // The first run creates the save; without it there would be no bytes to compare and the
        // second run would have nothing to overwrite.
        Assert.Equal(0, GameApp.RunHeadless(["--autoplay", "--levels", "1", "--seed", "5"], data).ExitCode);
        var saved = File.ReadAllBytes(Path.Combine(data, "preferences.json"));
        // The link reaches the same save by another path, so the alias case passes only if the
        // game looks beyond the spelling of the path.
        Directory.CreateSymbolicLink(Path.Combine(folder, "alias"), data);
        var report = name.StartsWith("alias/", StringComparison.Ordinal) ? Path.Combine(folder, name) : Path.Combine(data, name);

        var run = GameApp.RunHeadless(["--autoplay", "--levels", "1", option, report, "--seed", "5"], data);

        Assert.True(run.ExitCode == 2, run.Output);
        Assert.Contains($"{option} can't write over the game's own ", run.Output);
        Assert.Equal(saved, File.ReadAllBytes(Path.Combine(data, "preferences.json")));
    }

    /// <summary>
    /// Both are Linux paths that exist but fail on writing; /dev/full, for one, reports a full
    /// disk. The command line is therefore accepted, and the failure comes during the run.
    /// </summary>
    [Theory]
    [InlineData("/dev/full")]
    [InlineData("/proc/self/mem")]
    public void A_report_that_can_not_be_written_is_told_once_and_the_run_plays_on_and_saves(string report)
    {
        var run = GameApp.RunHeadless(["--autoplay", "--levels", "2", "--report", report, "--table", "10b", "--seed", "5"], Path.Combine(folder, "data"));

        Assert.True(run.ExitCode == 0, run.Output);
        var log = File.ReadAllLines(Path.Combine(run.DataDirectory, "whirlblade.log"));
        Assert.Single(log, l => l.Contains("[error] auto-play: can't write the report", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("auto-play: 10b level 1", StringComparison.Ordinal));
        var progress = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(Path.Combine(run.DataDirectory, "preferences.json")), @"levelIndex\W+(\d+)");
        Assert.True(progress.Success && int.Parse(progress.Groups[1].Value) >= 1, "the progress was not saved");
    }

    [Fact]
    public void Without_a_level_table_that_loads_an_auto_played_run_ends_as_stalled_with_exit_code_1()
    {
        using var assets = new GameAssetsCopy("no-tables");
        Directory.Delete(Path.Combine(assets.Root, "LevelTables"), recursive: true);

        var run = GameApp.RunHeadless(["--autoplay", "--levels", "3", "--assets", assets.Root, "--seed", "5"], Path.Combine(folder, "data"));

        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Contains($"auto-play: no level came into play for {LevelRecorder.StallLimit} s; the run ends", run.Output);
    }

    [Fact]
    public void A_table_whose_hit_point_multiplier_would_make_every_try_fail_is_warned_about_and_its_levels_are_cleared()
    {
        using var assets = new GameAssetsCopy("hp-multiplier");
        var table = Path.Combine(assets.Root, "LevelTables", "10b.json");
        // The comma in the search text keeps a value such as 1.5 from matching. If the text is not
        // found the table stays as it was, and the missing warning below fails the test.
        File.WriteAllText(table, File.ReadAllText(table).Replace("\"hpMultiplier\": 1,", "\"hpMultiplier\": 1e9,", StringComparison.Ordinal));
        var report = Path.Combine(folder, "levels.jsonl");

        var run = GameApp.RunHeadless(["--autoplay", "--levels", "2", "--report", report, "--table", "10b", "--assets", assets.Root, "--seed", "5"], Path.Combine(folder, "data"));

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("LevelTables/10b at $.hpMultiplier: 1e9 is outside the range 0 … 10; keeping 1", run.Output);
        Assert.Contains(File.ReadAllLines(report), l => l.Contains("\"result\":\"cleared\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The arguments are split at '|', so "--table|" gives an empty second argument. Only the
    /// parser is called, inside the test process; no game is started.
    /// </summary>
    [Theory]
    [InlineData("--headless|--levels|3", "--headless --levels N needs --autoplay or --idle")]
    [InlineData("--headless|--autoplay", "--headless needs --frames N or --levels N")]
    [InlineData("--levels|0", "--levels needs a whole number of at least 1, not \"0\"")]
    [InlineData("--table|", "--table needs a value, not an empty one")]
    public void Auto_play_arguments_the_game_can_not_use_are_refused(string arguments, string message) =>
        Assert.Equal(message, Assert.Throws<FormatException>(() => AppOptions.Parse(arguments.Split('|'))).Message);
}
