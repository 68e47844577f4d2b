/*
 * Checks that engine state stays apart between hosts that follow one another on a thread, and
 * between a host and the thread's own state. The theory takes a row by name, dirties one service
 * under a first host, proves that the row's check notices, then starts a second host and expects
 * the same check to pass. The other test sets state before a host exists, expects the host not to
 * see it, and expects it back once the host is disposed.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

/// <summary>A host starts clean: nothing a run before it, or its thread before the start, did is seen by its run.</summary>
public sealed class CleanStartTests : IDisposable
{
    /// <summary>
    /// The note's text tells the "asset loaders" row which loader answered: the file's own words or
    /// those of the leftover loader. The empty scene gives the "scene listeners" row something to
    /// load.
    /// </summary>
    private readonly TempAssets assets = new TempAssets().Write("Notes/n.txt", "from the file").Write("Scenes/Empty.scene.json", """{ "nodes": [] }""");
    /// <summary>
    /// Kept in a field so that Dispose still ends the host when an assertion fails halfway; a host
    /// left alive would make the next one on this thread refuse to start.
    /// </summary>
    private HeadlessHost? host;

    public void Dispose()
    {
        host?.Dispose();
        assets.Dispose();
    }

    /// <summary>
    /// Of the same type a fresh host is expected to use, so the type alone can't show a leftover;
    /// the row also compares the reference with this one instance.
    /// </summary>
    private static readonly IAudioBackend DirtyBackend = new HeadlessAudioBackend();
    /// <summary>
    /// Set by the listeners below. A listener row clears it, raises the event and reads it at once,
    /// so what an earlier row heard doesn't count.
    /// </summary>
    private static bool heard;
    private static PhysicsWorld? dirtyWorld;

    /// <summary>Each row dirties one service while a host runs and tells whether a later host sees it clean.</summary>
    public static TheoryData<string> Services => new(Rows.Keys);

    /// <summary>
    /// The theory data carries only the keys, and the test looks the delegates up here. Each
    /// delegate reads the static services when it is called, so one IsClean serves both hosts.
    /// </summary>
    private static readonly Dictionary<string, (Action Dirty, Func<bool> IsClean)> Rows = new()
    {
        ["keyboard"] = (() => Keyboard.Press(Key.Space), () => !Keyboard.WasPressed(Key.Space)),
        ["preferences"] = (() => Preferences.SetInt("dirty", 1), () => !Preferences.HasKey("dirty")),
        ["device paths"] = (() => Device.UseDataDirectory("/tmp/whirlblade-dirty"), () => Device.DataPath != "/tmp/whirlblade-dirty" && Device.StatePath != "/tmp/whirlblade-dirty"),
        ["device screen"] = (() => { Device.Dpi = 300f; Device.RefreshRate = 144; Device.InternetReachable = false; }, () => Device.Dpi == 96f && Device.RefreshRate == 60 && Device.InternetReachable),
        ["low-memory listeners"] = (() => Device.LowMemory += Heard, () => { heard = false; Device.RaiseLowMemory(); return !heard; }),
        ["project settings"] = (() => EngineContext.Current.Settings.gravity = new Vector3(0f, 5f, 0f), () => EngineContext.Current.Settings.gravity.Y < 0f),
        ["physics bodies"] = (() => new Node("body").AddComponent<RigidBody>(), () => PhysicsWorld.Current.BodyCount == 0),
        ["renderer growth"] = (() => RendererGrowth.Note(), () => RendererGrowth.Count == 0),
        ["time"] = (() => { Time.TimeScale = 0.25f; Time.TargetFrameRate = 30; Time.FixedDeltaTime = 0.1f; Time.StartUtc = DateTime.UnixEpoch; }, () => Time.TimeScale == 1f && Time.TargetFrameRate == -1 && Time.FixedDeltaTime == 1f / 60f && Time.FrameCount == 0 && Time.StartUtc > DateTime.UnixEpoch),
        ["random source"] = (() => GameRandom.Seed(12345), () => FirstValues() == FirstValuesOfSeed(RandomStream.Derive(0, RandomStreams.GameName))),
        ["services' random stream"] = (() => RandomStreams.Services.Seed(12345), () => RandomStreams.Services.Value == new RandomStream(0).Value),
        ["audio backend"] = (() => AudioOutput.SetBackend(DirtyBackend), () => AudioOutput.Backend is HeadlessAudioBackend && AudioOutput.Backend != DirtyBackend),
        ["audio output settings"] = (() => { AudioOutput.Volume = 0.3f; AudioOutput.Muted = true; AudioOutput.Paused = true; }, () => AudioOutput.Volume == 1f && !AudioOutput.Muted && !AudioOutput.Paused),
        ["scenes"] = (() => { SceneManager.CreateScene("Leftover"); new Node("left behind"); }, () => SceneManager.GetSceneByName("Leftover") is null && SceneManager.ActiveScene.RootNodes.Count == 0),
        ["scene listeners"] = (() => SceneManager.SceneLoaded += HeardScene, () => { heard = false; SceneManager.LoadScene("Empty"); return !heard; }),
        ["tasks"] = (() => Tasks.Start(Forever()), () => Tasks.Count == 0),
        ["pending loads"] = (() => Assets.LoadAsync<TextAsset>("Notes/n"), () => AsyncOperation.PendingCount == 0),
        ["raycasters"] = (() => EventSystem.Register(new Node("r").AddComponent<WatchingRaycaster>()), () => EventSystem.RegisteredRaycasters.Count == 0),
        ["graphics"] = (() => Graphics.SetResolution(100, 200), () => Graphics.RequestedWidth == 0 && Graphics.RequestedHeight == 0 && Graphics.RenderPipeline is null),
        ["asset loaders"] = (() => Assets.RegisterLoader(typeof(TextAsset), [".txt"], static (_, _) => new TextAsset("from a leftover loader")), () => Assets.Load<TextAsset>("Notes/n")?.Text == "from the file"),
        ["log listeners"] = (() => Log.MessageReceived += HeardLog, () => { heard = false; Log.Info("after the reset"); return !heard; }),
        ["physics world"] = (() => dirtyWorld = PhysicsWorld.Current, () => PhysicsWorld.Current != dirtyWorld),
    };

    [Theory]
    [MemberData(nameof(Services))]
    public void ANewHostStartsClean(string service)
    {
        var (dirty, isClean) = Rows[service];
        host = new HeadlessHost(assets.Root);
        host.RunFrame();
        dirty();
        // Without this, a check that is true whatever happens would let the row pass and prove
        // nothing.
        Assert.False(isClean(), $"dirtying the {service} did not change it");

        // The first host has to be gone before the second is made, because a thread holds one host
        // at a time.
        host.Dispose();
        host = new HeadlessHost(assets.Root);

        Assert.True(isClean(), $"the {service} kept state from the run before");
    }

    [Fact]
    public void WhatTheThreadDidBeforeAHostDoesNotReachIt()
    {
        // Set with no host alive, so these values belong to the thread itself: 0.5 here, 1 inside
        // the host, 0.5 again after it.
        Time.TimeScale = 0.5f;
        Preferences.SetInt("before the host", 1);
        var beforeWorld = PhysicsWorld.Current;
        // Opened before the host, yet expected to receive what is logged during the run: a capture
        // is meant to reach across the start of a host.
        using (var log = new LogCapture())
        {
            host = new HeadlessHost(assets.Root);
            Log.Info("in the run");

            Assert.Equal(1f, Time.TimeScale);
            Assert.False(Preferences.HasKey("before the host"));
            Assert.NotSame(beforeWorld, PhysicsWorld.Current);
            Assert.Contains(log.Messages, m => m.Text == "in the run");

            // Disposed here rather than left to the fixture, because the assertions below need the
            // thread's own state to be current again.
            host.Dispose();
        }

        // The thread has its own state back once the host is gone.
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.True(Preferences.HasKey("before the host"));
        // Undo the thread's state by hand, as no host will do it and a later test on this thread
        // would see it.
        Time.TimeScale = 1f;
        Preferences.DeleteKey("before the host");
    }

    private static void Heard() => heard = true;

    private static void HeardScene(Scene scene) => heard = true;

    private static void HeardLog(LogMessage message) => heard = true;

    private static IEnumerator Forever()
    {
        // Never finishes, so the task can't leave the count by itself before the check.
        while (true)
        {
            yield return null;
        }
    }

    private static (float, float, float) FirstValues() => (GameRandom.Value, GameRandom.Value, GameRandom.Value);

    /// <summary>
    /// Reseeds the current generator, so a comparison has to draw the values under test first; the
    /// "random source" row does so by having FirstValues on the left of the ==.
    /// </summary>
    private static (float, float, float) FirstValuesOfSeed(int seed)
    {
        GameRandom.Seed(seed);
        return FirstValues();
    }

    private sealed class WatchingRaycaster : BaseRaycaster
    {
        public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
        {
        }
    }
}
