using System.Collections.Generic;

namespace Whirlblade.Engine;

/// <summary>Where a host's pointers and keys come from: the window's devices, or what a test injects.</summary>
public interface IInputSource
{
    /// <summary>
    /// Reads the platform's input for the frame about to run: reports each key that went down to
    /// <see cref="Keyboard.Press"/> and returns the pointers present now (mouse −1, touches 0 … n).
    /// </summary>
    IReadOnlyList<PointerInput> Poll();
}
