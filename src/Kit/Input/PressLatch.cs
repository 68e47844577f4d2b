namespace Ostak;

/// <summary>
/// Whether a pointer is down, read once per fixed step so that no press or release is lost: the
/// frame's events may hold a press and its release (a tap, a fast click) before any step runs, and
/// steps may skip a frame. The newest press shows as down for at least one reading and its release
/// as up for at least one, in the order they happened.
/// </summary>
public struct PressLatch
{
    private int seenPresses;
    private int seenReleases;

    /// <summary>The state of the last reading.</summary>
    public bool Down { get; private set; }

    /// <summary>Takes the next state of <paramref name="pointer"/>: its next unseen press or release, else its state as it is.</summary>
    public bool Read(FullScreenInputHandler.IPointer pointer)
    {
        // Presses the reader fell behind on (several taps in one frame, steps that did not run) are
        // let go: only the newest is played back, not a stale burst.
        if (!Down && pointer.PressCount - seenPresses > 1)
        {
            seenPresses = seenReleases = pointer.PressCount - 1;
        }

        if (Down && pointer.ReleaseCount != seenReleases)
        {
            seenReleases++;
            Down = false;
        }
        else if (!Down && pointer.PressCount != seenPresses)
        {
            seenPresses++;
            Down = true;
        }

        return Down;
    }
}
