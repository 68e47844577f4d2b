namespace Whirlblade.Engine;

/// <summary>The keys the game and its showcase react to; the desktop host maps each to its platform key.</summary>
public enum Key
{
    C,
    G,
    M,
    R,
    Space,
    Escape,
    F11,
}
