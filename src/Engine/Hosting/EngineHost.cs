using System;
using System.Diagnostics;
using System.IO;

namespace Whirlblade.Engine;

/// <summary>
/// One run of the engine, the same in a window and headless: start (data folder and its lock, log
/// file, preferences, resource folder and settings, seed, screen size, the sound settings kept in
/// the preferences, then the host's platform) → load
/// the scene → run frames → unload every scene → save preferences → dispose. Hosts differ only in
/// the <see cref="HostPlatform"/> they plug in. A host owns an <see cref="EngineContext"/>, made at
/// its start and current on the thread that started it, and drops it when disposed: the next host
/// starts clean. A host is started, runs frames, stops, and is disposed, in that order: a second
/// run, or a frame after the stop, is refused. One host runs on a thread at a time; hosts on
/// different threads run side by side.
/// </summary>
public sealed class EngineHost : IDisposable
{
    public const string LogFileName = "whirlblade.log";

    private readonly FrameLoop loop = new();
    private readonly EngineContext context;
    private readonly EngineContext previous;
    private readonly HostPlatform platform;
    private readonly SessionRecorder? recorder;
    private readonly Replayer? replay;
    private HostState state = HostState.Created;
    private bool disposed;

    private EngineHost(EngineContext context, EngineContext previous, ProjectSettings settings, int seed, HostPlatform platform, SessionRecorder? recorder, Replayer? replay)
    {
        this.context = context;
        this.previous = previous;
        Settings = settings;
        Seed = seed;
        this.platform = platform;
        this.recorder = recorder;
        this.replay = replay;
    }

    public ProjectSettings Settings { get; }

    /// <summary>The run's state; current on the thread that started the host.</summary>
    public EngineContext Context => context;

    /// <summary>The seed the random source started from; giving it again repeats the run.</summary>
    public int Seed { get; }

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Fixed steps run during the last frame.</summary>
    public int LastFixedStepCount => loop.LastFixedStepCount;

    /// <summary>
    /// Told after every frame what it cost; null (the default) measures nothing. It runs outside
    /// the measured time and allocation, so a listener that writes the figures down is not counted.
    /// </summary>
    public Action<FrameTiming>? FrameTimed { get; set; }

    /// <summary>
    /// Starts a run. <paramref name="openPlatform"/> is called once the screen size is set from the
    /// options and settings (a window opens at <see cref="Device.ScreenWidth"/> ×
    /// <see cref="Device.ScreenHeight"/>) and the preferences are open, and returns the platform, or
    /// null (logged) when it can't open one. Returns null when the resource folder or the platform is
    /// missing; what the start made is let go then. Throws <see cref="InvalidOperationException"/>
    /// while another host is alive on this thread.
    /// </summary>
    public static EngineHost? Start(HostOptions options, Func<HostPlatform?> openPlatform)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(openPlatform);
        var previous = EngineContext.Current;
        if (previous.Host is not null)
        {
            throw new InvalidOperationException("an engine host is already running on this thread; dispose it before starting another");
        }

