using System;
using System.IO;
using System.Text.Json;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>The game on a data disk that is full, or fills up as it runs: it ends by itself, says so, and keeps the old preferences.</summary>
public sealed class FullDiskTests
{
    private const string OldPreferences = """{ "kept": "from an earlier run" }""";

    [SmallDiskTheory]
    [InlineData("start-up", 0, "--frames|60")]
    [InlineData("play", 0, "--autoplay|--levels|3")]
    [InlineData("the game's own log fills the disk", 16 * 1024, "--autoplay|--levels|12")]
    [InlineData("shutdown", 4 * 1024, "--scene|Showcase|--frames|600")]
    public void TheRunEndsByItselfWithExitOneAndTheOldPreferencesStay(string scenario, int freeBytes, string arguments)
    {
        using var disk = new SmallDisk(64);
        var preferences = Path.Combine(disk.Root, "preferences.json");
        File.WriteAllText(preferences, OldPreferences);
        disk.LeaveFree(freeBytes);

        var run = GameApp.RunHeadless([.. arguments.Split('|'), "--seed", "1", "--assets", TestAssets.RepositoryAssets], disk.Root);

        Assert.True(run.ExitCode == 1, $"{scenario}: the game exited with {run.ExitCode}:\n{run.Output}");
        Assert.DoesNotContain("Unhandled exception", run.Output, StringComparison.Ordinal);
        Assert.Contains("can't save preferences to " + preferences, run.Output, StringComparison.Ordinal);
        if (freeBytes == 0)
        {
            Assert.Equal(OldPreferences, File.ReadAllText(preferences));
        }
        else
        {
            // A save may have gone through before the disk filled; then it is whole and holds the old value too.
            using var saved = JsonDocument.Parse(File.ReadAllBytes(preferences));
            Assert.Equal("from an earlier run", saved.RootElement.GetProperty("kept").GetString());
        }

        if (freeBytes > 0)
        {
            Assert.Contains("[warning] can't write the log file " + Path.Combine(disk.Root, "whirlblade.log") + ": No space left on device", run.Output, StringComparison.Ordinal);
        }
    }
}
