using System.Collections.Generic;

namespace Whirlblade.Engine;

/// <summary>The lighting environment a scene supplies while it is the active scene.</summary>
public sealed class RenderSettings
{
    public Color ambientLight = new(0.35f, 0.37f, 0.42f);
    public Color skyColor = new(0.55f, 0.68f, 0.85f);
    public Color horizonColor = new(0.85f, 0.88f, 0.92f);
    public bool fog;
    public Color fogColor = new(0.7f, 0.75f, 0.8f);
    public float fogStart = 20f;
    public float fogEnd = 80f;
}

/// <summary>A set of root nodes with its render settings, loaded by name from assets/Scenes.</summary>
public sealed class Scene
{
    private readonly List<Node> roots = new();

    internal Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public RenderSettings RenderSettings { get; internal set; } = new();

    /// <summary>True from the end of loading until unloading starts.</summary>
    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<Node> RootNodes => roots;

    internal void AddRoot(Node node) => roots.Add(node);

    internal void RemoveRoot(Node node) => roots.Remove(node);

    /// <summary>Every component of type T in the scene, in scene order.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var root in roots)
        {
            root.GetComponentsInChildren(includeInactive, results);
        }

        return results;
    }

    /// <summary>The first component of type T in the scene, in scene order.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public Node? FindRoot(string name)
    {
        foreach (var root in roots)
        {
            if (root.Name == name && !root.IsDestroyed)
            {
                return root;
            }
        }

        return null;
    }

    public override string ToString() => $"Scene \"{Name}\"";
}
