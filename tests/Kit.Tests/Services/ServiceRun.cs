using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using Ostak.HyperCasual;
using Whirlblade.Engine;

namespace Ostak.Tests.Services;

/// <summary>
/// One run of the application service as the game starts it: the kit's service and level
/// reporter templates from the repository's assets, a data folder of its own for preferences and
/// the analytics logs, and a headless host on a manual clock. A second run on the same folder is
/// a restart of the game.
/// </summary>
public sealed class ServiceRun : IDisposable
{
    private readonly string? previousDataPath = Device.DataPath;
    private readonly string previousStatePath = Device.StatePath;
    private readonly float previousDpi = Device.Dpi;
    private readonly bool ownsFolder;

    public ServiceRun(string? dataDirectory = null, int seed = 0)
    {
        ownsFolder = dataDirectory is null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "whirlblade-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Host = new HeadlessHost(new HostOptions { Seed = seed, DataDirectory = DataDirectory });
    }

    public string DataDirectory { get; }

    public HeadlessHost Host { get; }

    public SystemService Service { get; private set; } = null!;

    public CpiTestKit Reporter { get; private set; } = null!;

    public string AnalyticsPath => Path.Combine(DataDirectory, AnalyticsEventLog.FileName);

    public string AttributionPath => Path.Combine(DataDirectory, AttributionWrapper.FileName);

    /// <summary>The game's two tests: a level table choice and an advertisement interval.</summary>
    public static AbTestEntry?[] GameTests() =>
    [
        new AbTestEntry(0, "LevelTable", ["10b", "12"]),
        new AbTestEntry(1, "AdInterval", ["60", "30"]),
    ];

    /// <summary>Builds the service (optionally adjusting it first) and starts it as the game does.</summary>
    public SystemService Start(AbTestEntry?[]? entries = null, Action<SystemService>? configure = null)
    {
        Service = Assets.Load<Template>("Ostak/HyperCasual/Prefabs/SystemService")!.Instantiate()!.GetComponent<SystemService>()!;
        Reporter = Assets.Load<Template>(CpiTestKitLauncher.TemplatePath)!.Instantiate()!.GetComponent<CpiTestKit>()!;
        configure?.Invoke(Service);
        Service.ManualStart(Reporter, entries ?? GameTests(), null);
        return Service;
    }

    /// <summary>The analytics log as (event name, parameters by name) in order.</summary>
    public List<(string Name, Dictionary<string, JsonElement> Parameters)> Events() =>
        ReadLines(AnalyticsPath)
            .Where(e => e.TryGetProperty("event", out _))
            .Select(e => (e.GetProperty("event").GetString()!, e.GetProperty("parameters").EnumerateArray()
                .ToDictionary(p => p.GetProperty("name").GetString()!, p => p.GetProperty("value"))))
            .ToList();

    public List<string> EventNames() => Events().Select(e => e.Name).ToList();

    /// <summary>The parameter names and types of each event, in order, as "name:type".</summary>
    public List<string[]> ParameterSignatures() =>
        ReadLines(AnalyticsPath)
            .Where(e => e.TryGetProperty("event", out _))
            .Select(e => e.GetProperty("parameters").EnumerateArray()
                .Select(p => p.GetProperty("name").GetString() + ":" + p.GetProperty("type").GetString()).ToArray())
            .ToList();

    public Dictionary<string, string> UserProperties() =>
        ReadLines(AnalyticsPath)
            .Where(e => e.TryGetProperty("user_property", out _))
            .ToDictionary(e => e.GetProperty("user_property").GetString()!, e => e.GetProperty("value").GetString()!);

    public static List<JsonElement> ReadLines(string path) =>
        File.Exists(path)
            ? File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
            : new List<JsonElement>();

    /// <summary>The stored save record, parsed.</summary>
    public SystemService.SaveData StoredRecord() =>
        Json.FromJson<SystemService.SaveData>(new PreferenceStore(Path.Combine(DataDirectory, Preferences.FileName), readOnly: true).GetString(SystemService.SaveDataKey));

    public void Dispose()
    {
        // The service leaves the log and the low-memory notice when it is destroyed.
        foreach (var root in SceneManager.ActiveScene.RootNodes.ToList())
        {
            Node.Destroy(root);
        }

        Host.RunFrame();
        Host.Dispose();
        Device.Dpi = previousDpi;
        Device.DataPath = previousDataPath!;
        Device.StatePath = previousStatePath;
        if (ownsFolder)
        {
            TryDelete(DataDirectory);
        }
    }

    public static void TryDelete(string directory)
    {
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
