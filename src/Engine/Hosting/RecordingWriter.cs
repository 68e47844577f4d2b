using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Text;

namespace Whirlblade.Engine;

/// <summary>
/// Writes a recording (layout in <see cref="RecordingFormat"/>) to a stream: the start at once,
/// the frames in blocks of a few seconds, and the end on <see cref="Finish"/>. A frame in which
/// nothing moved takes one byte before compression; a mouse drag a few bytes a frame. Past
/// <see cref="MaxBytes"/> the recording is ended early, marked as cut short, and takes no more frames.
/// </summary>
public sealed class RecordingWriter : IDisposable
{
    private readonly Stream stream;
    private readonly MemoryStream block = new();
    private readonly BinaryWriter frames;
    private int framesInBlock;
    private float lastDelta = float.NaN;
    private readonly List<PointerInput> lastPointers = new();
    private DeviceState lastDevice;
    private bool lastAway;
    private int lastX;
    private int lastY;
    private bool finished;

    public RecordingWriter(Stream stream, RecordingHeader header, long maxBytes = long.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(header);
        this.stream = stream;
        MaxBytes = maxBytes;
        frames = new BinaryWriter(block, Encoding.UTF8, leaveOpen: true);
        lastDevice = header.Device;
        stream.Write(RecordingFormat.Magic);
        stream.WriteByte(RecordingFormat.Version);
        WriteBlock(RecordingFormat.StartBlock, Deflate(StartPayload(header)));
    }

    /// <summary>Bytes the file may grow to; the frames that would pass it are not recorded.</summary>
    public long MaxBytes { get; }

    /// <summary>Frames taken so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Bytes written to the stream so far.</summary>
    public long BytesWritten { get; private set; }

    /// <summary>The recording reached <see cref="MaxBytes"/> and was ended early.</summary>
    public bool CutShort { get; private set; }

    /// <summary>Whether the recording is closed and takes no more frames.</summary>
    public bool Finished => finished;

    /// <summary>
    /// Adds a frame: its length, its pointer events and key presses, the machine now, whether the
    /// player is away, and a digest of the game's state before it runs (or none). Returns false,
    /// taking nothing, once the file has no room left: the caller then ends it with <see cref="Finish"/>.
    /// </summary>
    public bool WriteFrame(float delta, IReadOnlyList<PointerInput> pointers, ReadOnlySpan<Key> keys, DeviceState device, bool away, ulong? digest)
    {
        if (finished)
        {
            return false;
        }

        // The block as it stands, and one more of this size, must fit under the limit with the end.
        if (BytesWritten + block.Length * 2 + 64 > MaxBytes)
        {
            CutShort = true;
            return false;
        }

        var flags = (byte)0;
        var sameDelta = BitConverter.SingleToInt32Bits(delta) == BitConverter.SingleToInt32Bits(lastDelta);
        flags |= sameDelta ? (byte)0 : RecordingFormat.NewDelta;
        flags |= SamePointers(pointers) ? (byte)0 : RecordingFormat.NewPointers;
        flags |= keys.Length > 0 ? RecordingFormat.HasKeys : (byte)0;
        flags |= device == lastDevice ? (byte)0 : RecordingFormat.NewDevice;
        flags |= away == lastAway ? (byte)0 : (byte)(RecordingFormat.NewAway | (away ? RecordingFormat.AwayValue : 0));
        flags |= digest is null ? (byte)0 : RecordingFormat.HasDigest;
        frames.Write(flags);
        if ((flags & RecordingFormat.NewDelta) != 0)
        {
            frames.Write(delta);
            lastDelta = delta;
        }

        if ((flags & RecordingFormat.NewPointers) != 0)
        {
            WritePointers(pointers);
        }

        if ((flags & RecordingFormat.HasKeys) != 0)
        {
            frames.Write7BitEncodedInt(keys.Length);
            foreach (var key in keys)
            {
                frames.Write((byte)key);
            }
        }

        if ((flags & RecordingFormat.NewDevice) != 0)
        {
            WriteDevice(frames, device);
            lastDevice = device;
        }

        lastAway = away;
        if (digest is { } d)
        {
            frames.Write(d);
        }

        FrameCount++;
        if (++framesInBlock >= RecordingFormat.FramesPerBlock)
        {
            FlushFrames();
        }

        return true;
    }

    /// <summary>Writes the frames still gathered and the end, with the digest of the state after the last frame.</summary>
    public void Finish(ulong finalDigest)
    {
        if (finished)
        {
            return;
        }

        finished = true;
        FlushFrames();
        var end = new byte[13];
        BinaryPrimitives.WriteInt32LittleEndian(end, FrameCount);
        BinaryPrimitives.WriteUInt64LittleEndian(end.AsSpan(4), finalDigest);
        end[12] = CutShort ? (byte)1 : (byte)0;
        WriteBlock(RecordingFormat.EndBlock, end);
        stream.Flush();
    }

