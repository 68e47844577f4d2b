using System;
using System.Collections;
using Whirlblade.Engine;

namespace Ostak;

/// <summary>
/// Keeps at most one lighting scene loaded beside the game scene and makes it the active scene, so
/// its lighting environment applies. A plain object owned by its caller, not a scene component.
/// </summary>
public sealed class LightingSceneLoader
{
    private Scene? currentScene;
    private string? currentSceneName;

    /// <summary>The lighting scene activated last, if any.</summary>
    public Scene? CurrentScene => currentScene;

    /// <summary>
    /// Swaps to the scene <paramref name="name"/> (the full scene name) and switches
    /// <paramref name="defaultLight"/> off once a lighting scene has taken over. The same name as
    /// the current scene finishes at once; an unknown name finishes without changing anything.
    /// The task only ever waits a frame at a time.
    /// </summary>
    public IEnumerator CoLoad(string name, Light? defaultLight)
    {
        if (string.Equals(name, currentSceneName, StringComparison.Ordinal))
        {
            yield break;
        }

        var operation = SceneManager.LoadSceneAsync(name, LoadSceneMode.Additive);
        if (operation is null)
        {
            yield break;
        }

        while (!operation.IsDone)
        {
            yield return null;
        }

        var scene = SceneManager.GetSceneByName(name);
        if (scene is not { IsLoaded: true })
        {
            yield break;
        }

        // The old scene goes only once the new one is there, so a level is never built unlit.
        if (currentScene is { IsLoaded: true } previous)
        {
            SceneManager.UnloadSceneAsync(previous);
        }

        SceneManager.SetActiveScene(scene);
        currentScene = scene;
        currentSceneName = name;
        if (defaultLight is not null)
        {
            defaultLight.Enabled = false;
        }
    }
}
