using System;
using System.Numerics;
using Whirlblade.Engine;

/// <summary>
/// The game's main data file: the levels in play order, the bullet catalogue, hit-stop and camera
/// tuning, the lighting of each stretch of levels and the switches that pick rule variants. Read
/// from the text resource "LevelTables/" + name, or from a <see cref="LevelTableAsset"/> at the
/// same path when the text is missing or unusable.
/// </summary>
public sealed class LevelTable
{
    public const string DefaultBulletPrefabName = "Shuriken_0";

    public BulletData[] bullets = [];
    public string rootPath = string.Empty;
    public int failMessageVersion;
    [Range(0, 3600)]
    public float clearWait = 1f;
    [Range(0, 3600)]
    public float failWait = 1f;
    public int targetingVersion;
    public bool targetCursorEnabled;
    public int soundVersion;
    public int landDetectorVersion;
    public int drawingEffectVersion;
    public bool fixShockRecoveryBug;
    public int controlVersion;
    public bool headIsLethal;
    public int failureVersion;
    public float fireInputCurveThreshold;
    [Range(0, 100)]
    public float maxFireCurve = 1f;
    [Range(0, 10)]
    public float hpMultiplier = 1f;
    public HitStopSettings hitStop = new();
    public string[] levelNames = [];
    public ColorSettings colorSettings = new();
    public CameraSettings camera = new();

    public int LevelEndVersion => failMessageVersion;

    public int TargetingVersion => targetingVersion;

    public float ClearWait => clearWait;

    public float FailWait => failWait;

    public bool TargetCursorEnabled => targetCursorEnabled;

    public int SoundVersion => soundVersion;

    public int DrawingEffectVersion => drawingEffectVersion;

    public string MaterialSetName => colorSettings.materialSetName;

    public float FireInputCurveThreshold => fireInputCurveThreshold;

    /// <summary>Number of level names.</summary>
    public int Count => levelNames.Length;

    /// <summary>
    /// The table named <paramref name="name"/>, or null when neither its text nor its data asset
    /// gives a usable one. Problems with the text are logged and the asset is tried next.
    /// </summary>
    public static LevelTable? Load(string name)
    {
        var path = "LevelTables/" + name;
        if (Assets.Load<TextAsset>(path) is { } text)
        {
            var table = Parse(text.Text, path);
            if (table is not null)
            {
                return table;
            }
        }

        return Assets.Load<DataAsset>(path) is LevelTableAsset { levelTable: { } fallback } && IsUsable(fallback, path + ".asset")
            ? fallback
            : null;
    }

