using System;
using System.IO;
using System.Text;

namespace Whirlblade.Engine;

/// <summary>
/// Marks a data directory as held by one running game: a lock file opened with an operating-system
/// lock (FileShare.None takes one on every platform .NET runs on). A second holder, in this process
/// or another, is refused; the system drops the lock when the holder exits or is killed, so a
/// crashed run never leaves the directory locked.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "whirlblade.lock";

    private readonly FileStream stream;

    private DataDirectoryLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Takes the directory (creating it when missing), or gives null and says why in
    /// <paramref name="problem"/>; <paramref name="heldElsewhere"/> tells that another run holds it.
    /// </summary>
    public static DataDirectoryLock? TryAcquire(string directory, out string problem, out bool heldElsewhere)
    {
        heldElsewhere = false;
        var path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
            // Unbuffered: a write that fails on a full disk must not be tried again when the lock is let go.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            try
            {
                // The holder's process id, for a person wondering who holds it.
                stream.SetLength(0);
                stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
                stream.Flush();
            }
            catch (IOException)
            {
            }

            problem = string.Empty;
            return new DataDirectoryLock(stream);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            heldElsewhere = true;
            problem = $"another Whirlblade is running with the data directory {directory} ({FileName} is locked)";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"can't lock the data directory {directory}: {e.Message}";
        }

        return null;
    }

    public void Dispose()
    {
        try
        {
            stream.Dispose();
        }
        catch (IOException)
        {
            // The lock goes with the handle whatever the close says; nothing is left to write.
        }
    }

    // The lock is busy: EWOULDBLOCK on Linux (11) and macOS (35), a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
}
