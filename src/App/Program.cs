using System;
using System.IO;
using Whirlblade.Engine;
using Whirlblade.Engine.Desktop;

namespace Whirlblade.App;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }

        if (options.ShowVersion)
        {
            Console.WriteLine("Whirlblade " + Device.AppVersion);
            return 0;
        }

        // A file the run writes must never be one the game keeps: opened first, it would cut the save short.
        foreach (var (option, path) in new[] { ("--report", options.ReportPath), ("--frame-times", options.FrameTimesPath), ("--record", options.RecordPath) })
        {
            if (path is not null && ReportTarget.OwnFileNamedBy(path, DataFolders(options)) is { } own)
            {
                Console.Error.WriteLine($"{option} can't write over the game's own {own}; name another file");
                return 2;
            }
        }

        ReplaySession? replay = null;
        if (options.ReplayPath is { } replayPath)
        {
            try
            {
                replay = ReplaySession.Open(replayPath, options.DataDirectory);
            }
            catch (RecordingException e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }

        using var replaySession = replay;
        LevelRecorder? recorder = null;
        try
        {
            recorder = replay is not null ? ReplayLevels(replay, options.ReportPath)
                : options.RecordsLevels ? new LevelRecorder(options.Levels, options.ReportPath) { GalleryDirectory = options.GalleryDirectory } : null;
            if (options.GalleryDirectory is { } gallery)
            {
                Directory.CreateDirectory(gallery);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"can't write the report {options.ReportPath}: {e.Message}");
            return 2;
        }

        FrameTimesFile? frameTimes;
        try
        {
            frameTimes = options.FrameTimesPath is { } frameTimesPath ? new FrameTimesFile(frameTimesPath) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"can't write the frame times {options.FrameTimesPath}: {e.Message}");
            recorder?.Dispose();
            return 2;
        }

        using var frameTimesFile = frameTimes;

        // The two hosts differ only in the platform they plug into the same run. The auto-player's
        // finger joins the platform's pointers; its choices come from a random stream of its own,
        // seeded from the run's seed, so a replay without it draws the game's numbers as the run did.
        var hostOptions = replay?.HostOptions(options) ?? options.ToHostOptions();
        if (recorder is not null)
        {
            var player = replay is null && (options.AutoPlay || options.Idle);
            hostOptions = hostOptions with
            {
                WrapInput = input => new AutoPlayInput(input, recorder, player ? new AutoPlayer(RandomStreams.Derive(AutoPlayer.StreamName), throws: !options.Idle) : null),
            };
        }

        if (replay is null)
        {
            try
            {
                hostOptions = WithRecording(hostOptions, options);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"can't write the recording {options.RecordPath}: {e.Message}");
                recorder?.Dispose();
                return 2;
            }
        }

        using var host = options.Headless ? HeadlessHost.Start(hostOptions) : DesktopHost.Start(hostOptions, options.ScreenshotPath);
        if (host is null)
        {
            recorder?.Dispose();
            hostOptions.RecordTo?.Dispose();
            return 1;
        }

        if (frameTimes is not null)
        {
            var cutsBefore = 0;
            host.FrameTimed = timing =>
            {
                // Cuts are counted by the game's Main; a frame's share is what the count grew by.
                var cuts = global::Main.Instance?.CutsMade ?? 0;
                frameTimes.Write(timing, Math.Max(0, cuts - cutsBefore));
                cutsBefore = cuts;
            };
        }

        if (hostOptions.RecordTo is not null)
        {
            Log.Info($"recording this run into {hostOptions.RecordingName}");
        }

        if ((replay?.Table ?? options.Table) is { } table)
        {
            LevelTableChoice.Apply(table);
        }

        var startLevel = replay?.StartLevel ?? options.StartLevel;
        if (startLevel is not null || options.Watch)
        {
            LevelDesignChoice.Apply(startLevel, options.Watch);
        }

        // A scene that is not there (an empty or wrong resource folder) fails the run; it is never an empty run.
        var scene = replay?.Scene ?? options.Scene;
        var frames = replay?.Recording.Frames.Count ?? options.Frames;
        var outcome = host.Run(scene, frames, recorder is null && replay is null ? null
            : () => recorder?.Finished == true || replay?.Replayer.Failure is not null);
        if (replay?.Replayer.Failure is not null)
        {
            // The replayer logged where the game went otherwise than the recording.
            return 1;
        }

        if (outcome != RunOutcome.Finished)
        {
            // The scene loader or the store logged why; scripts and players learn from the exit code
            // that the scene did not run or that this run's preferences are not on disk.
            return 1;
        }

        if (recorder is { Stalled: true })
        {
            // The recorder logged why: the game stopped playing levels before the run was through.
            return 1;
        }

        if (replay is not null)
        {
            Log.Info($"replayed {replay.Replayer.FramesPlayed} of the recording's {replay.Recording.Frames.Count} frames{(replay.Replayer.Done ? ", the same game to the end" : " (the replay was closed before its end)")}");
        }

        Log.Info($"ran {host.FrameCount} frames of scene \"{scene}\" {(options.Headless ? "headless" : "in a window")}");
        return 0;
    }

    /// <summary>The folders the run keeps its preferences, lock and logs in.</summary>
    private static string[] DataFolders(AppOptions options) =>
        options.DataDirectory is { } directory ? [directory] : [Device.DataPath, Device.StatePath];

    /// <summary>
    /// The level recorder of a replay: as the recorded run had it, so it moves the run on where that
    /// one did, or, for a run that had none, one that only watches, for a report of what was played.
    /// </summary>
    private static LevelRecorder? ReplayLevels(ReplaySession replay, string? reportPath) => replay.Levels is { } levels
        ? new LevelRecorder(levels, reportPath)
        : reportPath is not null ? new LevelRecorder(0, reportPath) { Steers = false } : null;

    /// <summary>
    /// Records the run into the --record file, or, for a window session, into the data folder's
    /// recordings (the newest ten kept), so a bug report can carry the session's replay. A gallery
    /// run, which leaves each level after its picture, is not recorded.
    /// </summary>
    private static HostOptions WithRecording(HostOptions hostOptions, AppOptions options)
    {
        string path;
        Stream? stream;
        if (options.RecordPath is { } recordPath)
        {
            path = Path.GetFullPath(recordPath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        else if (!options.Headless && options.GalleryDirectory is null)
        {
            var state = options.DataDirectory is { } data ? Path.GetFullPath(data) : Device.StatePath;
            stream = RecordingFolder.OpenNew(RecordingFolder.In(state), out path);
        }
        else
        {
            return hostOptions;
        }

        return stream is null ? hostOptions : hostOptions with { RecordTo = stream, RecordingName = path, RunOptions = options.RecordedRunOptions() };
    }
}
