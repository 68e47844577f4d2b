using System;
using System.Collections;
using System.Collections.Generic;
using System.Reflection;

namespace Whirlblade.Engine;

/// <summary>
/// Deep copies of node subtrees. Serialised fields are copied; references to nodes or components
/// inside the copied subtree point at their copies, references outside it are kept, assets are shared
/// and nested plain records are copied.
/// </summary>
internal static class NodeCloner
{

    public static Node Clone(Node original, Node? parent, bool active, Predicate<Node>? leaveOut = null)
    {
        // Room for a part and what hangs on it, so the map is not grown while it fills.
        var map = new Dictionary<object, object>(32, ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Target)>(16);
        var scene = parent?.Scene ?? SceneManager.ActiveScene;
        var copy = CopyTree(original, scene, map, pairs, leaveOut);
        copy.SetActiveSilently(active);

        foreach (var (source, target) in pairs)
        {
            FieldCopier.CopyComponent(source, target, map);
            target.CopiedFrom(source);
        }

        // Callbacks only start once the whole copy is wired up, so OnEnable sees its fields set.
        // Moving the copy under its parent starts them; a copy that stays a root starts them here.
        if (parent is null)
        {
            ComponentLifecycle.RefreshSubtree(copy);
        }
        else
        {
            copy.SetParent(parent, worldPositionStays: false);
        }

        return copy;
    }

    private static Node CopyTree(Node source, Scene scene, Dictionary<object, object> map, List<(Component Source, Component Target)> pairs, Predicate<Node>? leaveOut)
    {
        var node = NodeFactory.CreateDetached(source.Name, scene, source.ActiveSelf);
        node.Layer = source.Layer;
        node.Transform.SetLocalPositionAndRotation(source.Transform.LocalPosition, source.Transform.LocalRotation);
        node.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = node;

        // Walked by index, without an enumerator object per node.
        var components = source.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsDestroyed)
            {
                var copy = node.AddComponentSilently(component.GetType());
                copy.SetEnabledSilently(component.Enabled);
                map[component] = copy;
                pairs.Add((component, copy));
            }
        }

        var children = source.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.IsDestroyed && leaveOut?.Invoke(child) != true)
            {
                var childCopy = CopyTree(child, scene, map, pairs, leaveOut);
                NodeFactory.AttachSilently(childCopy, node);
            }
        }

        return node;
    }

    private static void CopyFields(object source, object target, Dictionary<object, object> map)
    {
        // A cut copies a few hundred fields: those of plain data are copied as read, and a reference
        // to a node or a component is looked up in the map without asking what else the value is.
        var type = source.GetType();
        var plan = RecordFields.ShapeOf(type);
        var fields = plan.Fields;
        var plain = plan.Plain;
        var sceneReferences = plan.SceneReference;
        for (var i = 0; i < fields.Length; i++)
        {
            var value = fields[i].GetValue(source);
            if (sceneReferences[i])
            {
                value = Mapped(value, map);
            }
            else if (!plain[i])
            {
                value = CopyValue(value, fields[i].FieldType, map);
            }

            fields[i].SetValue(target, value);
        }
    }

    /// <summary>The copy of a node or component inside the copied subtree; one outside it is kept.</summary>
    internal static object? Mapped(object? value, Dictionary<object, object> map) =>
        value is not null && map.TryGetValue(value, out var copy) ? copy : value;

    /// <summary>A copy of a value that is neither plain data nor a node or component reference.</summary>
    internal static object? CopyValue(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case Node or Component:
                return Mapped(value, map);
            case Asset or string or Delegate:
                return value;
            case List<Material> materials when materials.GetType() == typeof(List<Material>):
                // A renderer's materials: assets, shared by the copy in a list of its own.
                return new List<Material>(materials);
        }

        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum)
        {
            return value;
        }

        if (value is Array array)
        {
            var elementType = type.GetElementType()!;
            var copy = Array.CreateInstance(elementType, array.Length);
            for (var i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), elementType, map), i);
            }

            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            var elementType = type.GetGenericArguments()[0];
            foreach (var item in (IList)value)
            {
                list.Add(CopyValue(item, elementType, map));
            }

            return list;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var dictionary = (IDictionary)Activator.CreateInstance(type)!;
            var valueType = type.GetGenericArguments()[1];
            foreach (DictionaryEntry entry in (IDictionary)value)
            {
                dictionary[entry.Key] = CopyValue(entry.Value, valueType, map);
            }

            return dictionary;
        }

        if (type.IsValueType)
        {
            // The struct came boxed on its own from the field or element it was read from, so the
            // box is already a copy; only what it holds beyond numbers needs remapping in place.
            if (!RecordFields.HoldsOnlyNumbers(type))
            {
                CopyFields(value, value, map);
            }

            return value;
        }

        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            // Not a plain record (no way to make a fresh one): shared, like an asset.
            return value;
        }

        var record = Activator.CreateInstance(type, nonPublic: true)!;
        CopyFields(value, record, map);
        return record;
    }
}
