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

    /// <summary>
    /// Whether the player is away: the window is minimised or in the background. A phone stops
    /// running an app it sends to the background; the desktop keeps running frames, so services that
    /// count the player's time ask this instead.
    /// </summary>
    public static bool InBackground
    {
        get => EngineContext.Current.Device.InBackground;
        set => EngineContext.Current.Device.InBackground = value;
    }

    /// <summary>Drawable width in pixels.</summary>
    public static int ScreenWidth
    {
        get => EngineContext.Current.Device.ScreenWidth;
        set => EngineContext.Current.Device.ScreenWidth = value;
    }

    /// <summary>Drawable height in pixels.</summary>
    public static int ScreenHeight
    {
        get => EngineContext.Current.Device.ScreenHeight;
        set => EngineContext.Current.Device.ScreenHeight = value;
    }

    public static float Dpi
    {
        get => EngineContext.Current.Device.Dpi;
        set => EngineContext.Current.Device.Dpi = value;
    }

    /// <summary>Display refresh rate in Hz; 60 when the platform does not say.</summary>
    public static int RefreshRate
    {
        get => EngineContext.Current.Device.RefreshRate;
        set => EngineContext.Current.Device.RefreshRate = value;
    }

    public static int ProcessorCount
    {
        get => EngineContext.Current.Device.ProcessorCount;
        set => EngineContext.Current.Device.ProcessorCount = value;
    }

    /// <summary>
    /// Whether the internet can be reached. Nothing in the game needs the network, so nothing ever
    /// waits for it: it is reported reachable.
    /// </summary>
    public static bool InternetReachable
    {
        get => EngineContext.Current.Device.InternetReachable;
        set => EngineContext.Current.Device.InternetReachable = value;
    }

    /// <summary>
    /// The user's language as an English name: "Japanese", "ChineseSimplified", "ChineseTraditional",
    /// "Chinese" (neither script known), "English", ... From the process locale.
    /// </summary>
    public static string SystemLanguage
    {
        get => EngineContext.Current.Device.SystemLanguage;
        set => EngineContext.Current.Device.SystemLanguage = value;
    }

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

    public static string AppVersion
    {
        get => EngineContext.Current.Device.AppVersion;
        set => EngineContext.Current.Device.AppVersion = value;
    }

    /// <summary>Where preferences and saves live (the system's folder, see <see cref="DataFolders"/>, or --data-dir).</summary>
    public static string DataPath
    {
        get => EngineContext.Current.Device.DataPath;
        set => EngineContext.Current.Device.DataPath = value;
    }

    /// <summary>Where logs and event files go (the system's folder, see <see cref="DataFolders"/>, or --data-dir).</summary>
    public static string StatePath
    {
        get => EngineContext.Current.Device.StatePath;
        set => EngineContext.Current.Device.StatePath = value;
    }

    /// <summary>Raised when the system reports memory pressure.</summary>
    public static event Action? LowMemory
    {
        add => EngineContext.Current.Device.LowMemory += value;
        remove => EngineContext.Current.Device.LowMemory -= value;
    }

    public static void RaiseLowMemory() => EngineContext.Current.Device.LowMemory?.Invoke();

    /// <summary>Points both data folders at one directory (the --data-dir option).</summary>
    public static void UseDataDirectory(string directory)
    {
        var device = EngineContext.Current.Device;
        device.DataPath = Path.GetFullPath(directory);
        device.StatePath = device.DataPath;
    }

    /// <summary>One run's view of the machine; it starts as what the machine reports before any host says more.</summary>
    internal sealed class State
    {
        public bool InBackground;
        public int ScreenWidth = DefaultScreenWidth;
        public int ScreenHeight = DefaultScreenHeight;
        public float Dpi = 96f;
        public int RefreshRate = 60;
        public int ProcessorCount = Environment.ProcessorCount;
        public bool InternetReachable = true;
        public string SystemLanguage = LanguageOf(CultureInfo.CurrentUICulture);
        public string AppVersion = Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "0.0.0";
        public string DataPath;
        public string StatePath;
        public Action? LowMemory;

        public State()
        {
            var places = DataFolders.ForThisMachine();
            DataPath = places.Data;
            StatePath = places.State;
        }
    }
}
