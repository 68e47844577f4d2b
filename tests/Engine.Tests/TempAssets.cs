/*
 * Makes a uniquely named folder under the system's temporary path, fills it through chainable
 * Write calls and deletes it with all its contents on Dispose.
 */
using System;
using System.IO;

namespace Whirlblade.Engine.Tests;

/// <summary>A throw-away resource folder with a project settings file, for tests that load assets.</summary>
public sealed class TempAssets : IDisposable
{
    public TempAssets()
    {
        Root = Path.Combine(Path.GetTempPath(), "whirlblade-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Write("ProjectSettings.json", "{}");
    }

    public string Root { get; }

    public TempAssets Write(string relativePath, string text)
    {
        var file = Path.Combine(Root, relativePath);
        // Creates missing subfolders, so relativePath may name a nested file.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return this;
    }

    public void Dispose()
    {
        try
        {
            // An IOException is swallowed, so the folder may stay behind without failing the test.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
