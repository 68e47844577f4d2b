using System;
using System.IO;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>
/// A copy of the repository's whole resource folder that a window test may edit (a level, a table,
/// a blade) before running the game on it; removed when the test is done.
/// </summary>
public sealed class GameAssetsCopy : IDisposable
{
    public GameAssetsCopy(string name)
    {
        Root = Path.Combine(Path.GetTempPath(), $"whirlblade-{name}-{Guid.NewGuid():N}");
        TestAssets.CopyFolder(TestAssets.RepositoryAssets, Root);
    }

    public string Root { get; }

    public void Dispose()
    {
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }
}
