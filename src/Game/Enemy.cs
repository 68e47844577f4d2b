using System;
using System.Collections.Generic;
using System.Numerics;
using Ostak;
using Whirlblade.Engine;

/// <summary>
/// The root of an enemy figure: a ragdoll of parts whose root body is the hips. Each physics step
/// it keeps the figure upright with PID torques on head, hips, legs and the shield arm, walks toward
/// the thrower with a PID force on the upper legs, looks at the thrower's head and punches with
/// impulses on the lower arms. Damage raises a shock that weakens all control; the enemy dies when
/// too much of its surface is cut away, when it loses a lethal head or when it falls off the stage.
/// </summary>
public sealed partial class Enemy : Component, IEnemy
{
    /// <summary>Hips below this height have fallen off the stage.</summary>
    internal const float FallHeight = -2f;

    /// <summary>Integrated vertical hips speed above which the figure counts as knocked up and lets go.</summary>
    private const float LiftOffThreshold = 1f;

    /// <summary>The leaky integrals forget 1% of their value per step.</summary>
    private const float IntegralLeak = 0.99f;

    public Settings settings = new();

    public EnemyPart? head;
    public EnemyPart? hips;
    public EnemyPart? upperLegL;
    public EnemyPart? upperLegR;
    public EnemyPart? lowerLegL;
    public EnemyPart? lowerLegR;
    public EnemyPart? upperArmL;
    public EnemyPart? upperArmR;
    public EnemyPart? lowerArmL;
    public EnemyPart? lowerArmR;

    public Eyes? eyes;

    /// <summary>Hidden at the start and shown when the enemy dies.</summary>
    public Node? enabledOnDeath;

    internal PidControllerRotation? headPid;
    internal PidControllerRotation? hipsPid;
    internal PidControllerRotation? upperLegLPid;
    internal PidControllerRotation? upperLegRPid;
    internal PidControllerRotation? lowerLegLPid;
    internal PidControllerRotation? lowerLegRPid;
    internal PidControllerRotation? shieldArmPid;
    internal PidController3? movePidL;
    internal PidController3? movePidR;
    internal bool killedPlayer;
    internal float initialSurfaceAreaSum;
    internal float currentSurfaceAreaSum;
    internal Vector3 integratedHipsAngularVelocity;
    internal float integratedHipsVelocityY;
    internal float shock;
    internal Vector3 landNormal;
    internal Level? level;

    /// <summary>Where hits and collision sounds are reported; none drops them.</summary>
    internal IEnemyHost? host;
    internal bool initializeEnabledOnDeathCalled;
    internal float punchLTimer;
    internal float punchRTimer;

    private readonly List<ArticulationLink> links = new();

    public bool Alive { get; set; }

    /// <summary>Approximate radius of the figure around the hips' centre of mass.</summary>
    public float ApproxRadius { get; set; }

    public bool Active => Alive && Node.ActiveInHierarchy;

    public bool Optional => settings.optional;

    public Vector3 CenterBodyPosition => hips!.WorldCenterOfMass;

    public Material? DeathMaterial => settings.deathMaterial;

    public bool KilledPlayer => killedPlayer;

    /// <summary>Cuts through this enemy's parts so far.</summary>
    public int CutCount { get; private set; }

    /// <summary>The tunables of the level the enemy fights in.</summary>
    public Level.Settings LevelSettings => level?.GetSettings() ?? throw new InvalidOperationException($"enemy \"{Node.Name}\" was not started");

