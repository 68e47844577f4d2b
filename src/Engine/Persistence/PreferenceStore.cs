using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;

namespace Whirlblade.Engine;

/// <summary>
/// A key-value store kept in one JSON file. The game reads and writes strings, integers and floats;
/// a value of any other kind found in the file (arrays, objects, booleans, null, numbers no float
/// holds) is kept as it stands and written back unchanged, so nothing in the file is lost on a save.
/// <para>
/// Saving writes a temporary file with a name of its own, flushes it to disk and renames it over the
/// old one, so a crash at any point leaves either the old file or the new one, never a mix. One store
/// holds its directory (<see cref="DataDirectoryLock"/>): a second one on the same directory reads the
/// values but never saves over the first. The holder removes temporary files a killed run left behind.
/// A file that can't be read or does not parse is logged, set aside under a name of its own and
/// treated as empty; if it can't be set aside, the store runs on without ever saving over it.
/// </para>
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    /// <summary>Far above what the game stores; a larger file is set aside rather than read.</summary>
    public const long MaxFileBytes = 64L << 20;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly DataDirectoryLock? directoryLock;
    private string? saveRefusal;
    private bool refusalReported;
    private bool dirty;

    /// <summary>
    /// Opens the store of the file. <paramref name="readOnly"/> only reads it, for looking into a
    /// data directory another store may hold: no lock is taken, nothing is cleaned up or set aside,
    /// and saves are refused.
    /// </summary>
    public PreferenceStore(string filePath, bool readOnly = false)
    {
        FilePath = Path.GetFullPath(filePath);
        DirectoryPath = Path.GetDirectoryName(FilePath)!;
        if (readOnly)
        {
            saveRefusal = "the store was opened for reading only";
        }
        else
        {
            directoryLock = DataDirectoryLock.TryAcquire(DirectoryPath, out var lockProblem, out var heldElsewhere);
            Hold(lockProblem, heldElsewhere);
        }

        Read();
    }

    /// <summary>
    /// Opens the store of the file with the outcome of an attempt, made beforehand by the caller, to
    /// take its directory: the lock (which the store then owns), or why there is none.
    /// </summary>
    internal PreferenceStore(string filePath, DataDirectoryLock? directoryLock, string lockProblem, bool heldElsewhere)
    {
        FilePath = Path.GetFullPath(filePath);
        DirectoryPath = Path.GetDirectoryName(FilePath)!;
        this.directoryLock = directoryLock;
        Hold(lockProblem, heldElsewhere);
        Read();
    }

    public string FilePath { get; }

    /// <summary>The data directory the store holds.</summary>
    public string DirectoryPath { get; }

    /// <summary>Whether another running game holds the directory, so that this run won't save.</summary>
    public bool HeldElsewhere { get; private set; }

    /// <summary>Whether saves are refused for this run (another instance holds the directory, or a bad file could not be set aside).</summary>
    public bool IsReadOnly => saveRefusal is not null;

    /// <summary>Opens the temporary file a save writes into; tests swap it to simulate a crash mid-write.</summary>
    internal Func<string, Stream> OpenTemporary { get; set; } =
        static path => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    public bool HasKey(string key) => entries.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(key, out var entry) && entry.Value is string s ? s : defaultValue;

    public int GetInt(string key, int defaultValue = 0) => entries.TryGetValue(key, out var entry) switch
    {
        true when entry.Value is long l && l is >= int.MinValue and <= int.MaxValue => (int)l,
        _ => defaultValue,
    };

    public float GetFloat(string key, float defaultValue = 0f) => entries.TryGetValue(key, out var entry) switch
    {
        true when entry.Value is float f => f,
        true when entry.Value is double d && float.IsFinite((float)d) => (float)d,
        true when entry.Value is long l => l,
        _ => defaultValue,
    };

    public void SetString(string key, string value) => Set(key, value);

    public void SetInt(string key, int value) => Set(key, (long)value);

    /// <summary>Stores a float; JSON has no NaN or infinity, so those are stored as 0.</summary>
    public void SetFloat(string key, float value) => Set(key, float.IsFinite(value) ? value : 0f);

    public void DeleteKey(string key) => dirty |= entries.Remove(key);

    public void DeleteAll()
    {
        dirty |= entries.Count > 0;
        entries.Clear();
    }

    /// <summary>Writes the store if anything changed. Returns false (logged) when the write failed or is refused; the old file stays.</summary>
    public bool Save()
    {
        if (!dirty)
        {
            return true;
        }

        if (saveRefusal is not null)
        {
            if (!refusalReported)
            {
                Log.Error($"can't save preferences to {FilePath}: {saveRefusal}");
                refusalReported = true;
            }

            return false;
        }

        // A name no other run uses, so two writers never share or remove each other's file.
        var temporary = $"{FilePath}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(DirectoryPath);
            var bytes = Serialise();
            using (var stream = OpenTemporary(temporary))
            {
                stream.Write(bytes);
                if (stream is FileStream file)
                {
                    file.Flush(flushToDisk: true);
                }
            }

            File.Move(temporary, FilePath, overwrite: true);
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            Log.Error($"can't save preferences to {FilePath}: {e.Message}");
            TryDelete(temporary);
            return false;
        }
    }

    /// <summary>The store's content as its file would hold it if saved now (a recording keeps it to start a replay from).</summary>
    public byte[] Snapshot() => Serialise();

    /// <summary>Gives the directory free for another store.</summary>
    public void Dispose() => directoryLock?.Dispose();

    private void Hold(string lockProblem, bool heldElsewhere)
    {
        if (directoryLock is null)
        {
            HeldElsewhere = heldElsewhere;
            saveRefusal = lockProblem;
            Log.Error(lockProblem + "; this run won't save its preferences");
        }
        else
        {
            RemoveLeftoverTemporaryFiles();
        }
    }

    private void Set(string key, object value)
    {
        entries[key] = new Entry(value, null);
        dirty = true;
    }

    private byte[] Serialise()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, entry) in entries)
            {
                writer.WritePropertyName(key);
                if (entry.Json is not null)
                {
                    // Parsed when it was read, so it is valid JSON as it stands.
                    writer.WriteRawValue(entry.Json, skipInputValidation: true);
                    continue;
                }

                switch (entry.Value)
                {
                    case string s:
                        writer.WriteStringValue(s);
                        break;
                    case long l:
                        writer.WriteNumberValue(l);
                        break;
                    case float f:
                        // Floats keep a decimal point so they read back as floats, not integers.
                        writer.WriteRawValue(WithPoint(f.ToString("R", CultureInfo.InvariantCulture)));
                        break;
                }
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static string WithPoint(string number) =>
        number.Contains('.') || number.Contains('E') ? number : number + ".0";

    private void Read()
    {
        if (Directory.Exists(FilePath))
        {
            SetAside("it is a folder");
            return;
        }

        if (!File.Exists(FilePath))
        {
            return;
        }

        byte[] bytes;
        try
        {
            bytes = DataFile.ReadBytes(FilePath, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            SetAside(e.Message);
            return;
        }

        if (bytes.Length == 0)
        {
            SetAside("it is empty or not a regular file");
            return;
        }

        var repeatedKey = false;
        try
        {
            using var document = JsonDocument.Parse(DataFile.WithoutByteOrderMark(bytes));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the file is not a JSON object");
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                repeatedKey |= entries.ContainsKey(property.Name);
                entries[property.Name] = Entry.From(property.Value);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            entries.Clear();
            SetAside(e.Message);
            return;
        }

        if (repeatedKey)
        {
            // Only the last value of a repeated key is kept; the file as it was stays beside it.
            KeepCopy("it names a key more than once; the last value of each is used");
        }
    }

    /// <summary>Moves a bad file out of the way under a name of its own, or, failing that, stops saves over it.</summary>
    private void SetAside(string problem)
    {
        entries.Clear();
        if (directoryLock is null)
        {
            // Another instance holds the directory (or this one only reads it): its files are not ours to move.
            Log.Error($"can't read preferences {FilePath}: {problem}; starting with empty preferences");
            return;
        }

        var aside = AsideName();
        try
        {
            if (Directory.Exists(FilePath))
            {
                Directory.Move(FilePath, aside);
            }
            else
            {
                File.Move(FilePath, aside);
            }

            Log.Error($"can't read preferences {FilePath}: {problem}; kept it as {Path.GetFileName(aside)} and started with empty preferences");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            saveRefusal = $"the unreadable file there could not be set aside ({e.Message}), so it is left as it is";
            Log.Error($"can't read preferences {FilePath}: {problem}; can't set it aside ({e.Message}), so this run starts with empty preferences and won't save over it");
        }
    }

    private void KeepCopy(string problem)
    {
        var aside = AsideName();
        try
        {
            File.Copy(FilePath, aside);
            Log.Warning($"preferences {FilePath}: {problem}; a copy of the file is kept as {Path.GetFileName(aside)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            saveRefusal ??= $"values a save would drop could not be copied aside ({e.Message})";
            Log.Error($"preferences {FilePath}: {problem}; can't keep a copy ({e.Message}), so this run won't save over it");
        }
    }

    private string AsideName() =>
        string.Create(CultureInfo.InvariantCulture, $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Guid.NewGuid().ToString("N")[..8]}");

    /// <summary>Temporary files of earlier runs that died mid-save; only the holder of the directory writes any.</summary>
    private void RemoveLeftoverTemporaryFiles()
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(DirectoryPath, Path.GetFileName(FilePath) + ".*tmp"))
            {
                TryDelete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"can't clear leftover temporary files in {DirectoryPath}: {e.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// One value: a string, long or float the game reads, or null for a kind it does not; and the
    /// value's text as it stood in the file, written back as it was until the game changes the value.
    /// </summary>
    private readonly record struct Entry(object? Value, string? Json)
    {
        public static Entry From(JsonElement element)
        {
            var json = element.GetRawText();
            object? value = element.ValueKind switch
            {
                JsonValueKind.String => TryGetString(element),
                JsonValueKind.Number when element.TryGetInt64(out var whole) && json.AsSpan().IndexOfAny('.', 'e', 'E') < 0 => whole,
                JsonValueKind.Number when element.TryGetDouble(out var real) && double.IsFinite(real) => real,
                _ => null,
            };
            return new Entry(value, json);
        }

        // An escape that makes no valid text (a lone surrogate) can't be read as a string, only kept.
        private static string? TryGetString(JsonElement element)
        {
            try
            {
                return element.GetString();
            }
            catch (InvalidOperationException)
            {
                return null;
            }
        }
    }
}
