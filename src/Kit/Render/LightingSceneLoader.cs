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

    /// <summary>Forgets which scene is loaded, so the next <see cref="CoLoad"/> loads its scene again even under the same name (its file was edited).</summary>
    public void Forget() => currentSceneName = null;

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

        // The scene loaded last of that name: the one just loaded, even when a forgotten copy is still there.
        Scene? scene = null;
        foreach (var loaded in SceneManager.LoadedScenes)
        {
            if (loaded.Name == name)
            {
                scene = loaded;
            }
        }

        if (scene is not { IsLoaded: true })
        {
            yield break;
        }

        // The old scene goes only once the new one is there, so a level is never built unlit.
        if (currentScene is { IsLoaded: true } previous && previous != scene)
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