    public void ManualStart(Level level, IReadOnlyDictionary<string, Material>? materialSet)
    {
        this.level = level;
        host ??= level.Main;
        ApproxRadius = 0f;
        if (hips is null)
        {
            // Every rule steers from the hips: a figure without them can't fight, but the level goes on.
            Log.Error($"enemy \"{Node.Name}\" has no hips; it takes no part in the level");
            return;
        }

        Alive = true;
        var toEnemy = Quaternion.Inverse(Transform.Rotation);
        headPid = CreatePid(head, settings.headPid, toEnemy);
        hipsPid = CreatePid(hips, settings.hipsPid, toEnemy);
        upperLegLPid = CreatePid(upperLegL, settings.upperLegPid, toEnemy);
        upperLegRPid = CreatePid(upperLegR, settings.upperLegPid, toEnemy);
        lowerLegLPid = CreatePid(lowerLegL, settings.lowerLegPid, toEnemy);
        lowerLegRPid = CreatePid(lowerLegR, settings.lowerLegPid, toEnemy);
        shieldArmPid = CreatePid(upperArmL, settings.shieldArmPid, toEnemy);
        movePidL = upperLegL is null ? null : new PidController3(settings.movePid);
        movePidR = upperLegR is null ? null : new PidController3(settings.movePid);

        EnemyPart.ManualStartRecursive(hips.Node, this);

        // The radius is measured on the started parts: their colliders only take the part's shape
        // when the part builds its model.
        var center = hips.WorldCenterOfMass;
        ApproxRadius = hips.GetBoundingRadius();
        foreach (var part in new[] { head, upperLegL, upperLegR, lowerLegL, lowerLegR, upperArmL, upperArmR, lowerArmL, lowerArmR })
        {
            if (part is not null)
            {
                ApproxRadius = Math.Max(ApproxRadius, part.CalcFarestDistance(center));
            }
        }

        initialSurfaceAreaSum = currentSurfaceAreaSum = EnemyPart.SumSurfaceAreaRecursive(hips.Node);
        eyes?.ManualStart();
        Main.ReplaceMaterialsInMaterialSet(Node, materialSet);
        if (materialSet is not null && settings.deathMaterial is not null
            && materialSet.TryGetValue(settings.deathMaterial.Name, out var replacement))
        {
            settings.deathMaterial = replacement;
        }

        punchLTimer = CalcPunchTimer();
        punchRTimer = CalcPunchTimer();
    }

    public void InitializeEnabledOnDeath()
    {
        enabledOnDeath?.SetActive(false);
        initializeEnabledOnDeathCalled = true;
    }

    public void ManualFixedUpdate(float deltaTime, Vector3 playerHeadPosition)
    {
        if (!Node.ActiveInHierarchy || hips is null)
        {
            return;
        }

        var rules = LevelSettings;
        integratedHipsAngularVelocity = (integratedHipsAngularVelocity + hips.AngularVelocity * deltaTime) * IntegralLeak;
        integratedHipsVelocityY = (integratedHipsVelocityY + hips.Velocity.Y * deltaTime) * IntegralLeak;

        // The switch runs for the dead too: older control versions set the figure's damping in it.
        var control = ControlSwitch(rules);
        var gain = (Alive ? control : 0f) * MathF.Exp(-settings.shockFactor * shock);
        var grounded = !(rules.landDetectorVersion >= 8 && landNormal.Length() < 0.1f);

        if (head is not null)
        {
            var goal = VectorMath.LookRotation(playerHeadPosition - head.WorldCenterOfMass);
            var torque = headPid!.Update(head.BodyTransform.Rotation, goal, deltaTime, 1f);
            Rotate(head, hips, gain * torque, settings.torqueRadius);
            head.ManualFixedUpdate(deltaTime);
        }

        // Upright, keeping the heading the hips have now.
        var heading = hips.BodyTransform.Forward;
        var bodyGoal = VectorMath.LookRotation(VectorMath.Normalize(new Vector3(heading.X, 0f, heading.Z)));

        if (grounded)
        {
            var torque = hipsPid!.Update(hips.BodyTransform.Rotation, bodyGoal, deltaTime, 1f);
            hips.AddTorque(gain * hips.TorqueShare * (torque - hips.AngularVelocity * settings.hipsAngularDrag), ForceMode.Force);
        }

        hips.ManualFixedUpdate(deltaTime);

        var velocity = hips.Velocity;
        var planarVelocity = new Vector3(velocity.X, 0f, velocity.Z);
        var toPlayer = playerHeadPosition - hips.WorldCenterOfMass;
        var walkGoal = VectorMath.Normalize(new Vector3(toPlayer.X, 0f, toPlayer.Z)) * settings.moveSpeed;
        var groundFactor = GroundFactor(rules.landDetectorVersion);

        StepUpperLeg(upperLegL, upperLegLPid, movePidL, grounded, gain, groundFactor, bodyGoal, planarVelocity, walkGoal, deltaTime);
        StepUpperLeg(upperLegR, upperLegRPid, movePidR, grounded, gain, groundFactor, bodyGoal, planarVelocity, walkGoal, deltaTime);
        StepLowerLeg(lowerLegL, lowerLegLPid, grounded, gain, bodyGoal, deltaTime);
        StepLowerLeg(lowerLegR, lowerLegRPid, grounded, gain, bodyGoal, deltaTime);

        if (upperArmL is not null && LegsHoldUp())
        {
            var goal = VectorMath.LookRotation(new Vector3(toPlayer.X, 0f, toPlayer.Z));
            var torque = shieldArmPid!.Update(upperArmL.BodyTransform.Rotation, goal, deltaTime, 1f);
            upperArmL.AddTorque(gain * upperArmL.TorqueShare * torque, ForceMode.Force);
            upperArmL.ManualFixedUpdate(deltaTime);
        }

        StepLowerArm(lowerArmL, ref punchLTimer, rules, gain, deltaTime);
        StepLowerArm(lowerArmR, ref punchRTimer, rules, gain, deltaTime);

        if (rules.fixShockRecoveryBug)
        {
            UpdateShock(deltaTime);
        }

        if (eyes is not null)
        {
            if (!rules.fixShockRecoveryBug)
            {
                // Levels made before the fix only recover from shock through the eyes.
                UpdateShock(deltaTime);
            }

            var falling = Math.Max(-0.1f * hips.Velocity.Y, 0f);
            eyes.SetIrisScale(MathF.Exp(-settings.irisScaleFactor * (shock + falling)));
            eyes.ManualFixedUpdate(deltaTime, playerHeadPosition);
        }

        landNormal *= Math.Clamp(1f - settings.landNormalUpdate * deltaTime, 0f, 1f);
    }

