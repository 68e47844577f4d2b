/*
 * Checks that a run seed fixes the game's random numbers, whatever the services draw in between.
 * Both tests seed, draw in a set order, seed again and compare, so they rely on RandomStreams.Seed
 * putting GameRandom and the Services stream back to a start that the seed decides.
 */
using System.Linq;
using Xunit;

namespace Whirlblade.Engine.Tests.Core;

public sealed class RandomStreamsTests
{
    [Fact]
    public void What_the_services_draw_never_moves_the_games_numbers()
    {
        RandomStreams.Seed(42);
        var undisturbed = Enumerable.Range(0, 50).Select(_ => GameRandom.Value).ToArray();

        RandomStreams.Seed(42);
        var game = new float[50];
        // i % 3 makes the service draw 0, 1, 2, 0, ... times before successive game draws, 49 in
        // all, so a shared generator would shift the game's values.
        for (var i = 0; i < game.Length; i++)
        {
            // A service drawing now and then, as many times as the machine makes it.
            for (var k = 0; k < i % 3; k++)
            {
                _ = RandomStreams.Services.Value;
            }

            game[i] = GameRandom.Value;
        }

        Assert.Equal(undisturbed, game);
    }

    [Fact]
    public void Each_stream_of_a_run_is_its_own_and_a_run_seed_repeats_all_of_them()
    {
        RandomStreams.Seed(7);
        var first = (Game: GameRandom.Value, Services: RandomStreams.Services.Value, Player: RandomStreams.Derive("auto-player"));
        RandomStreams.Seed(7);
        var again = (Game: GameRandom.Value, Services: RandomStreams.Services.Value, Player: RandomStreams.Derive("auto-player"));

        Assert.Equal(first, again);
        Assert.NotEqual(first.Game, first.Services);
        Assert.NotEqual(7, first.Player);
        Assert.NotEqual(RandomStreams.Derive("auto-player"), RandomStreams.Derive("auto-playes"));
        RandomStreams.Seed(8);
        Assert.NotEqual(first.Player, RandomStreams.Derive("auto-player"));
    }
}
