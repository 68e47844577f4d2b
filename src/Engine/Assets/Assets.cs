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
    /// <summary>The absolute path of the resource folder.</summary>
    public static string RootPath => S.Root;

    /// <summary>Points the store at a resource folder and forgets what was cached.</summary>
    public static void SetRoot(string path)
    {
        S.Root = Path.GetFullPath(path);
        try
        {
            S.ResolvedRoot = ResolvedPath.Of(S.Root);
        }
        catch (IOException)
        {
            // A folder behind a loop of links holds nothing that can be opened.
            S.ResolvedRoot = S.Root;
        }

        S.Cache.Clear();
        S.Failed.Clear();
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
    public static void RegisterLoader(Type kind, string[] extensions, Func<string, string, Asset?> load) => AddLoader(S.Loaders, kind, extensions, load);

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

        foreach (var loader in S.Loaders)
        {
            if (!kind.IsAssignableFrom(loader.Kind) && !loader.Kind.IsAssignableFrom(kind))
            {
                continue;
            }

            if (S.Cache.TryGetValue((path, loader.Kind), out var cached) && kind.IsInstanceOfType(cached))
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
                    S.Failed.Add(path);
                    return null;
                }

                if (!kind.IsInstanceOfType(asset))
                {
                    Log.Error($"asset \"{path}\" is a {asset.GetType().Name}, not a {kind.Name}");
                    S.Failed.Add(path);
                    return null;
                }

                S.Failed.Remove(path);
                S.Cache[(path, loader.Kind)] = asset;
                return asset;
            }
        }

        return null;
    }

    /// <summary>
    /// Drops what is cached for the path, of every kind, so the next load reads its file again.
    /// What was dropped comes back, so that a caller whose new version fails can keep the old one.
    /// </summary>
    public static ForgottenAssets Forget(string path)
    {
        var forgotten = new ForgottenAssets();
        foreach (var key in S.Cache.Keys.Where(k => k.Path == path).ToList())
        {
            forgotten.Add(key.Path, key.Kind, S.Cache[key]);
            S.Cache.Remove(key);
        }

        S.Failed.Remove(path);
        return forgotten;
    }

    /// <summary>Caches an asset again under its path and kind, in place of whatever was loaded since.</summary>
    internal static void Remember(string path, Type kind, Asset asset)
    {
        if (S.Cache.TryGetValue((path, kind), out var since) && since != asset)
        {
            since.Release();
        }

        S.Cache[(path, kind)] = asset;
        S.Failed.Remove(path);
    }

    /// <summary>
    /// The asset path (relative, "/", no extension) of a file under the resource folder, for
    /// the file extensions the loaders and scenes use; null for a file outside it or of no known kind.
    /// </summary>
    public static string? PathOfFile(string file)
    {
        if (S.Root.Length == 0)
        {
            return null;
        }

        var full = Path.GetFullPath(file);
        if (!IsInside(full, S.Root) || full == S.Root)
        {
            return null;
        }

        var relative = Path.GetRelativePath(S.Root, full).Replace(Path.DirectorySeparatorChar, '/');
        // Scenes are read by the scene manager, not by a loader of the store, but are named the same way.
        string? longest = relative.EndsWith(".scene.json", StringComparison.Ordinal) ? ".scene.json" : null;
        foreach (var loader in S.Loaders)
        {
            foreach (var extension in loader.Extensions)
            {
                if (relative.EndsWith(extension, StringComparison.Ordinal) && (longest is null || extension.Length > longest.Length))
                {
                    longest = extension;
                }
            }
        }

        return longest is null ? null : relative[..^longest.Length];
    }

    /// <summary>Whether the last load of the path found its file and failed, the reason already logged.</summary>
    internal static bool FailureLogged(string path) => S.Failed.Contains(path);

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
        foreach (var loader in S.Loaders.Where(l => typeof(T).IsAssignableFrom(l.Kind) || l.Kind.IsAssignableFrom(typeof(T))))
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
        foreach (var key in S.Cache.Where(p => p.Value == asset).Select(p => p.Key).ToList())
        {
            S.Cache.Remove(key);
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
        foreach (var (key, asset) in S.Cache.ToList())
        {
            if (!used.Contains(asset))
            {
                S.Cache.Remove(key);
                asset.Release();
            }
        }

        GC.Collect();
    });

    internal static int CachedCount => S.Cache.Count;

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
        if (S.Root.Length == 0)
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

        var candidate = Path.GetFullPath(Path.Combine(S.Root, relative));
        if (!IsInside(candidate, S.Root))
        {
            if (logRefusal)
            {
                Log.Error($"refused asset path \"{relative}\": it leaves the resource folder");
            }

            return false;
        }

        // A symbolic link inside the folder may point anywhere; what counts is where the file is.
        // (A path to nothing is left to fail as a missing file.)
        if (Path.Exists(candidate) && !IsInside(Resolve(candidate), S.ResolvedRoot))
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

    private static void AddLoader(List<AssetLoader> loaders, Type kind, string[] extensions, Func<string, string, Asset?> load)
    {
        loaders.RemoveAll(l => l.Kind == kind);
        loaders.Add(new AssetLoader(kind, extensions, load));
    }

    private static List<AssetLoader> BuiltInLoaders()
    {
        // Order matters where extensions overlap: ".prefab.json", ".mat.json" and ".mesh.json" before plain ".json".
        var loaders = new List<AssetLoader>();
        AddLoader(loaders, typeof(Template), [".prefab.json"], (path, file) => Template.Parse(path, file, DataFile.ReadText(file)));
        AddLoader(loaders, typeof(Material), [".mat.json"], (_, file) => MaterialFile.Parse(file, DataFile.ReadText(file)));
        AddLoader(loaders, typeof(Mesh), [".mesh.json"], (_, file) => MeshFile.Parse(file, DataFile.ReadText(file)));
        AddLoader(loaders, typeof(DataAsset), [".asset.json"], (_, file) => DataAssetFile.Parse(file, DataFile.ReadText(file)));
        AddLoader(loaders, typeof(TextAsset), [".txt", ".json"], (_, file) => new TextAsset(DataFile.ReadText(file)));
        AddLoader(loaders, typeof(Texture), [".png"], (_, file) => Texture.FromPng(file) ?? throw new InvalidDataException("not a PNG image"));
        AddLoader(loaders, typeof(AudioClip), [".wav", ".ogg"], (_, file) => AudioClip.FromFile(file));
        return loaders;
    }

    internal sealed record AssetLoader(Type Kind, string[] Extensions, Func<string, string, Asset?> Load);

    private static State S => EngineContext.Current.Assets;

    /// <summary>One run's resource folder and what it has loaded from it.</summary>
    internal sealed class State
    {
        public readonly List<AssetLoader> Loaders = BuiltInLoaders();
        public readonly Dictionary<(string Path, Type Kind), Asset> Cache = new();
        // Paths whose file was found but failed to load, the reason logged: whoever asked needn't say it again.
        public readonly HashSet<string> Failed = new(StringComparer.Ordinal);
        public string Root = string.Empty;
        // The folder with its own links followed: files are confined to it by where they really are.
        public string ResolvedRoot = string.Empty;
    }
}
