/*
 * Puts frames through RecordingWriter and RecordingReader and checks both what comes back and what
 * is refused. Write cycles through the Frames cases under the fixed Header and returns the
 * finished bytes; the tests then read them whole, cut them short or change them with Edit. Size
 * measures what frames add to a recording beyond its opening. The reader is given Version in each
 * call, so a recording made under another version must be refused, and a refusal must be a
 * RecordingException whose message carries the reason.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests.Hosting;

/// <summary>A recording file read back: every frame as it was written, and a file that can't be played refused with a reason, never misread.</summary>
public sealed class RecordingFormatTests
{
    private const string Version = "1.2.3+abc";

    private static readonly DeviceState Screen = new(540, 960, 60, 96f, 8);

    /// <summary>
    /// Some fields hold values that are easy to lose in encoding: a negative seed, preferences
    /// whose ü takes two bytes in UTF-8, and a time marked as UTC. Screen is also the device of the
    /// first frame, so frame 0 has no change of device to report.
    /// </summary>
    private static readonly RecordingHeader Header = new()
    {
        GameVersion = Version,
        Seed = -12345,
        Device = Screen,
        RunOptions = [new("scene", "Game"), new("table", "12")],
        Preferences = """{"a":"ü","b":1}"""u8.ToArray(),
        RecordedAt = new DateTime(2026, 12, 31, 23, 59, 0, DateTimeKind.Utc),
    };

    /// <summary>What frames carry, each case unlike the frame before it in one way.</summary>
    private static readonly (float Delta, PointerInput[] Pointers, Key[] Keys, DeviceState Device, bool Away, ulong? Digest)[] Frames =
    [
        (1f / 60f, [], [], Screen, false, 0xDEADBEEFCAFEF00Dul),
        (1f / 60f, [new(-1, new Vector2(10, 950), false)], [], Screen, false, null),
        (0.0171234f, [new(-1, new Vector2(10, 950), true), new(-1, new Vector2(200, 3), true), new(-1, new Vector2(200, 3), false)], [Key.M], Screen, false, null),
        (0.0171234f, [new(-1, new Vector2(200, 3), false)], [], Screen, false, null),
        (0.0171234f, [new(-1, new Vector2(200, 3), false)], [], Screen, false, null),
        (0.02f, [new(0, new Vector2(12.5f, -0f), true), new(3, new Vector2(-40, 100000), true)], [Key.A, Key.RightSuper], Screen, false, null),
        (0.02f, [new(70, new Vector2(float.NaN, 1e9f), true), new(-5, new Vector2(-1, -1), false)], [], Screen with { ScreenWidth = 1080, Dpi = 96.18935f }, true, 1ul),
        (float.MaxValue, [], [], Screen with { ScreenWidth = 1080, Dpi = 96.18935f }, true, null),
        (0f, [], [Key.Escape], Screen, false, ulong.MaxValue),
    ];

    [Fact]
    public void Every_frame_reads_back_as_it_was_written_bit_for_bit()
    {
        // With nine cases this writes 900 frames, so the step from the last case back to the first
        // is checked as well.
        var recording = RecordingReader.Read(Write(Frames.Length * 100), Version, "test");

        Assert.Equal(Header.GameVersion, recording.Header.GameVersion);
        Assert.Equal(Header.Seed, recording.Header.Seed);
        Assert.Equal(Header.Device, recording.Header.Device);
        Assert.Equal(Header.RunOptions, recording.Header.RunOptions);
        Assert.Equal(Header.Preferences, recording.Header.Preferences);
        Assert.Equal(Header.RecordedAt, recording.Header.RecordedAt);
        Assert.Equal(0x0123456789ABCDEFul, recording.FinalDigest);
        Assert.False(recording.CutShort);
        Assert.Equal(Frames.Length * 100, recording.Frames.Count);

        // A frame read back carries its device and away flag only where they differ from the frame
        // before, so the loop tracks the last values, starting from the header's device and not
        // away. Frames[6] widens the screen and goes away, so both are set; Frames[7] keeps them,
        // so both are null; Frames[8] goes back, so both are set again.
        var device = Screen;
        var away = false;
        for (var i = 0; i < recording.Frames.Count; i++)
        {
            var (delta, pointers, keys, frameDevice, frameAway, digest) = Frames[i % Frames.Length];
            var frame = recording.Frames[i];
            Assert.Equal(BitConverter.SingleToInt32Bits(delta), BitConverter.SingleToInt32Bits(frame.Delta));
            // A frame doesn't hold its pointers itself: it names a range, by start and count, in
            // one list shared by the whole recording. Keys are laid out the same way.
            var read = Enumerable.Range(frame.PointerStart, frame.PointerCount).Select(k => recording.Pointers[k]).ToArray();
            Assert.Equal(pointers.Length, read.Length);
            for (var k = 0; k < read.Length; k++)
            {
                Assert.Equal((pointers[k].Id, pointers[k].Down), (read[k].Id, read[k].Down));
                // Bits are compared because float equality takes -0 and 0 as the same, and xUnit
                // takes one NaN for another; the cases contain both -0 and NaN.
                Assert.Equal(BitConverter.SingleToInt32Bits(pointers[k].Position.X), BitConverter.SingleToInt32Bits(read[k].Position.X));
                Assert.Equal(BitConverter.SingleToInt32Bits(pointers[k].Position.Y), BitConverter.SingleToInt32Bits(read[k].Position.Y));
            }

            Assert.Equal(keys, Enumerable.Range(frame.KeyStart, frame.KeyCount).Select(k => recording.Keys[k]));
            Assert.Equal(frameDevice == device ? null : frameDevice, frame.Device);
            Assert.Equal(frameAway == away ? null : frameAway, frame.Away);
            Assert.Equal(digest, frame.Digest);
            (device, away) = (frameDevice, frameAway);
        }
    }

    [Fact]
    public void A_recording_opens_with_the_magic_text_and_format_that_earlier_builds_wrote()
    {
        var bytes = Write(1);

        Assert.Equal("WHIRLREC"u8.ToArray(), bytes[..8]);
        // The format number is the byte right after the eight of the magic text. The "another
        // format" refusal overwrites this same index with 2.
        Assert.Equal(1, bytes[8]);
    }

    [Fact]
    public void A_still_mouse_costs_a_byte_a_frame_before_compression_and_a_minute_of_dragging_a_few_kilobytes()
    {
        // This is a minute at 60 frames a second. A bound of 1000 bytes for 3600 frames leaves
        // less than 0.28 of a byte for each.
        var still = Enumerable.Repeat<(float, PointerInput[])>((1f / 60f, [new(-1, new Vector2(100, 100), false)]), 3600);
        // The delta steps through seven values, the position moves with every frame and the
        // pointer is down for 30 frames of each 40, so no two neighbours are alike. The bound of
        // 18000 bytes allows five a frame.
        var dragging = Enumerable.Range(0, 3600).Select(i => (1f / 60f + (i % 7) * 1e-4f, new PointerInput[] { new(-1, new Vector2(100 + i % 300, 400 - i % 200), i % 40 < 30) }));

        Assert.InRange(Size(still), 0, 1000);
        Assert.InRange(Size(dragging), 0, 60 * 300);
    }

    [Fact]
    public void A_recording_at_its_size_limit_ends_there_marked_as_cut_short()
    {
        using var memory = new MemoryStream();
        using (var writer = new RecordingWriter(memory, Header, maxBytes: 2000))
        {
            var frame = 0;
            // The condition does the writing: WriteFrame returns false once a frame no longer
            // fits, and that alone ends the loop.
            while (writer.WriteFrame(0.001f * (frame % 97), [new(-1, new Vector2(frame * 37 % 5000, frame * 91 % 3000), frame % 2 == 0)], [], Screen, false, null))
            {
                frame++;
            }

            Assert.True(writer.CutShort);
            // Finish is still called after the cut, and the size is checked only afterwards, so
            // the limit covers what Finish writes too.
            writer.Finish(7ul);
            Assert.InRange(writer.BytesWritten, 1, 2000);
        }

        var recording = RecordingReader.Read(memory.ToArray(), Version, "test");
        Assert.True(recording.CutShort);
        Assert.True(recording.Frames.Count > 50, $"only {recording.Frames.Count} frames fit");
    }

    /// <summary>
    /// Each row names the damage, turns a good ten-frame recording into a refused one, and gives a
    /// piece of the expected message. The edits rely on the layout: index 8 is the format number,
    /// and the distances 30 and 22 from the end depend on what the writer puts last, so they may
    /// need choosing again if the format's end changes.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Refusals => new()
    {
        { "another version", bytes => Write(10, version: "1.2.4+def"), "it was recorded by Whirlblade 1.2.4+def, and this is 1.2.3+abc" },
        { "another format", bytes => Edit(bytes, 8, 2), "it is a recording of format 2, made by another version of the game" },
        { "not a recording", bytes => "{\"not\": \"a recording\"}"u8.ToArray(), "it is not a Whirlblade recording" },
        { "an empty file", bytes => [], "it is not a Whirlblade recording" },
        { "a flipped bit in the frames", bytes => Edit(bytes, bytes.Length - 30, (byte)(bytes[^30] ^ 4)), "it is damaged (a block fails its checksum)" },
        { "bytes after the end", bytes => [.. bytes, 0], "it is damaged" },
        { "no end", bytes => bytes[..^22], "it is cut off after" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_recording_that_cant_be_played_is_refused_with_the_reason(string what, Func<byte[], byte[]> spoil, string reason)
    {
        var spoilt = spoil(Write(10));

        var refusal = Assert.Throws<RecordingException>(() => RecordingReader.Read(spoilt, Version, "session.wbrec"));
        Assert.StartsWith("can't replay session.wbrec: ", refusal.Message);
        // Only a part is looked for, since a row may stop short of the full text, as "it is cut
        // off after" does.
        Assert.True(refusal.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {refusal.Message}");
    }

    [Fact]
    public void Every_cut_and_every_damaged_byte_is_refused_and_never_misread()
    {
        var whole = Write(Frames.Length * 3);
        for (var length = 0; length < whole.Length; length++)
        {
            // Throws accepts this exact type only, so an index out of range or any other exception
            // escaping the reader fails the test.
            Assert.Throws<RecordingException>(() => RecordingReader.Read(whole[..length], Version, "cut"));
        }

        for (var i = 0; i < whole.Length; i++)
        {
            // XOR with a non-zero value changes a byte whatever it was, so each copy differs from
            // the good file in exactly one place.
            var damaged = Edit(whole, i, (byte)(whole[i] ^ 0x5A));
            Assert.Throws<RecordingException>(() => RecordingReader.Read(damaged, Version, "damaged"));
        }
    }

    [Fact]
    public void A_missing_file_is_refused_with_its_path()
    {
        var path = Path.Combine(Path.GetTempPath(), "whirlblade-missing-" + Guid.NewGuid().ToString("N") + Recording.FileExtension);

        var refusal = Assert.Throws<RecordingException>(() => RecordingReader.ReadFile(path, Version));
        Assert.Equal($"can't replay {path}: there is no such file", refusal.Message);
    }

    /// <summary>
    /// A frame the writer turns down fails the test here, not later as a miscount. The bytes are
    /// taken after the writer is disposed, which works because ToArray can still be called on a
    /// closed MemoryStream.
    /// </summary>
    private static byte[] Write(int frameCount, string version = Version)
    {
        using var memory = new MemoryStream();
        using (var writer = new RecordingWriter(memory, Header with { GameVersion = version }))
        {
            for (var i = 0; i < frameCount; i++)
            {
                var (delta, pointers, keys, device, away, digest) = Frames[i % Frames.Length];
                Assert.True(writer.WriteFrame(delta, pointers, keys, device, away, digest));
            }

            writer.Finish(0x0123456789ABCDEFul);
        }

        return memory.ToArray();
    }

    private static int Size(IEnumerable<(float Delta, PointerInput[] Pointers)> frames)
    {
        using var memory = new MemoryStream();
        using var writer = new RecordingWriter(memory, Header with { Preferences = [] });
        // Read before the first frame, so what the constructor wrote is left out; the end is read
        // after Finish, so what that writes is counted.
        var start = writer.BytesWritten;
        foreach (var (delta, pointers) in frames)
        {
            writer.WriteFrame(delta, pointers, [], Screen, false, null);
        }

        writer.Finish(0ul);
        return (int)(writer.BytesWritten - start);
    }

    private static byte[] Edit(byte[] bytes, int index, byte value)
    {
        // The caller's array must stay intact: the damage loop starts every round from the same
        // good file.
        var copy = (byte[])bytes.Clone();
        copy[index] = value;
        return copy;
    }
}
