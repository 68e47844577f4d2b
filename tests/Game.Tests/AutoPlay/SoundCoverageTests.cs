/*
 * Plays one level twice, first with a throwing auto-player that must clear it and then with an
 * idle one that must lose it after a tap, and collects the names of the clips heard in one set.
 * Play runs each game frame by frame, looks at the audio sources after every frame and returns the
 * recorded result. The set is then compared with the wav files in the Sounds folder, so a clip
 * that neither play triggers fails the test by name.
 */
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Numerics;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.Game.Tests.AutoPlay;

/// <summary>Every sound clip the game ships is heard where the game calls for it, over a level won and a level lost.</summary>
public sealed class SoundCoverageTests
{
    private const string Table = """
        { "rootPath": "Test", "levelNames": ["Sounds"], "clearWait": 1, "failWait": 1, "soundVersion": 3, "controlVersion": 12,
          "landDetectorVersion": 8, "targetingVersion": 1, "bullets": [ { "prefabName": "Shuriken_0" } ] }
        """;

    /// <summary>A standard enemy (wood) and a heavy one (metal) behind a low wall that blades glance off.</summary>
    private const string Level = """
        { "name": "Sounds", "components": [ { "type": "Level" } ], "children": [
          { "template": "Figures/Thrower", "name": "Player" },
          { "name": "Stage", "layer": 3, "position": { "x": 0, "y": -0.25, "z": 4 }, "scale": { "x": 6, "y": 0.5, "z": 10 },
            "components": [ { "type": "MeshFilter", "mesh": "Meshes/Box" }, { "type": "MeshRenderer", "materials": ["Materials/Level/Stage"] }, { "type": "BoxCollider" } ] },
          { "name": "Wall", "layer": 3, "position": { "x": -1.6, "y": 0.3, "z": 4 }, "scale": { "x": 1, "y": 0.6, "z": 0.25 },
            "components": [ { "type": "MeshFilter", "mesh": "Meshes/Box" }, { "type": "MeshRenderer", "materials": ["Materials/Level/Wall"] }, { "type": "BoxCollider" },
              { "type": "Unbreakable", "collider": { "ref": "Wall", "component": "BoxCollider" } } ] },
          { "template": "Enemies/Standard", "position": { "x": -0.6, "y": 0, "z": 6.5 }, "rotation": { "x": 0, "y": 180, "z": 0 } },
          { "template": "Enemies/Heavy", "position": { "x": 0.8, "y": 0, "z": 7.5 }, "rotation": { "x": 0, "y": 180, "z": 0 } } ] }
        """;

    [Fact]
    public void Every_clip_is_heard_over_a_level_won_and_a_level_lost()
    {
        // Both plays add to this set, as neither has to sound every clip alone: winning and losing
        // lead to different ones.
        var heard = new HashSet<string>();
        Assert.Equal(LevelResult.Cleared, Play(new AutoPlayer(seed: 3), heard, tap: false));
        Assert.Equal(LevelResult.Failed, Play(new AutoPlayer(seed: 3, throws: false), heard, tap: true));

        var clips = Directory.GetFiles(Path.Combine(Assets.FindDefaultRoot()!, "Sounds"), "*.wav").Select(Path.GetFileNameWithoutExtension).ToList();
        // Assert.All passes on an empty list, so the count guards against a folder that yields
        // nothing. It has to change whenever a clip is added or removed.
        Assert.Equal(10, clips.Count);
        Assert.All(clips, clip => Assert.True(heard.Contains(clip!), $"\"{clip}\" was never heard; heard: {string.Join(", ", heard)}"));
    }

    /// <summary>Plays the level to its end with the player; a tap comes first when asked for.</summary>
    private static string Play(AutoPlayer player, HashSet<string> heard, bool tap)
    {
        // One level with one attempt, so a loss is recorded as the outcome and not followed by a
        // second try.
        using var recorder = new LevelRecorder(1, null, attempts: 1);
        using var game = new GameScenario(("10b", Table)) { WrapInput = input => new AutoPlayInput(input, recorder, player) }
            .WithFile("Levels/Test/Sounds.prefab.json", Level)
            .WithAssignedGroups("10b", adInterval: "100000")
            .Start();
        // The sources are gathered once, after the start, so the test hears only those that exist
        // under the service's node by then.
        var sources = game.Service.Node.GetComponentsInChildren<AudioSource>();
        // Each frame of the play must go through here. One run directly on the host would go
        // unheard, and a short clip could start and end unnoticed.
        void Frame()
        {
            game.Host.RunFrame();
            foreach (var source in sources)
            {
                if (source.IsPlaying && source.clip is { } clip)
                {
                    heard.Add(clip.Name);
                }
            }
        }

        if (tap)
        {
            // The press and the release each get a frame of their own at the same point, so the
            // game sees a tap without movement. The pointer is removed only once the release has
            // been processed.
            var centre = new Vector2(Device.ScreenWidth / 2f, Device.ScreenHeight / 3f);
            game.Host.SetPointer(-1, centre, down: true);
            Frame();
            game.Host.SetPointer(-1, centre, down: false);
            Frame();
            game.Host.RemovePointer(-1);
        }

        // Gives up after 4800 frames, 80 seconds at 60 frames a second. Without a result by then,
        // Assert.Single below fails.
        for (var i = 0; i < 60 * 80 && recorder.Results.Count == 0; i++)
        {
            Frame();
        }

        // The result's own sound comes after the level's end.
        for (var i = 0; i < 30; i++)
        {
            Frame();
        }

        return Assert.Single(recorder.Results).result;
    }
}
