using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;

namespace Whirlblade.Engine;

/// <summary>
/// The resource folder (assets/). Assets are named by paths relative to it, with "/" and no
/// extension; the kind asked for picks the file. Loaded assets are cached by path and kind.
/// Paths that are absolute, contain "..", or resolve outside the folder are refused, never opened.
/// </summary>
public static class Assets
{
    private static readonly List<AssetLoader> Loaders = new();
    private static readonly Dictionary<(string Path, Type Kind), Asset> Cache = new();

    // Paths whose file was found but failed to load, the reason logged: whoever asked needn't say it again.
    private static readonly HashSet<string> Failed = new(StringComparer.Ordinal);
    private static string root = string.Empty;

    // The folder with its own links followed: files are confined to it by where they really are.
    private static string resolvedRoot = string.Empty;

    static Assets()
    {
        RegisterBuiltInLoaders();
        EngineRuntime.RegisterReset(static () =>
        {
            root = string.Empty;
            resolvedRoot = string.Empty;
            Cache.Clear();
            Failed.Clear();
            Loaders.Clear();
            RegisterBuiltInLoaders();
        });
    }

    /// <summary>The absolute path of the resource folder.</summary>
    public static string RootPath => root;

    /// <summary>Points the store at a resource folder and forgets what was cached.</summary>
    public static void SetRoot(string path)
    {
        root = Path.GetFullPath(path);
        try
        {
            resolvedRoot = ResolvedPath.Of(root);
        }
        catch (IOException)
        {
            // A folder behind a loop of links holds nothing that can be opened.
            resolvedRoot = root;
        }

        Cache.Clear();
        Failed.Clear();
    }

    /// <summary>Finds assets/ by walking up from the program's folder: see <see cref="FindRootAbove"/>.</summary>
    public static string? FindDefaultRoot() => FindRootAbove(AppContext.BaseDirectory);

