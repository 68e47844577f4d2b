using System.Collections.Generic;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// The window's input for the engine: first the window's own events (F11, a resize, which the
/// pointer coordinates depend on), then the shortcuts of every scene (sound), then every key that
/// went down, then the mouse and touches.
/// </summary>
public sealed class DesktopInput : IInputSource
{
    private readonly DesktopWindow window;
    private readonly DesktopPointerInput pointers = new();
    private readonly KeyPresses keys = new();

    public DesktopInput(DesktopWindow window)
    {
        this.window = window;
    }

    public IReadOnlyList<PointerInput> Poll()
    {
        keys.Collect();
        window.Update(keys);
        DesktopShortcuts.Poll(keys);
        DesktopKeys.Poll(keys);
        return pointers.Poll();
    }
}
