using System;
using System.Numerics;
using Whirlblade.Engine;

/// <summary>
/// The first levels' instruction: a fingertip sweeps across the enemy again and again along a
/// dotted trail, over one line that says long swipes cut (short ones give small blades that glance
/// off). <see cref="Main"/> decides when it shows and where the enemy is; this only draws it.
/// The node's rectangle should cover the canvas, so child positions are canvas units from its
/// lower-left corner.
/// </summary>
public sealed class SwipeHint : Component
{
    public Image? fingertip;

    /// <summary>Parent of the trail's dots, from the start of the path to its end.</summary>
    public Node? trail;

    /// <summary>Seconds one sweep takes, and the rest before the next.</summary>
    public float sweepSeconds = 1.1f;
    public float restSeconds = 0.6f;

    /// <summary>
    /// Length of a sweep as a fraction of the canvas's shorter side: a swipe long enough to cut
    /// (some 430 pixels across a 540-pixel-wide window).
    /// </summary>
    public float sweepLength = 0.8f;

    private float clock;

    public bool Visible => Node.ActiveSelf;

    public void Show(bool visible)
    {
        if (visible != Node.ActiveSelf)
        {
            clock = 0f;
            Node.SetActive(visible);
        }
    }

    /// <summary>One frame of the sweep, centred on a point in canvas units (the enemy, or the canvas centre).</summary>
    public void ManualUpdate(float unscaledDeltaTime, Vector2 centre)
    {
        if (!Visible || RectTransform.GetScreenRect(Node, out var pixelsPerUnit) is not { Width: > 0f } screen)
        {
            return;
        }

        var canvasSize = screen.Size / pixelsPerUnit;
        clock = (clock + unscaledDeltaTime) % (sweepSeconds + restSeconds);

        // Up-slanted, left to right, eased so it reads as a deliberate drag; between sweeps the
        // fingertip waits at the start.
        var length = MathF.Min(canvasSize.X, canvasSize.Y) * sweepLength;
        var half = new Vector2(length * 0.5f, length * 0.12f);
        var start = centre - half;
        var end = centre + half;
        var u = clock < sweepSeconds ? clock / sweepSeconds : 0f;
        var progress = u * u * (3f - 2f * u);
        Place(fingertip?.Node, Vector2.Lerp(start, end, progress), 1f);

        if (trail is null)
        {
            return;
        }

        // The trail marks the whole path at all times, so a still picture shows the swipe too;
        // the part the fingertip has just drawn is brighter.
        var dots = trail.Children;
        for (var i = 0; i < dots.Count; i++)
        {
            var along = dots.Count > 1 ? i / (dots.Count - 1f) : 0.5f;
            Place(dots[i], Vector2.Lerp(start, end, along), along <= progress && u > 0f ? 0.85f : 0.4f);
        }
    }

    private static void Place(Node? node, Vector2 position, float alpha)
    {
        if (node?.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        rect.anchoredPosition = position;
        if (node.GetComponent<Image>() is { } image)
        {
            image.color = new Color(1f, 1f, 1f, alpha);
        }
    }
}
