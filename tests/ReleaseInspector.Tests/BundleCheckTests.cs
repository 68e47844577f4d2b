/*
 * Builds a small application bundle on disk and checks which problems BundleCheck reports for it.
 * The constructor writes all but Info.plist, so each test first writes the plist it needs or
 * relies on its absence. The theory edits one piece of a valid plist, while the signature test
 * keeps the plist valid and swaps the executable instead. xUnit creates a new instance for each
 * case, so cases share no files.
 */
using System;
using System.IO;
using Xunit;

namespace Whirlblade.Tools.ReleaseInspector.Tests;

/// <summary>What makes a macOS application bundle whole, on a small bundle whose Info.plist is broken one way at a time.</summary>
public sealed class BundleCheckTests : IDisposable
{
    /// <summary>
    /// The names, identifier and minimum version here agree with what the constructor writes, so
    /// the unedited text gives no problems. The theory's multi-line search strings depend on the
    /// two-space indent and on plain \n line ends.
    /// </summary>
    private const string Plist = """
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
        <plist version="1.0">
        <dict>
          <key>CFBundleExecutable</key>
          <string>Whirlblade</string>
          <key>CFBundleIconFile</key>
          <string>Whirlblade.icns</string>
          <key>CFBundleIdentifier</key>
          <string>org.example.game</string>
          <key>CFBundleInfoDictionaryVersion</key>
          <string>6.0</string>
          <key>CFBundleName</key>
          <string>Whirlblade</string>
          <key>CFBundlePackageType</key>
          <string>APPL</string>
          <key>CFBundleShortVersionString</key>
          <string>1.2.3</string>
          <key>CFBundleVersion</key>
          <string>1.2.3</string>
          <key>LSMinimumSystemVersion</key>
          <string>15.0</string>
          <key>NSHighResolutionCapable</key>
          <true/>
        </dict>
        </plist>
        """;

    /// <summary>
    /// The unique parent folder leaves the bundle itself with a fixed name, and Dispose removes
    /// that parent.
    /// </summary>
    private readonly string app = Path.Combine(Path.GetTempPath(), "whirlblade-bundle-" + Guid.NewGuid().ToString("N"), "Whirlblade.app");

    public BundleCheckTests()
    {
        Directory.CreateDirectory(Path.Combine(app, "Contents", "MacOS"));
        Directory.CreateDirectory(Path.Combine(app, "Contents", "Resources"));
        // This asks for macOS 12.0 and the library below for 15.0, so lowering
        // LSMinimumSystemVersion to 14.2 puts only the library above it.
        File.WriteAllBytes(Executable, BinaryFixtures.SignedMachO("org.example.game", 12, 0));
        File.WriteAllBytes(Path.Combine(app, "Contents", "MacOS", "libraylib.dylib"), BinaryFixtures.MachO(BinaryFixtures.MacOS(15, 0)));
        File.WriteAllText(Path.Combine(app, "Contents", "MacOS", "Whirlblade.dll"), "not a Mach-O file");
        // The shortest icon file: the four-letter magic and a big-endian length of 8 that counts
        // the header itself.
        File.WriteAllBytes(Path.Combine(app, "Contents", "Resources", "Whirlblade.icns"), [.. "icns"u8, 0, 0, 0, 8]);
    }

    private string Executable => Path.Combine(app, "Contents", "MacOS", "Whirlblade");

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(app)!, recursive: true);

    /// <summary>
    /// A null problem means the bundle must pass, and a null version goes with no version
    /// complaint. CFBundleExecutable and CFBundleName share the value Whirlblade, so the row that
    /// renames the executable also matches the key after it to change only the first.
    /// </summary>
    [Theory]
    [InlineData("", "", null, null)]
    [InlineData("<string>Whirlblade.icns</string>", "<string>Whirlblade</string>", null, null)]
    [InlineData("", "", "1.2.3", null)]
    [InlineData("", "", "2.0.0", "Info.plist's version is 1.2.3, the game's is 2.0.0")]
    [InlineData("<string>15.0</string>", "<string>14.2</string>", null, "libraylib.dylib needs macOS 15.0, above LSMinimumSystemVersion 14.2")]
    [InlineData("<string>15.0</string>", "<string>fifteen</string>", null, "LSMinimumSystemVersion \"fifteen\" is no version")]
    [InlineData("<string>Whirlblade</string>\n  <key>CFBundleIconFile", "<string>Game</string>\n  <key>CFBundleIconFile", null, "names the executable Game, which is not in Contents/MacOS")]
    [InlineData("<string>Whirlblade.icns</string>", "<string>Whirlblade.dll</string>", null, "names the icon Whirlblade.dll, which is not an .icns file")]
    [InlineData("<key>CFBundleIdentifier</key>\n  <string>org.example.game</string>", "", null, "Info.plist has no string CFBundleIdentifier")]
    [InlineData("<string>APPL</string>", "<string>FMWK</string>", null, "CFBundlePackageType is \"FMWK\", not APPL")]
    [InlineData("<key>CFBundleName</key>", "", null, "Info.plist can't be read: the dict's entry")]
    [InlineData("</dict>\n</plist>", "", null, "Info.plist can't be read")]
    public void ABundleIsWholeWhenItsPlistParsesAndNamesWhatIsThere(string find, string replace, string? expectedVersion, string? problem)
    {
        // Replace returns the text unchanged when nothing matches, so a stale search string fails
        // a row that expects a problem but goes unnoticed in one that expects none.
        File.WriteAllText(Path.Combine(app, "Contents", "Info.plist"), find.Length == 0 ? Plist : Plist.Replace(find, replace, StringComparison.Ordinal));

        var problems = BundleCheck.Problems(app, expectedVersion);

        if (problem is null)
        {
            Assert.Empty(problems);
        }
        else
        {
            Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void TheExecutableIsSignedUnderTheBundlesIdentifierAndItsCodeMatches()
    {
        File.WriteAllText(Path.Combine(app, "Contents", "Info.plist"), Plist);
        Assert.Empty(BundleCheck.Problems(app, null));

        File.WriteAllBytes(Executable, BinaryFixtures.SignedMachO("apphost", 12, 0));
        // This overload looks for an element equal to the whole message, unlike the theory, which
        // accepts part of one.
        Assert.Contains("Whirlblade is signed as \"apphost\", not under the bundle's identifier", BundleCheck.Problems(app, null));

        var changed = BinaryFixtures.SignedMachO("org.example.game", 12, 0);
        // Offset 0x1234 lies in the second 4 KiB page, past the load commands and below the
        // signature at 0x1800, so the file still parses and only that page's hash stops matching.
        changed[0x1234] ^= 1;
        File.WriteAllBytes(Executable, changed);
        Assert.Contains("Whirlblade's signature does not match its code", BundleCheck.Problems(app, null));

        File.WriteAllBytes(Executable, BinaryFixtures.MachO(BinaryFixtures.MacOS(12, 0)));
        Assert.Contains("Whirlblade is not signed", BundleCheck.Problems(app, null));
    }

    [Fact]
    public void ABundleWithoutAPlistIsNotWhole()
    {
        // Single also requires that a missing plist is reported once, with no follow-up problems
        // about its keys.
        Assert.Contains("Info.plist can't be read", Assert.Single(BundleCheck.Problems(app, null)), StringComparison.Ordinal);
    }
}
