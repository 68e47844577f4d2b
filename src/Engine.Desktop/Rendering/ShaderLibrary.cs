using System;
using System.Collections.Generic;
using System.IO;
using Raylib_cs;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// The GLSL 330 programs under assets/Shaders, NAME.vert + NAME.frag, compiled on first use and kept.
/// A material naming a shader that is missing or does not compile is drawn with "Lit" (logged once).
/// </summary>
internal sealed class ShaderLibrary
{
    public const string Lit = "Lit";
    public const string Unlit = "Unlit";
    public const string Particle = "Particle";
    public const string Line = "Line";
    public const string ShadowCaster = "ShadowCaster";
    public const string PostProcess = "PostProcess";

    private readonly Dictionary<string, ShaderProgram?> programs = new();
    private readonly string folder;

    public ShaderLibrary(string assetsRoot)
    {
        folder = Path.Combine(assetsRoot, "Shaders");
    }

    /// <summary>The program of that name, or null (logged once) when it can't be built.</summary>
    public ShaderProgram? Find(string name)
    {
        if (programs.TryGetValue(name, out var cached))
        {
            return cached;
        }

        RendererGrowth.Note();
        var program = Compile(name);
        programs.Add(name, program);
        return program;
    }

    /// <summary>The program a material asks for, falling back to the lit one.</summary>
    public ShaderProgram? ForMaterial(string name) => Find(name) ?? Find(Lit);

    public void Unload()
    {
        foreach (var program in programs.Values)
        {
            program?.Unload();
        }

        programs.Clear();
    }

    private ShaderProgram? Compile(string name)
    {
        var vertexFile = Path.Combine(folder, name + ".vert");
        var fragmentFile = Path.Combine(folder, name + ".frag");
        if (!File.Exists(vertexFile) || !File.Exists(fragmentFile))
        {
            Log.Error($"no shader \"{name}\" ({name}.vert and {name}.frag) in {folder}");
            return null;
        }

        string vertexSource, fragmentSource;
        try
        {
            vertexSource = DataFile.ReadText(vertexFile);
            fragmentSource = DataFile.ReadText(fragmentFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"can't read shader \"{name}\": {e.Message}");
            return null;
        }

        var shader = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
        // raylib hands back its default program when compiling or linking fails.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"shader \"{name}\" does not compile; see the GL messages above");
            return null;
        }

        var flat = name is Particle or Line;
        return new ShaderProgram(name, shader, cullsBackFaces: !flat, worldSpaceVertices: flat);
    }
}