    public void ManualUpdate(float deltaTime)
    {
        if (!Node.ActiveInHierarchy)
        {
            return;
        }

        if (hips is not null && hips.BodyTransform.Position.Y < FallHeight)
        {
            Die();
        }

        if (LevelSettings.headIsLethal && head is null)
        {
            Die();
        }

        eyes?.ManualUpdate(deltaTime);
    }

    /// <summary>Too little of the surface is left on the figure, or a lethal head is gone.</summary>
    private bool PastDeathRule()
    {
        if (hips is null)
        {
            return false;
        }

        currentSurfaceAreaSum = EnemyPart.SumSurfaceAreaRecursive(hips.Node);
        return currentSurfaceAreaSum / initialSurfaceAreaSum <= settings.deathThreashold || (LevelSettings.headIsLethal && head is null);
    }

    /// <summary>Sets the flag that stops walking once one of the parts has killed the thrower.</summary>
    public void OnKillPlayer() => killedPlayer = true;

    /// <summary>Appends the centre of mass of every present part, hips first.</summary>
    public void CollectPartPoints(List<Vector3> points)
    {
        AddPoint(points, hips);
        AddPoint(points, head);
        AddPoint(points, upperLegL);
        AddPoint(points, upperLegR);
        AddPoint(points, lowerLegL);
        AddPoint(points, lowerLegR);
        AddPoint(points, upperArmL);
        AddPoint(points, upperArmR);
        AddPoint(points, lowerArmL);
        AddPoint(points, lowerArmR);
    }

    public bool HasLeg() => upperLegL is not null || upperLegR is not null;

    /// <summary>
    /// Takes a hit: shock first, then the death rule, then the report. Every cut ends in a hit (a
    /// blade's, or an impact's) that is taken after all the cutting it brought, the cuts of the
    /// blades stuck in the part included, so the rule sees the figure as the hit left it.
    /// </summary>
    public void Damage(float damage, DamageType type, float shockMultiplier)
    {
        Shock(damage * shockMultiplier);
        var wasAlive = Alive;
        if (type == DamageType.Cut)
        {
            CutCount++;
        }

        if (wasAlive && PastDeathRule())
        {
            Die();
            type = DamageType.Kill;
        }

        if (wasAlive && !settings.optional)
        {
            host?.OnHitEnemy(damage, type);
        }
    }

