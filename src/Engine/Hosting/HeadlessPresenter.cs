namespace Whirlblade.Engine;

/// <summary>
/// Shows nothing and is never closed: a headless run ends when its frames are done. Each frame it
/// still decides what would be drawn, as the window does, so that tests can read the draw lists.
/// </summary>
public sealed class HeadlessPresenter : IPresenter
{
    /// <summary>What the last frame would have drawn.</summary>
    public DrawListCollector Drawn { get; } = new();

    public bool CloseRequested => false;

    public void Present(bool lastFrame) => Drawn.Collect();
}