    public void Dispose()
    {
        frames.Dispose();
        stream.Dispose();
    }

    internal static void WriteDevice(BinaryWriter writer, DeviceState device)
    {
        writer.Write7BitEncodedInt(device.ScreenWidth);
        writer.Write7BitEncodedInt(device.ScreenHeight);
        writer.Write7BitEncodedInt(device.RefreshRate);
        writer.Write(device.Dpi);
        writer.Write7BitEncodedInt(device.ProcessorCount);
    }

    private static byte[] StartPayload(RecordingHeader header)
    {
        using var memory = new MemoryStream();
        using (var writer = new BinaryWriter(memory, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(header.GameVersion);
            writer.Write(header.RecordedAt.ToUniversalTime().Ticks);
            writer.Write(header.Seed);
            WriteDevice(writer, header.Device);
            writer.Write7BitEncodedInt(header.RunOptions.Count);
            foreach (var (name, value) in header.RunOptions)
            {
                writer.Write(name);
                writer.Write(value);
            }

            writer.Write7BitEncodedInt(header.Preferences.Length);
            writer.Write(header.Preferences);
        }

        return memory.ToArray();
    }

    private bool SamePointers(IReadOnlyList<PointerInput> pointers)
    {
        if (pointers.Count != lastPointers.Count)
        {
            return false;
        }

        for (var i = 0; i < pointers.Count; i++)
        {
            var (a, b) = (pointers[i], lastPointers[i]);
            if (a.Id != b.Id || a.Down != b.Down || !SameBits(a.Position.X, b.Position.X) || !SameBits(a.Position.Y, b.Position.Y))
            {
                return false;
            }
        }

        return true;
    }

    private void WritePointers(IReadOnlyList<PointerInput> pointers)
    {
        var count = Math.Min(pointers.Count, RecordingFormat.MaxEventsPerFrame);
        frames.Write7BitEncodedInt(count);
        lastPointers.Clear();
        for (var i = 0; i < count; i++)
        {
            var pointer = pointers[i];
            lastPointers.Add(pointer);
            var whole = IsWholePixel(pointer.Position.X) && IsWholePixel(pointer.Position.Y);
            var slot = pointer.Id + 1 is >= 0 and < RecordingFormat.PointerIdEscape ? pointer.Id + 1 : RecordingFormat.PointerIdEscape;
            var tag = (pointer.Down ? RecordingFormat.PointerDown : 0) | (whole ? 0 : RecordingFormat.PointerRaw) | (slot << RecordingFormat.PointerIdShift);
            frames.Write((byte)tag);
            if (slot == RecordingFormat.PointerIdEscape)
            {
                frames.Write(pointer.Id);
            }

            if (whole)
            {
                var (x, y) = ((int)pointer.Position.X, (int)pointer.Position.Y);
                frames.Write7BitEncodedInt(ZigZag(x - lastX));
                frames.Write7BitEncodedInt(ZigZag(y - lastY));
                (lastX, lastY) = (x, y);
            }
            else
            {
                frames.Write(pointer.Position.X);
                frames.Write(pointer.Position.Y);
            }
        }
    }

    private void FlushFrames()
    {
        if (framesInBlock == 0)
        {
            return;
        }

        frames.Flush();
        var payload = new byte[4 + block.Length];
        BinaryPrimitives.WriteInt32LittleEndian(payload, framesInBlock);
        block.GetBuffer().AsSpan(0, (int)block.Length).CopyTo(payload.AsSpan(4));
        WriteBlock(RecordingFormat.FramesBlock, Deflate(payload));
        block.SetLength(0);
        framesInBlock = 0;
        (lastX, lastY) = (0, 0);
        stream.Flush();
    }

    private void WriteBlock(byte kind, byte[] payload)
    {
        Span<byte> head = stackalloc byte[5];
        head[0] = kind;
        BinaryPrimitives.WriteInt32LittleEndian(head[1..], payload.Length);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(tail, Crc32.Compute(payload, Crc32.Compute(head[..1])));
        stream.Write(head);
        stream.Write(payload);
        stream.Write(tail);
        BytesWritten += head.Length + payload.Length + tail.Length;
    }

    private static byte[] Deflate(byte[] data)
    {
        using var memory = new MemoryStream();
        using (var deflate = new DeflateStream(memory, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(data);
        }

        return memory.ToArray();
    }

    // The bits must be those of the whole number, so -0 and NaN go as they are.
    private static bool IsWholePixel(float value) =>
        value is >= -(1 << 24) and <= 1 << 24 && SameBits(value, (int)value);

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static int ZigZag(int value) => (value << 1) ^ (value >> 31);
}
