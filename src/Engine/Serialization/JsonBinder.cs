using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Whirlblade.Engine;

/// <summary>
/// Reads JSON values into typed objects by exact public field names. Missing keys, and nulls for
/// fields not declared nullable, keep what the constructor set; nested records missing from the
/// JSON are still created. In strict mode
/// (templates and scenes) unknown keys are errors; plain records ignore them.
/// A value of the wrong kind is an error (<see cref="JsonFormatException"/>); a value that breaks a
/// limit is refused with a warning naming the file and JSON path, and its field keeps what it had.
/// The limits: numbers are finite, fit their type and lie within the field's <see cref="RangeAttribute"/>,
/// or within ±<see cref="DefaultFloatLimit"/> for floating-point fields without one; enums name a
/// defined value.
/// </summary>
internal sealed partial class JsonBinder
{
    /// <summary>
    /// Far beyond any position, size or speed a level uses, and small enough that products and
    /// squares of such numbers stay finite in single precision.
    /// </summary>
    public const double DefaultFloatLimit = 1e9;

    public JsonBinder(string file, bool strict)
    {
        File = file;
        Strict = strict;
    }

    public string File { get; }

    public bool Strict { get; }

    /// <summary>Loads an asset named by path for an asset-typed field.</summary>
    public Func<string, Type, object?>? ResolveAsset { get; init; }

    /// <summary>Receives node and component references to resolve after the tree is built.</summary>
    public List<DeferredReference>? References { get; init; }

