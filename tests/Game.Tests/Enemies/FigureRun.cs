using System;
using System.Numerics;
using Whirlblade.Engine;

namespace Whirlblade.Game.Tests.Enemies;

/// <summary>
/// A level with one enemy figure from its template and a thrower, on a square stage, stepped by
/// hand the way the main loop steps a level: the level's physics step, one physics world step, then
/// the level's frame. Measures what tuning needs: hips height, tilt from upright and planar drift.
/// </summary>
internal sealed class FigureRun : IDisposable
{
    public const float Step = 1f / 60f;

    private readonly HeadlessHost host;

    public FigureRun(
        string template,
        Vector3 thrower,
        float yawDegrees = 0f,
        Action<Level.Settings>? rules = null,
        float stageSize = 40f,
        int seed = 7,
        float platformHeight = 0f,
        string? bullet = null)
    {
        host = new HeadlessHost(seed: seed);

        // The figures' numbers (punches, blinks) are the game stream's seeded with the harness's own
        // seed, as when the figures were tuned, not those of a run seeded with it.
        GameRandom.Seed(seed);
        var stage = new Node("Stage");
        stage.Transform.Position = new Vector3(0f, -0.5f, 0f);
        stage.AddComponent<BoxCollider>().size = new Vector3(stageSize, 1f, stageSize);

        if (platformHeight > 0f)
        {
            // A free, heavy crate to stand on: ground that moves.
            var platform = new Node("Platform");
            platform.Transform.Position = new Vector3(0f, platformHeight / 2f, 0f);
            platform.AddComponent<BoxCollider>().size = new Vector3(1.2f, platformHeight, 1.2f);
            platform.AddComponent<RigidBody>().Mass = 200f;
        }

        var levelNode = new Node("Level");
        Level = levelNode.AddComponent<Level>();

        // The thrower figure, standing on its own gains.
        Player = Assets.Load<Template>("Figures/Thrower")!.Instantiate(levelNode)!.GetComponent<Player>()!;
        Player.Transform.Position = new Vector3(thrower.X, 0f, thrower.Z);

        var root = new Node("Enemy Root");
        root.SetParent(levelNode, false);
        root.Transform.SetPositionAndRotation(new Vector3(0f, platformHeight, 0f), VectorMath.Euler(0f, yawDegrees, 0f));
        var figure = Assets.Load<Template>("Enemies/" + template)!.Instantiate(root)!;
        Enemy = figure.GetComponent<Enemy>()!;

        var settings = new Level.Settings(1f, 8, true, 8, false, 12, 1f, 0);
        rules?.Invoke(settings);
        Level.ManualStart(null, Thrower.ThrowerTuning.Settings(), bullet is null ? null : Assets.Load<Template>("Bullets/" + bullet), settings, null);
        Enemy.host = Reports;
        Start = HipsPosition;
    }

    public Level Level { get; }

    public Player Player { get; }

    public Enemy Enemy { get; }

    public RecordingEnemyHost Reports { get; } = new();

    public Vector3 Start { get; }

    public float Time { get; private set; }

    public Vector3 HipsPosition => Enemy.hips!.WorldCenterOfMass;

    /// <summary>Degrees between the hips' up axis and world up.</summary>
    public float Tilt => VectorMath.Angle(Enemy.hips!.BodyTransform.Up, VectorMath.Up);

    public float Drift
    {
        get
        {
            var d = HipsPosition - Start;
            return new Vector2(d.X, d.Z).Length();
        }
    }

    /// <summary>Planar distance from the hips to the thrower.</summary>
    public float DistanceToThrower
    {
        get
        {
            var d = HipsPosition - Player.Transform.Position;
            return new Vector2(d.X, d.Z).Length();
        }
    }

    public void Run(float seconds)
    {
        var steps = (int)MathF.Round(seconds / Step);
        for (var i = 0; i < steps; i++)
        {
            StepOnce();
        }
    }

    public void StepOnce()
    {
        Level.ManualFixedUpdate(Step, false, Vector2.Zero);
        PhysicsWorld.Current.Simulate(Step);
        Level.ManualUpdate(Step);
        Time += Step;
    }

    public void Dispose() => host.Dispose();
}
