using System;
using System.IO;
using System.Text;

namespace Whirlblade.Engine;

/// <summary>
/// One file the log writes to. Every entry goes out in one write, so entries of two processes that
/// share the file never cut into each other. A write that fails (a full disk, a file taken away)
/// ends the file's part in this run, as does reaching <see cref="MaxBytes"/>; the log goes on
/// without it and the game never notices.
/// </summary>
internal sealed class LogFile : IDisposable
{
    // Kept free at the end for the line that says the file is full.
    private const int FullNoteRoom = 160;

    private readonly Stream stream;
    private long written;

    public LogFile(Stream stream, string name, long maxBytes)
    {
        this.stream = stream;
        Name = name;
        MaxBytes = maxBytes;
    }

    public string Name { get; }

    /// <summary>How much one run may write; the last entry that fits says that the rest is left out.</summary>
    public long MaxBytes { get; }

    /// <summary>Whether the file still takes entries.</summary>
    public bool IsOpen { get; private set; } = true;

    /// <summary>Appends one whole entry. Returns the reason the file stopped taking entries, or null.</summary>
    public string? Write(ReadOnlySpan<byte> entry, string timestamp)
    {
        if (!IsOpen)
        {
            return null;
        }

        try
        {
            if (written + entry.Length + FullNoteRoom > MaxBytes)
            {
                IsOpen = false;
                var size = MaxBytes >= 1 << 20 ? $"{MaxBytes >> 20} MB" : $"{MaxBytes} bytes";
                stream.Write(Encoding.UTF8.GetBytes(timestamp + $"[warning] the log is full for this run ({size}); later messages go to the console only\n"));
                return $"the log file {Name} reached {size} in this run";
            }

            stream.Write(entry);
            written += entry.Length;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            IsOpen = false;
            return $"can't write the log file {Name}: {e.Message}";
        }
    }

    public void Dispose()
    {
        IsOpen = false;
        try
        {
            stream.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing is buffered; a close that fails loses nothing.
        }
    }
}
