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

        var moved = 0;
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

        foreach (var file in files)
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            if (File.Exists(target) || Directory.Exists(target))
            {
                messages.Add(($"kept {target}; the older {file} is left where it is", true));
                continue;
            }

            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(file, target, overwrite: false);
                moved++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                messages.Add(($"can't move {file} to {target}, so it stays where it is: {e.Message}", true));
            }
        }

        RemoveEmptyFolders(from);
        if (moved > 0)
        {
            messages.Insert(0, ($"moved {moved} file{(moved == 1 ? "" : "s")} from {from} to {to}", false));
        }

        return messages;
    }

    private static bool SameFolder(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(b).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);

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