    public void Shock(float amount)
    {
        shock += amount;
        if (amount >= settings.eyeShockThreshold)
        {
            eyes?.Shock(90f, -90f, 0.2f);
        }
    }

    public void UpdateShock(float deltaTime) => shock *= Math.Clamp(1f - settings.shockRecovery * deltaTime, 0f, 1f);

    /// <summary>Releases every blade stuck in the part: the blades that made a cut, or hit a part whose hit points ran out.</summary>
    public void CutByImpaled(EnemyPart part)
    {
        var bullets = level?.Player?.GetBullets();
        if (bullets is null)
        {
            return;
        }

        for (var i = 0; i < bullets.Count; i++)
        {
            // A part out of hit points is cut again by each blade stuck in it before the blade goes.
            if (bullets[i].ImpaledPart == part)
            {
                if (part.hp <= 0f)
                {
                    part.Cut(bullets[i]);
                }

                bullets[i].Kill();
            }
        }
    }

    public void OnLand(Vector3 normal, bool entering)
    {
        var version = LevelSettings.landDetectorVersion;
        if (version >= 4)
        {
            landNormal += normal;
        }
        else if (version == 3 && entering)
        {
            landNormal = normal;
        }
    }

    /// <summary>Forgets a part that was cut off; the hips always stay.</summary>
    public void OnDestroyPart(EnemyPart part)
    {
        if (head == part)
        {
            head = null;
        }
        else if (upperLegL == part)
        {
            upperLegL = null;
        }
        else if (upperLegR == part)
        {
            upperLegR = null;
        }
        else if (lowerLegL == part)
        {
            lowerLegL = null;
        }
        else if (lowerLegR == part)
        {
            lowerLegR = null;
        }
        else if (upperArmL == part)
        {
            upperArmL = null;
        }
        else if (upperArmR == part)
        {
            upperArmR = null;
        }
        else if (lowerArmL == part)
        {
            lowerArmL = null;
        }
        else if (lowerArmR == part)
        {
            lowerArmR = null;
        }
    }

    /// <summary>Goes limp for good; repeated calls change nothing further.</summary>
    public void Die()
    {
        Alive = false;
        eyes?.Die();
        hips?.OnDie();
        enabledOnDeath?.SetActive(true);
    }

    /// <summary>Gives every articulation link of the figure the same linear and angular damping.</summary>
    public void SetDampings(float damping)
    {
        links.Clear();
        Node.GetComponentsInChildren(true, links);
        foreach (var link in links)
        {
            link.LinearDamping = damping;
            link.AngularDamping = damping;
        }
    }

    /// <summary>Seconds until the next punch; the mean interval is 1 / punchProbability.</summary>
    public float CalcPunchTimer()
    {
        var u = GameRandom.Value;
        var s = Math.Clamp(settings.punchDistribution, 0f, 1f);
        return (u + (0.5f - u) * s) / (settings.punchProbability * 0.5f);
    }

    /// <summary>
    /// Turns a child part by a torque. With a lever arm the torque becomes a couple of two opposite
    /// forces about the joint anchor, shared between child and parent, so the pair turns without
    /// pushing the figure as a whole. The torque is for whole parts: the lighter of two cut ones
    /// takes its share.
    /// </summary>
    public static void Rotate(EnemyPart child, EnemyPart parent, Vector3 torque, float torqueRadius)
    {
        torque *= MathF.Min(child.TorqueShare, parent.TorqueShare);
        if (torqueRadius <= 0f)
        {
            child.AddTorque(torque, ForceMode.Force);
            return;
        }

        var anchor = child.GetAnchorPosition();
        var magnitude = torque.Length();
        var axis = magnitude <= 0.00001f ? Vector3.Zero : torque / magnitude;
        var helper = MathF.Abs(axis.X) > 0.707f ? VectorMath.Up : VectorMath.Right;
        var arm = Vector3.Cross(axis, helper);
        var push = VectorMath.Normalize(Vector3.Cross(axis, arm));
        child.AddForceAtPosition(magnitude * push, anchor + torqueRadius * arm, ForceMode.Force);
        parent.AddForceAtPosition(-magnitude * push, anchor - torqueRadius * arm, ForceMode.Force);
    }

