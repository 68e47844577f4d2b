/*
 * Checks where the game's data and state folders lie on Linux, Windows and macOS, and how files
 * get there from the earlier folders. The folder rules are tested as look-ups: a made-up
 * environment and home go in and a pair of paths comes out. The move tests write old files into a
 * temporary home, call MoveEarlierFiles, and then ask DataFolders.For where the files should be,
 * so they lean on the look-ups being right. They run as macOS, where old and new places differ,
 * and once as Linux, where they are the same.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Xunit;

namespace Whirlblade.Engine.Tests;

/// <summary>Where each system keeps the game's files, and the one-time move out of the folders earlier builds used.</summary>
public sealed class DataFoldersTests
{
    /// <summary>Environment as "NAME=value;NAME=value".</summary>
    private static Func<string, string?> Environment(string variables)
    {
        // Splitting at the first '=' keeps later ones in the value. "XDG_STATE_HOME=" yields an
        // empty string rather than a missing name, so a case can test both. An entry without '='
        // or a name given twice throws here.
        var values = variables.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(pair => pair.Split('=', 2)).ToDictionary(pair => pair[0], pair => pair[1]);
        return name => values.GetValueOrDefault(name);
    }

    /// <summary>
    /// A variable counts when it holds a full path for its system; otherwise the default under home
    /// applies. So "cfg", an empty value, "Roam" and, on Windows, "/unix" are passed over, while a
    /// network path is taken. A trailing separator must not double: "/cfg/" gives
    /// "/cfg/whirlblade". Windows and macOS ignore the XDG variables.
    /// </summary>
    [Theory]
    [InlineData(HostSystem.Linux, "", "/home/p", "/home/p/.config/whirlblade", "/home/p/.local/state/whirlblade")]
    [InlineData(HostSystem.Linux, "XDG_CONFIG_HOME=/cfg/;XDG_STATE_HOME=/var/st", "/home/p", "/cfg/whirlblade", "/var/st/whirlblade")]
    [InlineData(HostSystem.Linux, "XDG_CONFIG_HOME=cfg;XDG_STATE_HOME=", "/home/p", "/home/p/.config/whirlblade", "/home/p/.local/state/whirlblade")]
    [InlineData(HostSystem.Windows, @"APPDATA=D:\Roam;LOCALAPPDATA=\\server\local;XDG_CONFIG_HOME=/cfg", @"C:\Users\p", @"D:\Roam\Whirlblade", @"\\server\local\Whirlblade")]
    [InlineData(HostSystem.Windows, "", @"C:\Users\p", @"C:\Users\p\AppData\Roaming\Whirlblade", @"C:\Users\p\AppData\Local\Whirlblade")]
    [InlineData(HostSystem.Windows, @"APPDATA=Roam;LOCALAPPDATA=/unix", @"C:\Users\p\", @"C:\Users\p\AppData\Roaming\Whirlblade", @"C:\Users\p\AppData\Local\Whirlblade")]
    [InlineData(HostSystem.MacOS, "XDG_CONFIG_HOME=/cfg;XDG_STATE_HOME=/st", "/Users/p", "/Users/p/Library/Application Support/Whirlblade", "/Users/p/Library/Logs/Whirlblade")]
    public void EachSystemKeepsItsOwnPlaces(HostSystem system, string environment, string home, string data, string state)
    {
        Assert.Equal(new DataPlaces(data, state), DataFolders.For(system, Environment(environment), home));
    }

    /// <summary>
    /// Linux expects null because its earlier places are its present ones. In the last case
    /// XDG_CONFIG_HOME moves the data folder alone, and state keeps its default under home.
    /// </summary>
    [Theory]
    [InlineData(HostSystem.Linux, "", "/home/p", null, null)]
    [InlineData(HostSystem.Windows, "", @"C:\Users\p", @"C:\Users\p\.config\whirlblade", @"C:\Users\p\.local\state\whirlblade")]
    [InlineData(HostSystem.MacOS, "", "/Users/p", "/Users/p/.config/whirlblade", "/Users/p/.local/state/whirlblade")]
    [InlineData(HostSystem.MacOS, "XDG_CONFIG_HOME=/cfg", "/Users/p", "/cfg/whirlblade", "/Users/p/.local/state/whirlblade")]
    public void EarlierBuildsFollowedTheXdgRuleEverywhere(HostSystem system, string environment, string home, string? data, string? state)
    {
        var earlier = DataFolders.EarlierFor(system, Environment(environment), home);

        // Data and state are null together in the cases, so looking at data alone decides.
        Assert.Equal(data is null ? null : new DataPlaces(data, state!), earlier);
    }

    [Fact]
    public void AnOldSaveMovesOnceIntoTheSystemsFolders()
    {
        using var home = new TempAssets();
        home.Write(".config/whirlblade/preferences.json", "{\"save\":1}")
            .Write(".config/whirlblade/whirlblade.lock", "4242\n")
            .Write(".local/state/whirlblade/whirlblade.log", "old log\n")
            .Write(".local/state/whirlblade/analytics.jsonl", "{}\n");
        var none = Environment(string.Empty);

        var first = DataFolders.MoveEarlierFiles(HostSystem.MacOS, none, home.Root);

        var now = DataFolders.For(HostSystem.MacOS, none, home.Root);
        Assert.Equal("{\"save\":1}", File.ReadAllText(Path.Combine(now.Data, "preferences.json")));
        Assert.Equal("old log\n", File.ReadAllText(Path.Combine(now.State, "whirlblade.log")));
        Assert.True(File.Exists(Path.Combine(now.State, "analytics.jsonl")));
        // The lock belongs to a running game, not to the save, so it must not arrive with the
        // other files, yet the old folder must still go.
        Assert.False(File.Exists(Path.Combine(now.Data, DataDirectoryLock.FileName)));
        Assert.False(Directory.Exists(Path.Combine(home.Root, ".config", "whirlblade")));
        Assert.False(Directory.Exists(Path.Combine(home.Root, ".local", "state", "whirlblade")));
        // One message per folder moved, data before state: the second counts the log and the
        // analytics file.
        Assert.Equal([false, false], first.Select(message => message.Problem));
        Assert.Contains("moved 2 files", first[1].Text);

        // The old folders are gone by now, so a second call finds nothing to do and reports
        // nothing. That lets it run at each start.
        Assert.Empty(DataFolders.MoveEarlierFiles(HostSystem.MacOS, none, home.Root));
    }

    [Fact]
    public void ASaveAlreadyInTheNewPlaceIsNeverOverwritten()
    {
        using var home = new TempAssets();
        home.Write(".config/whirlblade/preferences.json", "old")
            .Write(".config/whirlblade/sub/extra.json", "extra")
            .Write("Library/Application Support/Whirlblade/preferences.json", "newer");

        // The clash is settled file by file: preferences.json exists on both sides and stays put,
        // while sub/extra.json has a free place and moves.
        var messages = DataFolders.MoveEarlierFiles(HostSystem.MacOS, Environment(string.Empty), home.Root);

        var now = DataFolders.For(HostSystem.MacOS, Environment(string.Empty), home.Root);
        Assert.Equal("newer", File.ReadAllText(Path.Combine(now.Data, "preferences.json")));
        Assert.Equal("old", File.ReadAllText(Path.Combine(home.Root, ".config", "whirlblade", "preferences.json")));
        Assert.Equal("extra", File.ReadAllText(Path.Combine(now.Data, "sub", "extra.json")));
        // The emptied subfolder is removed, but its parent stays because it still holds the old
        // preferences.json.
        Assert.False(Directory.Exists(Path.Combine(home.Root, ".config", "whirlblade", "sub")));
        Assert.Contains(messages, message => message.Problem && message.Text.Contains("left where it is", StringComparison.Ordinal));
    }

    [Fact]
    public void AnOlderGameStillRunningOnTheOldFolderKeepsItUntilItQuits()
    {
        using var home = new TempAssets();
        home.Write(".config/whirlblade/preferences.json", "old");
        var old = Path.Combine(home.Root, ".config", "whirlblade");
        var none = Environment(string.Empty);

        // Holding the lock plays the older game. It is released at the end of the block, so the
        // call inside must be refused and the one after it must succeed.
        using (DataDirectoryLock.TryAcquire(old, out _, out _))
        {
            var messages = DataFolders.MoveEarlierFiles(HostSystem.MacOS, none, home.Root);

            Assert.Contains(messages, message => message.Problem && message.Text.Contains("another Whirlblade is running", StringComparison.Ordinal));
            Assert.Equal("old", File.ReadAllText(Path.Combine(old, "preferences.json")));
        }

        // A refused move must leave no mark of being done, or the save would stay behind for good.
        DataFolders.MoveEarlierFiles(HostSystem.MacOS, none, home.Root);

        Assert.Equal("old", File.ReadAllText(Path.Combine(DataFolders.For(HostSystem.MacOS, none, home.Root).Data, "preferences.json")));
        Assert.False(Directory.Exists(old));
    }

    [Fact]
    public void NothingMovesOnLinux()
    {
        using var home = new TempAssets();
        home.Write(".config/whirlblade/preferences.json", "save");

        // The old file already lies in the folder Linux uses now, so a move would have the same
        // source and target.
        Assert.Empty(DataFolders.MoveEarlierFiles(HostSystem.Linux, Environment(string.Empty), home.Root));
        Assert.Equal("save", File.ReadAllText(Path.Combine(home.Root, ".config", "whirlblade", "preferences.json")));
    }
}
