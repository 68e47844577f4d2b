/*
 * Fills a panel of optional UI controls from a SystemService and passes the testers' clicks back
 * to it. ManualStart has to run first: it stores the service, connects the controls and leaves the
 * panel hidden. Show and Hide then only switch the root node, while Update keeps the resolution
 * and the last error current. A control left null is skipped, so a layout may omit some of them.
 */
using System.Globalization;
using System.Text;
using Ostak.HyperCasual;
using Whirlblade.Engine;

namespace Ostak;

/// <summary>
/// The testers' menu behind the hidden tap code: versions, the current resolution, the drawn A/B
/// values, the last logged error, switches for the frame-rate overlay and the level-move buttons,
/// and buttons for the advertisement network's debug screens, a save-record reset and the review prompt.
/// </summary>
public class DebugMenuBase : Component
{
    /// <summary>The test list always shows this many indexes.</summary>
    public const int TestListLines = 6;

    public Node? visibleRoot;
    public Text? versionsText;
    public Text? resolutionText;
    public Text? testGroupText;
    public Toggle? fpsToggle;
    public Toggle? lvMoveToggle;
    public Button? mediationDebuggerButton;
    public Button? creativeDebuggerButton;
    public Button? resetSaveDataButton;
    public Button? closeButton;
    public Button? inAppReviewButton;
    public Text? errorText;
    protected SystemService? systemService;

    public bool Visible => visibleRoot is { ActiveSelf: true };

    /// <summary>
    /// Call once per menu, since each call adds the listeners again.
    /// </summary>
    public virtual void ManualStart(SystemService service)
    {
        systemService = service;
        // The toggles are put to off before their listeners are added, and without notifying, so
        // start-up itself sends no switch change to the service.
        fpsToggle?.SetIsOnWithoutNotify(false);
        lvMoveToggle?.SetIsOnWithoutNotify(false);
        fpsToggle?.onValueChanged.AddListener(service.SetEnableFpsView);
        lvMoveToggle?.onValueChanged.AddListener(service.SetEnableLevelMoveDebug);
        mediationDebuggerButton?.onClick.AddListener(() =>
        {
            service.ShowMediationDebugger();
            Log.Info("Show MediationDebugger");
        });
        creativeDebuggerButton?.onClick.AddListener(() =>
        {
            service.ShowCreativeDebugger();
            Log.Info("Show CreativeDebugger");
        });
        resetSaveDataButton?.onClick.AddListener(() =>
        {
            service.ResetSaveData();
            // The list is not redrawn on a timer or by Show, so without this call the values from
            // before the reset would stay on screen.
            RefreshTestList();
        });
        inAppReviewButton?.onClick.AddListener(service.RequestInAppReviewForDebug);
        closeButton?.onClick.AddListener(Hide);
        RefreshTestList();
        Hide();
    }

    public virtual void Show()
    {
        visibleRoot?.SetActive(true);
        if (versionsText is not null && systemService is not null)
        {
            versionsText.text = "app: " + Device.AppVersion + "\nbuild: " + systemService.BuildVersion.ToString(CultureInfo.InvariantCulture)
                + "\n" + EngineName;
        }

        // Refreshed here so the panel doesn't open with figures up to 64 frames old.
        RefreshResolution();
    }

    public virtual void Hide() => visibleRoot?.SetActive(false);

    /// <summary>The engine's name and version, as the versions line shows it.</summary>
    public static string EngineName => "Whirlblade Engine " + (typeof(Component).Assembly.GetName().Version?.ToString(3) ?? "0.0.0");

    /// <summary>"{index}: {stored value}" for test indexes 0 to 5.</summary>
    public static string FormatTestList(AbTestValueList values)
    {
        var text = new StringBuilder();
        for (var i = 0; i < TestListLines; i++)
        {
            // An index with no stored value still gets its line: a null at index 2 gives "2: " and
            // a line break.
            text.AppendFormat(CultureInfo.InvariantCulture, "{0}: {1}\n", i, values.GetTestGroupRawValue(i) ?? string.Empty);
        }

        return text.ToString();
    }

    protected override void Update(float deltaTime)
    {
        // Works on frames 0, 64, 128 and so on, roughly once a second at 60 frames per second,
        // which spares rebuilding the text each frame.
        if (Time.FrameCount % 64 != 0 || systemService is null)
        {
            return;
        }

        RefreshResolution();
        if (errorText is not null)
        {
            errorText.text = systemService.LastError;
        }
    }

    private void RefreshTestList()
    {
        if (testGroupText is not null && systemService?.Data is not null)
        {
            testGroupText.text = FormatTestList(systemService.GetAbTestValueList());
        }
    }

    private void RefreshResolution()
    {
        if (resolutionText is not null && systemService?.Data is not null)
        {
            // A 1920 by 1080 screen at 96 dpi reads "1920 x 1080 96dpi".
            resolutionText.text = string.Format(CultureInfo.InvariantCulture, "{0:F0} x {1:F0} {2}dpi", (float)Device.ScreenWidth, (float)Device.ScreenHeight, systemService.ScreenDpi);
        }
    }
}
