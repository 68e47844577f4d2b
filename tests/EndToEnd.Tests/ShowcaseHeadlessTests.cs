/*
 * Checks the showcase in two ways: one test runs the executable as a smoke test, and the others
 * build a HeadlessHost inside the test process and step it frame by frame. The in-process tests
 * read component state, preferences and allocation counts directly. Messages raised in this
 * process are gathered in a list through the static log event, from construction until Dispose,
 * whereas the executable's messages arrive as its output text.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.RegularExpressions;
using Ostak;
using Whirlblade.App;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>The showcase without a window: the executable's smoke run, and its kit-based components frame by frame.</summary>
public sealed class ShowcaseHeadlessTests : IDisposable
{
    private readonly List<LogMessage> log = new();
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "whirlblade-headless-" + Guid.NewGuid().ToString("N"));

    public ShowcaseHeadlessTests() => Log.MessageReceived += log.Add;

    public void Dispose()
    {
        // The event is static and would keep this instance alive and collecting. A new delegate on
        // the same list and method equals the one added, so this removes it.
        Log.MessageReceived -= log.Add;
        // The in-process tests do not use the folder, and deleting a missing one would throw.
        if (Directory.Exists(dataDirectory))
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    [Fact]
    public void HeadlessShowcaseRunsItsFramesWithoutErrors()
    {
        var (exitCode, output, _, _) = GameApp.RunHeadless(["--frames", "60", "--scene", "Showcase", "--assets", TestAssets.RepositoryAssets], dataDirectory);

        Assert.True(exitCode == 0, $"the headless run exited with {exitCode}:\n{output}");
        Assert.DoesNotContain("[error]", output);
        Assert.Contains("ran 60 frames of scene \"Showcase\" headless", output);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(41, 42)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(-5, 1)]
    [InlineData(int.MinValue, 1)]
    public void TheVisitCounterCountsOnAndStopsAtItsLargestValueInsteadOfWrapping(int stored, int shown)
    {
        using var host = new HeadlessHost(TestAssets.RepositoryAssets, 1);
        // Stored before the component exists, so its first read finds this value. A negative count
        // is treated as 0: -5 gives 1, as 0 does.
        Preferences.SetInt(ShowcaseVisits.Key, stored);
        var visits = new Node("Visits").AddComponent<ShowcaseVisits>();
        visits.visitsText = new Node("Text").AddComponent<Text>();

        host.RunFrames(1);

        Assert.Equal(shown, Preferences.GetInt(ShowcaseVisits.Key));
        Assert.Equal("Visit " + shown.ToString(CultureInfo.InvariantCulture), visits.visitsText.text);
    }

    [Fact]
    public void FountainAndSoundRunWithoutAllocatingAndSpacePlaysTheEffectToItsEnd()
    {
        using var host = new HeadlessHost(TestAssets.RepositoryAssets, 1);
        new Node("Camera").AddComponent<Camera>();
        var fountainNode = new Node("Fountain");
        var filter = fountainNode.AddComponent<MeshFilter>();
        fountainNode.AddComponent<MeshRenderer>().SharedMaterial = new Material("Sparks", "Particle");
        fountainNode.AddComponent<TriangleParticleRenderer>();
        var fountain = fountainNode.AddComponent<ShowcaseFountain>();
        fountain.count = 300;
        new Node("Sound").AddComponent<ShowcaseSound>();
        // Warm-up frames take the first-use allocations, which would otherwise fall into the
        // measured stretch.
        host.RunFrames(10);

        // The counter covers the calling thread alone, so work done on other threads is not
        // measured.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(60);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.Equal(0, allocated);
        // Three vertices for each of the 300 particles.
        Assert.Equal(900, filter.mesh!.VertexCount);
        Keyboard.Press(Key.Space);
        host.RunFrame();
        Assert.Contains("sound \"刀で斬る2\" on channel 0", Texts());
        // The limit of 600 frames is 10 s at 60 frames a second, well above the 2 s allowed for
        // the effect below.
        Assert.True(host.RunUntil(() => Texts().Exists(t => t.Contains("ended after", StringComparison.Ordinal)), 600), "the effect never ended");

        var played = Regex.Match(string.Join('\n', Texts()), "playing, ([0-9.]+) s long");
        var ended = Regex.Match(string.Join('\n', Texts()), "ended after ([0-9.]+) s");
        var length = double.Parse(played.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(length, 0.1, 2.0);
        // The end is noticed on a frame, so up to two frames of delay are accepted, plus 0.01 s
        // either way: a 0.5 s effect may end between 0.49 and about 0.543 s.
        Assert.InRange(double.Parse(ended.Groups[1].Value, CultureInfo.InvariantCulture), length - 0.01, length + 2 / 60.0 + 0.01);
        Assert.DoesNotContain(log, m => m.Type == LogType.Error);
    }

    [Fact]
    public void ShowcaseFramesAllocateNothingOnceItsRainHasAllItsBodies()
    {
        using var host = new HeadlessHost(TestAssets.RepositoryAssets, 1);
        Assert.NotNull(host.LoadScene("Showcase"));
        var rain = Assert.Single(SceneManager.ActiveScene.FindComponents<ShowcaseRain>());
        // Every body of the rain exists after count × interval seconds; from then on the oldest is lifted back up.
        host.RunFrames((int)MathF.Ceiling(rain.count * rain.interval * 60f) + 60);

        var allocating = new List<string>();
        // Measured frame by frame over 18 s, so a failure names the frames at fault. The report
        // string is built after the count is taken and before the next one starts, so it does not
        // count itself.
        for (var frame = 0; frame < 1080; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0)
            {
                allocating.Add($"frame {frame}: {bytes} B");
            }
        }

        Assert.True(allocating.Count == 0, string.Join(", ", allocating));
        // The number of children still equals the count, which shows that bodies are reused and
        // not added.
        Assert.Equal(rain.count, rain.Node.ChildCount);
        Assert.DoesNotContain(log, m => m.Type == LogType.Error);
    }

    /// <summary>
    /// Builds a new list on each call, so it must stay out of the measured stretches.
    /// </summary>
    private List<string> Texts() => log.ConvertAll(m => m.Text);
}
