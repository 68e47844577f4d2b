using System;
using System.IO;
using System.Text.Encodings.Web;
using System.Text.Json;
using Whirlblade.Engine;

namespace Ostak.HyperCasual;

/// <summary>
/// An append-only log of JSON objects, one a line, each stamped with the UTC time and the seconds
/// the program has run. Every line is written on its own, in one write at the end of the file, so a
/// run that ends abruptly still leaves every event before the end readable, and two runs appending
/// at once never cut into each other's lines.
/// </summary>
public sealed class JsonLinesFile
{
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public JsonLinesFile(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    /// <summary>Makes sure the file can be written; false (logged) when it can't.</summary>
    public bool Open()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            using var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"can't open {Path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Appends one object: the time stamps, then what <paramref name="body"/> writes. Failures are logged.</summary>
    public bool Append(Action<Utf8JsonWriter> body)
    {
        try
        {
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, Options))
            {
                writer.WriteStartObject();
                writer.WriteString("timestamp", DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
                writer.WriteNumber("realtime", Math.Round(Time.UnscaledElapsedTime, 4));
                body(writer);
                writer.WriteEndObject();
            }

            buffer.WriteByte((byte)'\n');
            // One write in the system's append mode: a second game on the same folder never cuts into the line.
            using var stream = AppendOnlyFile.Open(Path);
            stream.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"can't write to {Path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Writes a double so that JSON keeps it a number (non-finite values become 0).</summary>
    public static void WriteDouble(Utf8JsonWriter writer, string name, double value) =>
        writer.WriteNumber(name, double.IsFinite(value) ? value : 0d);
}
