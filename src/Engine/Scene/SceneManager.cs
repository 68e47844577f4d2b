using System;
using System.Collections.Generic;

namespace Whirlblade.Engine;

public enum LoadSceneMode
{
    /// <summary>Unloads every other scene.</summary>
    Single,

    /// <summary>Adds the scene next to those already loaded.</summary>
    Additive,
}

/// <summary>
/// The loaded scenes and the active one. Scenes load by name from assets/Scenes/NAME.scene.json;
/// the active scene supplies the render settings and receives new root nodes.
/// </summary>
public static class SceneManager
{
    private static readonly List<Scene> Loaded = new();
    private static Scene? active;

    static SceneManager() => EngineRuntime.RegisterReset(Reset);

    public static IReadOnlyList<Scene> LoadedScenes => Loaded;

    /// <summary>The active scene; an empty "Untitled" scene is made when none is loaded.</summary>
    public static Scene ActiveScene
    {
        get
        {
            if (active is null)
            {
                active = CreateScene("Untitled");
            }

            return active;
        }
    }

    /// <summary>Raised after a scene finished loading.</summary>
    public static event Action<Scene>? SceneLoaded;

    public static Scene CreateScene(string name)
    {
        var scene = new Scene(name) { IsLoaded = true };
        Loaded.Add(scene);
        active ??= scene;
        return scene;
    }

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded)
        {
            return false;
        }

        active = scene;
        return true;
    }

    public static Scene? GetSceneByName(string name)
    {
        foreach (var scene in Loaded)
        {
            if (scene.Name == name)
            {
                return scene;
            }
        }

        return null;
    }

    /// <summary>Whether assets/Scenes holds a scene of that name.</summary>
    public static bool Exists(string name) => Assets.Exists("Scenes/" + name, ".scene.json");

    /// <summary>Loads a scene now. Returns null (logged) when there is no such scene or it is broken.</summary>
    public static Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var scene = SceneFile.Load(name);
        if (scene is null)
        {
            return null;
        }

        Add(scene, mode);
        return scene;
    }

    /// <summary>Whether the scene's file loads (a failure logged with the file and JSON path); nothing is added.</summary>
    public static bool SceneLoads(string name) => Exists(name) && SceneFile.Load(name) is not null;

    /// <summary>
    /// Starts loading a scene; it is added between frames. Returns null when no scene of that
    /// name exists. A broken scene file completes the operation without adding a scene (logged).
    /// </summary>
    public static AsyncOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        if (!Exists(name))
        {
            return null;
        }

        return AsyncOperation.Run(() =>
        {
            var scene = SceneFile.Load(name);
            if (scene is not null)
            {
                Add(scene, mode);
            }
        });
    }

    /// <summary>Destroys the scene's nodes and removes it between frames.</summary>
    public static AsyncOperation UnloadSceneAsync(Scene scene) => AsyncOperation.Run(() => Unload(scene));

    public static void Unload(Scene scene)
    {
        if (!Loaded.Contains(scene))
        {
            return;
        }

        foreach (var root in new List<Node>(scene.RootNodes))
        {
            Node.Destroy(root);
        }

        ComponentLifecycle.FlushDestroyed();
        scene.IsLoaded = false;
        Loaded.Remove(scene);
        if (active == scene)
        {
            active = Loaded.Count > 0 ? Loaded[0] : null;
        }
    }

    /// <summary>Forgets every scene without callbacks.</summary>
    private static void Reset()
    {
        Loaded.Clear();
        active = null;
        SceneLoaded = null;
    }

    private static void Add(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var other in Loaded.ToArray())
            {
                Unload(other);
            }
        }

        Loaded.Add(scene);
        if (mode == LoadSceneMode.Single || active is null)
        {
            active = scene;
        }

        scene.IsLoaded = true;
        foreach (var root in scene.RootNodes)
        {
            ComponentLifecycle.RefreshSubtree(root);
        }

        SceneLoaded?.Invoke(scene);
    }
}
