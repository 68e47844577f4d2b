/*
 * Pins down how the enemy behaves under different level rules and control versions, and what it
 * reports when hit, cut or killed. Rules passed to FigureRun are applied before the level starts,
 * while enemy settings and internal state are overwritten afterwards, usually just before a single
 * step or a direct call. Balance controllers are observed through PrevError, which stays put while
 * a controller is not advanced. Hits are read from run.Reports, which replaces the enemy's host
 * once the level has started.
 */
using System.Numerics;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.Game.Tests.Enemies;

/// <summary>The enemy's rule variants and reports, on the standard figure.</summary>
public sealed class EnemyRuleTests
{
    private static readonly Vector3 FarThrower = new(0f, 0f, 8f);

    /// <summary>Also for a dead enemy: its limp figure keeps the damping of its motion.</summary>
    [Theory]
    [InlineData(9, 0f, 0f, 0.05f, false)]
    [InlineData(9, 2f, 0f, 0.2f, false)]
    [InlineData(9, 0f, 5f, 1f, false)]
    [InlineData(8, 2f, 5f, 0.2f, false)]
    [InlineData(9, 0f, 5f, 1f, true)]
    [InlineData(9, 0f, 0f, 0.05f, true)]
    public void OldControlVersionsSetEveryLinksDampingEachStep(int controlVersion, float integratedRise, float integratedSpin, float expected, bool dead)
    {
        // At version 9 the damping is 0.05 at rest, 0.2 with a rise of 2 and 1 with a spin of 5.
        // The version 8 row has both rise and spin and still expects 0.2, so spin does not count
        // there.
        using var run = new FigureRun("Standard", FarThrower, rules: s => s.controlVersion = controlVersion);
        if (dead)
        {
            run.Enemy.Die();
        }

        // Set right before the single step, so that the step chooses its damping from these values
        // and not from the figure's real motion.
        run.Enemy.integratedHipsVelocityY = integratedRise;
        run.Enemy.integratedHipsAngularVelocity = new Vector3(integratedSpin, 0f, 0f);
        run.StepOnce();
        foreach (var link in run.Enemy.Node.GetComponentsInChildren<ArticulationLink>())
        {
            Assert.Equal(expected, link.LinearDamping);
            Assert.Equal(expected, link.AngularDamping);
        }
    }

    [Fact]
    public void NewerControlVersionsLeaveTheTemplatesDampingAlone()
    {
        using var run = new FigureRun("Standard", FarThrower, rules: s => s.controlVersion = 10);
        var before = run.Enemy.hips!.body!.AngularDamping;
        // The same rise gives 0.2 at version 9, so an unchanged value shows that the step did not
        // write the damping.
        run.Enemy.integratedHipsVelocityY = 2f;
        run.StepOnce();
        Assert.Equal(before, run.Enemy.hips.body.AngularDamping);
    }

    /// <summary>A punch due in this step, with the hips rising fast or not, by control version.</summary>
    [Theory]
    [InlineData(12, 5f, false)]
    [InlineData(12, 0f, true)]
    [InlineData(11, 5f, true)]
    public void WhileTheHipsRiseVersionTwelvePunchesWithoutImpulse(int controlVersion, float integratedRise, bool pushes)
    {
        using var run = new FigureRun("Standard", FarThrower, rules: s => s.controlVersion = controlVersion);
        // The figure settles on the stage first, so the arm's velocity taken as baseline is not
        // that of the start.
        run.Run(0.5f);
        var arm = run.Enemy.lowerArmL!;
        var before = arm.Velocity;
        run.Enemy.integratedHipsVelocityY = integratedRise;
        // A negative timer makes the punch due in the very next step, which must also set it back
        // to a positive interval.
        run.Enemy.punchLTimer = -1f;
        run.StepOnce();

        Assert.True(run.Enemy.punchLTimer > 0f, "the timer is reset whether or not the punch pushes");
        // Only speed gained along the arm's forward axis counts. Balancing moves the arm a little
        // too, hence the gap between the limits of 0.3 and 1.
        var gained = Vector3.Dot(arm.Velocity - before, arm.BodyTransform.Forward);
        if (pushes)
        {
            Assert.True(gained > 1f, $"the punch only added {gained:F2} m/s");
        }
        else
        {
            Assert.True(gained < 0.3f, $"a switched-off punch still added {gained:F2} m/s");
        }
    }

