/*
 * Runs the clip cache against real files in a temporary resource folder. The constructor writes
 * the files and starts a headless host on that folder; xUnit builds a new instance per test case,
 * so neither is shared. A test creates a cache, requests clips with Load, runs a host frame so
 * that pending loads can finish, then calls ManualUpdate, after which it checks what was recorded
 * or evicted. The order matters: a clip requested after the last frame is still loading, and
 * several tests depend on that.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Whirlblade.Engine;
using Xunit;

namespace Ostak.Tests.Sound;

public sealed class ClipManagerTests : IDisposable
{
    private readonly SoundAssets assets = new();
    private readonly HeadlessHost host;

    public ClipManagerTests()
    {
        // The two "hit" files differ in length, so 0.5 s or 0.25 s tells which root was used. The
        // text file stands for an asset of the wrong type.
        assets.Wav("hit", 0.5f).Wav("Sounds/hit", 0.25f).Text("Sounds/notes.txt", "text");
        // The upper bound is inclusive: c00 to c32 makes 33 clips, one more than the capacity of
        // 32.
        for (var i = 0; i <= 32; i++)
        {
            assets.Wav(ClipName(i), 0.01f);
        }

        host = new HeadlessHost(assets.Root);
    }

    public void Dispose()
    {
        // The host goes before the folder that it reads its assets from.
        host.Dispose();
        assets.Dispose();
    }

    [Theory]
    [InlineData("Sounds", "Sounds/hit", 0.25f)]
    [InlineData("", "hit", 0.5f)]
    public void NamesAreLoadedUnderTheRootPath(string root, string path, float length)
    {
        var cache = new SoundManager.ClipManager(root, 32);

        var clip = cache.Load("hit", false);
        // Load returns at once with a clip that is still loading, and its length reads as 0 until
        // the load is done.
        Assert.True(clip.Loading);
        Assert.True(cache.IsLoading("hit"));
        Assert.Equal(0f, cache.GetClipLength("hit"));

        host.RunFrame();
        cache.ManualUpdate(0f);

        Assert.Equal(path, clip.AudioClip!.AssetPath);
        Assert.Equal("hit", clip.Name);
        Assert.False(cache.IsLoading("hit"));
        Assert.Equal(length, cache.GetClipLength("hit"));
        Assert.Same(clip, cache.Load("hit", true));
        // Queries for a name that was never loaded answer false and 0 instead of throwing.
        Assert.False(cache.IsLoading("unknown"));
        Assert.Equal(0f, cache.GetClipLength("unknown"));
    }

    [Fact]
    public void TheLeastRecentlyUsedFinishedClipIsEvictedOnceOverCapacity()
    {
        var cache = new SoundManager.ClipManager("Sounds", 32);
        var clips = Enumerable.Range(0, 33).Select(i => cache.Load(Name(i), false)).ToList();

        // Nothing has finished loading, so nothing can go yet.
        cache.ManualUpdate(0f);
        // The cache may exceed its capacity of 32 while its clips are loading.
        Assert.Equal(33, cache.Count);

        host.RunFrame();
        cache.ManualUpdate(0f);

        Assert.Equal(32, cache.Count);
        // Clip 0 was requested first and not touched since, so it alone goes to bring 33 down to
        // 32.
        Assert.True(clips[0].AudioClip!.IsReleased);
        Assert.All(clips.Skip(1), c => Assert.False(c.AudioClip!.IsReleased));
        // Eviction drops the entry as well, so the next request makes a new Clip object.
        Assert.NotSame(clips[0], cache.Load(Name(0), false));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EvictionPassesOverLoadingAndReferencedClips(bool referenced)
    {
        var cache = new SoundManager.ClipManager("Sounds", 32);
        var clips = new Dictionary<int, SoundManager.Clip>();
        for (var i = 1; i <= 32; i++)
        {
            clips[i] = cache.Load(Name(i), false);
        }

        // Both branches protect clip 0, by a reference or by an unfinished load. In the second it
        // is requested after the frame, so it is still loading when ManualUpdate looks for
        // something to evict.
        if (referenced)
        {
            // Clip 0 finishes loading with the others but is held by a channel.
            clips[0] = cache.Load(Name(0), false);
            clips[0].Refer();
            host.RunFrame();
        }
        else
        {
            host.RunFrame();
            clips[0] = cache.Load(Name(0), false);
        }

        // Touch the others so that clip 0 is the least recently used.
        for (var i = 1; i <= 32; i++)
        {
            cache.Load(Name(i), false);
        }

        cache.ManualUpdate(0f);

        Assert.Equal(32, cache.Count);
        Assert.Equal(!referenced, clips[0].Loading);
        // AudioClip is null while clip 0 is loading, which counts as not released.
        Assert.False(clips[0].AudioClip?.IsReleased ?? false);
        // With clip 0 passed over, c01 is the next least recently used and goes in its place.
        Assert.True(clips[1].AudioClip!.IsReleased);
        Assert.Same(clips[0], cache.Load(Name(0), false));
    }

    [Fact]
    public void UnloadUnusedAndTryUnloadKeepHeldAndLoadingClips()
    {
        var cache = new SoundManager.ClipManager("Sounds", 32);
        var held = cache.Load(Name(1), false);
        var free = cache.Load(Name(2), false);
        held.Refer();
        host.RunFrame();
        cache.ManualUpdate(0f);
        // Requested after the frame, so this clip is still loading during the unload calls below.
        var loading = cache.Load(Name(3), false);

        cache.UnloadUnused();
        // Three entries less the free one leaves the held clip and the loading one.
        Assert.Equal(2, cache.Count);
        Assert.True(free.AudioClip!.IsReleased);
        Assert.NotSame(free, cache.Load(Name(2), false));

        // TryUnload leaves a loading clip in place: the same object comes back from Load.
        cache.TryUnload(Name(3));
        Assert.True(loading.Loading);
        Assert.Same(loading, cache.Load(Name(3), false));

        // A reference holds back UnloadUnused but not TryUnload, which releases the clip and drops
        // its entry while Refer is still in effect.
        cache.TryUnload(Name(1));
        Assert.True(held.AudioClip!.IsReleased);
        Assert.NotSame(held, cache.Load(Name(1), false));
        // An unknown name has to be ignored; an exception here would fail the test.
        cache.TryUnload("never-loaded");
    }

    [Fact]
    public void AFailedClipIsReportedOnceAndNotRetried()
    {
        using var log = new LogCapture();
        var cache = new SoundManager.ClipManager("Sounds", 32);

        var missing = cache.Load("nope", false);
        var wrong = cache.Load("notes", false);
        host.RunFrame();
        cache.ManualUpdate(0f);
        // The second round gives a retry or a repeated report the chance to show up in the log.
        host.RunFrame();
        cache.ManualUpdate(0f);

        Assert.Same(missing, cache.Load("nope", false));
        Assert.False(missing.Loading);
        Assert.Equal("can't load asset name=nope", missing.Exception!.Message);
        Assert.Null(wrong.AudioClip);
        // Sorting keeps the comparison independent of which load fails first.
        Assert.Equal(new[] { "can't load asset name=nope", "the asset is not AudioClip type=TextAsset" }, log.Errors.Order());
    }

    [Fact]
    public void DisposeUnloadsEveryClip()
    {
        var cache = new SoundManager.ClipManager("Sounds", 32);
        var clip = cache.Load("hit", false);
        host.RunFrame();
        cache.ManualUpdate(0f);

        cache.Dispose();

        Assert.True(clip.AudioClip!.IsReleased);
        Assert.Equal(0, cache.Count);
    }

    /// <summary>
    /// Two digits in the invariant culture match the file names on disk, for example 5 gives "c05".
    /// </summary>
    private static string Name(int i) => "c" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    private static string ClipName(int i) => "Sounds/" + Name(i);
}