        // Whoever listens to the thread's log before the start (a test, the program's own listener)
        // hears the run's too; nothing else of what the thread did before reaches the run.
        var context = new EngineContext();
        context.Log.ListenLike(previous.Log);
        EngineContext.MakeCurrent(context);
        try
        {
            var host = Open(context, previous, options, openPlatform);
            if (host is null)
            {
                Abandon(context, previous);
            }

            return host;
        }
        catch
        {
            Abandon(context, previous);
            throw;
        }
    }

    /// <summary>
    /// The whole run after the start: loads the scene (null runs the empty active scene), runs
    /// <paramref name="frames"/> frames (0: no limit), until the presenter is asked to close or
    /// <paramref name="finished"/> says so after a frame, then <see cref="Stop"/>s. The caller
    /// disposes the host afterwards.
    /// </summary>
    public RunOutcome Run(string? sceneName, int frames, Func<bool>? finished = null)
    {
        Enter(HostState.Created, "run: a host runs once; start a new host for another run");
        state = HostState.Running;
        if (sceneName is not null && SceneManager.LoadScene(sceneName) is null)
        {
            return RunOutcome.SceneNotLoaded;
        }

        if (Preferences.Store.HeldElsewhere)
        {
            NoSaveNotice.Show(SceneManager.ActiveScene);
        }

        var closed = false;
        while (!(closed = platform.Presenter.CloseRequested))
        {
            var last = frames > 0 && FrameCount + 1 >= frames;
            RunFrame(last);
            if (last)
            {
                break;
            }

            if (finished?.Invoke() == true)
            {
                // The frame shown was not flagged as the last; show it once more as such.
                platform.Presenter.Present(lastFrame: true);
                break;
            }
        }

        if (closed)
        {
            // The frame on screen went with the swap that saw the close; show it once more as the last.
            platform.Presenter.Present(lastFrame: true);
        }

        return Stop() ? RunOutcome.Finished : RunOutcome.SaveFailed;
    }

    /// <summary>One frame: the platform's input, the engine's frame loop, then the picture.</summary>
    public void RunFrame(bool lastFrame = false)
    {
        Enter(HostState.Running, "run a frame: the host has stopped");
        state = HostState.Running;
        var timed = FrameTimed;
        var start = timed is null ? 0L : Stopwatch.GetTimestamp();
        var allocated = timed is null ? 0L : GC.GetAllocatedBytesForCurrentThread();
        var pointers = platform.Input.Poll();
        var updateStart = timed is null ? 0L : Stopwatch.GetTimestamp();
        var frameTime = platform.Clock.NextFrameTime();
        recorder?.Record(frameTime, pointers);
        loop.RunFrame(frameTime, pointers);
        FrameCount++;
        var presentStart = timed is null ? 0L : Stopwatch.GetTimestamp();
        platform.Presenter.Present(lastFrame);
        if (timed is not null)
        {
            var end = Stopwatch.GetTimestamp();
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            timed(new FrameTiming(
                FrameCount,
                Stopwatch.GetElapsedTime(start, end).TotalMilliseconds,
                Stopwatch.GetElapsedTime(updateStart, presentStart).TotalMilliseconds,
                Stopwatch.GetElapsedTime(presentStart, end).TotalMilliseconds,
                allocated));
        }
    }

    /// <summary>
    /// Ends the game's part of the run: unloads every scene (so components that save on the way out
    /// are heard), then saves the preferences. Returns false when the save failed (logged).
    /// </summary>
    public bool Stop()
    {
        Enter(HostState.Running, "stop: the host has stopped already");
        state = HostState.Stopped;

        // The state the last frame left, before unloading changes it: a recording ends with it and
        // a replay that played every frame must come to it.
        recorder?.Finish();
        replay?.CheckEnd();
        var scenes = SceneManager.LoadedScenes;
        while (scenes.Count > 0)
        {
            SceneManager.Unload(scenes[^1]);
        }

        return Preferences.Save();
    }

    /// <summary>Drops the run's context (its device, files and locks let go), closes the platform and lets a new host start. Safe to call twice.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        try
        {
            // A run that never came to Stop (an exception out of a frame) still ends its recording
            // whole, so the session that went wrong can be replayed to the frame where it did.
            recorder?.Finish();

            // The context takes the platform's audio backend out of use before the platform closes it.
            context.Close();
            platform.Dispose();
        }
        finally
        {
            recorder?.Dispose();
            Release(context, previous);
        }
    }

    private static EngineHost? Open(EngineContext context, EngineContext previous, HostOptions options, Func<HostPlatform?> openPlatform)
    {
        // Earlier builds kept their files in the XDG folders on every system; what they left there
        // moves to this system's folders before the log and the preferences open them.
        var moves = options.DataDirectory is null
            ? DataFolders.MoveEarlierFiles(DataFolders.ThisSystem, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile))
            : [];
        if (options.DataDirectory is { } dataDirectory)
        {
            Device.UseDataDirectory(dataDirectory);
        }

        // The data directory is taken before the log opens, as only its holder may move the older
        // logs back: a second run started beside the first appends to the log the first is writing.
        var directoryLock = DataDirectoryLock.TryAcquire(Device.DataPath, out var lockProblem, out var heldElsewhere);
        if (options.WriteLogFile)
        {
            Log.AddFileSink(Path.Combine(Device.StatePath, LogFileName), rotate: directoryLock is not null);
        }

        foreach (var (text, problem) in moves)
        {
            if (problem)
            {
                Log.Warning(text);
            }
            else
            {
                Log.Info(text);
            }
        }

        Preferences.Open(Device.DataPath, directoryLock, lockProblem, heldElsewhere);

        var root = options.AssetsRoot ?? Assets.FindDefaultRoot();
        if (root is null || !Directory.Exists(root))
        {
            Log.Error(root is null ? "can't find the assets folder; pass --assets DIR" : $"can't find the assets folder {root}");
            return null;
        }

        Assets.SetRoot(root);
        // The file's values are held to their ranges as they are read, so they are used as they stand.
        var settings = ProjectSettings.Load(Assets.RootPath);
        Time.FixedDeltaTime = settings.fixedDeltaTime;
        Time.MaximumDeltaTime = settings.maximumDeltaTime;
        context.Settings = settings;

        Time.StartUtc = options.Replay?.Recording.Header.RecordedAt ?? DateTime.UtcNow;
        var seed = options.Seed ?? GameRandom.NewSeed();
        RandomStreams.Seed(seed);
        if (options.Seed is null)
        {
            Log.Info($"random seed {seed} (give it again to repeat this run)");
        }

        // Both hosts ask for the same screen; a window then reports the drawable size it really got.
        Device.ScreenWidth = options.ScreenWidth ?? settings.windowWidth;
        Device.ScreenHeight = options.ScreenHeight ?? settings.windowHeight;
        AudioPreferences.Load();

        var platform = openPlatform();
        if (platform is null)
        {
            return null;
        }

        if (options.WrapInput is { } wrap)
        {
            platform = platform with { Input = wrap(platform.Input) };
        }

        options.Replay?.Begin();
        AudioOutput.SetBackend(platform.Audio);
        var recorder = options.RecordTo is { } stream ? new SessionRecorder(stream, options.RecordingName, seed, options.RunOptions) : null;
        var host = new EngineHost(context, previous, settings, seed, platform, recorder, options.Replay);
        context.Host = host;
        return host;
    }

    private static void Abandon(EngineContext context, EngineContext previous)
    {
        try
        {
            context.Close();
        }
        finally
        {
            Release(context, previous);
        }
    }

    // The run's context is dropped: the thread where it is current goes back to the one it had
    // before the start (a host disposed from elsewhere leaves that thread's context alone).
    private static void Release(EngineContext context, EngineContext previous)
    {
        context.Host = null;
        if (EngineContext.CurrentIfMade == context)
        {
            EngineContext.MakeCurrent(previous);
        }
    }

    // Refuses a call the host's state does not allow, or one from a thread where the run's context
    // is not current (its frames would read and write another run's state).
    private void Enter(HostState allowed, string refusal)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (EngineContext.CurrentIfMade != context)
        {
            throw new InvalidOperationException("an engine host runs where its context is current: on the thread that started it, or one that entered its context");
        }

        if (state > allowed)
        {
            throw new InvalidOperationException("can't " + refusal);
        }
    }
}
