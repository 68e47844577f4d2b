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
    }
}
