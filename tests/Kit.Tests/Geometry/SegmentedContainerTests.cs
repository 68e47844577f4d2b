/*
 * Checks a list and an insertion-ordered map with enough entries to fill them far beyond a small
 * first allocation. Each test fills one container, reads it back by index, key or enumeration, and
 * compares it with what the loop put in. The two large tests also clear the container and add
 * again, so stale entries or lookups left by the clear would show.
 */
using System;
using System.Linq;
using System.Numerics;
using Xunit;

namespace Ostak.Tests.Geometry;

public class SegmentedContainerTests
{
    [Fact]
    public void ListKeepsOrderAcrossPagesAndClears()
    {
        var list = new SegmentedList<object>();
        var items = Enumerable.Range(0, 50_000).Select(i => (object)i).ToArray();
        foreach (var item in items)
        {
            list.Add(item);
        }

        Assert.Equal(items.Length, list.Count);
        Assert.Equal(items, list);
        Assert.Same(items[12_345], list[12_345]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[items.Length]);

        list.Clear();
        Assert.Empty(list);
        list.Add("again");
        Assert.Equal(new object[] { "again" }, list);
    }

    [Fact]
    public void MapFindsEveryKeyAndKeepsInsertionOrder()
    {
        var map = new OrderedMap<Vector3, int>();
        const int n = 40_000;
        ref var first = ref map.GetValueRefOrAddDefault(new Vector3(0, 0, 0), out var existed);
        Assert.False(existed);
        // The write goes through the reference into the slot just added; entry 0 must read back as
        // -1 after the thousands of adds that follow.
        first = -1;
        for (var i = 1; i < n; i++)
        {
            // The remainder and quotient by 97 make each key distinct, and z = 0.5 keeps them
            // apart from the first key at the origin.
            Assert.True(map.TryAdd(new Vector3(i % 97, i / 97, 0.5f), i, out var index));
            Assert.Equal(i, index);
        }

        Assert.Equal(-1, map.ValueAt(0));
        Assert.Equal(n, map.Count);
        Assert.Equal(Enumerable.Range(1, n - 1), map.Values.Skip(1));
        for (var i = 1; i < n; i += 13)
        {
            Assert.True(map.TryGetValue(new Vector3(i % 97, i / 97, 0.5f), out var value));
            Assert.Equal(i, value);
        }

        // Negative zero equals zero, so this key must find entry 0, which needs equal hashes too.
        Assert.False(map.TryAdd(new Vector3(-0f, 0, 0), 5, out var existing));
        Assert.Equal(0, existing);
        Assert.False(map.TryGetValue(new Vector3(0, 0, 1), out _));

        map.Clear();
        Assert.Equal(0, map.Count);
        Assert.False(map.TryGetValue(new Vector3(1, 0, 0.5f), out _));
        Assert.True(map.TryAdd(new Vector3(1, 0, 0.5f), 3, out _));
    }

    [Fact]
    public void MapOfObjectsComparesByIdentity()
    {
        var map = new OrderedMap<Vertex, Vertex>();
        var a = new Vertex();
        var b = new Vertex();

        map.TryAdd(a, b, out _);

        Assert.True(map.TryGetValue(a, out var found));
        Assert.Same(b, found);
        Assert.False(map.TryGetValue(new Vertex(a), out _));
    }
}
