using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Text;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>Starts the real game executable in a window on the test display and collects what it left.</summary>
public static class GameApp
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>The built game next to the test binaries (the project references the App).</summary>
    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Whirlblade.exe" : "Whirlblade");

    /// <summary>Runs a scene for some frames at a window size and returns its exit code, output and last frame.</summary>
    public static GameRun RunScene(DisplayServer display, TestAssets assets, string scene, int frames, int width, int height, string? assetsRoot = null)
    {
        var screenshot = Path.Combine(assets.Output, $"{scene}-{Guid.NewGuid():N}.png");
        var run = Start(display, assets, [
            "--assets", assetsRoot ?? assets.Root, "--scene", scene, "--frames", frames.ToString(), "--screenshot", screenshot,
            "--width", width.ToString(), "--height", height.ToString(), "--seed", "1"]);
        var result = run.Finish();
        Assert.True(result.ExitCode == 0, $"the game exited with {result.ExitCode}:\n{result.Output}");
        Assert.True(File.Exists(screenshot), $"no screenshot was written:\n{result.Output}");
        return result with { Screenshot = PngImage.Load(screenshot) };
    }

    /// <summary>Starts the game with the given arguments (plus its own data folder, or the one given) without waiting for it.</summary>
    public static RunningGame Start(
        DisplayServer display, TestAssets assets, IReadOnlyList<string> arguments, string? dataDirectory = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        Assert.True(display.Failure is null, "window tests need a display: " + display.Failure);
        return Launch(arguments, dataDirectory ?? Path.Combine(assets.Output, "data-" + Guid.NewGuid().ToString("N")), display.Display, environment);
    }

    /// <summary>Runs the game with --headless and the given arguments on a data folder and waits for it to end.</summary>
    public static GameRun RunHeadless(IReadOnlyList<string> arguments, string dataDirectory) =>
        StartHeadless(arguments, dataDirectory).Finish();

    /// <summary>Starts the game with --headless and the given arguments on a data folder without waiting for it.</summary>
    public static RunningGame StartHeadless(IReadOnlyList<string> arguments, string dataDirectory) =>
        Launch(["--headless", .. arguments], dataDirectory, display: null);

    /// <summary>Runs the game with --headless and the given arguments, without a --data-dir, in the given environment, and waits for it to end.</summary>
    public static GameRun RunHeadlessWithEnvironment(IReadOnlyList<string> arguments, IReadOnlyDictionary<string, string> environment) =>
        Launch(["--headless", .. arguments], dataDirectory: null, display: null, environment).Finish();

    /// <summary>Runs the game in window mode with no display in its environment and waits for it to end.</summary>
    public static GameRun RunWithoutDisplay(IReadOnlyList<string> arguments, string dataDirectory) =>
        Launch(arguments, dataDirectory, display: string.Empty).Finish();

    /// <param name="display">The display to use; empty for none at all, null for the one this process has.</param>
    /// <param name="dataDirectory">The --data-dir to give, or null for none (the XDG folders).</param>
    private static RunningGame Launch(IReadOnlyList<string> arguments, string? dataDirectory, string? display, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(ExecutablePath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        if (dataDirectory is not null)
        {
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(dataDirectory);
        }

        if (display == string.Empty)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        else if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        return new RunningGame(Process.Start(start)!, dataDirectory ?? string.Empty);
    }

    public sealed class RunningGame
    {
        private readonly Process process;
        private readonly StringBuilder output = new();

        public RunningGame(Process process, string dataDirectory)
        {
            this.process = process;
            DataDirectory = dataDirectory;
            process.OutputDataReceived += (_, e) => Append(e.Data);
            process.ErrorDataReceived += (_, e) => Append(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string DataDirectory { get; }

        public int ProcessId => process.Id;

        /// <summary>Characters printed so far: a mark for <see cref="WaitForOutput(string, TimeSpan, int)"/>.</summary>
        public int OutputLength
        {
            get
            {
                lock (output)
                {
                    return output.Length;
                }
            }
        }

        /// <summary>Waits until the game has printed a line containing the text; false if it did not in time.</summary>
        public bool WaitForOutput(string text, TimeSpan timeout) => WaitForOutput(text, timeout, after: 0);

        /// <summary>Waits until the game has printed the text after the first <paramref name="after"/> characters of its output.</summary>
        public bool WaitForOutput(string text, TimeSpan timeout, int after)
        {
            var deadline = DateTime.UtcNow + timeout;
            lock (output)
            {
                bool Printed() => output.ToString(after, output.Length - after).Contains(text, StringComparison.Ordinal);

                // Woken by every line the game prints (see Append), so this never polls.
                while (!Printed())
                {
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || process.HasExited && !Printed())
                    {
                        return false;
                    }

                    System.Threading.Monitor.Wait(output, left);
                }

                return true;
            }
        }

        /// <summary>Ends the game at once (after a failed step of a test).</summary>
        public void Kill()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
        }

        /// <summary>Waits for the game to end by itself (killing it after the time limit) and returns what it did.</summary>
        public GameRun Finish()
        {
            if (!process.WaitForExit(Timeout))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                Assert.Fail($"the game did not end within {Timeout.TotalSeconds} s:\n{Output}");
            }

            process.WaitForExit();
            var result = new GameRun(process.ExitCode, Output, null, DataDirectory);
            process.Dispose();
            return result;
        }

        public string Output
        {
            get
            {
                lock (output)
                {
                    return output.ToString();
                }
            }
        }

        private void Append(string? line)
        {
            if (line is null)
            {
                return;
            }

            lock (output)
            {
                output.AppendLine(line);
                System.Threading.Monitor.PulseAll(output);
            }
        }
    }
}
