using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>
/// assets/ProjectSettings.json: the fixed step, the frame cap, physics settings, layer names and
/// which layer pairs never collide, and the default window size.
/// </summary>
public sealed class ProjectSettings
{
    /// <summary>The window sizes a run may ask for: no desktop has a larger window, nor a GPU a larger picture.</summary>
    public const int MinWindowSize = 64;

    public const int MaxWindowSize = 16384;

    // At most a thousand fixed steps fit in one frame, however slow it was.
    [Range(0.001, 1)]
    public float fixedDeltaTime = Time.DefaultFixedDeltaTime;

    [Range(0.001, 1)]
    public float maximumDeltaTime = Time.DefaultMaximumDeltaTime;

    [Range(-1000, 1000)]
    public Vector3 gravity = new(0f, -9.81f, 0f);
    [Range(1, 100)]
    public int solverIterations = 8;

    /// <summary>Layer names by number (0 … 31); unnamed layers may be left out.</summary>
    public List<string> layers = new() { "Default" };

    /// <summary>Pairs of layer names whose colliders never touch.</summary>
    public List<LayerPair> ignoredCollisions = new();

    [Range(MinWindowSize, MaxWindowSize)]
    public int windowWidth = Device.DefaultScreenWidth;

    [Range(MinWindowSize, MaxWindowSize)]
    public int windowHeight = Device.DefaultScreenHeight;

    public sealed class LayerPair
    {
        public string a = string.Empty;
        public string b = string.Empty;
    }

    /// <summary>The number of a named layer, or -1.</summary>
    public int LayerOf(string name)
    {
        var index = layers.IndexOf(name);
        return index < 32 ? index : -1;
    }

    /// <summary>
    /// A 32 × 32 matrix as 32 masks: bit j of entry i is set when layers i and j collide.
    /// Unknown layer names in a pair are logged and skipped.
    /// </summary>
    public uint[] CollisionMasks()
    {
        var masks = new uint[32];
        Array.Fill(masks, uint.MaxValue);
        foreach (var pair in ignoredCollisions)
        {
            if (pair is null)
            {
                continue;
            }

            var a = LayerOf(pair.a);
            var b = LayerOf(pair.b);
            if (a < 0 || b < 0)
            {
                Log.Error($"ProjectSettings: ignored collision names an unknown layer (\"{pair.a}\", \"{pair.b}\")");
                continue;
            }

            masks[a] &= ~(1u << b);
            masks[b] &= ~(1u << a);
        }

        return masks;
    }

    /// <summary>Reads the settings from the resource folder; a missing or broken file gives the defaults (logged).</summary>
    public static ProjectSettings Load(string assetsRoot)
    {
        var file = Path.Combine(assetsRoot, "ProjectSettings.json");
        try
        {
            return Json.FromJson<ProjectSettings>(DataFile.ReadText(file), file);
        }
        catch (JsonFormatException e)
        {
            Log.Error($"{e.Message}; using default project settings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"can't read {file}: {e.Message}; using default project settings");
        }

        return new ProjectSettings();
    }
}
