namespace Whirlblade.Engine;

/// <summary>The desktop systems the game is built for, as far as where its files go is concerned.</summary>
public enum HostSystem
{
    Linux,
    Windows,
    MacOS,
}
