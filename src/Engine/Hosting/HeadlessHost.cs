using System;
using System.IO;
using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>
/// Runs the engine without a window, on a manual clock: tests advance frames of a chosen length,
/// inject pointers and read the resulting state. Nothing here sleeps or reads the wall clock. Its
/// platform (the manual clock, injected pointers, no picture, simulated sound) is also what a
/// headless run of the program uses, through <see cref="Start"/>.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ManualClock clock;
    private readonly ManualPointers pointers = new();
    private readonly HeadlessPresenter presenter = new();
    private readonly EngineHost engine;
    private readonly string? scratchDirectory;

    /// <summary>
    /// Starts a fresh engine on the resource folder (the repository's assets/ when null) with a
    /// fixed seed. Preferences, saves and logs go to a throwaway folder that is removed on dispose,
    /// so no run sees another's data or the player's.
    /// </summary>
    public HeadlessHost(string? assetsRoot = null, int seed = 0)
        : this(new HostOptions { AssetsRoot = assetsRoot, Seed = seed })
    {
    }

    /// <summary>
    /// Starts a fresh engine as the options say; without a data folder a throwaway one is used (see
    /// above). Two hosts on the same data folder, one after the other, are a restart of the game.
    /// </summary>
    public HeadlessHost(HostOptions options)
    {
        clock = Clock(options);
        if (options.DataDirectory is null)
        {
            scratchDirectory = Path.Combine(Path.GetTempPath(), "whirlblade-host-" + Guid.NewGuid().ToString("N"));
            options = options with { DataDirectory = scratchDirectory };
        }

        engine = EngineHost.Start(options, () => Platform(options, clock, pointers, presenter))
            ?? throw new InvalidOperationException("can't start the engine: no assets folder (pass its path)");
    }

    public ProjectSettings Settings => engine.Settings;

    /// <inheritdoc cref="EngineHost.Context"/>
    public EngineContext Context => engine.Context;

    public int Seed => engine.Seed;

    /// <summary>Length of each frame the host runs; 1/60 s unless changed.</summary>
    public float FrameTime
    {
        get => clock.FrameTime;
        set => clock.FrameTime = value;
    }

    public int FrameCount => engine.FrameCount;

    /// <summary>What the last frame would have drawn in a window: cameras, lights, draw lists, the UI.</summary>
    public DrawListCollector Drawn => presenter.Drawn;

    /// <summary>Fixed steps run during the last frame.</summary>
    public int LastFixedStepCount => engine.LastFixedStepCount;

    /// <summary>
    /// The headless platform for a run of the program: frames of 1/60 s (or the capture rate's) and
    /// no input, or a replay's recorded frames and input as fast as they run; no picture, simulated sound.
    /// </summary>
    public static EngineHost? Start(HostOptions options) => EngineHost.Start(options, () => Platform(options, Clock(options), new ManualPointers(), new HeadlessPresenter()));

    public Scene? LoadScene(string name) => SceneManager.LoadScene(name);

    /// <summary>
    /// Puts a pointer at a screen position (origin bottom-left), pressed or not, from the next frame
    /// on. Calls before one frame are that frame's events in order: a press and a release make a click.
    /// </summary>
    public void SetPointer(int id, Vector2 position, bool down) => pointers.Set(id, position, down);

    /// <summary>Takes a pointer away (a lifted finger); a pressed one is released on the next frame.</summary>
    public void RemovePointer(int id) => pointers.Remove(id);

    public void RunFrame() => engine.RunFrame();

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            engine.RunFrame();
        }
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            engine.RunFrame();
        }

        return condition();
    }

    /// <summary>The rest of a run as the program does it: the scene, <paramref name="frames"/> frames, unload and save.</summary>
    public RunOutcome Run(string? sceneName, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        return engine.Run(sceneName, frames);
    }

    /// <inheritdoc cref="EngineHost.Stop"/>
    public bool Stop() => engine.Stop();

    public void Dispose()
    {
        engine.Dispose();
        try
        {
            if (scratchDirectory is not null && Directory.Exists(scratchDirectory))
            {
                Directory.Delete(scratchDirectory, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    /// <summary>Frames of 1/60 s, or of the length the capture rate asks for.</summary>
    private static ManualClock Clock(HostOptions options)
    {
        var clock = new ManualClock();
        if (options.CaptureFrameTime is { } frameTime)
        {
            clock.FrameTime = frameTime;
        }

        return clock;
    }

    /// <summary>The headless platform: the given clock and pointers (or the replay's), draw lists but no picture, simulated sound.</summary>
    private static HostPlatform Platform(HostOptions options, ManualClock clock, ManualPointers pointers, HeadlessPresenter presenter) => options.Replay is { } replay
        ? new HostPlatform(replay, replay, presenter, new HeadlessAudioBackend())
        : new HostPlatform(clock, pointers, presenter, new HeadlessAudioBackend());
}
