/*
 * Damages one piece of shipped or scripted data per case, loads it through the real loaders and
 * compares the logged problems with the exact text expected. Tables are edited as strings and
 * render pipeline files are replaced through GameScenario.WithFile, while template tests start a
 * host on a scratch copy of the whole assets folder. The log capture is a field, so it listens
 * before a test loads anything, and it is disposed with the scratch folder once the test's own
 * game or host is gone. Most cases also play or instantiate the result, to show that the fallback
 * value works.
 */
using System;
using System.IO;
using System.Linq;
using Ostak.Tests;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.Game.Tests;

/// <summary>
/// Game data a careless edit or a broken disk has damaged: each fault is said once, naming the file
/// and the place in it, the value falls back to its default, and the game plays on.
/// </summary>
public sealed class DamagedGameDataTests : IDisposable
{
    /// <summary>
    /// Relative to the assets root; the closing slash lets a file name be appended directly.
    /// </summary>
    private const string Pipelines = "Ostak/HyperCasual/RenderPipelines/";

    private static readonly string ShippedAssets = Assets.FindDefaultRoot() ?? throw new InvalidOperationException("no assets folder");

    private readonly LogCapture log = new();

    /// <summary>
    /// Stays null in tests that make no scratch copy, and then Dispose has no folder to delete.
    /// </summary>
    private string? scratch;

