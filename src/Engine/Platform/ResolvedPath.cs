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
        return Follow(Path.GetFullPath(path), ref links);
    }

    private static string Follow(string full, ref int links)
    {
        var root = Path.GetPathRoot(full) ?? string.Empty;
        var parts = full[root.Length..].Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
        var current = root;
        for (var i = 0; i < parts.Length; i++)
        {
            var next = Path.Combine(current, parts[i]);
            if (new FileInfo(next).LinkTarget is { } target)
            {
                if (++links > MaxLinks)
                {
                    throw new IOException($"too many symbolic links in {full}");
                }

                // A relative target is relative to the link's own folder, which is resolved already.
                next = Follow(Path.GetFullPath(target, current), ref links);
            }
            else if (!Path.Exists(next))
            {
                return Path.Combine([current, .. parts[i..]]);
            }

            current = next;
        }

        return current;
    }
}
