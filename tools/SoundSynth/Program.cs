/*
 * Renders a fixed table of recipes to WAV files and prints the length, peak and RMS of each. Main
 * takes the folder from the first argument or from FindSoundsFolder, then passes each recipe's
 * samples through Synth.Finish to WavWriter. Exceptions aren't caught here, so a failing recipe
 * ends the run with the earlier files already written.
 */
using System;
using System.Globalization;
using System.IO;

namespace Whirlblade.Tools.SoundSynth;

/// <summary>
/// Writes the game's sound effects into assets/Sounds (or the folder given as the first argument).
/// Every recipe is seeded, so a rerun writes the same bytes.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Each name becomes the output file name, so renaming an entry leaves the old file behind.
    /// </summary>
    private static readonly (string Name, Func<float[]> Recipe)[] Sounds =
    [
        ("決定ボタンを押す9", Recipes.ButtonPress),
        ("キャンセル4", Recipes.Cancel),
        ("刀で斬る2", Recipes.BladeSlice),
        ("弓矢が刺さる", Recipes.ArrowHit),
        ("刀で打ち合う3", Recipes.BladesClash),
        ("ナイフを投げる", Recipes.KnifeThrow),
        ("男性の悲鳴", Recipes.ManScream),
        ("シャキーン1", Recipes.Shing),
        ("ロボットを殴る1", Recipes.RobotPunch),
        ("壁をドンと叩く", Recipes.WallThump),
    ];

    public static int Main(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : FindSoundsFolder();
        if (folder is null)
        {
            Console.Error.WriteLine("can't find assets/ above the working directory; pass the output folder");
            return 1;
        }

        Directory.CreateDirectory(folder);
        foreach (var (name, recipe) in Sounds)
        {
            var samples = Synth.Finish(recipe());
            var path = Path.Combine(folder, name + ".wav");
            WavWriter.Write(path, samples, Synth.SampleRate);
            // Linear levels become decibels relative to 1.0: an RMS of 0.1 prints as -20.0.
            Console.WriteLine(string.Format(
                CultureInfo.InvariantCulture,
                "{0,-24} {1,5:0.000} s  peak {2,6:0.0} dBFS  rms {3,6:0.0} dBFS",
                name,
                (double)samples.Length / Synth.SampleRate,
                20 * Math.Log10(Synth.Peak(samples)),
                20 * Math.Log10(Synth.Rms(samples))));
        }

        return 0;
    }

    private static string? FindSoundsFolder()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "assets", "ProjectSettings.json")))
            {
                // The settings file marks the project root; Sounds itself may not exist yet, since
                // Main creates it.
                return Path.Combine(dir.FullName, "assets", "Sounds");
            }
        }

        return null;
    }
}
