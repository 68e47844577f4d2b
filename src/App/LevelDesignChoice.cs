using Whirlblade.Engine;

namespace Whirlblade.App;

/// <summary>
/// A level designer's run: when the game scene loads, its Main is told where to start and,
/// when asked, to rebuild the level in play as its files are edited. The resource folder is
/// watched only then; a plain run creates no watcher.
/// </summary>
public static class LevelDesignChoice
{
    /// <summary>Applies to the scenes loaded from now on in this run.</summary>
    public static void Apply(int? startLevel, bool watch) =>
        SceneManager.SceneLoaded += scene =>
        {
            if (scene.FindComponent<Main>() is not { } main)
            {
                return;
            }

            if (startLevel is { } number)
            {
                main.PlayFrom(number);
            }

            if (watch)
            {
                var watcher = new AssetChangeWatcher();
                if (watcher.Watch(Assets.RootPath))
                {
                    main.ReloadOnEdit(watcher);
                }
                else
                {
                    watcher.Dispose();
                }
            }
        };
}
