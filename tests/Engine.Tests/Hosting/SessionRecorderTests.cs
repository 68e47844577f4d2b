/*
 * Runs a HeadlessHost with RecordTo set to a stream and checks what becomes of the recording. One
 * test disposes the host without stopping it and reads the recording back; the other gives it a
 * stream that fails on every write and expects the run to go on. xUnit builds a new instance for
 * each test, so each has its own assets and log.
 */
using System;
using System.IO;
using System.Linq;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests.Hosting;

/// <summary>A run's recording as the host makes it: whole however the run ends, and never in the way of the game.</summary>
public sealed class SessionRecorderTests : IDisposable
{
    private readonly TempAssets assets = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        assets.Dispose();
    }

    [Fact]
    public void A_run_that_never_came_to_its_stop_leaves_a_whole_recording_of_every_frame_it_ran()
    {
        var stream = new MemoryStream();
        // Leaving this block disposes the host with no call to Stop, and the bytes are read only
        // after that.
        using (var host = new HeadlessHost(new HostOptions { AssetsRoot = assets.Root, Seed = 3, RecordTo = stream }))
        {
            host.SetPointer(-1, new Vector2(10, 20), down: true);
            host.RunFrames(150);
        }

        var recording = RecordingReader.Read(stream.ToArray(), RecordingHeader.CurrentGameVersion, "test");
        Assert.Equal(150, recording.Frames.Count);
        Assert.Equal(3, recording.Header.Seed);
        Assert.Equal(new PointerInput(-1, new Vector2(10, 20), true), recording.Pointers[recording.Frames[0].PointerStart]);
        // One frame in sixty carries a digest, from frame 0; the next would be 180, beyond the 150
        // run.
        Assert.Equal([0, 60, 120], recording.Frames.Select((f, i) => (f, i)).Where(x => x.f.Digest is not null).Select(x => x.i));
    }

    [Fact]
    public void A_recording_that_cant_be_written_is_given_up_with_one_warning_and_the_run_goes_on()
    {
        using var host = new HeadlessHost(new HostOptions { AssetsRoot = assets.Root, Seed = 3, RecordTo = new FullDisk(), RecordingName = "full.wbrec" });

        host.RunFrames(600);

        Assert.Equal(600, host.FrameCount);
        Assert.True(host.Stop());
        var warnings = log.Messages.Where(m => m.Text.Contains("full.wbrec", StringComparison.Ordinal)).ToList();
        Assert.Equal("can't write the recording full.wbrec: No space left on device; the rest of this run is not recorded", Assert.Single(warnings).Text);
    }

    /// <summary>A stream whose every write fails as on a full disk.</summary>
    private sealed class FullDisk : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");

        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");

        /// <summary>
        /// MemoryStream's own WriteByte would fill its buffer without calling Write, so it has to
        /// fail by itself.
        /// </summary>
        public override void WriteByte(byte value) => throw new IOException("No space left on device");
    }
}
