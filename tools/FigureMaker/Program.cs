using System;
using System.IO;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Whirlblade.Tools.FigureMaker;

/// <summary>
/// Writes the enemy figure templates (assets/Enemies/*.prefab.json) from their recipes. Run from
/// the repository root after changing a recipe, then commit the templates:
/// <c>dotnet run --project tools/FigureMaker</c>.
/// </summary>
internal static class Program
{
    private const string Folder = "assets/Enemies";

    private static int Main(string[] args)
    {
        var root = args.Length > 0 ? args[0] : ".";
        var folder = Path.Combine(root, Folder);
        if (!Directory.Exists(Path.Combine(root, "assets")))
        {
            Console.Error.WriteLine($"no assets folder under \"{Path.GetFullPath(root)}\": run from the repository root");
            return 1;
        }

        Directory.CreateDirectory(folder);
        foreach (var recipe in Recipes.All)
        {
            var path = Path.Combine(folder, recipe.Name + ".prefab.json");
            var json = FigureBuilder.Build(recipe).ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            File.WriteAllText(path, json + "\n");
            Console.WriteLine("wrote " + path);
        }

        return 0;
    }
}
