using System;
using System.Collections.Generic;
using System.Globalization;

namespace Whirlblade.Engine;

/// <summary>
/// Plays a <see cref="Recording"/> back in place of the clock and the devices: each frame gets the
/// recorded length, pointer events and key presses, the machine as it was (screen, refresh rate,
/// dpi) and the player's going away and coming back. Where the recording took a digest of the game,
/// the replay takes its own and compares: the first that differs stops the replay with
/// <see cref="Failure"/> set, so a replay never plays on as another game. The host's own input
/// (<see cref="Platform"/>, a window's) is still read for its housekeeping, its pointers and keys unused.
/// </summary>
public sealed class Replayer : IFrameClock, IInputSource
{
    private readonly List<PointerInput> pointers = new(8);
    private readonly BackgroundPause pause = new();
    private DeviceState device;
    private float frameTime;

    public Replayer(Recording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        Recording = recording;
        device = recording.Header.Device;
    }

    public Recording Recording { get; }

    /// <summary>The host's input, polled first every frame for what the host does with it (a window's own keys and size).</summary>
    public IInputSource? Platform { get; set; }

    /// <summary>Recorded frames handed out so far.</summary>
    public int FramesPlayed { get; private set; }

    /// <summary>Every recorded frame has been handed out.</summary>
    public bool Done => FramesPlayed >= Recording.Frames.Count;

    /// <summary>Why the replay stopped being the recorded game (logged as an error), or null while it is.</summary>
    public string? Failure { get; private set; }

    /// <summary>Puts the machine as the recording began; the host calls it once its platform is open.</summary>
    public void Begin() => device.Apply();

    public IReadOnlyList<PointerInput> Poll()
    {
        Platform?.Poll();
        pointers.Clear();
        frameTime = 0f;
        if (Done || Failure is not null)
        {
            return pointers;
        }

        // Every frame, as a window's housekeeping just said what the replay's own window is.
        var frame = Recording.Frames[FramesPlayed];
        device = frame.Device ?? device;
        device.Apply();
        if (frame.Away is { } away)
        {
            pause.Update(minimised: false, focused: !away);
        }

        for (var i = 0; i < frame.KeyCount; i++)
        {
            Keyboard.Press(Recording.Keys[frame.KeyStart + i]);
        }

        if (frame.Digest is { } digest)
        {
            Check(digest, $"at frame {FramesPlayed}");
        }

        for (var i = 0; i < frame.PointerCount; i++)
        {
            pointers.Add(Recording.Pointers[frame.PointerStart + i]);
        }

        frameTime = frame.Delta;
        FramesPlayed++;
        return pointers;
    }

    /// <summary>The length of the frame the last <see cref="Poll"/> handed out.</summary>
    public float NextFrameTime() => frameTime;

    /// <summary>Compares the state the last frame left with the recording's end, once every frame was played.</summary>
    public void CheckEnd()
    {
        if (Done && Failure is null)
        {
            Check(Recording.FinalDigest, "after the last frame");
        }
    }

    private void Check(ulong recorded, string where)
    {
        var now = GameStateDigest.Compute();
        if (now == recorded)
        {
            return;
        }

        var seconds = Time.UnscaledElapsedTime.ToString("0.000", CultureInfo.InvariantCulture);
        Failure = $"the replay no longer plays the recorded game: its state differs {where} ({seconds} s in); this build plays the recording otherwise than the one that made it";
        Log.Error(Failure);
    }
}
