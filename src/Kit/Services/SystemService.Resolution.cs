using System;
using System.Globalization;
using Whirlblade.Engine;

namespace Ostak.HyperCasual;

// Rendering quality: resolution (as a target dpi), anti-aliasing samples and shadow cascades,
// chosen from the measured frame rate and applied through the renderer's pipeline settings.
public sealed partial class SystemService
{
    /// <summary>The next multiple of 4 at or above x.</summary>
    public static int RoundUp4(int x) => (x + 3) & ~3;

    /// <summary>
    /// Expresses a quality setting as one dpi-like load figure. With the default settings, 4
    /// samples multiply it by 4^0.125, about 1.19, and cascades by 1.05.
    /// </summary>
    public float CalcDpiScore(float dpi, int msaa, bool shadowCascaded) =>
        dpi * MathF.Pow(msaa, resolutionSettings.resoScoreMsaaPower) * (shadowCascaded ? resolutionSettings.resoScoreCascadeFactor : 1f);

    /// <summary>
    /// Rates a setting by its share of the refresh rate times a damped resolution ratio. With the
    /// default exponent of 0.25, halving the dpi score costs only about 16%, while halving the
    /// frame rate costs 50%.
    /// </summary>
    public float CalcResoScore(float fps, float dpi, int msaa, bool shadowCascaded, float maxFps) =>
        fps / maxFps * MathF.Pow(CalcDpiScore(dpi, msaa, shadowCascaded) / physicalDpi, resolutionSettings.resolutionPremium);

    /// <summary>One step down: cascades off first, then fewer samples, then a lower resolution.</summary>
    public void DownResolution(ref float dpi, ref int msaa, ref bool shadowCascadeEnabled)
    {
        if (shadowCascadeEnabled)
        {
            shadowCascadeEnabled = false;
        }
        else if (msaa > 1)
        {
            msaa /= 2;
        }
        else
        {
            dpi /= 1.1f;
        }
    }

    /// <summary>One step up: resolution up to the physical one, then more samples, then cascades if allowed.</summary>
    public void UpResolution(ref float dpi, ref int msaa, ref bool shadowCascadeEnabled)
    {
        if (dpi < physicalDpi)
        {
            dpi = MathF.Min(dpi * 1.1f, physicalDpi);
        }
        else if (msaa < 4)
        {
            msaa *= 2;
        }
        else if (!shadowCascadeEnabled && resolutionSettings.shadowCascadeEnabled)
        {
            shadowCascadeEnabled = true;
        }
    }

