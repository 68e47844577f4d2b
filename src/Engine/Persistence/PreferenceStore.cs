using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;

namespace Whirlblade.Engine;

/// <summary>
/// A key-value store kept in one JSON file. Values are strings, integers or floats. Saving writes a
/// temporary file, flushes it to disk and renames it over the old one, so a crash at any point
/// leaves either the old file or the new one, never a mix. A file that does not parse is logged,
/// kept aside as ".corrupt" and treated as empty.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private bool dirty;

    public PreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Read();
    }

    public string FilePath { get; }

    /// <summary>Opens the temporary file a save writes into; tests swap it to simulate a crash mid-write.</summary>
    internal Func<string, Stream> OpenTemporary { get; set; } =
        static path => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) switch
    {
        true when v is long l && l is >= int.MinValue and <= int.MaxValue => (int)l,
        _ => defaultValue,
    };

    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) switch
    {
        true when v is double d => (float)d,
        true when v is long l => l,
        _ => defaultValue,
    };

    public void SetString(string key, string value) => Set(key, value);

    public void SetInt(string key, int value) => Set(key, (long)value);

    public void SetFloat(string key, float value) => Set(key, (double)value);

    public void DeleteKey(string key) => dirty |= values.Remove(key);

    public void DeleteAll()
    {
        dirty |= values.Count > 0;
        values.Clear();
    }

    /// <summary>Writes the store if anything changed. Returns false (logged) when the write failed; the old file stays.</summary>
    public bool Save()
    {
        if (!dirty)
        {
            return true;
        }

        var temporary = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"can't save preferences to {FilePath}: {e.Message}");
            TryDelete(temporary);
            return false;
        }
    }

    private void Set(string key, object value)
    {
        values[key] = value;
        dirty = true;
    }

    private byte[] Serialise()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values)
            {
                switch (value)
                {
                    case string s:
                        writer.WriteString(key, s);
                        break;
                    case long l:
                        writer.WriteNumber(key, l);
                        break;
                    case double d:
                        // Floats keep a decimal point so they read back as floats, not integers.
                        writer.WritePropertyName(key);
                        writer.WriteRawValue(FormatFloat(d));
                        break;
                }
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static string FormatFloat(double value)
    {
        if (!double.IsFinite(value))
        {
            return "0.0";
        }

        var text = ((float)value).ToString("R", CultureInfo.InvariantCulture);
        return text.Contains('.') || text.Contains('E') ? text : text + ".0";
    }

    private void Read()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(FilePath, Encoding.UTF8));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the preference file is not a JSON object");
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                switch (property.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        values[property.Name] = property.Value.GetString()!;
                        break;
                    case JsonValueKind.Number when property.Value.TryGetInt64(out var whole) && !property.Value.GetRawText().Contains('.'):
                        values[property.Name] = whole;
                        break;
                    case JsonValueKind.Number:
                        values[property.Name] = property.Value.GetDouble();
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            values.Clear();
            Log.Error($"can't read preferences {FilePath}: {e.Message}; starting with empty preferences");
            // Kept aside rather than overwritten, so a damaged save can still be recovered by hand.
            try
            {
                File.Copy(FilePath, FilePath + ".corrupt", overwrite: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
