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
    public static IReadOnlyList<Scene> LoadedScenes => S.Loaded;

    /// <summary>The active scene; an empty "Untitled" scene is made when none is loaded.</summary>
    public static Scene ActiveScene
    {
        get
        {
            var state = S;
            return state.Active ?? (state.Active = CreateScene("Untitled"));
        }
    }

    /// <summary>Raised after a scene finished loading.</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => S.SceneLoaded += value;
        remove => S.SceneLoaded -= value;
    }

    public static Scene CreateScene(string name)
    {
        var scene = new Scene(name) { IsLoaded = true };
        S.Loaded.Add(scene);
        S.Active ??= scene;
        return scene;
    }

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded)
        {
            return false;
        }

        S.Active = scene;
        return true;
    }

    public static Scene? GetSceneByName(string name)
    {
        foreach (var scene in S.Loaded)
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
        if (!S.Loaded.Contains(scene))
        {
            return;
        }

        foreach (var root in new List<Node>(scene.RootNodes))
        {
            Node.Destroy(root);
        }

        ComponentLifecycle.FlushDestroyed();
        scene.IsLoaded = false;
        S.Loaded.Remove(scene);
        if (S.Active == scene)
        {
            S.Active = S.Loaded.Count > 0 ? S.Loaded[0] : null;
        }
    }

    private static void Add(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var other in S.Loaded.ToArray())
            {
                Unload(other);
            }
        }

        S.Loaded.Add(scene);
        if (mode == LoadSceneMode.Single || S.Active is null)
        {
            S.Active = scene;
        }

        scene.IsLoaded = true;
        foreach (var root in scene.RootNodes)
        {
            ComponentLifecycle.RefreshSubtree(root);
        }

        S.SceneLoaded?.Invoke(scene);
    }

    private static State S => EngineContext.Current.Scenes;

    /// <summary>One run's loaded scenes and the active one.</summary>
    internal sealed class State
    {
        public readonly List<Scene> Loaded = new();
        public Scene? Active;
        public Action<Scene>? SceneLoaded;
    }
}