    /// <summary>
    /// Decides from the average frame time (milliseconds) of the level so far whether to step the
    /// quality down, keep it or step it up, predicting each candidate's frame rate from the slope
    /// learned across decisions.
    /// </summary>
    public void TryChangeResolution(double avgFrameTime, bool downOnly)
    {
        if (!(avgFrameTime > 0d) || !double.IsFinite(avgFrameTime))
        {
            return;
        }

        var record = Record;
        var settings = resolutionSettings;
        float maxFps = Device.RefreshRate;
        var (curDpi, curMsaa, curCascade) = (record.urpDpi, record.msaa, record.shadowCascadeEnabled);
        var (downDpi, downMsaa, downCascade) = (curDpi, curMsaa, curCascade);
        DownResolution(ref downDpi, ref downMsaa, ref downCascade);
        var (upDpi, upMsaa, upCascade) = (curDpi, curMsaa, curCascade);
        UpResolution(ref upDpi, ref upMsaa, ref upCascade);
        if (upDpi == curDpi && upMsaa == curMsaa && upCascade == curCascade)
        {
            downOnly = true;
        }

        var fps = (float)(1000d / avgFrameTime);
        if (record.prevFps <= 0f)
        {
            record.prevFps = maxFps;
        }

        if (record.prevUrpDpi <= 0f)
        {
            record.prevUrpDpi = curDpi;
        }

        var curScore = CalcDpiScore(curDpi, curMsaa, curCascade);
        var prevScore = CalcDpiScore(record.prevUrpDpi, record.prevMsaa, record.prevShadowCascadeEnabled);
        var learned = record.dFpsPerReso * (1f - settings.fpsResoRatioUpdate);
        if (curScore - prevScore > 0f)
        {
            learned += settings.fpsResoRatioUpdate * (fps - record.prevFps) / (curScore - prevScore);
        }

        record.dFpsPerReso = float.IsFinite(learned) ? learned : 0f;
        var slope = MathF.Min(record.dFpsPerReso, 0f);

        // Stepping down always leaves the cascades off.
        var downFps = fps + slope * (CalcDpiScore(downDpi, downMsaa, false) - curScore);
        var upFps = fps + slope * (CalcDpiScore(upDpi, upMsaa, upCascade) - curScore);
        double power = settings.resoScorePower;
        var wDown = Math.Pow(CalcResoScore(downFps, downDpi, downMsaa, false, maxFps), power);
        var wCur = Math.Pow(CalcResoScore(fps, curDpi, curMsaa, curCascade, maxFps), power);
        var wUp = downOnly ? 0d : Math.Pow(CalcResoScore(upFps, upDpi, upMsaa, upCascade, maxFps), power);
        var total = wDown + wCur + wUp;
        double t1, t2;
        if (total > 0d && double.IsFinite(total))
        {
            t1 = wDown / total;
            t2 = (wDown + wCur) / total;
        }
        else if (downOnly)
        {
            (t1, t2) = (0.5d, 1d);
        }
        else
        {
            (t1, t2) = (1d / 3d, 2d / 3d);
        }

        var x = RandomStreams.Services.Value;
        var (newDpi, newMsaa, newCascade) = x < t1 ? (downDpi, downMsaa, downCascade)
            : x < t2 ? (curDpi, curMsaa, curCascade)
            : (upDpi, upMsaa, upCascade);

        record.prevFps = fps;
        record.prevUrpDpi = curDpi;
        record.prevMsaa = curMsaa;
        record.prevShadowCascadeEnabled = curCascade;
        TryApplyResolution(newDpi, newMsaa, newCascade, fps);
    }

    public void TryApplyResolution(float newDpi, int newMsaa, bool newShadowCascadeEnabled, float fps)
    {
        var record = Record;
        if (newDpi == record.urpDpi && newMsaa == record.msaa && newShadowCascadeEnabled == record.shadowCascadeEnabled)
        {
            return;
        }

        var (oldDpi, oldMsaa, oldCascade) = (record.urpDpi, record.msaa, record.shadowCascadeEnabled);
        // The record keeps the dpi really applied, which differs from the request when the size
        // floor or the physical limit takes effect.
        record.urpDpi = ApplyResolution(newDpi, newMsaa, newShadowCascadeEnabled);
        Log.Info(string.Format(
            CultureInfo.InvariantCulture,
            "TryApplyResolution: fps={0} dpi: {1} -> {2} aa: {3} -> {4} shadow: {5} -> {6}",
            fps.ToString("F2", CultureInfo.InvariantCulture),
            oldDpi,
            record.urpDpi,
            oldMsaa,
            newMsaa,
            oldCascade,
            newShadowCascadeEnabled));
        record.msaa = newMsaa;
        record.shadowCascadeEnabled = newShadowCascadeEnabled;
        Save();
    }

