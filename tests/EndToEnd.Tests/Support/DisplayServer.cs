using System;
using System.Diagnostics;
using System.IO;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>
/// The X display the game's window opens on: the session's own display when DISPLAY is set,
/// otherwise a private Xvfb started here (and stopped when the tests are done).
/// </summary>
public sealed class DisplayServer : IDisposable
{
    private Process? xvfb;

    public DisplayServer()
    {
        var reason = Availability.SkipReason;
        if (reason is not null)
        {
            // Only reached under CI, where a missing display must fail the tests, not skip them.
            Failure = reason;
            return;
        }

        Display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(Display))
        {
            return;
        }

        // -displayfd makes Xvfb pick a free display and print its number once it accepts clients,
        // so there is nothing to poll or wait for.
        var start = new ProcessStartInfo(Availability.XvfbPath!, "-displayfd 1 -screen 0 1600x1200x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        xvfb = Process.Start(start)!;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var number = xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            Failure = "Xvfb did not start (it printed no display number)";
            return;
        }

        Display = ":" + number.Trim();
    }

    /// <summary>The DISPLAY value for the game, or null when there is none.</summary>
    public string? Display { get; }

    /// <summary>Why no display could be had (tests fail with this), or null.</summary>
    public string? Failure { get; private set; }

    public void Dispose()
    {
        if (xvfb is { HasExited: false })
        {
            xvfb.Kill();
            xvfb.WaitForExit();
        }

        xvfb?.Dispose();
        xvfb = null;
    }

    /// <summary>What the machine offers; decides between running, skipping and failing.</summary>
    public static class Availability
    {
        public static readonly string? XvfbPath = FindOnPath("Xvfb");

        public static readonly string? XdotoolPath = FindOnPath("xdotool");

        public static readonly bool InCi = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

        /// <summary>
        /// Null when window tests can run (a display, or Xvfb to make one). Otherwise the reason,
        /// which skips the tests on a developer's machine; under CI nothing is skipped.
        /// </summary>
        public static string? SkipReason
        {
            get
            {
                if (!File.Exists(GameApp.ExecutablePath))
                {
                    return $"the game executable {GameApp.ExecutablePath} was not built";
                }

                if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || XvfbPath is not null)
                {
                    return null;
                }

                return "no X display (DISPLAY is unset) and no Xvfb to start one: apt-get install xvfb libgl1-mesa-dri";
            }
        }

        public static string? FindOnPath(string name)
        {
            var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
            foreach (var directory in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = Path.Combine(directory, name);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }

            return null;
        }
    }
}