    /// <summary>
    /// Parses JSON text; a syntax error, or a string or key whose escapes make no valid text (a
    /// lone surrogate such as "\ud800"), is a <see cref="JsonFormatException"/> naming the place.
    /// </summary>
    public static JsonDocument Parse(string text, string file)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new JsonFormatException(file, e.Path ?? "$", "syntax error: " + FirstSentence(e.Message), (e.LineNumber ?? 0) + 1, (e.BytePositionInLine ?? 0) + 1, e);
        }

        try
        {
            CheckText(document.RootElement, file, "$");
            return document;
        }
        catch
        {
            document.Dispose();
            throw;
        }
    }

    // Reading such a string later throws from deep inside the reader; finding it here gives a clean error instead.
    private static void CheckText(JsonElement element, string file, string path)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                try
                {
                    element.GetString();
                }
                catch (InvalidOperationException)
                {
                    throw new JsonFormatException(file, path, "a string that is not valid text (a lone surrogate escape)");
                }

                break;
            case JsonValueKind.Object:
                var index = 0;
                foreach (var property in element.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = property.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        throw new JsonFormatException(file, $"{path} (key {index})", "a key that is not valid text (a lone surrogate escape)");
                    }

                    CheckText(property.Value, file, path + "." + name);
                    index++;
                }

                break;
            case JsonValueKind.Array:
                var item = 0;
                foreach (var value in element.EnumerateArray())
                {
                    CheckText(value, file, $"{path}[{item++}]");
                }

                break;
        }
    }

    /// <summary>
    /// Reads a value of the type; throws <see cref="JsonFormatException"/> for a value of the wrong
    /// kind and <see cref="JsonLimitException"/> for one that breaks a limit (see <see cref="TryRead"/>).
    /// </summary>
    public object? Read(JsonElement element, Type type, string path, object? existing = null, RangeAttribute? range = null)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            return element.ValueKind == JsonValueKind.Null ? null : Read(element, underlying, path, null, range);
        }

        if (element.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType)
            {
                throw Error(path, $"null is not a {type.Name}");
            }

            return null;
        }

        if (type == typeof(string))
        {
            return element.ValueKind == JsonValueKind.String ? element.GetString() : throw Error(path, "expected a string");
        }

        if (type == typeof(bool))
        {
            return element.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Error(path, "expected true or false"),
            };
        }

        if (type.IsEnum)
        {
            return ReadEnum(element, type, path);
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            return ReadNumber(element, type, path, range);
        }

        if (type == typeof(Vector2))
        {
            return new Vector2(Component(element, "x", path, range), Component(element, "y", path, range));
        }

        if (type == typeof(Vector3))
        {
            return new Vector3(Component(element, "x", path, range), Component(element, "y", path, range), Component(element, "z", path, range));
        }

        if (type == typeof(Vector4))
        {
            return new Vector4(Component(element, "x", path, range), Component(element, "y", path, range), Component(element, "z", path, range), Component(element, "w", path, range));
        }

        if (type == typeof(Quaternion))
        {
            return ReadRotation(element, path);
        }

        if (type == typeof(Color))
        {
            return ReadColor(element, path, range);
        }

        if (type == typeof(Color32))
        {
            return (Color32)ReadColor(element, path, range);
        }

        if (IsReference(type))
        {
            throw Error(path, $"a {type.Name} reference needs {{\"ref\": \"path\"}} and can only be set in a template or scene");
        }

        if (typeof(Asset).IsAssignableFrom(type))
        {
            return ReadAsset(element, type, path);
        }

        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var items = ReadList(element, elementType, path, range);
            var array = Array.CreateInstance(elementType, items.Count);
            items.CopyTo(array, 0);
            return array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return ReadList(element, type.GetGenericArguments()[0], path, range);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            return ReadDictionary(element, type, path, range);
        }

        if (typeof(Delegate).IsAssignableFrom(type) || type.IsInterface || type.IsAbstract || type == typeof(object))
        {
            throw Error(path, $"a field of type {type.Name} can't be read from JSON");
        }

        var record = existing ?? CreateRecord(type, path);
        Populate(record, element, path);
        return record;
    }

    /// <summary>Sets the fields of <paramref name="target"/> named in the JSON object.</summary>
    public void Populate(object target, JsonElement element, string path, Func<string, bool>? skipKey = null)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Error(path, $"expected an object for {target.GetType().Name}");
        }

        var type = target.GetType();
        foreach (var property in element.EnumerateObject())
        {
            if (skipKey is not null && skipKey(property.Name))
            {
                continue;
            }

            var fieldPath = path + "." + property.Name;
            var field = RecordFields.Find(type, property.Name);
            if (field is null)
            {
                if (Strict)
                {
                    throw Error(fieldPath, $"{type.Name} has no field \"{property.Name}\"");
                }

                continue;
            }

            if (TryDeferReference(target, field.FieldType, property.Value, fieldPath, value => field.SetValue(target, value)))
            {
                continue;
            }

            // Null for a reference the code counts on being there reads as a missing key.
            if (property.Value.ValueKind == JsonValueKind.Null && !field.FieldType.IsValueType && !RecordFields.AcceptsNull(field))
            {
                continue;
            }

            // A nested record already made by the owner's constructor is filled in place, so keys
            // missing from the JSON keep the owner's defaults.
            var current = field.GetValue(target);
            if (TryRead(property.Value, field.FieldType, fieldPath, out var value, current, RecordFields.RangeOf(field)))
            {
                field.SetValue(target, value);
            }
        }
    }

    /// <summary>
    /// Reads a value like <see cref="Read"/>, but a value that breaks a limit is logged as a warning
    /// naming the file and JSON path and gives false, so the caller keeps what it had.
    /// </summary>
    public bool TryRead(JsonElement element, Type type, string path, out object? value, object? current = null, RangeAttribute? range = null)
    {
        try
        {
            value = Read(element, type, path, current, range);
            return true;
        }
        catch (JsonLimitException e)
        {
            var where = File.Length > 0 ? $"{File} at {e.JsonPath}" : $"at {e.JsonPath}";
            Log.Warning($"{where}: {e.Message}; keeping {Describe(current)}");
            value = null;
            return false;
        }
    }

    /// <summary>Whether fields of the type point at a node or component of the tree ({"ref": …}) rather than hold a value.</summary>
    public static bool IsReference(Type type) => typeof(Node).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type);

    public JsonFormatException Error(string path, string problem) => new(File, path, problem);

    private static JsonLimitException Refuse(string path, string problem) => new(path, problem);

    private static string Describe(object? value) => value switch
    {
        null => "none",
        string s => $"\"{s}\"",
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => "its value",
    };

    private bool TryDeferReference(object target, Type fieldType, JsonElement value, string path, Action<object?> assign)
    {
        if (!IsReference(fieldType))
        {
            return false;
        }

        if (value.ValueKind == JsonValueKind.Null)
        {
            assign(null);
            return true;
        }

        if (References is null || value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("ref", out var refPath) || refPath.ValueKind != JsonValueKind.String)
        {
            throw Error(path, $"a {fieldType.Name} reference needs {{\"ref\": \"path/from/root\"}}");
        }

        string? component = null;
        if (value.TryGetProperty("component", out var componentName) && componentName.ValueKind != JsonValueKind.Null)
        {
            component = componentName.ValueKind == JsonValueKind.String
                ? componentName.GetString()
                : throw Error(path + ".component", "expected the name of a component type");
        }

        References.Add(new DeferredReference(target, assign, fieldType, refPath.GetString()!, component, path));
        return true;
    }

    private IList ReadList(JsonElement element, Type elementType, string path, RangeAttribute? range)
    {
        if (element.ValueKind != JsonValueKind.Array)
        {
            throw Error(path, "expected an array");
        }

        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        var index = 0;
        foreach (var item in element.EnumerateArray())
        {
            var itemPath = $"{path}[{index}]";
            var slot = list.Count;
            list.Add(elementType.IsValueType ? Activator.CreateInstance(elementType) : null);
            if (!TryDeferReference(list, elementType, item, itemPath, value => list[slot] = value))
            {
                list[slot] = Read(item, elementType, itemPath, null, range);
            }

            index++;
        }

        return list;
    }

    private object ReadDictionary(JsonElement element, Type type, string path, RangeAttribute? range)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Error(path, "expected an object");
        }

        var valueType = type.GetGenericArguments()[1];
        var dictionary = (IDictionary)Activator.CreateInstance(type)!;
        foreach (var property in element.EnumerateObject())
        {
            dictionary[property.Name] = Read(property.Value, valueType, path + "." + property.Name, null, range);
        }

        return dictionary;
    }

    private object? ReadAsset(JsonElement element, Type type, string path)
    {
        if (element.ValueKind != JsonValueKind.String)
        {
            throw Error(path, $"expected the asset path of a {type.Name}");
        }

        if (ResolveAsset is null)
        {
            throw Error(path, $"{type.Name} assets can't be referenced here");
        }

        var assetPath = element.GetString()!;
        if (!Assets.IsValidPath(assetPath))
        {
            // Said here, with the place, rather than by the store, which only knows the path.
            Log.Error($"{File} at {path}: {Assets.RefusedPath(assetPath)}");
            return null;
        }

        var asset = ResolveAsset(assetPath, type);
        if (asset is null && !Assets.FailureLogged(assetPath))
        {
            // A file that was there but broken has been named with its fault by the store already.
            Log.Error($"{File} at {path}: can't load {type.Name} \"{assetPath}\"");
        }

        return asset;
    }

    private object CreateRecord(Type type, string path)
    {
        try
        {
            return Activator.CreateInstance(type, nonPublic: true)
                ?? throw Error(path, $"can't create a {type.Name}");
        }
        catch (MissingMethodException)
        {
            throw Error(path, $"{type.Name} has no parameterless constructor");
        }
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
