namespace Whirlblade.EndToEnd.Tests;

/// <summary>How a run of the game ended: exit code, everything it printed, its last frame and its data folder.</summary>
public sealed record GameRun(int ExitCode, string Output, PngImage? Screenshot, string DataDirectory);
