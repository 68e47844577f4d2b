using System;

namespace Whirlblade.Engine;

/// <summary>
/// Where the game keeps its files on each system, by that system's rules: on Linux the XDG folders
/// ($XDG_CONFIG_HOME/whirlblade and $XDG_STATE_HOME/whirlblade), on Windows %APPDATA%\Whirlblade and
/// %LOCALAPPDATA%\Whirlblade, on macOS ~/Library/Application Support/Whirlblade and
/// ~/Library/Logs/Whirlblade. The system, its environment and the home folder are passed in, so
/// every system's rule can be checked on any machine; paths are joined with that system's separator.
/// </summary>
public static class DataFolders
{
    public static HostSystem ThisSystem =>
        OperatingSystem.IsWindows() ? HostSystem.Windows
        : OperatingSystem.IsMacOS() ? HostSystem.MacOS
        : HostSystem.Linux;

    /// <summary>The folders of this process's system, user and environment.</summary>
    public static DataPlaces ForThisMachine() => For(ThisSystem, Environment.GetEnvironmentVariable, Home);

    /// <summary>The folders of a system for a user with that home and environment.</summary>
    public static DataPlaces For(HostSystem system, Func<string, string?> environment, string home) => system switch
    {
        HostSystem.Windows => new DataPlaces(
            Join(system, Base(system, environment, "APPDATA", home, "AppData", "Roaming"), "Whirlblade"),
            Join(system, Base(system, environment, "LOCALAPPDATA", home, "AppData", "Local"), "Whirlblade")),
        HostSystem.MacOS => new DataPlaces(
            Join(system, home, "Library", "Application Support", "Whirlblade"),
            Join(system, home, "Library", "Logs", "Whirlblade")),
        _ => Xdg(system, environment, home),
    };

    /// <summary>
    /// Where earlier builds kept the files on a system that has its own folders now: the XDG rule,
    /// which they followed everywhere. Null on Linux, where nothing moved.
    /// </summary>
    public static DataPlaces? EarlierFor(HostSystem system, Func<string, string?> environment, string home) =>
        system == HostSystem.Linux ? null : Xdg(system, environment, home);

    /// <summary>
    /// Moves what earlier builds left in the old folders into this system's folders, once: files
    /// already in the new place are kept and the old ones left beside them. Returns what to log.
    /// </summary>
    public static (string Text, bool Problem)[] MoveEarlierFiles(HostSystem system, Func<string, string?> environment, string home)
    {
        if (EarlierFor(system, environment, home) is not { } earlier)
        {
            return [];
        }

        var now = For(system, environment, home);
        return [.. FolderMove.Run(earlier.Data, now.Data), .. FolderMove.Run(earlier.State, now.State)];
    }

    private static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    private static DataPlaces Xdg(HostSystem system, Func<string, string?> environment, string home) => new(
        Join(system, Base(system, environment, "XDG_CONFIG_HOME", home, ".config"), "whirlblade"),
        Join(system, Base(system, environment, "XDG_STATE_HOME", home, ".local", "state"), "whirlblade"));

    /// <summary>The folder a variable names when it holds an absolute path, else the fallback under the home.</summary>
    private static string Base(HostSystem system, Func<string, string?> environment, string variable, string home, params string[] fallbackUnderHome)
    {
        var value = environment(variable);
        return value is { Length: > 0 } && IsAbsolute(system, value) ? value : Join(system, [home, .. fallbackUnderHome]);
    }

    private static bool IsAbsolute(HostSystem system, string path) => system == HostSystem.Windows
        ? path.StartsWith(@"\\", StringComparison.Ordinal) || (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/')
        : path.StartsWith('/');

    private static string Join(HostSystem system, params string[] parts)
    {
        var separator = system == HostSystem.Windows ? '\\' : '/';
        var path = parts[0];
        for (var i = 1; i < parts.Length; i++)
        {
            path = path.TrimEnd(separator, '/') + separator + parts[i];
        }

        return path;
    }
}
