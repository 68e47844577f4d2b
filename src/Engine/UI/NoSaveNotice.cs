using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>
/// The line at the foot of the screen that tells a player this run won't save, because another
/// running game holds the data directory: without it the progress of the whole run would be lost
/// without a word. Drawn over everything else; it takes no pointers.
/// </summary>
public static class NoSaveNotice
{
    public const string NodeName = "No Save Notice";

    public const string Message = "Another Whirlblade is running: this run won't save.";

    /// <summary>Adds the notice to the scene.</summary>
    public static Node Show(Scene scene)
    {
        var root = new Node(NodeName, scene);
        var canvas = root.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1080f, 1920f);
        canvas.matchWidthOrHeight = 0.5f;
        canvas.sortingOrder = 1000;

        var band = new Node("Band", scene);
        band.SetParent(root, worldPositionStays: false);
        var bandRect = band.AddComponent<RectTransform>();
        bandRect.anchorMin = new Vector2(0f, 0f);
        bandRect.anchorMax = new Vector2(1f, 0f);
        bandRect.pivot = new Vector2(0.5f, 0f);
        bandRect.anchoredPosition = new Vector2(0f, 40f);
        bandRect.sizeDelta = new Vector2(0f, 96f);
        var image = band.AddComponent<Image>();
        image.color = new Color(0f, 0f, 0f, 0.6f);
        image.raycastTarget = false;

        var line = new Node("Text", scene);
        line.SetParent(band, worldPositionStays: false);
        var lineRect = line.AddComponent<RectTransform>();
        lineRect.anchorMin = Vector2.Zero;
        lineRect.anchorMax = Vector2.One;
        lineRect.sizeDelta = new Vector2(-40f, 0f);
        var text = line.AddComponent<Text>();
        text.text = Message;
        text.fontSize = 46f;
        text.color = Color.White;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        return root;
    }
}
