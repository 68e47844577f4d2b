using System;
using System.Collections.Generic;
using System.Numerics;

namespace Whirlblade.Engine.Tests;

/// <summary>
/// A headless engine on an empty resource folder with a 1000 × 2000 screen and one canvas at
/// scale 1, plus helpers that build UI nodes and press pointers.
/// </summary>
internal sealed class UiFixture : IDisposable
{
    private readonly TempAssets assets = new();

    public UiFixture(int screenWidth = 1000, int screenHeight = 2000)
    {
        Host = new HeadlessHost(assets.Root);
        Device.ScreenWidth = screenWidth;
        Device.ScreenHeight = screenHeight;
        CanvasNode = new Node("Canvas");
        Canvas = CanvasNode.AddComponent<Canvas>();
        Canvas.referenceResolution = new Vector2(screenWidth, screenHeight);
        CanvasNode.AddComponent<GraphicRaycaster>();
    }

    public HeadlessHost Host { get; }

    public Node CanvasNode { get; }

    public Canvas Canvas { get; }

    /// <summary>A node under the parent with a rectangle pinned at its parent's lower-left corner.</summary>
    public static Node AddRect(Node parent, string name, float x, float y, float width, float height)
    {
        var node = new Node(name);
        node.SetParent(parent, worldPositionStays: false);
        var rect = node.AddComponent<RectTransform>();
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.Zero;
        rect.pivot = Vector2.Zero;
        rect.anchoredPosition = new Vector2(x, y);
        rect.sizeDelta = new Vector2(width, height);
        return node;
    }

    public static (Node Node, Button Button, List<string> Clicks) AddButton(Node parent, string name, float x, float y, float width, float height)
    {
        var node = AddRect(parent, name, x, y, width, height);
        node.AddComponent<Image>();
        var button = node.AddComponent<Button>();
        var clicks = new List<string>();
        button.onClick.AddListener(() => clicks.Add(name));
        return (node, button, clicks);
    }

    /// <summary>Presses the mouse at one point and releases it at another, a frame each.</summary>
    public void Click(Vector2 press, Vector2? release = null)
    {
        Host.SetPointer(-1, press, down: true);
        Host.RunFrame();
        Host.SetPointer(-1, release ?? press, down: false);
        Host.RunFrame();
    }

    public void Dispose()
    {
        Host.Dispose();
        assets.Dispose();
    }
}
