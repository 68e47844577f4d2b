using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>
/// The comforts of the game's window, driven with real keys, clicks and focus changes: mute (key and
/// button, kept for the next run), the hold while the window is in the background, the screenshot
/// key and the window's placement kept between runs.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopComfortTests : IDisposable
{
    private const int Width = 360;
    private const int Height = 640;

    // The sound button sits in the top-right corner: 132 × 132 reference units 36 from each edge, a
    // third of that in a 360 × 640 window.
    private static readonly (int X, int Y) MuteButton = (Width - 12 - 22, 12 + 22);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly DisplayServer display;
    private readonly TestAssets assets;
    private readonly string scratch = Path.Combine(Path.GetTempPath(), "whirlblade-comfort-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, string> environment;

    public DesktopComfortTests(DisplayServer display, TestAssets assets)
    {
        this.display = display;
        this.assets = assets;
        Directory.CreateDirectory(scratch);
        // A sound device that plays into nothing, so the window's audio runs its device path
        // wherever the tests run (a machine with a sound server uses that instead).
        var alsa = Path.Combine(scratch, "alsa-null.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\n");
        environment = new Dictionary<string, string>
        {
            ["ALSA_CONFIG_PATH"] = alsa,
            ["XDG_PICTURES_DIR"] = Path.Combine(scratch, "Pictures"),
        };
    }

    public void Dispose()
    {
        if (Directory.Exists(scratch))
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    [WindowFact(needsInput: true)]
    public void MuteSilencesTheSoundDeviceByKeyAndByButtonAndIsKeptForTheNextRun()
    {
        var data = Path.Combine(scratch, "data");
        var first = RunGame(data, (game, window) =>
        {
            Press(window, "m");
            Assert.True(game.WaitForOutput("sound muted", Patience), "M did not mute:\n" + game.Output);
            Assert.True(game.WaitForOutput("sound device gain 0.00", Patience), "the mute did not reach the sound device:\n" + game.Output);
        });
        Assert.Contains("\"Whirlblade.Audio.Muted\": 1", File.ReadAllText(Path.Combine(data, "preferences.json")));

        var second = RunGame(data, (game, window) =>
        {
            Assert.True(game.WaitForOutput("sound muted (as the last run left it)", Patience), "the restart forgot the mute:\n" + game.Output);
            Assert.True(game.WaitForOutput("sound device gain 0.00", Patience), "the restart did not mute the device:\n" + game.Output);
            Click(window, MuteButton);
            Assert.True(game.WaitForOutput("sound on", Patience), "the sound button did not unmute:\n" + game.Output);
            Assert.True(game.WaitForOutput("sound device gain 1.00", Patience), "the unmute did not reach the sound device:\n" + game.Output);
        });

        Assert.DoesNotContain("no audio device", first.Output + second.Output);
        Assert.Contains("\"Whirlblade.Audio.Muted\": 0", File.ReadAllText(Path.Combine(data, "preferences.json")));
    }

    [WindowFact(needsInput: true)]
    public void LosingFocusHoldsThePhysicsWhileTheWindowStillAnswersAndRegainingItCarriesOn()
    {
        RunGame(Path.Combine(scratch, "data"), (game, window) =>
        {
            // Give the focus to the desktop itself, with the pointer off the window so it can't take it back.
            Xdotool.Run(display, "mousemove", "0", "0");
            var root = Xdotool.Run(display, "search", "--maxdepth", "0", "--name", "").Split('\n')[0];
            Xdotool.Run(display, "windowfocus", root);
            var paused = WaitForMatch(game, @"paused: the window is in the background \(game time ([0-9.]+) s\)");

            // Held, the game still runs its frames: the sound button takes a click.
            Click(window, MuteButton);
            Assert.True(game.WaitForOutput("sound muted", Patience), "the held game did not answer a click:\n" + game.Output);
            Xdotool.Run(display, "mousemove", "0", "0", "sleep", "0.3");

            Xdotool.Run(display, "windowfocus", "--sync", window);
            var resumed = WaitForMatch(game, @"resumed after ([0-9]+) frames held \(game time ([0-9.]+) s\)");
            Assert.True(int.Parse(resumed.Groups[1].Value) >= 10, "too few frames ran while held to tell:\n" + game.Output);
            Assert.Equal(paused.Groups[1].Value, resumed.Groups[2].Value);
        });
    }

    [WindowFact(needsInput: true)]
    public void TheScreenshotKeyWritesAPngIntoThePicturesFolder()
    {
        RunGame(Path.Combine(scratch, "data"), (game, window) =>
        {
            Press(window, "F2");
            var written = WaitForMatch(game, @"screenshot written to (\S+\.png)");
            var path = written.Groups[1].Value;
            Assert.Equal(Path.Combine(scratch, "Pictures"), Path.GetDirectoryName(path));
            Assert.Matches(@"^whirlblade-[0-9]{8}-[0-9]{6}(-[0-9]+)?\.png$", Path.GetFileName(path));
            var image = PngImage.Load(path);
            Assert.Equal((Width, Height), (image.Width, image.Height));
        });
    }

    [WindowFact(needsInput: true)]
    public void TheWindowIsTitledAndShowsTheGamesIcon()
    {
        var xprop = DisplayServer.Availability.FindOnPath("xprop");
        Assert.True(xprop is not null || !DisplayServer.Availability.InCi, "xprop is needed to read the window's icon: apt-get install x11-utils");
        if (xprop is null)
        {
            return;
        }

        RunGame(Path.Combine(scratch, "data"), (game, window) =>
        {
            Assert.Equal("Whirlblade", Xdotool.Run(display, "getwindowname", window));
            // The icon property holds width, height, then that many ARGB pixels.
            var icon = Run(xprop, "-id", window, "-len", "1000000", "-notype", "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON");
            Assert.StartsWith("_NET_WM_ICON = 256, 256, ", icon);
            var values = icon["_NET_WM_ICON = ".Length..].Split(',');
            Assert.Equal(2 + 256 * 256, values.Length);
            // A pixel on the badge's left side is opaque, one in the corner outside it clear.
            Assert.Equal(0xFFu, uint.Parse(values[2 + 128 * 256 + 20].Trim()) >> 24);
            Assert.Equal(0u, uint.Parse(values[2].Trim()) >> 24);
        });
    }

    [WindowFact(needsInput: true)]
    public void TheWindowOpensWhereItWasLeftAndAsFullscreenAsItWas()
    {
        var data = Path.Combine(scratch, "data");
        RunGame(data, (game, window) =>
        {
            Xdotool.Run(display, "windowsize", "--sync", window, "400", "700");
            Xdotool.Run(display, "windowmove", "--sync", window, "120", "60");
        }, explicitSize: false);

        RunGame(data, (game, window) =>
        {
            Assert.True(game.WaitForOutput("window placed as last time: 400 x 700 at (120, 60)", Patience), "the window was not placed as left:\n" + game.Output);
            Assert.True(WaitForGeometry(window, "Position: 120,60"), "the window is not where it was left: " + Xdotool.Run(display, "getwindowgeometry", window));
            Press(window, "F11");
            Assert.True(game.WaitForOutput("fullscreen on", Patience), "F11 did not go fullscreen:\n" + game.Output);
        }, explicitSize: false);

        RunGame(data, (game, window) =>
        {
            Assert.True(game.WaitForOutput("window placed as last time: 400 x 700 at (120, 60), fullscreen", Patience), "the fullscreen window was not kept:\n" + game.Output);
            Press(window, "F11");
            Assert.True(game.WaitForOutput("fullscreen off", Patience), "F11 did not leave fullscreen:\n" + game.Output);
            // Leaving fullscreen goes back to the window as it was (the window system takes a moment).
            Assert.True(WaitForGeometry(window, "Geometry: 400x700"), "the window did not go back to 400 x 700: " + Xdotool.Run(display, "getwindowgeometry", window));
        }, explicitSize: false);
    }

    /// <summary>Runs the game scene in a window, does the steps once it draws, quits with Escape and checks it ended cleanly.</summary>
    private GameRun RunGame(string data, Action<GameApp.RunningGame, string> steps, bool explicitSize = true)
    {
        List<string> arguments = ["--assets", TestAssets.RepositoryAssets, "--scene", "Game", "--seed", "1"];
        if (explicitSize)
        {
            arguments.AddRange(["--width", Width.ToString(), "--height", Height.ToString()]);
        }

        var game = GameApp.Start(display, assets, arguments, data, environment);
        GameRun run;
        try
        {
            var window = Xdotool.Run(display, "search", "--sync", "--name", "^Whirlblade$").Split('\n')[0];
            Assert.True(game.WaitForOutput("render target", Patience), "the game never drew a frame:\n" + game.Output);
            Xdotool.Run(display, "windowfocus", "--sync", window);
            steps(game, window);
            Xdotool.Run(display, "windowfocus", "--sync", window);
            Xdotool.Run(display, "key", "Escape");
            run = game.Finish();
        }
        catch
        {
            game.Kill();
            throw;
        }

        Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}:\n{run.Output}");
        Assert.DoesNotContain("[error]", run.Output);
        return run;
    }

    private string Run(string program, params string[] arguments)
    {
        var start = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["DISPLAY"] = display.Display;
        using var process = System.Diagnostics.Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} failed");
        return output.Trim();
    }

    /// <summary>A quick key press, not held: down and up usually arrive between two frames, and the game must still see it.</summary>
    private void Press(string window, string key)
    {
        Xdotool.Run(display, "windowfocus", "--sync", window);
        Xdotool.Run(display, "key", key);
    }

    /// <summary>A quick click, not held: press and release usually arrive between two frames, as a touchpad tap does.</summary>
    private void Click(string window, (int X, int Y) at) =>
        Xdotool.Run(display, "mousemove", "--window", window, at.X.ToString(), at.Y.ToString(), "click", "1");

    /// <summary>Asks the window system for the window's geometry, a tenth of a second apart, until it shows the text (for up to ten seconds).</summary>
    private bool WaitForGeometry(string window, string text)
    {
        for (var i = 0; i < 100; i++)
        {
            if (Xdotool.Run(display, "getwindowgeometry", window).Contains(text, StringComparison.Ordinal))
            {
                return true;
            }

            Xdotool.Run(display, "sleep", "0.1");
        }

        return false;
    }

    private static Match WaitForMatch(GameApp.RunningGame game, string pattern)
    {
        var regex = new Regex(pattern);
        Match? match = null;
        var found = game.WaitForOutput(pattern.Split('(')[0].Replace("\\", string.Empty), Patience)
            && (match = regex.Matches(game.Output).LastOrDefault()) is not null;
        Assert.True(found, $"no line like \"{pattern}\":\n{game.Output}");
        return match!;
    }
}
