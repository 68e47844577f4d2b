using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ostak.HyperCasual;
using Ostak.Tests;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.Fuzz.Tests;

/// <summary>
/// The game's own data (level tables, level templates, enemy figures, the thrower, blades and the
/// render quality levels) damaged a seeded number of times, then the game scene played by the
/// auto-player on it. Whatever the damage, no exception reaches a frame, and either a level comes
/// into play or the log says what is wrong, naming the damaged file.
/// </summary>
public sealed class GameDataFuzzTests : IClassFixture<FuzzAssets>, IDisposable
{
    /// <summary>Five seconds of play: the level is built, enemies walk, blades fly and cut.</summary>
    private const int Frames = 300;

    private const string Table = "LevelTables/10b.json";

    private readonly FuzzAssets assets;
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "whirlblade-fuzz-data-" + Guid.NewGuid().ToString("N"));

    public GameDataFuzzTests(FuzzAssets assets) => this.assets = assets;

    public void Dispose()
    {
        if (Directory.Exists(dataDirectory))
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    /// <summary>Each game data file and how many mutations it gets: a few per level, more for what every level uses.</summary>
    public static TheoryData<string, int> GameDataFiles()
    {
        var root = Assets.FindDefaultRoot()!;
        var data = new TheoryData<string, int>();
        foreach (var folder in new[] { "LevelTables", "Levels", "Enemies", "Figures", "Bullets", "Ostak/HyperCasual/RenderPipelines" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var path = Path.GetRelativePath(root, file).Replace('\\', '/');
                data.Add(path, path.StartsWith("Levels/", StringComparison.Ordinal) ? 3 : 12);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(GameDataFiles))]
    public void DamagedGameDataIsToldOfByNameAndNeverThrowsIntoAFrame(string file, int mutations)
    {
        var text = assets.Read(file);
        var (table, level) = WhatPlays(file);
        var failures = new List<string>();
        for (var seed = -1; seed < mutations; seed++)
        {
            // Seed -1 is the file as shipped: it must play without a problem, or the harness is wrong for it.
            var (what, bytes) = seed < 0 ? ("as shipped", System.Text.Encoding.UTF8.GetBytes(text)) : JsonMutator.Mutate(text, StableHash(file) + seed);
            using var log = new LogCapture();
            var played = false;
            try
            {
                if (level is not null)
                {
                    // A table of the one level, so that this level is the one played.
                    var onlyThis = JsonNode.Parse(assets.Read(Table))!;
                    onlyThis["levelNames"] = new JsonArray(level);
                    assets.Write(Table, System.Text.Encoding.UTF8.GetBytes(onlyThis.ToJsonString()));
                }

                assets.Write(file, bytes);
                played = Play(table);
            }
            catch (Exception e)
            {
                failures.Add($"seed {seed} ({what}): {e.GetType().Name} escaped: {e.Message}\n{e.StackTrace}");
            }
            finally
            {
                assets.Restore(file);
                assets.Restore(Table);
            }

            foreach (var exception in log.Messages.Where(m => m.Type == LogType.Exception))
            {
                failures.Add($"seed {seed} ({what}): {exception.Text}\n{exception.StackTrace}");
            }

            if (seed < 0)
            {
                failures.AddRange(log.Errors.Select(e => "as shipped: " + e));
                if (!played)
                {
                    failures.Add("as shipped: no level came into play");
                }
            }
            else if (!played && !log.Problems.Any(p => p.Text.Contains(file[..file.IndexOf('.')], StringComparison.Ordinal)))
            {
                failures.Add($"seed {seed} ({what}): no level came into play and no problem names {file}:\n  " + string.Join("\n  ", log.Problems.Select(p => p.Text)));
            }
        }

        Assert.True(failures.Count == 0, $"{file}:\n" + string.Join("\n", failures));
    }

    /// <summary>The table to play and, for a level template, the one level to play from it.</summary>
    private (string Table, string? Level) WhatPlays(string file)
    {
        if (file.StartsWith("LevelTables/", StringComparison.Ordinal))
        {
            // The asset form is what the game reads when the text form is unusable.
            return (file.EndsWith(".asset.json", StringComparison.Ordinal) ? "missing" : Path.GetFileName(file)[..^".json".Length], null);
        }

        if (file.StartsWith("Levels/Stage/", StringComparison.Ordinal))
        {
            return ("10b", file["Levels/Stage/".Length..^".prefab.json".Length]);
        }

        // Figures and blades: the first level that uses the template (or the first level).
        var path = file[..file.IndexOf('.')];
        var user = Directory.EnumerateFiles(Path.Combine(assets.Source, "Levels", "Stage"), "*.prefab.json").Order(StringComparer.Ordinal)
            .FirstOrDefault(f => File.ReadAllText(f).Contains('"' + path + '"', StringComparison.Ordinal));
        return ("10b", user is null ? null : Path.GetFileName(user)[..^".prefab.json".Length]);
    }

    /// <summary>Plays the game scene with the auto-player; whether a level came into play.</summary>
    private bool Play(string table)
    {
        Directory.CreateDirectory(dataDirectory);
        var record = new SystemService.SaveData { testGroupAssigned = true };
        record.testGroupValues.AddRange(["LevelTable_" + table, "AdInterval_100000"]);
        File.WriteAllText(Path.Combine(dataDirectory, Preferences.FileName), JsonSerializer.Serialize(new Dictionary<string, string> { [SystemService.SaveDataKey] = Json.ToJson(record) }));

        using var recorder = new LevelRecorder(0, null);
        using var host = new HeadlessHost(new HostOptions
        {
            AssetsRoot = assets.Root,
            Seed = 1,
            DataDirectory = dataDirectory,
            WrapInput = input => new AutoPlayInput(input, recorder, new AutoPlayer(1)),
        });
        host.LoadScene("Game");
        var played = false;
        for (var frame = 0; frame < Frames; frame++)
        {
            host.RunFrames(1);
            played |= Main.Running?.Level is not null;
        }

        return played;
    }

    // string.GetHashCode differs between runs; the seeds must not.
    private static int StableHash(string text)
    {
        var hash = 23;
        foreach (var c in text)
        {
            hash = unchecked((hash * 31) + c);
        }

        return hash & 0x3FFFFFFF;
    }
}
