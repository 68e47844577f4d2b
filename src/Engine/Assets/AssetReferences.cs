using System;
using System.Collections;
using System.Collections.Generic;

namespace Whirlblade.Engine;

/// <summary>Finds the assets that the components of some scenes refer to, through fields, lists and nested records.</summary>
internal static class AssetReferences
{
    public static HashSet<Asset> Collect(IEnumerable<Scene> scenes)
    {
        var used = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        var visited = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var components = new List<Component>();
        foreach (var scene in scenes)
        {
            foreach (var root in scene.RootNodes)
            {
                root.GetComponentsInChildren(includeInactive: true, components);
            }
        }

        foreach (var component in components)
        {
            Visit(component, used, visited);
        }

        return used;
    }

    private static void Visit(object value, HashSet<Asset> used, HashSet<object> visited)
    {
        if (!visited.Add(value))
        {
            return;
        }

        switch (value)
        {
            case Material material:
                used.Add(material);
                if (material.MainTexture is not null)
                {
                    used.Add(material.MainTexture);
                }

                return;
            case Asset asset:
                used.Add(asset);
                return;
            case string or Node or Delegate:
                return;
            case IDictionary map:
                // Assets are the values of a map (a material set by name); keys are names.
                foreach (var item in map.Values)
                {
                    if (item is not null)
                    {
                        Visit(item, used, visited);
                    }
                }

                return;
            case IEnumerable items:
                if (!CanHoldAssets(items.GetType()))
                {
                    return;
                }

                foreach (var item in items)
                {
                    if (item is not null && !item.GetType().IsPrimitive)
                    {
                        Visit(item, used, visited);
                    }
                }

                return;
        }

        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type.Assembly == typeof(object).Assembly)
        {
            // The runtime's own objects (threads, locks, random sources) hold no assets, and
            // reading their insides could race with the threads that use them.
            return;
        }

        foreach (var field in type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
        {
            if (field.FieldType.IsPrimitive || field.FieldType.IsEnum)
            {
                continue;
            }

            var fieldValue = field.GetValue(value);
            if (fieldValue is not null and not Component)
            {
                Visit(fieldValue, used, visited);
            }
        }
    }

    /// <summary>
    /// Whether a collection's elements could be or hold assets. Collections of values, strings or
    /// delegates are skipped unread: a worker thread may be changing them (a job queue, a particle
    /// array) while this runs on the main thread.
    /// </summary>
    private static bool CanHoldAssets(Type collectionType)
    {
        foreach (var face in collectionType.GetInterfaces())
        {
            if (face.IsGenericType && face.GetGenericTypeDefinition() == typeof(IEnumerable<>))
            {
                var element = face.GetGenericArguments()[0];
                return !(element.IsValueType || element == typeof(string) || typeof(Delegate).IsAssignableFrom(element));
            }
        }

        return true;
    }
}
