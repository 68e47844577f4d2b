/*
 * Checks how the screenshot folder is chosen and how files in it are named. FindXdg receives its
 * environment, home and file reader as arguments, so the cases never depend on the machine's own
 * settings; NextFree runs against a real temporary folder, because its answer depends on the files
 * already there.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Whirlblade.Engine.Desktop;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>Where screenshots go on an XDG desktop, and what they are called.</summary>
public sealed class PicturesFolderTests
{
    private const string Home = "/home/player";

    /// <summary>
    /// An absolute variable wins, a relative one is passed over. A value from the file counts only
    /// if quoted and either absolute or below $HOME/; plain $HOME and $HOMEWORK/x both fall back to
    /// Pictures.
    /// </summary>
    [Theory]
    [InlineData("/shots", null, null, "/shots")]
    [InlineData("relative/shots", null, null, "/home/player/Pictures")]
    [InlineData(null, null, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/player/Bilder")]
    [InlineData(null, null, "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\n  XDG_PICTURES_DIR=\"/data/pics/\"\n", "/data/pics")]
    [InlineData(null, "/etc/player", "XDG_PICTURES_DIR=\"$HOME/Photos\"", "/home/player/Photos")]
    [InlineData(null, null, "XDG_PICTURES_DIR=\"$HOME\"", "/home/player/Pictures")]
    [InlineData(null, null, "XDG_PICTURES_DIR=\"$HOMEWORK/x\"", "/home/player/Pictures")]
    [InlineData(null, null, "XDG_PICTURES_DIR=\"Pictures\"", "/home/player/Pictures")]
    [InlineData(null, null, "XDG_PICTURES_DIR=$HOME/Unquoted", "/home/player/Pictures")]
    [InlineData(null, null, null, "/home/player/Pictures")]
    public void TheVariableThenTheUserDirsFileThenPicturesInTheHome(string? variable, string? configHome, string? userDirs, string expected)
    {
        var environment = new Dictionary<string, string?> { ["XDG_PICTURES_DIR"] = variable, ["XDG_CONFIG_HOME"] = configHome };
        // The reader answers for this exact path only, so the /etc/player row also proves that
        // XDG_CONFIG_HOME moves the lookup away from /home/player/.config.
        var expectedFile = Path.Combine(configHome ?? Home + "/.config", "user-dirs.dirs");

        var folder = PicturesFolder.FindXdg(name => environment.GetValueOrDefault(name), Home, path => path == expectedFile ? userDirs : null);

        Assert.Equal(expected, folder);
    }

    [Fact]
    public void ScreenshotsOfTheSameSecondGetNumberedNames()
    {
        var folder = Path.Combine(Path.GetTempPath(), "whirlblade-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // A fixed time puts all three names in the same second.
            var time = new DateTime(2026, 3, 4, 5, 6, 7);
            var names = new List<string>();
            for (var i = 0; i < 3; i++)
            {
                var path = ScreenshotNames.NextFree(folder, time);
                // The file must exist before the next call: it occupies the plain name, which
                // pushes the second call to "-2" and the third to "-3".
                File.WriteAllText(path, string.Empty);
                names.Add(Path.GetFileName(path));
            }

            Assert.Equal(["whirlblade-20260304-050607.png", "whirlblade-20260304-050607-2.png", "whirlblade-20260304-050607-3.png"], names);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