    /// <summary>
    /// Renders at <paramref name="dpi"/> (never above the physical resolution, never with the
    /// shorter side below <see cref="ResolutionSettings.minVmin"/>) with the pipeline settings whose
    /// shadow map suits that size. Returns the dpi actually applied.
    /// </summary>
    public float ApplyResolution(float dpi, int msaa, bool shadowCascadeEnabled)
    {
        var settings = resolutionSettings;
        float physicalW = physicalWidth;
        float physicalH = physicalHeight;
        var diagonal = MathF.Sqrt(physicalW * physicalW + physicalH * physicalH);
        var scale = diagonal / physicalDpi * dpi / diagonal;
        var w = scale * physicalW;
        var h = scale * physicalH;
        if (MathF.Min(w, h) < settings.minVmin)
        {
            var shorter = MathF.Min(physicalW, physicalH);
            scale = settings.minVmin / shorter;
        }

        var longSide = MathF.Max(scale * physicalW, scale * physicalH);
        var f = MathF.Min(scale, 1f);

        var assets = UsablePipelines();
        if (assets.Length == 0)
        {
            throw new InvalidOperationException("解像度がありえない: " + longSide.ToString(CultureInfo.InvariantCulture));
        }

        var index = -1;
        for (var i = 0; i < assets.Length; i++)
        {
            var resolution = assets[i].mainLightShadowmapResolution;
            if (resolution > longSide && (index < 0 || resolution < assets[index].mainLightShadowmapResolution))
            {
                index = i;
            }
        }

        var chosen = index;
        if (chosen < 0)
        {
            chosen = 0;
            for (var i = 1; i < assets.Length; i++)
            {
                if (assets[i].mainLightShadowmapResolution > assets[chosen].mainLightShadowmapResolution)
                {
                    chosen = i;
                }
            }
        }

        var asset = assets[chosen];
        if (msaa is not (1 or 2 or 4))
        {
            msaa = 1;
        }

        asset.msaaSampleCount = msaa;
        asset.shadowCascadeCount = shadowCascadeEnabled ? 2 : 1;
        asset.shadowDistance = shadowDistanceOverride > 0f ? shadowDistanceOverride : settings.GetShadowDistance(shadowCascadeEnabled);

        var width = RoundUp4(CeilToInt(f * physicalW));
        var height = RoundUp4(CeilToInt(f * physicalH));
        Log.Info("SetReso: " + width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture)
            + " physicalDpi=" + physicalDpi.ToString(CultureInfo.InvariantCulture)
            + " settingDpi=" + dpi.ToString(CultureInfo.InvariantCulture)
            + " " + physicalW.ToString(CultureInfo.InvariantCulture) + "x" + physicalH.ToString(CultureInfo.InvariantCulture)
            + " scale=" + f.ToString(CultureInfo.InvariantCulture)
            + " shadow=" + asset.mainLightShadowmapResolution.ToString(CultureInfo.InvariantCulture)
            + " msaa=" + msaa.ToString(CultureInfo.InvariantCulture)
            + " index=" + index.ToString(CultureInfo.InvariantCulture)
            + " cascadeS=" + (shadowCascadeEnabled ? "True" : "False"));

        Graphics.SetResolution(width, height);
        asset.renderScale = 1f;
        Graphics.RenderPipeline = asset;
        return physicalDpi * f;
    }

    /// <summary>
    /// The candidate settings without the entries whose file did not load (the store said why), so
    /// no choice lands on a missing one. When a list was given and none of it loads, the renderer's
    /// own defaults stand in, said once; the game plays on at one quality.
    /// </summary>
    private RenderPipelineSettings[] UsablePipelines()
    {
        var assets = resolutionSettings.urpAssets;
        if (assets is null)
        {
            return resolutionSettings.urpAssets = [];
        }

        if (!Array.Exists(assets, static a => a is null))
        {
            return assets;
        }

        var usable = Array.FindAll(assets, static a => a is not null);
        if (usable.Length == 0)
        {
            Log.Error("SystemService: none of the render pipeline settings loads; the renderer's defaults are used");
            usable = [new RenderPipelineSettings()];
        }

        return resolutionSettings.urpAssets = usable;
    }

    public void SetShadowDistanceOverride(float value)
    {
        shadowDistanceOverride = value;
        UpdateShadowDistance();
    }

    public void ClearShadowDistanceOverride()
    {
        shadowDistanceOverride = 0f;
        UpdateShadowDistance();
    }

    public void UpdateShadowDistance()
    {
        // Before a pipeline and a record exist there is nothing to update; the override stays in
        // its field and ApplyResolution picks it up later.
        if (Graphics.RenderPipeline is not { } pipeline || saveData is null)
        {
            return;
        }

        pipeline.shadowDistance = shadowDistanceOverride > 0f
            ? shadowDistanceOverride
            : resolutionSettings.GetShadowDistance(saveData.shadowCascadeEnabled);
        Graphics.RenderPipeline = pipeline;
    }

    // A non-finite product has no pixel count: it gives the smallest integer, as a float-to-int cast would.
    private static int CeilToInt(float value)
    {
        var ceiling = MathF.Ceiling(value);
        return float.IsFinite(ceiling) && ceiling is >= int.MinValue and <= int.MaxValue ? (int)ceiling : int.MinValue;
    }
}
