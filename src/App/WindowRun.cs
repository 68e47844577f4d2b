using Whirlblade.Engine;

namespace Whirlblade.App;

/// <summary>Runs the game in a desktop window.</summary>
public static class WindowRun
{
    public static int Run(AppOptions options, string assetsRoot)
    {
        Log.Error("the desktop window is not available in this build; run with --headless --frames N");
        return 2;
    }
}