    /// <summary>
    /// The first assets/ (a folder holding ProjectSettings.json) in the program's folder or above it:
    /// beside the executable in a release folder, at the top of the repository when run from source,
    /// and in Contents/Resources when the program is Contents/MacOS of a macOS application bundle.
    /// </summary>
    public static string? FindRootAbove(string programFolder)
    {
        for (var dir = new DirectoryInfo(programFolder); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "ProjectSettings.json")))
            {
                return candidate;
            }

            var bundled = Path.Combine(dir.FullName, "Resources", "assets");
            if (dir.Name == "Contents" && File.Exists(Path.Combine(bundled, "ProjectSettings.json")))
            {
                return bundled;
            }
        }

        return null;
    }

    /// <summary>Teaches the store a new kind of asset (audio clips come from the audio layer this way).</summary>
    public static void RegisterLoader(Type kind, string[] extensions, Func<string, string, Asset?> load)
    {
        Loaders.RemoveAll(l => l.Kind == kind);
        Loaders.Add(new AssetLoader(kind, extensions, load));
    }

    /// <summary>Whether a file for the path with that extension exists (the path must be valid).</summary>
    public static bool Exists(string path, string extension) =>
        TryResolve(path + extension, out var full, logRefusal: false) && File.Exists(full);

    /// <summary>
    /// Loads the asset of kind T at the path, or null (logged) when it is missing, broken or of
    /// another kind. T may be a base type such as <see cref="Asset"/>: the first kind whose file
    /// exists is taken.
    /// </summary>
    public static T? Load<T>(string path) where T : Asset => Load(path, typeof(T)) as T;

    public static Asset? Load(string path, Type kind)
    {
        if (!IsValidPath(path))
        {
            Log.Error(RefusedPath(path));
            return null;
        }

        foreach (var loader in Loaders)
        {
            if (!kind.IsAssignableFrom(loader.Kind) && !loader.Kind.IsAssignableFrom(kind))
            {
                continue;
            }

            if (Cache.TryGetValue((path, loader.Kind), out var cached) && kind.IsInstanceOfType(cached))
            {
                return cached;
            }

            foreach (var extension in loader.Extensions)
            {
                if (!TryResolve(path + extension, out var file, logRefusal: true) || !File.Exists(file))
                {
                    continue;
                }

                var asset = LoadFile(loader, path, file);
                if (asset is null)
                {
                    Failed.Add(path);
                    return null;
                }

                if (!kind.IsInstanceOfType(asset))
                {
                    Log.Error($"asset \"{path}\" is a {asset.GetType().Name}, not a {kind.Name}");
                    Failed.Add(path);
                    return null;
                }

                Failed.Remove(path);
                Cache[(path, loader.Kind)] = asset;
                return asset;
            }
        }

        return null;
    }

    /// <summary>Whether the last load of the path found its file and failed, the reason already logged.</summary>
    internal static bool FailureLogged(string path) => Failed.Contains(path);

    /// <summary>Starts a load that completes between frames; the request's asset is null if it failed.</summary>
    public static AssetRequest LoadAsync<T>(string path) where T : Asset => LoadAsync(path, typeof(T));

    public static AssetRequest LoadAsync(string path, Type kind) => new(() => Load(path, kind));

    /// <summary>Every asset of kind T directly in the folder, in file-name order.</summary>
    public static List<T> LoadAll<T>(string folder) where T : Asset
    {
        var results = new List<T>();
        folder = folder.TrimEnd('/');
        if (!TryResolve(folder, out var directory, logRefusal: true) || !Directory.Exists(directory))
        {
            return results;
        }

        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var loader in Loaders.Where(l => typeof(T).IsAssignableFrom(l.Kind) || l.Kind.IsAssignableFrom(typeof(T))))
        {
            foreach (var extension in loader.Extensions)
            {
                foreach (var file in Directory.EnumerateFiles(directory, "*" + extension))
                {
                    var name = Path.GetFileName(file)[..^extension.Length];
                    // "x.prefab.json" is not the text asset "x.prefab".
                    if (!name.Contains('.'))
                    {
                        names.Add(name);
                    }
                }
            }
        }

        foreach (var name in names)
        {
            if (Load(folder.Length > 0 ? folder + "/" + name : name, typeof(T)) is T asset)
            {
                results.Add(asset);
            }
        }

        return results;
    }

    /// <summary>Drops an asset from the cache and frees what it holds.</summary>
    public static void Unload(Asset asset)
    {
        foreach (var key in Cache.Where(p => p.Value == asset).Select(p => p.Key).ToList())
        {
            Cache.Remove(key);
        }

        asset.Release();
    }

    /// <summary>
    /// Unloads every cached asset that no component of a loaded scene refers to (directly, in
    /// lists or records, or through a referenced material's texture), between frames, and then
    /// collects the garbage: callers ask for this where a pause goes unseen (a level was just
    /// built), and what the last level left behind would otherwise be collected in a pause that
    /// lands in the middle of play, most likely in a frame that allocates much, such as a cut's.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets() => AsyncOperation.Run(() =>
    {
        var used = AssetReferences.Collect(SceneManager.LoadedScenes);
        foreach (var (key, asset) in Cache.ToList())
        {
            if (!used.Contains(asset))
            {
                Cache.Remove(key);
                asset.Release();
            }
        }

        GC.Collect();
    });

    internal static int CachedCount => Cache.Count;

    /// <summary>Longer than any asset path; the operating system refuses far shorter ones anyway.</summary>
    public const int MaxPathLength = 1024;

    /// <summary>Whether the path is relative, uses "/", holds no control characters and stays inside the resource folder.</summary>
    public static bool IsValidPath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > MaxPathLength || Path.IsPathRooted(path) || path.Contains('\\') || path.Contains(':'))
        {
            return false;
        }

        foreach (var c in path)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }

        foreach (var part in path.Split('/'))
        {
            if (part == ".." || part == ".")
            {
                return false;
            }
        }

        return true;
    }

    private static bool TryResolve(string relative, out string full, bool logRefusal)
    {
        full = string.Empty;
        if (root.Length == 0)
        {
            if (logRefusal)
            {
                Log.Error("no resource folder is set; can't load \"" + relative + "\"");
            }

            return false;
        }

        // An empty relative path names the folder itself (loading all of a kind at the top).
        if (relative.Length > 0 && !IsValidPath(relative))
        {
            if (logRefusal)
            {
                Log.Error(RefusedPath(relative));
            }

            return false;
        }

        var candidate = Path.GetFullPath(Path.Combine(root, relative));
        if (!IsInside(candidate, root))
        {
            if (logRefusal)
            {
                Log.Error($"refused asset path \"{relative}\": it leaves the resource folder");
            }

            return false;
        }

        // A symbolic link inside the folder may point anywhere; what counts is where the file is.
        // (A path to nothing is left to fail as a missing file.)
        if (Path.Exists(candidate) && !IsInside(Resolve(candidate), resolvedRoot))
        {
            if (logRefusal)
            {
                Log.Error($"refused asset path \"{relative}\": a symbolic link leads out of the resource folder");
            }

            return false;
        }

        full = candidate;
        return true;
    }

    private static bool IsInside(string path, string folder) =>
        path == folder || path.StartsWith(folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>The path with its links followed; a loop of links resolves to nowhere, so nothing is opened.</summary>
    private static string Resolve(string path)
    {
        try
        {
            return ResolvedPath.Of(path);
        }
        catch (IOException)
        {
            return string.Empty;
        }
    }

    private static Asset? LoadFile(AssetLoader loader, string path, string file)
    {
        try
        {
            var asset = loader.Load(path, file);
            if (asset is not null)
            {
                asset.AssetPath = path;
                if (asset.Name.Length == 0)
                {
                    asset.Name = path[(path.LastIndexOf('/') + 1)..];
                }
            }

            return asset;
        }
        catch (JsonFormatException e)
        {
            Log.Error("can't load " + e.Message);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"can't load {file}: {e.Message}");
            return null;
        }
        catch (Exception e)
        {
            // A fault of the loader, not of the file; still no reason to take the frame loop down.
            Log.Error($"can't load {file}: {e.GetType().Name}: {e.Message}");
            Log.Exception(e);
            return null;
        }
    }

    internal static string RefusedPath(string path) =>
        $"refused asset path \"{Printable(path)}\": paths are relative to assets/, without \"..\" or control characters";

    /// <summary>The path with control characters shown as \uXXXX, so a log line stays one line.</summary>
    private static string Printable(string path)
    {
        var text = path.Length > MaxPathLength ? path[..MaxPathLength] + "…" : path;
        var builder = new System.Text.StringBuilder(text.Length);
        foreach (var c in text)
        {
            builder.Append(char.IsControl(c) ? $"\\u{(int)c:X4}" : c);
        }

        return builder.ToString();
    }

    private static void RegisterBuiltInLoaders()
    {
        // Order matters where extensions overlap: ".prefab.json", ".mat.json" and ".mesh.json" before plain ".json".
        RegisterLoader(typeof(Template), [".prefab.json"], (path, file) => Template.Parse(path, file, DataFile.ReadText(file)));
        RegisterLoader(typeof(Material), [".mat.json"], (_, file) => MaterialFile.Parse(file, DataFile.ReadText(file)));
        RegisterLoader(typeof(Mesh), [".mesh.json"], (_, file) => MeshFile.Parse(file, DataFile.ReadText(file)));
        RegisterLoader(typeof(DataAsset), [".asset.json"], (_, file) => DataAssetFile.Parse(file, DataFile.ReadText(file)));
        RegisterLoader(typeof(TextAsset), [".txt", ".json"], (_, file) => new TextAsset(DataFile.ReadText(file)));
        RegisterLoader(typeof(Texture), [".png"], (_, file) => Texture.FromPng(file) ?? throw new InvalidDataException("not a PNG image"));
        RegisterLoader(typeof(AudioClip), [".wav", ".ogg"], (_, file) => AudioClip.FromFile(file));
    }

    private sealed record AssetLoader(Type Kind, string[] Extensions, Func<string, string, Asset?> Load);
}
