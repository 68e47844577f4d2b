using System;
using System.Collections.Generic;
using Whirlblade.Engine;

public sealed partial class Main
{
    /// <summary>
    /// Starts the run at this level of the table (1 is the first, as the gallery numbers them)
    /// instead of the saved one; the saved progress stays where it was. Call before the scene starts.
    /// </summary>
    public void PlayFrom(int levelNumber)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(levelNumber, 1);
        startLevelNumber = levelNumber;
    }

    /// <summary>
    /// Builds the level in play again whenever one of its files is written: its template and the
    /// templates nested in it (the figures), the level table, a material, its lighting scene. An
    /// edit that does not load leaves the last good version playing. Main owns the watcher from now on.
    /// </summary>
    public void ReloadOnEdit(AssetChangeWatcher watcher) => editWatcher = watcher;

    private void StartAt(int levelNumber)
    {
        var table = levelTable!;
        if (levelNumber > table.Count)
        {
            Log.Error($"Main: table {LevelTableName} has {table.Count} levels, no level {levelNumber}; playing on from the saved level");
            return;
        }

        currentLevelIndex = levelNumber - 1;
        progressKept = true;
        Log.Info($"Main: starting at level {levelNumber} of table {LevelTableName}; the saved progress stays at level {table.NormalizeLevelIndex(saveData.levelIndex) + 1}");
    }

    /// <summary>Takes the files written since the last frame and, when some are the current level's, reloads it.</summary>
    private void ReloadEditedFiles()
    {
        var written = editWatcher!.TakeWritten();
        if (written.Count == 0 || levelTable is null)
        {
            return;
        }

        var ofLevel = levelFiles ??= FilesOfCurrentLevel();
        var edited = new List<(string File, string Path)>();
        foreach (var file in written)
        {
            if (Assets.PathOfFile(file) is { } path && (ofLevel.Contains(path) || IsMaterial(path, file)))
            {
                edited.Add((file, path));
            }
        }

        if (edited.Count == 0)
        {
            return;
        }

        // The old versions are kept aside until the new ones have loaded, so a broken edit changes nothing.
        var forgotten = new List<ForgottenAssets>();
        foreach (var (_, path) in edited)
        {
            forgotten.Add(Assets.Forget(path));
        }

        if (TryLoadEdits(edited) is { } broken)
        {
            foreach (var old in forgotten)
            {
                old.Restore();
            }

            Log.Error($"not reloaded: {broken} does not load (the error above says where); the last good version plays on");
            return;
        }

        var files = new List<string>();
        foreach (var (file, _) in edited)
        {
            files.Add(file);
        }

        Log.Info("reloaded " + string.Join(", ", files));
        reloadRequested = true;
    }

    /// <summary>
    /// Loads what was edited and, when all of it loads, takes it into the game; otherwise returns
    /// the first file that does not load (its error logged) and takes nothing.
    /// </summary>
    private string? TryLoadEdits(List<(string File, string Path)> edited)
    {
        var tablePath = "LevelTables/" + LevelTableName;
        var table = levelTable!;
        var tableEdited = false;
        var materialsEdited = false;
        foreach (var (file, path) in edited)
        {
            if (path == tablePath)
            {
                // The text is what the designer edits: when it breaks, the fallback asset is no good version of it.
                var text = Assets.Load<TextAsset>(path);
                var reloaded = text is not null ? LevelTable.Parse(text.Text, path + ".json") : LevelTable.Load(LevelTableName);
                if (reloaded is null)
                {
                    return file;
                }

                table = reloaded;
                tableEdited = true;
            }
            else if (path.StartsWith("Scenes/", StringComparison.Ordinal))
            {
                if (!SceneManager.SceneLoads(path["Scenes/".Length..]))
                {
                    return file;
                }
            }
            else if (IsMaterial(path, file))
            {
                if (Assets.Load<Material>(path) is null)
                {
                    return file;
                }

                materialsEdited = true;
            }
        }

        // The template is built once to see that it and everything nested in it loads.
        if (table.LoadPrefab(currentLevelIndex) is not { } template || !template.Builds())
        {
            foreach (var (file, path) in edited)
            {
                if (path.StartsWith("Levels/", StringComparison.Ordinal) || path.StartsWith("Enemies/", StringComparison.Ordinal))
                {
                    return file;
                }
            }

            return edited[0].File;
        }

        if (tableEdited)
        {
            levelTable = table;
            levelSettings = table.CreateLevelSettings();
            bulletPrefab = table.LoadBulletPrefab(saveData.usingBulletName);
        }

        if (tableEdited || materialsEdited)
        {
            materialSet = LoadMaterialSet(table.MaterialSetName);
        }

        foreach (var (_, path) in edited)
        {
            if (path.StartsWith("Scenes/", StringComparison.Ordinal))
            {
                lightingSceneLoader.Forget();
            }
        }

        return null;
    }

    /// <summary>
    /// The asset paths the current level is made of, but for materials (any material may be one of
    /// its); read from the files as they were when the level was built, before any edit of them.
    /// </summary>
    private HashSet<string> FilesOfCurrentLevel()
    {
        var table = levelTable!;
        var paths = new HashSet<string>(StringComparer.Ordinal) { "LevelTables/" + LevelTableName };
        var levelPath = "Levels/" + table.GetLevelPath(currentLevelIndex);
        paths.Add(levelPath);
        Assets.Load<Template>(levelPath)?.CollectNestedTemplates(paths);
        if (table.GetLightingSceneName(currentLevelIndex) is { Length: > 0 } lighting)
        {
            paths.Add("Scenes/Lighting_" + lighting);
        }

        return paths;
    }

    private static bool IsMaterial(string path, string file) =>
        path.StartsWith("Materials/", StringComparison.Ordinal) && file.EndsWith(".mat.json", StringComparison.Ordinal);
}
