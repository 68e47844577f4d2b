/*
 * Checks in two ways that static engine state doesn't outlive a host. The theory dirties one
 * service under a first host, makes sure the row's check notices, then disposes that host and
 * expects the check to pass under a second one. The reflection test covers services that have no
 * row: it walks the types of the engine assembly, picks those with changeable static fields, and
 * requires each to be among EngineRuntime.ResetOwners. A new service with static state therefore
 * needs a registered reset, and a row here if its defaults are to be checked.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Xunit;

namespace Whirlblade.Engine.Tests;

/// <summary>The end of a run leaves nothing behind: every static service is back at its defaults for the next host.</summary>
public sealed class EngineResetTests : IDisposable
{
    private readonly TempAssets assets = new TempAssets().Write("Notes/n.txt", "from the file").Write("Scenes/Empty.scene.json", """{ "nodes": [] }""");
    /// <summary>
    /// xUnit makes a new instance of the class for each row, so the host and assets belong to one
    /// row, while the static fields below are shared by all rows.
    /// </summary>
    private HeadlessHost? host;

    public void Dispose()
    {
        // The host ends before the folder it uses as its assets root is given up.
        host?.Dispose();
        assets.Dispose();
    }

    /// <summary>
    /// A HeadlessAudioBackend like the one expected after a reset, so only comparing the instance
    /// can reveal that it was kept.
    /// </summary>
    private static readonly IAudioBackend DirtyBackend = new HeadlessAudioBackend();
    private static bool heard;
    /// <summary>
    /// The world seen by the first host. The row is clean only when the current world is another
    /// object, whatever either one contains.
    /// </summary>
    private static PhysicsWorld? dirtyWorld;

    /// <summary>Each row dirties one service while a host runs and tells whether a later host sees it clean.</summary>
    public static TheoryData<string> Services => new(Rows.Keys);

    /// <summary>
    /// To cover another service, add a row whose Dirty moves it off its default and whose IsClean
    /// is false right after that and true under a new host. Values are compared with literal
    /// defaults, such as 96 dpi and 60 Hz, so a changed default has to be changed here too.
    /// </summary>
    private static readonly Dictionary<string, (Action Dirty, Func<bool> IsClean)> Rows = new()
    {
        ["keyboard"] = (() => Keyboard.Press(Key.Space), () => !Keyboard.WasPressed(Key.Space)),
        ["preferences"] = (() => Preferences.SetInt("dirty", 1), () => !Preferences.HasKey("dirty")),
        ["device paths"] = (() => Device.UseDataDirectory("/tmp/whirlblade-dirty"), () => Device.DataPath != "/tmp/whirlblade-dirty" && Device.StatePath != "/tmp/whirlblade-dirty"),
        ["device screen"] = (() => { Device.Dpi = 300f; Device.RefreshRate = 144; Device.InternetReachable = false; }, () => Device.Dpi == 96f && Device.RefreshRate == 60 && Device.InternetReachable),
        ["low-memory listeners"] = (() => Device.LowMemory += Heard, () => { heard = false; Device.RaiseLowMemory(); return !heard; }),
        ["project settings"] = (() => EngineRuntime.Settings.gravity = new Vector3(0f, 5f, 0f), () => EngineRuntime.Settings.gravity.Y < 0f),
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
        // One frame makes this a host that has really run; the "time" row then also needs the
        // frame count to return to 0.
        host.RunFrame();
        dirty();
        // The check may itself change the service, as when it loads a scene or reseeds, so the
        // reset has to clear that as well.
        Assert.False(isClean(), $"dirtying the {service} did not change it");

        host.Dispose();
        host = new HeadlessHost(assets.Root);

        Assert.True(isClean(), $"the {service} kept state from the run before");
    }

    [Fact]
    public void EveryTypeWithStaticStateRegistersItsReset()
    {
        // Tables fixed by the code itself and caches of facts about loaded code are the same in every
        // run; the host's own claim on the process is released by the host, not by the reset.
        var sameInEveryRun = new HashSet<Type>
        {
            typeof(TypeRegistry),
            typeof(EngineHost),
            Type.GetType("Whirlblade.Engine.TemplateBuilder, Engine")!,
            Type.GetType("Whirlblade.Engine.RecordFields, Engine")!,
            Type.GetType("Whirlblade.Engine.RecordingFormat, Engine")!,
            typeof(Crc32),
            typeof(SessionRecorder),
        };
        var missing = new List<string>();
        // The walk covers non-public and nested types too, since GetTypes returns them all.
        foreach (var type in typeof(EngineRuntime).Assembly.GetTypes())
        {
            // Compiler-generated types hold things like cached lambdas. An open generic type has
            // no static fields of its own to reset, because each constructed type gets a separate
            // set.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), false) || sameInEveryRun.Contains(type) || type.ContainsGenericParameters)
            {
                continue;
            }

            // DeclaredOnly leaves inherited fields to the type that declares them, and IsLiteral
            // drops constants. A static readonly Vector3 is then skipped, but a static readonly
            // List stays, since its contents can change, and so does any static field that isn't
            // readonly, including the hidden ones behind auto-properties and events.
            var state = type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsLiteral && !IsFixedTable(f))
                .ToList();
            if (state.Count == 0)
            {
                continue;
            }

            // Runs the static initializers now, so that a reset registered there is in ResetOwners
            // before the lookup. Without this, a type no test had touched yet could be reported as
            // missing. It does nothing if they have run already.
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            if (!EngineRuntime.ResetOwners.Contains(type))
            {
                // Collects every offender with its field names, so one failing run lists all the
                // resets still to be registered.
                missing.Add($"{type.Name} ({string.Join(", ", state.Select(f => f.Name))})");
            }
        }

        Assert.True(missing.Count == 0, "static state without a registered reset: " + string.Join("; ", missing));
    }

    /// <summary>A read-only value, delegate, string or lock object (a constant vector, a comparison) is no state.</summary>
    private static bool IsFixedTable(FieldInfo field) =>
        field.IsInitOnly && (field.FieldType.IsValueType || typeof(Delegate).IsAssignableFrom(field.FieldType) || field.FieldType == typeof(object) || field.FieldType == typeof(string));

    private static void Heard() => heard = true;

    private static void HeardScene(Scene scene) => heard = true;

    private static void HeardLog(LogMessage message) => heard = true;

    private static IEnumerator Forever()
    {
        // Yields without end, so only a reset can bring the task count back to zero.
        while (true)
        {
            yield return null;
        }
    }

    private static (float, float, float) FirstValues() => (GameRandom.Value, GameRandom.Value, GameRandom.Value);

    /// <summary>
    /// Leaves the generator three draws past the start of the given seed. In the "random source"
    /// row, a generator that wasn't reset would thus give draws 4 to 6 at the second check, be
    /// compared with draws 1 to 3, and still be caught.
    /// </summary>
    private static (float, float, float) FirstValuesOfSeed(int seed)
    {
        GameRandom.Seed(seed);
        return FirstValues();
    }

    /// <summary>
    /// Finds nothing on purpose: the row only counts registered raycasters.
    /// </summary>
    private sealed class WatchingRaycaster : BaseRaycaster
    {
        public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
        {
        }
    }
}
