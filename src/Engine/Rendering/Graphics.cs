using System;

namespace Whirlblade.Engine;

/// <summary>
/// What the renderer is asked to do: the active pipeline settings and the requested screen
/// resolution. The desktop renderer reads these each frame; headless runs only record them.
/// </summary>
public static class Graphics
{
    /// <summary>The pipeline settings in use; null means the renderer's defaults.</summary>
    public static RenderPipelineSettings? RenderPipeline
    {
        get => EngineContext.Current.Graphics.RenderPipeline;
        set => EngineContext.Current.Graphics.RenderPipeline = value;
    }

    /// <summary>Requested render resolution in pixels; 0 means the window's drawable size.</summary>
    public static int RequestedWidth => EngineContext.Current.Graphics.RequestedWidth;

    public static int RequestedHeight => EngineContext.Current.Graphics.RequestedHeight;

    /// <summary>Where the next presented frame is to be written as a PNG, or null; a window honours it, headless runs have no picture.</summary>
    public static string? ScreenshotRequest => EngineContext.Current.Graphics.ScreenshotRequest;

    /// <summary>Asks for the frame being made to be written to <paramref name="path"/> when it is shown.</summary>
    public static void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        EngineContext.Current.Graphics.ScreenshotRequest = path;
    }

    /// <summary>The pending screenshot request, cleared; for the presenter.</summary>
    public static string? TakeScreenshotRequest()
    {
        var graphics = EngineContext.Current.Graphics;
        var path = graphics.ScreenshotRequest;
        graphics.ScreenshotRequest = null;
        return path;
    }

    /// <summary>Asks for rendering at the given resolution; the image is scaled to fill the window.</summary>
    public static void SetResolution(int width, int height)
    {
        var graphics = EngineContext.Current.Graphics;
        graphics.RequestedWidth = width > 0 ? width : 0;
        graphics.RequestedHeight = height > 0 ? height : 0;
    }

    /// <summary>What one run asked of the renderer.</summary>
    internal sealed class State
    {
        public RenderPipelineSettings? RenderPipeline;
        public int RequestedWidth;
        public int RequestedHeight;
        public string? ScreenshotRequest;
    }
}
