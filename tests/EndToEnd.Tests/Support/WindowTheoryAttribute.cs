using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>A table of cases that need a real window; skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DisplayServer.Availability.InCi && DisplayServer.Availability.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }
}
