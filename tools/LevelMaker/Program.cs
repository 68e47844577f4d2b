using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Whirlblade.Tools.LevelMaker;

/// <summary>
/// Writes the level templates (assets/Levels/Stage/Lv*.prefab.json) from the curve and the two
/// level tables that list them (assets/LevelTables/10b.json with its fallback asset, and 12.json).
/// Run from the repository root after changing the curve, then commit what it wrote:
/// <c>dotnet run --project tools/LevelMaker</c>.
/// </summary>
internal static class Program
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private static int Main(string[] args)
    {
        var root = args.Length > 0 ? args[0] : ".";
        var assets = Path.Combine(root, "assets");
        if (!Directory.Exists(assets))
        {
            Console.Error.WriteLine($"no assets folder under \"{Path.GetFullPath(root)}\": run from the repository root");
            return 1;
        }

        // Every level is checked before anything is written, so a refused curve leaves the assets as they were.
        var levels = Curve.Levels();
        var figures = new Dictionary<Figure, FigureStats>();
        foreach (var figure in Enum.GetValues<Figure>())
        {
            figures[figure] = FigureStats.Load(assets, figure);
        }

        var built = new List<(string Name, JsonObject Json)>();
        foreach (var level in levels)
        {
            try
            {
                built.Add((level.Name, level.Build(figures)));
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine(e.Message);
            }
        }

        if (built.Count < levels.Count)
        {
            return 1;
        }

        var folder = Path.Combine(assets, "Levels", "Stage");
        Directory.CreateDirectory(folder);
        foreach (var stale in Directory.GetFiles(folder, "Lv*.prefab.json"))
        {
            File.Delete(stale);
        }

        foreach (var (name, json) in built)
        {
            Write(Path.Combine(folder, name + ".prefab.json"), json, indented: false);
        }

        var tables = Path.Combine(assets, "LevelTables");
        var control = Tables.Control(levels);
        Write(Path.Combine(tables, "10b.json"), control, indented: true);
        Write(Path.Combine(tables, "10b.asset.json"), new JsonObject { ["type"] = "LevelTableAsset", ["levelTable"] = control.DeepClone() }, indented: true);
        Write(Path.Combine(tables, "12.json"), Tables.Variant(levels), indented: true);
        Console.WriteLine($"wrote {levels.Count} levels and the tables 10b and 12");
        return 0;
    }

    /// <summary>Levels go one node per line, so a change to one block shows as one changed line.</summary>
    private static void Write(string path, JsonObject json, bool indented)
    {
        var text = indented ? json.ToJsonString(Indented) : OneNodePerLine(json);
        File.WriteAllText(path, text + "\n");
    }

    private static string OneNodePerLine(JsonObject level)
    {
        var children = (JsonArray)level["children"]!;
        var head = new JsonObject { ["name"] = level["name"]!.DeepClone(), ["components"] = level["components"]!.DeepClone() }.ToJsonString();
        var lines = new List<string>();
        foreach (var child in children)
        {
            lines.Add("    " + child!.ToJsonString());
        }

        return head[..^1] + ",\n  \"children\": [\n" + string.Join(",\n", lines) + "\n  ]\n}";
    }
}
