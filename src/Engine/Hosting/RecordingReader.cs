/*
 * Turns the bytes of a recording into a Recording, undoing what RecordingWriter did. ReadFile
 * loads the file and hands it to Read, which expects the start block, then any number of frame
 * blocks, then the end block. NextBlock cuts each block out and moves the position on, Inflate
 * unpacks start and frame blocks, and Decode turns parsing errors into a refusal. One FrameDecoder
 * serves the whole read, since a frame may lean on an earlier block, so blocks must be decoded in
 * file order. Fields are read in exactly the order the writer writes them, so the two must change
 * together.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Whirlblade.Engine;

/// <summary>
/// Reads a recording whole and checks every block of it before anything is played: a file that is
/// not a recording, one whose blocks fail their checksum or don't decode, one cut off before its
/// end, and one made by another version of the game are refused with a
/// <see cref="RecordingException"/> that says which.
/// </summary>
public static class RecordingReader
{
    /// <summary>Recordings we write stay far below this; a larger file is not read.</summary>
    public const long MaxFileBytes = 256L << 20;

    /// <summary>Reads the file at <paramref name="path"/>; see <see cref="Read(byte[], string, string)"/>.</summary>
    public static Recording ReadFile(string path, string gameVersion)
    {
        byte[] bytes;
        // The refusals thrown inside this try pass the filter below untouched, as
        // RecordingException is none of the types it lists; only file system errors get wrapped.
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                throw new RecordingException($"can't replay {path}: there is no such file");
            }

            // Checked before the read, so that an oversized file is refused without being loaded
            // into memory.
            if (info.Length > MaxFileBytes)
            {
                throw new RecordingException($"can't replay {path}: {info.Length} bytes is far more than any recording holds");
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new RecordingException($"can't replay {path}: {e.Message}", e);
        }

        return Read(bytes, gameVersion, path);
    }

    /// <summary>Reads a recording made by <paramref name="gameVersion"/>; <paramref name="name"/> names it in messages.</summary>
    public static Recording Read(byte[] bytes, string gameVersion, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var magic = RecordingFormat.Magic;
        // The extra byte is the format number after the 8 magic bytes, so index 8 can be read
        // below and the first block begins at 9.
        if (bytes.Length < magic.Length + 1 || !bytes.AsSpan(0, magic.Length).SequenceEqual(magic))
        {
            throw new RecordingException($"can't replay {name}: it is not a Whirlblade recording");
        }

        var format = bytes[magic.Length];
        if (format != RecordingFormat.Version)
        {
            throw new RecordingException($"can't replay {name}: it is a recording of format {format}, made by another version of the game; this one ({gameVersion}) plays format {RecordingFormat.Version}");
        }

        var position = magic.Length + 1;
        var start = NextBlock(bytes, ref position, name) is (RecordingFormat.StartBlock, var startPayload)
            ? startPayload
            : throw Damaged(name, "it does not begin with the start of a run");
        // The start block is decoded before any frames, so a recording from another build is
        // refused by its version and its frames are never interpreted.
        var header = Decode(name, () => ReadHeader(Inflate(start, name)));
        if (header.GameVersion != gameVersion)
        {
            throw new RecordingException($"can't replay {name}: it was recorded by Whirlblade {header.GameVersion}, and this is {gameVersion}; a recording plays only in the version that made it");
        }

        var decoder = new FrameDecoder(header.Device);
        while (true)
        {
            // Running out of bytes exactly between two blocks lands here; running out inside a
            // block is caught by NextBlock.
            if (position >= bytes.Length)
            {
                throw new RecordingException($"can't replay {name}: it is cut off after {decoder.Frames.Count} frames, before its end (the game may have been killed while it recorded)");
            }

            var (kind, payload) = NextBlock(bytes, ref position, name);
            switch (kind)
            {
                case RecordingFormat.FramesBlock:
                    Decode(name, () => decoder.DecodeBlock(Inflate(payload, name)));
                    break;
                case RecordingFormat.EndBlock:
                    // The end is not deflated: the frame count in bytes 0 to 3, the final digest
                    // in 4 to 11, the cut-short mark in 12. The count must equal the frames
                    // decoded, which reveals a missing or repeated block even when each checksum
                    // holds.
                    if (payload.Length != 13 || BinaryPrimitives.ReadInt32LittleEndian(payload) != decoder.Frames.Count)
                    {
                        throw Damaged(name, "its end does not match its frames");
                    }

                    // NextBlock has already moved the position past the end block, so it must now
                    // stand at the end of the file.
                    if (position != bytes.Length)
                    {
                        throw Damaged(name, "something follows its end");
                    }

                    var digest = BinaryPrimitives.ReadUInt64LittleEndian(payload.AsSpan(4));
                    // A recording ended at its size limit still has its end block, so it is
                    // accepted and marked, unlike a file that merely stops.
                    return new Recording(header, decoder.Frames, decoder.Pointers, decoder.Keys, digest, payload[12] != 0);
                default:
                    throw Damaged(name, $"it holds a block of an unknown kind ({kind})");
            }
        }
    }

    private static (byte Kind, byte[] Payload) NextBlock(byte[] bytes, ref int position, string name)
    {
        // Nine bytes surround each payload: kind (1), length (4) and checksum (4). An empty
        // payload therefore still needs nine.
        if (bytes.Length - position < 9)
        {
            throw new RecordingException($"can't replay {name}: it is cut off in the middle of a block");
        }

        var kind = bytes[position];
        var length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(position + 1));
        // The length must be known to be in range before it is used to slice; the subtraction
        // below then can't overflow.
        if (length < 0 || length > RecordingFormat.MaxBlockBytes)
        {
            throw Damaged(name, "a block's length makes no sense");
        }

        if (bytes.Length - position - 9 < length)
        {
            throw new RecordingException($"can't replay {name}: it is cut off in the middle of a block");
        }

        var payload = bytes.AsSpan(position + 5, length);
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(position + 5 + length));
        // The checksum of the kind byte seeds that of the payload, as in WriteBlock. The length is
        // not part of it, but it decides where the stored checksum is read from.
        if (Crc32.Compute(payload, Crc32.Compute(bytes.AsSpan(position, 1))) != crc)
        {
            throw Damaged(name, "a block fails its checksum");
        }

        position += 9 + length;
        return (kind, payload.ToArray());
    }

    private static RecordingHeader ReadHeader(byte[] payload)
    {
        using var reader = new BinaryReader(new MemoryStream(payload), Encoding.UTF8);
        var version = reader.ReadString();
        // Ticks outside the range of DateTime throw an ArgumentException, which Decode reports as
        // damage.
        var recordedAt = new DateTime(reader.ReadInt64(), DateTimeKind.Utc);
        var seed = reader.ReadInt32();
        var device = ReadDevice(reader);
        var count = Count(reader);
        var options = new List<KeyValuePair<string, string>>(count);
        for (var i = 0; i < count; i++)
        {
            options.Add(new KeyValuePair<string, string>(reader.ReadString(), reader.ReadString()));
        }

        // The preferences may be longer than the default limit of Count, which is meant for events
        // and options, so only negative lengths are refused here.
        var preferences = reader.ReadBytes(Count(reader, int.MaxValue));
        return new RecordingHeader { GameVersion = version, RecordedAt = recordedAt, Seed = seed, Device = device, RunOptions = options, Preferences = preferences };
    }

    /// <summary>
    /// Arguments are evaluated left to right, so their order is the byte order of WriteDevice.
    /// </summary>
    internal static DeviceState ReadDevice(BinaryReader reader) =>
        new(reader.Read7BitEncodedInt(), reader.Read7BitEncodedInt(), reader.Read7BitEncodedInt(), reader.ReadSingle(), reader.Read7BitEncodedInt());

    private static int Count(BinaryReader reader, int max = RecordingFormat.MaxEventsPerFrame)
    {
        // A 7-bit encoded number can come out negative. Checking here keeps a damaged count from
        // sizing a list or driving a loop.
        var count = reader.Read7BitEncodedInt();
        return count >= 0 && count <= max ? count : throw new InvalidDataException($"a count of {count}");
    }

    private static byte[] Inflate(byte[] data, string name)
    {
        using var deflate = new DeflateStream(new MemoryStream(data), CompressionMode.Decompress);
        using var inflated = new MemoryStream();
        var buffer = new byte[16384];
        int read;
        while ((read = Decode(name, () => deflate.Read(buffer))) > 0)
        {
            inflated.Write(buffer, 0, read);
            // Tested after each chunk of at most 16 KB, so a small block that unpacks without end
            // is stopped just past 64 MB.
            if (inflated.Length > RecordingFormat.MaxBlockBytes * 4L)
            {
                throw Damaged(name, "a block unpacks to far more than any recording holds");
            }
        }

        return inflated.ToArray();
    }

    /// <summary>Runs a decoding step; whatever a damaged block makes it throw becomes the refusal.</summary>
    private static T Decode<T>(string name, Func<T> step)
    {
        // A RecordingException is not in the filter, so a precise refusal from a nested step, such
        // as Inflate's size limit, keeps its own message.
        try
        {
            return step();
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or FormatException or ArgumentException or OverflowException or DecoderFallbackException)
        {
            throw Damaged(name, "a block does not decode");
        }
    }

    private static RecordingException Damaged(string name, string why) =>
        new($"can't replay {name}: it is damaged ({why})");

    /// <summary>Turns blocks of frames back into frames, carrying what a frame leaves out from the one before.</summary>
    private sealed class FrameDecoder
    {
        /// <summary>
        /// These carried values outlive a block, just as the writer's do, and start out like the
        /// writer's: no frame length yet and no pointers.
        /// </summary>
        private float lastDelta = float.NaN;
        private int lastPointerStart;
        private int lastPointerCount;
        private DeviceState device;

        public FrameDecoder(DeviceState device) => this.device = device;

        public List<Recording.Frame> Frames { get; } = new();

        public List<PointerInput> Pointers { get; } = new();

        public List<Key> Keys { get; } = new();

        public bool DecodeBlock(byte[] block)
        {
            using var reader = new BinaryReader(new MemoryStream(block), Encoding.UTF8);
            var count = reader.ReadInt32();
            // The writer never flushes an empty block, so zero is damage too. The upper limit of
            // 15360 leaves room above the 240 frames it gathers.
            if (count <= 0 || count > RecordingFormat.FramesPerBlock * 64)
            {
                throw new InvalidDataException("a block's frame count");
            }

            // Pointer positions count from zero again in every block, because FlushFrames resets
            // the writer's; carrying them over would shift the pointers.
            var (lastX, lastY) = (0, 0);
            for (var i = 0; i < count; i++)
            {
                // What follows comes in a fixed order: length, pointers, keys, device, digest.
                // Flags of 33 (new length and digest) make a frame of 1 + 4 + 8 = 13 bytes; flags
                // of 0 make one of a single byte.
                var flags = reader.ReadByte();
                if ((flags & RecordingFormat.NewDelta) != 0)
                {
                    lastDelta = reader.ReadSingle();
                }

                if ((flags & RecordingFormat.NewPointers) != 0)
                {
                    // Without the flag a frame reuses the last range and adds no events, so ranges
                    // of several frames can coincide. With 5 events stored and 2 new ones, this
                    // frame and the still ones after it all get start 5, count 2. A new count of 0
                    // means the pointers are gone.
                    lastPointerStart = Pointers.Count;
                    lastPointerCount = Count(reader);
                    for (var p = 0; p < lastPointerCount; p++)
                    {
                        Pointers.Add(ReadPointer(reader, ref lastX, ref lastY));
                    }
                }

                // Keys are not carried over: a frame without the flag gets an empty range.
                var keyStart = Keys.Count;
                var keyCount = (flags & RecordingFormat.HasKeys) != 0 ? Count(reader) : 0;
                for (var k = 0; k < keyCount; k++)
                {
                    var key = (Key)reader.ReadByte();
                    Keys.Add(Enum.IsDefined(key) ? key : throw new InvalidDataException("a key"));
                }

                DeviceState? newDevice = null;
                if ((flags & RecordingFormat.NewDevice) != 0)
                {
                    device = ReadDevice(reader);
                    newDevice = device;
                }

                // Away takes no bytes of its own: flags 16 give false, 16 + 64 give true, and
                // without 16 it is null, meaning unchanged.
                bool? away = (flags & RecordingFormat.NewAway) != 0 ? (flags & RecordingFormat.AwayValue) != 0 : null;
                ulong? digest = (flags & RecordingFormat.HasDigest) != 0 ? reader.ReadUInt64() : null;
                Frames.Add(new Recording.Frame(lastDelta, lastPointerStart, lastPointerCount, keyStart, keyCount, newDevice, away, digest));
            }

            // Leftover bytes mean the fields were not read as they were written, so the whole
            // block is refused.
            if (reader.BaseStream.Position != reader.BaseStream.Length)
            {
                throw new InvalidDataException("bytes after the last frame");
            }

            return true;
        }

        private static PointerInput ReadPointer(BinaryReader reader, ref int lastX, ref int lastY)
        {
            var tag = reader.ReadByte();
            var slot = tag >> RecordingFormat.PointerIdShift;
            // Slots 0 to 62 hold ids -1 to 61; other ids follow in full after slot 63. A tag of 5
            // is slot 1 with the down bit: id 0, pressed, at a whole-pixel position.
            var id = slot == RecordingFormat.PointerIdEscape ? reader.ReadInt32() : slot - 1;
            Vector2 position;
            if ((tag & RecordingFormat.PointerRaw) != 0)
            {
                // A raw position leaves lastX and lastY alone, as in the writer, so the next
                // whole-pixel step counts from the last whole-pixel position.
                position = new Vector2(reader.ReadSingle(), reader.ReadSingle());
            }
            else
            {
                lastX += UnZigZag(reader.Read7BitEncodedInt());
                lastY += UnZigZag(reader.Read7BitEncodedInt());
                position = new Vector2(lastX, lastY);
            }

            return new PointerInput(id, position, (tag & RecordingFormat.PointerDown) != 0);
        }

        /// <summary>
        /// Undoes ZigZag, which keeps small negative steps short: 0, 1, 2, 3 become 0, -1, 1, -2.
        /// For 5, the shift gives 2, and 2 ^ -1 is -3. The unsigned shift keeps the top bit from
        /// being copied down.
        /// </summary>
        private static int UnZigZag(int value) => (int)((uint)value >> 1) ^ -(value & 1);
    }
}
