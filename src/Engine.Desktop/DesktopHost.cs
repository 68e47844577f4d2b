using System;
using System.IO;
using Raylib_cs;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// Runs the engine in the window: each frame it feeds the keys that went down to <see cref="Keyboard"/>
/// and the mouse (pointer −1) and touches to the shared <see cref="FrameLoop"/>, then draws the scenes, the UI over them, and presents. The engine
/// must already be started (<see cref="EngineRuntime.Start"/>) so shaders and the font are found
/// under the resource folder.
/// </summary>
public sealed unsafe class DesktopHost : IDisposable
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();

    private readonly DesktopWindow window;
    private readonly FrameLoop loop = new();
    private readonly DesktopPointerInput pointers = new();
    private readonly SceneRenderer renderer;
    private readonly UiRenderer ui;
    private bool reportedAllocation;

    public DesktopHost(DesktopWindow window)
    {
        this.window = window;
        renderer = new SceneRenderer(Assets.RootPath);
        ui = UiRenderer.CreateDefault();
    }

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>
    /// Runs frames until the window is closed, Escape is pressed or <paramref name="maxFrames"/>
    /// frames have run (0: no limit). With a screenshot path the last frame is written there as PNG.
    /// </summary>
    public void Run(int maxFrames, string? screenshotPath)
    {
        while (!window.CloseRequested)
        {
            var last = maxFrames > 0 && FrameCount + 1 >= maxFrames;
            RunFrame(last ? screenshotPath : null);
            if (last)
            {
                return;
            }
        }

        // Closed by the user: the frame on screen is gone with the swap, so draw it once more.
        if (screenshotPath is not null)
        {
            Present(screenshotPath);
        }
    }

    /// <summary>One frame: input, the engine's frame loop, drawing, presenting.</summary>
    public void RunFrame(string? screenshotPath = null)
    {
        window.Update();
        foreach (var key in Keys)
        {
            if (Raylib.IsKeyPressed(ToPlatformKey(key)))
            {
                Keyboard.Press(key);
            }
        }

        loop.RunFrame(Raylib.GetFrameTime(), pointers.Poll());
        FrameCount++;
        Present(screenshotPath);
    }

    public void Dispose()
    {
        ui.Dispose();
        renderer.Dispose();
    }

    private static KeyboardKey ToPlatformKey(Key key) => key switch
    {
        Key.C => KeyboardKey.C,
        Key.G => KeyboardKey.G,
        Key.M => KeyboardKey.M,
        Key.R => KeyboardKey.R,
        Key.Space => KeyboardKey.Space,
        Key.Escape => KeyboardKey.Escape,
        Key.F11 => KeyboardKey.F11,
        _ => KeyboardKey.Null,
    };

    private void Present(string? screenshotPath)
    {
        Raylib.BeginDrawing();
        var growth = RendererGrowth.Count;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        renderer.Render(window.DrawableWidth, window.DrawableHeight);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        if (allocated > 0 && growth == RendererGrowth.Count && !reportedAllocation)
        {
            // Drawing must not feed the garbage collector frame after frame; say so once.
            reportedAllocation = true;
            Log.Warning($"drawing frame {FrameCount} allocated {allocated} bytes");
        }

        ui.Draw();
        // raylib batches 2D drawing; it must reach the back buffer before the screenshot reads it.
        Rlgl.DrawRenderBatchActive();
        if (screenshotPath is not null)
        {
            WriteScreenshot(screenshotPath, window.DrawableWidth, window.DrawableHeight);
        }

        Raylib.EndDrawing();
    }

    /// <summary>Writes the back buffer (before it is presented) as a PNG.</summary>
    private static void WriteScreenshot(string path, int width, int height)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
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
