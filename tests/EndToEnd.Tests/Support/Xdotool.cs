/*
 * Drives xdotool for the window tests: each call starts one process against the given display,
 * waits for it to exit, and hands back its trimmed standard output. A missing tool, a run over 60
 * seconds or a nonzero exit code fails the test.
 */
using System;
using System.Diagnostics;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>Scripted mouse and keyboard input through xdotool (XTEST events, which the window takes as real).</summary>
public static class Xdotool
{
    public static bool Available => DisplayServer.Availability.XdotoolPath is not null;

    /// <summary>Runs one xdotool command on the display and returns what it printed.</summary>
    public static string Run(DisplayServer display, params string[] arguments)
    {
        Assert.True(Available, "xdotool is needed for input tests: apt-get install xdotool");
        var start = new ProcessStartInfo(DisplayServer.Availability.XdotoolPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            // ArgumentList passes each argument whole, so a pattern such as ^Whirlblade$ needs no
            // quoting.
            start.ArgumentList.Add(argument);
        }

        start.Environment["DISPLAY"] = display.Display;
        using var process = Process.Start(start)!;
        // Both pipes are drained while xdotool runs; if it filled a pipe nobody read, it would
        // block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill();
            Assert.Fail("xdotool " + string.Join(' ', arguments) + " did not finish");
        }

        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', arguments)} failed: {errors.Result}");
        return output.Result.Trim();
    }
}
