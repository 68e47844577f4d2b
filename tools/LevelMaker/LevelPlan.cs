using System;
using System.Collections.Generic;
using System.Text.Json.Nodes;

namespace Whirlblade.Tools.LevelMaker;

/// <summary>The enemy figures a level can place (templates under assets/Enemies).</summary>
internal enum Figure
{
    Standard,
    Heavy,
    Legless,
}

/// <summary>
/// One level as built up by the curve: stage blocks the fight stands on, props that blades glance
/// off, and the enemies. The thrower always stands at the origin facing +z; the stage top is y = 0
/// unless a block says otherwise.
/// </summary>
internal sealed class LevelPlan
{
    private const int StageLayer = 3;
    private const float BlockDepth = 0.5f;
    /// <summary>How far a walker's straight path to the thrower stays from any prop.</summary>
    private const float PathClearance = 0.45f;

    private readonly JsonArray children = new();
    private readonly List<(float X, float Z, float Width, float Length, float Yaw)> footprints = new();
    private readonly List<(float X, float Z, float Width, float Length, float Yaw)> floor = new();
    private readonly List<(float X, float Z)> walkers = new();
    private readonly List<(JsonObject Node, Figure Figure, bool Optional)> enemyNodes = new();
    private int stages;
    private int props;
    private int enemies;

    public LevelPlan(string name, string theme)
    {
        Name = name;
        Theme = theme;
        children.Add(new JsonObject { ["template"] = "Figures/Thrower", ["name"] = "Player" });
    }

    public string Name { get; }

    /// <summary>What the level is about, for the generated overview.</summary>
    public string Theme { get; }

    public int EnemyCount => enemies;

    /// <summary>
    /// How many times its figure's hit points each part of a walking enemy has (torsos keep
    /// theirs): a tougher level takes more blades per cut.
    /// </summary>
    public double Toughness { get; set; } = 1;

    /// <summary>
    /// The share of its surface a torso dies with. A torso on a pedestal can't be knocked over
    /// the edge and, where the head is no weak spot, can only be cut down: a little less cutting
    /// than a walker's half keeps it from being the one slow fight of its level.
    /// </summary>
    public const double TorsoDeathThreshold = 0.6;

    /// <summary>How many times its figure's speed a walking enemy walks: slower gives the thrower longer to bring it down.</summary>
    public double Pace { get; set; } = 1;

    /// <summary>A block of stage to stand on, centred at (x, z), its top at <paramref name="top"/>.</summary>
    public LevelPlan Stage(float x, float z, float width, float length, float top = 0f, float yaw = 0f, string material = "Stage")
    {
        floor.Add((x, z, width, length, yaw));
        return Block(++stages == 1 ? "Stage" : "Stage" + stages, x, top - BlockDepth / 2f, z, width, BlockDepth, length, yaw, material, deflects: false);
    }

    /// <summary>A crate standing on the stage; blades glance off it.</summary>
    public LevelPlan Crate(float x, float z, float size = 0.8f, float yaw = 0f, float baseY = 0f) =>
        Block("Crate" + ++props, x, baseY + size / 2f, z, size, size, size, yaw, "Block", deflects: true);

    /// <summary>A wall standing on the stage, <paramref name="width"/> across; blades glance off it.</summary>
    public LevelPlan Wall(float x, float z, float width, float height, float yaw = 0f, float thickness = 0.25f, float baseY = 0f) =>
        Block("Wall" + ++props, x, baseY + height / 2f, z, width, height, thickness, yaw, "Wall", deflects: true);

    /// <summary>A raised block an enemy can be placed on (its top at <paramref name="height"/>).</summary>
    public LevelPlan Pedestal(float x, float z, float height, float size = 0.9f) =>
        Block("Pedestal" + ++props, x, height / 2f, z, size, height, size, 0f, "Pedestal", deflects: true);

    /// <summary>An enemy standing at (x, baseY, z), turned to face the thrower.</summary>
    public LevelPlan Enemy(Figure figure, float x, float z, bool optional = false, float baseY = 0f)
    {
        var yaw = MathF.Atan2(-x, -z) * 180f / MathF.PI;
        var node = new JsonObject
        {
            ["template"] = "Enemies/" + figure,
            ["name"] = "Enemy" + ++enemies,
            ["position"] = Vec(x, baseY, z),
            ["rotation"] = Vec(0f, yaw, 0f),
        };
        enemyNodes.Add((node, figure, optional));
        children.Add(node);
        if (figure != Figure.Legless && baseY == 0f && !optional)
        {
            walkers.Add((x, z));
        }

        return this;
    }

