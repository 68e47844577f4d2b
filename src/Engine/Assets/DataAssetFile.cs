/*
 * Turns the text of a data asset into an object in two steps: the "type" string picks the class
 * through TypeRegistry, then the binder fills a new instance of it from the same JSON object.
 */
using System.Text.Json;

namespace Whirlblade.Engine;

/// <summary>Reads .asset.json: <c>{"type": "ClassName", …fields}</c> into a new instance of that data-asset class.</summary>
internal static class DataAssetFile
{
    public static DataAsset Parse(string file, string text)
    {
        using var document = JsonBinder.Parse(text, file);
        var root = document.RootElement;
        var binder = new JsonBinder(file, strict: true) { ResolveAsset = (path, kind) => Assets.Load(path, kind) };
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            throw binder.Error("$", "a data asset needs \"type\": \"ClassName\"");
        }

        var type = TypeRegistry.Find(typeName.GetString()!, typeof(DataAsset))
            ?? throw binder.Error("$.type", $"unknown data asset type \"{typeName.GetString()}\"");
        var asset = (DataAsset)System.Activator.CreateInstance(type)!;
        // The last argument exempts "type" from the strict binding, since that key names the class
        // and is not a field of it.
        binder.Populate(asset, root, "$", static key => key == "type");
        return asset;
    }
}
