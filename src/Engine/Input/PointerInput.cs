using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>
/// One pointer event as the platform reports it: where the pointer is and whether it is pressed.
/// The mouse is id −1, touches 0 … n. A frame may carry several for one pointer, in the order they
/// happened, so that a press and its release that both arrived between two frames (a touchpad tap,
/// a fast click) are still a press and a release. Positions are pixels of the drawable area,
/// origin bottom-left, y up.
/// </summary>
public readonly record struct PointerInput(int Id, Vector2 Position, bool Down);
