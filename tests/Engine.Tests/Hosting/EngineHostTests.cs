/*
 * Drives whole headless runs and checks the life of a host: a scene is loaded, frames run, scenes
 * are unloaded, preferences are saved, and the host is disposed. Scenes written to a temporary
 * folder hold SavesOnDestroy components, whose saved frame counts reveal the order of those steps.
 * Other tests cover failed starts and saves, calls a host's state forbids, hosts on two threads,
 * seeds, and two runs that share a data directory. The log capture is made before any host, so
 * messages from a host's start can be checked too.
 */
using System;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Xunit;

namespace Whirlblade.Engine.Tests;

/// <summary>The run every host shares: start, scene, frames, unload, save, dispose; one host at a time on a thread.</summary>
public sealed class EngineHostTests : IDisposable
{
    /// <summary>
    /// Saver loads Second beside itself through loadsScene. Second has no loadsScene, so the chain
    /// ends with two scenes loaded and two keys to save.
    /// </summary>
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
        // The scenes are gone when Run returns, before the host is disposed.
        Assert.Empty(SceneManager.LoadedScenes);
        // Read back from the file rather than from Preferences, so that only values that were
        // really saved count. Had the save come before the unload, the keys would be missing,
        // since OnDestroy is what sets them.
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

        // The failure comes back as the outcome and a logged error, not as an exception.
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
        // Can start only because the Dispose above gave up the first host's claim on the thread.
        using var second = new HeadlessHost(assets.Root);
        var node = new Node("kept");
        // The second Dispose comes while another host is running. If it did its work again, it
        // could tear down the scene that now holds the node.
        first.Dispose();

