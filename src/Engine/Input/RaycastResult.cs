using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>One thing a raycaster found under a pointer; the event system sorts these to pick the target.</summary>
public struct RaycastResult
{
    public Node? node;
    public IRaycaster? module;
    public float distance;
    public int index;
    public int depth;
    public int sortingGroupId;
    public int sortingGroupOrder;
    public int sortingLayer;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;
    public int displayIndex;

    public readonly bool IsValid => node is not null && module is not null;
}
