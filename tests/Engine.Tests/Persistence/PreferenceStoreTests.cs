/*
 * Checks what a PreferenceStore reads from its JSON file and what it leaves on disk after a save,
 * a failed write, a bad file or a second opener. xUnit builds a new instance of the class for each
 * test case, so each has its own folder and log. A test plants a file or saves through one store,
 * then looks at the raw file, at a later store and at the captured log. An open store holds a lock
 * on its folder, so a test that needs a second writable store must dispose the first one before
 * opening it.
 */
using System;
using System.IO;
using System.Linq;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The random part keeps parallel and repeated runs apart. Nothing creates the folder here:
    /// tests that plant a file create it themselves, and the others rely on the store to do so when
    /// it needs it.
    /// </summary>
    private readonly string directory = Path.Combine(Path.GetTempPath(), "whirlblade-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture log = new();

    private string FilePath => Path.Combine(directory, "preferences.json");

    /// <summary>
    /// Runs after the test body, when the stores declared with using are already closed and have
    /// let go of their files. The check for the folder is needed because Directory.Delete throws
    /// when it doesn't exist.
    /// </summary>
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
        // The braces close this store, and with it the lock, before the file is opened again
        // below.
        using (var store = new PreferenceStore(FilePath))
        {
            store.SetString("save", "{\"level\":3}");
            store.SetInt("count", -12);
            store.SetFloat("volume", 2f);
            store.SetFloat("ratio", 0.1f);
            Assert.True(store.Save());
        }

        using var reopened = new PreferenceStore(FilePath);

        Assert.Equal("{\"level\":3}", reopened.GetString("save"));
        Assert.Equal(-12, reopened.GetInt("count"));
        Assert.Equal(2f, reopened.GetFloat("volume"));
        Assert.Equal(0.1f, reopened.GetFloat("ratio"));
        Assert.Equal(5, reopened.GetInt("missing", 5));
        // The key exists but was stored as a float, so GetInt falls back to its default of 0 even
        // though 2 is a whole number.
        Assert.Equal(0, reopened.GetInt("volume"));
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void ValuesOfEveryJsonKindAreWrittenBackAsTheyStood()
    {
        Directory.CreateDirectory(directory);
        // Each text is planted and later compared character by character, so inner spaces count
        // too. The awkward ones would change in a round trip through .NET values: 1e400 exceeds a
        // double, beyondLong exceeds 64 bits, precise has more digits than a double keeps, and a
        // lone surrogate is not valid text.
        var kinds = new (string Key, string Json)[]
        {
            ("list", "[1, \"two\", [3], { \"four\": null }]"),
            ("record", "{ \"level\": 3, \"done\": [true, false] }"),
            ("yes", "true"),
            ("no", "false"),
            ("nothing", "null"),
            ("huge", "1e400"),
            ("beyondLong", "123456789012345678901234567890"),
            ("precise", "0.12345678901234567"),
            ("exponent", "25e-1"),
            ("lone", "\"\\ud800\""),
            ("text", "\"ünï \\\"côdé\\\" </script>\""),
        };
        // The object is joined by hand because a serializer would rewrite the values in its own
        // spelling before the store had seen them.
        File.WriteAllText(FilePath, "{ " + string.Join(", ", Array.ConvertAll(kinds, k => $"\"{k.Key}\": {k.Json}")) + " }");

        using (var store = new PreferenceStore(FilePath))
        {
            // A number too large for a float reads as the default 0, not as infinity, while its
            // text in the file must survive.
            Assert.Equal(0f, store.GetFloat("huge"));
            Assert.Equal(2.5f, store.GetFloat("exponent"));
            Assert.Equal("ünï \"côdé\" </script>", store.GetString("text"));
            // A new key makes this save a real change, so the comparison below looks at a
            // rewritten file and not at the planted one.
            store.SetInt("added", 1);
            Assert.True(store.Save());
        }

        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(FilePath));
        foreach (var (key, json) in kinds)
        {
            // GetRawText returns the spelling in the file, so 25e-1 rewritten as 2.5 would fail
            // although the numbers are equal.
            Assert.Equal(json, saved.RootElement.GetProperty(key).GetRawText());
        }

        Assert.Equal(1, saved.RootElement.GetProperty("added").GetInt32());
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void AByteOrderMarkInFrontOfTheFileIsNotPartOfItsValues()
    {
        Directory.CreateDirectory(directory);
        // The three leading bytes are the UTF-8 byte order mark. They are written as bytes because
        // File.WriteAllText adds no mark by default.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. "{ \"level\": 3 }"u8]);

        using var store = new PreferenceStore(FilePath);

        Assert.Equal(3, store.GetInt("level"));
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void ACrashInTheMiddleOfAWriteLeavesTheOldFileReadable()
    {
        using (var store = new PreferenceStore(FilePath))
        {
            store.SetString("save", "old");
            store.Save();
            var before = File.ReadAllText(FilePath);

            // Ten thousand characters go far beyond the 100 bytes that the failing stream lets
            // through, so the write breaks off partway.
            store.SetString("save", new string('n', 10_000));
            // The store opens its temporary file through this hook, so the failure hits that file
            // and not the preferences themselves. CreateNew also throws if the path already
            // exists.
            store.OpenTemporary = path => new FailingStream(new FileStream(path, FileMode.CreateNew), failAfter: 100);
            Assert.False(store.Save());

            Assert.Equal(before, File.ReadAllText(FilePath));
            // The half-written temporary must be gone already, while the lock file remains because
            // the store is still open. The expected order is the ordinal one that Files() sorts
            // into.
            Assert.Equal(new[] { FilePath, LockPath }, Files());
        }

        using var reopened = new PreferenceStore(FilePath);
        Assert.Equal("old", reopened.GetString("save"));
        // Counted after the store has closed, so disposing it with an unsaved value must not log a
        // second error.
        Assert.Contains("can't save preferences", Assert.Single(log.Errors));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("an array")]
    [InlineData("empty")]
    [InlineData("not UTF-8")]
    [InlineData("nested too deep")]
    [InlineData("a folder")]
    [InlineData("a FIFO")]
    public void AFileThatCanNotBeReadIsLoggedSetAsideUnderANewNameAndTreatedAsEmpty(string kind)
    {
        Directory.CreateDirectory(directory);
        // A null means that no bytes are planted, which selects the folder or the FIFO below. The
        // empty case is an array of length zero, not null, so it still creates a file. The 200
        // nested arrays exceed the 64 levels that System.Text.Json accepts by default.
        byte[]? content = kind switch
        {
            "truncated" => "{\"save\": \"trunc"u8.ToArray(),
            "an array" => "[1, 2]"u8.ToArray(),
            "empty" => [],
            "not UTF-8" => [(byte)'{', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)':', (byte)'1', (byte)'}'],
            "nested too deep" => System.Text.Encoding.ASCII.GetBytes("{\"a\": " + new string('[', 200) + new string(']', 200) + "}"),
            _ => null,
        };
        if (content is not null)
        {
            File.WriteAllBytes(FilePath, content);
        }
        else if (kind == "a folder")
        {
            Directory.CreateDirectory(FilePath);
        }
        else
        {
            // Opening a FIFO for reading normally blocks until a writer appears, so this case also
            // shows that the store doesn't hang on one.
            MakeFifo(FilePath);
        }

        using (var store = new PreferenceStore(FilePath))
        {
            Assert.False(store.HasKey("save"));
            // Moving the bad entry away frees its name, so the store may write there, unlike in
            // the next test where the move fails.
            Assert.False(store.IsReadOnly);
            store.SetInt("fresh", 1);
            Assert.True(store.Save());
        }

        Assert.Contains("can't read preferences", Assert.Single(log.Errors));
        // Asks for entries and not just files, because in the folder case the thing set aside is a
        // directory.
        var aside = Assert.Single(Directory.GetFileSystemEntries(directory, Preferences.FileName + ".corrupt-*"));
        Assert.Contains(Path.GetFileName(aside), Assert.Single(log.Errors));
        if (content is not null)
        {
            Assert.Equal(content, File.ReadAllBytes(aside));
        }

        using var reopened = new PreferenceStore(FilePath);
        Assert.Equal(1, reopened.GetInt("fresh"));
    }

    /// <summary>
    /// The name has 240 + 5 = 245 characters, and ".corrupt-" brings it to 254. With the common
    /// limit of 255 per name, one character is left for the rest of the suffix.
    /// </summary>
    [Fact]
    public void ABadFileThatCanNotBeSetAsideIsLeftAloneAndNeverSavedOver()
    {
        // A name so long that no longer name fits beside it: the move fails as in a read-only folder.
        var file = Path.Combine(directory, new string('p', 240) + ".json");
        Directory.CreateDirectory(directory);
        File.WriteAllText(file, "{ broken");

        using (var store = new PreferenceStore(file))
        {
            Assert.True(store.IsReadOnly);
            store.SetInt("fresh", 1);
            Assert.False(store.Save());
            // The second refusal adds nothing to the log: the two errors counted below are one for
            // the failed move and one for the first failed save.
            Assert.False(store.Save());
        }

        Assert.Equal("{ broken", File.ReadAllText(file));
        Assert.Equal(2, log.Errors.Count());
        Assert.Contains("can't set it aside", log.Errors.First());
        Assert.Contains("can't save preferences", log.Errors.Last());
    }

    [Fact]
    public void ARepeatedKeyKeepsACopyOfTheFileBeforeItsFirstValueIsDropped()
    {
        Directory.CreateDirectory(directory);
        File.WriteAllText(FilePath, "{ \"level\": 1, \"level\": 2 }");

        using (var store = new PreferenceStore(FilePath))
        {
            // The last of the repeated values wins, so the 1 would be lost at the next save if no
            // copy were kept.
            Assert.Equal(2, store.GetInt("level"));
            store.SetInt("other", 1);
            Assert.True(store.Save());
        }

        var copy = Assert.Single(Directory.GetFiles(directory, Preferences.FileName + ".corrupt-*"));
        Assert.Equal("{ \"level\": 1, \"level\": 2 }", File.ReadAllText(copy));
        Assert.Contains("more than once", Assert.Single(log.Messages).Text);
    }

    [Fact]
    public void ASecondStoreOnTheDirectoryReadsButNeverSavesOverTheFirst()
    {
        using var first = new PreferenceStore(FilePath);
        first.SetString("owner", "first");
        Assert.True(first.Save());

        // Opened while the first store holds the lock, so this one becomes read-only. It still
        // sees "first" because that value was saved beforehand.
        using (var second = new PreferenceStore(FilePath))
        {
            Assert.True(second.IsReadOnly);
            Assert.Equal("first", second.GetString("owner"));
            second.SetString("owner", "second");
            Assert.False(second.Save());
        }

        first.SetInt("later", 2);
        Assert.True(first.Save());
        Assert.Contains("another Whirlblade is running", log.Errors.First());
        Assert.Contains("can't save preferences", log.Errors.Last());
        // Asking for read-only access is no error while the lock is held, so the count stays at
        // the two errors from the second store.
        using (var reader = new PreferenceStore(FilePath, readOnly: true))
        {
            Assert.Equal(2, reader.GetInt("later"));
            Assert.Equal(2, log.Errors.Count());
        }

        // Gives up the lock early so that the third store can write. The using declaration
        // disposes the store again at the end of the test, so Dispose has to tolerate a second
        // call.
        first.Dispose();

        using var third = new PreferenceStore(FilePath);
        Assert.False(third.IsReadOnly);
        Assert.Equal(("first", 2), (third.GetString("owner"), third.GetInt("later")));
    }

    [Fact]
    public void TemporaryFilesOfAKilledRunAreRemovedByTheNextHolderOnly()
    {
        Directory.CreateDirectory(directory);
        var other = Path.Combine(directory, "notes.tmp");
        // Two leftovers carry the preferences file's name, with and without an extra part before
        // .tmp. The third has a name of its own and must survive the cleanup.
        foreach (var file in new[] { FilePath + ".tmp", FilePath + ".4242-0123abcd.tmp", other })
        {
            File.WriteAllText(file, "{ \"half\": ");
        }

        using var holder = new PreferenceStore(FilePath);
        Assert.Equal(new[] { other }, TemporaryFiles());

        // One appearing now is a save in progress of the holder, which a second store leaves alone.
        var live = FilePath + $".{Environment.ProcessId}-89abcdef.tmp";
        File.WriteAllText(live, "{ \"half\": ");
        using var second = new PreferenceStore(FilePath);
        // The holder is still open, so the second store is not allowed to clean up. The order is
        // ordinal: "notes" sorts before "preferences".
        Assert.Equal(new[] { other, live }, TemporaryFiles());
    }

    private string[] TemporaryFiles() => Array.FindAll(Files(), f => f.EndsWith(".tmp", StringComparison.Ordinal));

    private string LockPath => Path.Combine(directory, DataDirectoryLock.FileName);

    /// <summary>
    /// Directory.GetFiles promises no order, so the paths are sorted to let tests compare whole
    /// arrays. Folders are not included.
    /// </summary>
    private string[] Files()
    {
        var files = Directory.GetFiles(directory);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>
    /// Needs the Unix mkfifo program. The exit code can be read once the process has ended, and a
    /// failure there fails the test at once.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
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

        /// <summary>
        /// Forwards to the span overload so that both ways of writing draw on the same budget.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With a budget of 100, two writes of 60 bytes pass 60 and then 40, and the second one
            // throws. After that any write that isn't empty throws at once.
            var allowed = Math.Min(buffer.Length, failAfter - written);
            inner.Write(buffer[..allowed]);
            written += allowed;
            if (allowed < buffer.Length)
            {
                // Pushes the allowed bytes out to the file first, so a partial file really exists
                // when the exception reaches the store.
                inner.Flush();
                throw new IOException("simulated crash during write");
            }
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// Closes the wrapped file too, or its handle would stay open after the store has let go of
        /// this stream.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
            inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
