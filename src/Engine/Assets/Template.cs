using System.Collections.Generic;
using System.Text.Json;

namespace Whirlblade.Engine;

/// <summary>
/// A node tree authored as .prefab.json, instantiated as many times as needed. The JSON is
/// checked for syntax when loaded and built into nodes on each <see cref="Instantiate"/>.
/// </summary>
public sealed class Template : Asset
{
    private Template(string file, JsonElement root)
    {
        File = file;
        Root = root;
    }

    /// <summary>The file it came from, for error messages.</summary>
    public string File { get; }

    internal JsonElement Root { get; }

    internal static Template Parse(string path, string file, string text)
    {
        using var document = JsonBinder.Parse(text, file);
        return new Template(file, document.RootElement.Clone()) { Name = path[(path.LastIndexOf('/') + 1)..] };
    }

    /// <summary>A template made from JSON text, for tools and tests.</summary>
    public static Template FromJson(string name, string text) => Parse(name, name, text);

    /// <summary>
    /// Whether the tree builds, nested templates and all: it is built in the active scene and
    /// dropped again before any component starts. A failure is logged with the file and JSON path.
    /// </summary>
    public bool Builds()
    {
        var scene = SceneManager.ActiveScene;
        var node = TemplateBuilder.TryBuild(this, scene);
        if (node is null)
        {
            return false;
        }

        // Nothing was started, so no callbacks are owed: the tree just leaves the scene.
        scene.RemoveRoot(node);
        return true;
    }

    /// <summary>Adds the paths of the templates nested in this one, at any depth, that load.</summary>
    public void CollectNestedTemplates(ISet<string> paths) => CollectNested(Root, paths, depth: 0);

    private static void CollectNested(JsonElement element, ISet<string> paths, int depth)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    if (property.NameEquals("template") && property.Value.ValueKind == JsonValueKind.String
                        && property.Value.GetString() is { } path && Assets.IsValidPath(path) && paths.Add(path)
                        && depth < TemplateBuilder.MaxNesting && Assets.Load<Template>(path) is { } nested)
                    {
                        CollectNested(nested.Root, paths, depth + 1);
                    }
                    else
                    {
                        CollectNested(property.Value, paths, depth);
                    }
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    CollectNested(item, paths, depth);
                }

                break;
        }
    }

    /// <summary>
    /// Builds the tree under <paramref name="parent"/> (a root of the active scene when null) and
    /// starts its components. Returns null, with the error logged, when the template is broken.
    /// </summary>
    public Node? Instantiate(Node? parent = null)
    {
        var scene = parent?.Scene ?? SceneManager.ActiveScene;
        var node = TemplateBuilder.TryBuild(this, scene);
        if (node is null)
        {
            return null;
        }

        node.SetParent(parent, worldPositionStays: false);
        ComponentLifecycle.RefreshSubtree(node);
        return node;
    }
}
