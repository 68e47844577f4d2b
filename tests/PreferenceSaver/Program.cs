using System;
using System.IO;
using Whirlblade.Engine;

namespace Whirlblade.PreferenceSaver;

/// <summary>
/// "hold DIR": opens the store in DIR, says "holding" (or "read-only") and keeps it until standard
/// input closes. "save DIR BYTES": saves a value of BYTES characters over and over, the round
/// number (going on from the one stored) and the value's letter changing together, announcing
/// each save before and after.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Log.ConsoleEnabled = false;
        using var store = new PreferenceStore(Path.Combine(args[1], Preferences.FileName));
        if (args[0] == "hold")
        {
            Console.WriteLine(store.IsReadOnly ? "read-only" : "holding");
            Console.In.ReadToEnd();
            return 0;
        }

        var size = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
        for (var round = store.GetInt("round") + 1; ; round++)
        {
            store.SetInt("round", round);
            store.SetString("payload", new string(Letter(round), size));
            Console.WriteLine($"saving {round}");
            if (!store.Save())
            {
                return 1;
            }

            Console.WriteLine($"saved {round}");
        }
    }

    public static char Letter(int round) => (char)('a' + (round % 26));
}
