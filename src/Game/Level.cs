using System.Collections.Generic;
using System.Numerics;
using Whirlblade.Engine;

/// <summary>
/// The root of one level template: one <see cref="Player"/>, the enemies and the props. <see cref="Main"/>
/// drives it through the manual update protocol; it passes the calls on to its members in a fixed
/// order, decides when the level is over and whether it was won, and answers the enemy queries
/// that aiming and the camera need.
/// </summary>
public sealed class Level : Component
{
    /// <summary>≥ 0 replaces the table's land-detector version for this level.</summary>
    public int landDetectorOverride = -1;

    /// <summary>≥ 0 is the shadow distance while this level runs.</summary>
    public float shadowDistanceOverride = -1f;

    private readonly List<IEnemy> enemies = new();
    private readonly List<Unbreakable> unbreakables = new();
    private Main? main;
    private Settings settings = new(1f, 0, false, 0, false, 0, 1f, 0);

    public bool End { get; private set; }

    public bool Cleared { get; private set; }

    public Player? Player { get; private set; }

    /// <summary>The game's root that plays this level; none in a scene without one.</summary>
    public Main? Main => main;

    public float ShadowDistanceOverride => shadowDistanceOverride;

    /// <summary>The level's enemies in scene order, as found by <see cref="ManualStart"/>.</summary>
    public IReadOnlyList<IEnemy> Enemies => enemies;

    public void ManualStart(Main? owner, Player.Settings playerSettings, Template? bulletPrefab, Settings levelSettings, IReadOnlyDictionary<string, Material>? materialSet)
    {
        main = owner;
        settings = new Settings(levelSettings, landDetectorOverride);

        Player = GetComponentInChildren<Player>();
        Player?.ManualStart(playerSettings, settings, bulletPrefab, materialSet);

        enemies.Clear();
        Node.GetComponentsInChildren(includeInactive: false, enemies);
        foreach (var enemy in enemies)
        {
            enemy.ManualStart(this, materialSet);
        }

        // A second pass: what an enemy switches on at its death may belong to another enemy's figure.
        foreach (var enemy in enemies)
        {
            enemy.InitializeEnabledOnDeath();
        }

        unbreakables.Clear();
        Node.GetComponentsInChildren(includeInactive: false, unbreakables);
        Main.ReplaceMaterialsInMaterialSet(Node, materialSet);
        GetComponentInChildren<ReflectionProbe>()?.RenderProbe();
    }

    /// <summary>One simulating physics step. The thrower does not read the pointer, so it gets none.</summary>
    public void ManualFixedUpdate(float deltaTime, bool pointerDown, Vector2 pointer)
    {
        if (Player is null)
        {
            return;
        }

        Player.ManualFixedUpdate(deltaTime, false, pointer);
        foreach (var enemy in enemies)
        {
            // Read anew for each enemy: an earlier enemy's step may have pushed the thrower.
            enemy.ManualFixedUpdate(deltaTime, Player.HeadPosition);
        }

        foreach (var unbreakable in unbreakables)
        {
            unbreakable.ManualFixedUpdate(deltaTime);
        }
    }

    /// <summary>One frame, with the hit-stop-scaled time; sets <see cref="End"/> and <see cref="Cleared"/>.</summary>
    public void ManualUpdate(float deltaTime)
    {
        if (Player is not null)
        {
            Player.ManualUpdate(deltaTime);
            if (!Player.Alive)
            {
                End = true;
            }
        }

        foreach (var enemy in enemies)
        {
            enemy.ManualUpdate(deltaTime);
        }

        // Tested after the thrower: a thrower who fell in the same frame as the last required
        // enemy still wins the level.
        if (!AnyEnemyAlive())
        {
            End = true;
            Cleared = true;
        }
    }

    public bool AnyEnemyAlive()
    {
        foreach (var enemy in enemies)
        {
            if (enemy.Alive && !enemy.Optional)
            {
                return true;
            }
        }

        return false;
    }

    public void ForceClear()
    {
        End = true;
        Cleared = true;
    }

    /// <summary>Passes a blow on a required enemy on to the game for its hit stop; nothing without a game.</summary>
    public void OnHitEnemy(float damage, Enemy.DamageType damageType) => main?.OnHitEnemy(damage, damageType);

    public Settings GetSettings() => settings;

    /// <summary>The thrower's live blades, in throwing order; none without a thrower.</summary>
    public IReadOnlyList<BulletBase> GetBullets() => Player is null ? System.Array.Empty<BulletBase>() : Player.GetBullets();

    public void CollectEnemyPartPoints(List<Vector3> points)
    {
        foreach (var enemy in enemies)
        {
            if (enemy.Active)
            {
                enemy.CollectPartPoints(points);
            }
        }
    }

