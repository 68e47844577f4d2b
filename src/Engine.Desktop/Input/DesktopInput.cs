using System.Collections.Generic;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// The window's input for the engine: first the window's own events (F11, a resize, which the
/// pointer coordinates depend on), then the shortcuts of every scene (sound), then every key that
/// went down, then the mouse and touches. A replay's window reads only the first two: the game's
/// keys and pointers come from the recording.
/// </summary>
public sealed class DesktopInput : IInputSource
{
    private static readonly PointerInput[] None = [];

    private readonly DesktopWindow window;
    private readonly DesktopPointerInput? pointers;
    private readonly KeyPresses keys = new();

    public DesktopInput(DesktopWindow window, bool readsGameInput = true)
    {
        this.window = window;
        pointers = readsGameInput ? new DesktopPointerInput() : null;
    }

    public IReadOnlyList<PointerInput> Poll()
    {
        keys.Collect();
        window.Update(keys);
        DesktopShortcuts.Poll(keys);
        if (pointers is null)
        {
            return None;
        }

        DesktopKeys.Poll(keys);
        return pointers.Poll();
    }
}
