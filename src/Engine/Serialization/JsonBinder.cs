using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Whirlblade.Engine;

/// <summary>A field that points at a node or component and is filled in once the whole tree exists.</summary>
internal readonly record struct DeferredReference(object Target, Action<object?> Assign, Type FieldType, string TargetPath, string? ComponentType, string JsonPath);

/// <summary>
/// Reads JSON values into typed objects by exact public field names. Missing keys keep what the
/// constructor set; nested records missing from the JSON are still created. In strict mode
/// (templates and scenes) unknown keys are errors; plain records ignore them.
/// </summary>
internal sealed class JsonBinder
{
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

    public static JsonDocument Parse(string text, string file)
    {
        try
        {
            return JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new JsonFormatException(file, e.Path ?? "$", "syntax error: " + FirstSentence(e.Message), (e.LineNumber ?? 0) + 1, (e.BytePositionInLine ?? 0) + 1, e);
        }
    }

    public object? Read(JsonElement element, Type type, string path, object? existing = null)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            return element.ValueKind == JsonValueKind.Null ? null : Read(element, underlying, path);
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
            return ReadNumber(element, type, path);
        }

        if (type == typeof(Vector2))
        {
            return new Vector2(Component(element, "x", path), Component(element, "y", path));
        }

        if (type == typeof(Vector3))
        {
            return new Vector3(Component(element, "x", path), Component(element, "y", path), Component(element, "z", path));
        }

        if (type == typeof(Vector4))
        {
            return new Vector4(Component(element, "x", path), Component(element, "y", path), Component(element, "z", path), Component(element, "w", path));
        }

        if (type == typeof(Quaternion))
        {
            return ReadRotation(element, path);
        }

        if (type == typeof(Color))
        {
            return ReadColor(element, path);
        }

        if (type == typeof(Color32))
        {
            return (Color32)ReadColor(element, path);
        }

        if (typeof(Node).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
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
            var items = ReadList(element, elementType, path);
            var array = Array.CreateInstance(elementType, items.Count);
            items.CopyTo(array, 0);
            return array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return ReadList(element, type.GetGenericArguments()[0], path);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            return ReadDictionary(element, type, path);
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

            // A nested record already made by the owner's constructor is filled in place, so keys
            // missing from the JSON keep the owner's defaults.
            var value = Read(property.Value, field.FieldType, fieldPath, field.GetValue(target));
            field.SetValue(target, value);
        }
    }

    public JsonFormatException Error(string path, string problem) => new(File, path, problem);

    private bool TryDeferReference(object target, Type fieldType, JsonElement value, string path, Action<object?> assign)
    {
        var isReference = typeof(Node).IsAssignableFrom(fieldType) || typeof(Component).IsAssignableFrom(fieldType);
        if (!isReference)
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
        if (value.TryGetProperty("component", out var componentName))
        {
            component = componentName.GetString();
        }

        References.Add(new DeferredReference(target, assign, fieldType, refPath.GetString()!, component, path));
        return true;
    }

    private IList ReadList(JsonElement element, Type elementType, string path)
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
                list[slot] = Read(item, elementType, itemPath);
            }

            index++;
        }

        return list;
    }

    private object ReadDictionary(JsonElement element, Type type, string path)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Error(path, "expected an object");
        }

        var valueType = type.GetGenericArguments()[1];
        var dictionary = (IDictionary)Activator.CreateInstance(type)!;
        foreach (var property in element.EnumerateObject())
        {
            dictionary[property.Name] = Read(property.Value, valueType, path + "." + property.Name);
        }

        return dictionary;
    }

    private object ReadEnum(JsonElement element, Type type, string path)
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            var name = element.GetString()!;
            if (Enum.TryParse(type, name, false, out var parsed) && Enum.IsDefined(type, parsed!))
            {
                return parsed!;
            }

            throw Error(path, $"\"{name}\" is not a {type.Name}");
        }

        if (element.ValueKind == JsonValueKind.Number && element.TryGetInt64(out var number))
        {
            return Enum.ToObject(type, number);
        }

        throw Error(path, $"expected a {type.Name} name or number");
    }

    private object ReadNumber(JsonElement element, Type type, string path)
    {
        if (element.ValueKind != JsonValueKind.Number)
        {
            throw Error(path, $"expected a number for {type.Name}");
        }

        try
        {
            if (type == typeof(float))
            {
                return element.GetSingle();
            }

            if (type == typeof(double))
            {
                return element.GetDouble();
            }

            if (type == typeof(decimal))
            {
                return element.GetDecimal();
            }

            // Integers written with a fraction or exponent are accepted when they are whole.
            if (element.TryGetInt64(out var whole))
            {
                return Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
            }

            var d = element.GetDouble();
            if (Math.Floor(d) == d)
            {
                return Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
            }
        }
        catch (OverflowException)
        {
            throw Error(path, $"{element.GetRawText()} does not fit a {type.Name}");
        }

        throw Error(path, $"{element.GetRawText()} is not a whole number");
    }

    private float Component(JsonElement element, string name, string path)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Error(path, "expected an object with x, y, z");
        }

        if (!element.TryGetProperty(name, out var value))
        {
            return 0f;
        }

        return (float)ReadNumber(value, typeof(float), path + "." + name);
    }

    private Quaternion ReadRotation(JsonElement element, string path)
    {
        if (element.ValueKind == JsonValueKind.Object && element.TryGetProperty("w", out _))
        {
            var q = new Quaternion(Component(element, "x", path), Component(element, "y", path), Component(element, "z", path), Component(element, "w", path));
            return q.LengthSquared() > 0f ? Quaternion.Normalize(q) : Quaternion.Identity;
        }

        // Without w the rotation is given as euler angles in degrees.
        return VectorMath.Euler(Component(element, "x", path), Component(element, "y", path), Component(element, "z", path));
    }

    private Color ReadColor(JsonElement element, string path)
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            var text = element.GetString()!.TrimStart('#');
            if ((text.Length == 6 || text.Length == 8) && uint.TryParse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgba))
            {
                if (text.Length == 6)
                {
                    rgba = (rgba << 8) | 0xFF;
                }

                return new Color((rgba >> 24) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
            }

            throw Error(path, "expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or {r, g, b, a}");
        }

        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Error(path, "expected a colour");
        }

        var alpha = element.TryGetProperty("a", out var a) ? (float)ReadNumber(a, typeof(float), path + ".a") : 1f;
        return new Color(ChannelOf(element, "r", path), ChannelOf(element, "g", path), ChannelOf(element, "b", path), alpha);
    }

    private float ChannelOf(JsonElement element, string name, string path) =>
        element.TryGetProperty(name, out var value) ? (float)ReadNumber(value, typeof(float), path + "." + name) : 0f;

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

        var asset = ResolveAsset(element.GetString()!, type);
        if (asset is null)
        {
            Log.Error($"{File} at {path}: can't load {type.Name} \"{element.GetString()}\"");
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
