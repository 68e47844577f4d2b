using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>
/// A test that needs a real window (and, with <c>needsInput</c>, xdotool to script the mouse and
/// keys): skipped with the reason where that can't be had, except under CI, where it fails instead.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(bool needsInput = false)
    {
        if (DisplayServer.Availability.InCi)
        {
            return;
        }

        if (DisplayServer.Availability.SkipReason is { } reason)
        {
            Skip = reason;
        }
        else if (needsInput && !Xdotool.Available)
        {
            Skip = "xdotool is not installed (apt-get install xdotool)";
        }
    }
}
