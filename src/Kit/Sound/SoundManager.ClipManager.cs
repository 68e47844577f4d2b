using System;
using System.Collections.Generic;
using Whirlblade.Engine;

namespace Ostak;

public sealed partial class SoundManager
{
    /// <summary>
    /// Turns clip names into <see cref="Clip"/> records, loading each asset asynchronously the first
    /// time its name is asked for, and keeps the most recently used ones. Once the cache holds more
    /// than its capacity, the least recently used clips that no channel holds and that are not still
    /// loading are unloaded, one frame at a time.
    /// </summary>
    public sealed class ClipManager : IDisposable
    {
        private Dictionary<string, Clip> clips = new(StringComparer.Ordinal);
        private LinkedList<Clip> rankedClips = new();
        private readonly int cacheSize;
        private readonly string rootPath;

        public ClipManager(string rootPath, int cacheSize)
        {
            this.rootPath = string.IsNullOrEmpty(rootPath) ? string.Empty : rootPath + "/";
            this.cacheSize = cacheSize;
        }

        /// <summary>Number of clips in the cache.</summary>
        public int Count => clips.Count;

        /// <summary>The clip of a name, loading it when new; never null, but it may be loading or failed.</summary>
        public Clip Load(string name, bool useNativeAudio)
        {
            if (clips.TryGetValue(name, out var known))
            {
                rankedClips.Remove(known.ListNode!);
                rankedClips.AddFirst(known.ListNode!);
                return known;
            }

            // Any asset kind: one of the wrong kind is reported by the clip, not refused here.
            var request = Assets.LoadAsync(rootPath + name, typeof(Asset));
            var clip = new Clip(name, request, useNativeAudio);
            clips.Add(name, clip);
            clip.ListNode = rankedClips.AddFirst(clip);
            return clip;
        }

        /// <summary>Once per frame: takes finished loads, then evicts down to the capacity.</summary>
        public void ManualUpdate(float deltaTime)
        {
            for (var node = rankedClips.First; node is not null; node = node.Next)
            {
                node.Value.ManualUpdate();
            }

            var candidate = rankedClips.Last;
            while (candidate is not null && rankedClips.Count > cacheSize)
            {
                var previous = candidate.Previous;
                var clip = candidate.Value;
                if (clip.ReferenceCount < 1 && !clip.Loading)
                {
                    Unload(clip);
                }

                candidate = previous;
            }
        }

        public bool IsLoading(string name) => clips.TryGetValue(name, out var clip) && clip.Loading;

        /// <summary>Seconds; 0 for an unknown name or a clip still loading.</summary>
        public float GetClipLength(string name) => clips.TryGetValue(name, out var clip) ? clip.Length : 0f;

        /// <summary>Drops one reference and unloads the clip when nobody holds it any more (unless it is still loading).</summary>
        public void TryUnload(string name)
        {
            if (!clips.TryGetValue(name, out var clip))
            {
                return;
            }

            if (clip.DropReference() <= 0 && !clip.Loading)
            {
                Unload(clip);
            }
        }

        /// <summary>Unloads every clip that no channel holds and that has finished loading.</summary>
        public void UnloadUnused()
        {
            var node = rankedClips.First;
            while (node is not null)
            {
                var next = node.Next;
                var clip = node.Value;
                if (clip.ReferenceCount < 1 && !clip.Loading)
                {
                    Unload(clip);
                }

                node = next;
            }
        }

        public void Unload(Clip clip)
        {
            // A record already dropped must not take a newer record of the same name with it.
            if (clips.TryGetValue(clip.Name, out var cached) && cached == clip)
            {
                clips.Remove(clip.Name);
            }

            if (clip.ListNode?.List == rankedClips)
            {
                rankedClips.Remove(clip.ListNode);
            }

            clip.Dispose();
        }

        public void Dispose()
        {
            foreach (var clip in rankedClips)
            {
                clip.Dispose();
            }

            clips = new Dictionary<string, Clip>(StringComparer.Ordinal);
            rankedClips = new LinkedList<Clip>();
        }
    }
}
