using System;
using System.Collections.Generic;
using Ostak;
using Ostak.HyperCasual;
using Whirlblade.Engine;

/// <summary>
/// The root component of the game scene. It starts the application services, loads the level
/// table the player's A/B group names, and then plays levels forever (<see cref="CoLevel"/>).
/// Nothing in a level updates itself: Main drives the level, which drives its members, and steps
/// the physics world by hand, whole steps only, so a hit stop slows the world by skipping steps.
/// </summary>
public sealed partial class Main : Component, IPointerDownHandler, IPointerUpHandler
{
    public const string DefaultBulletName = "Shuriken";

    /// <summary>Job slots of the worker pool; the particle step is its only user.</summary>
    private const int ThreadPoolJobCapacity = 128;

    public Player.Settings playerSettings = new();
    public ParticleRenderer.Settings particleSettings = new();

    /// <summary>Aim line width relative to the near-plane size.</summary>
    public float lineWidth = 0.01f;

    /// <summary>The target search along a swipe takes this many samples plus one.</summary>
    public int targetDetectionIteration = 8;

    /// <summary>Aim distance when the swipe hits nothing.</summary>
    public float defaultTargetDistance = 100f;

    public LevelComplete? levelComplete;
    public FullScreenInputHandler inputHandler = null!;
    public CpiTestKit? cpiTestKit;
    public SystemService systemService = null!;
    public LineRenderer? lineRenderer;
    public Camera mainCamera = null!;
    public ParticleRenderer? particleRenderer;
    public Node? uiFingerTip;
    public Text? failMessage;

    /// <summary>"Level N" while a level is played.</summary>
    public Text? levelLabel;

    /// <summary>A word for the player that is not a result: a level that could not be loaded.</summary>
    public Text? noticeMessage;

    /// <summary>The first levels' instruction, shown until the player has cut.</summary>
    public SwipeHint? swipeHint;
    public Node? targetCursor;
    public Light? defaultLight;
    public Volume? globalVolume;

    private readonly LightingSceneLoader lightingSceneLoader = new();
    private readonly AbTests abTests = new();
    private Level? level;
    private int? levelMoveRequest;
    private bool coLevelRunning;
    private SimpleThreadPool? threadPool;
    private bool prevPointerDown;

    // The main pointer as the fixed steps see it: a tap between two steps is a press and a release.
    private PressLatch pointerLatch;
    private SaveData saveData = new();
    private int currentLevelIndex;
    private LevelTable? levelTable;
    private Template? bulletPrefab;
    private Dictionary<string, Material>? materialSet;
    private Level.Settings? levelSettings;
    private float hitStopPower;
    private float fixedTime;
    private float fovGoal;
    private float fovDefault;
    private float avgDeltaTime;
    private ColorAdjustments? colorAdjustments;

    // A run started at a chosen level is a try-out: it plays on from there and leaves the saved progress alone.
    private int? startLevelNumber;
    private bool progressKept;

    // Only a run that watches the resource folder has one; without it nothing is watched or checked.
    private AssetChangeWatcher? editWatcher;
    private HashSet<string>? levelFiles;
    private bool reloadRequested;

    /// <summary>The run's Main: set as the last step of its start, cleared when it is destroyed.</summary>
    public static Main? Instance => EngineContext.Current.Get<Main>();

    /// <summary>
    /// <see cref="Instance"/> while its game runs: enabled, in a loaded scene. Null before the first
    /// start and after its scene is gone.
    /// </summary>
    public static Main? Running =>
        Instance is { } main && main.Enabled && main.Node is { IsDestroyed: false, ActiveInHierarchy: true } && IsLoaded(main.Node.Scene) ? main : null;

    public SoundManager? SoundManager => systemService.SoundManager;

    public Level? Level => level;

    public int CurrentLevelIndex => currentLevelIndex;

    public SaveData SaveData => saveData;

    public LevelTable? LevelTable => levelTable;

    /// <summary>The name of the level table being played: the A/B group's, or the default it fell back to.</summary>
    public string LevelTableName { get; private set; } = string.Empty;

    public AbTests AbTests => abTests;

    /// <summary>Current hit-stop strength; the world's time factor is exp(−power), floored by the table.</summary>
    public float HitStopPower
    {
        get => hitStopPower;
        internal set => hitStopPower = value;
    }

    /// <summary>Simulation steps taken since the scene started; a hit stop makes them lag the fixed steps.</summary>
    public int SimulatedSteps { get; private set; }

