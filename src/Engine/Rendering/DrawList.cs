using System;

namespace Whirlblade.Engine;

/// <summary>A growable array of draw items that is cleared, not reallocated, every frame.</summary>
public sealed class DrawList
{
    // A cached comparison: sorting through an IComparer wraps it in a new delegate on every call.
    private static readonly Comparison<DrawItem> FarthestFirst = (x, y) => y.Distance.CompareTo(x.Distance);

    private DrawItem[] items = new DrawItem[64];

    public int Count { get; private set; }

    public ref DrawItem this[int index] => ref items[index];

    public void Clear()
    {
        // Drop references so meshes and materials of destroyed nodes can be collected.
        Array.Clear(items, 0, Count);
        Count = 0;
    }

    public ref DrawItem Add()
    {
        if (Count == items.Length)
        {
            RendererGrowth.Note();
            Array.Resize(ref items, items.Length * 2);
        }

        return ref items[Count++];
    }

    public void Add(in DrawItem item) => Add() = item;

    /// <summary>Whether a sub-mesh of this renderer is in the list.</summary>
    public bool Contains(MeshRenderer renderer)
    {
        for (var i = 0; i < Count; i++)
        {
            if (items[i].Renderer == renderer)
            {
                return true;
            }
        }

        return false;
    }

    public void SortBackToFront() => items.AsSpan(0, Count).Sort(FarthestFirst);
}
