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
