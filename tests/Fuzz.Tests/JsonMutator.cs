using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Whirlblade.Fuzz.Tests;

/// <summary>
/// Seeded damage to a JSON file, the way a careless editor, a broken disk or a hostile user would
/// do it: flipped bits, a cut-off end, and edits that keep the syntax but put the wrong thing in a
/// place (another kind of value, numbers no field should take, references and paths that lead
/// nowhere or out of the folder, lists grown many times over, keys lost or misspelt).
/// </summary>
public static class JsonMutator
{
    // Numbers that break a limit somewhere: beyond float, beyond double (written raw), beyond int,
    // allocation sizes, negative counts, values that only make sense as tiny steps, tunings a
    // game can't be played with (huge or strongly negative), and NaN as a careless writer puts it.
    private static readonly string[] Numbers = ["1e308", "-1e308", "1e400", "-1e400", "3000000000", "100000000", "1e12", "-1", "0", "1e-300", "2147483647", "-2147483648", "0.5", "1e5", "1e9", "-1000", "-1e9", "NaN"];

    private static readonly JsonNode?[] Kinds = [JsonValue.Create("x"), new JsonArray(), new JsonObject(), null, JsonValue.Create(true), JsonValue.Create(7), new JsonArray(1, 2, 3), new JsonObject { ["ref"] = "Nowhere" }];

    // Written as JSON text: a lone surrogate can't pass through a .NET string writer.
    private static readonly string[] Paths = ["\"../../etc/passwd\"", "\"/etc/passwd\"", "\"Materials/Showcase/Red\\u0000x\"", "\"Lev\\nels/Stage/Level_01\"", "\"C:/x\"", "\"\"", "\" \"", "\"Materials/../../x\"", "\"" + new string('a', 5000) + "\"", "\"Scenes\\\\Showcase\"", "\"Materials/Showcase/Red\\u0007\"", "\"\\ud800\""];

    private static readonly string[] References = ["Nowhere", "../x", "", "/", "UI//Button"];

    private static readonly JsonNode?[] ComponentNames = [JsonValue.Create(5), new JsonArray(), JsonValue.Create("NoSuchType"), JsonValue.Create("Transform"), new JsonObject(), JsonValue.Create(true)];

    private static readonly JsonSerializerOptions Writing = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>One mutation of the text, chosen and placed by the seed, and what it did.</summary>
    public static (string Description, byte[] Bytes) Mutate(string text, int seed)
    {
        var random = new Random(seed);
        var bytes = Encoding.UTF8.GetBytes(text);
        switch (random.Next(10))
        {
            case 0:
                return FlipBits(bytes, random);
            case 1:
                var cut = random.Next(bytes.Length);
                return ($"cut off after byte {cut}", bytes[..cut]);
        }

        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException)
        {
            return FlipBits(bytes, random);
        }

        var places = new List<(JsonNode? Parent, string Path, object Key)>();
        Collect(root, "$", places);
        if (places.Count == 0)
        {
            return FlipBits(bytes, random);
        }

        var raw = new List<string>();
        var description = Edit(places, random, raw);
        var written = root!.ToJsonString(Writing);

        // JSON nodes can't hold numbers no double holds, nor lone surrogates; such values travel as
        // marked strings and are put in as raw text here.
        for (var i = 0; i < raw.Count; i++)
        {
            written = written.Replace($"\"@raw{i}@\"", raw[i], StringComparison.Ordinal);
        }

