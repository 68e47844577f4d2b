using System;
using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>
/// The positions of a mesh without its repeats. A mesh repeats a position for every normal and
/// texture coordinate that meets there (along seams, around the rim of a cut's cap), so the few
/// dozen vertices of a body part hold only a third as many points; a hull needs each point once.
/// Positions are the same when their bits are: a table of the bits, probed in place, finds them
/// without the general set's hashing and comparing through interfaces.
/// </summary>
internal static class DistinctPositions
{
    /// <summary>Each position once, in the order of first appearance; the input itself when nothing repeats.</summary>
    public static Vector3[] Of(Vector3[] positions)
    {
        var size = 16;
        while (size < 2 * positions.Length)
        {
            size *= 2;
        }

        // Slot holds 1 + the index of the first position with its bits, 0 when free.
        Span<int> slots = size <= 4096 ? stackalloc int[size] : new int[size];
        slots.Clear();
        var mask = size - 1;
        var distinct = new Vector3[positions.Length];
        var count = 0;
        foreach (var p in positions)
        {
            var x = BitConverter.SingleToUInt32Bits(p.X);
            var y = BitConverter.SingleToUInt32Bits(p.Y);
            var z = BitConverter.SingleToUInt32Bits(p.Z);
            var hash = (x * 73856093u) ^ (y * 19349663u) ^ (z * 83492791u);
            var slot = (int)(hash ^ (hash >> 16)) & mask;
            while (true)
            {
                var held = slots[slot];
                if (held == 0)
                {
                    slots[slot] = count + 1;
                    distinct[count++] = p;
                    break;
                }

                var q = distinct[held - 1];
                if (BitConverter.SingleToUInt32Bits(q.X) == x && BitConverter.SingleToUInt32Bits(q.Y) == y && BitConverter.SingleToUInt32Bits(q.Z) == z)
                {
                    break;
                }

                slot = (slot + 1) & mask;
            }
        }

        if (count == positions.Length)
        {
            return positions;
        }

        Array.Resize(ref distinct, count);
        return distinct;
    }
}
