using System.Collections.Generic;
using System.Linq;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.Game.Tests.AutoPlay;

/// <summary>
/// A seed is one game on any machine: the services' draws (the A/B groups of a first run, the
/// quality decisions, which follow the screen's dpi and refresh rate) come from streams of their
/// own, so the auto-player's game of one seed is the same throw for throw.
/// </summary>
public sealed class OneSeedOneGameTests
{
    private const int Seed = 9;
    private const int Frames = 1500;

    public static TheoryData<string, bool, float, int> Machines => new()
    {
        { "a first run on a 400 dpi screen at 144 Hz", false, 400f, 144 },
        { "a first run in a 96.19 dpi window at 75 Hz", false, 96.19f, 75 },
        { "groups drawn on an earlier run, 96 dpi at 60 Hz", true, 96f, 60 },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void The_same_seed_plays_the_same_game_as_a_first_run_on_a_96_dpi_60_Hz_screen(string machine, bool groupsDrawn, float dpi, int refreshRate)
    {
        var reference = Play(groupsDrawn: false, 96f, 60);
        var other = Play(groupsDrawn, dpi, refreshRate);

        Assert.True(reference.Levels.Count >= 3, $"only {reference.Levels.Count} levels were played");
        Assert.Equal(reference.Levels, other.Levels);
        Assert.Equal(reference.GameState, other.GameState);

        // The services did see a different machine: a first run drew its groups, and the quality
        // decisions came out otherwise on another screen.
        if (!groupsDrawn)
        {
            Assert.True(reference.Quality != other.Quality, $"{machine}: the quality came out the same ({other.Quality}), so the test shows nothing");
        }
    }

    private static (List<string> Levels, ulong GameState, (float Dpi, int Msaa) Quality) Play(bool groupsDrawn, float dpi, int refreshRate)
    {
        var recorder = new LevelRecorder(0, null);
        var scenario = new GameScenario(("10b", AutoPlayerTests.EnemyTable))
        {
            WrapInput = input => new AutoPlayInput(input, recorder, new AutoPlayer(RandomStreams.Derive(AutoPlayer.StreamName))),
        }.WithFile("Levels/Test/Enemy.prefab.json", AutoPlayerTests.EnemyLevel);
        using var game = groupsDrawn ? scenario.WithAssignedGroups("10b", adInterval: "60") : scenario;
        game.LoadScene(Seed);
        game.Service.ForceTestGroup(nameof(AbTests.Test.LevelTable), "10b");
        game.Service.ForceTestGroup(nameof(AbTests.Test.AdInterval), "60");
        Device.Dpi = dpi;
        Device.RefreshRate = refreshRate;

        game.Host.RunFrames(Frames);

        var levels = recorder.Results.Select(r => Json.ToJson(r)).ToList();
        return (levels, GameRandom.State, (game.Service.ScreenDpi, game.Service.MsaaSamples));
    }
}
