using System;
using Raylib_cs;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// The game's native window: resizable, titled "Whirlblade", portrait by default and shrunk to fit
/// the monitor, paced to the display's refresh rate (or <see cref="Time.TargetFrameRate"/>), with
/// F11 for fullscreen. It also reports the drawable size, dpi and refresh rate to <see cref="Device"/>.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const string Title = "Whirlblade";

    // Room left on the monitor for title bars and panels when the default size has to shrink.
    private const float MonitorShare = 0.9f;

    private int paceRate;
    private bool open;

    private DesktopWindow()
    {
    }

    /// <summary>
    /// Opens the window, or returns null (logged) when there is no display or no OpenGL 3.3.
    /// A size given explicitly is kept as it is; the default size is scaled down to fit the monitor.
    /// </summary>
    public static DesktopWindow? Open(int width, int height, bool explicitSize)
    {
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

        Raylib.SetWindowMinSize(64, 64);
        if (!explicitSize)
        {
            window.FitToMonitor(width, height);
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

    /// <summary>Handles the window's own keys (F11) and refreshes size and pacing; call once per frame.</summary>
    public void Update()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            // Borderless at the monitor's own mode: no video mode switch, quick to enter and leave.
            Raylib.ToggleBorderlessWindowed();
            Log.Info(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "fullscreen on" : "fullscreen off");
        }

        UpdateDevice();
        UpdatePacing();
    }

    public void Dispose()
    {
        if (open)
        {
            open = false;
            Raylib.CloseWindow();
        }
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
