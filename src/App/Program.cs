using System;
using Whirlblade.Engine;
using Whirlblade.Engine.Desktop;

namespace Whirlblade.App;

public static class Program
{
    public static int Main(string[] args)
    {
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

        // The two hosts differ only in the platform they plug into the same run.
        var hostOptions = options.ToHostOptions();
        using var host = options.Headless ? HeadlessHost.Start(hostOptions) : DesktopHost.Start(hostOptions, options.ScreenshotPath);
        if (host is null)
        {
            return 1;
        }

        var scene = SceneStarter.Choose(options);
        var outcome = host.Run(scene, options.Frames);
        if (outcome == RunOutcome.SceneNotLoaded)
        {
            return 1;
        }

        if (outcome == RunOutcome.SaveFailed)
        {
            // The store logged why; scripts and players learn from the exit code that this run's preferences are not on disk.
            return 1;
        }

        Log.Info($"ran {host.FrameCount} frames of scene \"{scene ?? "Untitled"}\" {(options.Headless ? "headless" : "in a window")}");
        return 0;
    }
}
