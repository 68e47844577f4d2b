using System;
using System.Collections;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using Whirlblade.Engine;

namespace Ostak.HyperCasual;

/// <summary>
/// The application service around the game: it keeps the save record (with the game's own record
/// embedded as JSON text), counts play time per level, adapts the rendering quality to the
/// measured frame rate, draws the A/B groups, queues analytics, paces interstitials and the review
/// prompt, drives the sound manager and offers the debug menu behind the hidden tap code. The
/// game's root component starts it once at scene start; from then on it updates itself each frame.
/// </summary>
public sealed partial class SystemService : Component, IVibrator
{
    /// <summary>Preference key of the save record.</summary>
    public const string SaveDataKey = "Ostak.HyperCasual.SystemService.SaveData";

    /// <summary>Where an unreadable save record is kept aside, so it can still be recovered by hand.</summary>
    public const string UnreadableSaveDataKey = SaveDataKey + ".unreadable";

    /// <summary>Total play time after which the review prompt takes the place of an interstitial.</summary>
    public int reviewRequestTimeInSeconds = 1200;
    public ResolutionSettings resolutionSettings = new();
    public HiddenCommand? hiddenCommand;
    public SoundManager? soundManager;

    /// <summary>Parent of the debug menu, the frame-rate overlay and the no-connection window.</summary>
    public Node? canvasTransform;
    public Template? debugMenuPrefab;
    public AdService? adService;

    /// <summary>The kit's overlay canvas, enabled only while something on it is visible.</summary>
    public Canvas? canvas;
    public Node? levelButtonsRoot;
    public Button? prevLevelButton;
    public Button? nextLevelButton;

    // Log messages from other threads wait here for the main thread.
    private readonly ConcurrentQueue<LogMessage> offThreadLog = new();
    private readonly Dictionary<string, string> forcedTestGroups = new(StringComparer.Ordinal);
    private SaveData? saveData;
    private Analytics? analytics;
    private IAnalyticsWrapper? analyticsWrapper;
    private DebugMenuBase? debugMenu;
    private AttributionWrapper? attribution;
    private bool attributionSent;
    private NoConnectionWindow? noConnectionWindow;
    private FpsView? fpsView;
    private float levelTime;
    private int levelFrames;
    private int physicalWidth;
    private int physicalHeight;
    private float physicalDpi;
    private float interstitialTimer;
    private float shadowDistanceOverride;
    private IReadOnlyList<AbTestEntry?>? lastSetAbTestEntries;
    private bool onceSaveDataReseted;
    private int mainThreadId;
    private bool subscribed;

    public bool LastInterstitialShown { get; set; }

    public int BuildVersion { get; set; }

    public string LastError { get; set; } = string.Empty;

    public Action? OnPrevLevelButton { get; set; }

    public Action? OnNextLevelButton { get; set; }

    public SoundManager? SoundManager => soundManager;

    public IVibrator Vibrator => this;

    /// <summary>The save record; null before <see cref="ManualStart"/>.</summary>
    public SaveData? Data => saveData;

    public Analytics? Analytics => analytics;

    /// <summary>Seconds since the level started, counted only while no advertisement plays.</summary>
    public float LevelTime => levelTime;

    public int LevelFrames => levelFrames;

    public float InterstitialTimer => interstitialTimer;

    public float ScreenDpi => Record.urpDpi;

    public int MsaaSamples => Record.msaa;

    public bool ShadowCascaded => Record.shadowCascadeEnabled;

    public bool HasHighPerformance => Record.urpDpi >= physicalDpi;

    public bool AdPlaying => adService is { Playing: true };

    public bool RewardedReady => adService is { RewardedReady: true };

    public bool InterstitialReady => adService is { InterstitialReady: true };

    public bool LastRewardedReceived => adService is { LastRewardedReceived: true };

    public DebugMenuBase? DebugMenu => debugMenu;

    public FpsView? FpsView => fpsView;

    public NoConnectionWindow? NoConnectionWindow => noConnectionWindow;

    private SaveData Record => saveData ?? throw new InvalidOperationException("SystemService.ManualStart has not run");

