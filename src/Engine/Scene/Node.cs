using System;
using System.Collections.Generic;

namespace Whirlblade.Engine;

/// <summary>
/// An object of the scene graph: a name, an active flag, a transform, ordered children and ordered
/// components. A node without a parent is a root of its scene.
/// </summary>
public sealed class Node
{
    private readonly List<Node> children = new();
    private readonly List<Component> components = new();
    private Node? parent;
    private bool activeSelf = true;

    /// <summary>A new root node in the active scene.</summary>
    public Node(string name = "Node")
        : this(name, SceneManager.ActiveScene)
    {
    }

    /// <summary>A new root node in the given scene.</summary>
    public Node(string name, Scene scene)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        scene.AddRoot(this);
    }

    public string Name { get; set; }

    /// <summary>Physics layer, 0 … 31.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public Scene Scene { get; private set; }

    public Node? Parent => parent;

    public IReadOnlyList<Node> Children => children;

    internal List<Node> ChildList => children;

    public int ChildCount => children.Count;

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active, and not destroyed.</summary>
    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (parent is null || parent.ActiveInHierarchy);

    /// <summary>Set at once by <see cref="Destroy(Node)"/>; the node leaves the scene at the end of the frame.</summary>
    public bool IsDestroyed { get; private set; }

    public Node GetChild(int index) => children[index];

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        ComponentLifecycle.RefreshSubtree(this);
    }

    /// <summary>
    /// Moves the node under another parent (null: a root of its scene). With
    /// <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local one.
    /// </summary>
    public void SetParent(Node? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            return;
        }

        for (var n = newParent; n is not null; n = n.parent)
        {
            if (n == this)
            {
                throw new InvalidOperationException($"can't parent \"{Name}\" under its own descendant \"{newParent!.Name}\"");
            }
        }

        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var scale = Transform.LossyScale;
        var moved = Transform.HasChanged;

        if (parent is null)
        {
            Scene.RemoveRoot(this);
        }
        else
        {
            parent.children.Remove(this);
        }

        parent = newParent;
        if (newParent is null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            newParent.children.Add(this);
            MoveToScene(newParent.Scene);
        }

        if (worldPositionStays)
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
            var parentScale = newParent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
            Transform.LocalScale = SafeDivide(scale, parentScale);
        }

        Transform.MarkDirty();
        if (worldPositionStays)
        {
            // The node stays where it was in the world, up to the rounding of its new local pose:
            // a body on it has not been moved, and is not placed again.
            Transform.HasChanged = moved;
        }

        ComponentLifecycle.RefreshSubtree(this);
        NotifyParentChanged();
    }

    private void NotifyParentChanged()
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i].LiveEnabled)
            {
                components[i].ParentChanged();
            }
        }

        for (var i = 0; i < children.Count; i++)
        {
            children[i].NotifyParentChanged();
        }
    }

    internal void SetActiveSilently(bool value) => activeSelf = value;

    /// <summary>Parents a root under another node without callbacks; used while building trees.</summary>
    internal void AttachSilently(Node newParent)
    {
        Scene.RemoveRoot(this);
        parent = newParent;
        newParent.children.Add(this);
        SetSceneRecursive(newParent.Scene);
        Transform.MarkDirty();
    }

    /// <summary>Moves a root node into another scene.</summary>
    public void MoveToScene(Scene scene)
    {
        if (scene == Scene)
        {
            return;
        }

        if (parent is null)
        {
            Scene.RemoveRoot(this);
            scene.AddRoot(this);
        }

        SetSceneRecursive(scene);
    }

    /// <summary>The child at a "/"-separated path of names below this node, or null.</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var child in node.children)
            {
                if (child.Name == name && !child.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            node = next;
        }

        return node;
    }

    /// <summary>The path of names from <paramref name="root"/> down to this node ("" for the root itself).</summary>
    public string PathFrom(Node root)
    {
        var names = new List<string>();
        for (var n = this; n is not null && n != root; n = n.parent)
        {
            names.Add(n.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        component.Node = this;
        components.Add(component);
        ComponentLifecycle.Refresh(component);
        return component;
    }

    /// <summary>Adds a component without running its callbacks yet; the caller refreshes when its fields are set.</summary>
    internal Component AddComponentSilently(Type type)
    {
        var component = (Component)Activator.CreateInstance(type)!;
        component.Node = this;
        components.Add(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first component of type T on this node or below, in scene order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of type T on this node and below, in scene order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(includeInactive, results);
        return results;
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
        {
            return;
        }

        GetComponents(results);
        foreach (var child in children)
        {
            child.GetComponentsInChildren(includeInactive, results);
        }
    }

    /// <summary>The first component of type T on this node or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n is not null; n = n.parent)
        {
            var found = n.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>A deep copy of <paramref name="original"/> placed under <paramref name="parent"/>.</summary>
    public static Node Instantiate(Node original, Node? parent = null) => NodeCloner.Clone(original, parent, original.ActiveSelf);

    /// <summary>
    /// A deep copy whose own active flag is <paramref name="active"/>: an inactive copy runs no
    /// callbacks and joins no world (no bodies, no colliders built) until it is switched on, so it
    /// can be set up first and join once, as it will stay. Descendants for which
    /// <paramref name="leaveOut"/> is true are not copied, nor anything below them; references to
    /// them are kept as references to the originals.
    /// </summary>
    public static Node Instantiate(Node original, Node? parent, bool active, Predicate<Node>? leaveOut = null) =>
        NodeCloner.Clone(original, parent, active, leaveOut);

    /// <summary>
    /// Marks the node and its subtree destroyed now (inactive, disabled callbacks run) and removes
    /// them from the scene at the end of the frame.
    /// </summary>
    public static void Destroy(Node node)
    {
        if (node.IsDestroyed)
        {
            return;
        }

        var wasActive = node.ActiveInHierarchy;
        node.IsDestroyed = true;
        if (wasActive)
        {
            ComponentLifecycle.RefreshSubtree(node);
        }

        ComponentLifecycle.QueueDestroy(node);
    }

    public static void Destroy(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        component.IsDestroyed = true;
        ComponentLifecycle.Refresh(component);
        ComponentLifecycle.QueueDestroy(component);
    }

    /// <summary>End-of-frame removal: OnDestroy on every component below, then detach.</summary>
    internal void FinishDestroy()
    {
        foreach (var child in children.ToArray())
        {
            child.IsDestroyed = true;
            child.FinishDestroy();
        }

        foreach (var component in components.ToArray())
        {
            component.IsDestroyed = true;
            ComponentLifecycle.FinishDestroy(component);
        }

        if (parent is null)
        {
            Scene.RemoveRoot(this);
        }
        else
        {
            parent.children.Remove(this);
        }
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal bool HasComponent(Component component) => components.Contains(component);

    public override string ToString() => $"Node \"{Name}\"";

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in children)
        {
            child.SetSceneRecursive(scene);
        }
    }

    private static System.Numerics.Vector3 SafeDivide(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => new(
        b.X != 0f ? a.X / b.X : a.X,
        b.Y != 0f ? a.Y / b.Y : a.Y,
        b.Z != 0f ? a.Z / b.Z : a.Z);
}
