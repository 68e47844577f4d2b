using Whirlblade.Engine;

namespace Whirlblade.App;

/// <summary>Loads the scene the command line asks for.</summary>
public static class SceneStarter
{
    /// <summary>
    /// The named scene, or null (logged) if it is missing or broken. Without --scene the default
    /// scene runs, or an empty one while the project has no game scene yet.
    /// </summary>
    public static Scene? Load(AppOptions options)
    {
        if (!options.SceneGiven && !SceneManager.Exists(options.Scene))
        {
            Log.Info($"no scene \"{options.Scene}\" yet; running an empty scene");
            return SceneManager.ActiveScene;
        }

        return SceneManager.LoadScene(options.Scene);
    }
}
