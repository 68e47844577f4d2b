namespace Whirlblade.Engine;

/// <summary>What shows a host's frames: the window and its renderer, or nothing at all headless.</summary>
public interface IPresenter
{
    /// <summary>Whether the user asked to quit (closed the window, pressed Escape).</summary>
    bool CloseRequested { get; }

    /// <summary>Shows the frame that just ran; <paramref name="lastFrame"/> is set for the run's final picture.</summary>
    void Present(bool lastFrame);
}
