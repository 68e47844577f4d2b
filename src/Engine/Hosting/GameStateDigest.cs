namespace Whirlblade.Engine;

/// <summary>
/// A fingerprint of the running game: where its random stream stands, the game time, and every
/// physics body's pose. A recording keeps it now and then; a replay that comes to a different one
/// has stopped playing the recorded game, and says so rather than play on.
/// </summary>
public static class GameStateDigest
{
    public static ulong Compute()
    {
        var hash = GameRandom.State * 0x9E3779B97F4A7C15ul;
        hash ^= (ulong)System.BitConverter.DoubleToInt64Bits(Time.FixedElapsedTime);
        hash *= 1099511628211ul;
        return hash ^ PhysicsWorld.Current.StateDigest();
    }
}
