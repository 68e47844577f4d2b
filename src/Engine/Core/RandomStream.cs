using System;
using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>
/// One sequence of uniform random numbers (xorshift128, identical on every platform): the game's,
/// the services' and the auto-player's each have their own, so that what one of them draws never
/// shifts another's numbers. The same seed gives the same numbers.
/// </summary>
public sealed class RandomStream
{
    private uint x;
    private uint y;
    private uint z;
    private uint w;

    public RandomStream(int seed) => Seed(seed);

    /// <summary>
    /// The seed of the stream called <paramref name="name"/> in a run seeded with
    /// <paramref name="runSeed"/>: a hash of both, so streams of one run differ from each other and
    /// from the run seed's own.
    /// </summary>
    public static int Derive(int runSeed, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = 2166136261u ^ (uint)runSeed;
        foreach (var c in name)
        {
            hash = (hash ^ c) * 16777619u;
        }

        // A final mix so names that differ in their last letter still land far apart.
        hash ^= hash >> 15;
        hash *= 2246822519u;
        hash ^= hash >> 13;
        return (int)hash;
    }

    /// <summary>Restarts the sequence; the same seed gives the same numbers.</summary>
    public void Seed(int seed)
    {
        // Spread the seed over the state with a multiplicative hash so that nearby seeds differ.
        var s = (uint)seed;
        x = s = s * 1812433253u + 1u;
        y = s = s * 1812433253u + 1u;
        z = s = s * 1812433253u + 1u;
        w = s * 1812433253u + 1u;
        if ((x | y | z | w) == 0)
        {
            w = 1;
        }
    }

    /// <summary>A digest of where the sequence stands: two streams that drew differently differ here.</summary>
    public ulong State => ((ulong)(x ^ z) << 32) | (y ^ w);

    /// <summary>A number in [0, 1], both ends possible.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>A number in [min, max], both ends possible.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer in [min, max) (max itself never), or min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        return (int)(min + (long)(NextUInt() % (uint)((long)max - min)));
    }

    /// <summary>A point inside or on the unit sphere, uniformly distributed.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }

    /// <summary>A point inside or on the unit circle, uniformly distributed.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }

    /// <summary>A direction of length 1, uniformly distributed.</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var p = InsideUnitSphere;
                var lengthSquared = p.LengthSquared();
                if (lengthSquared > 1e-4f)
                {
                    return p / MathF.Sqrt(lengthSquared);
                }
            }
        }
    }

    private uint NextUInt()
    {
        var t = x ^ (x << 11);
        x = y;
        y = z;
        z = w;
        w = w ^ (w >> 19) ^ t ^ (t >> 8);
        return w;
    }
}
