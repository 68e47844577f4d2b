/*
 * Builds a small tree of real folders and links in the temporary folder for each case, then checks
 * that ResolvedPath.Of turns differently spelled paths into the one real path and throws on a
 * loop.
 */
using System;
using System.IO;
using Xunit;

namespace Whirlblade.Engine.Tests;

/// <summary>Paths with their links followed: two names of one file compare equal, wherever the links sit.</summary>
public sealed class ResolvedPathTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "whirlblade-resolved-" + Guid.NewGuid().ToString("N"));

    public ResolvedPathTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "real", "inner"));
        File.WriteAllText(Path.Combine(root, "real", "inner", "file.txt"), "x");
        Directory.CreateSymbolicLink(Path.Combine(root, "folder-link"), Path.Combine(root, "real"));
        // A relative target is read from the folder that holds the link, not from the working
        // directory.
        Directory.CreateSymbolicLink(Path.Combine(root, "relative-link"), "real/inner");
        File.CreateSymbolicLink(Path.Combine(root, "chain"), "folder-link/inner/file.txt");
        File.CreateSymbolicLink(Path.Combine(root, "loop"), "loop");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Links must be followed before ".." is applied: "relative-link/.." is the parent of
    /// real/inner, so "relative-link/../inner" is real/inner. Shortening the text first would give
    /// root/inner, which does not exist.
    /// </summary>
    [Theory]
    [InlineData("real/inner/file.txt", "real/inner/file.txt")]
    [InlineData("folder-link/inner/file.txt", "real/inner/file.txt")]
    [InlineData("relative-link/file.txt", "real/inner/file.txt")]
    [InlineData("chain", "real/inner/file.txt")]
    [InlineData("folder-link/inner/../inner/file.txt", "real/inner/file.txt")]
    [InlineData("relative-link/../inner/file.txt", "real/inner/file.txt")]
    [InlineData("./real/./inner/file.txt", "real/inner/file.txt")]
    [InlineData("folder-link/not-yet/new.txt", "real/not-yet/new.txt")]
    public void EveryLinkAlongThePathIsFollowedAndPartsThatDoNotExistAreKept(string path, string expected)
    {
        // The temporary folder may itself sit behind a link, so the expected path must start from
        // the resolved root.
        var realRoot = ResolvedPath.Of(root);

        Assert.Equal(Path.Combine(realRoot, expected), ResolvedPath.Of(Path.Combine(root, path)));
    }

    [Fact]
    public void ALoopOfLinksIsAnError() =>
        Assert.Throws<IOException>(() => ResolvedPath.Of(Path.Combine(root, "loop")));
}
