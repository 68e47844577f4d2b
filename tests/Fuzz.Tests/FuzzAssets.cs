using System;
using System.IO;
using Whirlblade.Engine;

namespace Whirlblade.Fuzz.Tests;

/// <summary>A copy of the repository's resource folder in which one file at a time is replaced by a damaged one.</summary>
public sealed class FuzzAssets : IDisposable
{
    public FuzzAssets()
    {
        Source = Assets.FindDefaultRoot() ?? throw new InvalidOperationException("can't find the repository's assets folder");
        Root = Path.Combine(Path.GetTempPath(), "whirlblade-fuzz-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(Source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(Root, Path.GetRelativePath(Source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    /// <summary>The repository's assets/, as shipped.</summary>
    public string Source { get; }

    public string Root { get; }

    public string Read(string relativePath) => File.ReadAllText(Path.Combine(Source, relativePath));

    public void Write(string relativePath, byte[] bytes) => File.WriteAllBytes(Path.Combine(Root, relativePath), bytes);

    /// <summary>Takes the file out of the copy until it is restored.</summary>
    public void Hide(string relativePath) => File.Delete(Path.Combine(Root, relativePath));

    /// <summary>Puts the file back as shipped (or leaves it out, if none is shipped under that name).</summary>
    public void Restore(string relativePath)
    {
        var source = Path.Combine(Source, relativePath);
        if (File.Exists(source))
        {
            File.Copy(source, Path.Combine(Root, relativePath), overwrite: true);
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
