using Xunit;

namespace Whirlblade.Engine.Tests;

/// <summary>
/// Tests that swap the process's standard error to read what the log echoes there. The console is
/// one per process, so they run apart from every other test, whose lines would land in theirs.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "console";
}