        Assert.False(node.IsDestroyed);
        Assert.Contains(node, SceneManager.ActiveScene.RootNodes);
        // Refused although a live host exists on this thread: the call is judged by the host it is
        // made on.
        Assert.Throws<ObjectDisposedException>(first.RunFrame);
    }

    /// <summary>Each row brings a host to a state and then asks of it what that state refuses.</summary>
    public static TheoryData<string> Refusals => new(RefusalRows.Keys);

    /// <summary>
    /// Says is the part of the message that tells the refusals apart. Frames run by hand use up the
    /// single run just as Run does, and a finished Run leaves the host stopped, so a later RunFrame
    /// gets the same answer as after Stop.
    /// </summary>
    private static readonly System.Collections.Generic.Dictionary<string, (Action<HeadlessHost> Before, Action<HeadlessHost> Refused, string Says)> RefusalRows = new()
    {
        ["a second run"] = (h => h.Run(null, 2), h => h.Run(null, 2), "a host runs once"),
        ["a run after frames"] = (h => h.RunFrames(2), h => h.Run(null, 2), "a host runs once"),
        ["a frame after the stop"] = (h => h.Stop(), h => h.RunFrame(), "the host has stopped"),
        ["a frame after a run"] = (h => h.Run(null, 2), h => h.RunFrame(), "the host has stopped"),
        ["a second stop"] = (h => h.Stop(), h => h.Stop(), "stopped already"),
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AHostRefusesWhatItsStateDoesNotAllow(string row)
    {
        var (before, refused, says) = RefusalRows[row];
        using var host = new HeadlessHost(assets.Root);
        before(host);
        var frames = host.FrameCount;

        // Assert.Throws wants this exact type, so an ObjectDisposedException, which derives from
        // it, would fail the test: a stopped host is not yet a disposed one.
        var refusal = Assert.Throws<InvalidOperationException>(() => refused(host));

        Assert.Contains(says, refusal.Message);
        // The refusal has to come before any frame is run. After Run(null, 2), for instance, the
        // count must stay where that run left it.
        Assert.Equal(frames, host.FrameCount);
    }

    [Fact]
    public void AHostRefusesToBeDrivenFromAnotherThread()
    {
        using var host = new HeadlessHost(assets.Root);
        Exception? refusal = null;
        // Record.Exception catches the refusal on the other thread, where an unhandled exception
        // would end the process. Join makes the result ready to read here.
        var other = new System.Threading.Thread(() => refusal = Record.Exception(host.RunFrame));
        other.Start();
        other.Join();

        Assert.IsType<InvalidOperationException>(refusal);
        Assert.Equal(0, host.FrameCount);
        // The refused call must not harm the host: its own thread can still drive it.
        host.RunFrame();
        Assert.Equal(1, host.FrameCount);
    }

    [Fact]
    public void HostsOnTwoThreadsRunSideBySideEachInItsOwnState()
    {
        // Holds each thread until both hosts exist and have set their state, so state shared
        // between them would be overwritten before the frames run.
        var bothStarted = new System.Threading.Barrier(2);
        // Each thread writes only the element of its own index, and the elements are read after
        // both joins, so no lock is needed.
        var results = new (int Frames, double Elapsed, string Mark, int Roots)[2];
        // ToArray matters: Select is lazy, and without it the two loops below would each build new
        // threads, so Join would be called on threads that were never started.
        var threads = Enumerable.Range(0, 2).Select(i => new System.Threading.Thread(() =>
        {
            using var host = new HeadlessHost(assets.Root, seed: i);
            host.FrameTime = 0.01f * (i + 1);
            Preferences.SetString("mark", "host " + i);
            for (var n = 0; n <= i; n++)
            {
                _ = new Node("node " + n);
            }

            // Both hosts are alive at once from here on.
            bothStarted.SignalAndWait();
            host.RunFrames(10 * (i + 1));
            results[i] = (Time.FrameCount, Time.UnscaledElapsedTime, Preferences.GetString("mark"), SceneManager.ActiveScene.RootNodes.Count);
        })).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        // Host 0 runs 10 frames of 0.01 s with 1 node, and host 1 runs 20 frames of 0.02 s with 2
        // nodes, giving 0.1 s and 0.4 s. Rounding hides that 0.01f is not exactly 0.01.
        Assert.Equal((10, 0.1, "host 0", 1), (results[0].Frames, Math.Round(results[0].Elapsed, 6), results[0].Mark, results[0].Roots));
        Assert.Equal((20, 0.4, "host 1", 2), (results[1].Frames, Math.Round(results[1].Elapsed, 6), results[1].Mark, results[1].Roots));
    }

    [Fact]
    public void WithoutASeedTheRunLogsAFreshOneThatRepeatsIt()
    {
        static float[] Draw() => Enumerable.Range(0, 4).Select(_ => GameRandom.Value).ToArray();

        int seed;
        float[] drawn;
        // No Seed is given, so the host picks one. The block ends this host before the second
        // starts on the same thread.
        using (var host = HeadlessHost.Start(new HostOptions { AssetsRoot = assets.Root, DataDirectory = Path.Combine(assets.Root, "data") })!)
        {
            // Single also demands that the seed is logged only once. The pattern below allows a
            // minus sign, as a seed may be any int.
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

        // A missing folder gives null and a logged error instead of an exception.
        Assert.Null(HeadlessHost.Start(new HostOptions { AssetsRoot = missing }));
        Assert.Contains(log.Errors, e => e.Contains(missing, StringComparison.Ordinal));
        // Making this host is the check: it would throw if the failed start had kept its claim.
        using var next = new HeadlessHost(assets.Root);
    }

    [Fact]
    public void ARunBesideAnotherAppendsToTheLogWithoutMovingItAndSaysOnScreenItWontSave()
    {
        var data = Path.Combine(assets.Root, "data");
        var logPath = Path.Combine(data, EngineHost.LogFileName);
        var options = new HostOptions { AssetsRoot = assets.Root, Seed = 1, DataDirectory = data, WriteLogFile = true };
        // Looks for the notice from inside the run, because the scenes are unloaded by the time
        // Run returns.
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
            // The store above holds the directory, so this run can't save. The store is disposed
            // after the host, which frees the directory for the next start.
            Assert.True(ShowsNotice(beside, RunOutcome.SaveFailed));
        }

        var both = File.ReadAllText(logPath);
        // The old text must still be the start of the file, which shows appending; the missing
        // rotated file below shows that the log wasn't moved.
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
        /// <summary>
        /// These field names match the properties in the scene JSON above, so renaming one means
        /// changing the scenes too.
        /// </summary>
        public string key = string.Empty;
        public string loadsScene = string.Empty;

        protected override void Start()
        {
            if (loadsScene.Length > 0)
            {
                // Additive keeps the first scene loaded, so both components live until the run
                // unloads its scenes.
                SceneManager.LoadScene(loadsScene, LoadSceneMode.Additive);
            }
        }

        /// <summary>
        /// Records when the unload happened: 5 after a run of five frames means it came after the
        /// last one.
        /// </summary>
        protected override void OnDestroy() => Preferences.SetInt(key, Time.FrameCount);
    }
}
