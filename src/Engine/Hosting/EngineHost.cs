using System;
using System.Diagnostics;
using System.IO;

namespace Whirlblade.Engine;

/// <summary>
/// One run of the engine, the same in a window and headless: start (data folder and its lock, log
/// file, preferences, resource folder and settings, seed, screen size, the sound settings kept in
/// the preferences, then the host's platform) → load
/// the scene → run frames → unload every scene → save preferences → reset. Hosts differ only in
/// the <see cref="HostPlatform"/> they plug in. The engine's state is process-wide, so one host
/// lives at a time: starting a second while the first is alive fails at once.
/// </summary>
public sealed class EngineHost : IDisposable
{
    public const string LogFileName = "whirlblade.log";

    private static readonly object Gate = new();
    private static bool claimed;

    private readonly FrameLoop loop = new();
    private readonly HostPlatform platform;
    private readonly SessionRecorder? recorder;
    private readonly Replayer? replay;
    private bool disposed;

    private EngineHost(ProjectSettings settings, int seed, HostPlatform platform, SessionRecorder? recorder, Replayer? replay)
    {
        Settings = settings;
        Seed = seed;
        this.platform = platform;
        this.recorder = recorder;
        this.replay = replay;
    }

    public ProjectSettings Settings { get; }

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
    /// missing; the engine is reset then. Throws <see cref="InvalidOperationException"/> while another
    /// host is alive.
    /// </summary>
    public static EngineHost? Start(HostOptions options, Func<HostPlatform?> openPlatform)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(openPlatform);
        lock (Gate)
        {
            if (claimed)
            {
                throw new InvalidOperationException("an engine host is already running in this process; dispose it before starting another");
            }

            claimed = true;
        }

        try
        {
            var host = Open(options, openPlatform);
            if (host is null)
            {
                Abandon();
            }

            return host;
        }
        catch
        {
            Abandon();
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
        ObjectDisposedException.ThrowIf(disposed, this);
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
        ObjectDisposedException.ThrowIf(disposed, this);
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
        ObjectDisposedException.ThrowIf(disposed, this);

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

    /// <summary>Resets the engine, closes the platform and lets a new host start. Safe to call twice.</summary>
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

            // The reset takes the platform's audio backend out of use before the platform closes it.
            EngineRuntime.Reset();
            platform.Dispose();
        }
        finally
        {
            recorder?.Dispose();
            Release();
        }
    }

    private static EngineHost? Open(HostOptions options, Func<HostPlatform?> openPlatform)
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
        EngineRuntime.Settings = settings;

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
        return new EngineHost(settings, seed, platform, recorder, options.Replay);
    }

    private static void Abandon()
    {
        try
        {
            EngineRuntime.Reset();
        }
        finally
        {
            Release();
        }
    }

    private static void Release()
    {
        lock (Gate)
        {
            claimed = false;
        }
    }
}
