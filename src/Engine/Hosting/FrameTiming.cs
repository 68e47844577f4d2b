namespace Whirlblade.Engine;

/// <summary>
/// What one frame cost: its wall time as a whole (input, the frame loop and the picture, pacing
/// included), the frame loop's part (<see cref="UpdateMilliseconds"/>), the picture's part
/// (<see cref="PresentMilliseconds"/>, where a paced window waits for the display) and the bytes
/// the main thread allocated in it.
/// </summary>
public readonly record struct FrameTiming(int Frame, double Milliseconds, double UpdateMilliseconds, double PresentMilliseconds, long AllocatedBytes);
