using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using Ostak.HyperCasual;
using Whirlblade.Engine;
using Whirlblade.Engine.Tests;
using Xunit;

namespace Whirlblade.Game.Tests;

/// <summary>
/// The real game scene on a manual clock, with scripted levels: the resource folder is the game's
/// own (copied in) except for the level tables and level templates, which a test writes. Each
/// scripted level holds the real thrower and one <see cref="TestEnemy"/> that the test kills by hand.
/// </summary>
public sealed class GameScenario : IDisposable
{
    /// <summary>Three levels under "Levels/Test": Day, Day, Dusk.</summary>
    public const string ScriptedTable = """
        { "rootPath": "Test", "levelNames": ["One", "Two", "Three"], "clearWait": 0.5, "failWait": 0.5, "failMessageVersion": 1,
          "bullets": [ { "prefabName": "Shuriken_0" } ],
          "hitStop": { "decay": 0, "minSlowScale": 0.25, "monochromeStrength": 0.8 },
          "colorSettings": { "lightings": [ { "lightingSceneName": "Day", "levelCount": 2 }, { "lightingSceneName": "Dusk", "levelCount": 1 } ] } }
        """;

    private static readonly string GameAssets = Assets.FindDefaultRoot() ?? throw new InvalidOperationException("no assets folder");
    private readonly TempAssets assets = new();
    private HeadlessHost? host;

