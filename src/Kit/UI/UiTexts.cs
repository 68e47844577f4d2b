using System;
using System.Collections.Generic;
using System.Globalization;
using Whirlblade.Engine;

namespace Ostak;

/// <summary>
/// Every text the game and the kit put on screen, looked up by key in the table of the player's
/// language: the tables are data (assets/UI/Texts/NAME.json, one per language), so a translation
/// is an edit of one file and the font subset can be cut from them. English is the default and
/// the fallback for a key another table lacks; a key that no table has shows as itself (warned once).
/// </summary>
public static class UiTexts
{
    public const string TablesFolder = "UI/Texts/";
    public const string English = "English";
    public const string Chinese = "Chinese";
    public const string Japanese = "Japanese";

    /// <summary>Every table the game ships, English first.</summary>
    public static IReadOnlyList<string> TableNames => [English, Chinese, Japanese];

    /// <summary>The table for the player's language (<see cref="Device.SystemLanguage"/>, from the locale).</summary>
    public static string CurrentTableName => TableNameFor(Device.SystemLanguage);

    /// <summary>
    /// The table for a language name as <see cref="Device.SystemLanguage"/> gives it. Traditional
    /// Chinese readers get English: the Chinese texts are in the simplified script.
    /// </summary>
    public static string TableNameFor(string systemLanguage) => systemLanguage switch
    {
        "Chinese" or "ChineseSimplified" => Chinese,
        Japanese => Japanese,
        _ => English,
    };

    /// <summary>The text of a key in the player's language.</summary>
    public static string Get(string key) => Get(key, CurrentTableName);

    /// <summary>The text of a key in a named table, falling back to English, then to the key itself.</summary>
    public static string Get(string key, string tableName)
    {
        var tables = RunTables.Current;
        if (tables.Table(tableName).TryGetValue(key, out var text) || tables.Table(English).TryGetValue(key, out text))
        {
            return text;
        }

        if (tables.Warned.Add(key))
        {
            Log.Warning($"UI text \"{key}\" is in no text table ({TablesFolder}{English})");
        }

        return key;
    }

    /// <summary>The text of a key with its "{0}" filled by a number (written with ASCII digits).</summary>
    public static string Format(string key, int value) => string.Format(CultureInfo.InvariantCulture, Get(key), value);

    /// <summary>Every key and text of a named table, as loaded (empty when the table is missing or broken).</summary>
    public static IReadOnlyDictionary<string, string> Table(string tableName) => RunTables.Current.Table(tableName);

    private static Dictionary<string, string> Load(string tableName)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = TablesFolder + tableName;
        var asset = Assets.Load<TextAsset>(path);
        if (asset is null)
        {
            Log.Error($"UI text table {path} is missing; its texts fall back to English");
        }
        else
        {
            try
            {
                foreach (var (key, text) in Json.FromJson<UiTextTable>(asset.Text, path).texts)
                {
                    table[key] = text;
                }
            }
            catch (JsonFormatException e)
            {
                Log.Error($"UI text table {path} can't be read: {e.Message}");
            }
        }

        return table;
    }

    /// <summary>The tables read in one run and the keys warned about in it; the next run reads the files afresh.</summary>
    private sealed class RunTables
    {
        private readonly Dictionary<string, Dictionary<string, string>> loaded = new(StringComparer.Ordinal);

        public HashSet<string> Warned { get; } = new(StringComparer.Ordinal);

        public static RunTables Current => EngineContext.Current.GetOrAdd(static () => new RunTables());

        public Dictionary<string, string> Table(string tableName)
        {
            if (!loaded.TryGetValue(tableName, out var table))
            {
                table = Load(tableName);
                loaded[tableName] = table;
            }

            return table;
        }
    }
}