    /// <summary>
    /// The level's template. Enemies walk straight at the thrower, so a prop on a walker's way
    /// would hold it there for good, and a way over the edge would drop it without a blade: such a
    /// level is refused. Falling off is for the blades' knocks to bring about.
    /// </summary>
    public JsonObject Build(IReadOnlyDictionary<Figure, FigureStats> figures)
    {
        foreach (var (x, z) in walkers)
        {
            for (var i = 0; i <= 50; i++)
            {
                var t = i / 50f;
                if (!OnFloor(x * t, z * t))
                {
                    throw new InvalidOperationException($"{Name}: the enemy at ({x}, {z}) would walk off the stage at ({x * t:0.00}, {z * t:0.00})");
                }
            }

            foreach (var footprint in footprints)
            {
                if (PathDistance(x, z, footprint) < PathClearance)
                {
                    throw new InvalidOperationException($"{Name}: the enemy at ({x}, {z}) would walk into the prop at ({footprint.X}, {footprint.Z})");
                }
            }
        }

        foreach (var (node, figure, optional) in enemyNodes)
        {
            var stats = figures[figure];
            var scaled = figure != Figure.Legless;
            var settings = new JsonObject();
            if (optional)
            {
                settings["optional"] = true;
            }

            if (figure == Figure.Legless)
            {
                settings["deathThreashold"] = TorsoDeathThreshold;
            }

            if (scaled && Pace != 1)
            {
                settings["moveSpeed"] = Math.Round(stats.MoveSpeed * Pace, 3);
            }

            var overrides = new JsonArray();
            if (settings.Count > 0)
            {
                overrides.Add(new JsonObject { ["components"] = new JsonArray(new JsonObject { ["type"] = "Enemy", ["settings"] = settings }) });
            }

            if (scaled && Toughness != 1)
            {
                foreach (var (path, hp) in stats.Parts)
                {
                    overrides.Add(new JsonObject
                    {
                        ["path"] = path,
                        ["components"] = new JsonArray(new JsonObject { ["type"] = "EnemyPart", ["initialHp"] = Math.Round(hp * Toughness, 2) }),
                    });
                }
            }

            if (overrides.Count > 0)
            {
                node["overrides"] = overrides;
            }
        }

        return new JsonObject
        {
        ["name"] = Name,
        ["components"] = new JsonArray(new JsonObject { ["type"] = "Level" }),
        ["children"] = children,
        };
    }

    /// <summary>Whether a point is on some stage block, a foot's width inside its edge.</summary>
    private bool OnFloor(float x, float z)
    {
        const float Margin = 0.2f;
        foreach (var block in floor)
        {
            var (localX, localZ) = ToLocal(x - block.X, z - block.Z, block.Yaw);
            if (MathF.Abs(localX) <= block.Width / 2f - Margin && MathF.Abs(localZ) <= block.Length / 2f - Margin)
            {
                return true;
            }
        }

        return false;
    }

    private static (float X, float Z) ToLocal(float dx, float dz, float yawDegrees)
    {
        var (sin, cos) = MathF.SinCos(yawDegrees * MathF.PI / 180f);
        return (dx * cos - dz * sin, dx * sin + dz * cos);
    }

    /// <summary>Nearest distance between the walker's path (its start to the origin) and a prop's footprint, sampled along the path.</summary>
    private static float PathDistance(float x, float z, (float X, float Z, float Width, float Length, float Yaw) footprint)
    {
        var nearest = float.MaxValue;
        for (var i = 0; i <= 100; i++)
        {
            var t = i / 100f;
            var (localX, localZ) = ToLocal(x * t - footprint.X, z * t - footprint.Z, footprint.Yaw);
            var outX = MathF.Max(MathF.Abs(localX) - footprint.Width / 2f, 0f);
            var outZ = MathF.Max(MathF.Abs(localZ) - footprint.Length / 2f, 0f);
            nearest = MathF.Min(nearest, MathF.Sqrt(outX * outX + outZ * outZ));
        }

        return nearest;
    }

    private LevelPlan Block(string name, float x, float y, float z, float width, float height, float length, float yaw, string material, bool deflects)
    {
        var components = new JsonArray(
            new JsonObject { ["type"] = "MeshFilter", ["mesh"] = "Meshes/Box" },
            new JsonObject { ["type"] = "MeshRenderer", ["materials"] = new JsonArray("Materials/Level/" + material) },
            new JsonObject { ["type"] = "BoxCollider" });
        if (deflects)
        {
            footprints.Add((x, z, width, length, yaw));
            components.Add(new JsonObject { ["type"] = "Unbreakable", ["collider"] = new JsonObject { ["ref"] = name, ["component"] = "BoxCollider" } });
        }

        var node = new JsonObject
        {
            ["name"] = name,
            ["layer"] = StageLayer,
            ["position"] = Vec(x, y, z),
            ["scale"] = Vec(width, height, length),
            ["components"] = components,
        };
        if (yaw != 0f)
        {
            node["rotation"] = Vec(0f, yaw, 0f);
        }

        children.Add(node);
        return this;
    }

    private static JsonObject Vec(float x, float y, float z) => new() { ["x"] = Round(x), ["y"] = Round(y), ["z"] = Round(z) };

    private static double Round(float v) => Math.Round(v, 3);
}
