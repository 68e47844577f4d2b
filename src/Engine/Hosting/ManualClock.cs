namespace Whirlblade.Engine;

/// <summary>A clock that never reads the wall: every frame lasts <see cref="FrameTime"/>.</summary>
public sealed class ManualClock : IFrameClock
{
    /// <summary>Length of each frame; 1/60 s unless changed.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public float NextFrameTime() => FrameTime;
}
