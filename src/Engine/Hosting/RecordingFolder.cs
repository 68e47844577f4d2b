using System;
using System.Globalization;
using System.IO;
using System.Linq;

namespace Whirlblade.Engine;

/// <summary>
/// The folder where window sessions record themselves, so that a bug report can carry the session's
/// replay: each session a file named after its start (UTC), the newest <see cref="Kept"/> kept,
/// each at most <see cref="SessionRecorder.MaxBytes"/>. Trouble with the folder is logged and the
/// session goes on unrecorded.
/// </summary>
public static class RecordingFolder
{
    public const string Name = "recordings";

    /// <summary>Recordings kept, this session's among them.</summary>
    public const int Kept = 10;

    /// <summary>The folder under a state folder (<see cref="Device.StatePath"/>, or --data-dir).</summary>
    public static string In(string stateDirectory) => Path.Combine(stateDirectory, Name);

    /// <summary>
    /// Makes room (the oldest recordings beyond the newest <see cref="Kept"/> − 1 go) and opens this
    /// session's file; null (logged) when the folder can't be written.
    /// </summary>
    public static FileStream? OpenNew(string directory, out string path)
    {
        path = Path.Combine(directory, DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)
            + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + Recording.FileExtension);
        try
        {
            Directory.CreateDirectory(directory);
            var old = new DirectoryInfo(directory).GetFiles("*" + Recording.FileExtension)
                .OrderByDescending(f => f.LastWriteTimeUtc)
                .ThenByDescending(f => f.Name, StringComparer.Ordinal)
                .Skip(Kept - 1);
            foreach (var file in old)
            {
                file.Delete();
            }

            return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"can't record this session into {directory}: {e.Message}");
            return null;
        }
    }
}
