using System;

namespace Whirlblade.Engine;

/// <summary>
/// What the renderer is asked to do: the active pipeline settings and the requested screen
/// resolution. The desktop renderer reads these each frame; headless runs only record them.
/// </summary>
public static class Graphics
{
    static Graphics() => EngineRuntime.RegisterReset(Reset);

    /// <summary>The pipeline settings in use; null means the renderer's defaults.</summary>
    public static RenderPipelineSettings? RenderPipeline { get; set; }

    /// <summary>Requested render resolution in pixels; 0 means the window's drawable size.</summary>
    public static int RequestedWidth { get; private set; }

    public static int RequestedHeight { get; private set; }

    /// <summary>Where the next presented frame is to be written as a PNG, or null; a window honours it, headless runs have no picture.</summary>
    public static string? ScreenshotRequest { get; private set; }

    /// <summary>Asks for the frame being made to be written to <paramref name="path"/> when it is shown.</summary>
    public static void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ScreenshotRequest = path;
    }

    /// <summary>The pending screenshot request, cleared; for the presenter.</summary>
    public static string? TakeScreenshotRequest()
    {
        var path = ScreenshotRequest;
        ScreenshotRequest = null;
        return path;
    }

    /// <summary>Asks for rendering at the given resolution; the image is scaled to fill the window.</summary>
    public static void SetResolution(int width, int height)
    {
        RequestedWidth = width > 0 ? width : 0;
        RequestedHeight = height > 0 ? height : 0;
    }

    private static void Reset()
    {
        RenderPipeline = null;
        RequestedWidth = 0;
        RequestedHeight = 0;
        ScreenshotRequest = null;
    }
}
