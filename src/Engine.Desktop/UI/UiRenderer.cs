using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// Draws the UI over the finished 3D image: the graphics of every active canvas, by canvas sorting
/// order and then hierarchy order. Call <see cref="Draw"/> between raylib's
/// BeginDrawing and EndDrawing, outside any texture or 3D mode, once the 3D image is on screen.
/// Screen pixels (origin bottom-left, <see cref="Device.ScreenWidth"/> × <see cref="Device.ScreenHeight"/>)
/// are mapped onto the window, so the UI lines up with the pointer positions of <see cref="DesktopPointerInput"/>.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>The UI font under the resource folder.</summary>
    public const string FontAssetPath = "Fonts/WenQuanYiMicroHei.ttf";

    private readonly UiFont font;
    private readonly Dictionary<Texture, Texture2D> textures = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Texture> failedTextures = new(ReferenceEqualityComparer.Instance);

    public UiRenderer(string fontFile)
    {
        font = new UiFont(fontFile);
    }

    /// <summary>A renderer with the UI font of the current resource folder.</summary>
    public static UiRenderer CreateDefault() => new(Path.Combine(Assets.RootPath, FontAssetPath));

    /// <summary>Draws the graphics in order (later ones on top), as <see cref="DrawListCollector.Ui"/> lists them.</summary>
    public void Draw(IReadOnlyList<Graphic> graphics)
    {
        var screenWidth = Device.ScreenWidth;
        var screenHeight = Device.ScreenHeight;
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return;
        }

        // raylib's 2D coordinates are window units, top-left origin; on HiDPI screens a unit may be several pixels.
        var toWindow = new Vector2(Raylib.GetScreenWidth() / (float)screenWidth, Raylib.GetScreenHeight() / (float)screenHeight);
        var toDrawable = Raylib.GetRenderHeight() / (float)screenHeight;

        // Every atlas rebuild happens before any glyph of this frame is drawn.
        for (var i = 0; i < graphics.Count; i++)
        {
            if (graphics[i] is Text { text.Length: > 0 } text)
            {
                font.Require(text.text);
            }
        }

        for (var i = 0; i < graphics.Count; i++)
        {
            var graphic = graphics[i];
            var rect = graphic.GetScreenRect(out var pixelsPerUnit);
            var window = ToWindow(rect, screenHeight, toWindow);
            switch (graphic)
            {
                case Image image:
                    DrawImage(image, window);
                    break;
                case Text text:
                    DrawText(text, rect, pixelsPerUnit.Y, screenHeight, toWindow, toDrawable);
                    break;
            }
        }
    }

    public void Dispose()
    {
        font.Dispose();
        foreach (var texture in textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        textures.Clear();
    }

    private static Rectangle ToWindow(Rect rect, int screenHeight, Vector2 toWindow) =>
        new(rect.XMin * toWindow.X, (screenHeight - rect.YMax) * toWindow.Y, rect.Width * toWindow.X, rect.Height * toWindow.Y);

    private static Raylib_cs.Color ToRaylib(Color color)
    {
        Color32 bytes = color;
        return new Raylib_cs.Color(bytes.r, bytes.g, bytes.b, bytes.a);
    }

    private void DrawImage(Image image, Rectangle window)
    {
        if (window.Width <= 0f || window.Height <= 0f)
        {
            return;
        }

        var tint = ToRaylib(image.color);
        if (image.texture is null || !TryGetTexture(image.texture, out var texture))
        {
            Raylib.DrawRectangleRec(window, tint);
            return;
        }

        if (image.preserveAspect && texture.Width > 0 && texture.Height > 0)
        {
            var fit = MathF.Min(window.Width / texture.Width, window.Height / texture.Height);
            var size = new Vector2(texture.Width * fit, texture.Height * fit);
            window = new Rectangle(
                window.X + (window.Width - size.X) * 0.5f,
                window.Y + (window.Height - size.Y) * 0.5f,
                size.X,
                size.Y);
        }

        var source = new Rectangle(0f, 0f, texture.Width, texture.Height);
        Raylib.DrawTexturePro(texture, source, window, Vector2.Zero, 0f, tint);
    }

    private void DrawText(Text text, Rect rect, float pixelsPerUnit, int screenHeight, Vector2 toWindow, float toDrawable)
    {
        var content = text.text;
        var pixelSize = text.fontSize * pixelsPerUnit;
        if (content.Length == 0 || !(pixelSize > 0.5f))
        {
            return;
        }

        // The atlas is picked by the size the glyphs end up at in the window's drawable pixels.
        var face = font.GetFace(pixelSize * toDrawable);
        if (face is null)
        {
            return;
        }

        var scale = pixelSize / face.BaseSize;
        var lineHeight = pixelSize * text.lineSpacing;
        var tint = ToRaylib(text.color);
        var lineCount = TextLayout.CountLines(content);
        var start = 0;
        for (var line = 0; line < lineCount; line++)
        {
            var length = TextLayout.LineLength(content, start, out var next);
            var span = content.AsSpan(start, length);
            var width = MeasureLine(face, span) * scale;
            var origin = TextLayout.LineOrigin(rect, text.alignment, width, line, lineCount, lineHeight);
            // Whole window pixels keep the glyphs as crisp as they were rasterised.
            var pen = new Vector2(MathF.Round(origin.X * toWindow.X), MathF.Round((screenHeight - origin.Y) * toWindow.Y));
            DrawLine(face, span, pen, scale * toWindow.X, scale * toWindow.Y, tint);
            start = next;
        }
    }

    private static float MeasureLine(UiFont.Face face, ReadOnlySpan<char> line)
    {
        var width = 0f;
        var index = 0;
        while (index < line.Length)
        {
            Rune.DecodeFromUtf16(line[index..], out var rune, out var used);
            index += used;
            width += face.Advance(face.IndexOf(rune.Value));
        }

        return width;
    }

    private static unsafe void DrawLine(UiFont.Face face, ReadOnlySpan<char> line, Vector2 pen, float scaleX, float scaleY, Raylib_cs.Color tint)
    {
        var atlas = face.Font.Texture;
        float padding = face.Font.GlyphPadding;
        var index = 0;
        while (index < line.Length)
        {
            Rune.DecodeFromUtf16(line[index..], out var rune, out var used);
            index += used;
            var glyph = face.IndexOf(rune.Value);
            if (glyph < 0)
            {
                continue;
            }

            var info = face.Font.Glyphs[glyph];
            var cell = face.Font.Recs[glyph];
            if (cell.Width > 0f && cell.Height > 0f)
            {
                // The atlas cell is drawn with its padding so filtered edges are not cut off.
                var source = new Rectangle(cell.X - padding, cell.Y - padding, cell.Width + 2f * padding, cell.Height + 2f * padding);
                var target = new Rectangle(
                    pen.X + (info.OffsetX - padding) * scaleX,
                    pen.Y + (info.OffsetY - padding) * scaleY,
                    source.Width * scaleX,
                    source.Height * scaleY);
                Raylib.DrawTexturePro(atlas, source, target, Vector2.Zero, 0f, tint);
            }

            pen.X += face.Advance(glyph) * scaleX;
        }
    }

    private bool TryGetTexture(Texture texture, out Texture2D uploaded)
    {
        if (textures.TryGetValue(texture, out uploaded))
        {
            return true;
        }

        if (texture.IsReleased || failedTextures.Contains(texture))
        {
            return false;
        }

        uploaded = Raylib.LoadTexture(texture.FilePath);
        if (!Raylib.IsTextureValid(uploaded))
        {
            Log.Error("can't load UI texture " + texture.FilePath);
            failedTextures.Add(texture);
            return false;
        }

        Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
        textures.Add(texture, uploaded);
        return true;
    }
}
