/*
 * Checks that the UI text tables agree with what depends on them: the glyphs in the UI font, the
 * keys that scene and prefab JSON asks for, and the English table the translations are measured
 * against. Each test case enters its own engine context as the instance is built, sets the assets
 * root in the constructor and leaves the context in Dispose. The scene test gathers its keys
 * through the recursive CollectKeys, while the others query UiTexts directly.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using Ostak;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.Game.Tests;

/// <summary>The UI text tables as shipped: complete, consistent with what the UI asks for, and drawable by the UI font.</summary>
public sealed class UiTextTests : IDisposable
{
    private static readonly string GameAssets = Assets.FindDefaultRoot() ?? throw new InvalidOperationException("no assets folder");

    // The tables read here are the test's own, not those of whatever ran on this thread before.
    private readonly EngineContextScope context = new EngineContext().Enter();

    /// <summary>
    /// Field initialisers run before this body, so the new context is already entered when the root
    /// is set.
    /// </summary>
    public UiTextTests() => Assets.SetRoot(GameAssets);

    /// <summary>
    /// xUnit builds and disposes one instance per test case, so each theory row also leaves its
    /// context here.
    /// </summary>
    public void Dispose() => context.Dispose();

    [Fact]
    public void TheUiFontHasAGlyphForEveryCharacterOfEveryTable()
    {
        var font = new TrueTypeFont(Path.Combine(GameAssets, "Fonts", "WenQuanYiMicroHei.ttf"));
        Assert.True(font.Contains('A') && font.Contains('关'), "the character map reader found no glyphs");
        // Guards the other direction: a reader that answered yes to everything would pass the
        // check above and hide missing glyphs below.
        Assert.False(font.Contains('龘'), "the subset holds ideographs no text uses");

        // Gathered over all tables before asserting, so one run lists every character the font
        // lacks.
        var missing = new List<string>();
        foreach (var table in UiTexts.TableNames)
        {
            var texts = UiTexts.Table(table);
            // An empty table would otherwise pass, since the loop below would have nothing to
            // check.
            Assert.NotEmpty(texts);
            foreach (var (key, text) in texts)
            {
                var lacking = font.Missing(text);
                if (lacking.Count > 0)
                {
                    missing.Add($"{table}.{key}: {string.Join(", ", lacking)}");
                }
            }
        }

        Assert.True(missing.Count == 0, "remake the font with tools/FontSubset/make-subset.sh; missing: " + string.Join("; ", missing));
    }

    [Fact]
    public void EveryTableTranslatesKeysOfTheEnglishTableAndKeepsItsPlaceholders()
    {
        var english = UiTexts.Table(UiTexts.English);
        foreach (var table in UiTexts.TableNames.Where(t => t != UiTexts.English))
        {
            foreach (var (key, text) in UiTexts.Table(table))
            {
                Assert.True(english.TryGetValue(key, out var original), $"{table} has \"{key}\", which English lacks");
                // Compares presence only, so a translation may put {0} wherever its word order
                // needs it.
                Assert.Equal(original.Contains("{0}", StringComparison.Ordinal), text.Contains("{0}", StringComparison.Ordinal));
            }
        }

        // The Chinese table is whole: a Chinese player sees no English but the game's name.
        Assert.Equal(english.Keys.Order(), UiTexts.Table(UiTexts.Chinese).Keys.Order());
    }

    [Fact]
    public void EveryKeyTheScenesAndTemplatesAskForIsInTheEnglishTable()
    {
        var english = UiTexts.Table(UiTexts.English);
        var keys = new List<(string File, string Key)>();
        foreach (var file in Directory.EnumerateFiles(GameAssets, "*.json", SearchOption.AllDirectories))
        {
            if (file.EndsWith(".prefab.json", StringComparison.Ordinal) || file.EndsWith(".scene.json", StringComparison.Ordinal))
            {
                using var document = JsonDocument.Parse(File.ReadAllText(file));
                CollectKeys(document.RootElement, Path.GetRelativePath(GameAssets, file), keys);
            }
        }

        // Assert.All passes on an empty list, so a known key must turn up to prove that the walk
        // found anything.
        Assert.Contains(keys, k => k.Key == "paused");
        Assert.All(keys, k => Assert.True(english.ContainsKey(k.Key), $"{k.File} asks for \"{k.Key}\", which no table has"));
    }

    [Theory]
    [InlineData("English", "English")]
    [InlineData("ChineseSimplified", "Chinese")]
    [InlineData("Chinese", "Chinese")]
    [InlineData("ChineseTraditional", "English")]
    [InlineData("Japanese", "Japanese")]
    [InlineData("German", "English")]
    [InlineData("", "English")]
    public void ThePlayersLanguageChoosesTheTable(string systemLanguage, string table) =>
        Assert.Equal(table, UiTexts.TableNameFor(systemLanguage));

    [Fact]
    public void AKeyATableLacksFallsBackToEnglishAndAnUnknownKeyShowsAsItselfWithOneWarning()
    {
        using var log = new Ostak.Tests.LogCapture();

        Assert.Equal("Paused", UiTexts.Get("paused", UiTexts.Japanese));
        Assert.Equal("已暂停", UiTexts.Get("paused", UiTexts.Chinese));
        Assert.Equal("no.such.key", UiTexts.Get("no.such.key", UiTexts.Chinese));
        Assert.Equal("no.such.key", UiTexts.Get("no.such.key", UiTexts.English));
        // The unknown key was looked up twice, through Chinese and through English, yet may be
        // reported only once.
        Assert.Single(log.Problems, p => p.Text.Contains("no.such.key", StringComparison.Ordinal));
    }

    /// <summary>
    /// Walks depth first and appends to the caller's list. For
    /// {"components":[{"type":"LocalizedText","key":"paused"}]} it goes object, array, object, then
    /// adds "paused" with the file's name. Strings, numbers and other plain values match no case
    /// and end the descent.
    /// </summary>
    private static void CollectKeys(JsonElement element, string file, List<(string File, string Key)> keys)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                // The kind is tested first because GetString throws on a "type" that holds a
                // number or an object.
                if (element.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == nameof(LocalizedText))
                {
                    // GetProperty throws when "key" is absent, so a text component without one
                    // fails the test.
                    keys.Add((file, element.GetProperty("key").GetString()!));
                }

                // Runs for matched objects too, so components nested inside one are still found.
                foreach (var property in element.EnumerateObject())
                {
                    CollectKeys(property.Value, file, keys);
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    CollectKeys(item, file, keys);
                }

                break;
        }
    }
}
