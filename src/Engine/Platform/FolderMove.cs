using System;
using System.Collections.Generic;
using System.IO;

namespace Whirlblade.Engine;

/// <summary>
/// Moves the files of an old data folder into a new one so that nothing is lost: each file is
/// renamed into place (the system copies and then removes it when the folders sit on different
/// drives) and never over a file that is already there, which stays as the newer one while the old
/// file is left where it was. Emptied folders are removed, so a finished move is not tried again;
/// a move cut short carries on at the next start.
/// </summary>
public static class FolderMove
{
    /// <summary>Moves what <paramref name="from"/> holds into <paramref name="to"/>; returns what to log, problems flagged.</summary>
    public static List<(string Text, bool Problem)> Run(string from, string to)
    {
        var messages = new List<(string Text, bool Problem)>();
        if (!Directory.Exists(from) || SameFolder(from, to))
        {
            return messages;
        }

        if (Inside(from, to) || Inside(to, from))
        {
            messages.Add(($"left the old data folder {from} as it is: {to} is inside it or around it", true));
            return messages;
        }

        // An older build still running on the folder would go on saving there: its files move once
        // it has quit. The lock file only marks the folder as held; it is removed, not moved.
        var held = DataDirectoryLock.TryAcquire(from, out var problem, out _);
        if (held is null)
        {
            messages.Add(($"left the old data folder {from} for now: {problem}", true));
            return messages;
        }

        var moved = 0;
        using (held)
        {
            string[] files;
            try
            {
                files = Directory.GetFiles(from, "*", SearchOption.AllDirectories);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                messages.Add(($"can't read the old data folder {from}: {e.Message}", true));
                return messages;
            }

            var lockFile = Path.Combine(from, DataDirectoryLock.FileName);
            foreach (var file in files)
            {
                if (file != lockFile && MoveFile(file, Path.Combine(to, Path.GetRelativePath(from, file)), messages))
                {
                    moved++;
                }
            }
        }

        TryDelete(Path.Combine(from, DataDirectoryLock.FileName));
        RemoveEmptyFolders(from);
        if (moved > 0)
        {
            messages.Insert(0, ($"moved {moved} file{(moved == 1 ? "" : "s")} from {from} to {to}", false));
        }

        return messages;
    }

    /// <summary>Renames one file into place unless something is there already; false when it stays where it was.</summary>
    private static bool MoveFile(string file, string target, List<(string Text, bool Problem)> messages)
    {
        if (File.Exists(target) || Directory.Exists(target))
        {
            messages.Add(($"kept {target}; the older {file} is left where it is", true));
            return false;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(file, target, overwrite: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            messages.Add(($"can't move {file} to {target}, so it stays where it is: {e.Message}", true));
            return false;
        }
    }

    // Windows and macOS file systems usually ignore case, so "whirlblade" and "Whirlblade" there
    // are one folder.
    private static StringComparison PathComparison => OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;

    private static string Normalised(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));

    private static bool SameFolder(string a, string b) => string.Equals(Normalised(a), Normalised(b), PathComparison);

    private static bool Inside(string inner, string outer) =>
        Normalised(inner).StartsWith(Normalised(outer) + Path.DirectorySeparatorChar, PathComparison);

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a marker: a leftover one is harmless and keeps the old folder from being removed.
        }
    }

    private static void RemoveEmptyFolders(string folder)
    {
        try
        {
            foreach (var child in Directory.GetDirectories(folder))
            {
                RemoveEmptyFolders(child);
            }

            if (Directory.GetFileSystemEntries(folder).Length == 0)
            {
                Directory.Delete(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that can't be listed or removed is only left behind; its files were dealt with above.
        }
    }
}
