using System;
using System.Collections;
using System.Collections.Generic;
using System.Runtime.CompilerServices;

namespace Ostak;

/// <summary>
/// A growable list stored in pages that each stay below the large object heap's threshold.
/// A model of tens of thousands of elements then lives in the ordinary generations: arrays on the
/// large object heap would trigger a full collection of the whole heap every few cuts. The first
/// page doubles until it is full-sized, so small lists stay small; a reference into the list is
/// therefore only valid until the next addition.
/// </summary>
internal sealed class SegmentedList<T> : IReadOnlyList<T>
{
    // 64 KiB per page at most; the large object heap starts at 85 000 bytes.
    private const int MaxPageBytes = 64 * 1024;
    private const int FirstPageLength = 4;

    private static readonly int PageShift = ComputePageShift();
    private static readonly int PageLength = 1 << PageShift;
    private static readonly int PageMask = PageLength - 1;

    private T[][] pages = Array.Empty<T[]>();
    private int capacity;
    private int count;

    public int Count => count;

    public T this[int index] => (uint)index < (uint)count ? ItemRef(index) : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The element at an index below <see cref="Count"/>, by reference; the caller checks the index.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T ItemRef(int index) => ref pages[index >> PageShift][index & PageMask];

    public void Add(T item)
    {
        if (count == capacity)
        {
            Grow(count + 1);
        }

        pages[count >> PageShift][count & PageMask] = item;
        count++;
    }

    public void EnsureCapacity(int minimum)
    {
        if (minimum > capacity)
        {
            Grow(minimum);
        }
    }

    /// <summary>Sets the count, with new elements at their default value.</summary>
    public void Resize(int newCount)
    {
        EnsureCapacity(newCount);

        // Both ways: new elements read as default, dropped ones keep no references.
        ClearRange(Math.Min(count, newCount), Math.Abs(newCount - count));
        count = newCount;
    }

    /// <summary>Copies the elements in order to the start of <paramref name="destination"/>.</summary>
    public void CopyTo(Span<T> destination)
    {
        var copied = 0;
        for (var p = 0; copied < count; p++)
        {
            var run = Math.Min(count - copied, pages[p].Length);
            pages[p].AsSpan(0, run).CopyTo(destination[copied..]);
            copied += run;
        }
    }

    /// <summary>Empties the list and keeps its pages.</summary>
    public void Clear()
    {
        ClearRange(0, count);
        count = 0;
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (var i = 0; i < count; i++)
        {
            yield return ItemRef(i);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void ClearRange(int start, int length)
    {
        while (length > 0)
        {
            var page = pages[start >> PageShift];
            var offset = start & PageMask;
            var run = Math.Min(length, page.Length - offset);
            Array.Clear(page, offset, run);
            start += run;
            length -= run;
        }
    }

    private void Grow(int minimum)
    {
        if (minimum <= PageLength)
        {
            // One page that doubles until it is full-sized, so small lists stay small.
            var length = Math.Max(FirstPageLength, capacity);
            while (length < minimum)
            {
                length *= 2;
            }

            length = Math.Min(length, PageLength);
            var page = NewPage(length);
            if (pages.Length == 0)
            {
                pages = new T[1][];
            }
            else
            {
                Array.Copy(pages[0], page, count);
            }

            pages[0] = page;
            capacity = length;
            return;
        }

        if (capacity < PageLength)
        {
            Grow(PageLength);
        }

        var pageCount = (minimum + PageMask) >> PageShift;
        if (pageCount > pages.Length)
        {
            Array.Resize(ref pages, Math.Max(pageCount, pages.Length * 2));
        }

        for (var p = capacity >> PageShift; p < pageCount; p++)
        {
            pages[p] = NewPage(PageLength);
        }

        capacity = pageCount << PageShift;
    }

    // Elements are written before they are read (Add, Resize), so pages of plain values need not
    // be cleared first: most of a large model's memory is written once, right after this.
    private static T[] NewPage(int length) => GC.AllocateUninitializedArray<T>(length);

    private static int ComputePageShift()
    {
        var shift = 4;
        while ((2 << shift) * Unsafe.SizeOf<T>() <= MaxPageBytes)
        {
            shift++;
        }

        return shift;
    }
}