    private static PidControllerRotation? CreatePid(EnemyPart? part, PidSettings gains, Quaternion toEnemy) =>
        part is null ? null : new PidControllerRotation(gains, toEnemy * part.BodyTransform.Rotation);

    /// <summary>1 while control may act, 0 while the figure is knocked about, by the level's control version.</summary>
    private float ControlSwitch(Level.Settings rules)
    {
        if (rules.controlVersion >= 12)
        {
            return integratedHipsVelocityY > LiftOffThreshold ? 0f : 1f;
        }

        if (rules.controlVersion >= 10)
        {
            return 1f;
        }

        float damping;
        float control;
        if (integratedHipsVelocityY > LiftOffThreshold)
        {
            damping = 0.2f;
            control = 0f;
        }
        else if (integratedHipsAngularVelocity.Length() >= 3f)
        {
            damping = 1f;
            control = 0f;
        }
        else
        {
            damping = 0.05f;
            control = 1f;
        }

        SetDampings(damping);
        return hips!.AngularVelocity.Length() > settings.forceRelaxAngularVelocity ? 0f : control;
    }

    /// <summary>How much of the walking force the ground can take, by the level's land detector version.</summary>
    private float GroundFactor(int version)
    {
        if (version < 1)
        {
            return 1f;
        }

        var length = landNormal.Length();
        if (length == 0f)
        {
            return 0f;
        }

        if (version <= 2)
        {
            return length <= 0.00001f ? 0f : landNormal.Y / length;
        }

        return length <= 1f ? landNormal.Y : landNormal.Y / length;
    }

    /// <summary>The shield arm is held only while no remaining leg part has run out of hit points.</summary>
    private bool LegsHoldUp() => Holds(lowerLegL) && Holds(lowerLegR) && Holds(upperLegL) && Holds(upperLegR);

    private static bool Holds(EnemyPart? leg) => leg is null || leg.hp > 0f;

    private static void AddPoint(List<Vector3> points, EnemyPart? part)
    {
        if (part is not null)
        {
            points.Add(part.WorldCenterOfMass);
        }
    }

    private void StepUpperLeg(
        EnemyPart? leg,
        PidControllerRotation? pid,
        PidController3? movePid,
        bool grounded,
        float gain,
        float groundFactor,
        Quaternion bodyGoal,
        Vector3 planarVelocity,
        Vector3 walkGoal,
        float deltaTime)
    {
        if (leg is null)
        {
            return;
        }

        if (grounded)
        {
            var torque = pid!.Update(leg.BodyTransform.Rotation, bodyGoal, deltaTime, 1f);
            Rotate(leg, hips!, gain * torque, settings.torqueRadius);
            var force = movePid!.Update(planarVelocity, walkGoal, deltaTime);
            if (!killedPlayer)
            {
                leg.AddForce(groundFactor * gain * force, ForceMode.Force);
            }
        }

        leg.ManualFixedUpdate(deltaTime);
    }

    private static void StepLowerLeg(EnemyPart? leg, PidControllerRotation? pid, bool grounded, float gain, Quaternion bodyGoal, float deltaTime)
    {
        if (leg is null)
        {
            return;
        }

        if (grounded)
        {
            var torque = pid!.Update(leg.BodyTransform.Rotation, bodyGoal, deltaTime, 1f);
            leg.AddTorque(gain * leg.TorqueShare * torque, ForceMode.Force);
        }

        leg.ManualFixedUpdate(deltaTime);
    }

    private void StepLowerArm(EnemyPart? arm, ref float timer, Level.Settings rules, float gain, float deltaTime)
    {
        if (arm is null)
        {
            return;
        }

        bool punches;
        if (rules.controlVersion >= 10)
        {
            timer -= deltaTime;
            punches = timer < 0f;
            if (punches)
            {
                timer = CalcPunchTimer();
            }
        }
        else
        {
            punches = GameRandom.Value < settings.punchProbability * deltaTime;
        }

        if (punches)
        {
            var punch = arm.BodyTransform.Forward * settings.punchStrength;
            arm.AddForce(gain * punch, ForceMode.Impulse);
            hips!.AddForce(-gain * punch, ForceMode.Impulse);
        }

        arm.ManualFixedUpdate(deltaTime);
    }
}
