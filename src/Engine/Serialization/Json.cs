using System;
using System.Collections;
using System.IO;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Whirlblade.Engine;

/// <summary>
/// JSON for plain records: public fields by exact name. Reading keeps constructor defaults for
/// missing keys, ignores unknown keys and creates missing nested records. Vectors are
/// {"x","y","z"}; enums are read by name or number and written as numbers.
/// </summary>
public static class Json
{
    /// <summary>Reads a record of type T; <paramref name="file"/> names the source in errors and warnings.</summary>
    public static T FromJson<T>(string json, string file = "") where T : new() => (T)FromJson(json, typeof(T), file);

    /// <summary>
    /// Reads a record of the given type; throws <see cref="JsonFormatException"/> with the position on
    /// bad input. Values that break a limit are logged and leave their fields at the defaults.
    /// </summary>
    public static object FromJson(string json, Type type, string file = "")
    {
        using var document = JsonBinder.Parse(json, file);
        var binder = new JsonBinder(file, strict: false);
        return binder.TryRead(document.RootElement, type, "$", out var value) && value is not null
            ? value
            : throw new JsonFormatException(file, "$", $"not a {type.Name}");
    }

    /// <summary>Sets the fields of an existing record from JSON; fields not named keep their values.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        using var document = JsonBinder.Parse(json, string.Empty);
        new JsonBinder(string.Empty, strict: false).Populate(target, document.RootElement, "$");
    }

    public static string ToJson(object? value, bool pretty = false)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = pretty, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            Write(writer, value);
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void Write(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                return;
            case string s:
                writer.WriteStringValue(s);
                return;
            case bool b:
                writer.WriteBooleanValue(b);
                return;
            case Enum e:
                writer.WriteNumberValue(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case float f:
                WriteFloat(writer, f);
                return;
            case double d:
                writer.WriteNumberValue(double.IsFinite(d) ? d : 0d);
                return;
            case int or long or short or sbyte or byte or ushort or uint:
                writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ulong ul:
                writer.WriteNumberValue(ul);
                return;
            case decimal m:
                writer.WriteNumberValue(m);
                return;
            case Vector2 v2:
                WriteObject(writer, ("x", v2.X), ("y", v2.Y));
                return;
            case Vector3 v3:
                WriteObject(writer, ("x", v3.X), ("y", v3.Y), ("z", v3.Z));
                return;
            case Vector4 v4:
                WriteObject(writer, ("x", v4.X), ("y", v4.Y), ("z", v4.Z), ("w", v4.W));
                return;
            case Quaternion q:
                WriteObject(writer, ("x", q.X), ("y", q.Y), ("z", q.Z), ("w", q.W));
                return;
            case Color c:
                WriteObject(writer, ("r", c.r), ("g", c.g), ("b", c.b), ("a", c.a));
                return;
            case Color32 c32:
                WriteObject(writer, ("r", c32.r), ("g", c32.g), ("b", c32.b), ("a", c32.a));
                return;
            case Asset asset:
                writer.WriteStringValue(asset.AssetPath);
                return;
            case Node or Component:
                // References between scene objects only exist inside templates.
                writer.WriteNullValue();
                return;
            case IDictionary dictionary:
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in dictionary)
                {
                    writer.WritePropertyName(Convert.ToString(entry.Key, System.Globalization.CultureInfo.InvariantCulture)!);
                    Write(writer, entry.Value);
                }

                writer.WriteEndObject();
                return;
            case IEnumerable list:
                writer.WriteStartArray();
                foreach (var item in list)
                {
                    Write(writer, item);
                }

                writer.WriteEndArray();
                return;
        }

        writer.WriteStartObject();
        foreach (var field in RecordFields.Of(value.GetType()))
        {
            writer.WritePropertyName(field.Name);
            Write(writer, field.GetValue(value));
        }

        writer.WriteEndObject();
    }

    private static void WriteObject(Utf8JsonWriter writer, params (string Name, float Value)[] members)
    {
        writer.WriteStartObject();
        foreach (var (name, v) in members)
        {
            writer.WritePropertyName(name);
            WriteFloat(writer, v);
        }

        writer.WriteEndObject();
    }

    // JSON has no NaN or infinity; they are written as 0 so the text always parses again.
    private static void WriteFloat(Utf8JsonWriter writer, float value) => writer.WriteNumberValue(float.IsFinite(value) ? value : 0f);
}
