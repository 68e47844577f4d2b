using System;
using System.IO;
using Raylib_cs;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// Shows each frame in the window: the scenes, the UI over them, then the swap. With a screenshot
/// path the run's last frame is written there as PNG before it is shown; F2 writes the frame into
/// the player's pictures folder under a timestamped name. The renderer finds its shaders and font
/// under the resource folder, so the engine must have started first.
/// </summary>
public sealed unsafe class DesktopPresenter : IPresenter, IDisposable
{
    private readonly DesktopWindow window;
    private readonly string? screenshotPath;
    private readonly DrawListCollector drawn = new();
    private readonly SceneRenderer renderer;
    private readonly UiRenderer ui;
    private int frame;
    private bool reportedAllocation;

    public DesktopPresenter(DesktopWindow window, string? screenshotPath)
    {
        this.window = window;
        this.screenshotPath = screenshotPath;
        renderer = new SceneRenderer(Assets.RootPath);
        ui = UiRenderer.CreateDefault();
    }

    public bool CloseRequested => window.CloseRequested;

    public void Present(bool lastFrame)
    {
        frame++;
        if (lastFrame)
        {
            window.RememberPlacement();
        }

        var screenshotPath = lastFrame ? this.screenshotPath : null;
        var requestedPath = Graphics.TakeScreenshotRequest();
        Raylib.BeginDrawing();
        var growth = RendererGrowth.Count;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        drawn.Collect();
        renderer.Render(drawn, window.DrawableWidth, window.DrawableHeight);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        if (allocated > 0 && growth == RendererGrowth.Count && !reportedAllocation)
        {
            // Drawing must not feed the garbage collector frame after frame; say so once.
            reportedAllocation = true;
            Log.Warning($"drawing frame {frame} allocated {allocated} bytes");
        }

        ui.Draw(drawn.Ui);
        drawn.Clear();
        // raylib batches 2D drawing; it must reach the back buffer before the screenshot reads it.
        Rlgl.DrawRenderBatchActive();
        if (screenshotPath is not null)
        {
            WriteScreenshot(screenshotPath, window.DrawableWidth, window.DrawableHeight);
        }

        if (requestedPath is not null)
        {
            WriteScreenshot(requestedPath, window.DrawableWidth, window.DrawableHeight);
        }

        if (window.TakeScreenshotRequest())
        {
            WriteScreenshot(ScreenshotNames.NextFree(PicturesFolder.Find(), DateTime.Now), window.DrawableWidth, window.DrawableHeight);
        }

        Raylib.EndDrawing();
    }

    /// <summary>Frees the renderer's GPU resources and closes the window.</summary>
    public void Dispose()
    {
        ui.Dispose();
        renderer.Dispose();
        window.Dispose();
    }

    /// <summary>Writes the back buffer (before it is presented) as a PNG.</summary>
    private static void WriteScreenshot(string path, int width, int height)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full);
        try
        {
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"can't write the screenshot {full}: {e.Message}");
            return;
        }

        var pixels = Rlgl.ReadScreenPixels(width, height);
        if (pixels == null)
        {
            Log.Error("can't read the screen for the screenshot");
            return;
        }

        // The window's alpha channel is meaningless; a screenshot is opaque.
        for (var i = 3; i < width * height * 4; i += 4)
        {
            pixels[i] = 255;
        }

        var image = new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (Raylib.ExportImage(image, full))
        {
            Log.Info($"screenshot written to {full}");
        }
        else
        {
            Log.Error($"can't write the screenshot {full}");
        }

        Raylib.MemFree(pixels);
    }
}
