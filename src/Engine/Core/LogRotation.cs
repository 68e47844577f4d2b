using System;
using System.IO;

namespace Whirlblade.Engine;

/// <summary>
/// Keeps the logs of the last few runs: before a run starts its log, "NAME.log" becomes
/// "NAME.1.log", "NAME.1.log" becomes "NAME.2.log", and so on; the oldest is removed.
/// </summary>
public static class LogRotation
{
    /// <summary>The run's own log and the logs of the runs before it, in all.</summary>
    public const int KeptRuns = 5;

    /// <summary>The file of the run <paramref name="age"/> runs back (0: the current one).</summary>
    public static string PathOf(string path, int age) =>
        age == 0 ? path : Path.Combine(Path.GetDirectoryName(path)!, $"{Path.GetFileNameWithoutExtension(path)}.{age}{Path.GetExtension(path)}");

    /// <summary>Moves the older logs one place back. Returns what went wrong, or null; the log opens either way.</summary>
    public static string? Rotate(string path)
    {
        try
        {
            File.Delete(PathOf(path, KeptRuns - 1));
            for (var age = KeptRuns - 2; age >= 0; age--)
            {
                var from = PathOf(path, age);
                if (File.Exists(from))
                {
                    File.Move(from, PathOf(path, age + 1), overwrite: true);
                }
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"can't move the older logs beside {path} back: {e.Message}";
        }
    }
}
