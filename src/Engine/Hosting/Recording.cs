using System.Collections.Generic;

namespace Whirlblade.Engine;

/// <summary>
/// A recorded run, read whole and checked (<see cref="RecordingReader"/>): how it started, and for
/// each frame its length, the pointer events and key presses that came before it, and what changed
/// about the machine (the screen, the window going away or coming back). Now and then a frame carries
/// the digest of the game's state before it ran (<see cref="GameStateDigest"/>), and the end that of the
/// state after the last frame.
/// </summary>
public sealed class Recording
{
    /// <summary>The extension of recording files.</summary>
    public const string FileExtension = ".wbrec";

    public Recording(RecordingHeader header, IReadOnlyList<Frame> frames, IReadOnlyList<PointerInput> pointers, IReadOnlyList<Key> keys, ulong finalDigest, bool cutShort)
    {
        Header = header;
        Frames = frames;
        Pointers = pointers;
        Keys = keys;
        FinalDigest = finalDigest;
        CutShort = cutShort;
    }

    public RecordingHeader Header { get; }

    public IReadOnlyList<Frame> Frames { get; }

    /// <summary>Every frame's pointer events, one after the other (see <see cref="Frame.PointerStart"/>).</summary>
    public IReadOnlyList<PointerInput> Pointers { get; }

    /// <summary>Every frame's key presses, one after the other (see <see cref="Frame.KeyStart"/>).</summary>
    public IReadOnlyList<Key> Keys { get; }

    /// <summary>The digest of the game's state after the last frame, before the scenes were unloaded.</summary>
    public ulong FinalDigest { get; }

    /// <summary>The recording stopped at its size limit before the run ended: it holds the run's beginning.</summary>
    public bool CutShort { get; }

    /// <summary>Seconds of game time the frames add up to.</summary>
    public double Seconds
    {
        get
        {
            var sum = 0d;
            foreach (var frame in Frames)
            {
                sum += frame.Delta;
            }

            return sum;
        }
    }

    /// <summary>
    /// One frame: its length as the clock gave it, its pointer events and key presses (ranges of
    /// <see cref="Pointers"/> and <see cref="Keys"/>), the machine when it changed, whether the
    /// player was away when that changed, and the digest taken before it ran, if one was.
    /// </summary>
    public readonly record struct Frame(float Delta, int PointerStart, int PointerCount, int KeyStart, int KeyCount, DeviceState? Device, bool? Away, ulong? Digest);
}
