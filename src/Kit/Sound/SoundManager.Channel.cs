using System;
using Whirlblade.Engine;

namespace Ostak;

public sealed partial class SoundManager
{
    /// <summary>
    /// One audio source with its own fade. A channel is idle, requested (waiting for its delay or
    /// for its clip to load), playing, or paused (held music, not updated at all). The gain on the
    /// source is always FromDecibel(faded volume + modifier), the modifier being the manager's master
    /// volume plus the effect or music volume.
    /// </summary>
    public sealed class Channel : IDisposable
    {
        /// <summary>The source has been started and the channel has not been stopped since.</summary>
        public bool Playing { get; private set; }

        /// <summary>The clip this channel holds a reference on.</summary>
        public Clip? Clip { get; private set; }

        /// <summary>Kept for callers that inspect it; no channel operation sets it.</summary>
        public Exception? Exception { get; }

        /// <summary>The requested volume in dB, at most 0.</summary>
        public float BaseVolume { get; private set; }

        /// <summary>The volume in dB last applied to the source (faded volume + modifier).</summary>
        public float Volume { get; private set; }

        /// <summary>When a non-looping sound should end; the largest date-time for looping ones.</summary>
        public DateTime EstimatedEndTime { get; private set; }

        private readonly AudioSource source;

        // The node the source lives on; the channel destroys it when disposed.
        private readonly Node node;
        private bool playRequested;
        private bool actuallyStarted;
        private float delay;
        private float fadeSpeed;
        private float fadedVolume;
        private bool paused;
        private float lastTime;

        /// <summary>A channel on a new child node of <paramref name="parent"/>, placed where the parent is.</summary>
        internal Channel(Node parent, string name)
        {
            node = new Node(name, parent.Scene);
            node.SetParent(parent, worldPositionStays: false);
            source = node.AddComponent<AudioSource>();
        }

        public bool Busy => playRequested || Playing;

        public bool Looping => source.loop;

        public string? ClipName => Clip?.Name;

        /// <summary>The source's playback position in seconds.</summary>
        public float Time => source.Time;

        internal AudioSource Source => source;

        internal bool Paused => paused;

        public void ManualUpdate(float deltaTime, float modifier, float silenceDb)
        {
            if (paused)
            {
                return;
            }

            if (playRequested)
            {
                // The delay is checked before this frame is taken off it.
                var remaining = delay;
                delay = remaining - deltaTime;
                if (!(remaining > 0f) && !(Clip?.Loading ?? false))
                {
                    playRequested = false;
                    // A clip that failed to load leaves the channel idle, still holding its reference.
                    if (Clip?.AudioClip is { } audioClip)
                    {
                        source.clip = audioClip;
                        source.Play();
                        Playing = true;
                    }
                }
            }

            if (!Playing)
            {
                return;
            }

            if (fadeSpeed != 0f)
            {
                var v = fadedVolume + fadeSpeed * deltaTime;
                if (float.IsNaN(v))
                {
                    // An infinite speed over a zero-length frame: a stop still stops, a fade-in waits.
                    v = fadeSpeed < 0f ? float.NegativeInfinity : fadedVolume;
                }

                // A fade-in does not stop at the base volume; it rises until 0 dB.
                fadedVolume = v < silenceDb ? silenceDb : MathF.Min(v, 0f);
                if (fadeSpeed < 0f && fadedVolume <= silenceDb)
                {
                    StopImmediately();
                    return;
                }
            }

            if (source.IsPlaying)
            {
                lastTime = source.Time;
                var volume = fadedVolume + modifier;
                if (volume != Volume)
                {
                    Volume = volume;
                    source.volume = FromDecibel(volume);
                }

                if (!actuallyStarted && lastTime != 0f)
                {
                    actuallyStarted = true;
                }
            }
            else if (actuallyStarted)
            {
                if (source.loop)
                {
                    // The platform stopped a loop (a device reset): carry on where it was.
                    source.Time = lastTime;
                    source.Play();
                }
                else
                {
                    StopImmediately();
                }
            }
        }

        public void RequestPlay(Clip clip, float baseVolume, float modifier, bool loop, float pitch, float delay, float fadeDuration, bool startWithPaused, float silenceDb, bool useNativeAudio)
        {
            if (clip.Exception is not null)
            {
                return;
            }

            StopImmediately();
            BaseVolume = Volume = MathF.Min(baseVolume, 0f);
            source.loop = loop;
            source.pitch = pitch;
            Clip = clip;
            clip.Refer();
            playRequested = true;
            if (fadeDuration == 0f)
            {
                fadeSpeed = 0f;
                fadedVolume = baseVolume;
            }
            else
            {
                fadeSpeed = (baseVolume - silenceDb) / fadeDuration;
                fadedVolume = silenceDb;
            }

            source.volume = FromDecibel(fadedVolume + modifier);
            this.delay = delay;
            paused = startWithPaused;
            // A loaded clip without delay starts within this call.
            ManualUpdate(0f, modifier, silenceDb);
            // While the clip loads its length is 0, so such a request is estimated to end at once.
            EstimatedEndTime = loop ? DateTime.MaxValue : DateTime.Now + TimeSpan.FromSeconds(clip.Length);
        }

        public void StopImmediately()
        {
            source.Stop();
            if (Clip is not null)
            {
                Clip.Release();
                Clip = null;
            }

            playRequested = false;
            actuallyStarted = false;
            Playing = false;
        }

        /// <summary>Fades out to silence over the duration; 0 stops at the next update. It does not check that the channel is busy.</summary>
        public void Stop(float fadeDuration, float silenceDb)
        {
            var speed = (silenceDb - BaseVolume) / fadeDuration;
            // A base volume at or below the threshold would give a zero, rising or NaN speed, and a
            // stop that never stops; stop at the next update instead.
            fadeSpeed = speed < 0f ? speed : float.NegativeInfinity;
        }

        internal void SetPitch(float pitch) => source.pitch = pitch;

        internal void SetFadedVolume(float volume) => fadedVolume = volume;

        internal void Unpause() => paused = false;

        public void Dispose()
        {
            StopImmediately();
            Node.Destroy(node);
        }
    }
}
