using System;
using System.Collections.Generic;
using System.Numerics;
using System.Text.Json;

namespace Whirlblade.Engine;

/// <summary>
/// Turns template and scene JSON into nodes without running callbacks. A node is
/// <c>{"name", "active", "layer", "position", "rotation", "scale", "components": [{"type", "enabled", …fields}],
/// "children": […]}</c>, or <c>{"template": "Path", "overrides": [{"path", …node keys}], …}</c> to nest
/// another template. Node and component fields take <c>{"ref": "path/from/root", "component": "Type"}</c>.
/// Any problem throws <see cref="JsonFormatException"/> naming the file and JSON path.
/// </summary>
internal sealed class TemplateBuilder
{
    internal const int MaxNesting = 16;

    /// <summary>
    /// Nodes one template or scene may build, counting nested templates: far more than any level
    /// has, and a bound on templates that nest each other many times over at every level.
    /// </summary>
    public const int MaxNodes = 20_000;

    // Made where they are read, so nothing outlives a build; a node's build makes many more objects.
    private static RangeAttribute LayerRange => new(0, 31);

    // A hundred times the largest scale in the shipped files, so colliders stay within what physics takes.
    private static RangeAttribute ScaleRange => new(-1000, 1000);

    private readonly JsonBinder binder;
    private readonly List<DeferredReference> references = new();
    private readonly Scene scene;
    // The builder of the whole tree: it counts the nodes and checks the references of every nested one.
    private readonly TemplateBuilder outermost;
    private readonly int depth;
    private readonly List<(Component Component, JsonBinder Binder, string Path)> builtComponents = new();
    private int nodeCount;

    /// <param name="outer">The builder of the template this one is nested in, null for the outermost.</param>
    private TemplateBuilder(string file, Scene scene, TemplateBuilder? outer)
    {
        this.scene = scene;
        outermost = outer?.outermost ?? this;
        depth = outer is null ? 0 : outer.depth + 1;
        binder = new JsonBinder(file, strict: true)
        {
            ResolveAsset = (path, kind) => Assets.Load(path, kind),
            References = references,
        };
    }

    /// <summary>Builds a template's tree; on error logs it, removes the partial tree and returns null.</summary>
    public static Node? TryBuild(Template template, Scene scene)
    {
        var rootsBefore = scene.RootNodes.Count;
        try
        {
            var builder = new TemplateBuilder(template.File, scene, null);
            var root = builder.BuildNode(template.Root, "$", null);
            builder.ResolveReferences(path => path is "" or "." ? root : root.Find(path));
            builder.CheckRequiredReferences();
            return root;
        }
        catch (JsonFormatException e)
        {
            Log.Error("can't instantiate template " + e.Message);
        }
        catch (Exception e)
        {
            // A fault of ours, not of the file; still no reason to take the frame loop down.
            Log.Error($"can't instantiate template {template.File}: {e.GetType().Name}: {e.Message}");
            Log.Exception(e);
        }

        // Nothing was started, so no callbacks are owed: the half-built roots just leave the scene.
        while (scene.RootNodes.Count > rootsBefore)
        {
            scene.RemoveRoot(scene.RootNodes[^1]);
        }

        return null;
    }

    /// <summary>Builds the root nodes of a scene file; references name a root first ("Camera/Rig").</summary>
    public static List<Node> BuildRoots(string file, JsonElement nodes, Scene scene)
    {
        var builder = new TemplateBuilder(file, scene, null);
        var roots = new List<Node>();
        var index = 0;
        foreach (var element in nodes.EnumerateArray())
        {
            roots.Add(builder.BuildNode(element, $"$.nodes[{index++}]", null));
        }

        builder.ResolveReferences(path =>
        {
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            var root = roots.Find(r => r.Name == rootName);
            return root is null || slash < 0 ? root : root.Find(path[(slash + 1)..]);
        });
        builder.CheckRequiredReferences();
        return roots;
    }

