namespace Whirlblade.Engine;

/// <summary>
/// The layout of a recording file, shared by <see cref="RecordingWriter"/> and <see cref="RecordingReader"/>:
/// the magic text and the format's number, then blocks, each a kind byte, a 4-byte length, the
/// payload and the CRC-32 of kind and payload: first the start, then blocks of frames (deflated),
/// last the end. A frame begins with a byte of flags that says what follows; what the flags leave
/// out is as in the frame before (the frame length, the pointers), so a still frame is one byte.
/// </summary>
internal static class RecordingFormat
{
    public static System.ReadOnlySpan<byte> Magic => "WHIRLREC"u8;

    public const byte Version = 1;

    public const byte StartBlock = 1;
    public const byte FramesBlock = 2;
    public const byte EndBlock = 3;

    // Frame flags.
    public const byte NewDelta = 1;
    public const byte NewPointers = 2;
    public const byte HasKeys = 4;
    public const byte NewDevice = 8;
    public const byte NewAway = 16;
    public const byte HasDigest = 32;
    public const byte AwayValue = 64;

    // A pointer's tag byte: pressed, raw float position, and the id + 1 in the upper six bits.
    public const byte PointerDown = 1;
    public const byte PointerRaw = 2;
    public const int PointerIdShift = 2;
    public const int PointerIdEscape = 63;

    /// <summary>Frames gathered before they are written out as one block (4 s at 60 frames a second).</summary>
    public const int FramesPerBlock = 240;

    /// <summary>Frames between two digests of the game's state (one second at 60 frames a second).</summary>
    public const int DigestInterval = 60;

    /// <summary>No block of a recording we write comes near this; a longer one is damage.</summary>
    public const int MaxBlockBytes = 16 << 20;

    /// <summary>No frame holds more pointer events or key presses than this.</summary>
    public const int MaxEventsPerFrame = 4096;
}
