using System.Collections.Generic;
using System.IO;
using System.Linq;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.Game.Tests.AutoPlay;

/// <summary>
/// A run recorded and played back without its player: the recording's frames, pointers and the
/// player's going away stand in for the clock and the devices, and the game is the same to the end,
/// or, where it is not, the replay says so and stops.
/// </summary>
public sealed class RecordReplayTests
{
    private const int Seed = 11;
    private const int Frames = 1500;

    // The player is away (the window in the background) for this stretch of frames.
    private const int AwayFrom = 400;
    private const int AwayTo = 520;

    [Fact]
    public void A_recorded_game_replays_throw_for_throw_without_its_player_through_a_spell_in_the_background_on_another_screen()
    {
        var (recording, played) = Record();
        Assert.True(played.Levels.Count >= 2, $"only {played.Levels.Count} levels were played");
        Assert.Contains(recording.Frames, f => f.Away == true);

        // Replayed in a window of another size on another screen, which says so every frame.
        var replay = new Replayer(recording) { Platform = new OtherWindow() };
        var replayed = Play(recording, replay, EnemyLevel);

        Assert.Null(replay.Failure);
        Assert.True(replay.Done);
        Assert.Equal(played.Levels, replayed.Levels);
        Assert.Equal(played.Throws, replayed.Throws);
        Assert.Equal(played.Save, replayed.Save);
    }

    public static TheoryData<string, int, string, string> OtherGames => new()
    {
        { "another seed", Seed + 1, EnemyLevel, "at frame 0" },
        { "an enemy a centimetre aside", Seed, EnemyLevel.Replace("\"x\": 0.4", "\"x\": 0.41"), "at frame 60" },
    };

    [Theory]
    [MemberData(nameof(OtherGames))]
    public void A_replay_that_plays_another_game_says_where_and_stops(string what, int seed, string level, string where)
    {
        var (recording, _) = Record();

        var replay = new Replayer(recording);
        Play(recording, replay, level, seed);

        Assert.True(replay.Failure?.Contains(where) == true, $"{what}: {replay.Failure ?? "no failure"}");
        Assert.False(replay.Done);
    }

    private static string EnemyLevel => AutoPlayerTests.EnemyLevel;

    private static (Recording Recording, Outcome Played) Record()
    {
        var recorder = new LevelRecorder(0, null);
        var pause = new BackgroundPause();
        var stream = new MemoryStream();
        using var game = new GameScenario(("10b", AutoPlayerTests.EnemyTable))
        {
            WrapInput = input => new AutoPlayInput(new Away(input, pause), recorder, new AutoPlayer(RandomStreams.Derive(AutoPlayer.StreamName))),
            RecordTo = stream,
        }.WithFile("Levels/Test/Enemy.prefab.json", EnemyLevel);
        game.LoadScene(Seed);

        var played = Run(game, recorder, Frames, stop: () => false);

        return (RecordingReader.Read(stream.ToArray(), RecordingHeader.CurrentGameVersion, "test"), played);
    }

    private static Outcome Play(Recording recording, Replayer replay, string level, int? seed = null)
    {
        var recorder = new LevelRecorder(0, null);
        using var game = new GameScenario(("10b", AutoPlayerTests.EnemyTable))
        {
            WrapInput = input => new AutoPlayInput(input, recorder, null),
            Replay = replay,
        }.WithFile("Levels/Test/Enemy.prefab.json", level).WithPreferences(recording.Header.Preferences);
        game.LoadScene(seed ?? recording.Header.Seed);

        return Run(game, recorder, recording.Frames.Count, stop: () => replay.Failure is not null);
    }

    /// <summary>Runs the frames as the program does (stopping early when asked), then ends the run; what was thrown and cut, level by level, and the save.</summary>
    private static Outcome Run(GameScenario game, LevelRecorder recorder, int frames, System.Func<bool> stop)
    {
        var throws = new List<string>();
        void Listen(LogMessage message)
        {
            if (message.Text.StartsWith("Player: threw", System.StringComparison.Ordinal) || message.Text.Contains("cut in two", System.StringComparison.Ordinal))
            {
                throws.Add(message.Text);
            }
        }

        Log.MessageReceived += Listen;
        try
        {
            for (var i = 0; i < frames && !stop(); i++)
            {
                game.Host.RunFrame();
            }

            game.Host.Stop();
        }
        finally
        {
            Log.MessageReceived -= Listen;
        }

        return new Outcome(recorder.Results.Select(r => Json.ToJson(r)).ToList(), throws, Preferences.GetString(Ostak.HyperCasual.SystemService.SaveDataKey));
    }

    private sealed record Outcome(List<string> Levels, List<string> Throws, string Save);

    /// <summary>A replay's window that is not the recorded one: it reports its own size, dpi and refresh rate.</summary>
    private sealed class OtherWindow : IInputSource
    {
        public IReadOnlyList<PointerInput> Poll()
        {
            new DeviceState(800, 600, 144, 220f, 2).Apply();
            return [new PointerInput(-1, new System.Numerics.Vector2(400, 300), true)];
        }
    }

    /// <summary>The platform's input, with the window going to the background for a stretch of frames.</summary>
    private sealed class Away(IInputSource inner, BackgroundPause pause) : IInputSource
    {
        private int frame;

        public IReadOnlyList<PointerInput> Poll()
        {
            var away = frame >= AwayFrom && frame < AwayTo;
            frame++;
            pause.Update(minimised: false, focused: !away);
            return inner.Poll();
        }
    }
}
