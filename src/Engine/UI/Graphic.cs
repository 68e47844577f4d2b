using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>
/// Something a canvas draws in its rectangle: text or an image. The colour multiplies whatever is
/// drawn. Raycast targets are what pointers hit; the topmost one under a pointer takes the press.
/// </summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;

    public bool raycastTarget = true;

    /// <summary>The nearest canvas at or above this node, or null when it is on none.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The drawn rectangle in screen pixels (origin bottom-left).</summary>
    public Rect GetScreenRect() => RectTransform.GetScreenRect(Node, out _);

    /// <summary>The drawn rectangle, and how many screen pixels one canvas unit spans along x and y here.</summary>
    public Rect GetScreenRect(out Vector2 pixelsPerUnit) => RectTransform.GetScreenRect(Node, out pixelsPerUnit);
}
