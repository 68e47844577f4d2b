/*
 * Builds a Scene from its JSON file, or logs the reason and returns null when reading or building
 * fails. The top-level keys are checked first, then the render settings are read, and last
 * TemplateBuilder makes the node trees in the scene. Nothing is cached here, so each call reads
 * the file again and gives a new Scene.
 */
using System.Text.Json;

namespace Whirlblade.Engine;

/// <summary>
/// Reads assets/Scenes/NAME.scene.json: <c>{"renderSettings": {…}, "nodes": [node, …]}</c>, nodes
/// written as in templates. The scene comes back not yet loaded; the scene manager starts it.
/// </summary>
internal static class SceneFile
{
    public static Scene? Load(string name)
    {
        var path = "Scenes/" + name;
        // This is the path check as well as the file check: the name "../x" makes "Scenes/../x",
        // which Exists turns down without logging, so only accepted names reach the Combine below.
        if (!Assets.Exists(path, ".scene.json"))
        {
            Log.Error($"no scene \"{name}\" in {Assets.RootPath}/Scenes");
            return null;
        }

        var file = System.IO.Path.Combine(Assets.RootPath, path + ".scene.json");
        var scene = new Scene(name);
        try
        {
            using var document = JsonBinder.Parse(DataFile.ReadText(file), file);
            var root = document.RootElement;
            var binder = new JsonBinder(file, strict: true) { ResolveAsset = (p, kind) => Assets.Load(p, kind) };
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw binder.Error("$", "expected a scene object");
            }

            // Both keys are optional, so without this check a misspelt "node" would load as a
            // scene with no nodes and no error.
            foreach (var property in root.EnumerateObject())
            {
                if (property.Name is not ("renderSettings" or "nodes"))
                {
                    throw binder.Error("$." + property.Name, $"unknown scene key \"{property.Name}\"");
                }
            }

            if (root.TryGetProperty("renderSettings", out var settings))
            {
                scene.RenderSettings = (RenderSettings)binder.Read(settings, typeof(RenderSettings), "$.renderSettings")!;
            }

            if (root.TryGetProperty("nodes", out var nodes))
            {
                if (nodes.ValueKind != JsonValueKind.Array)
                {
                    throw binder.Error("$.nodes", "expected an array of nodes");
                }

                // The elements in nodes read from document, which is disposed on leaving the try
                // block, so they must be built before the return.
                TemplateBuilder.BuildRoots(file, nodes, scene);
            }

            return scene;
        }
        catch (JsonFormatException e)
        {
            Log.Error("can't load scene " + e.Message);
            return null;
        }
        catch (System.Exception e) when (e is System.IO.IOException or System.UnauthorizedAccessException or System.IO.InvalidDataException)
        {
            Log.Error($"can't load scene {file}: {e.Message}");
            return null;
        }
        catch (System.Exception e)
        {
            // A fault of ours, not of the file; still no reason to take the frame loop down.
            Log.Error($"can't load scene {file}: {e.GetType().Name}: {e.Message}");
            Log.Exception(e);
            return null;
        }
    }
}
