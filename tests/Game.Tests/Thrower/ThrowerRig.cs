using System;
using System.Numerics;
using Ostak;
using Whirlblade.Engine;

namespace Whirlblade.Game.Tests.Thrower;

/// <summary>
/// The thrower template standing on a floor, stepped by hand as the game steps it: the player's
/// physics step, then one world step. Reads out what says whether the figure stands.
/// </summary>
internal sealed class ThrowerRig : IDisposable
{
    public const float Step = 1f / 60f;

    private readonly HeadlessHost host;

    public ThrowerRig(Player.Settings? settings = null, Level.Settings? levelSettings = null, string bullet = "Shuriken_0", int seed = 0)
    {
        host = new HeadlessHost(seed: seed);
        Level = new Node("Level");
        var floor = new Node("Floor");
        floor.SetParent(Level);
        floor.Layer = 3;
        floor.Transform.Position = new Vector3(0f, -0.25f, 4f);
        floor.AddComponent<BoxCollider>().size = new Vector3(20f, 0.5f, 20f);

        var thrower = Assets.Load<Template>("Figures/Thrower")!.Instantiate(Level)!;
        Player = thrower.GetComponent<Player>()!;
        Player.ManualStart(
            settings ?? ThrowerTuning.Settings(),
            levelSettings ?? LevelSettings(),
            Assets.Load<Template>("Bullets/" + bullet),
            null);
        StartHead = Player.head.WorldCenterOfMass;
    }

    public Node Level { get; }

    /// <summary>What the last frame drew (after <see cref="RunFrame"/>).</summary>
    public DrawListCollector Drawn => host.Drawn;

    public Player Player { get; }

    /// <summary>Runs one engine frame; the figure is moved only by the rig's own steps.</summary>
    public void RunFrame() => host.RunFrame();

    public Vector3 StartHead { get; }

    /// <summary>How far the hips are from where they started.</summary>
    public float HipsDrift => Vector3.Distance(Player.hips.Position, Player.BasePosition);

    /// <summary>How far the head's centre has sunk below its start height.</summary>
    public float HeadDrop => StartHead.Y - Player.head.WorldCenterOfMass.Y;

    /// <summary>Degrees between the body's up axis and its up axis at the start.</summary>
    public static float Tilt(RigidBody body, Quaternion start) =>
        VectorMath.Angle(Vector3.Transform(Vector3.UnitY, start), body.Transform.Up);

    public static Level.Settings LevelSettings(float maxFireCurve = 1f, int targetingVersion = 12) =>
        new(maxFireCurve, 0, false, 8, false, 12, 1f, targetingVersion);

    public void Run(int steps, Action<int>? each = null)
    {
        for (var i = 0; i < steps; i++)
        {
            Player.ManualFixedUpdate(Step, false, Vector2.Zero);
            PhysicsWorld.Current.Simulate(Step);
            Player.ManualUpdate(Step);
            each?.Invoke(i);
        }
    }

    public void Dispose() => host.Dispose();
}
