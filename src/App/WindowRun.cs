using System.Collections.Generic;
using Whirlblade.Engine;
using Whirlblade.Engine.Desktop;

namespace Whirlblade.App;

/// <summary>Runs the game in a desktop window.</summary>
public static class WindowRun
{
    public static int Run(AppOptions options, string assetsRoot)
    {
        var settings = EngineRuntime.Start(assetsRoot);
        var explicitSize = options.Width is not null || options.Height is not null;
        var width = options.Width ?? settings.windowWidth;
        var height = options.Height ?? settings.windowHeight;
        using var window = DesktopWindow.Open(width, height, explicitSize);
        if (window is null)
        {
            return 1;
        }

        using var audio = new RaylibAudioBackend();
        AudioOutput.SetBackend(audio);
        try
        {
            GameRandom.Seed(options.Seed ?? System.Environment.TickCount);
            Preferences.Open(Device.DataPath);
            using var host = new DesktopHost(window);
            if (SceneStarter.Load(options) is null)
            {
                return 1;
            }

            host.Run(options.Frames, options.ScreenshotPath);

            // Quitting tears the scenes down first, so components that save on the way out are heard.
            foreach (var scene in new List<Scene>(SceneManager.LoadedScenes))
            {
                SceneManager.Unload(scene);
            }

            Preferences.Save();
            Log.Info($"ran {host.FrameCount} frames of scene \"{options.Scene}\" in a window");
            return 0;
        }
        finally
        {
            // Nothing may reach raylib's audio once its device is closed.
            AudioOutput.SetBackend(new HeadlessAudioBackend());
        }
    }
}