    /// <summary>
    /// Starts the service: reads or creates the save record, applies the stored quality, draws the
    /// A/B groups on the first run, starts the sound manager and the start-up task.
    /// </summary>
    public void ManualStart(CpiTestKit? cpiTestKit, IReadOnlyList<AbTestEntry?> abTestEntries, Action? onTestGroupAssign)
    {
        lastSetAbTestEntries = abTestEntries;
        attribution = cpiTestKit?.GetAttributionWrapper();
        analytics = new Analytics(attribution);
        mainThreadId = Environment.CurrentManagedThreadId;

        var refreshRate = (int)(Device.RefreshRate + 0.5f);
        Time.TargetFrameRate = refreshRate;
        Log.Info("SystemService.ManualStart: refreshRate=" + refreshRate.ToString(CultureInfo.InvariantCulture));

        physicalWidth = Device.ScreenWidth;
        physicalHeight = Device.ScreenHeight;
        physicalDpi = Device.Dpi;

        if (hiddenCommand is not null)
        {
            hiddenCommand.onMatch = ShowDebugMenu;
        }

        LoadSaveData();
        // Every start is reported; only the first one of an installation comes with "zu_first_open" before it.
        analytics.AddEvent(Analytics.EventType.AppOpen, []);

        var applied = ApplyResolution(saveData!.urpDpi, saveData.msaa, saveData.shadowCascadeEnabled);
        if (applied != saveData.urpDpi)
        {
            saveData.urpDpi = applied;
            Save();
        }

        if (!saveData.testGroupAssigned)
        {
            InitializeAbTests(abTestEntries);
            onTestGroupAssign?.Invoke();
        }

        ApplyForcedTestGroups(abTestEntries);

        if (!subscribed)
        {
            subscribed = true;
            Log.MessageReceived += OnLogMessage;
            Device.LowMemory += OnLowMemory;
        }

        prevLevelButton?.onClick.AddListener(() => OnPrevLevelButton?.Invoke());
        nextLevelButton?.onClick.AddListener(() => OnNextLevelButton?.Invoke());
        levelButtonsRoot?.SetActive(false);

        soundManager?.ManualStart();
        StartTask(CoStart());
    }

    private void LoadSaveData()
    {
        var text = Preferences.GetString(SaveDataKey, string.Empty);
        Log.Info("SaveData: " + text);
        SaveData? loaded = null;
        if (text.Length > 0)
        {
            try
            {
                loaded = Json.FromJson<SaveData>(text);
            }
            catch (Exception e) when (e is JsonFormatException or System.Text.Json.JsonException or FormatException or InvalidCastException or OverflowException)
            {
                // Set aside, not overwritten: the damaged record can still be recovered by hand.
                Log.Error("SaveData can't be read, starting a new one (the old text is kept under " + UnreadableSaveDataKey + "): " + e.Message);
                Preferences.SetString(UnreadableSaveDataKey, text);
            }
        }

        if (loaded is null)
        {
            saveData = new SaveData(resolutionSettings.defaultUrpDpi, false)
            {
                firstOpenTime = Time.UtcNow.ToString(CultureInfo.InvariantCulture),
            };
            analytics!.AddEvent("zu_first_open", [new Analytics.Param("install_time", GetInstallTimestamp())]);
        }
        else
        {
            loaded.Verify(resolutionSettings.defaultUrpDpi);
            saveData = loaded;
        }
    }

    private IEnumerator CoStart()
    {
        var keys = AdKeys.Instantiate();
        if (adService is not null)
        {
            yield return adService.CoStart(this, analytics!, keys);
        }

        attribution?.OnAdSdkInitialized();
        analyticsWrapper = new AnalyticsEventLog(adService is { IsInChina: true });
        analytics!.SetWrapper(analyticsWrapper);
        var pairs = new List<KeyValuePair<string, string>>();
        var values = Record.testGroupValues;
        for (var i = 0; i < values.Count; i++)
        {
            pairs.Add(new KeyValuePair<string, string>("test_group_" + i.ToString(CultureInfo.InvariantCulture), values[i]));
        }

        analytics.SetUserProperty(pairs);

        if (Assets.Exists("Ostak/buildVersion", ".txt") && Assets.Load<TextAsset>("Ostak/buildVersion") is { } version)
        {
            BuildVersion = int.TryParse(version.Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var build) ? build : 0;
        }
    }

    protected override void Update(float deltaTime)
    {
        if (saveData is null)
        {
            return;
        }

        DrainOffThreadLog();
        var unscaled = Math.Min(Time.UnscaledDeltaTime, Time.MaximumDeltaTime);
        soundManager?.ManualUpdate(unscaled);
        // Neither an advertisement nor time spent away from the game counts as play.
        if (!AdPlaying && !Device.InBackground)
        {
            saveData.totalPlayTime += unscaled;
            var threshold = resolutionSettings.resolutionUpdateTimeThreshold;
            if (levelTime < threshold && threshold <= levelTime + unscaled && levelFrames > 0)
            {
                TryChangeResolution(levelTime * 1000.0 / levelFrames, downOnly: true);
            }

            levelTime += unscaled;
            levelFrames++;
            interstitialTimer += unscaled;
        }

        adService?.ManualUpdate();
        noConnectionWindow?.ManualUpdate(unscaled);
        analytics!.ManualUpdate();

        if (canvas is not null)
        {
            var visible = adService is { AnyVisible: true }
                || noConnectionWindow is { Visible: true }
                || debugMenu is { Visible: true }
                || levelButtonsRoot is { ActiveSelf: true }
                || fpsView is { Visible: true };
            if (canvas.Enabled != visible)
            {
                canvas.Enabled = visible;
            }
        }

        if (!attributionSent && attribution?.Attribution is { } info)
        {
            attributionSent = true;
            analytics.AddEvent("zu_attribution", info.ToParams());
            Log.Info(info.ToString());
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            subscribed = false;
            Log.MessageReceived -= OnLogMessage;
            Device.LowMemory -= OnLowMemory;
        }
    }

