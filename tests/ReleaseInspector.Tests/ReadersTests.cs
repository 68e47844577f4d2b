/*
 * Writes small handmade binaries to a temporary file and checks what the two readers make of them:
 * MachOVersion for the minimum macOS, PeIcon for the presence of an icon. Foreign or truncated
 * input must give null or false, not an exception.
 */
using System;
using System.IO;
using Xunit;

namespace Whirlblade.Tools.ReleaseInspector.Tests;

/// <summary>The lowest macOS a Mach-O file asks for, and whether a Windows executable carries an icon.</summary>
public sealed class ReadersTests : IDisposable
{
    private readonly string file = Path.Combine(Path.GetTempPath(), "whirlblade-inspect-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// File.Delete accepts a file that does not exist, so this holds even if a test stops before
    /// writing.
    /// </summary>
    public void Dispose() => File.Delete(file);

    /// <summary>
    /// Versions pack major, minor and patch as 16, 8 and 8 bits: 0x000a0d06 is 10, 13, 6. The text
    /// drops a zero patch, hence "15.0". The cut at 40 bytes keeps the 32-byte header and 8 bytes
    /// of a command that claims 24.
    /// </summary>
    public static TheoryData<string, byte[], string?> MachOFiles => new()
    {
        { "build version after a segment", BinaryFixtures.MachO((BinaryFixtures.Segment64, new uint[16]), BinaryFixtures.MacOS(15, 0)), "15.0" },
        { "patch level kept", BinaryFixtures.MachO(BinaryFixtures.MacOS(13, 3, 1)), "13.3.1" },
        { "older version-min command", BinaryFixtures.MachO((BinaryFixtures.VersionMinMac, [0x000a0d06, 0])), "10.13.6" },
        { "an iOS build names no macOS", BinaryFixtures.MachO((BinaryFixtures.BuildVersion, [2, 0x00110000, 0, 0])), null },
        { "no version at all", BinaryFixtures.MachO((BinaryFixtures.Segment64, new uint[16])), null },
        { "not a Mach-O file", "\u007fELF\u0002\u0001\u0001"u8.ToArray(), null },
        { "commands cut short", BinaryFixtures.MachO(BinaryFixtures.MacOS(15, 0))[..40], null },
    };

    [Theory]
    [MemberData(nameof(MachOFiles))]
    public void TheMinimumMacOSIsReadFromTheLoadCommands(string what, byte[] bytes, string? expected)
    {
        File.WriteAllBytes(file, bytes);

        var version = MachOVersion.MinimumMacOS(file);

        // Assert.True rather than Equal lets the failure message name the case.
        Assert.True(expected == (version is null ? null : MachOVersion.Text(version)), $"{what}: read {version}");
    }

    /// <summary>
    /// Type 3 is an icon image and 14 an icon group; either one alone is not enough.
    /// </summary>
    [Theory]
    [InlineData(new uint[] { 3, 14, 16, 24 }, true)]
    [InlineData(new uint[] { 16, 24 }, false)]
    [InlineData(new uint[] { 14 }, false)]
    [InlineData(new uint[0], false)]
    public void AnIconNeedsAnIconGroupAndItsIcons(uint[] resourceTypes, bool expected)
    {
        File.WriteAllBytes(file, BinaryFixtures.Pe(resourceTypes));

        Assert.Equal(expected, PeIcon.HasIcon(file));
    }

    [Fact]
    public void AFileThatIsNoWholeExecutableHasNoIcon()
    {
        File.WriteAllBytes(file, BinaryFixtures.MachO(BinaryFixtures.MacOS(15, 0)));
        Assert.False(PeIcon.HasIcon(file));

        // The section header starts at 0x148, so this cut keeps valid MZ and PE signatures but
        // loses the section table and the resources.
        File.WriteAllBytes(file, BinaryFixtures.Pe(3, 14)[..0x140]);
        Assert.False(PeIcon.HasIcon(file));
    }
}
