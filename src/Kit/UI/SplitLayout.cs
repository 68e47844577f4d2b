using System.Numerics;
using Whirlblade.Engine;

namespace Ostak;

/// <summary>
/// Lays two groups out in this node's rectangle: one above the other on a tall screen, side by
/// side on a wide one, so a screen made for a phone held upright still fits a landscape window.
/// It follows the window as it is resized.
/// </summary>
public sealed class SplitLayout : Component
{
    /// <summary>The group on top (tall) or on the left (wide).</summary>
    public RectTransform? first;

    /// <summary>The group below (tall) or on the right (wide).</summary>
    public RectTransform? second;

    /// <summary>The first group's share of the height on a tall screen.</summary>
    public float tallShare = 0.45f;

    /// <summary>The first group's share of the width on a wide screen.</summary>
    public float wideShare = 0.5f;

    /// <summary>Whether the groups sit side by side now.</summary>
    public bool SideBySide { get; private set; }

    protected override void Start() => Apply();

    protected override void Update(float deltaTime) => Apply();

    private void Apply()
    {
        var rect = RectTransform.GetScreenRect(Node, out _);
        SideBySide = rect.Width > rect.Height;
        if (SideBySide)
        {
            Place(first, new Vector2(0f, 0f), new Vector2(wideShare, 1f));
            Place(second, new Vector2(wideShare, 0f), new Vector2(1f, 1f));
        }
        else
        {
            Place(first, new Vector2(0f, 1f - tallShare), new Vector2(1f, 1f));
            Place(second, new Vector2(0f, 0f), new Vector2(1f, 1f - tallShare));
        }
    }

    private static void Place(RectTransform? group, Vector2 anchorMin, Vector2 anchorMax)
    {
        if (group is null)
        {
            return;
        }

        group.anchorMin = anchorMin;
        group.anchorMax = anchorMax;
        group.pivot = new Vector2(0.5f, 0.5f);
        group.anchoredPosition = Vector2.Zero;
        group.sizeDelta = Vector2.Zero;
    }
}
