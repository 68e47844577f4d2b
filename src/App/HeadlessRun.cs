using Whirlblade.Engine;

namespace Whirlblade.App;

/// <summary>Runs a scene for a number of frames without a window (smoke runs, CI, bug reports).</summary>
public static class HeadlessRun
{
    public static int Run(AppOptions options, string assetsRoot)
    {
        using var host = new HeadlessHost(assetsRoot, options.Seed ?? 0);
        if (options.Width is { } width)
        {
            Device.ScreenWidth = width;
        }

        if (options.Height is { } height)
        {
            Device.ScreenHeight = height;
        }

        Preferences.Open(Device.DataPath);
        if (SceneStarter.Load(options) is null)
        {
            return 1;
        }

        host.RunFrames(options.Frames);
        Preferences.Save();
        Log.Info($"ran {options.Frames} frames of scene \"{SceneManager.ActiveScene.Name}\" headless");
        return 0;
    }
}
