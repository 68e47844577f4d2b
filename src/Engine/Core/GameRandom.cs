using System;
using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>
/// The shared uniform random source of the main thread. Seedable so that tests and replays
/// draw the same numbers; the generator is xorshift128, identical on every platform.
/// </summary>
public static class GameRandom
{
    private static uint x;
    private static uint y;
    private static uint z;
    private static uint w;

    static GameRandom()
    {
        Seed(NewSeed());
        EngineRuntime.RegisterReset(static () => Seed(NewSeed()));
    }

    /// <summary>A seed no earlier run is likely to have used, for runs that were not given one.</summary>
    public static int NewSeed() => System.Random.Shared.Next(int.MinValue, int.MaxValue);

    /// <summary>Restarts the sequence; the same seed gives the same numbers.</summary>
    public static void Seed(int seed)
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

    /// <summary>A number in [0, 1], both ends possible.</summary>
    public static float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>A number in [min, max], both ends possible.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer in [min, max) (max itself never), or min when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        return (int)(min + (long)(NextUInt() % (uint)((long)max - min)));
    }

    /// <summary>A point inside or on the unit sphere, uniformly distributed.</summary>
    public static Vector3 InsideUnitSphere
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
    public static Vector2 InsideUnitCircle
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
    public static Vector3 OnUnitSphere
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

    private static uint NextUInt()
    {
        var t = x ^ (x << 11);
        x = y;
        y = z;
        z = w;
        w = w ^ (w >> 19) ^ t ^ (t >> 8);
        return w;
    }
}
