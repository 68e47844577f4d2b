using System;
using System.Collections.Generic;
using System.IO;
using Ostak.HyperCasual;
using Whirlblade.Engine;

namespace Whirlblade.App;

/// <summary>
/// Where the auto-player's report may not go: onto a file the game keeps in its data folders. The
/// report is started anew, so naming the preferences would wipe the save before it is read, and
/// naming the lock or the log would break the run itself.
/// </summary>
public static class ReportTarget
{
    // Each with what the game writes beside it: temporary and set-aside preferences, older logs.
    private static readonly string[] OwnFiles =
        [Preferences.FileName, DataDirectoryLock.FileName, EngineHost.LogFileName, AnalyticsEventLog.FileName, AttributionWrapper.FileName];

    // Names are compared as the file system compares them.
    private static readonly StringComparison Names = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// The game's own file or folder that the report path names, by any name (links followed), or
    /// null when the report is free to go there.
    /// </summary>
    public static string? OwnFileNamedBy(string reportPath, IEnumerable<string> dataFolders)
    {
        try
        {
            var report = ResolvedPath.Of(reportPath);
            foreach (var folder in dataFolders)
            {
                var resolvedFolder = ResolvedPath.Of(folder);
                if (string.Equals(report, resolvedFolder, Names))
                {
                    return folder;
                }

                if (string.Equals(Path.GetDirectoryName(report), resolvedFolder, Names) && IsOwnFileName(Path.GetFileName(report)))
                {
                    return Path.Combine(folder, Path.GetFileName(report));
                }
            }
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            // A path that can't be resolved can't be opened either; that is told when it is opened.
        }

        return null;
    }

    private static bool IsOwnFileName(string name)
    {
        foreach (var own in OwnFiles)
        {
            if (name.StartsWith(own, Names))
            {
                return true;
            }
        }

        return false;
    }
}
