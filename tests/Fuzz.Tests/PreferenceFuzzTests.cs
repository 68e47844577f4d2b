/*
 * Runs one preference file through a PreferenceStore 201 times, first as written and then damaged
 * by JsonMutator under 200 fixed seeds. Each round creates the directory, writes the bytes, has
 * StartSaveAndReopen open, change, save and reopen the store, and deletes the directory again, so
 * a copy set aside in one round cannot be counted in the next. StartSaveAndReopen judges the
 * result against its own parse of the same bytes, made by TryParse. Problems are collected and
 * asserted after the last round, so one run names each failing seed.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using Ostak.Tests;
using Whirlblade.Engine;
using Xunit;

namespace Whirlblade.Fuzz.Tests;

/// <summary>
/// Damaged preference files: whatever the damage, the game starts, saves, and loses nothing. The
/// file is either read, and every value in it comes back byte for byte after a save, or set aside
/// whole under a name of its own.
/// </summary>
public sealed class PreferenceFuzzTests : IDisposable
{
    private const string Original = """
        {
          "SaveData": "{\"levelIndex\": 3, \"totalPlayTime\": 12.5, \"msaa\": 4}",
          "Game.Other": 7,
          "volume": 0.8,
          "name": "プレイヤー",
          "list": [1, "two", { "three": 3 }],
          "flag": true,
          "nothing": null,
          "huge": 1e300,
          "record": { "best": [1.5, 2.5], "unlocked": ["Shuriken_0", "Fuma_0"] }
        }
        """;

    private readonly string directory = Path.Combine(Path.GetTempPath(), "whirlblade-prefs-fuzz-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(directory, Preferences.FileName);

    public void Dispose()
    {
        // The loop removes the directory after each round, so it is still here only when a round
        // was cut short.
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public void EveryDamagedFileIsReadWhollyOrSetAsideWhole()
    {
        var failures = new List<string>();
        for (var seed = -1; seed < 200; seed++)
        {
            // Seed -1 checks the undamaged file; seeds 0 to 199 become mutator seeds 1900 to 2099,
            // so a reported seed reproduces its damage.
            var (what, bytes) = seed < 0 ? ("as written", System.Text.Encoding.UTF8.GetBytes(Original)) : JsonMutator.Mutate(Original, 1900 + seed);
            Directory.CreateDirectory(directory);
            File.WriteAllBytes(FilePath, bytes);
            // Listening starts before the store opens, so an exception that is caught and logged
            // still counts as a failure below.
            using var log = new LogCapture();
            try
            {
                var problem = StartSaveAndReopen(bytes, seed < 0);
                if (problem is not null)
                {
                    failures.Add($"seed {seed} ({what}): {problem}");
                }
            }
            catch (Exception e)
            {
                failures.Add($"seed {seed} ({what}): {e.GetType().Name} escaped: {e.Message}");
            }

            failures.AddRange(log.Messages.Where(m => m.Type == LogType.Exception).Select(m => $"seed {seed} ({what}): {m.Text}"));
            Directory.Delete(directory, recursive: true);
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>What went wrong with one damaged file, or null.</summary>
    private string? StartSaveAndReopen(byte[] bytes, bool asWritten)
    {
        // The store is disposed before the files are inspected. The added key is the marker that
        // the later checks look for.
        using (var store = new PreferenceStore(FilePath))
        {
            store.SetInt("fuzz.added", 1);
            if (!store.Save())
            {
                return "the save failed";
            }
        }

        var aside = Directory.GetFiles(directory, Preferences.FileName + ".corrupt-*");
        var saved = File.ReadAllBytes(FilePath);
        if (!TryParse(bytes, out var read))
        {
            // Set aside whole, and the store went on with nothing but the new value.
            if (aside.Length != 1 || !File.ReadAllBytes(aside[0]).SequenceEqual(bytes))
            {
                return "an unreadable file was not kept aside whole";
            }

            return Keys(saved).SequenceEqual(["fuzz.added"]) ? null : "the new file holds more than the new value";
        }

        using (read)
        {
            using var after = JsonDocument.Parse(saved);
            // For a repeated key the last value counts: {"a": 1, "a": 2} fails TryAdd on the
            // second "a", sets repeated and leaves "2" in values. Raw text is kept so that a
            // number such as 1e300 must come back in the same spelling, not just with an equal
            // value.
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            var repeated = false;
            foreach (var property in read!.RootElement.EnumerateObject())
            {
                repeated |= !values.TryAdd(property.Name, property.Value.GetRawText());
                values[property.Name] = property.Value.GetRawText();
            }

            foreach (var (key, json) in values)
            {
                if (!after.RootElement.TryGetProperty(key, out var value) || value.GetRawText() != json)
                {
                    return $"\"{key}\" did not survive the save";
                }
            }

            // A saved file keeps one value per repeated key, so the other would be lost unless the
            // original bytes are also kept in a single copy aside. Without a repeat, such a copy
            // is itself a failure.
            if (repeated != (aside.Length == 1) || (repeated && !File.ReadAllBytes(aside[0]).SequenceEqual(bytes)) || (asWritten && aside.Length > 0))
            {
                return repeated ? "a file with a repeated key was not copied aside" : "a readable file was set aside";
            }
        }

        // A second store proves that the value reached the disk, and a leftover .tmp file would
        // mean a save that was not completed.
        using var reopened = new PreferenceStore(FilePath);
        return reopened.GetInt("fuzz.added") == 1 && Directory.GetFiles(directory, "*.tmp").Length == 0 ? null : "the saved file did not read back";
    }

    // As the store reads: UTF-8 JSON whose top is an object.
    private static bool TryParse(byte[] bytes, out JsonDocument? document)
    {
        try
        {
            document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind == JsonValueKind.Object)
            {
                _ = document.RootElement.EnumerateObject().Select(p => p.Name).ToList();
                return true;
            }

            document.Dispose();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
        }

        document = null;
        return false;
    }

    /// <summary>
    /// The names are copied into a list because a lazy query would read the document after its
    /// disposal.
    /// </summary>
    private static IEnumerable<string> Keys(byte[] json)
    {
        using var document = JsonDocument.Parse(json);
        return document.RootElement.EnumerateObject().Select(p => p.Name).ToList();
    }
}
