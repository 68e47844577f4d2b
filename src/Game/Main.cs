using System.Collections.Generic;
using Whirlblade.Engine;

/// <summary>The root component of the game scene.</summary>
public sealed class Main : Component
{
    /// <summary>The nearest component of type T on the node or one of its ancestors.</summary>
    public static T? GetOwner<T>(Node node) where T : class => node.GetComponentInParent<T>();

    /// <summary>
    /// Swaps the first material of every active renderer below <paramref name="root"/> for the
    /// set's material of the same name; nothing happens without a set.
    /// </summary>
    public static void ReplaceMaterialsInMaterialSet(Node root, IReadOnlyDictionary<string, Material>? materialSet)
    {
        if (materialSet is null)
        {
            return;
        }

        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (renderer.Enabled && renderer.SharedMaterial is { } material && materialSet.TryGetValue(material.Name, out var replacement))
            {
                renderer.SharedMaterial = replacement;
            }
        }
    }
}