    /// <summary>
    /// The required active enemy whose surface (centre distance less its radius) is nearest to the
    /// point; the distance is negative inside an enemy's radius and the largest float without one.
    /// </summary>
    public IEnemy? FindNearestEnemy(out float distance, Vector3 point)
    {
        IEnemy? nearest = null;
        distance = float.MaxValue;
        foreach (var enemy in enemies)
        {
            if (enemy.Optional || !enemy.Active)
            {
                continue;
            }

            var d = Vector3.Distance(point, enemy.CenterBodyPosition) - enemy.ApproxRadius;
            if (nearest is null || d < distance)
            {
                nearest = enemy;
                distance = d;
            }
        }

        return nearest;
    }

    /// <summary>The distance to the nearest active enemy, optional ones included; the largest float without one.</summary>
    public float CalcNearestEnemyDistance(Vector3 point, bool subtractApproxRadius)
    {
        var nearest = float.MaxValue;
        foreach (var enemy in enemies)
        {
            if (!enemy.Active)
            {
                continue;
            }

            var d = Vector3.Distance(point, enemy.CenterBodyPosition);
            if (subtractApproxRadius)
            {
                d -= enemy.ApproxRadius;
            }

            if (d < nearest)
            {
                nearest = d;
            }
        }

        return nearest;
    }

    /// <summary>
    /// A look direction (not normalised) that centres the required enemies in view. The bounds
    /// start at the view axis, so the direction turns at most half-way toward enemies that all lie
    /// on one side of it.
    /// </summary>
    public Vector3 CalcEnemyCenterDirection(Vector3 cameraPosition, Quaternion cameraRotation, bool includeDeadPlayer)
    {
        var inverse = Quaternion.Inverse(cameraRotation);
        var min = Vector2.Zero;
        var max = Vector2.Zero;

        void Include(Vector3 v)
        {
            var p = new Vector2(v.X / v.Z, v.Y / v.Z);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        foreach (var enemy in enemies)
        {
            if (enemy.Active && !enemy.Optional)
            {
                Include(Vector3.Transform(enemy.CenterBodyPosition - cameraPosition, inverse));
            }
        }

        if (includeDeadPlayer && Player is { Alive: false })
        {
            var v = Vector3.Transform(Player.HeadPosition - cameraPosition, inverse);
            if (v.Z > 0f)
            {
                Include(v);
            }
        }

        var center = (min + max) * 0.5f;
        return Vector3.Transform(new Vector3(center.X, center.Y, 1f), cameraRotation);
    }

    /// <summary>True when exactly one required enemy is alive and it has no legs left: the camera zooms on it.</summary>
    public bool NeedZoom()
    {
        var count = 0;
        foreach (var enemy in enemies)
        {
            if (enemy.Optional || !enemy.Alive)
            {
                continue;
            }

            if (enemy.HasLeg())
            {
                return false;
            }

            count++;
        }

        return count == 1;
    }

    /// <summary>The per-level tunables, made from the level table.</summary>
    public sealed class Settings
    {
        public float maxFireCurve;
        public int landDetectorVersion;
        public bool fixShockRecoveryBug;
        public int failureVersion;
        public bool headIsLethal;
        public int controlVersion;
        public float hpMultiplier;
        public int targetingVersion;

        public Settings(float maxFireCurve, int landDetectorVersion, bool fixShockRecoveryBug, int failureVersion, bool headIsLethal, int controlVersion, float hpMultiplier, int targetingVersion)
        {
            this.maxFireCurve = maxFireCurve;
            this.landDetectorVersion = landDetectorVersion;
            this.fixShockRecoveryBug = fixShockRecoveryBug;
            this.failureVersion = failureVersion;
            this.headIsLethal = headIsLethal;
            this.controlVersion = controlVersion;
            this.hpMultiplier = hpMultiplier;
            this.targetingVersion = targetingVersion;
        }

        /// <summary>A copy of <paramref name="src"/> whose land-detector version is replaced when the override is ≥ 0.</summary>
        public Settings(Settings src, int landDetectorVersionOverride)
            : this(
                src.maxFireCurve,
                landDetectorVersionOverride >= 0 ? landDetectorVersionOverride : src.landDetectorVersion,
                src.fixShockRecoveryBug,
                src.failureVersion,
                src.headIsLethal,
                src.controlVersion,
                src.hpMultiplier,
                src.targetingVersion)
        {
        }

        public float MaxFireCurve => maxFireCurve;

        public int LandDetectorVersion => landDetectorVersion;

        public bool FixShockRecoveryBug => fixShockRecoveryBug;

        public int FailureVersion => failureVersion;

        public bool HeadIsLethal => headIsLethal;

        public int ControlVersion => controlVersion;

        public float HpMultiplier => hpMultiplier;

        public int TargetingVersion => targetingVersion;
    }
}
