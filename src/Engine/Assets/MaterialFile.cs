/*
 * Binds the JSON to a private Record first and then copies that into a Material, so the field
 * names of Record are the keys a file may use. Texture paths resolve through Assets.Load, so
 * reading a material can load and cache its texture as well.
 */
using System.Collections.Generic;
using System.Numerics;

namespace Whirlblade.Engine;

/// <summary>
/// Reads .mat.json: <c>{"shader": "Lit", "color": …, "mainTexture": "Textures/x",
/// "mainTextureScale": {x, y}, "mainTextureOffset": {x, y}, "floats": {…}, "colors": {…}}</c>.
/// </summary>
internal static class MaterialFile
{
    public static Material Parse(string file, string text)
    {
        using var document = JsonBinder.Parse(text, file);
        var binder = new JsonBinder(file, strict: true) { ResolveAsset = (path, kind) => Assets.Load(path, kind) };
        var record = (Record)binder.Read(document.RootElement, typeof(Record), "$")!;
        // The name stays empty because Assets.LoadFile gives an unnamed asset the last part of its
        // path: "Props/crate" becomes "crate".
        var material = new Material(string.Empty, record.shader)
        {
            Color = record.color,
            MainTexture = record.mainTexture,
            MainTextureScale = record.mainTextureScale,
            MainTextureOffset = record.mainTextureOffset,
        };
        foreach (var (key, value) in record.floats)
        {
            material.SetFloat(key, value);
        }

        foreach (var (key, value) in record.colors)
        {
            material.SetColor(key, value);
        }

        return material;
    }

    private sealed class Record
    {
        public string shader = "Lit";
        public Color color = Color.White;
        public Texture? mainTexture;
        public Vector2 mainTextureScale = Vector2.One;
        /// <summary>
        /// With no initializer this starts at (0, 0).
        /// </summary>
        public Vector2 mainTextureOffset;
        public Dictionary<string, float> floats = new();
        public Dictionary<string, Color> colors = new();
    }
}