    /// <summary>Enemy parts cut in two since the scene started (a frame's cost follows them).</summary>
    public int CutsMade { get; private set; }

    /// <summary>Worker threads for a processor count: a quarter of the processors, at least one.</summary>
    public static int WorkerThreadCount(int processorCount) => Math.Max(1, processorCount / 4);

    /// <summary>The nearest component of type T on the node or one of its ancestors.</summary>
    public static T? GetOwner<T>(Node node) where T : class => node.GetComponentInParent<T>();

    /// <summary>
    /// Swaps the first material of every active renderer below <paramref name="root"/> for the
    /// set's material of the same name; nothing happens without a set.
    /// </summary>
    public static void ReplaceMaterialsInMaterialSet(Node root, IReadOnlyDictionary<string, Material>? materialSet)
    {
        if (materialSet is null)
        {
            return;
        }

        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (renderer.Enabled && renderer.SharedMaterial is { } material && materialSet.TryGetValue(material.Name, out var replacement))
            {
                renderer.SharedMaterial = replacement;
            }
        }
    }

    public float DistanceFromCamera(System.Numerics.Vector3 p) => System.Numerics.Vector3.Distance(mainCamera.Transform.Position, p);

    /// <summary>Counts a part cut in two.</summary>
    public void OnPartCut() => CutsMade++;

    public void OnPointerDown(PointerEventData eventData) => inputHandler.OnPointerDown(eventData);

    public void OnPointerUp(PointerEventData eventData) => inputHandler.OnPointerUp(eventData);

    protected override void Start()
    {
        // One game runs at a time: a second Main (a scene put together twice) would start a second
        // service, level sequence and physics loop over the same world.
        if (Running is { } running && running != this)
        {
            Log.Error($"Main: the game already runs on \"{running.Node.Name}\"; the Main on \"{Node.Name}\" stays off");
            Enabled = false;
            return;
        }

        if (systemService is null || inputHandler is null || mainCamera is null)
        {
            Log.Error("Main: the game scene must set systemService, inputHandler and mainCamera; the game does not start");
            Enabled = false;
            return;
        }

        systemService.ManualStart(cpiTestKit, abTests.CreateEntries(), null);
        abTests.FetchAssigned(systemService.GetAbTestValueList());

        // A press replaces a request that the level sequence has not consumed yet.
        systemService.OnNextLevelButton = () => levelMoveRequest = 1;
        systemService.OnPrevLevelButton = () => levelMoveRequest = -1;

        levelTable = LoadLevelTable();
        if (levelTable is null)
        {
            Enabled = false;
            return;
        }

        levelSettings = levelTable.CreateLevelSettings();
        materialSet = LoadMaterialSet(levelTable.MaterialSetName);

        saveData = systemService.LoadUserData<SaveData>();
        currentLevelIndex = saveData.levelIndex;
        if (startLevelNumber is { } number)
        {
            StartAt(number);
        }
        if (!levelTable.targetCursorEnabled)
        {
            targetCursor?.SetActive(false);
        }

        if (string.IsNullOrEmpty(saveData.usingBulletName))
        {
            saveData.SetUsingBulletName(DefaultBulletName);
        }

        bulletPrefab = levelTable.LoadBulletPrefab(saveData.usingBulletName);

        uiFingerTip?.SetActive(false);
        ShowFailMessage(false);
        HideHud();

        cameraController?.ManualStart();
        lineRenderer?.points.Clear();
        particleRenderer?.ManualStart(particleSettings);
        threadPool = new SimpleThreadPool(WorkerThreadCount(Device.ProcessorCount), ThreadPoolJobCapacity);
        fovGoal = fovDefault = mainCamera.fieldOfView;
        if (globalVolume is not null && globalVolume.TryGetColorAdjustments(out var adjustments))
        {
            colorAdjustments = adjustments;
        }

        EngineContext.Current.Set(this);
    }

    protected override void Update(float deltaTime)
    {
        if (editWatcher is not null)
        {
            ReloadEditedFiles();
        }

        if (!coLevelRunning)
        {
            coLevelRunning = true;
            StartTask(CoLevel());
        }

        avgDeltaTime += (deltaTime - avgDeltaTime) * 0.1f;

        // Frame-side motion follows the hit stop without the table's floor, so it can slow far more
        // than the physics world does.
        var scaled = deltaTime * MathF.Exp(-hitStopPower);
        if (level is not null && level.Node.ActiveInHierarchy)
        {
            level.ManualUpdate(scaled);
        }

        // The particle job queued last frame must be done before the particles are touched again.
        threadPool?.Wait();
        particleRenderer?.ManualUpdate(scaled, threadPool);
        UpdateLineWidth();
        cameraController?.ManualUpdate();
        UpdateCameraZoom(deltaTime);
        level?.Player?.KeepOutOfView(mainCamera);
        if (levelTable!.targetCursorEnabled)
        {
            UpdateTargetCursor();
        }

        UpdateSwipeHint();
    }

    protected override void FixedUpdate(float deltaTime)
    {
        var pointer = inputHandler.MainPointer;
        var pointerDown = pointerLatch.Read(pointer);
        if (level is not null && level.Node.ActiveInHierarchy)
        {
            TryFire(deltaTime, pointerDown);
            ApplyHitStopRequests(deltaTime);
            var hitStop = levelTable!.hitStop;
            var factor = MathF.Max(MathF.Exp(-hitStopPower), hitStop.minSlowScale);
            if (colorAdjustments is not null && hitStop.monochromeStrength > 0f)
            {
                var slowed = MathF.Abs(1f - factor) >= 0.01f;
                colorAdjustments.active = slowed;
                if (slowed)
                {
                    colorAdjustments.Saturation = (factor - 1f) * 100f * hitStop.monochromeStrength;
                }
            }

            // A slowed world skips steps instead of taking shorter ones: every simulation step has
            // the full length, so the physics behaves the same at any hit-stop strength.
            fixedTime += deltaTime * factor;
            if (fixedTime >= deltaTime)
            {
                fixedTime -= deltaTime;
                level.ManualFixedUpdate(deltaTime, pointerDown, pointer.ScreenPosition);
                if (!level.Cleared)
                {
                    UpdateCameraGoal();
                }

                cameraController?.ManualFixedUpdate(deltaTime);
                PhysicsWorld.Current.Simulate(deltaTime);
                SimulatedSteps++;
            }

            hitStopPower *= 1f - deltaTime * hitStop.decay;
        }

        prevPointerDown = pointerDown;
        avgDeltaTime = 1f / TargetFrameRate();
    }

    protected override void OnDestroy()
    {
        // Closing the window or pressing Escape tears the scene down: keep the progress made so far.
        var isInstance = Instance == this;
        if (isInstance && levelTable is not null)
        {
            systemService.SaveUserData(saveData);
        }

        threadPool?.Dispose();
        threadPool = null;
        editWatcher?.Dispose();
        editWatcher = null;
        if (isInstance)
        {
            EngineContext.Current.Set<Main>(null);
        }
    }

    private static bool IsLoaded(Scene scene)
    {
        foreach (var loaded in SceneManager.LoadedScenes)
        {
            if (loaded == scene)
            {
                return true;
            }
        }

        return false;
    }

    private static float TargetFrameRate() => Time.TargetFrameRate > 0 ? Time.TargetFrameRate : Math.Max(1, Device.RefreshRate);

    /// <summary>The table the A/B group names, else the default table (warned); null (logged) when neither loads.</summary>
    private LevelTable? LoadLevelTable()
    {
        var name = abTests.LevelTableName;
        var table = LevelTable.Load(name);
        if (table is not null)
        {
            LevelTableName = name;
            return table;
        }

        var defaultName = abTests.GetDefaultLevelTableName();
        if (name == defaultName)
        {
            // The default itself is what failed: loading it again would only repeat its errors.
            LevelTableName = name;
            Log.Error("LevelTable: " + name + " doesn't load; there are no levels to play");
            return null;
        }

        Log.Warning("LevelTable: " + name + " not found. load default. " + defaultName);
        table = LevelTable.Load(defaultName);
        LevelTableName = defaultName;
        if (table is null)
        {
            Log.Error("LevelTable: neither " + name + " nor " + defaultName + " loads; there are no levels to play");
        }

        return table;
    }

    /// <summary>The materials of "Materials/" + name by material name; null for an empty name.</summary>
    private static Dictionary<string, Material>? LoadMaterialSet(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        var set = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (var material in Assets.LoadAll<Material>("Materials/" + name))
        {
            // Names are unique within a set; should two collide, the first in file order stays.
            set.TryAdd(material.Name, material);
        }

        return set;
    }
}
