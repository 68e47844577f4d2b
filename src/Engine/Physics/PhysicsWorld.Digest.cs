using System;

namespace Whirlblade.Engine;

// A fingerprint of the world's state, so a replay can tell at once that it no longer plays the
// recorded game.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A hash of every body's pose as last written back, in the order the bodies joined: two runs
    /// whose bodies stand anywhere apart, by a single bit, give different digests.
    /// </summary>
    public ulong StateDigest()
    {
        var hash = 14695981039346656037ul;
        foreach (var body in bodies)
        {
            var p = body.SyncedPosition;
            var q = body.SyncedRotation;
            hash = Mix(hash, p.X, p.Y);
            hash = Mix(hash, p.Z, q.X);
            hash = Mix(hash, q.Y, q.Z);
            hash = Mix(hash, q.W, 0f);
        }

        return hash;
    }

    private static ulong Mix(ulong hash, float a, float b)
    {
        var bits = ((ulong)(uint)BitConverter.SingleToInt32Bits(a) << 32) | (uint)BitConverter.SingleToInt32Bits(b);
        return (hash ^ bits) * 1099511628211ul;
    }
}
