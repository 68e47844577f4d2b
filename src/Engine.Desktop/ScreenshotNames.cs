using System;
using System.Globalization;
using System.IO;

namespace Whirlblade.Engine.Desktop;

/// <summary>Names of the screenshots the player takes: "whirlblade-YYYYMMDD-HHMMSS.png", with "-2", "-3" … for more in the same second.</summary>
public static class ScreenshotNames
{
    // Past this many in one second something else is filling the folder; the last name is taken over.
    private const int MaxPerSecond = 1000;

    /// <summary>The first such name in the folder that no file has yet.</summary>
    public static string NextFree(string folder, DateTime time)
    {
        var stem = "whirlblade-" + time.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (var n = 2; File.Exists(path) && n <= MaxPerSecond; n++)
        {
            path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        }

        return path;
    }
}
