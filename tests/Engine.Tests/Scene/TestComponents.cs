using System.Collections.Generic;

namespace Whirlblade.Engine.Tests;

public sealed class Marker : Component
{
    public int value;
}

/// <summary>A component that counts on a reference the file must give.</summary>
public sealed class Needy : Component
{
    public Marker marker = null!;
}

public sealed class Linker : Component
{
    public Node? target;
    public Marker? marker;
    public List<Node> targets = new();
    public Settings settings = new();
    public Mesh? mesh;
    public Hold hold;
    public System.Numerics.Vector3 offset;

    public sealed class Settings
    {
        public float speed = 2f;
        public int count = 3;
    }

    public struct Hold
    {
        public Node? node;
        public float weight;
    }
}

/// <summary>Records which callbacks ran, in order, with the value of its field at that moment.</summary>
public sealed class CallbackRecorder : Component
{
    // Each test thread records its own calls, so tests running side by side don't see each other's.
    [System.ThreadStatic]
    private static List<string>? calls;

    public static List<string> Calls => calls ??= new();
    public int value;

    protected override void OnEnable() => Calls.Add($"{Name}.OnEnable({value})");

    protected override void Start() => Calls.Add($"{Name}.Start");

    protected override void Update(float deltaTime) => Calls.Add($"{Name}.Update");

    protected override void FixedUpdate(float deltaTime) => Calls.Add($"{Name}.FixedUpdate");

    protected override void LateUpdate() => Calls.Add($"{Name}.LateUpdate");

    protected override void OnDisable() => Calls.Add($"{Name}.OnDisable");

    protected override void OnDestroy() => Calls.Add($"{Name}.OnDestroy");
}