        return (description, Encoding.UTF8.GetBytes(written));
    }

    private static (string, byte[]) FlipBits(byte[] bytes, Random random)
    {
        var copy = (byte[])bytes.Clone();
        var flips = 1 + random.Next(3);
        var at = new List<int>();
        for (var i = 0; i < flips && copy.Length > 0; i++)
        {
            var index = random.Next(copy.Length);
            copy[index] ^= (byte)(1 << random.Next(8));
            at.Add(index);
        }

        return ($"bits flipped at bytes {string.Join(", ", at)}", copy);
    }

    private static string Edit(List<(JsonNode? Parent, string Path, object Key)> places, Random random, List<string> raw)
    {
        JsonNode Raw(string json)
        {
            raw.Add(json);
            return JsonValue.Create($"@raw{raw.Count - 1}@");
        }

        var kind = random.Next(8);
        if (kind == 0 && TryEdit(places, random, p => p.Key is "ref" or "component" || (p.Parent is JsonObject o && o.ContainsKey("ref")), out var place))
        {
            // A reference to nowhere, or a component named by something that is not a type name.
            var target = (JsonObject)place.Parent!;
            if (random.Next(2) == 0)
            {
                target["ref"] = References[random.Next(References.Length)];
                return $"{place.Path}: reference to \"{target["ref"]}\"";
            }

            target["component"] = ComponentNames[random.Next(ComponentNames.Length)]?.DeepClone();
            return $"{place.Path}: component {target["component"]?.ToJsonString() ?? "null"}";
        }

        if (kind == 1 && TryEdit(places, random, p => Value(p) is JsonValue v && v.GetValueKind() == JsonValueKind.String, out place))
        {
            var path = Paths[random.Next(Paths.Length)];
            Set(place, Raw(path));
            return $"{place.Path} = {(path.Length > 40 ? $"a string of {path.Length - 2} characters" : path)}";
        }

        if (kind is 2 or 3 && TryEdit(places, random, p => Value(p) is JsonValue v && v.GetValueKind() == JsonValueKind.Number, out place))
        {
            var number = Numbers[random.Next(Numbers.Length)];
            Set(place, Raw(number));
            return $"{place.Path} = {number}";
        }

        if (kind == 4 && TryEdit(places, random, p => Value(p) is JsonArray { Count: > 0 }, out place))
        {
            // Many copies of the list's items: bigger scenes, longer lists, templates nested over and over.
            var array = (JsonArray)Value(place)!;
            var times = 2 + random.Next(60);
            var items = array.Select(n => n?.DeepClone()).ToList();
            for (var i = 1; i < times; i++)
            {
                foreach (var item in items)
                {
                    array.Add(item?.DeepClone());
                }
            }

            return $"{place.Path}: items repeated {times} times";
        }

        if (kind == 5 && TryEdit(places, random, p => p.Key is string && p.Parent is JsonObject, out place))
        {
            var parent = (JsonObject)place.Parent!;
            var key = (string)place.Key;
            var value = parent[key];
            parent.Remove(key);
            if (random.Next(2) == 0)
            {
                parent[key + "x"] = value;
                return $"{place.Path}: key misspelt";
            }

            return $"{place.Path}: key removed";
        }

        var chosen = places[random.Next(places.Count)];
        var swap = Kinds[random.Next(Kinds.Length)]?.DeepClone();
        Set(chosen, swap);
        return $"{chosen.Path} = {swap?.ToJsonString() ?? "null"}";
    }

    private static bool TryEdit(List<(JsonNode? Parent, string Path, object Key)> places, Random random, Func<(JsonNode? Parent, string Path, object Key), bool> fits, out (JsonNode? Parent, string Path, object Key) place)
    {
        var candidates = places.Where(fits).ToList();
        place = candidates.Count > 0 ? candidates[random.Next(candidates.Count)] : default;
        return candidates.Count > 0;
    }

    private static JsonNode? Value((JsonNode? Parent, string Path, object Key) place) => place.Parent switch
    {
        JsonObject o => o[(string)place.Key],
        JsonArray a => a[(int)place.Key],
        _ => null,
    };

    private static void Set((JsonNode? Parent, string Path, object Key) place, JsonNode? value)
    {
        switch (place.Parent)
        {
            case JsonObject o:
                o[(string)place.Key] = value;
                break;
            case JsonArray a:
                a[(int)place.Key] = value;
                break;
        }
    }

    private static void Collect(JsonNode? node, string path, List<(JsonNode? Parent, string Path, object Key)> places)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, value) in o)
                {
                    var childPath = path + "." + key;
                    places.Add((o, childPath, key));
                    Collect(value, childPath, places);
                }

                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++)
                {
                    var childPath = $"{path}[{i}]";
                    places.Add((a, childPath, i));
                    Collect(a[i], childPath, places);
                }

                break;
        }
    }
}
