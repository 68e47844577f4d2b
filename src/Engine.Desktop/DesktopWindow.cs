using System;
using System.IO;
using Raylib_cs;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// The game's native window: resizable, titled "Whirlblade" with the game's icon, portrait by default
/// and shrunk to fit the monitor, paced to the display's refresh rate (or <see cref="Time.TargetFrameRate"/>),
/// with F11 for fullscreen and F2 for a screenshot. It opens where the player last left it (size,
/// position, fullscreen), holds the game while it is minimised or in the background, and reports the
/// drawable size, dpi and refresh rate to <see cref="Device"/>.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const string Title = "Whirlblade";

    /// <summary>The window's icon under the resource folder.</summary>
    public const string IconPath = "Icons/Whirlblade.png";

    // Room left on the monitor for title bars and panels when the default size has to shrink.
    private const float MonitorShare = 0.9f;

    private readonly BackgroundPause pause = new();
    private bool remembersPlacement;
    private WindowPlacement placement;
    private int paceRate;
    private bool screenshotRequested;
    private bool open;

    private DesktopWindow()
    {
    }

    /// <summary>
    /// Opens the window, or returns null (logged) when there is no display or no OpenGL 3.3.
    /// A size given explicitly is kept as it is, for this run only; otherwise the window opens as
    /// the player last left it, or at the default size scaled down to fit the monitor.
    /// </summary>
    public static DesktopWindow? Open(int width, int height, bool explicitSize)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            Log.Error($"can't open a window: {problem} (run with --headless, or under a display)");
            return null;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("can't open a window: no display, or no OpenGL 3.3 (set DISPLAY, or run with --headless)");
            return null;
        }

        var window = new DesktopWindow { open = true };
        try
        {
            Gl.Load();
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            window.Dispose();
            return null;
        }

        Raylib.SetWindowMinSize(WindowPlacement.MinSize, WindowPlacement.MinSize);
        SetIcon();
        if (!explicitSize)
        {
            window.remembersPlacement = true;
            window.Place(width, height, WindowPlacement.Load());
        }

        UpdateDevice();
        window.UpdatePacing();
        return window;
    }

    /// <summary>Drawable width in pixels (framebuffer pixels, which differ from window units on HiDPI screens).</summary>
    public int DrawableWidth => Raylib.GetRenderWidth();

    public int DrawableHeight => Raylib.GetRenderHeight();

    /// <summary>Whether the user closed the window or pressed Escape.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Whether the game is held because the window is minimised or in the background.</summary>
    public bool Paused => pause.Holding;

    /// <summary>Whether the window holds the game while it is away; a replay's window leaves that to the recording.</summary>
    public bool HoldsInBackground { get; set; } = true;

    /// <summary>
    /// Handles the window's own keys (F11, F2), holds or releases the game as the window went away
    /// or came back, keeps its placement and refreshes size and pacing; call once per frame.
    /// </summary>
    public void Update(KeyPresses keys)
    {
        if (keys.WasPressed(KeyboardKey.F11))
        {
            // Borderless at the monitor's own mode: no video mode switch, quick to enter and leave.
            Raylib.ToggleBorderlessWindowed();
            Log.Info(IsFullscreen ? "fullscreen on" : "fullscreen off");
        }

        // Not F12: raylib's library answers that key itself, with a screenshot into the working directory.
        if (keys.WasPressed(KeyboardKey.F2))
        {
            screenshotRequested = true;
        }

        if (HoldsInBackground)
        {
            pause.Update(Raylib.IsWindowMinimized(), Raylib.IsWindowFocused());
        }

        RememberPlacement();
        UpdateDevice();
        UpdatePacing();
    }

    /// <summary>Whether F2 was pressed since the last call; the presenter takes the screenshot.</summary>
    public bool TakeScreenshotRequest()
    {
        var requested = screenshotRequested;
        screenshotRequested = false;
        return requested;
    }

    public void Dispose()
    {
        if (open)
        {
            open = false;
            Raylib.CloseWindow();
        }
    }

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private static void SetIcon()
    {
        var path = Path.Combine(Assets.RootPath, IconPath);
        if (!File.Exists(path))
        {
            Log.Warning($"no window icon: {path} is missing");
            return;
        }

        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            Log.Warning($"no window icon: can't read {path}");
            return;
        }

        // The window system takes the icon as 8-bit RGBA.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Opens as the kept placement says, where it still fits the desktop; otherwise at the default size, centred.</summary>
    private void Place(int width, int height, WindowPlacement? kept)
    {
        if (kept is not { } last)
        {
            FitToMonitor(width, height);
            return;
        }

        placement = last;
        Raylib.SetWindowSize(last.Width, last.Height);
        if (last.IsReachableOn(Monitors()))
        {
            Raylib.SetWindowPosition(last.X, last.Y);
        }
        else
        {
            FitToMonitor(last.Width, last.Height);
        }

        if (last.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        Log.Info($"window placed as last time: {last.Width} x {last.Height} at ({last.X}, {last.Y}){(last.Fullscreen ? ", fullscreen" : string.Empty)}");
    }

    /// <summary>
    /// Keeps the windowed position and size while the window is neither fullscreen nor minimised, and
    /// the fullscreen switch always. Runs every frame, and once more for the last one (a move and the
    /// close can arrive together).
    /// </summary>
    public void RememberPlacement()
    {
        if (!remembersPlacement || Raylib.IsWindowMinimized())
        {
            return;
        }

        var now = placement with { Fullscreen = IsFullscreen };
        if (!now.Fullscreen)
        {
            var position = Raylib.GetWindowPosition();
            now = now with { X = (int)position.X, Y = (int)position.Y, Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
        }

        if (now != placement && now.Width >= WindowPlacement.MinSize && now.Height >= WindowPlacement.MinSize)
        {
            placement = now;
            placement.Save();
        }
    }

    private static WindowPlacement.MonitorArea[] Monitors()
    {
        var monitors = new WindowPlacement.MonitorArea[Math.Max(0, Raylib.GetMonitorCount())];
        for (var i = 0; i < monitors.Length; i++)
        {
            var origin = Raylib.GetMonitorPosition(i);
            monitors[i] = new WindowPlacement.MonitorArea((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }

        return monitors;
    }

    private void FitToMonitor(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var monitorWidth = Raylib.GetMonitorWidth(monitor);
        var monitorHeight = Raylib.GetMonitorHeight(monitor);
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return;
        }

        var fit = Math.Min(1f, Math.Min(monitorWidth * MonitorShare / width, monitorHeight * MonitorShare / height));
        var fittedWidth = (int)MathF.Round(width * fit);
        var fittedHeight = (int)MathF.Round(height * fit);
        if (fit < 1f)
        {
            Raylib.SetWindowSize(fittedWidth, fittedHeight);
        }

        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (monitorWidth - fittedWidth) / 2, (int)origin.Y + (monitorHeight - fittedHeight) / 2);
    }

    private static void UpdateDevice()
    {
        Device.ScreenWidth = Math.Max(1, Raylib.GetRenderWidth());
        Device.ScreenHeight = Math.Max(1, Raylib.GetRenderHeight());
        var monitor = Raylib.GetCurrentMonitor();
        var refresh = Raylib.GetMonitorRefreshRate(monitor);
        Device.RefreshRate = refresh > 0 ? refresh : 60;
        var physicalWidth = Raylib.GetMonitorPhysicalWidth(monitor);
        var pixels = Raylib.GetMonitorWidth(monitor) * Raylib.GetWindowScaleDPI().X;
        Device.Dpi = physicalWidth > 0 && pixels > 0 ? pixels / (physicalWidth / 25.4f) : 96f * Raylib.GetWindowScaleDPI().X;
    }

    private void UpdatePacing()
    {
        var rate = Time.TargetFrameRate > 0 ? Time.TargetFrameRate : Device.RefreshRate;
        if (rate != paceRate)
        {
            paceRate = rate;
            Raylib.SetTargetFPS(rate);
        }
    }
}
