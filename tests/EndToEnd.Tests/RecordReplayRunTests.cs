/*
 * Plays the game without a window in one process, plays its recording back in a second, and
 * compares what the two leave behind: exit code, output, report and preference file. Run gives a
 * process a named data folder beneath one folder unique to the test, which Dispose removes. A
 * replay wants a data folder without a save, so the two runs of a test use different names, except
 * where that very refusal is tested. Exit code 2 stands for a refused data folder and 1 for a
 * recording that can't be played. SaveRecord also serves the window tests.
 */
using System;
using System.IO;
using System.Text.Json;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>
/// Headless runs of the executable recorded with --record and played back with --replay: the same
/// levels, throws and save; recordings that can't be played refused with a reason; a replay never
/// touching a save it was not given.
/// </summary>
public sealed class RecordReplayRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so fixed names such as run.wbrec don't
    /// collide between tests or theory rows.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "whirlblade-replay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_recorded_run_replays_to_the_same_report_and_save()
    {
        var recording = Path.Combine(folder, "run.wbrec");
        var played = Run(["--autoplay", "--levels", "3", "--table", "12", "--seed", "5", "--record", recording, "--report", Path.Combine(folder, "played.jsonl")], "played");
        Assert.True(played.ExitCode == 0, played.Output);

        // No seed, table, level count or player is passed: the replay has to take them from the
        // recording.
        var replayed = Run(["--replay", recording, "--report", Path.Combine(folder, "replayed.jsonl")], "replayed");

        Assert.True(replayed.ExitCode == 0, replayed.Output);
        Assert.Contains("the same game to the end", replayed.Output);
        var report = File.ReadAllText(Path.Combine(folder, "played.jsonl"));
        // Counted first, because two empty reports would also compare equal.
        Assert.Equal(3, report.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(report, File.ReadAllText(Path.Combine(folder, "replayed.jsonl")));
        Assert.Equal(SaveRecord(played.DataDirectory), SaveRecord(replayed.DataDirectory));
        Assert.False(Directory.Exists(Path.Combine(played.DataDirectory, RecordingFolder.Name)), "a headless run recorded itself");

        // A few hundred bytes a second of play at most.
        var seconds = ReportedSeconds(report);
        // Bytes per second of game time: a report of 60 seconds allows a recording of 18,000
        // bytes. A report that sums to zero seconds gives infinity and fails too.
        Assert.InRange(new FileInfo(recording).Length / seconds, 1, 300);
    }

    [Fact]
    public void Without_a_data_folder_a_replay_plays_in_a_scratch_one_and_the_players_save_is_not_touched()
    {
        var recording = Path.Combine(folder, "run.wbrec");
        Assert.Equal(0, Run(["--frames", "120", "--seed", "2", "--record", recording], "played").ExitCode);
        // Not created here, so if it exists after the replay, the replay wrote into it.
        var home = Path.Combine(folder, "home");
        // Has to exist beforehand: TMPDIR points the replay's temporary files here, and the
        // listing at the end throws on a missing folder.
        var temporary = Directory.CreateDirectory(Path.Combine(folder, "tmp")).FullName;

        var replayed = GameApp.RunHeadlessWithEnvironment(["--replay", recording], new System.Collections.Generic.Dictionary<string, string>
        {
            ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"), ["XDG_STATE_HOME"] = Path.Combine(home, "state"), ["TMPDIR"] = temporary,
        });

        Assert.True(replayed.ExitCode == 0, replayed.Output);
        Assert.Contains("in a scratch data folder, so the player's own save is not touched", replayed.Output);
        Assert.False(Directory.Exists(home), "the replay wrote into the player's folders");
        Assert.Empty(Directory.GetFileSystemEntries(temporary, "whirlblade-replay-*"));
    }

    [Fact]
    public void A_replay_into_a_data_folder_that_holds_a_save_is_refused_and_the_save_kept()
    {
        var recording = Path.Combine(folder, "run.wbrec");
        var played = Run(["--frames", "60", "--seed", "2", "--record", recording], "played");
        // Reading it here also proves that the first run left a preference file, since a missing
        // one throws.
        var before = File.ReadAllText(Path.Combine(played.DataDirectory, Preferences.FileName));

        var replayed = GameApp.RunHeadless(["--replay", recording], played.DataDirectory);

        Assert.Equal(2, replayed.ExitCode);
        Assert.Contains("holds a save already", replayed.Output);
        Assert.Equal(before, File.ReadAllText(Path.Combine(played.DataDirectory, Preferences.FileName)));
    }

    /// <summary>
    /// The first value picks the case in the switch below, the second is a phrase the refusal must
    /// contain. A new name without a case of its own lands in the default one. The version row
    /// stops short of the running game's version, so it holds for whatever build is tested.
    /// </summary>
    public static TheoryData<string, string> Spoilt => new()
    {
        { "damaged", "it is damaged (a block fails its checksum)" },
        { "cut off", "it is cut off" },
        { "another version", "it was recorded by Whirlblade 0.9.0+0000000, and this is " },
        { "not a recording", "it is not a Whirlblade recording" },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_recording_that_cant_be_played_is_refused_with_exit_1_and_nothing_is_written(string what, string reason)
    {
        var recording = Path.Combine(folder, "run.wbrec");
        Assert.Equal(0, Run(["--frames", "300", "--seed", "2", "--record", recording], "played").ExitCode);
        var bytes = File.ReadAllBytes(recording);
        switch (what)
        {
            case "damaged":
                // Flips one bit 30 bytes before the end and leaves the length alone, so the
                // checksum has to give the damage away, not a missing end.
                bytes[^30] ^= 0x10;
                break;
            case "cut off":
                // Whole-number arithmetic: 1000 bytes are cut to 666.
                bytes = bytes[..(bytes.Length * 2 / 3)];
                break;
            case "another version":
                bytes = ForeignRecording();
                break;
            default:
                // The first run's preference file, which is JSON text, takes the recording's
                // place.
                bytes = File.ReadAllBytes(Path.Combine(folder, "played", Preferences.FileName));
                break;
        }

        File.WriteAllBytes(recording, bytes);
        // A fresh folder, because the first run's holds a save and could be refused for that
        // reason instead.
        var data = Path.Combine(folder, "replayed");

        var replayed = GameApp.RunHeadless(["--replay", recording], data);

        Assert.Equal(1, replayed.ExitCode);
        Assert.StartsWith($"can't replay {recording}: ", replayed.Output);
        Assert.Contains(reason, replayed.Output);
        // The refusal must be a plain reason, not the text of an exception.
        Assert.DoesNotContain("Exception", replayed.Output);
        Assert.False(File.Exists(Path.Combine(data, Preferences.FileName)));
    }

    private GameRun Run(string[] arguments, string data) => GameApp.RunHeadless(arguments, Path.Combine(folder, data));

    private static byte[] ForeignRecording()
    {
        using var memory = new MemoryStream();
        // The inner block disposes the writer before the bytes are taken, so nothing it still
        // holds back is lost. ToArray works even on a closed MemoryStream.
        using (var writer = new RecordingWriter(memory, new RecordingHeader { GameVersion = "0.9.0+0000000", Seed = 1, Device = new DeviceState(540, 960, 60, 96f, 4) }))
        {
            writer.WriteFrame(1f / 60f, [], [], new DeviceState(540, 960, 60, 96f, 4), false, null);
            writer.Finish(0ul);
        }

        return memory.ToArray();
    }

    /// <summary>The save record as the preference file holds it.</summary>
    internal static string SaveRecord(string dataDirectory)
    {
        using var preferences = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDirectory, Preferences.FileName)));
        // GetString returns a string that outlives the disposed document. A missing property
        // throws, so a file without the record fails the test.
        return preferences.RootElement.GetProperty("Ostak.HyperCasual.SystemService.SaveData").GetString()!;
    }

    private static double ReportedSeconds(string report)
    {
        // Each line is one try as a JSON object: tries of 12.5 and 20 seconds give 32.5, and an
        // empty report gives 0.
        var sum = 0.0;
        foreach (var line in report.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            sum += JsonDocument.Parse(line).RootElement.GetProperty("seconds").GetDouble();
        }

        return sum;
    }
}
