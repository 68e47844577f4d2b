using System;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Xunit;

namespace Whirlblade.Engine.Tests;

/// <summary>The run every host shares: start, scene, frames, unload, save, reset; one host at a time.</summary>
public sealed class EngineHostTests : IDisposable
{
    private readonly TempAssets assets = new TempAssets()
        .Write("Scenes/Saver.scene.json", """{ "nodes": [ { "name": "Saver", "components": [ { "type": "SavesOnDestroy", "key": "first", "loadsScene": "Second" } ] } ] }""")
        .Write("Scenes/Second.scene.json", """{ "nodes": [ { "name": "Saver", "components": [ { "type": "SavesOnDestroy", "key": "second" } ] } ] }""");

    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        assets.Dispose();
    }

    [Fact]
    public void ARunUnloadsEverySceneBeforeItSavesThePreferences()
    {
        using var host = new HeadlessHost(assets.Root);

        var outcome = host.Run("Saver", 5);

        Assert.Equal(RunOutcome.Finished, outcome);
        Assert.Equal(5, host.FrameCount);
        Assert.Empty(SceneManager.LoadedScenes);
        var saved = new PreferenceStore(Path.Combine(Device.DataPath, Preferences.FileName), readOnly: true);
        Assert.Equal(5, saved.GetInt("first"));
        Assert.Equal(5, saved.GetInt("second"));
    }

    [Fact]
    public void AMissingSceneRunsNoFrames()
    {
        using var host = new HeadlessHost(assets.Root);

        Assert.Equal(RunOutcome.SceneNotLoaded, host.Run("Nowhere", 5));
        Assert.Equal(0, host.FrameCount);
    }

    [Fact]
    public void AFailedSaveIsTheRunsOutcome()
    {
        // The data folder would have to sit inside a file, so nothing can be written there.
        var blocked = Path.Combine(assets.Root, "ProjectSettings.json", "data");
        using var host = HeadlessHost.Start(new HostOptions { AssetsRoot = assets.Root, Seed = 1, DataDirectory = blocked })!;

        Assert.Equal(RunOutcome.SaveFailed, host.Run("Saver", 2));
        Assert.Contains(log.Errors, e => e.StartsWith("can't save preferences", StringComparison.Ordinal));
    }

    [Fact]
    public void OneHostLivesAtATimeAndDisposingTwiceLeavesTheNextAlone()
    {
        var first = new HeadlessHost(assets.Root);

        var refused = Assert.Throws<InvalidOperationException>(() => new HeadlessHost(assets.Root));
        Assert.Contains("already running", refused.Message);
        first.RunFrame();
        first.Dispose();
        using var second = new HeadlessHost(assets.Root);
        var node = new Node("kept");
        first.Dispose();

        Assert.False(node.IsDestroyed);
        Assert.Contains(node, SceneManager.ActiveScene.RootNodes);
        Assert.Throws<ObjectDisposedException>(first.RunFrame);
    }

    [Fact]
    public void WithoutASeedTheRunLogsAFreshOneThatRepeatsIt()
    {
        static float[] Draw() => Enumerable.Range(0, 4).Select(_ => GameRandom.Value).ToArray();

        int seed;
        float[] drawn;
        using (var host = HeadlessHost.Start(new HostOptions { AssetsRoot = assets.Root, DataDirectory = Path.Combine(assets.Root, "data") })!)
        {
            var line = Assert.Single(log.Messages, m => m.Text.StartsWith("random seed", StringComparison.Ordinal)).Text;
            seed = int.Parse(Regex.Match(line, "^random seed (-?[0-9]+)").Groups[1].Value);
            Assert.Equal(seed, host.Seed);
            drawn = Draw();
        }

        using var again = HeadlessHost.Start(new HostOptions { AssetsRoot = assets.Root, Seed = seed, DataDirectory = Path.Combine(assets.Root, "data") })!;
        Assert.Equal(drawn, Draw());
    }

    [Fact]
    public void AMissingResourceFolderStartsNothingAndFreesTheProcess()
    {
        var missing = Path.Combine(assets.Root, "no such folder");

        Assert.Null(HeadlessHost.Start(new HostOptions { AssetsRoot = missing }));
        Assert.Contains(log.Errors, e => e.Contains(missing, StringComparison.Ordinal));
        using var next = new HeadlessHost(assets.Root);
    }

    [Fact]
    public void ARunBesideAnotherAppendsToTheLogWithoutMovingItAndSaysOnScreenItWontSave()
    {
        var data = Path.Combine(assets.Root, "data");
        var logPath = Path.Combine(data, EngineHost.LogFileName);
        var options = new HostOptions { AssetsRoot = assets.Root, Seed = 1, DataDirectory = data, WriteLogFile = true };
        static bool ShowsNotice(EngineHost host, RunOutcome expected)
        {
            var shown = false;
            Assert.Equal(expected, host.Run("Saver", 0, () =>
            {
                shown = SceneManager.ActiveScene.RootNodes.Any(n => n.Name == NoSaveNotice.NodeName);
                return true;
            }));
            return shown;
        }

        using (var first = HeadlessHost.Start(options)!)
        {
            Assert.False(ShowsNotice(first, RunOutcome.Finished));
        }

        var firstLog = File.ReadAllText(logPath);
        // This process holds the directory, as a game still running on it would.
        using (new PreferenceStore(Path.Combine(data, Preferences.FileName)))
        using (var beside = HeadlessHost.Start(options)!)
        {
            Assert.True(ShowsNotice(beside, RunOutcome.SaveFailed));
        }

        var both = File.ReadAllText(logPath);
        Assert.StartsWith(firstLog, both, StringComparison.Ordinal);
        Assert.Contains("another Whirlblade is running with the data directory", both[firstLog.Length..], StringComparison.Ordinal);
        Assert.False(File.Exists(LogRotation.PathOf(logPath, 1)));

        // The next run that holds the directory starts a log of its own; the earlier one moves back.
        using (HeadlessHost.Start(options)!)
        {
        }

        Assert.Equal(both, File.ReadAllText(LogRotation.PathOf(logPath, 1)));
        Assert.DoesNotContain("another Whirlblade", File.ReadAllText(logPath), StringComparison.Ordinal);
    }

    /// <summary>Writes the frame count under its key when destroyed; may load a second scene next to its own.</summary>
    public sealed class SavesOnDestroy : Component
    {
        public string key = string.Empty;
        public string loadsScene = string.Empty;

        protected override void Start()
        {
            if (loadsScene.Length > 0)
            {
                SceneManager.LoadScene(loadsScene, LoadSceneMode.Additive);
            }
        }

        protected override void OnDestroy() => Preferences.SetInt(key, Time.FrameCount);
    }
}
