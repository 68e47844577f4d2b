using System;
using System.IO;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>
/// A scratch resource folder for the window tests: the game's shaders, font and project settings,
/// the test materials below, and the scenes each test writes. Removed when the tests are done.
/// </summary>
public sealed class TestAssets : IDisposable
{
    public TestAssets()
    {
        Root = Path.Combine(Path.GetTempPath(), "whirlblade-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "Materials"));
        var source = RepositoryAssets;
        File.Copy(Path.Combine(source, "ProjectSettings.json"), Path.Combine(Root, "ProjectSettings.json"));
        CopyFolder(Path.Combine(source, "Shaders"), Path.Combine(Root, "Shaders"));
        CopyFolder(Path.Combine(source, "Fonts"), Path.Combine(Root, "Fonts"));
        WriteMaterial("UnlitRed", """{ "shader": "Unlit", "color": "#FF0000" }""");
        WriteMaterial("UnlitBlue", """{ "shader": "Unlit", "color": "#0000FF" }""");
        WriteMaterial("UnlitGreen", """{ "shader": "Unlit", "color": "#00FF00" }""");
        WriteMaterial("LitWhite", """{ "shader": "Lit", "color": "#FFFFFF" }""");
        WriteMaterial("LitRed", """{ "shader": "Lit", "color": "#E03020" }""");
        WriteMaterial("LitBlue", """{ "shader": "Lit", "color": "#2050E0" }""");
        WriteMaterial("LitYellow", """{ "shader": "Lit", "color": "#F0D020" }""");
        // A 2 × 2 checker, black and white, tiled three times each way by the material.
        PngImage.WriteRgb(Path.Combine(Root, "Materials", "Checker.png"), 64, 64, (x, y) => (x < 32) == (y < 32) ? ((byte)255, (byte)255, (byte)255) : ((byte)0, (byte)0, (byte)0));
        WriteMaterial("Tiled", """{ "shader": "Unlit", "mainTexture": "Materials/Checker", "mainTextureScale": { "x": 3, "y": 3 } }""");
        WriteMaterial("Disc", """{ "shader": "Particle", "color": "#FFFFFF" }""");
        Output = Path.Combine(Root, "output");
        Directory.CreateDirectory(Output);
    }

    public string Root { get; }

    /// <summary>Where screenshots and data folders of the runs go.</summary>
    public string Output { get; }

    /// <summary>The repository's assets/ folder, found by walking up from the test binaries.</summary>
    public static string RepositoryAssets
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (File.Exists(Path.Combine(candidate, "ProjectSettings.json")))
                {
                    return candidate;
                }
            }

            throw new DirectoryNotFoundException("can't find the repository's assets/ folder above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Writes Scenes/NAME.scene.json with the given node objects.</summary>
    public void WriteScene(string name, params string[] nodes) =>
        File.WriteAllText(Path.Combine(Root, "Scenes", name + ".scene.json"), "{ \"nodes\": [\n" + string.Join(",\n", nodes) + "\n] }");

    public void Dispose()
    {
        // Set WHIRLBLADE_KEEP_TEST_OUTPUT to look at the screenshots afterwards.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WHIRLBLADE_KEEP_TEST_OUTPUT")))
        {
            Console.WriteLine("window test output kept in " + Root);
            return;
        }

        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    private void WriteMaterial(string name, string json) =>
        File.WriteAllText(Path.Combine(Root, "Materials", name + ".mat.json"), json);

    /// <summary>Copies a folder and everything below it over <paramref name="to"/>; a missing folder copies nothing.</summary>
    public static void CopyFolder(string from, string to)
    {
        if (!Directory.Exists(from))
        {
            return;
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