    [Fact]
    public void WithoutGroundContactVersionEightNeitherBalancesNorWalksButStillTurnsTheHead()
    {
        using var run = new FigureRun("Standard", new Vector3(4f, 0f, 4f));
        run.Run(1f);

        // Lifted clear of the stage: no contact reaches the feet any more, and the ground fades.
        foreach (var part in run.Enemy.Node.GetComponentsInChildren<EnemyPart>())
        {
            // All parts move by the same offset, which keeps the joints unstretched. The height
            // has to outlast both the fading of the ground and the half second measured below.
            part.BodyTransform.Position += new Vector3(0f, 30f, 0f);
            part.SetVelocity(Vector3.Zero);
        }

        // The land normal fades over several steps, so the errors are recorded only once it is
        // below 0.1; earlier the controllers could still advance and spoil the comparison.
        while (run.Enemy.landNormal.Length() >= 0.1f)
        {
            run.StepOnce();
        }

        var hipsError = run.Enemy.hipsPid!.PrevError;
        var legError = run.Enemy.upperLegLPid!.PrevError;
        var walk = run.Enemy.movePidL!.PrevError;
        var headError = run.Enemy.headPid!.PrevError;
        run.Run(0.5f);
        Assert.Equal(hipsError, run.Enemy.hipsPid.PrevError);
        Assert.Equal(legError, run.Enemy.upperLegLPid.PrevError);
        Assert.Equal(walk, run.Enemy.movePidL.PrevError);
        // The head controller has to keep running without ground, so its error must have moved on
        // while the other three stood still.
        Assert.NotEqual(headError, run.Enemy.headPid.PrevError);
    }

