namespace Whirlblade.Engine;

/// <summary>
/// The run's random streams, all seeded from one run seed: the game's (<see cref="GameRandom"/>),
/// the services' (<see cref="Services"/>: the A/B group draw and the quality decisions, which
/// depend on the save record and on the machine, its screen and its frame rate) and any other a
/// caller derives by name (the auto-player's). What one stream draws never shifts another's
/// numbers, so one seed is one game whatever the machine makes the services do.
/// </summary>
public static class RandomStreams
{
    public const string GameName = "game";

    /// <summary>The seed the run's streams started from.</summary>
    public static int RunSeed => EngineContext.Current.Random.RunSeed;

    /// <summary>
    /// The application services' stream. It starts from the run seed itself, so a seed draws the
    /// A/B groups of a first run it always drew (they were the first numbers of its one stream).
    /// </summary>
    public static RandomStream Services => EngineContext.Current.Random.Services;

    /// <summary>Starts every stream of a run seeded with <paramref name="runSeed"/>.</summary>
    public static void Seed(int runSeed) => EngineContext.Current.Random.Seed(runSeed);

    /// <summary>The seed of this run's stream called <paramref name="name"/>.</summary>
    public static int Derive(string name) => RandomStream.Derive(RunSeed, name);

    /// <summary>One run's streams; until the host seeds them, from a seed no earlier run is likely to have used.</summary>
    internal sealed class State
    {
        public State() => Seed(GameRandom.NewSeed());

        public int RunSeed { get; private set; }

        public RandomStream Game { get; } = new(0);

        public RandomStream Services { get; } = new(0);

        public void Seed(int runSeed)
        {
            RunSeed = runSeed;
            Game.Seed(RandomStream.Derive(runSeed, GameName));
            Services.Seed(runSeed);
        }
    }
}
