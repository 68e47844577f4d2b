using System;
using System.Globalization;
using System.IO;
using System.Reflection;

namespace Whirlblade.Engine;

/// <summary>
/// What the program knows about the machine it runs on. The host fills in the screen from the
/// platform; headless runs keep the defaults (a 540 × 960 portrait screen at 60 Hz).
/// </summary>
public static class Device
{
    public const int DefaultScreenWidth = 540;
    public const int DefaultScreenHeight = 960;

    /// <summary>Drawable width in pixels.</summary>
    public static int ScreenWidth { get; set; } = DefaultScreenWidth;

    /// <summary>Drawable height in pixels.</summary>
    public static int ScreenHeight { get; set; } = DefaultScreenHeight;

    public static float Dpi { get; set; } = 96f;

    /// <summary>Display refresh rate in Hz; 60 when the platform does not say.</summary>
    public static int RefreshRate { get; set; } = 60;

    public static int ProcessorCount { get; set; } = Environment.ProcessorCount;

    /// <summary>The game never goes online; nothing is reachable.</summary>
    public static bool InternetReachable { get; set; }

    /// <summary>The user's language as an English name ("English", "Japanese", "Chinese").</summary>
    public static string SystemLanguage { get; set; } = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName switch
    {
        "ja" => "Japanese",
        "zh" => "Chinese",
        "" or "iv" => "English",
        _ => CultureInfo.CurrentUICulture.Parent.EnglishName is { Length: > 0 } name && name != "Invariant Language (Invariant Country)"
            ? name
            : "English",
    };

    public static string AppVersion { get; set; } =
        Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>Where preferences and saves live ($XDG_CONFIG_HOME/whirlblade, or --data-dir).</summary>
    public static string DataPath { get; set; } = XdgPath("XDG_CONFIG_HOME", ".config");

    /// <summary>Where logs and event files go ($XDG_STATE_HOME/whirlblade, or --data-dir).</summary>
    public static string StatePath { get; set; } = XdgPath("XDG_STATE_HOME", Path.Combine(".local", "state"));

    /// <summary>Raised when the system reports memory pressure.</summary>
    public static event Action? LowMemory;

    public static void RaiseLowMemory() => LowMemory?.Invoke();

    /// <summary>Points both data folders at one directory (the --data-dir option).</summary>
    public static void UseDataDirectory(string directory)
    {
        DataPath = Path.GetFullPath(directory);
        StatePath = DataPath;
    }

    internal static void ResetScreen()
    {
        ScreenWidth = DefaultScreenWidth;
        ScreenHeight = DefaultScreenHeight;
        RefreshRate = 60;
    }

    private static string XdgPath(string variable, string fallbackUnderHome)
    {
        var basePath = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(basePath) || !Path.IsPathRooted(basePath))
        {
            basePath = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallbackUnderHome);
        }

        return Path.Combine(basePath, "whirlblade");
    }
}
