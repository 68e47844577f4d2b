using System;
using System.Globalization;
using System.IO;
using Whirlblade.Engine;

namespace Whirlblade.App;

/// <summary>
/// One tab-separated line per frame: the frame's number, its whole wall time, the frame loop's
/// and the picture's parts of it (milliseconds), the bytes the main thread allocated and the cuts
/// made in it. Lines are formatted into a buffer of their own, so writing them allocates nothing
/// frame after frame; the file is flushed when the run ends.
/// </summary>
public sealed class FrameTimesFile : IDisposable
{
    public const string Header = "frame\tms\tupdate_ms\tpresent_ms\talloc_bytes\tcuts";

    private readonly StreamWriter writer;
    private readonly char[] line = new char[160];

    /// <summary>Starts the file anew (and its folder); throws the IO exception when it can't.</summary>
    public FrameTimesFile(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        writer = new StreamWriter(path, append: false) { NewLine = "\n" };
        writer.WriteLine(Header);
    }

    public void Write(in FrameTiming timing, int cuts)
    {
        var span = line.AsSpan();
        var length = 0;
        Append(span, ref length, timing.Frame);
        Append(span, ref length, timing.Milliseconds);
        Append(span, ref length, timing.UpdateMilliseconds);
        Append(span, ref length, timing.PresentMilliseconds);
        Append(span, ref length, timing.AllocatedBytes);
        Append(span, ref length, cuts);
        span[length - 1] = '\n';
        writer.Write(span[..length]);
    }

    public void Dispose() => writer.Dispose();

    private static void Append(Span<char> span, ref int length, long value)
    {
        value.TryFormat(span[length..], out var written, default, CultureInfo.InvariantCulture);
        length += written;
        span[length++] = '\t';
    }

    private static void Append(Span<char> span, ref int length, double value)
    {
        value.TryFormat(span[length..], out var written, "0.###", CultureInfo.InvariantCulture);
        length += written;
        span[length++] = '\t';
    }
}