    private Node BuildNode(JsonElement element, string path, Node? parent)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw binder.Error(path, "expected a node object");
        }

        if (++outermost.nodeCount > MaxNodes)
        {
            throw binder.Error(path, $"more than {MaxNodes} nodes (templates nested in each other many times over?)");
        }

        foreach (var property in element.EnumerateObject())
        {
            if (!IsNodeKey(property.Name))
            {
                throw binder.Error(path + "." + property.Name, $"unknown node key \"{property.Name}\"");
            }
        }

        Node node;
        if (element.TryGetProperty("template", out var templatePath))
        {
            node = BuildNested(templatePath, path);
        }
        else
        {
            node = NodeFactory.CreateDetached("Node", scene, active: true);
        }

        if (parent is not null)
        {
            NodeFactory.AttachSilently(node, parent);
        }

        ApplyNodeKeys(node, element, path, editExisting: false);

        if (element.TryGetProperty("overrides", out var overrides))
        {
            if (!element.TryGetProperty("template", out _))
            {
                throw binder.Error(path + ".overrides", "overrides only apply to a nested template");
            }

            ApplyOverrides(node, overrides, path + ".overrides");
        }

        if (element.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw binder.Error(path + ".children", "expected an array of nodes");
            }

            var index = 0;
            foreach (var child in children.EnumerateArray())
            {
                BuildNode(child, $"{path}.children[{index++}]", node);
            }
        }

        return node;
    }

    private Node BuildNested(JsonElement templatePath, string path)
    {
        if (templatePath.ValueKind != JsonValueKind.String)
        {
            throw binder.Error(path + ".template", "expected a template path");
        }

        if (depth >= MaxNesting)
        {
            throw binder.Error(path + ".template", $"templates nested deeper than {MaxNesting} (a template that contains itself?)");
        }

        var nested = Assets.Load<Template>(templatePath.GetString()!)
            ?? throw binder.Error(path + ".template", $"can't load template \"{templatePath.GetString()}\"");
        var inner = new TemplateBuilder(nested.File, scene, this);
        var root = inner.BuildNode(nested.Root, "$", null);
        inner.ResolveReferences(p => p is "" or "." ? root : root.Find(p));
        return root;
    }

    private void ApplyNodeKeys(Node node, JsonElement element, string path, bool editExisting)
    {
        if (element.TryGetProperty("name", out var name))
        {
            node.Name = (string)binder.Read(name, typeof(string), path + ".name")!;
        }

        if (element.TryGetProperty("active", out var active))
        {
            node.SetActiveSilently((bool)binder.Read(active, typeof(bool), path + ".active")!);
        }

        if (element.TryGetProperty("layer", out var layer) && binder.TryRead(layer, typeof(int), path + ".layer", out var number, node.Layer, LayerRange))
        {
            node.Layer = (int)number!;
        }

        var transform = node.Transform;
        if (element.TryGetProperty("position", out var position) && binder.TryRead(position, typeof(Vector3), path + ".position", out var localPosition, transform.LocalPosition))
        {
            transform.LocalPosition = (Vector3)localPosition!;
        }

        if (element.TryGetProperty("rotation", out var rotation) && binder.TryRead(rotation, typeof(Quaternion), path + ".rotation", out var localRotation, transform.LocalRotation))
        {
            transform.LocalRotation = (Quaternion)localRotation!;
        }

        if (element.TryGetProperty("scale", out var scale) && binder.TryRead(scale, typeof(Vector3), path + ".scale", out var localScale, transform.LocalScale, ScaleRange))
        {
            transform.LocalScale = (Vector3)localScale!;
        }

        if (element.TryGetProperty("components", out var components))
        {
            ApplyComponents(node, components, path + ".components", editExisting);
        }
    }

    private void ApplyComponents(Node node, JsonElement components, string path, bool editExisting)
    {
        if (components.ValueKind != JsonValueKind.Array)
        {
            throw binder.Error(path, "expected an array of components");
        }

        var index = 0;
        foreach (var element in components.EnumerateArray())
        {
            var componentPath = $"{path}[{index++}]";
            if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            {
                throw binder.Error(componentPath, "a component needs \"type\": \"ClassName\"");
            }

            var type = TypeRegistry.Find(typeName.GetString()!, typeof(Component))
                ?? throw binder.Error(componentPath + ".type", $"unknown component type \"{typeName.GetString()}\"");

            // In an override the component already on the node is edited; otherwise it is added.
            Component? component = null;
            if (editExisting)
            {
                foreach (var existing in node.Components)
                {
                    if (existing.GetType() == type)
                    {
                        component = existing;
                        break;
                    }
                }
            }

            component ??= node.AddComponentSilently(type);
            if (element.TryGetProperty("enabled", out var enabled))
            {
                component.SetEnabledSilently((bool)binder.Read(enabled, typeof(bool), componentPath + ".enabled")!);
            }

            binder.Populate(component, element, componentPath, static key => key is "type" or "enabled");
            outermost.builtComponents.Add((component, binder, componentPath));
        }
    }

    private void ApplyOverrides(Node instance, JsonElement overrides, string path)
    {
        if (overrides.ValueKind != JsonValueKind.Array)
        {
            throw binder.Error(path, "expected an array of overrides");
        }

        var index = 0;
        foreach (var item in overrides.EnumerateArray())
        {
            var itemPath = $"{path}[{index++}]";
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw binder.Error(itemPath, "expected an override object");
            }

            foreach (var property in item.EnumerateObject())
            {
                if (!IsOverrideKey(property.Name))
                {
                    throw binder.Error(itemPath + "." + property.Name, $"unknown override key \"{property.Name}\"");
                }
            }

            // A null path reads as a missing one, as null does everywhere: the nested template's root.
            var targetPath = item.TryGetProperty("path", out var p) ? (string?)binder.Read(p, typeof(string), itemPath + ".path") ?? string.Empty : string.Empty;
            var target = targetPath.Length == 0 ? instance : instance.Find(targetPath)
                ?? throw binder.Error(itemPath + ".path", $"the template has no node \"{targetPath}\"");
            ApplyNodeKeys(target, item, itemPath, editExisting: true);
        }
    }

    /// <summary>
    /// A node or component field not declared nullable is one its component counts on. Left empty by
    /// the file, it would fail on first use, every frame; it is an error of the file instead. Checked
    /// once the outermost tree is whole, since an override may fill what a nested template left out.
    /// </summary>
    private void CheckRequiredReferences()
    {
        foreach (var (component, componentBinder, path) in builtComponents)
        {
            foreach (var field in RecordFields.Of(component.GetType()))
            {
                if (JsonBinder.IsReference(field.FieldType) && field.GetValue(component) is null && !RecordFields.AcceptsNull(field))
                {
                    throw componentBinder.Error(path + "." + field.Name, $"{component.GetType().Name} needs its {field.FieldType.Name} reference \"{field.Name}\" ({{\"ref\": \"path/from/root\"}})");
                }
            }
        }

        builtComponents.Clear();
    }

    private void ResolveReferences(Func<string, Node?> find)
    {
        foreach (var reference in references)
        {
            var node = find(reference.TargetPath)
                ?? throw binder.Error(reference.JsonPath, $"reference \"{reference.TargetPath}\" names no node");
            if (typeof(Node).IsAssignableFrom(reference.FieldType) && reference.ComponentType is null)
            {
                reference.Assign(node);
                continue;
            }

            var wanted = reference.FieldType;
            if (reference.ComponentType is not null)
            {
                wanted = TypeRegistry.Find(reference.ComponentType, typeof(Component))
                    ?? throw binder.Error(reference.JsonPath + ".component", $"unknown component type \"{reference.ComponentType}\"");
            }

            Component? match = null;
            foreach (var component in node.Components)
            {
                if (wanted.IsInstanceOfType(component))
                {
                    match = component;
                    break;
                }
            }

            if (match is null || !reference.FieldType.IsInstanceOfType(match))
            {
                throw binder.Error(reference.JsonPath, $"node \"{reference.TargetPath}\" has no {wanted.Name} for a {reference.FieldType.Name} field");
            }

            reference.Assign(match);
        }

        references.Clear();
    }

    private static bool IsNodeKey(string key) =>
        key is "name" or "active" or "layer" or "position" or "rotation" or "scale" or "components" or "children" or "template" or "overrides";

    private static bool IsOverrideKey(string key) =>
        key is "path" or "name" or "active" or "layer" or "position" or "rotation" or "scale" or "components";
}
