using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>
/// One pointer as the platform reports it this frame: the mouse is id −1, touches 0 … n.
/// Positions are pixels of the drawable area, origin bottom-left, y up.
/// </summary>
public readonly record struct PointerInput(int Id, Vector2 Position, bool Down);
