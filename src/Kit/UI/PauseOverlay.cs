using Whirlblade.Engine;

namespace Ostak;

/// <summary>
/// Says "Paused" over a dimmed screen while the player is away (the window is minimised or in the
/// background and the game holds itself), and goes when they come back.
/// </summary>
public sealed class PauseOverlay : Component
{
    /// <summary>The dim and the word; shown and hidden together.</summary>
    public Node? visibleRoot;

    public bool Visible => visibleRoot is { ActiveSelf: true };

    protected override void Start() => visibleRoot?.SetActive(Device.InBackground);

    protected override void Update(float deltaTime)
    {
        if (visibleRoot is not null && visibleRoot.ActiveSelf != Device.InBackground)
        {
            visibleRoot.SetActive(Device.InBackground);
        }
    }
}
