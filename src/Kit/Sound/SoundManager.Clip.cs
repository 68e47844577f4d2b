using System;
using System.Collections.Generic;
using Whirlblade.Engine;

namespace Ostak;

public sealed partial class SoundManager
{
    /// <summary>
    /// One named clip of the cache: its pending or finished load and how many channels hold it.
    /// The record is shared by the cache and the channels; one dropped from the cache stays valid for
    /// the channels that still hold it.
    /// </summary>
    public sealed class Clip : IDisposable
    {
        private int referenceCount;
        private AssetRequest? loadRequest;
        private readonly bool useNativeAudio;

        internal Clip(string name, AssetRequest loadRequest, bool useNativeAudio)
        {
            Name = name;
            this.loadRequest = loadRequest;
            this.useNativeAudio = useNativeAudio;
        }

        /// <summary>The name as asked for, without the root path.</summary>
        public string Name { get; }

        /// <summary>Why loading failed, or null.</summary>
        public Exception? Exception { get; private set; }

        /// <summary>This clip's node in the cache's most-recently-used list.</summary>
        public LinkedListNode<Clip>? ListNode { get; internal set; }

        /// <summary>The loaded sound, null until it has loaded.</summary>
        public AudioClip? AudioClip { get; private set; }

        public bool Loading => AudioClip is null && Exception is null;

        public bool Referenced => referenceCount > 0;

        /// <summary>Seconds; 0 while not loaded.</summary>
        public float Length => AudioClip?.Length ?? 0f;

        /// <summary>Asked for the platform's low-latency path at first load; kept for a device backend that offers one.</summary>
        internal bool UseNativeAudio => useNativeAudio;

        internal int ReferenceCount => referenceCount;

        public void Refer() => referenceCount++;

        public void Release() => referenceCount--;

        /// <summary>Drops one reference on behalf of <see cref="ClipManager.TryUnload"/>; the count may go below 0.</summary>
        internal int DropReference() => --referenceCount;

        /// <summary>Takes the result of the load once it has finished; a failure is logged once and kept.</summary>
        public void ManualUpdate()
        {
            if (!Loading || loadRequest is null || !loadRequest.IsDone)
            {
                return;
            }

            string message;
            var asset = loadRequest.Asset;
            if (asset is null)
            {
                message = "can't load asset name=" + Name;
            }
            else if (asset is AudioClip audioClip)
            {
                AudioClip = audioClip;
                return;
            }
            else
            {
                message = "the asset is not AudioClip type=" + asset.GetType().Name;
            }

            Exception = new InvalidOperationException(message);
            Log.Error(message);
        }

        public void Dispose()
        {
            if (loadRequest is { IsDone: true, Asset: Asset asset })
            {
                Assets.Unload(asset);
            }

            loadRequest = null;
        }
    }
}
