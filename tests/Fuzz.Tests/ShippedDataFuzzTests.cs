using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Ostak.Tests;
using Whirlblade.App;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.Fuzz.Tests;

/// <summary>
/// Every data file the game ships, damaged a seeded number of times, loaded the way the game loads
/// it and run for a few headless frames. Each damaged file may give errors and warnings, but no
/// exception may escape or be logged, and no run may allocate more than a bound far above a level's.
/// </summary>
public sealed class ShippedDataFuzzTests : IClassFixture<FuzzAssets>
{
    /// <summary>Far above what loading and running any shipped scene or level allocates.</summary>
    private const long AllocationLimit = 1L << 30;

    private const int Frames = 3;

    private readonly FuzzAssets assets;

    public ShippedDataFuzzTests(FuzzAssets assets) => this.assets = assets;

    /// <summary>Each shipped JSON file and how many mutations it gets: the scenes most, a few hundred together.</summary>
    public static TheoryData<string, int> ShippedFiles()
    {
        var root = Assets.FindDefaultRoot()!;
        var data = new TheoryData<string, int>();
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var path = Path.GetRelativePath(root, file).Replace('\\', '/');
            data.Add(path, path.EndsWith(".scene.json", StringComparison.Ordinal) ? 100
                : path.StartsWith("LevelTables/", StringComparison.Ordinal) || path.StartsWith("Levels/", StringComparison.Ordinal) || path == "ProjectSettings.json" ? 30
                : path.EndsWith(".prefab.json", StringComparison.Ordinal) ? 15
                : 8);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void DamagedCopiesOfAShippedFileEndInLoggedProblemsNeverInAnException(string file, int mutations)
    {
        var text = assets.Read(file);
        var failures = new List<string>();
        for (var seed = -1; seed < mutations; seed++)
        {
            // Seed -1 is the file as shipped: it must pass the same checks, or the harness is wrong for it.
            var (what, bytes) = seed < 0 ? ("as shipped", System.Text.Encoding.UTF8.GetBytes(text)) : JsonMutator.Mutate(text, StableHash(file) + seed);
            assets.Write(file, bytes);

            // A host's end clears the log's listeners, so each run listens anew from before its start.
            using var log = new LogCapture();
            var before = GC.GetTotalAllocatedBytes(precise: true);
            try
            {
                LoadAndRun(file);
            }
            catch (Exception e)
            {
                failures.Add($"seed {seed} ({what}): {e.GetType().Name} escaped: {e.Message}");
            }
            finally
            {
                assets.Restore(file);
            }

            var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            if (allocated > AllocationLimit)
            {
                failures.Add($"seed {seed} ({what}): allocated {allocated >> 20} MB");
            }

            if (seed < 0)
            {
                failures.AddRange(log.Errors.Select(e => "as shipped: " + e));
            }

            foreach (var exception in log.Messages.Where(m => m.Type == LogType.Exception))
            {
                failures.Add($"seed {seed} ({what}): {exception.Text}\n{exception.StackTrace}");
            }
        }

        Assert.True(failures.Count == 0, $"{file}:\n" + string.Join("\n", failures));
    }

    /// <summary>Loads the file as the game would and runs a few frames with what came of it.</summary>
    private void LoadAndRun(string file)
    {
        using var host = new HeadlessHost(assets.Root);
        var path = file[..file.IndexOf('.')];
        if (file.EndsWith(".scene.json", StringComparison.Ordinal))
        {
            SceneManager.LoadScene(path["Scenes/".Length..]);
        }
        else if (file == "ProjectSettings.json")
        {
            // The settings shape the run itself: the fixed step, gravity, layers; the showcase exercises them.
            SceneManager.LoadScene("Showcase");
        }
        else if (file.StartsWith("LevelTables/", StringComparison.Ordinal))
        {
            // The text of a table wins over its asset; without it the asset is what the game reads.
            var text = path + ".json";
            if (file.EndsWith(".asset.json", StringComparison.Ordinal))
            {
                assets.Hide(text);
            }

            try
            {
                LevelTable.Load(path["LevelTables/".Length..])?.Instantiate(0, new Node("Levels"));
            }
            finally
            {
                assets.Restore(text);
            }
        }
        else if (file.EndsWith(".prefab.json", StringComparison.Ordinal))
        {
            Assets.Load<Template>(path)?.Instantiate();
        }
        else if (file.EndsWith(".mat.json", StringComparison.Ordinal))
        {
            Assets.Load<Material>(path);
        }
        else if (file.EndsWith(".mesh.json", StringComparison.Ordinal))
        {
            Assets.Load<Mesh>(path);
        }
        else
        {
            Assets.Load<DataAsset>(path);
        }

        host.RunFrames(Frames);
    }

    // string.GetHashCode differs between runs; the seeds must not.
    private static int StableHash(string text)
    {
        var hash = 17;
        foreach (var c in text)
        {
            hash = unchecked((hash * 31) + c);
        }

        return hash & 0x3FFFFFFF;
    }

    // Touching a showcase type keeps the reference to the program's assembly, whose components the scenes use.
    private static readonly Type ProgramComponent = typeof(ShowcaseShape);
}