    public void OnLevelStart(bool sendEvent = true, bool enableOpaqueTextureThisLevelOnly = false)
    {
        if (levelTime >= resolutionSettings.resolutionUpdateTimeThreshold && levelFrames > 0)
        {
            TryChangeResolution(levelTime * 1000.0 / levelFrames, downOnly: false);
        }

        levelTime = 0f;
        levelFrames = 0;
        if (sendEvent)
        {
            analytics!.AddEvent(Analytics.EventType.LevelStart, [new Analytics.Param("total_play_time", Record.totalPlayTime)]);
        }

        Save();
        if (Graphics.RenderPipeline is { } pipeline)
        {
            pipeline.supportsCameraOpaqueTexture = enableOpaqueTextureThisLevelOnly;
        }
    }

    public void OnLevelEnd(bool sendEvent = true) => SendLevelResult(sendEvent, Analytics.EventType.LevelEnd, null);

    public void OnLevelFail(bool sendEvent = true) => SendLevelResult(sendEvent, Analytics.EventType.Custom, "zu_level_fail");

    public void OnPastLevelEnd(bool sendEvent = true) => SendLevelResult(sendEvent, Analytics.EventType.Custom, "zu_past_level_end");

    public void OnPastLevelFail(bool sendEvent = true) => SendLevelResult(sendEvent, Analytics.EventType.Custom, "zu_past_level_fail");

    private void SendLevelResult(bool sendEvent, Analytics.EventType type, string? name)
    {
        if (!sendEvent)
        {
            return;
        }

        analytics!.AddEvent(type, name,
        [
            new Analytics.Param("level_time", (double)levelTime),
            new Analytics.Param("avg_frame_time", (double)levelTime / levelFrames),
            new Analytics.Param("total_play_time", Record.totalPlayTime),
        ]);
    }

    /// <summary>Writes the record and flushes the preferences, unless the record was reset in this run.</summary>
    public void Save()
    {
        if (onceSaveDataReseted)
        {
            Log.Error("SaveData has been reseted. REBOOT APPLICATION. Save() is ignored.");
            return;
        }

        Preferences.SetString(SaveDataKey, Json.ToJson(Record));
        Preferences.Save();
    }

    /// <summary>Starts over with a fresh record and newly drawn groups; later saves are refused until restart.</summary>
    public void ResetSaveData()
    {
        if (lastSetAbTestEntries is null)
        {
            Log.Error("No AB TestEntries Set. ResetSaveData() is ignored.");
            return;
        }

        onceSaveDataReseted = false;
        saveData = new SaveData(resolutionSettings.defaultUrpDpi, false);
        InitializeAbTests(lastSetAbTestEntries);
        Log.Warning("SaveData has been reseted. REBOOT APPLICATION.");
        onceSaveDataReseted = true;
    }

    /// <summary>Removes the stored record; the one in memory stays.</summary>
    public void DeleteSaveData()
    {
        Preferences.DeleteKey(SaveDataKey);
        Preferences.Save();
    }

    /// <summary>The game's record, or a fresh one when none or nothing readable is stored.</summary>
    public T LoadUserData<T>() where T : new()
    {
        var text = Record.userData;
        if (string.IsNullOrEmpty(text))
        {
            return new T();
        }

        try
        {
            return Json.FromJson<T>(text) ?? new T();
        }
        catch (Exception e) when (e is JsonFormatException or System.Text.Json.JsonException or FormatException or InvalidCastException or OverflowException)
        {
            Log.Error("SystemService.LoadUserData: " + e.Message);
            return new T();
        }
    }

