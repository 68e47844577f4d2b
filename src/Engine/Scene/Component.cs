using System.Collections;

namespace Whirlblade.Engine;

/// <summary>
/// A behaviour or piece of data attached to a node. The host calls the overridable callbacks on
/// components that are enabled and whose node is active in the hierarchy. Public fields are the
/// component's serialised state: templates set them and <see cref="Node.Instantiate(Node, Node?)"/> copies them.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    /// <summary>The node this component belongs to; set once when it is added.</summary>
    public Node Node { get; internal set; } = null!;

    public Transform Transform => Node.Transform;

    public string Name => Node.Name;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            ComponentLifecycle.Refresh(this);
        }
    }

    internal void SetEnabledSilently(bool value) => enabled = value;

    /// <summary>Enabled, on a node active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Node.ActiveInHierarchy;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether the lifecycle currently sees this component as enabled (OnEnable ran, OnDisable not yet).</summary>
    internal bool LiveEnabled { get; set; }

    internal bool Started { get; set; }

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        Node.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => Node.GetComponentInParent<T>();

    /// <summary>Runs a resumable task that stops when this component is destroyed or deactivated.</summary>
    public TaskHandle StartTask(IEnumerator routine) => Tasks.Start(routine, this);

    /// <summary>Called once before the first update after the component became active and enabled.</summary>
    protected virtual void Start()
    {
    }

    protected virtual void Update(float deltaTime)
    {
    }

    protected virtual void FixedUpdate(float deltaTime)
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Called on a copy made by <see cref="Node.Instantiate(Node, Node?)"/> once its fields are set,
    /// before it comes alive: it may take over what the original worked out and the copy would work
    /// out again, the same (a collider's hull of the same mesh).
    /// </summary>
    internal virtual void CopiedFrom(Component original)
    {
    }

    /// <summary>
    /// Called on a live component when its node, or a node above it, was moved under another
    /// parent without going out of the world: what hangs on the hierarchy (a body's joint to its
    /// parent link, which body a collider belongs to) is looked at again.
    /// </summary>
    internal virtual void ParentChanged()
    {
    }

    // The lifecycle calls the protected callbacks through these, so overrides stay plain "protected".
    internal void CallStart() => Start();

    internal void CallUpdate(float deltaTime) => Update(deltaTime);

    internal void CallFixedUpdate(float deltaTime) => FixedUpdate(deltaTime);

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnEnable() => OnEnable();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    public override string ToString() => $"{GetType().Name} on {Node?.Name}";
}
