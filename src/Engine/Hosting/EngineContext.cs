using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;

namespace Whirlblade.Engine;

/// <summary>
/// The state of one engine run: made by the host that runs it and dropped with that run, so a new
/// run starts clean by construction rather than by resetting what the last one left behind. The
/// static facades the game uses (time, physics, input, preferences) read the context current on
/// their thread; a thread that no host has claimed gets a fresh one of its own on first use.
/// </summary>
/// <remarks>
/// "Current" is per thread ([ThreadStatic]) rather than per flow of execution: the engine runs a
/// frame on one thread from start to end, the facades are read thousands of times a frame, and a
/// thread-static read costs a fraction of an async-local one. Work the engine hands to a thread of
/// its own carries its context along (<see cref="Enter"/>).
/// </remarks>
public sealed class EngineContext
{
    [ThreadStatic]
    private static EngineContext? current;

    private readonly Dictionary<Type, object> singletons = new();
    private PhysicsWorld? physics;

    // The run's subsystems. Each facade reads its own; they live exactly as long as the context.
    internal readonly Time.State Time = new();
    internal readonly Device.State Device = new();
    internal readonly Graphics.State Graphics = new();
    internal readonly RandomStreams.State Random = new();
    internal readonly LogSinks Log = new();
    internal readonly Keyboard.State Keyboard = new();
    internal readonly EventSystem.State Events = new();
    internal readonly AudioOutput.State Audio = new();
    internal readonly Assets.State Assets = new();
    internal readonly SceneManager.State Scenes = new();
    internal readonly ComponentLifecycle.State Lifecycle = new();
    internal readonly Tasks.State Tasks = new();
    internal readonly AsyncOperation.State Loads = new();

    /// <summary>The context of the run on this thread.</summary>
    public static EngineContext Current => current ?? MakeFresh();

    /// <summary>This thread's context if it has one already, else null (none is made): for code that only passes it on.</summary>
    public static EngineContext? CurrentIfMade => current;

    /// <summary>The settings of the running project (the defaults until a host loads the project's).</summary>
    public ProjectSettings Settings { get; internal set; } = new();

    /// <summary>The run's preference store, once something opened or asked for it.</summary>
    internal PreferenceStore? Preferences { get; set; }

    /// <summary>The host running on this context, or null; one at a time.</summary>
    internal EngineHost? Host { get; set; }

    /// <summary>Times drawing legitimately allocated in this run (see <see cref="RendererGrowth"/>).</summary>
    internal int RendererGrowthCount { get; set; }

    /// <summary>The run's simulated world, made on first use from the project settings.</summary>
    internal PhysicsWorld Physics => physics is { IsDisposed: false } ? physics : physics = new PhysicsWorld(Settings);

    /// <summary>The world if one was made and is still in use; for code that must not make one.</summary>
    internal PhysicsWorld? PhysicsIfMade => physics is { IsDisposed: false } ? physics : null;

    /// <summary>Makes <paramref name="context"/> this thread's; null drops it, and the next use starts a fresh one.</summary>
    internal static void MakeCurrent(EngineContext? context) => current = context;

    /// <summary>
    /// Makes this context current on the calling thread until the returned scope is disposed, when
    /// the thread's own comes back: for a worker thread that does a piece of a run's work (a job, a
    /// load), so what it logs or reads is the run's.
    /// </summary>
    public EngineContextScope Enter()
    {
        var before = current;
        current = this;
        return new EngineContextScope(before);
    }

    /// <summary>As <see cref="Enter"/> for <paramref name="context"/>, or nothing changed when it is null.</summary>
    public static EngineContextScope Enter(EngineContext? context) => context is null ? new EngineContextScope(current) : context.Enter();

    /// <summary>The run's one object of type T (the game's and the kit's singletons), or null.</summary>
    public T? Get<T>() where T : class => singletons.TryGetValue(typeof(T), out var value) ? (T)value : null;

    /// <summary>The run's one object of type T, made by <paramref name="create"/> on first ask.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (!singletons.TryGetValue(typeof(T), out var value))
        {
            value = create();
            singletons[typeof(T)] = value;
        }

        return (T)value;
    }

    /// <summary>Sets, or with null clears, the run's one object of type T.</summary>
    public void Set<T>(T? value) where T : class
    {
        if (value is null)
        {
            singletons.Remove(typeof(T));
        }
        else
        {
            singletons[typeof(T)] = value;
        }
    }

    /// <summary>
    /// Lets go of what the run holds outside the process's memory: the audio device is taken out of
    /// use (before its platform closes it), the preference store gives up the data directory, the
    /// world is thrown away and the log files are closed, their repeat counts written.
    /// </summary>
    internal void Close()
    {
        Audio.Release();
        Preferences?.Dispose();
        Preferences = null;
        physics?.Dispose();
        physics = null;
        Log.Close();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static EngineContext MakeFresh() => current = new EngineContext();
}
