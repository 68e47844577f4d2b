/*
 * Tests what an unload of unused assets keeps and what it lets go. Three materials are written to
 * a temporary folder; a Holder component keeps one in a private dictionary and one inside a record
 * in a private list, while the third is held by no component. The unload is only requested by the
 * call, so each test runs one frame before it looks at the result.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Threading;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class AssetReferencesTests : IDisposable
{
    private readonly TempAssets assets = new TempAssets()
        .Write("Materials/Kept.mat.json", "{ \"shader\": \"Lit\" }")
        .Write("Materials/Nested.mat.json", "{ \"shader\": \"Lit\" }")
        .Write("Materials/Loose.mat.json", "{ \"shader\": \"Lit\" }");

    public void Dispose() => assets.Dispose();

    /// <summary>A collection that must never be read: a worker thread owns it.</summary>
    private sealed class WorkerOwned<T> : IEnumerable<T>
    {
        /// <summary>
        /// Throws on the first attempt to enumerate, so a search for references that walked into
        /// this collection would break the test instead of passing by luck.
        /// </summary>
        public IEnumerator<T> GetEnumerator() => throw new InvalidOperationException("read while a worker changes it");

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    private sealed class Holder : Component
    {
        private readonly Dictionary<string, Material> bySetName = new();
        private readonly List<Record> records = new();
        /// <summary>
        /// One element type could lead to an asset through a delegate's target and the other,
        /// float, could not; neither collection may be enumerated.
        /// </summary>
        private readonly WorkerOwned<Action> jobs = new();
        private readonly WorkerOwned<float> particleRadii = new();
        private readonly Thread worker = new(() => { });
        private readonly SemaphoreSlim signal = new(0);

        public void Hold(Material byName, Material nested)
        {
            bySetName.Add("Kept", byName);
            records.Add(new Record { material = nested });
        }

        /// <summary>
        /// Neither a component nor an asset, so its material is found only by going from the list
        /// to the record and on to the field.
        /// </summary>
        private sealed class Record
        {
            public Material? material;
        }
    }

    [Fact]
    public void AssetsHeldInPrivateMapsAndRecordsStayWhileWorkerOwnedStateIsNotRead()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost(assets.Root);
        var kept = Assets.Load<Material>("Materials/Kept")!;
        var nested = Assets.Load<Material>("Materials/Nested")!;
        var loose = Assets.Load<Material>("Materials/Loose")!;
        new Node("Holder", SceneManager.ActiveScene).AddComponent<Holder>().Hold(kept, nested);

        // The local variable loose still points at its material here, yet that does not count as a
        // use: it is released all the same.
        var request = Assets.UnloadUnusedAssets();
        host.RunFrame();

        Assert.True(request.IsDone);
        Assert.False(kept.IsReleased);
        Assert.False(nested.IsReleased);
        Assert.True(loose.IsReleased);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TheUnloadAlsoCollectsWhatNothingRefersToAnyMore()
    {
        using var host = new HeadlessHost(assets.Root);
        var gone = Leave();
        // Read after the array is made and before the unload, so the comparison below needs a
        // generation 2 collection in between.
        var collections = GC.CollectionCount(2);

        var request = Assets.UnloadUnusedAssets();
        host.RunFrame();

        Assert.True(request.IsDone);
        Assert.True(GC.CollectionCount(2) > collections);
        Assert.False(gone.IsAlive);

        // Made apart, so that no local of the test holds on to it.
        static WeakReference Leave() => new(new float[256]);
    }
}
