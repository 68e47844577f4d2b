/*
 * Checks a macOS app bundle on disk and gathers everything wrong with it as a list of messages,
 * where an empty list means it passed. The property list is read first into a string dictionary,
 * and every later check looks its key up there, so an unreadable one ends the run with a single
 * message. The remaining checks are independent and add to the same list, so one run can report
 * several problems. Signature details come from CodeSignature and minimum system versions from
 * MachOVersion; the command line prints the messages and turns the count into its exit code.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Xml;
using System.Xml.Linq;

namespace Whirlblade.Tools.ReleaseInspector;

/// <summary>
/// What a macOS application bundle needs to open from Finder: an Info.plist that parses, with the
/// keys the system reads, naming an executable (signed under the bundle's identifier, its code
/// matching the signature) and an icon that exist, and a minimum system version no lower than what
/// any bundled Mach-O file asks for.
/// </summary>
internal static class BundleCheck
{
    private static readonly string[] RequiredKeys =
    [
        "CFBundleExecutable", "CFBundleIdentifier", "CFBundleName", "CFBundlePackageType", "CFBundleInfoDictionaryVersion",
        "CFBundleShortVersionString", "CFBundleVersion", "CFBundleIconFile", "LSMinimumSystemVersion",
    ];

    /// <summary>Each problem found, none when the bundle is whole; a version given must be the bundle's.</summary>
    public static List<string> Problems(string app, string? expectedVersion)
    {
        var problems = new List<string>();
        var contents = Path.Combine(app, "Contents");
        Dictionary<string, string> plist;
        try
        {
            // A missing file or folder surfaces here as an IOException, and a malformed dictionary
            // as the FormatException thrown by ReadStrings.
            plist = ReadStrings(Path.Combine(contents, "Info.plist"));
        }
        catch (Exception e) when (e is IOException or XmlException or FormatException or UnauthorizedAccessException)
        {
            return [$"Info.plist can't be read: {e.Message}"];
        }

        // ReadStrings keeps string values only, so a key that is present with, say, an integer
        // value is reported here too. The later checks skip absent keys.
        foreach (var key in RequiredKeys.Where(key => !plist.ContainsKey(key)))
        {
            problems.Add($"Info.plist has no string {key}");
        }

        if (plist.GetValueOrDefault("CFBundlePackageType") is { } type && type != "APPL")
        {
            problems.Add($"Info.plist's CFBundlePackageType is \"{type}\", not APPL");
        }

        if (plist.GetValueOrDefault("CFBundleExecutable") is { } executable)
        {
            var path = Path.Combine(contents, "MacOS", executable);
            // Existence is tested first because CodeSignature.Read turns only argument errors into
            // null; a missing file would throw out of this method.
            if (!File.Exists(path))
            {
                problems.Add($"Info.plist names the executable {executable}, which is not in Contents/MacOS");
            }
            else if (CodeSignature.Read(path) is not { } signature)
            {
                problems.Add($"{executable} is not signed");
            }
            else
            {
                // With no CFBundleIdentifier the lookup gives null, which differs from any
                // identifier, so this message joins the one about the missing key.
                if (signature.Identifier != plist.GetValueOrDefault("CFBundleIdentifier"))
                {
                    problems.Add($"{executable} is signed as \"{signature.Identifier}\", not under the bundle's identifier");
                }

                if (!signature.PagesMatch)
                {
                    problems.Add($"{executable}'s signature does not match its code");
                }
            }
        }

        if (plist.GetValueOrDefault("CFBundleIconFile") is { } icon)
        {
            // The extension may be left out of the plist: "Game" becomes Game.icns, while
            // "Game.icns" is used as it stands.
            var iconPath = Path.Combine(contents, "Resources", Path.HasExtension(icon) ? icon : icon + ".icns");
            if (!File.Exists(iconPath) || !File.ReadAllBytes(iconPath).AsSpan().StartsWith("icns"u8))
            {
                problems.Add($"Info.plist names the icon {icon}, which is not an .icns file in Contents/Resources");
            }
        }

        // The comparison is of text, so "1.2" and "1.2.0" count as different versions.
        if (expectedVersion is not null && plist.GetValueOrDefault("CFBundleShortVersionString") is { } version && version != expectedVersion)
        {
            problems.Add($"Info.plist's version is {version}, the game's is {expectedVersion}");
        }

        if (plist.GetValueOrDefault("LSMinimumSystemVersion") is { } minimumText)
        {
            // Version.TryParse needs at least two components, so a bare "12" is parsed as "12.0".
            if (!Version.TryParse(minimumText.Contains('.') ? minimumText : minimumText + ".0", out var minimum))
            {
                problems.Add($"Info.plist's LSMinimumSystemVersion \"{minimumText}\" is no version");
            }
            else
            {
                foreach (var file in Directory.GetFiles(Path.Combine(contents, "MacOS")))
                {
                    // Files that aren't Mach-O, or name no minimum, give null and are passed over.
                    if (MachOVersion.MinimumMacOS(file) is { } needed && Normalise(needed) > Normalise(minimum))
                    {
                        problems.Add($"{Path.GetFileName(file)} needs macOS {MachOVersion.Text(needed)}, above LSMinimumSystemVersion {minimumText}");
                    }
                }
            }
        }

        return problems;
    }

    /// <summary>The string values of the plist's top dictionary, by key (other kinds of value are left out).</summary>
    private static Dictionary<string, string> ReadStrings(string path)
    {
        // Property lists usually carry a DOCTYPE, which XmlReader rejects by default; ignoring it
        // lets them load, and the null resolver keeps external resources from being fetched.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        using var reader = XmlReader.Create(path, settings);
        var document = XDocument.Load(reader);
        var dict = document.Root is { Name.LocalName: "plist" } root ? root.Element("dict") : null;
        if (dict is null)
        {
            throw new FormatException("no <plist> holding a <dict>");
        }

        var strings = new Dictionary<string, string>();
        var elements = dict.Elements().ToList();
        for (var i = 0; i < elements.Count; i++)
        {
            // Keys and values must alternate as siblings. This rejects a value without a key, a
            // last key without a value, and two keys in a row.
            if (elements[i].Name != "key" || i + 1 >= elements.Count || elements[i + 1].Name == "key")
            {
                throw new FormatException($"the dict's entry {i} is not a <key> followed by its value");
            }

            if (elements[i + 1].Name == "string")
            {
                strings[elements[i].Value] = elements[i + 1].Value;
            }

            // Together with the loop's own increment this moves on by a whole pair, so i is on a
            // key position at the top of each pass.
            i++;
        }

        return strings;
    }

    /// <summary>
    /// An unset Build is -1, so 11.0 would sort below the 11.0.0 that MachOVersion unpacks and an
    /// equal minimum would be reported as too low. Raising it to 0 makes the two equal.
    /// </summary>
    private static Version Normalise(Version version) => new(version.Major, version.Minor, Math.Max(0, version.Build));
}
