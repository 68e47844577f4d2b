/*
 * Checks how the executable answers when it can't do what its command line or surroundings ask:
 * the exit code, the message and what is left in the data folder. Bad arguments end with 2 and the
 * usage text; a run that was accepted but fails, for want of a display, a scene or a save it may
 * write, ends with 1. The tests start the game through GameApp against a temporary data folder
 * unique to the test case, except the version test, which starts the process directly.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using Whirlblade.App;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>What the executable does with a command line it can't use, and with a run whose preferences can't be saved.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "whirlblade-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataDirectory))
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    /// <summary>
    /// Arguments are split at '|': "--data-dir|" passes an empty value, "--assets" passes none, and
    /// the two get different messages. A value of one blank counts as empty, and 63 lies just below
    /// the lowest height of 64.
    /// </summary>
    [Theory]
    [InlineData("--data-dir|", "--data-dir needs a value, not an empty one")]
    [InlineData("--screenshot|", "--screenshot needs a value, not an empty one")]
    [InlineData("--scene| ", "--scene needs a value, not an empty one")]
    [InlineData("--width|100000", "--width needs a whole number from 64 to 16384, not \"100000\"")]
    [InlineData("--height|63", "--height needs a whole number from 64 to 16384, not \"63\"")]
    [InlineData("--frames|-1", "--frames needs a whole number of at least 1, not \"-1\"")]
    [InlineData("--capture-fps|5", "--capture-fps needs a whole number from 10 to 1000, not \"5\"")]
    [InlineData("--assets", "--assets needs a value")]
    [InlineData("--fullscreen", "unknown option \"--fullscreen\"")]
    [InlineData("--table|zzz", "--table needs one of the level tables 10b, 12, not \"zzz\"")]
    [InlineData("--level|0", "--level needs a whole number of at least 1, not \"0\"")]
    [InlineData("--headless|--frames|3|--screenshot|last.png", "--screenshot needs a window; leave out --headless")]
    [InlineData("--replay|session.wbrec|--seed|3", "--replay plays the run as it was recorded; leave out --seed")]
    [InlineData("--autoplay|--replay|session.wbrec", "--replay plays the run as it was recorded; leave out --autoplay")]
    [InlineData("--replay|session.wbrec|--record|again.wbrec", "--replay plays the run as it was recorded; leave out --record")]
    [InlineData("--record", "--record needs a value")]
    public void ArgumentsTheGameCanNotUseAreRefusedWithTheUsage(string arguments, string message)
    {
        var args = arguments.Split('|');

        // Parsing in this process pins the exact message; the run that follows shows that the
        // executable prints the same text first and ends with exit code 2.
        Assert.Equal(message, Assert.Throws<FormatException>(() => AppOptions.Parse(args)).Message);

        var run = GameApp.RunHeadless(args, dataDirectory);
        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith(message, run.Output, StringComparison.Ordinal);
        Assert.Contains("Usage: Whirlblade [options]", run.Output);

        // Nothing of a refused run is kept: no save record, so no group a later run would meet.
        Assert.False(File.Exists(Path.Combine(dataDirectory, Preferences.FileName)));
    }

    [Fact]
    public void VersionPrintsTheBuildsVersionWhichTheKitsBuildNumberFollows()
    {
        var version = typeof(AppOptions).Assembly.GetName().Version!;
        using var game = Process.Start(new ProcessStartInfo(GameApp.ExecutablePath, "--version") { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = game.StandardOutput.ReadToEnd() + game.StandardError.ReadToEnd();
        game.WaitForExit();

        Assert.Equal(0, game.ExitCode);
        // ToString(3) gives major, minor and build, without the fourth number.
        Assert.Equal($"Whirlblade {version.ToString(3)}", output.TrimEnd());
        var build = File.ReadAllText(Path.Combine(TestAssets.RepositoryAssets, "Ostak", "buildVersion.txt")).Trim();
        // Two digits each go to minor and build: version 1.2.3 needs the build number 10203.
        // Raising the version therefore means changing buildVersion.txt as well.
        Assert.Equal((version.Major * 10000 + version.Minor * 100 + version.Build).ToString(CultureInfo.InvariantCulture), build);
    }

    [Fact]
    public void ARunWhosePreferencesCanNotBeSavedExitsNonZeroAndSaysWhy()
    {
        // This process holds the data directory, as a game already running on it would.
        using var first = new PreferenceStore(Path.Combine(dataDirectory, Preferences.FileName));

        var run = GameApp.RunHeadless(["--frames", "5", "--scene", "Showcase", "--assets", TestAssets.RepositoryAssets], dataDirectory);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"can't save preferences to {Path.Combine(dataDirectory, Preferences.FileName)}: another Whirlblade is running", run.Output);
        // The store held here is never asked to save, so a file would have come from the run that
        // was refused the save.
        Assert.False(File.Exists(Path.Combine(dataDirectory, Preferences.FileName)));
    }

    /// <summary>Without a display the window is never tried: one line says why, and the exit code says the game could not run.</summary>
    [Fact]
    public void WithoutADisplayTheGameExitsWithOneClearLine()
    {
        var run = GameApp.RunWithoutDisplay(["--frames", "10", "--assets", TestAssets.RepositoryAssets], dataDirectory);

        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}:\n{run.Output}");
        var errors = run.Output.Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal)).ToList();
        // Assert.Single returns the one matching line, so this checks both that there is only one
        // error and what it says.
        Assert.Equal("[error] can't open a window: no display: DISPLAY is not set (run with --headless, or under a display)", Assert.Single(errors).Trim());
    }

    /// <summary>A resource folder without the game's scene is a failed run, not an empty one.</summary>
    [Fact]
    public void AnEmptyResourceFolderFailsTheRun()
    {
        // The folder lies beside the run's data folder, both below dataDirectory, so Dispose
        // removes the two together.
        var empty = Path.Combine(dataDirectory, "empty-assets");
        Directory.CreateDirectory(empty);

        var run = GameApp.RunHeadless(["--frames", "5", "--assets", empty], Path.Combine(dataDirectory, "data"));

        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}:\n{run.Output}");
        Assert.Contains($"[error] no scene \"Game\" in {Path.Combine(empty, "Scenes")}", run.Output);
        // The frame summary must be missing too: the run may not report frames it had no scene
        // for.
        Assert.DoesNotContain("ran 5 frames", run.Output);
    }
}
