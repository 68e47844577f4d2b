namespace Whirlblade.Engine;

/// <summary>Shows nothing and is never closed: a headless run ends when its frames are done.</summary>
public sealed class HeadlessPresenter : IPresenter
{
    public bool CloseRequested => false;

    public void Present(bool lastFrame)
    {
    }
}
