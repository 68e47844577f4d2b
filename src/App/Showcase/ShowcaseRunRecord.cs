using System;
using System.Globalization;
using Whirlblade.Engine;

namespace Whirlblade.App;

/// <summary>
/// A fingerprint of the run, for telling whether two runs were the same game: each frame it draws
/// from the shared random source, and when its scene unloads it writes the frame count and a hash
/// of every number drawn to the preferences. Two runs with one seed and one frame count, in a
/// window or headless, leave the same record.
/// </summary>
public sealed class ShowcaseRunRecord : Component
{
    public const string Key = "Showcase.runRecord";

    private const uint FnvOffset = 2166136261u;
    private const uint FnvPrime = 16777619u;

    /// <summary>Numbers drawn each frame.</summary>
    public int drawsPerFrame = 3;

    private uint hash = FnvOffset;
    private int frames;

    protected override void Update(float deltaTime)
    {
        frames++;
        for (var i = 0; i < drawsPerFrame; i++)
        {
            hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(GameRandom.Value)) * FnvPrime;
        }
    }

    protected override void OnDestroy() =>
        Preferences.SetString(Key, frames.ToString(CultureInfo.InvariantCulture) + " frames, draws " + hash.ToString("x8", CultureInfo.InvariantCulture));
}
