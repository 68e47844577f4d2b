using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>A test that needs a real window: skipped, with the reason, where none can be had (never under CI).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayServer.Availability.InCi && DisplayServer.Availability.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }
}
