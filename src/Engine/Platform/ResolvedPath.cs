using System;
using System.IO;

namespace Whirlblade.Engine;

/// <summary>
/// A path with every symbolic link along it followed, so that two names of one file compare equal
/// and a link can't carry a path out of the folder it seems to lie in. Parts that don't exist yet
/// are kept as written after the last part that does.
/// </summary>
public static class ResolvedPath
{
    /// <summary>More links in a row than this is a loop, as the system itself counts.</summary>
    private const int MaxLinks = 40;

    /// <summary>The absolute path with its links followed; throws <see cref="IOException"/> for a loop of links.</summary>
    public static string Of(string path)
    {
        var links = 0;

        // Not Path.GetFullPath: it takes "link/.." lexically, where the system goes to the parent
        // of the link's target.
        return Follow(Path.IsPathRooted(path) ? path : Path.Combine(Environment.CurrentDirectory, path), ref links);
    }

    private static string Follow(string absolute, ref int links)
    {
        var root = Path.GetPathRoot(absolute) ?? string.Empty;
        var parts = absolute[root.Length..].Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
        var current = Path.GetFullPath(root);
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i] == ".")
            {
                continue;
            }

            if (parts[i] == "..")
            {
                // The folder so far is resolved already, so its parent is where the system goes.
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var next = Path.Combine(current, parts[i]);
            if (new FileInfo(next).LinkTarget is { } target)
            {
                if (++links > MaxLinks)
                {
                    throw new IOException($"too many symbolic links in {absolute}");
                }

                // A relative target is relative to the link's own folder, which is resolved already.
                next = Follow(Path.IsPathRooted(target) ? target : Path.Combine(current, target), ref links);
            }
            else if (!Path.Exists(next))
            {
                // The rest doesn't exist (yet): it is kept as written, with its dots taken lexically.
                return Path.GetFullPath(Path.Combine([current, .. parts[i..]]));
            }

            current = next;
        }

        return current;
    }
}
