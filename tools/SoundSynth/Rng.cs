namespace Whirlblade.Tools.SoundSynth;

/// <summary>A seeded xorshift generator, so that every run writes byte-identical files.</summary>
internal sealed class Rng
{
    private uint state;

    public Rng(uint seed)
    {
        state = seed == 0 ? 0x9E3779B9u : seed;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float Bipolar() => Next() / 2147483648f - 1f;

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => Next() / 4294967296f;

    private uint Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state;
    }
}
