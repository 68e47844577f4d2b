/*
 * Checks how the service picks render resolution, anti-aliasing, shadow map and shadow distance,
 * reading the results from the static graphics state, the service's properties, the saved record
 * and the log. Start writes a saved record first and then starts the service on a simulated phone
 * screen, so every test that uses it begins from a known quality. From there a test applies a
 * resolution directly, hands over a frame time for a decision, or runs host frames through levels.
 * Expected sizes come from scaling 1080 × 2340 by the wanted dpi over the physical 400. xUnit
 * builds a new instance for each case, so each has its own data folder and service.
 */
using System;
using System.Linq;
using Ostak.HyperCasual;
using Whirlblade.Engine;
using Xunit;

namespace Ostak.Tests.Services;

/// <summary>Resolution, anti-aliasing and shadow choices on a phone-sized screen of 1080 × 2340 at 400 dpi.</summary>
public sealed class QualityControlTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly ServiceRun run = new();
    /// <summary>
    /// The entries differ only in shadow map size, so the size found on the active pipeline tells
    /// which entry was chosen.
    /// </summary>
    private readonly RenderPipelineSettings[] assets =
    [
        new() { mainLightShadowmapResolution = 1024 },
        new() { mainLightShadowmapResolution = 2048 },
        new() { mainLightShadowmapResolution = 4096 },
    ];

    /// <summary>
    /// Released in reverse order of creation: the log capture is still in place while the run
    /// destroys its nodes and plays its last frame.
    /// </summary>
    public void Dispose()
    {
        run.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// The record has to be in the preferences before run.Start, because the service reads it while
    /// starting. Marking the test groups as assigned makes it count as a returning player. The
    /// screen values are set in the configure callback, which runs after the host exists and before
    /// ManualStart, so the first resolution is already worked out for this screen.
    /// </summary>
    private SystemService Start(float storedDpi = 250f, int storedMsaa = 1, bool allowCascades = false)
    {
        Preferences.SetString(SystemService.SaveDataKey, Json.ToJson(new SystemService.SaveData(storedDpi, false) { msaa = storedMsaa, testGroupAssigned = true }));
        return run.Start(configure: s =>
        {
            Device.ScreenWidth = 1080;
            Device.ScreenHeight = 2340;
            Device.Dpi = 400f;
            s.resolutionSettings.urpAssets = assets;
            s.resolutionSettings.shadowCascadeEnabled = allowCascades;
        });
    }

    /// <summary>
    /// At 250 dpi the scale is 250/400, giving 675 × 1462.5, and each side is rounded up to a
    /// multiple of four: 676 × 1464. At 160 dpi the width would be 432, so it is raised to 480 and
    /// the applied dpi becomes 400 × 480/1080 = 177.78. Above 400 dpi the physical size is kept. In
    /// the 800 dpi row the logged index is -1, yet the last entry, 4096, is in use.
    /// </summary>
    [Theory]
    [InlineData(250f, 676, 1464, 250f, 2048, 1)]
    [InlineData(200f, 540, 1172, 200f, 2048, 1)]
    [InlineData(160f, 480, 1040, 177.77779f, 2048, 1)]
    [InlineData(500f, 1080, 2340, 400f, 4096, 2)]
    [InlineData(800f, 1080, 2340, 400f, 4096, -1)]
    public void ResolutionFollowsTheDpiWithinThePhysicalSizeAndTheMinimumSide(float dpi, int width, int height, float applied, int shadowMap, int index)
    {
        var service = Start();
        // Starting the service already applies a resolution, so its log lines are dropped before
        // the call under test.
        log.Clear();

        var result = service.ApplyResolution(dpi, 2, false);

        Assert.Equal(applied, result, 3);
        Assert.Equal((width, height), (Graphics.RequestedWidth, Graphics.RequestedHeight));
        var pipeline = Graphics.RenderPipeline!;
        Assert.Equal(shadowMap, pipeline.mainLightShadowmapResolution);
        Assert.Equal((2, 1, 64f, 1f), (pipeline.msaaSampleCount, pipeline.shadowCascadeCount, pipeline.shadowDistance, pipeline.renderScale));
        // The line is matched in two pieces, which leaves the value after settingDpi= unchecked.
        Assert.Contains(log.Infos, m => m.StartsWith($"SetReso: {width}x{height} physicalDpi=400 settingDpi=", StringComparison.Ordinal) && m.Contains($" shadow={shadowMap} msaa=2 index={index} cascadeS=False", StringComparison.Ordinal));
    }

    /// <summary>
    /// The stored 900 dpi is cut to the screen's 400 during the start and written back to the
    /// record, so the next start reads a value the device can show. A stored sample count of 3
    /// reaches the pipeline as 1.
    /// </summary>
    [Fact]
    public void TheFirstStartStoresTheResolutionTheDeviceAllowsAndOddSampleCountsRenderAsOne()
    {
        var service = Start(storedDpi: 900f, storedMsaa: 3);

        Assert.Equal(400f, service.ScreenDpi);
        Assert.Equal(400f, run.StoredRecord().urpDpi);
        Assert.Equal(1, Graphics.RenderPipeline!.msaaSampleCount);
        Assert.True(service.HasHighPerformance);

        service.ApplyResolution(400f, 4, true);
        Assert.Equal((4, 2, 256f), (Graphics.RenderPipeline.msaaSampleCount, Graphics.RenderPipeline.shadowCascadeCount, Graphics.RenderPipeline.shadowDistance));
        service.SetShadowDistanceOverride(12f);
        Assert.Equal(12f, Graphics.RenderPipeline.shadowDistance);
        // The distance returns to 64, not to the 256 set with the cascades above: clearing follows
        // the cascade choice in the service's record, which the direct ApplyResolution call left
        // off.
        service.ClearShadowDistanceOverride();
        Assert.Equal(64f, Graphics.RenderPipeline.shadowDistance);
    }

    [Fact]
    public void NoPipelineSettingsIsAnError()
    {
        var service = Start();
        // The list is emptied only after the start, because the start itself needs an entry to
        // apply its first resolution.
        service.resolutionSettings.urpAssets = [];

        var error = Assert.Throws<InvalidOperationException>(() => service.ApplyResolution(250f, 1, false));
        // The number in the message is the height before rounding: 2340 × 250/400 = 1462.5.
        Assert.Equal("解像度がありえない: 1462.5", error.Message);
    }

    /// <summary>
    /// The rows show the order of steps. When slow, the sample count is halved first (4 to 2), and
    /// only at one sample does the dpi drop by a factor of 1.1 (250 to 227.27). When fast, the dpi
    /// rises first (300 to 330); at the physical 400 the samples double, and at four samples
    /// cascades come on if they are allowed.
    /// </summary>
    [Theory]
    [InlineData(250f, 4, false, false, 4f, 0f, 2)]
    [InlineData(250f, 1, false, false, 4f, 250f / 1.1f, 1)]
    [InlineData(300f, 1, false, false, 60f, 330f, 1)]
    [InlineData(400f, 2, false, false, 60f, 400f, 4)]
    [InlineData(400f, 4, false, false, 60f, 400f, 4)]
    [InlineData(400f, 4, false, true, 60f, 400f, 4)]
    public void ADecisionStepsDownWhenSlowAndUpWhenTheDisplayRateIsReached(float dpi, int msaa, bool cascaded, bool allowCascades, float fps, float expectedDpi, int expectedMsaa)
    {
        var service = Start(storedDpi: dpi, storedMsaa: msaa, allowCascades: allowCascades);
        service.Data!.shadowCascadeEnabled = cascaded;

        // The decision takes a frame time in milliseconds, so 4 fps is passed as 250 and 60 fps as
        // 16.67.
        service.TryChangeResolution(1000d / fps, downOnly: false);

        // An expected dpi of 0 in a row means that the dpi must stay as it was stored.
        Assert.Equal(expectedDpi == 0f ? dpi : expectedDpi, service.ScreenDpi, 2);
        Assert.Equal(expectedMsaa, service.MsaaSamples);
        Assert.Equal(allowCascades && dpi == 400f && msaa == 4, service.ShadowCascaded);
        Assert.Equal(fps, service.Data.prevFps, 3);
    }

    /// <summary>
    /// With physical dpi, four samples and cascades not allowed, there is no step up left, so
    /// repeated fast decisions must change nothing upwards. Keeping the maximum catches a sample
    /// count that rises above four in between, even if a later decision lowers it again.
    /// </summary>
    [Fact]
    public void ATopQualityDecisionIsDownOnly()
    {
        var service = Start(storedDpi: 400f, storedMsaa: 4);
        float best = 4;
        for (var i = 0; i < 20; i++)
        {
            service.TryChangeResolution(1000d / 60d, downOnly: false);
            best = Math.Max(best, service.MsaaSamples);
            Assert.True(service.ScreenDpi <= 400f);
        }

        Assert.Equal(4, best);
        Assert.False(service.ShadowCascaded);
    }

    [Fact]
    public void AChangeIsLoggedAndSaved()
    {
        var service = Start(storedDpi: 250f, storedMsaa: 4);
        log.Clear();

        // A frame time of 100 ms is 10 fps, slow enough for one step down: the samples go from 4
        // to 2 and the dpi stays.
        service.TryChangeResolution(100d, downOnly: true);

        Assert.Contains("TryApplyResolution: fps=10.00 dpi: 250 -> 250 aa: 4 -> 2 shadow: False -> False", log.Infos);
        Assert.Equal(2, run.StoredRecord().msaa);
        Assert.Equal(2, Graphics.RenderPipeline!.msaaSampleCount);

        // The log is cleared so that the line from the real change can't match. Zero and negative
        // frame times have no usable rate and must end without a decision.
        log.Clear();
        service.TryChangeResolution(0d, downOnly: false);
        service.TryChangeResolution(-5d, downOnly: false);
        Assert.DoesNotContain(log.Infos, m => m.StartsWith("TryApplyResolution", StringComparison.Ordinal));
    }

    [Fact]
    public void DecisionsComeWhenALevelPassesTheThresholdAndAtTheNextStartOfALongLevelOnly()
    {
        var service = Start(storedDpi: 250f, storedMsaa: 4);
        // Each frame lasts 0.1 s, a steady 10 fps, so any decision made here steps down. The first
        // level's 70 frames come to 7 s, short of the 8 s threshold.
        run.Host.FrameTime = 0.1f;
        service.OnLevelStart(true, false);
        log.Clear();

        // A short level: nothing during it and nothing at the next start.
        run.Host.RunFrames(70);
        service.OnLevelStart(true, false);
        Assert.Equal(4, service.MsaaSamples);

        // A long slow level: a down-only decision in the frame that passes 8 s.
        run.Host.RunFrames(80);
        // Eighty frames come to 8 s, which reaches the threshold but doesn't pass it; the 81st
        // frame does.
        Assert.Equal(4, service.MsaaSamples);
        run.Host.RunFrame();
        Assert.Equal(2, service.MsaaSamples);
        Assert.Single(log.Infos, m => m.StartsWith("TryApplyResolution", StringComparison.Ordinal));

        // The next level start decides again over the whole level.
        run.Host.RunFrames(10);
        service.OnLevelStart(true, false);
        Assert.Equal(1, service.MsaaSamples);
        Assert.Equal(0f, service.LevelTime);
    }

    /// <summary>
    /// Only a value above zero overrides the distance. With 0 or -1 the cascade choice decides: 256
    /// with cascades, 64 without.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 64f)]
    [InlineData(0f, true, 256f)]
    [InlineData(30f, false, 30f)]
    [InlineData(30f, true, 30f)]
    [InlineData(-1f, true, 256f)]
    public void ALevelsShadowDistanceWinsOverTheCascadeChoiceUntilCleared(float value, bool cascaded, float expected)
    {
        var service = Start();
        service.Data!.shadowCascadeEnabled = cascaded;

        service.SetShadowDistanceOverride(value);
        Assert.Equal(expected, Graphics.RenderPipeline!.shadowDistance);
        // A quality change during the level keeps the level's distance.
        service.TryApplyResolution(service.ScreenDpi, 2, cascaded, 30f);
        Assert.Equal(expected, Graphics.RenderPipeline!.shadowDistance);
        service.ClearShadowDistanceOverride();
        Assert.Equal(cascaded ? 256f : 64f, Graphics.RenderPipeline!.shadowDistance);
    }

    [Fact]
    public void ALevelAsksForTheOpaqueTextureForItselfOnly()
    {
        var service = Start();
        service.OnLevelStart(true, true);
        Assert.True(Graphics.RenderPipeline!.supportsCameraOpaqueTexture);
        // Called without arguments, the level start turns the texture off again, so a level that
        // needs it has to ask each time.
        service.OnLevelStart();
        Assert.False(Graphics.RenderPipeline!.supportsCameraOpaqueTexture);
    }

    [Fact]
    public void AStoredRecordWithoutSampleCountOrResolutionIsRepaired()
    {
        // The record is written as raw text so that it can hold zeros and a key the service
        // doesn't know, which must not make it unreadable.
        Preferences.SetString(SystemService.SaveDataKey, "{\"msaa\": 0, \"urpDpi\": 0, \"testGroupAssigned\": true, \"unknown\": [1, 2]}");
        var service = run.Start(configure: s => s.resolutionSettings.urpAssets = assets);

        Assert.Equal(1, service.MsaaSamples);
        // 250 dpi is more than the headless screen has, so the physical resolution is stored.
        Assert.Equal(Device.Dpi, service.ScreenDpi);
        // The record says its groups are assigned, so repairing it must not turn the player into a
        // new one.
        Assert.DoesNotContain(run.EventNames(), n => n == "zu_first_open");
    }

    /// <summary>
    /// Multiples of four, zero included, stay as they are; anything between goes up, as 1463 does
    /// to 1464.
    /// </summary>
    [Fact]
    public void RoundUp4GivesTheNextMultipleOfFour() =>
        Assert.Equal([0, 4, 4, 4, 4, 8, 1464], new[] { 0, 1, 2, 3, 4, 5, 1463 }.Select(SystemService.RoundUp4));
}
