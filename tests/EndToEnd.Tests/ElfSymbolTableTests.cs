/*
 * Runs ElfSymbolTable.Find against the raylib library in the test's output folder, then against a
 * missing file, plain text and truncated copies of that library. xUnit builds a new instance for
 * each test case, so the constructor and Dispose give every case its own scratch folder. Both
 * tests read the real library, so neither can pass where it is absent.
 */
using System;
using System.IO;
using Whirlblade.Engine.Desktop;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>The symbol table reader that finds the window library's mouse callbacks inside raylib's library.</summary>
public sealed class ElfSymbolTableTests : IDisposable
{
    /// <summary>
    /// The last name exists in no library, so a lookup must return four of these five and leave it
    /// out.
    /// </summary>
    private static readonly string[] Names = ["InitWindow", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwGetCurrentContext", "NoSuchFunction"];
    private readonly string scratch = Path.Combine(Path.GetTempPath(), "whirlblade-elf-" + Guid.NewGuid().ToString("N"));

    public ElfSymbolTableTests() => Directory.CreateDirectory(scratch);

    private static string ShippedLibrary => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    [Fact]
    public void TheShippedLibraryListsTheCallbacksItKeepsToItself()
    {
        var found = ElfSymbolTable.Find(ShippedLibrary, Names);

        Assert.Equal(4, found.Count);
        Assert.DoesNotContain("NoSuchFunction", found.Keys);
        Assert.All(found.Values, address => Assert.True(address > 0));
        // A set drops duplicates, so four entries prove that no two names resolved to the same
        // address.
        Assert.Equal(4, new System.Collections.Generic.HashSet<ulong>(found.Values).Count);
    }

    /// <summary>Anything that is not a whole library gives nothing, never an exception: the game then reads the mouse once a frame.</summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("text")]
    [InlineData("header only")]
    [InlineData("cut short")]
    public void AFileThatIsNoWholeLibraryGivesNothing(string kind)
    {
        var path = Path.Combine(scratch, "lib.so");
        var library = File.ReadAllBytes(ShippedLibrary);
        // "missing" matches no case, so nothing is written and the path does not exist when it is
        // looked up.
        switch (kind)
        {
            case "text":
                File.WriteAllText(path, "not a library at all, but long enough to hold a header of sixty-four bytes");
                break;
            case "header only":
                // 64 bytes is exactly a 64-bit ELF header: it parses as valid, but every table it
                // points to lies past the end.
                File.WriteAllBytes(path, library[..64]);
                break;
            case "cut short":
                File.WriteAllBytes(path, library[..(library.Length / 2)]);
                break;
        }

        Assert.Empty(ElfSymbolTable.Find(path, Names));
    }
}
