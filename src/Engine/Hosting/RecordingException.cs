using System;

namespace Whirlblade.Engine;

/// <summary>A recording that can't be played: damaged, cut short, or made by another version. The message is for the player.</summary>
public sealed class RecordingException : Exception
{
    public RecordingException(string message)
        : base(message)
    {
    }

    public RecordingException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
