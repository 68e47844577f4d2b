using System;
using System.IO;
using System.Linq;
using Whirlblade.App;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>The --help text: one line per option, each of which the command line takes, and the exit codes.</summary>
public sealed class UsageTests
{
    public static TheoryData<string> OptionLines => new(AppOptions.Usage.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("--", StringComparison.Ordinal)));

    [Theory]
    [MemberData(nameof(OptionLines))]
    public void EveryOptionTheHelpNamesIsTakenAsItIsShown(string line)
    {
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var name = words[0];
        // An upper-case word after the name is the value it takes; the rest of the line says what it does.
        var value = words.Length > 2 && words[1].All(char.IsUpper) ? words[1] switch
        {
            "N" => "30",
            "W" or "H" => "400",
            "NAME" => name == "--table" ? "12" : "Game",
            _ => Path.Combine(Path.GetTempPath(), "whirlblade-usage"),
        } : null;
        string[] arguments = value is null ? [name] : [name, value];
        if (name == "--headless")
        {
            arguments = [.. arguments, "--frames", "1"];
        }

        AppOptions.Parse(arguments);
        Assert.True(words.Length > (value is null ? 1 : 2), $"\"{line}\" does not say what {name} does");
    }

    [Fact]
    public void TheHelpListsEachExitCodeOnALineOfItsOwn()
    {
        var lines = AppOptions.Usage.Split('\n').Select(l => l.Trim()).ToList();
        var codes = lines.SkipWhile(l => l != "Exit codes:").Skip(1).Select(l => l.Split(' ')[0]).ToList();

        Assert.Equal(["0", "1", "2"], codes);
    }
}
