using System;
using System.Collections.Generic;
using System.IO;

namespace Whirlblade.Engine;

/// <summary>
/// Records a run as it is played, for <see cref="Replayer"/>: before the first frame how the run
/// starts (seed, options, the machine, the preferences), then before every frame its length, the
/// pointer events and key presses it is given, and what changed about the machine and the window,
/// with a digest of the game's state once a second. A recording that can't be written never stops
/// the game: it is logged once and the run goes on unrecorded.
/// </summary>
public sealed class SessionRecorder : IDisposable
{
    /// <summary>A recording stops growing here (some hours of play), marked as cut short.</summary>
    public const long MaxBytes = 4L << 20;

    private readonly Stream stream;
    private readonly string name;
    private readonly int seed;
    private readonly IReadOnlyList<KeyValuePair<string, string>> runOptions;
    private readonly long maxBytes;
    private readonly Key[] keys = new Key[Enum.GetValues<Key>().Length];
    private RecordingWriter? writer;
    private bool failed;
    private int frame;

    public SessionRecorder(Stream stream, string name, int seed, IReadOnlyList<KeyValuePair<string, string>> runOptions, long maxBytes = MaxBytes)
    {
        this.stream = stream;
        this.name = name;
        this.seed = seed;
        this.runOptions = runOptions;
        this.maxBytes = maxBytes;
    }

    /// <summary>Takes the frame about to run, after the input was read and the frame's length known.</summary>
    public void Record(float frameTime, IReadOnlyList<PointerInput> pointers)
    {
        var pressed = 0;
        // The keys run from 0 without gaps, so walking them by value lists a frame's presses in the order recordings always had.
        for (var key = (Key)0; (int)key < keys.Length; key++)
        {
            if (Keyboard.WasPressed(key))
            {
                keys[pressed++] = key;
            }
        }

        var index = frame++;
        if (Writer() is not { } w)
        {
            return;
        }

        try
        {
            var digest = index % RecordingFormat.DigestInterval == 0 ? GameStateDigest.Compute() : (ulong?)null;
            if (!w.WriteFrame(frameTime, pointers, keys.AsSpan(0, pressed), DeviceState.Current, Device.InBackground, digest) && w.CutShort && !w.Finished)
            {
                w.Finish(GameStateDigest.Compute());
                Log.Warning($"the recording {name} reached {maxBytes / (1 << 20)} MB and stops here; it holds the run's first {w.FrameCount} frames");
            }
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            Fail(e);
        }
    }

    /// <summary>Ends the recording with the digest of the state the last frame left; call before the scenes unload. Later calls do nothing.</summary>
    public void Finish()
    {
        if (Writer() is not { } w || w.Finished)
        {
            return;
        }

        try
        {
            w.Finish(GameStateDigest.Compute());
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            Fail(e);
        }
    }

    public void Dispose()
    {
        if (writer is not null)
        {
            writer.Dispose();
        }
        else
        {
            stream.Dispose();
        }
    }

    /// <summary>The writer, started at the first frame, once the program has set the run up; null once writing failed.</summary>
    private RecordingWriter? Writer()
    {
        if (failed || writer is not null)
        {
            return writer;
        }

        try
        {
            writer = new RecordingWriter(stream, new RecordingHeader
            {
                GameVersion = RecordingHeader.CurrentGameVersion,
                Seed = seed,
                Device = DeviceState.Current,
                RunOptions = runOptions,
                Preferences = Preferences.Store.Snapshot(),
                RecordedAt = Time.StartUtc,
            }, maxBytes);
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            Fail(e);
        }

        return writer;
    }

    private void Fail(Exception e)
    {
        failed = true;
        writer = null;
        Log.Warning($"can't write the recording {name}: {e.Message}; the rest of this run is not recorded");
    }

    private static bool IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException;
}
