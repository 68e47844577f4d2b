using System;
using System.IO;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// The player's pictures folder, where screenshots go. On Linux and other XDG desktops:
/// $XDG_PICTURES_DIR, else the XDG_PICTURES_DIR line of user-dirs.dirs in the config folder
/// ($XDG_CONFIG_HOME or ~/.config), else ~/Pictures. Elsewhere the system's own pictures folder.
/// </summary>
public static class PicturesFolder
{
    private const string Variable = "XDG_PICTURES_DIR";

    // user-dirs.dirs is a dozen short lines; a larger file is not one.
    private const long MaxUserDirsBytes = 64 * 1024;

    public static string Find()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            var system = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return system.Length > 0 ? system : Path.Combine(home, "Pictures");
        }

        return FindXdg(Environment.GetEnvironmentVariable, home, ReadFileOrNull);
    }

    /// <summary>The XDG rule over an environment and a file reader of one's own (for tests).</summary>
    public static string FindXdg(Func<string, string?> environment, string home, Func<string, string?> readFile)
    {
        if (environment(Variable) is { } direct && Path.IsPathFullyQualified(direct))
        {
            return direct;
        }

        var config = environment("XDG_CONFIG_HOME") is { } configHome && Path.IsPathFullyQualified(configHome)
            ? configHome
            : Path.Combine(home, ".config");
        if (readFile(Path.Combine(config, "user-dirs.dirs")) is { } dirs && FromUserDirs(dirs, home) is { } listed)
        {
            return listed;
        }

        return Path.Combine(home, "Pictures");
    }

    /// <summary>
    /// The folder a user-dirs.dirs file names: a line XDG_PICTURES_DIR="$HOME/…" or "/…" (the only
    /// two forms the file allows). A folder equal to the home itself means "no pictures folder".
    /// </summary>
    private static string? FromUserDirs(string text, string home)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith(Variable + "=", StringComparison.Ordinal))
            {
                continue;
            }

            var value = line[(Variable.Length + 1)..];
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"')
            {
                return null;
            }

            value = value[1..^1];
            string path;
            if (value.StartsWith("$HOME", StringComparison.Ordinal) && (value.Length == 5 || value[5] == '/'))
            {
                path = home + value[5..];
            }
            else if (value.StartsWith('/'))
            {
                path = value;
            }
            else
            {
                return null;
            }

            var trimmed = path.TrimEnd('/');
            return trimmed.Length == 0 || trimmed == home.TrimEnd('/') ? null : trimmed;
        }

        return null;
    }

    private static string? ReadFileOrNull(string path)
    {
        try
        {
            var file = new FileInfo(path);
            return file.Exists && file.Length <= MaxUserDirsBytes ? File.ReadAllText(path) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
