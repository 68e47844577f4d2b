using Whirlblade.Engine;

namespace Whirlblade.App;

/// <summary>Picks the scene the command line asks for.</summary>
public static class SceneStarter
{
    /// <summary>
    /// The scene to load. Without --scene the default scene runs, or, while the project has no game
    /// scene yet, none: null runs the empty active scene.
    /// </summary>
    public static string? Choose(AppOptions options)
    {
        if (!options.SceneGiven && !SceneManager.Exists(options.Scene))
        {
            Log.Info($"no scene \"{options.Scene}\" yet; running an empty scene");
            return null;
        }

        return options.Scene;
    }
}
