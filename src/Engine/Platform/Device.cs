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

    static Device()
    {
        SetDefaults();
        EngineRuntime.RegisterReset(static () =>
        {
            SetDefaults();
            LowMemory = null;
        });
    }

    /// <summary>
    /// Whether the player is away: the window is minimised or in the background. A phone stops
    /// running an app it sends to the background; the desktop keeps running frames, so services that
    /// count the player's time ask this instead.
    /// </summary>
    public static bool InBackground { get; set; }

    /// <summary>Drawable width in pixels.</summary>
    public static int ScreenWidth { get; set; }

    /// <summary>Drawable height in pixels.</summary>
    public static int ScreenHeight { get; set; }

    public static float Dpi { get; set; }

    /// <summary>Display refresh rate in Hz; 60 when the platform does not say.</summary>
    public static int RefreshRate { get; set; }

    public static int ProcessorCount { get; set; }

    /// <summary>
    /// Whether the internet can be reached. Nothing in the game needs the network, so nothing ever
    /// waits for it: it is reported reachable.
    /// </summary>
    public static bool InternetReachable { get; set; }

    /// <summary>
    /// The user's language as an English name: "Japanese", "ChineseSimplified", "ChineseTraditional",
    /// "Chinese" (neither script known), "English", ... From the process locale.
    /// </summary>
    public static string SystemLanguage { get; set; } = string.Empty;

    /// <summary>The language name of a culture, as <see cref="SystemLanguage"/> gives it.</summary>
    public static string LanguageOf(CultureInfo culture)
    {
        var name = culture.Name;
        switch (culture.TwoLetterISOLanguageName)
        {
            case "ja":
                return "Japanese";
            case "zh":
                if (name.Contains("Hans", StringComparison.Ordinal) || name.EndsWith("-CN", StringComparison.Ordinal) || name.EndsWith("-SG", StringComparison.Ordinal))
                {
                    return "ChineseSimplified";
                }

                if (name.Contains("Hant", StringComparison.Ordinal) || name.EndsWith("-TW", StringComparison.Ordinal) || name.EndsWith("-HK", StringComparison.Ordinal) || name.EndsWith("-MO", StringComparison.Ordinal))
                {
                    return "ChineseTraditional";
                }

                return "Chinese";
            case "" or "iv":
                return "English";
        }

        var neutral = culture.IsNeutralCulture ? culture : culture.Parent;
        return neutral.EnglishName is { Length: > 0 } english && !neutral.Equals(CultureInfo.InvariantCulture) ? english : "English";
    }

    public static string AppVersion { get; set; } = string.Empty;

    /// <summary>Where preferences and saves live (the system's folder, see <see cref="DataFolders"/>, or --data-dir).</summary>
    public static string DataPath { get; set; } = string.Empty;

    /// <summary>Where logs and event files go (the system's folder, see <see cref="DataFolders"/>, or --data-dir).</summary>
    public static string StatePath { get; set; } = string.Empty;

    /// <summary>Raised when the system reports memory pressure.</summary>
    public static event Action? LowMemory;

    public static void RaiseLowMemory() => LowMemory?.Invoke();

    /// <summary>Points both data folders at one directory (the --data-dir option).</summary>
    public static void UseDataDirectory(string directory)
    {
        DataPath = Path.GetFullPath(directory);
        StatePath = DataPath;
    }

    /// <summary>What the machine reports before any host says more: a headless 540 × 960 screen at 60 Hz and the system's data folders.</summary>
    private static void SetDefaults()
    {
        ScreenWidth = DefaultScreenWidth;
        ScreenHeight = DefaultScreenHeight;
        Dpi = 96f;
        RefreshRate = 60;
        ProcessorCount = Environment.ProcessorCount;
        InternetReachable = true;
        InBackground = false;
        SystemLanguage = LanguageOf(CultureInfo.CurrentUICulture);
        AppVersion = Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "0.0.0";
        var places = DataFolders.ForThisMachine();
        DataPath = places.Data;
        StatePath = places.State;
    }
}
