using System;
using System.IO;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "whirlblade-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture log = new();

    private string FilePath => Path.Combine(directory, "preferences.json");

    public void Dispose()
    {
        log.Dispose();
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public void ValuesSurviveAReopenWithTheirTypes()
    {
        var store = new PreferenceStore(FilePath);
        store.SetString("save", "{\"level\":3}");
        store.SetInt("count", -12);
        store.SetFloat("volume", 2f);
        store.SetFloat("ratio", 0.1f);
        Assert.True(store.Save());

        var reopened = new PreferenceStore(FilePath);

        Assert.Equal("{\"level\":3}", reopened.GetString("save"));
        Assert.Equal(-12, reopened.GetInt("count"));
        Assert.Equal(2f, reopened.GetFloat("volume"));
        Assert.Equal(0.1f, reopened.GetFloat("ratio"));
        Assert.Equal(5, reopened.GetInt("missing", 5));
        Assert.Equal(0, reopened.GetInt("volume"));
    }

    [Fact]
    public void ACrashInTheMiddleOfAWriteLeavesTheOldFileReadable()
    {
        var store = new PreferenceStore(FilePath);
        store.SetString("save", "old");
        store.Save();
        var before = File.ReadAllText(FilePath);

        store.SetString("save", new string('n', 10_000));
        store.OpenTemporary = path => new FailingStream(new FileStream(path, FileMode.Create), failAfter: 100);
        Assert.False(store.Save());

        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal("old", new PreferenceStore(FilePath).GetString("save"));
        Assert.Contains("can't save preferences", Assert.Single(log.Errors));
    }

    [Fact]
    public void AFileThatDoesNotParseIsLoggedKeptAsideAndTreatedAsEmpty()
    {
        Directory.CreateDirectory(directory);
        File.WriteAllText(FilePath, "{\"save\": \"trunc");

        var store = new PreferenceStore(FilePath);

        Assert.False(store.HasKey("save"));
        Assert.Contains("can't read preferences", Assert.Single(log.Errors));
        Assert.Equal("{\"save\": \"trunc", File.ReadAllText(FilePath + ".corrupt"));
    }

    /// <summary>Writes through to a file until a byte budget runs out, then fails like a dying disk or process.</summary>
    private sealed class FailingStream(Stream inner, int failAfter) : Stream
    {
        private int written;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            var allowed = Math.Min(buffer.Length, failAfter - written);
            inner.Write(buffer[..allowed]);
            written += allowed;
            if (allowed < buffer.Length)
            {
                inner.Flush();
                throw new IOException("simulated crash during write");
            }
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
