using System;
using System.Collections;
using System.Collections.Generic;
using System.Runtime.CompilerServices;

namespace Ostak;

/// <summary>
/// A hash map that keeps insertion order and never removes single entries, built on
/// <see cref="SegmentedList{T}"/> so that no array reaches the large object heap. Keys compare by
/// their default equality (exact components for vectors, identity for vertices). A reference to a
/// value is valid until the next addition.
/// </summary>
internal sealed class OrderedMap<TKey, TValue>
    where TKey : notnull
{
    private readonly SegmentedList<Entry> entries = new();

    // Entry index + 1 per slot, 0 for an empty slot; open addressing with linear probing over a
    // power-of-two table kept at most half full.
    private readonly SegmentedList<int> slots = new();
    private int slotShift = 32;
    private ValueView? values;

    public int Count => entries.Count;

    /// <summary>The values in insertion order.</summary>
    public IReadOnlyList<TValue> Values => values ??= new ValueView(this);

    public TValue ValueAt(int index) => entries[index].Value;

    public bool TryGetValue(TKey key, out TValue value)
    {
        var index = IndexOf(key, Hash(key));
        value = index >= 0 ? entries.ItemRef(index).Value : default!;
        return index >= 0;
    }

    /// <summary>Adds the entry unless the key is present; <paramref name="index"/> is the key's entry either way.</summary>
    public bool TryAdd(TKey key, TValue value, out int index)
    {
        index = FindOrAppend(key, value, out var exists);
        return !exists;
    }

    /// <summary>The value stored for the key, added as default when missing; valid until the next addition.</summary>
    public ref TValue GetValueRefOrAddDefault(TKey key, out bool exists) =>
        ref entries.ItemRef(FindOrAppend(key, default!, out exists)).Value;

    /// <summary>Copies keys and values in insertion order to the start of the two spans.</summary>
    public void CopyTo(Span<TKey> keys, Span<TValue> values)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            ref var entry = ref entries.ItemRef(i);
            keys[i] = entry.Key;
            values[i] = entry.Value;
        }
    }

    public void EnsureCapacity(int capacity)
    {
        entries.EnsureCapacity(capacity);
        if (capacity * 2 > slots.Count)
        {
            Rehash(capacity);
        }
    }

    public void Clear()
    {
        entries.Clear();
        slots.Clear();
        slotShift = 32;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Hash(TKey key) => (uint)EqualityComparer<TKey>.Default.GetHashCode(key);

    // Fibonacci hashing spreads keys whose codes differ only in their low bits.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int FirstSlot(uint hash) => (int)((hash * 2654435769u) >> slotShift);

    private int IndexOf(TKey key, uint hash)
    {
        var slotCount = slots.Count;
        if (slotCount == 0)
        {
            return -1;
        }

        var mask = slotCount - 1;
        for (var slot = FirstSlot(hash); ; slot = (slot + 1) & mask)
        {
            var stored = slots.ItemRef(slot);
            if (stored == 0)
            {
                return -1;
            }

            ref var entry = ref entries.ItemRef(stored - 1);
            if (entry.Hash == hash && EqualityComparer<TKey>.Default.Equals(entry.Key, key))
            {
                return stored - 1;
            }
        }
    }

    // The key's entry, appended with the value when the key is missing.
    private int FindOrAppend(TKey key, TValue value, out bool exists)
    {
        var hash = Hash(key);
        var index = IndexOf(key, hash);
        exists = index >= 0;
        return exists ? index : Append(key, value, hash);
    }

    private int Append(TKey key, TValue value, uint hash)
    {
        var index = entries.Count;
        if ((index + 1) * 2 > slots.Count)
        {
            Rehash(index + 1);
        }

        entries.Add(new Entry { Key = key, Value = value, Hash = hash });
        Insert(index, hash);
        return index;
    }

    private void Insert(int index, uint hash)
    {
        var mask = slots.Count - 1;
        var slot = FirstSlot(hash);
        while (slots.ItemRef(slot) != 0)
        {
            slot = (slot + 1) & mask;
        }

        slots.ItemRef(slot) = index + 1;
    }

    private void Rehash(int capacity)
    {
        var slotCount = 16;
        var shift = 28;
        while (slotCount < capacity * 2)
        {
            slotCount *= 2;
            shift--;
        }

        if (slotCount <= slots.Count)
        {
            return;
        }

        slots.Clear();
        slots.Resize(slotCount);
        slotShift = shift;
        for (var i = 0; i < entries.Count; i++)
        {
            Insert(i, entries.ItemRef(i).Hash);
        }
    }

    private struct Entry
    {
        public TKey Key;
        public TValue Value;
        public uint Hash;
    }

    private sealed class ValueView : IReadOnlyList<TValue>
    {
        private readonly OrderedMap<TKey, TValue> map;

        public ValueView(OrderedMap<TKey, TValue> map)
        {
            this.map = map;
        }

        public int Count => map.Count;

        public TValue this[int index] => map.entries[index].Value;

        public IEnumerator<TValue> GetEnumerator()
        {
            for (var i = 0; i < map.Count; i++)
            {
                yield return map.entries.ItemRef(i).Value;
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
