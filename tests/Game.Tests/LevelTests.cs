/*
 * Builds small levels in code and checks when they end, how they step their enemies and what their
 * queries answer. A test first adds figures under the level's root and then calls Start, because
 * ManualStart gathers the figures it finds there; afterwards it drives ManualUpdate or
 * ManualFixedUpdate by hand, or asks a query. End and Cleared are read after a ManualUpdate, which
 * weighs the kills and falls since the last one.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Whirlblade.Engine;
using Whirlblade.Engine.Tests;
using Xunit;

namespace Whirlblade.Game.Tests;

public sealed class LevelTests : IDisposable
{
    /// <summary>
    /// Shared by the tests and passed on by Start; the 3 is the land detector version that a
    /// template may override.
    /// </summary>
    private static readonly Level.Settings TableSettings = new(2f, 3, true, 8, true, 12, 1.5f, 13);
    private readonly HeadlessHost host = new();
    private readonly Node root = new("Level");
    private readonly Level level;

    public LevelTests()
    {
        level = root.AddComponent<Level>();
        // The list is static and outlives a test, while xUnit builds a new instance per test, so
        // it is emptied here.
        TestEnemy.Calls.Clear();
    }

    public void Dispose() => host.Dispose();

    /// <summary>The thrower figure, placed so that its head's centre is at <paramref name="headPosition"/>.</summary>
    private Player AddPlayer(Vector3 headPosition)
    {
        var player = Assets.Load<Template>("Figures/Thrower")!.Instantiate(root)!.GetComponent<Player>()!;
        MoveHead(player, headPosition);
        return player;
    }

    /// <summary>
    /// Moves the whole figure by the gap between the wanted and the present head position, so the
    /// head lands there whatever its offset from the root.
    /// </summary>
    private static void MoveHead(Player player, Vector3 headPosition) =>
        player.Transform.Position += headPosition - player.HeadPosition;

    private TestEnemy AddEnemy(string name, Vector3 position, bool optional = false, float radius = 0.5f, bool hasLeg = true)
    {
        var node = new Node(name);
        node.SetParent(root);
        node.Transform.Position = position;
        var enemy = node.AddComponent<TestEnemy>();
        enemy.optional = optional;
        enemy.approxRadius = radius;
        enemy.hasLeg = hasLeg;
        return enemy;
    }

    private void Start() => level.ManualStart(null, new Player.Settings(), null, TableSettings, null);

    /// <summary>
    /// Optional enemies do not count, so nothing is left to kill; the win is still declared by the
    /// first update and not by Start.
    /// </summary>
    [Theory]
    [InlineData(new bool[0])]
    [InlineData(new[] { true })]
    [InlineData(new[] { true, true })]
    public void ALevelWithoutRequiredEnemiesIsClearedAtItsFirstFrame(bool[] optional)
    {
        AddPlayer(Vector3.Zero);
        for (var i = 0; i < optional.Length; i++)
        {
            AddEnemy("E" + i, Vector3.UnitZ, optional[i]);
        }

        Start();
        Assert.False(level.End);
        level.ManualUpdate(0.016f);

        Assert.True(level.End);
        Assert.True(level.Cleared);
    }

    [Fact]
    public void TheLevelIsWonOnlyWhenTheLastRequiredEnemyIsDown()
    {
        AddPlayer(Vector3.Zero);
        var a = AddEnemy("A", Vector3.UnitZ);
        var b = AddEnemy("B", Vector3.UnitZ * 2f);
        AddEnemy("Optional", Vector3.UnitZ * 3f, optional: true);
        Start();

        a.Kill();
        level.ManualUpdate(0.016f);
        Assert.False(level.End);

        b.Kill();
        level.ManualUpdate(0.016f);
        Assert.True(level.End && level.Cleared);
    }

    /// <summary>
    /// Kill and fall are both known before the update, and the win takes precedence: together they
    /// give End and Cleared, the fall alone gives End only.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void AFallenThrowerEndsTheLevelButTheLastKillInTheSameFrameStillWins(bool lastEnemyDiesToo, bool end, bool cleared)
    {
        var player = AddPlayer(Vector3.Zero);
        var enemy = AddEnemy("A", Vector3.UnitZ);
        Start();

        player.Die();
        if (lastEnemyDiesToo)
        {
            enemy.Kill();
        }

        level.ManualUpdate(0.016f);

        Assert.Equal((end, cleared), (level.End, level.Cleared));
    }

    [Fact]
    public void StartFindsTheMembersInSceneOrderAndInitializesDeathInASecondPass()
    {
        var player = AddPlayer(Vector3.Zero);
        AddEnemy("A", Vector3.UnitZ);
        var hidden = AddEnemy("Hidden", Vector3.UnitZ);
        hidden.Node.SetActive(false);
        AddEnemy("B", Vector3.UnitZ);
        Start();

        Assert.Same(player, level.Player);
        Assert.True(player.Alive);
        Assert.Equal(new[] { "A", "B" }, level.Enemies.Select(e => ((TestEnemy)e).Name));
        // All starts come before the first enabledOnDeath: two passes over the list, not one pass
        // doing both per enemy. The inactive enemy gets neither.
        Assert.Equal(new[] { "start A", "start B", "enabledOnDeath A", "enabledOnDeath B" }, TestEnemy.Calls);
        Assert.Same(level, ((TestEnemy)level.Enemies[0]).Level);
    }

    /// <summary>
    /// −1 means no override and gives the table's 3; 0 is a real override.
    /// </summary>
    [Theory]
    [InlineData(-1, 3)]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    public void TheTemplateMayOverrideTheLandDetectorVersion(int landDetectorOverride, int expected)
    {
        level.landDetectorOverride = landDetectorOverride;
        Start();

        var s = level.GetSettings();

        Assert.Equal(expected, s.LandDetectorVersion);
        Assert.Equal((2f, true, 8, true, 12, 1.5f, 13), (s.MaxFireCurve, s.FixShockRecoveryBug, s.FailureVersion, s.HeadIsLethal, s.ControlVersion, s.HpMultiplier, s.TargetingVersion));
        // The override must not write back into the settings that the tests share.
        Assert.Equal(3, TableSettings.LandDetectorVersion);
    }

    /// <summary>
    /// Without a thrower the enemies get no step at all, so the last head position they saw stays
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void EachFixedStepGivesEveryEnemyTheThrowersHeadAndNothingMovesWithoutAThrower(bool withPlayer, int expectedSteps)
    {
        var head = new Vector3(0f, 1.6f, 0f);
        if (withPlayer)
        {
            AddPlayer(head);
        }

        var a = AddEnemy("A", Vector3.UnitZ);
        var b = AddEnemy("B", Vector3.UnitZ);
        Start();

        level.ManualFixedUpdate(0.02f, true, Vector2.One);

        Assert.Equal(expectedSteps, a.FixedSteps);
        Assert.Equal(expectedSteps, b.FixedSteps);
        VectorAssert.Close(withPlayer ? head : Vector3.Zero, b.LastPlayerHeadPosition);
    }

    [Fact]
    public void NearestEnemyQueriesSkipInactiveEnemiesAndTheTargetSearchAlsoOptionalOnes()
    {
        AddEnemy("Far", new Vector3(0f, 0f, 10f), radius: 1f);
        AddEnemy("Optional", new Vector3(0f, 0f, 2f), optional: true, radius: 0.5f);
        var dead = AddEnemy("Dead", new Vector3(0f, 0f, 1f));
        dead.Kill();
        var inside = AddEnemy("Near", new Vector3(0f, 0f, 5f), radius: 2f);
        Start();

        // The approximate radius is subtracted from the distance: from Z 4, Near gives 1 − 2 = −1
        // and Far 6 − 1 = 5. Negative means the point lies inside the radius.
        var nearest = level.FindNearestEnemy(out var distance, new Vector3(0f, 0f, 4f));

        Assert.Same(inside, nearest);
        Assert.Equal(-1f, distance, 5);
        // This query counts optional enemies: from the origin, Optional is at 2, or 2 − 0.5 = 1.5
        // less its radius; the dead one at 1 is skipped.
        Assert.Equal(2f, level.CalcNearestEnemyDistance(Vector3.Zero, subtractApproxRadius: false), 5);
        Assert.Equal(1.5f, level.CalcNearestEnemyDistance(Vector3.Zero, subtractApproxRadius: true), 5);

        var points = new List<Vector3>();
        level.CollectEnemyPartPoints(points);
        // One point each for Far, Optional and Near.
        Assert.Equal(3, points.Count);
    }

    [Fact]
    public void WithoutEnemiesTheQueriesAnswerNothing()
    {
        Start();
        var rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0f);

        Assert.Null(level.FindNearestEnemy(out var distance, Vector3.Zero));
        Assert.Equal(float.MaxValue, distance);
        Assert.Equal(float.MaxValue, level.CalcNearestEnemyDistance(Vector3.Zero, true));
        // With nothing to look at, the answer is the given rotation's own forward direction, +Z
        // turned by it.
        var direction = level.CalcEnemyCenterDirection(Vector3.Zero, rotation, includeDeadPlayer: true);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, rotation), direction) < 1e-5f);
    }

    [Fact]
    public void TheCenterDirectionTurnsHalfWayTowardEnemiesOnOneSide()
    {
        AddEnemy("Right", new Vector3(2f, 0f, 4f));
        AddEnemy("Up", new Vector3(0f, 1f, 2f));
        AddEnemy("Optional", new Vector3(-8f, 0f, 4f), optional: true);
        var player = AddPlayer(new Vector3(0f, -3f, 1f));
        Start();

        // Positions are divided by their depth: Right gives (0.5, 0) and Up gives (0, 0.5), so the
        // bounds run from 0 to 0.5 and their middle is 0.25 on both axes. Optional, at −2, and the
        // living thrower are left out.
        Assert.Equal(new Vector3(0.25f, 0.25f, 1f), level.CalcEnemyCenterDirection(Vector3.Zero, Quaternion.Identity, includeDeadPlayer: true));

        // A fallen thrower in front of the camera widens the bounds; one behind it does not count.
        player.Die();
        // The head at (0, −3, 1) stretches the vertical bounds to −3 to 0.5, whose middle is
        // −1.25.
        VectorAssert.Close(new Vector3(0.25f, -1.25f, 1f), level.CalcEnemyCenterDirection(Vector3.Zero, Quaternion.Identity, includeDeadPlayer: true));
        Assert.Equal(new Vector3(0.25f, 0.25f, 1f), level.CalcEnemyCenterDirection(Vector3.Zero, Quaternion.Identity, includeDeadPlayer: false));
        MoveHead(player, new Vector3(0f, -3f, -1f));
        Assert.Equal(new Vector3(0.25f, 0.25f, 1f), level.CalcEnemyCenterDirection(Vector3.Zero, Quaternion.Identity, includeDeadPlayer: true));
    }

    /// <summary>
    /// Zoom needs exactly one living required enemy, and that one without a leg.
    /// </summary>
    [Theory]
    [InlineData(new[] { false }, true)]
    [InlineData(new[] { true }, false)]
    [InlineData(new[] { false, false }, false)]
    [InlineData(new[] { false, true }, false)]
    [InlineData(new bool[0], false)]
    public void TheCameraZoomsOnASingleLeglessEnemy(bool[] legs, bool expected)
    {
        for (var i = 0; i < legs.Length; i++)
        {
            AddEnemy("E" + i, Vector3.UnitZ, hasLeg: legs[i]);
        }

        // Neither of these two may count: the optional one would add another legless enemy, the
        // dead one an enemy with a leg.
        AddEnemy("Optional", Vector3.UnitZ, optional: true, hasLeg: false);
        AddEnemy("Dead", Vector3.UnitZ, hasLeg: true).Kill();
        Start();

        Assert.Equal(expected, level.NeedZoom());
    }
}
