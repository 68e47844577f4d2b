using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>The event system's running record of one pointer, handed to raycasters and handlers.</summary>
public sealed class PointerEventData
{
    public PointerEventData(int pointerId)
    {
        PointerId = pointerId;
    }

    public int PointerId { get; }

    /// <summary>Current position in screen pixels (origin bottom-left).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current or last press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>True from the frame the pointer goes down until the frame it is released.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The node that received the current press (and so will receive its release).</summary>
    public Node? PointerPress { get; internal set; }

    /// <summary>The first hit of this frame's raycasts, if any.</summary>
    public RaycastResult CurrentRaycast { get; internal set; }
}