    public void Dispose()
    {
        log.Dispose();
        if (scratch is not null)
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>The shipped file with its first occurrence of a text replaced.</summary>
    private static string Edited(string file, string from, string to)
    {
        var text = File.ReadAllText(Path.Combine(ShippedAssets, file));
        // Without this check a text no longer in the shipped file would give an index of -1 and an
        // obscure range error below.
        Assert.Contains(from, text);
        var at = text.IndexOf(from, StringComparison.Ordinal);
        return text[..at] + to + text[(at + from.Length)..];
    }

    /// <summary>
    /// The first 40 characters break off inside the JSON, so the parser meets the end of the text
    /// too early.
    /// </summary>
    private static string Truncated(string file) => File.ReadAllText(Path.Combine(ShippedAssets, file))[..40];

    [Theory]
    [InlineData("hpMultiplier", "1e9", "$.hpMultiplier: 1e9 is outside the range 0 … 10; keeping 1")]
    [InlineData("hpMultiplier", "1e5", "$.hpMultiplier: 1e5 is outside the range 0 … 10; keeping 1")]
    [InlineData("clearWait", "-5", "$.clearWait: -5 is outside the range 0 … 3600; keeping 1")]
    [InlineData("maxFireCurve", "1e30", "$.maxFireCurve: 1e30 is outside the range 0 … 100; keeping 1")]
    public void ATableValueThatWouldBreakTheGameIsWarnedAboutByNameAndTheDefaultIsPlayed(string key, string value, string warning)
    {
        // The maxFireCurve key is added first so that its row has something to replace. The bad
        // value then goes in front of the old one, which moves to a spare key: "clearWait": 0.5
        // becomes "clearWait": -5, "unused": 0.5.
        var table = GameScenario.ScriptedTable.Replace("\"clearWait\": 0.5", "\"clearWait\": 0.5, \"maxFireCurve\": 1", StringComparison.Ordinal)
            .Replace($"\"{key}\": ", $"\"{key}\": {value}, \"unused\": ", StringComparison.Ordinal);
        // A key the table lacks was not touched by the replacement, so it is put in before
        // rootPath instead, as { "hpMultiplier": 1e9, "rootPath".
        if (!table.Contains($"\"{key}\": {value}", StringComparison.Ordinal))
        {
            table = table.Replace("{ \"rootPath\"", $"{{ \"{key}\": {value}, \"rootPath\"", StringComparison.Ordinal);
        }

        using var game = new GameScenario(("10b", table)).WithAssignedGroups("10b").Start();
        var first = game.Level;
        game.Host.RunFrames(60);
        game.Enemy.Kill();
        game.RunUntilNextLevel(first);

        // The whole list is compared, so a second warning for the same value, or any other problem
        // while playing, fails the test.
        Assert.Equal(["LevelTables/10b at " + warning], log.Problems.Select(p => p.Text));
        Assert.Equal(1f, game.Main.LevelTable!.CreateLevelSettings().HpMultiplier);
        Assert.Equal(1, game.Main.CurrentLevelIndex);
    }

    [Fact]
    public void ALightingCountOfTheSmallestIntegerIsRefusedAndTheLightingCycleStaysWhole()
    {
        // The smallest int has no positive counterpart: negating it overflows, so a sign check
        // made that way would miss it.
        var table = GameScenario.ScriptedTable.Replace("\"levelCount\": 2", "\"levelCount\": -2147483648", StringComparison.Ordinal);

        var loaded = LevelTable.Parse(table, "LevelTables/10b");

        Assert.Equal("LevelTables/10b at $.colorSettings.lightings[0].levelCount: -2147483648 is outside the range 0 … 100000; keeping 0", Assert.Single(log.Problems).Text);
        // With the refused count kept at 0, level indexes 0, 1 and 2 all still find a scene.
        Assert.Equal(["Dusk", "Dusk", "Dusk"], Enumerable.Range(0, 3).Select(i => loaded!.GetLightingSceneName(i)));
    }

    [Theory]
    [InlineData("Enemies/Standard.prefab.json", "\"initialHp\": 2", "\"initialHp\": -1000", "initialHp: -1000 is outside the range 0 … 100; keeping 1")]
    [InlineData("Enemies/Standard.prefab.json", "\"punchStrength\": 2", "\"punchStrength\": -1000", "settings.punchStrength: -1000 is outside the range 0 … 50; keeping 1")]
    [InlineData("Bullets/Shuriken_0.prefab.json", "\"speed\": 12", "\"speed\": 1e9", "speed: 1e9 is outside the range 0 … 100; keeping 0")]
    [InlineData("Enemies/Standard.prefab.json", "\"kp\": 100", "\"kp\": -1e6", "settings.hipsPid.kp: -1e6 is outside the range 0 … 100000; keeping 0")]
    public void ATemplateValueThatWouldBreakTheGameIsWarnedAboutWithItsFileAndPlace(string file, string from, string to, string warning)
    {
        using var host = new HeadlessHost(new HostOptions { AssetsRoot = Scratch(file, Edited(file, from, to)) });

        // The asset name is the path up to its first dot: Enemies/Standard.prefab.json loads as
        // Enemies/Standard. The damaged template must still instantiate.
        Assert.NotNull(Assets.Load<Template>(file[..file.IndexOf('.')])?.Instantiate());

        var problem = Assert.Single(log.Problems).Text;
        // Start and end are checked apart, because the JSON path between them depends on where the
        // value is nested in the file.
        Assert.StartsWith(Path.Combine(Assets.RootPath, file) + " at $.", problem);
        Assert.EndsWith(warning, problem);
    }

    [Theory]
    [InlineData("Shadow1024")]
    [InlineData("Shadow1024 Shadow2048 Shadow4096")]
    public void TruncatedRenderPipelineFilesAreEachSaidOnceAndTheGamePlaysOn(string names)
    {
        var broken = names.Split(' ');
        var scenario = new GameScenario();
        foreach (var name in broken)
        {
            scenario.WithFile(Pipelines + name + ".asset.json", Truncated(Pipelines + name + ".asset.json"));
        }

        using var game = scenario.WithAssignedGroups("10b").Start();
        game.Host.RunFrames(120);

        var expected = broken.Select(name => $"can't load {Path.Combine(Assets.RootPath, Pipelines + name)}.asset.json at $ (line 3, column 3)").ToList();
        var errors = log.Errors.ToList();
        // Each message is cut at the first colon after " at $", which drops the parser's own
        // wording; searching from there skips a colon in the path, such as a Windows drive's.
        // Errors must come in the order of the names.
        Assert.Equal(expected, errors.Take(broken.Length).Select(e => e[..e.IndexOf(':', e.IndexOf(" at $", StringComparison.Ordinal))]));
        // Only with all three files broken is one more error due, for falling back to the
        // renderer's defaults; with one broken, nothing may follow.
        Assert.Equal(broken.Length == 3 ? ["SystemService: none of the render pipeline settings loads; the renderer's defaults are used"] : [], errors.Skip(broken.Length));
        Assert.DoesNotContain(log.Messages, m => m.Type == LogType.Exception);
        Assert.NotNull(Graphics.RenderPipeline);
        Assert.NotNull(game.Main.Level);
    }

    [Fact]
    public void ARenderPipelineFileOfAnotherKindIsRefusedOnceAndTheOthersAreChosenFrom()
    {
        var file = Pipelines + "Shadow2048.asset.json";
        // The file stays readable JSON but names another kind, so it is the kind check that
        // refuses it, not the parser.
        using var game = new GameScenario().WithFile(file, Edited(file, "RenderPipelineSettings", "LevelTableAsset")).WithAssignedGroups("10b").Start();
        game.Host.RunFrames(60);

        Assert.StartsWith($"can't load {Path.Combine(Assets.RootPath, file)} at $.", Assert.Single(log.Errors));
        Assert.DoesNotContain(log.Messages, m => m.Type == LogType.Exception);
        // Which of the two remaining files is chosen is left open; the refused 2048 must not be.
        Assert.Contains(Graphics.RenderPipeline!.mainLightShadowmapResolution, new[] { 1024, 4096 });
    }

    /// <summary>A copy of the shipped assets with one file replaced; removed when the test ends.</summary>
    private string Scratch(string file, string text)
    {
        var root = Path.Combine(Path.GetTempPath(), "whirlblade-damaged-" + Guid.NewGuid().ToString("N"));
        foreach (var source in Directory.EnumerateFiles(ShippedAssets, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(root, Path.GetRelativePath(ShippedAssets, source));
            // File.Copy does not create folders, and creating one that exists does nothing, so
            // this can run for each file.
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(source, copy);
        }

        // Overwrites the copy only, after the loop, since File.Copy would throw on a file already
        // there.
        File.WriteAllText(Path.Combine(root, file), text);
        // Holds a single root for Dispose to delete, so a test may call this once.
        scratch = root;
        return root;
    }
}
