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

        LevelRecorder? recorder = null;
        try
        {
            recorder = options.RecordsLevels ? new LevelRecorder(options.Levels, options.ReportPath) { GalleryDirectory = options.GalleryDirectory } : null;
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

        // The two hosts differ only in the platform they plug into the same run. The auto-player's
        // finger joins the platform's pointers; its choices come from a random stream of its own, seeded from the run's seed, so a replay without it draws the game's numbers as the run did.
        var hostOptions = options.ToHostOptions();
        if (recorder is not null)
        {
            hostOptions = hostOptions with
            {
                WrapInput = input => new AutoPlayInput(input, recorder, options.AutoPlay || options.Idle ? new AutoPlayer(RandomStreams.Derive(AutoPlayer.StreamName), throws: !options.Idle) : null),
            };
        }

        using var host = options.Headless ? HeadlessHost.Start(hostOptions) : DesktopHost.Start(hostOptions, options.ScreenshotPath);
        if (host is null)
        {
            recorder?.Dispose();
            return 1;
        }

        if (options.Table is { } table)
        {
            LevelTableChoice.Apply(table);
        }

        // A scene that is not there (an empty or wrong resource folder) fails the run; it is never an empty run.
        var scene = options.Scene;
        var outcome = host.Run(scene, options.Frames, recorder is null ? null : () => recorder.Finished);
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

        Log.Info($"ran {host.FrameCount} frames of scene \"{scene}\" {(options.Headless ? "headless" : "in a window")}");
        return 0;
    }
}