    /// <summary>The table in a JSON text, or null (logged) when the text is empty, broken or lists no levels.</summary>
    public static LevelTable? Parse(string json, string path)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Error("LevelTable json is empty.");
            return null;
        }

        try
        {
            var table = Json.FromJson<LevelTable>(json, path);
            return IsUsable(table, path) ? table : null;
        }
        catch (JsonFormatException e)
        {
            Log.Error(path + ": " + e.Message);
            return null;
        }
    }

    public Level.Settings CreateLevelSettings() => new(
        maxFireCurve, landDetectorVersion, fixShockRecoveryBug, failureVersion, headIsLethal, controlVersion, hpMultiplier, targetingVersion);

    /// <summary>
    /// The index wrapped into the level list: -1 is the last level and <see cref="Count"/> the first
    /// again, so progress can grow without bound while the levels repeat in order.
    /// </summary>
    public int NormalizeLevelIndex(int index)
    {
        var n = levelNames.Length;
        var r = index % n;
        return r < 0 ? r + n : r;
    }

    /// <summary>The level's path below "Levels/": the root path, a "/" when it lacks one, and the level name.</summary>
    public string GetLevelPath(int index) => WithSlash(rootPath) + levelNames[NormalizeLevelIndex(index)];

    /// <summary>The level template for a progress index, or null (logged) when it is missing.</summary>
    public Template? LoadPrefab(int index)
    {
        var path = WithSlash("Levels/" + rootPath) + levelNames[NormalizeLevelIndex(index)];
        var template = Assets.Load<Template>(path);
        if (template is null)
        {
            Log.Error("レベルがないよ!! " + path);
        }

        return template;
    }

    /// <summary>A new copy of the level template under <paramref name="parent"/>; null when there is no template or it holds no level.</summary>
    public Level? Instantiate(Template? template, Node parent)
    {
        if (template is null)
        {
            return null;
        }

        var node = template.Instantiate(parent);
        if (node is null)
        {
            return null;
        }

        var level = node.GetComponent<Level>();
        if (level is null)
        {
            Log.Error($"level template \"{template.AssetPath}\" has no Level component at its root");
            Node.Destroy(node);
        }

        return level;
    }

    public Level? Instantiate(int index, Node parent) => Instantiate(LoadPrefab(index), parent);

    /// <summary>The template of the named bullet, or of the default blade when the name is empty or unknown.</summary>
    public Template? LoadBulletPrefab(string? bulletName)
    {
        var prefabName = DefaultBulletPrefabName;
        if (!string.IsNullOrEmpty(bulletName))
        {
            var i = FindBullet(bulletName);
            if (i >= 0)
            {
                prefabName = bullets[i].prefabName;
            }
        }

        var path = "Bullets/" + prefabName;
        var template = Assets.Load<Template>(path);
        Log.Info("Load Bullet Prefab: " + path);
        if (template is null)
        {
            Log.Error("プレハブロードできない: " + path);
        }

        return template;
    }

    /// <summary>
    /// The first catalogue entry whose template name contains the bullet's name and an underscore
    /// ("Shuriken" finds "Shuriken_0"), or -1.
    /// </summary>
    public int FindBullet(string bulletName)
    {
        var key = bulletName + "_";
        for (var i = 0; i < bullets.Length; i++)
        {
            if (bullets[i].prefabName.Contains(key, StringComparison.Ordinal))
            {
                Log.Info("FindBullet found " + i + " " + bulletName);
                return i;
            }
        }

        return -1;
    }

    public string? GetLightingSceneName(int levelIndex) => colorSettings.GetLightingSceneName(levelIndex);

    public CameraSettings GetCameraSettings() => camera;

    public HitStopSettings GetHitStopSettings() => hitStop;

    private static string WithSlash(string path) => path.Length == 0 || path.EndsWith('/') ? path : path + "/";

    /// <summary>
    /// Replaces explicit JSON nulls by the defaults a missing key would give, then checks that the
    /// table lists levels: without any there is no valid index, so it is as unusable as a broken one.
    /// </summary>
    private static bool IsUsable(LevelTable table, string path)
    {
        table.rootPath ??= string.Empty;
        table.hitStop ??= new HitStopSettings();
        table.camera ??= new CameraSettings();
        table.colorSettings ??= new ColorSettings();
        table.colorSettings.materialSetName ??= string.Empty;
        table.colorSettings.lightings = Array.FindAll(table.colorSettings.lightings ?? [], static l => l is not null);
        table.bullets = Array.FindAll(table.bullets ?? [], static b => b is { prefabName: not null });
        table.levelNames ??= [];
        if (table.levelNames.Length > 0 && Array.TrueForAll(table.levelNames, static n => !string.IsNullOrEmpty(n)))
        {
            return true;
        }

        Log.Error(path + ": the level table lists no levels, or a level without a name");
        return false;
    }

    public sealed class HitStopSettings
    {
        // A negative power or a decay past one step's worth would make the hit-stop power change
        // sign, and with it the time accumulator grow without bound and the colour oversaturate.
        [Range(0, 100)]
        public float impaleFactor;
        [Range(0, 100)]
        public float cutFactor;
        [Range(0, 100)]
        public float killFactor;
        [Range(0, 100)]
        public float lastKillFactor;
        [Range(0, 50)]
        public float decay;
        [Range(0, 10)]
        public float delay;
        [Range(0, 1)]
        public float minSlowScale;
        [Range(0, 1)]
        public float monochromeStrength;

        public float ImpaleFactor => impaleFactor;

        public float CutFactor => cutFactor;

        public float KillFactor => killFactor;

        public float LastKillFactor => lastKillFactor;

        public float Decay => decay;

        public float Delay => delay;

        public float MinSlowScale => minSlowScale;

        public float MonochromeStrength => monochromeStrength;
    }

    public sealed class CameraSettings
    {
        public int version;
        [Range(0, 1000)]
        public float proximityFactor = 8f;
        [Range(0, 10)]
        public float proximityPower = 3f;
        [Range(0, 1000)]
        public float zoomInSpeed;
        [Range(0, 1000)]
        public float zoomOutSpeed;
        [Range(-1000, 1000)]
        public Vector3 proximityVector = new(0f, 0.5f, -1f);

        public int Version => version;

        public float ProximityFactor => proximityFactor;

        public float ProximityPower => proximityPower;

        public Vector3 ProximityVector => proximityVector;

        public float ZoomInSpeed => zoomInSpeed;

        public float ZoomOutSpeed => zoomOutSpeed;
    }

    public sealed class ColorSettings
    {
        public string materialSetName = string.Empty;
        public LightingData[] lightings = [];

        public string MaterialSetName => materialSetName;

        /// <summary>
        /// The lighting of a level: the stretches of <see cref="lightings"/> repeat every
        /// sum-of-counts levels, independently of the number of levels. Null without lighting data.
        /// </summary>
        public string? GetLightingSceneName(int levelIndex)
        {
            if (lightings is not { Length: > 0 })
            {
                return null;
            }

            var total = 0;
            foreach (var lighting in lightings)
            {
                total += lighting.levelCount;
            }

            if (total <= 0)
            {
                return null;
            }

            // No correction for negative indices: those come only from the previous-level button,
            // and give the first stretch.
            var k = levelIndex % total;
            foreach (var lighting in lightings)
            {
                if (k < lighting.levelCount)
                {
                    return lighting.lightingSceneName;
                }

                k -= lighting.levelCount;
            }

            return null;
        }
    }

    public sealed class LightingData
    {
        public string lightingSceneName = string.Empty;
        [Range(0, 100_000)]
        public int levelCount;

        public string LightingSceneName => lightingSceneName;

        public int LevelCount => levelCount;
    }

    public sealed class BulletData
    {
        public string prefabName = string.Empty;
        public double cost;

        public string PrefabName => prefabName;

        public double Cost => cost;
    }
}
