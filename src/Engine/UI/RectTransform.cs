using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>
/// Places a UI node inside its parent's rectangle. The anchors are fractions of the parent
/// rectangle (equal anchors pin a point, different ones stretch); the pivot is the fraction of this
/// rectangle that sits at the anchored position; sizeDelta is the size beyond the anchors' span.
/// All in canvas units, y up. The node's local scale (x and y) scales the drawn rectangle and
/// everything below it about the pivot; its local position and rotation are not used.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>This rectangle inside a parent rectangle, before any scale.</summary>
    public Rect GetLayoutRect(Rect parent)
    {
        var anchorLow = parent.Min + parent.Size * anchorMin;
        var anchorHigh = parent.Min + parent.Size * anchorMax;
        var size = anchorHigh - anchorLow + sizeDelta;
        var pivotPosition = anchorLow + (anchorHigh - anchorLow) * pivot + anchoredPosition;
        var min = pivotPosition - size * pivot;
        return Rect.FromCorners(min, min + size);
    }

    /// <summary>The rectangle as drawn, in screen pixels (origin bottom-left).</summary>
    public Rect GetScreenRect() => GetScreenRect(Node, out _);

    /// <summary>
    /// The screen rectangle of any UI node: a node with a canvas covers the screen, a node without
    /// a rectangle takes its parent's, and a tree without a canvas counts one pixel per unit.
    /// <paramref name="pixelsPerUnit"/> is how many screen pixels a canvas unit of this node spans
    /// along x and y, canvas scale and node scales included (text uses it for its size).
    /// </summary>
    public static Rect GetScreenRect(Node node, out Vector2 pixelsPerUnit)
    {
        var placement = Place(node);
        var low = placement.Layout.Min * placement.Scale + placement.Offset;
        var high = placement.Layout.Max * placement.Scale + placement.Offset;
        pixelsPerUnit = Vector2.Abs(placement.Scale) * placement.PixelsPerUnit;
        return Rect.FromCorners(low * placement.PixelsPerUnit, high * placement.PixelsPerUnit);
    }

    /// <summary>
    /// Where a node's layout rectangle ends up: drawn = layout × scale + offset (in canvas units),
    /// the accumulated effect of every scaled ancestor, each about its own pivot.
    /// </summary>
    private static Placement Place(Node node)
    {
        var canvas = node.GetComponent<Canvas>();
        if (canvas is not null)
        {
            return new Placement(canvas.CanvasRect, Vector2.One, Vector2.Zero, canvas.ScaleFactor);
        }

        if (node.Parent is null)
        {
            return new Placement(new Rect(0f, 0f, Device.ScreenWidth, Device.ScreenHeight), Vector2.One, Vector2.Zero, 1f);
        }

        var parent = Place(node.Parent);
        var rect = node.GetComponent<RectTransform>();
        if (rect is null)
        {
            return parent;
        }

        var layout = rect.GetLayoutRect(parent.Layout);
        var pivotPoint = layout.Min + layout.Size * rect.pivot;
        var localScale = node.Transform.LocalScale;
        var scale = new Vector2(localScale.X, localScale.Y);
        // parent(pivot + (v − pivot) × scale) = v × (parentScale × scale) + parentOffset + parentScale × pivot × (1 − scale)
        return new Placement(
            layout,
            parent.Scale * scale,
            parent.Offset + parent.Scale * pivotPoint * (Vector2.One - scale),
            parent.PixelsPerUnit);
    }

    private readonly record struct Placement(Rect Layout, Vector2 Scale, Vector2 Offset, float PixelsPerUnit);
}