    /// <summary>Standing on a free crate, or touching only its own parts, by control version.</summary>
    [Theory]
    [InlineData(12, true)]
    [InlineData(11, false)]
    public void AFreeBodyUnderfootIsGroundFromVersionTwelveOn(int controlVersion, bool counts)
    {
        // The crate is 0.5 high and carries a RigidBody, unlike the fixed stage. The figure starts
        // on top of it, so the crate is what its feet touch.
        using var run = new FigureRun("Standard", FarThrower, rules: s => s.controlVersion = controlVersion, platformHeight: 0.5f);
        run.Run(0.2f);
        Assert.Equal(counts, run.Enemy.landNormal.Length() > 0.1f);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void HitsOnOptionalEnemiesAreNeverReported(bool optional, int reported)
    {
        using var run = new FigureRun("Standard", FarThrower);
        run.Enemy.settings.optional = optional;
        run.Enemy.Damage(0.4f, Enemy.DamageType.Impale, 1f);
        run.Enemy.Damage(0.4f, Enemy.DamageType.Impact, 2f);
        Assert.Equal(2 * reported, run.Reports.Hits.Count);
        // Shock adds damage times the last argument, 0.4 * 1 + 0.4 * 2 = 1.2, and builds up for
        // optional enemies as well; only the report is held back.
        Assert.Equal(1.2f, run.Enemy.shock, 4);
    }

    [Fact]
    public void AKillingCutIsReportedOnceAsKillAndLaterHitsNotAtAll()
    {
        using var run = new FigureRun("Standard", FarThrower);
        foreach (var part in run.Enemy.Node.GetComponentsInChildren<EnemyPart>())
        {
            // Half of each part's surface is taken away beforehand, which makes the cut that
            // follows the killing one without running a real slice.
            part.CurrentSurfaceArea *= 0.5f;
        }

        run.Enemy.Damage(1f, Enemy.DamageType.Cut, 1f);
        run.Enemy.Damage(1f, Enemy.DamageType.Impale, 1f);
        Assert.False(run.Enemy.Alive);
        // The kill replaces the Cut type in the report instead of adding a second entry, and the
        // later Impale leaves the list unchanged.
        Assert.Equal([(1f, Enemy.DamageType.Kill)], run.Reports.Hits);
    }

    [Fact]
    public void AShockOfZeroStillPopsTheEyesOpen()
    {
        using var run = new FigureRun("Standard", FarThrower);
        var eyes = run.Enemy.eyes!;
        eyes.left!.SetEyeLidOpenAngles(20f, -90f);
        // With the current top angle equal to the bottom angle of -90 the lid is shut, and it is
        // marked as closing, so the shock has to undo both.
        eyes.left.eyeLidOpenAngleTopCurrent = -90f;
        eyes.left.closing = true;

        run.Enemy.Shock(0f);

        Assert.Equal(90f, eyes.left.EyeLidOpenAngleTop);
        Assert.Equal(-90f, eyes.left.EyeLidOpenAngleBottom);
        // The current angle jumps to its new limit within the call, without waiting for an eye
        // update, and even zero strength sets the timer to 0.2.
        Assert.Equal(90f, eyes.left.eyeLidOpenAngleTopCurrent);
        Assert.False(eyes.left.closing);
        Assert.Equal(0.2f, eyes.shockTimer);
    }

    [Fact]
    public void AnEnemyPushedOffTheStageDiesOnceItsHipsAreBelowTwoUnits()
    {
        // The stage reaches only 1.5 units from the centre, so a sideways speed of 5 carries the
        // figure over the edge.
        using var run = new FigureRun("Standard", FarThrower, stageSize: 3f);
        foreach (var part in run.Enemy.Node.GetComponentsInChildren<EnemyPart>())
        {
            part.SetVelocity(new Vector3(5f, 1f, 0f));
        }

        // Comparisons with NaN are false, so the height check below fails if the loop never runs.
        var lastAliveHeight = float.NaN;
        while (run.Enemy.Alive && run.Time < 10f)
        {
            // Sampled before the step: together the asserts require the enemy to die in the very
            // step that takes its hips below the limit.
            lastAliveHeight = run.Enemy.hips!.BodyTransform.Position.Y;
            run.StepOnce();
        }

        Assert.False(run.Enemy.Alive);
        Assert.True(lastAliveHeight >= Enemy.FallHeight, $"it was still alive at {lastAliveHeight:F2}");
        Assert.True(run.Enemy.hips!.BodyTransform.Position.Y < Enemy.FallHeight);
        Assert.False(run.Level.AnyEnemyAlive());
    }

    [Fact]
    public void DeathShowsTheDeathMaterialOnEveryAttachedPartAndRollsTheEyesUp()
    {
        using var run = new FigureRun("Standard", FarThrower);
        run.Enemy.Die();
        foreach (var part in run.Enemy.Node.GetComponentsInChildren<EnemyPart>())
        {
            Assert.Equal("Dead", part.meshFilter!.Node.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        }

        // A fixed target straight up takes the place of looking at the thrower, and a frequency of
        // zero starts no more blinks.
        foreach (var eye in new[] { run.Enemy.eyes!.left!, run.Enemy.eyes.right! })
        {
            Assert.Equal(VectorMath.Up, eye.fixedRelativeTarget);
            Assert.Equal(0f, eye.blinkFrequency);
        }
    }

    /// <summary>
    /// The interval lies between mean * d and mean * (2 - d), where the mean is 1 / probability and
    /// d is the distribution capped at 1. With d = 0.5 and probability 1 that is 0.5 to 1.5; with d
    /// = 1.5 and probability 2 it is exactly 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 0.5f, 0.5f)]
    [InlineData(1.5f, 2f, 0.5f, 0.5f)]
    [InlineData(0f, 2f, 0f, 1f)]
    [InlineData(0.5f, 1f, 0.5f, 1.5f)]
    public void PunchIntervalsRangeFromUniformToFixedAroundTheMeanInterval(float distribution, float probability, float shortest, float longest)
    {
        using var run = new FigureRun("Standard", FarThrower);
        run.Enemy.settings.punchDistribution = distribution;
        run.Enemy.settings.punchProbability = probability;
        var sum = 0f;
        for (var i = 0; i < 400; i++)
        {
            var interval = run.Enemy.CalcPunchTimer();
            Assert.InRange(interval, shortest - 1e-5f, longest + 1e-5f);
            sum += interval;
        }

        // Averaging 400 draws brings the random rows close enough to the mean to agree to one
        // decimal.
        Assert.Equal(1f / probability, sum / 400f, 1);
    }

    [Fact]
    public void ACutOffPartIsForgottenButTheHipsStay()
    {
        using var run = new FigureRun("Standard", FarThrower);
        var enemy = run.Enemy;
        var hips = enemy.hips!;
        var points = new System.Collections.Generic.List<Vector3>();
        enemy.CollectPartPoints(points);
        Assert.Equal(10, points.Count);
        Assert.Equal(hips.WorldCenterOfMass, points[0]);

        // Forgetting a part clears that one reference, while the hips are exempt because the rest
        // of the enemy's code relies on them.
        enemy.OnDestroyPart(enemy.upperLegL!);
        enemy.OnDestroyPart(hips);
        Assert.Null(enemy.upperLegL);
        Assert.Same(hips, enemy.hips);
        Assert.True(enemy.HasLeg());
        enemy.OnDestroyPart(enemy.upperLegR!);
        // The lower legs were never reported as destroyed and still count among the 8 remaining
        // points, so HasLeg depends on the upper legs.
        Assert.False(enemy.HasLeg());

        points.Clear();
        enemy.CollectPartPoints(points);
        Assert.Equal(8, points.Count);
    }

    [Fact]
    public void AFigureWithoutHipsIsLeftOutWithOneErrorAndTheLevelGoesOn()
    {
        // Built by hand because FigureRun reads the hips position in its constructor. The hips
        // must be removed before ManualStart, where the level takes in its enemies.
        using var host = new HeadlessHost();
        using var log = new Ostak.Tests.LogCapture();
        var levelNode = new Node("Level");
        var level = levelNode.AddComponent<Level>();
        var enemy = Assets.Load<Template>("Enemies/Standard")!.Instantiate(levelNode)!.GetComponent<Enemy>()!;
        enemy.hips = null;

        level.ManualStart(null, new Player.Settings(), null, new Level.Settings(1f, 8, true, 8, true, 12, 1f, 0), null);
        host.RunFrames(10);
        level.ManualFixedUpdate(FigureRun.Step, false, Vector2.Zero);
        level.ManualUpdate(FigureRun.Step);

        Assert.False(enemy.Alive);
        // The figure left out does not count as alive, so a level with no other enemy is cleared
        // instead of waiting for it.
        Assert.True(level.Cleared);
        Assert.Equal(["enemy \"Standard\" has no hips; it takes no part in the level"], log.Errors);
    }

    /// <summary>
    /// The shield arm is held while no remaining leg part is out of hit points; with every leg part
    /// cut off it is held again. Its controller only advances while it is held.
    /// </summary>
    [Theory]
    [InlineData("", "", true)]
    [InlineData("", "lowerLegR", false)]
    [InlineData("", "upperLegL", false)]
    [InlineData("lowerLegR", "upperLegL", false)]
    [InlineData("lowerLegL,lowerLegR,upperLegL,upperLegR", "", true)]
    public void TheShieldArmIsHeldOnlyWhileEveryRemainingLegPartHasHitPoints(string cutOff, string spent, bool held)
    {
        using var run = new FigureRun("Standard", new Vector3(3f, 0f, 6f));
        var enemy = run.Enemy;
        EnemyPart Leg(string name) => name switch
        {
            "lowerLegL" => enemy.lowerLegL!,
            "lowerLegR" => enemy.lowerLegR!,
            "upperLegL" => enemy.upperLegL!,
            _ => enemy.upperLegR!,
        };

        // Parts are cut off before one is drained, because Leg returns null for a part already
        // forgotten; a row must not name the same part in both columns.
        foreach (var name in cutOff.Split(',', System.StringSplitOptions.RemoveEmptyEntries))
        {
            enemy.OnDestroyPart(Leg(name));
        }

        if (spent.Length > 0)
        {
            Leg(spent).hp = 0f;
        }

        // The thrower stands off to one side, so the arm's error keeps changing, and an equal
        // value after the step means that the controller was not advanced.
        var before = enemy.shieldArmPid!.PrevError;
        run.StepOnce();
        Assert.Equal(held, before != enemy.shieldArmPid.PrevError);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ALostHeadKillsOnlyWhereTheLevelSaysTheHeadIsLethal(bool headIsLethal, bool survives)
    {
        using var run = new FigureRun("Standard", FarThrower, rules: s => s.headIsLethal = headIsLethal);
        run.Enemy.OnDestroyPart(run.Enemy.head!);
        // A hit of 0.1 is too weak to kill by itself, so the lost head decides. Hits[0] being this
        // Cut also shows that losing the head sends no report of its own.
        run.Enemy.Damage(0.1f, Enemy.DamageType.Cut, 1f);
        Assert.Equal(survives, run.Enemy.Alive);
        Assert.Equal(survives ? Enemy.DamageType.Cut : Enemy.DamageType.Kill, run.Reports.Hits[0].Type);
    }
}
