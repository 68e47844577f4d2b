using System.Collections.Generic;
using System.IO;
using System.Text.Json.Nodes;

namespace Whirlblade.Tools.LevelMaker;

/// <summary>What a level may scale of an enemy figure, read from its template: each part's hit points and the walking speed.</summary>
internal sealed class FigureStats
{
    private FigureStats(IReadOnlyList<(string Path, double Hp)> parts, double moveSpeed)
    {
        Parts = parts;
        MoveSpeed = moveSpeed;
    }

    /// <summary>Every body part by its node path below the figure's root, with its hit points.</summary>
    public IReadOnlyList<(string Path, double Hp)> Parts { get; }

    public double MoveSpeed { get; }

    /// <summary>The figure's template under assets/Enemies.</summary>
    public static FigureStats Load(string assets, Figure figure)
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(assets, "Enemies", figure + ".prefab.json")))!;
        var parts = new List<(string, double)>();
        var moveSpeed = 0.0;
        foreach (var component in root["components"]!.AsArray())
        {
            if ((string?)component!["type"] == "Enemy" && component["settings"]?["moveSpeed"] is { } speed)
            {
                moveSpeed = (double)speed;
            }
        }

        void Walk(JsonNode node, string path)
        {
            foreach (var component in node["components"]?.AsArray() ?? new JsonArray())
            {
                if ((string?)component!["type"] == "EnemyPart" && component["initialHp"] is { } hp)
                {
                    parts.Add((path, (double)hp));
                }
            }

            foreach (var child in node["children"]?.AsArray() ?? new JsonArray())
            {
                Walk(child!, path.Length == 0 ? (string)child!["name"]! : path + "/" + (string)child!["name"]!);
            }
        }

        Walk(root, string.Empty);
        return new FigureStats(parts, moveSpeed);
    }
}
