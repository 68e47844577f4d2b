using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>
/// The game's uniform random source, on the main thread. It serves the game alone: the services
/// (A/B groups, quality decisions) draw from <see cref="RandomStreams.Services"/> and the auto-player from a
/// stream of its own, all seeded from the run's seed, so whatever the machine makes them do (a
/// screen's dpi, a slow frame) never moves the game's numbers: one seed is one game on any screen.
/// </summary>
public static class GameRandom
{
    /// <summary>A seed no earlier run is likely to have used, for runs that were not given one.</summary>
    public static int NewSeed() => System.Random.Shared.Next(int.MinValue, int.MaxValue);

    /// <summary>Restarts the sequence; the same seed gives the same numbers.</summary>
    public static void Seed(int seed) => Stream.Seed(seed);

    private static RandomStream Stream => EngineContext.Current.Random.Game;

    /// <summary>A digest of where the game's sequence stands (see <see cref="RandomStream.State"/>).</summary>
    public static ulong State => Stream.State;

    /// <summary>A number in [0, 1], both ends possible.</summary>
    public static float Value => Stream.Value;

    /// <summary>A number in [min, max], both ends possible.</summary>
    public static float Range(float min, float max) => Stream.Range(min, max);

    /// <summary>An integer in [min, max) (max itself never), or min when the range is empty.</summary>
    public static int Range(int min, int max) => Stream.Range(min, max);

    /// <summary>A point inside or on the unit sphere, uniformly distributed.</summary>
    public static Vector3 InsideUnitSphere => Stream.InsideUnitSphere;

    /// <summary>A point inside or on the unit circle, uniformly distributed.</summary>
    public static Vector2 InsideUnitCircle => Stream.InsideUnitCircle;

    /// <summary>A direction of length 1, uniformly distributed.</summary>
    public static Vector3 OnUnitSphere => Stream.OnUnitSphere;
}