    public bool SaveUserData<T>(T data)
    {
        string text;
        try
        {
            text = Json.ToJson(data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException or System.Reflection.TargetInvocationException)
        {
            Log.Error("SystemService.SaveUserData: " + e.Message);
            return false;
        }

        Record.userData = text;
        Save();
        return true;
    }

    public bool HasUserData() => !string.IsNullOrEmpty(Record.userData);

    /// <summary>The purchase event of analytics.</summary>
    public void OnPurchase(Analytics.PurchaseItem item) => analytics?.AddPurchaseEvent(item);

    /// <summary>Asks the attribution service again for the install's attribution.</summary>
    public void CheckAttributionStatus() => attribution?.CheckAttributionStatus();

    public void SetEnableLevelMoveDebug(bool enabled) => levelButtonsRoot?.SetActive(enabled);

    private void OnLogMessage(LogMessage message)
    {
        // A repeat of an earlier error (one thrown every frame) would flood analytics; it went once.
        if (message.Type < LogType.Error || message.IsRepeat || IsDestroyed || !IsInLoadedScene())
        {
            return;
        }

        if (Environment.CurrentManagedThreadId != mainThreadId)
        {
            offThreadLog.Enqueue(message);
            return;
        }

        OnLogReceived(message.Text, message.StackTrace, message.Type);
    }

    // A service left behind by a torn-down run must not hear the next run's log.
    private bool IsInLoadedScene()
    {
        var scenes = SceneManager.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++)
        {
            if (scenes[i] == Node.Scene)
            {
                return true;
            }
        }

        return false;
    }

    private void DrainOffThreadLog()
    {
        while (offThreadLog.TryDequeue(out var message))
        {
            OnLogReceived(message.Text, message.StackTrace, message.Type);
        }
    }

    /// <summary>Errors become <see cref="LastError"/>; exceptions also go to analytics.</summary>
    public void OnLogReceived(string logString, string stackTrace, LogType type)
    {
        if (type == LogType.Error)
        {
            LastError = logString;
        }
        else if (type == LogType.Exception)
        {
            LastError = logString;
            OnException(logString, stackTrace);
        }
    }

    /// <summary>Sends an exception and the first lines of its trace as "zu_exception".</summary>
    public void OnException(string logString, string stackTrace)
    {
        var pieces = SplitTrace(stackTrace, 8);
        var parameters = new Analytics.Param[pieces.Count + 1];
        parameters[0] = new Analytics.Param("message", logString);
        var text = new System.Text.StringBuilder("SystemService: sending the error to analytics: " + logString + "\n");
        for (var i = 0; i < pieces.Count; i++)
        {
            var name = "trace" + (i + 1).ToString(CultureInfo.InvariantCulture);
            parameters[i + 1] = new Analytics.Param(name, pieces[i]);
            text.AppendFormat(CultureInfo.InvariantCulture, "\t{0}: {1}\n", name, pieces[i]);
        }

        Log.Error(text.ToString());
        analytics?.AddEvent("zu_exception", parameters);
    }

    /// <summary>The non-empty lines of a trace, at most <paramref name="maxPieces"/>; the last piece holds the rest of the text.</summary>
    public static List<string> SplitTrace(string stackTrace, int maxPieces)
    {
        var pieces = new List<string>();
        var start = 0;
        var text = stackTrace ?? string.Empty;
        while (start < text.Length)
        {
            if (pieces.Count == maxPieces - 1)
            {
                var rest = text[start..];
                if (rest.Trim('\n').Length > 0)
                {
                    pieces.Add(rest.TrimStart('\n'));
                }

                break;
            }

            var end = text.IndexOf('\n', start);
            if (end < 0)
            {
                end = text.Length;
            }

            if (end > start)
            {
                pieces.Add(text[start..end]);
            }

            start = end + 1;
        }

        return pieces;
    }

    private void OnLowMemory() => Assets.UnloadUnusedAssets();

    /// <summary>The earliest creation time of the program's folders, in microseconds since 1970 (whole seconds).</summary>
    public static long GetInstallTimestamp()
    {
        var result = long.MaxValue;
        try
        {
            var dataPath = System.IO.Path.GetFullPath(Device.DataPath);
            var assetsPath = Assets.RootPath.Length > 0 ? Assets.RootPath : dataPath;
            string?[] paths =
            [
                System.IO.Path.GetDirectoryName(dataPath),
                System.IO.Path.GetDirectoryName(assetsPath),
                dataPath,
                assetsPath,
            ];
            foreach (var path in paths)
            {
                var value = path is null ? 0L : GetDirectoryCreateTimestamp(path);
                if (value != 0L && value < result)
                {
                    result = value;
                }
            }
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or System.IO.PathTooLongException or System.Security.SecurityException)
        {
            Log.Error("GetInstallTimestamp: " + e.Message);
        }

        return result;
    }

    public static long GetDirectoryCreateTimestamp(string path)
    {
        Log.Info("GetDirectoryCreateTimestamp : " + path);
        try
        {
            if (!System.IO.Directory.Exists(path))
            {
                return 0L;
            }

            var created = System.IO.Directory.GetCreationTimeUtc(path);
            var value = (long)(created - DateTime.UnixEpoch).TotalSeconds * 1000000L;
            Log.Info("\t" + created.ToString(CultureInfo.InvariantCulture) + " -> " + value.ToString(CultureInfo.InvariantCulture));
            return value;
        }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("GetDirectoryCreateTimestamp: " + e.Message);
            return 0L;
        }
    }
}
