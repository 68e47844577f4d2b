namespace Whirlblade.Engine.Desktop;

/// <summary>
/// The desktop platform for <see cref="EngineHost"/>: the window's clock (or frames of one fixed
/// length when the run is captured), its keys, mouse and touches (or, for a replay, the recording's
/// frames at their recorded pace), the renderer that presents to it and raylib's audio device.
/// Everything else about the run is the engine's and the same as headless.
/// </summary>
public static class DesktopHost
{
    /// <summary>
    /// Starts a run in a window of the asked size (the project's default, shrunk to fit the monitor,
    /// when none is given). Returns null (logged) when no window can be opened.
    /// </summary>
    public static EngineHost? Start(HostOptions options, string? screenshotPath) =>
        EngineHost.Start(options, () => Open(options, screenshotPath));

    private static HostPlatform? Open(HostOptions options, string? screenshotPath)
    {
        // A captured run opens at the size asked for (the default is headless's screen), not shrunk to
        // the monitor or as last left: the screen shapes the game, and such a run is to be the same game.
        var explicitSize = options.ScreenWidth is not null || options.ScreenHeight is not null || options.CaptureFrameRate is not null;
        var window = DesktopWindow.Open(Device.ScreenWidth, Device.ScreenHeight, explicitSize);
        if (window is null)
        {
            return null;
        }

        DesktopPresenter presenter;
        try
        {
            presenter = new DesktopPresenter(window, screenshotPath);
        }
        catch
        {
            window.Dispose();
            throw;
        }

        // raylib's audio device opens after its window and closes before it (the platform disposes it first).
        if (options.Replay is { } replay)
        {
            // The recording says when the player was away, and what the game was given.
            window.HoldsInBackground = false;
            replay.Platform = new DesktopInput(window, readsGameInput: false);
            return new HostPlatform(new PacedClock(replay), replay, presenter, new RaylibAudioBackend());
        }

        IFrameClock clock = options.CaptureFrameTime is { } frameTime ? new ManualClock { FrameTime = frameTime } : new DesktopClock();
        return new HostPlatform(clock, new DesktopInput(window), presenter, new RaylibAudioBackend());
    }
}
