using System;
using System.Collections.Generic;
using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>
/// The root of a screen-space UI tree: it covers the whole screen and sets how many screen pixels a
/// canvas unit is. Its graphics are drawn on top of the 3D image in hierarchy order; canvases with a
/// higher <see cref="sortingOrder"/> draw later and receive pointers first.
/// </summary>
public sealed class Canvas : Component
{
    public enum ScaleMode
    {
        /// <summary>A canvas unit is <see cref="scaleFactor"/> pixels on any screen.</summary>
        ConstantPixelSize,

        /// <summary>The reference resolution is stretched to the screen, matching its width, height or a blend.</summary>
        ScaleWithScreenSize,
    }

    public ScaleMode scaleMode = ScaleMode.ScaleWithScreenSize;

    /// <summary>The screen size the layout was made for, in canvas units.</summary>
    public Vector2 referenceResolution = new(1080f, 1920f);

    /// <summary>0 scales by the width alone, 1 by the height alone; between blends them logarithmically.</summary>
    public float matchWidthOrHeight;

    /// <summary>Pixels per canvas unit in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    public int sortingOrder;

    /// <summary>Pixels per canvas unit on the current screen.</summary>
    public float ScaleFactor => ComputeScaleFactor(new Vector2(Device.ScreenWidth, Device.ScreenHeight));

    /// <summary>The whole canvas in canvas units (origin bottom-left).</summary>
    public Rect CanvasRect
    {
        get
        {
            var scale = ScaleFactor;
            return new Rect(0f, 0f, Device.ScreenWidth / scale, Device.ScreenHeight / scale);
        }
    }

    public float ComputeScaleFactor(Vector2 screenSize)
    {
        float scale;
        if (scaleMode == ScaleMode.ConstantPixelSize)
        {
            scale = scaleFactor;
        }
        else if (referenceResolution.X <= 0f || referenceResolution.Y <= 0f || screenSize.X <= 0f || screenSize.Y <= 0f)
        {
            scale = 1f;
        }
        else
        {
            // Blending the logarithms keeps a 2x wider and 2x shorter screen at scale 1 for a 0.5 match,
            // where a linear blend would enlarge the UI.
            var match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
            var logWidth = MathF.Log2(screenSize.X / referenceResolution.X);
            var logHeight = MathF.Log2(screenSize.Y / referenceResolution.Y);
            scale = MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
        }

        return float.IsFinite(scale) && scale > 0f ? scale : 1f;
    }

    /// <summary>
    /// Appends the graphics this canvas draws, in hierarchy order (later ones on top): those on
    /// active nodes below it that are enabled, excluding trees of nested canvases.
    /// </summary>
    public void CollectGraphics(List<Graphic> results)
    {
        if (IsActiveAndEnabled)
        {
            Collect(Node, results);
        }
    }

    /// <summary>Appends every active canvas of the loaded scenes, in draw order (sorting order, then scene order).</summary>
    public static void CollectActiveCanvases(List<Canvas> results)
    {
        var start = results.Count;
        var scenes = SceneManager.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootNodes;
            for (var r = 0; r < roots.Count; r++)
            {
                roots[r].GetComponentsInChildren(false, results);
            }
        }

        for (var i = results.Count - 1; i >= start; i--)
        {
            if (!results[i].Enabled)
            {
                results.RemoveAt(i);
            }
        }

        // Insertion sort: stable, and free of allocation for the few canvases there are.
        for (var i = start + 1; i < results.Count; i++)
        {
            var canvas = results[i];
            var j = i - 1;
            while (j >= start && results[j].sortingOrder > canvas.sortingOrder)
            {
                results[j + 1] = results[j];
                j--;
            }

            results[j + 1] = canvas;
        }
    }

    private void Collect(Node node, List<Graphic> results)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic graphic && graphic.IsActiveAndEnabled)
            {
                results.Add(graphic);
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveInHierarchy && child.GetComponent<Canvas>() is null)
            {
                Collect(child, results);
            }
        }
    }
}