    /// <summary>Copies the game's assets in and writes the scripted tables (name → JSON) and levels.</summary>
    public GameScenario(params (string Name, string Json)[] tables)
    {
        // Copied, not linked: the store refuses links that lead out of the resource folder.
        foreach (var file in Directory.EnumerateFiles(GameAssets, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(GameAssets, file);
            if (relative.StartsWith("LevelTables" + Path.DirectorySeparatorChar, StringComparison.Ordinal) || relative.StartsWith("Levels" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                continue;
            }

            var copy = Path.Combine(assets.Root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy, overwrite: true);
        }

        foreach (var (tableName, json) in tables.Length > 0 ? tables : [("10b", ScriptedTable)])
        {
            assets.Write($"LevelTables/{tableName}.json", json);
        }

        foreach (var level in new[] { "One", "Two", "Three" })
        {
            assets.Write($"Levels/Test/{level}.prefab.json", $$"""
                { "name": "{{level}}", "components": [ { "type": "Level" } ], "children": [
                  { "template": "Figures/Thrower", "name": "Player" },
                  { "name": "Enemy", "position": { "x": 0, "y": 1, "z": 5 }, "components": [ { "type": "{{typeof(TestEnemy).FullName}}" } ] } ] }
                """);
        }

        DataDirectory = Path.Combine(assets.Root, "data");
        Directory.CreateDirectory(DataDirectory);
    }

    public string DataDirectory { get; }

    /// <summary>The scenario's own resource folder, which a test may edit while the game runs.</summary>
    public string AssetsRoot => assets.Root;

    /// <summary>Writes a further resource (a level template, say) into the scenario's folder before it starts.</summary>
    public GameScenario WithFile(string path, string text)
    {
        assets.Write(path, text);
        return this;
    }

    /// <summary>Wraps the host's pointer source before the scene loads (the auto-player's seam); null keeps it.</summary>
    public Func<IInputSource, IInputSource>? WrapInput { get; set; }

    /// <summary>The window size the game runs in; null keeps the headless 540 × 960.</summary>
    public (int Width, int Height)? Screen { get; set; }

    /// <summary>The player's language as the locale would give it (<see cref="Device.SystemLanguage"/>); null keeps the process's.</summary>
    public string? Language { get; set; }

    /// <summary>Records the run into this stream (the host closes it); null records nothing.</summary>
    public Stream? RecordTo { get; set; }

    /// <summary>Plays a recording back in place of the clock and pointers; start from its preferences (<see cref="WithPreferences"/>) and seed.</summary>
    public Replayer? Replay { get; set; }

    public HeadlessHost Host => host ?? throw new InvalidOperationException("the scenario has not started");

    /// <summary>The game scene's Main, found in the scene it loaded: <see cref="Main.Instance"/> is null until its start is done.</summary>
    public Main Main { get; private set; } = null!;

    public Level Level => Main.Level ?? throw new InvalidOperationException("no level is being played");

    public TestEnemy Enemy => (TestEnemy)Level.Enemies.Single();

    public SystemService Service => Main.systemService;

    /// <summary>Groups as if drawn on an earlier run, so the test knows which table and interval it gets.</summary>
    public GameScenario WithAssignedGroups(string levelTable, string adInterval = "60", SaveData? progress = null)
    {
        WriteAssignedGroups(DataDirectory, levelTable, adInterval, progress);
        return this;
    }

    /// <summary>
    /// Writes a preference file into <paramref name="directory"/> whose save record has the player in
    /// the given groups already, as an earlier run would have left it.
    /// </summary>
    public static void WriteAssignedGroups(string directory, string levelTable, string adInterval = "60", SaveData? progress = null)
    {
        Directory.CreateDirectory(directory);
        var record = new SystemService.SaveData { testGroupAssigned = true, userData = progress is null ? string.Empty : Json.ToJson(progress) };
        record.testGroupValues.AddRange(["LevelTable_" + levelTable, "AdInterval_" + adInterval]);
        var preferences = new Dictionary<string, string> { [SystemService.SaveDataKey] = Json.ToJson(record) };
        File.WriteAllText(Path.Combine(directory, Preferences.FileName), JsonSerializer.Serialize(preferences));
    }

    /// <summary>Starts from this preference file, as a recording kept it.</summary>
    public GameScenario WithPreferences(byte[] preferences)
    {
        File.WriteAllBytes(Path.Combine(DataDirectory, Preferences.FileName), preferences);
        return this;
    }

    /// <summary>Loads the game scene and runs frames until the first level is being played.</summary>
    public GameScenario Start(int seed = 1)
    {
        LoadScene(seed);
        Assert.True(Host.RunUntil(() => Main.Level is not null, 30), "the first level was never built");
        Assert.Same(Main, Main.Instance);
        return this;
    }

    /// <summary>Loads the game scene without running a frame.</summary>
    public GameScenario LoadScene(int seed = 1)
    {
        host = new HeadlessHost(new HostOptions
        {
            AssetsRoot = assets.Root, Seed = seed, DataDirectory = DataDirectory, WrapInput = WrapInput,
            RecordTo = RecordTo, Replay = Replay,
            ScreenWidth = Screen?.Width, ScreenHeight = Screen?.Height,
        });
        if (Language is not null)
        {
            Device.SystemLanguage = Language;
        }

        var scene = host.LoadScene("Game");
        Assert.NotNull(scene);
        Main = scene.FindComponent<Main>() ?? throw new InvalidOperationException("the game scene has no Main");
        return this;
    }

    /// <summary>Runs frames until a different level than <paramref name="current"/> is built.</summary>
    public void RunUntilNextLevel(Level current, int maxFrames = 600) =>
        Assert.True(Host.RunUntil(() => Main.Level is { } l && l != current, maxFrames), "no next level was built");

    /// <summary>The game's progress record as stored in the preference file.</summary>
    public SaveData StoredProgress()
    {
        var record = Json.FromJson<SystemService.SaveData>(Preferences.GetString(SystemService.SaveDataKey));
        return Json.FromJson<SaveData>(record.userData);
    }

    /// <summary>The names of the analytics events written so far, in order.</summary>
    public List<string> EventNames()
    {
        var path = Path.Combine(DataDirectory, AnalyticsEventLog.FileName);
        if (!File.Exists(path))
        {
            return new List<string>();
        }

        return File.ReadAllLines(path)
            .Where(l => l.Length > 0)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.TryGetProperty("event", out _))
            .Select(e => e.GetProperty("event").GetString()!)
            .ToList();
    }

    public void Dispose()
    {
        host?.Dispose();
        assets.Dispose();
    }
}
