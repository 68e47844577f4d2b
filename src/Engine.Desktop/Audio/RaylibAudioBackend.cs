using System;
using System.Collections.Generic;
using System.Globalization;
using Raylib_cs;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// Plays audio sources through raylib's audio device. Playback state — playing, paused, position,
/// the wrap of a looping clip and the end of any other — is kept by a <see cref="HeadlessAudioBackend"/>
/// in every case, and the device only follows it, so the game sees the same times with sound and
/// without. When no device can be opened (a machine without a sound card, Xvfb) one warning is
/// logged and nothing else changes. Voices and the device's sounds behind them are pooled: a play
/// takes a voice and an alias of the clip's sound that an earlier play gave back, so a sound on every
/// hit allocates nothing once each clip has been heard as often at once as it will be. Create it after
/// raylib's window and dispose it before closing the window.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Positions closer to the start than this play the clip's shared sound from its beginning.</summary>
    private const float StartTolerance = 0.001f;

    private readonly HeadlessAudioBackend clock = new();
    private readonly Dictionary<AudioSource, Voice> voicesBySource = new();
    private readonly List<Voice> voices = new();
    private readonly List<ClipSound> clips = new();
    private readonly HashSet<AudioClip> failedClips = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Voice> spareVoices = new();
    private bool outputPaused;
    private bool disposed;

    public RaylibAudioBackend()
    {
        Raylib.InitAudioDevice();
        HasDevice = Raylib.IsAudioDeviceReady();
        if (!HasDevice)
        {
            Log.Warning("no audio device: sound is off, playback time is simulated");
        }
    }

    /// <summary>Whether sound reaches a device; false means playback is only simulated.</summary>
    public bool HasDevice { get; private set; }

    /// <summary>The gain over every voice: the player's volume, 0 when muted.</summary>
    public float OutputGain => clock.OutputGain;

    /// <summary>How many sources the device is sounding right now (paused ones are silent).</summary>
    public int SoundingVoiceCount
    {
        get
        {
            var count = 0;
            foreach (var voice in voices)
            {
                count += voice.Attached && Raylib.IsSoundPlaying(voice.Sound) ? 1 : 0;
            }

            return count;
        }
    }

    public void Play(AudioSource source)
    {
        clock.Play(source);
        if (!HasDevice)
        {
            return;
        }

        if (clock.IsPlaying(source))
        {
            Start(source, clock.GetTime(source), paused: false);
        }
        else
        {
            Remove(source);
        }
    }

    public void Stop(AudioSource source)
    {
        clock.Stop(source);
        Remove(source);
    }

    public void SetPaused(AudioSource source, bool paused)
    {
        var wasPlaying = clock.IsPlaying(source);
        clock.SetPaused(source, paused);
        if (!voicesBySource.TryGetValue(source, out var voice) || !voice.Attached)
        {
            return;
        }

        if (paused && wasPlaying)
        {
            voice.Paused = true;
            Raylib.PauseSound(voice.Sound);
        }
        else if (!paused && voice.Paused && clock.IsPlaying(source))
        {
            voice.Paused = false;
            if (!outputPaused)
            {
                Raylib.ResumeSound(voice.Sound);
            }
        }
    }

    public bool IsPlaying(AudioSource source) => clock.IsPlaying(source);

    public float GetTime(AudioSource source) => clock.GetTime(source);

    public void SetTime(AudioSource source, float seconds)
    {
        clock.SetTime(source, seconds);
        if (voicesBySource.TryGetValue(source, out var voice))
        {
            Start(source, clock.GetTime(source), voice.Paused);
        }
    }

    public void SetOutputGain(float gain)
    {
        var changed = gain != clock.OutputGain;
        clock.SetOutputGain(gain);
        if (HasDevice)
        {
            Raylib.SetMasterVolume(gain);
            if (changed)
            {
                Log.Info($"sound device gain {gain.ToString("0.00", CultureInfo.InvariantCulture)}");
            }
        }
    }

    public void SetOutputPaused(bool paused)
    {
        clock.SetOutputPaused(paused);
        if (paused == outputPaused)
        {
            return;
        }

        outputPaused = paused;
        foreach (var voice in voices)
        {
            // Voices that their own source paused stay paused when the output is released.
            if (voice.Paused || !voice.Attached)
            {
                continue;
            }

            if (paused)
            {
                Raylib.PauseSound(voice.Sound);
            }
            else
            {
                Raylib.ResumeSound(voice.Sound);
            }
        }
    }

    public void Update(float unscaledDeltaTime)
    {
        clock.Update(unscaledDeltaTime);
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var voice = voices[i];
            var source = voice.Source;
            var playing = clock.IsPlaying(source);
            if (source.IsDestroyed || voice.Clip.IsDisposed || (!playing && !voice.Paused))
            {
                Remove(source);
                continue;
            }

            var time = clock.GetTime(source);
            if (playing && (source.clip != voice.Clip.Clip || time < voice.LastTime))
            {
                // A looping clip wrapped around, or the source was given another clip while playing.
                Start(source, time, paused: false);
                continue;
            }

            voice.LastTime = time;
            Apply(voice);
        }
    }

    public void Reset()
    {
        StopVoices();
        clock.Reset();
    }

    public void StopAll()
    {
        StopVoices();
        clock.StopAll();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        StopVoices();
        foreach (var clip in clips)
        {
            clip.Dispose();
        }

        clips.Clear();
        spareVoices.Clear();
        if (HasDevice)
        {
            Raylib.CloseAudioDevice();
            HasDevice = false;
        }
    }

    private void Start(AudioSource source, float time, bool paused)
    {
        Remove(source);
        var clip = source.clip;
        var clipSound = clip is null ? null : GetClipSound(clip);
        if (clipSound is null)
        {
            return;
        }

        var fromStart = time < StartTolerance;
        var sound = fromStart ? clipSound.RentAlias() : clipSound.CreateSound(time);
        if (sound is null)
        {
            return;
        }

        var voice = spareVoices.Count > 0 ? spareVoices.Pop() : new Voice();
        voice.Attach(source, clipSound, sound.Value, ownsData: !fromStart, time);
        clipSound.Voices.Add(voice);
        voices.Add(voice);
        voicesBySource.Add(source, voice);
        Apply(voice);
        Raylib.PlaySound(voice.Sound);
        voice.Paused = paused;
        if (paused || outputPaused)
        {
            Raylib.PauseSound(voice.Sound);
        }
    }

    private static void Apply(Voice voice)
    {
        var source = voice.Source;
        // The clock holds a voice whose pitch is not positive; the device can't, so it goes quiet instead.
        var volume = source.pitch > 0f && source.volume > 0f ? source.volume : 0f;
        var pitch = source.pitch > 0.01f ? source.pitch : 0.01f;
        if (volume != voice.AppliedVolume)
        {
            voice.SetVolume(volume);
        }

        if (pitch != voice.AppliedPitch)
        {
            voice.SetPitch(pitch);
        }
    }

    private ClipSound? GetClipSound(AudioClip clip)
    {
        if (clip.DeviceResource is ClipSound existing && !existing.IsDisposed)
        {
            return existing;
        }

        if (clip.IsReleased || failedClips.Contains(clip))
        {
            return null;
        }

        var loaded = ClipSound.Load(clip);
        if (loaded is null)
        {
            Log.Error("can't play audio clip " + (clip.FilePath.Length > 0 ? clip.FilePath : clip.Name));
            failedClips.Add(clip);
            return null;
        }

        clip.DeviceResource = loaded;
        clips.Add(loaded);
        return loaded;
    }

    private void Remove(AudioSource source)
    {
        if (!voicesBySource.Remove(source, out var voice))
        {
            return;
        }

        voices.Remove(voice);
        Release(voice);
    }

    private void StopVoices()
    {
        foreach (var voice in voices)
        {
            Release(voice);
        }

        voices.Clear();
        voicesBySource.Clear();
    }

    /// <summary>Silences a voice that has left the lists and keeps it, and its clip's alias, for the next play.</summary>
    private void Release(Voice voice)
    {
        voice.Clip.Voices.Remove(voice);
        voice.Detach();
        voice.Forget();
        spareVoices.Push(voice);
    }

    /// <summary>
    /// The sound of one source: an alias of its clip's sound, or its own copy when it starts part way
    /// in. Voices are reused; a detached one waits in the spare pool with no sound of its own.
    /// </summary>
    private sealed class Voice
    {
        private bool ownsData;

        public AudioSource Source { get; private set; } = null!;

        /// <summary>Whether it holds a sound; a voice whose clip was released has none until the backend drops it.</summary>
        public bool Attached { get; private set; }

        public ClipSound Clip { get; private set; } = null!;

        public Sound Sound { get; private set; }

        public bool Paused { get; set; }

        public float LastTime { get; set; }

        public float AppliedVolume { get; private set; } = float.NaN;

        public float AppliedPitch { get; private set; } = float.NaN;

        public void Attach(AudioSource source, ClipSound clip, Sound sound, bool ownsData, float time)
        {
            Source = source;
            Clip = clip;
            Sound = sound;
            this.ownsData = ownsData;
            Attached = true;
            Paused = false;
            LastTime = time;
            // A pooled alias keeps the gain and rate of its last voice: set both afresh.
            AppliedVolume = float.NaN;
            AppliedPitch = float.NaN;
        }

        public void SetVolume(float volume)
        {
            Raylib.SetSoundVolume(Sound, volume);
            AppliedVolume = volume;
        }

        public void SetPitch(float pitch)
        {
            Raylib.SetSoundPitch(Sound, pitch);
            AppliedPitch = pitch;
        }

        /// <summary>Stops the sound and hands it back: an alias to its clip's pool, an own copy to the device.</summary>
        public void Detach()
        {
            if (!Attached)
            {
                return;
            }

            Attached = false;
            Raylib.StopSound(Sound);
            if (ownsData)
            {
                Raylib.UnloadSound(Sound);
            }
            else
            {
                Clip.ReturnAlias(Sound);
            }

            Sound = default;
        }

        /// <summary>Lets go of the source, so a voice in the spare pool keeps nothing alive.</summary>
        public void Forget() => Source = null!;
    }

    /// <summary>
    /// A clip on the device: its decoded samples, one shared sound that voices alias, and the aliases
    /// that voices gave back. Disposing it (the clip being released) first silences every voice that
    /// still uses it, then frees the aliases before the sound they share.
    /// </summary>
    private sealed unsafe class ClipSound : IDisposable
    {
        private readonly float[] samples;
        private readonly int channels;
        private readonly int frequency;
        private readonly Stack<Sound> spareAliases = new();
        private Sound shared;

        private ClipSound(AudioClip clip, float[] samples, int channels, int frequency)
        {
            Clip = clip;
            this.samples = samples;
            this.channels = channels;
            this.frequency = frequency;
            shared = Upload(0);
        }

        public AudioClip Clip { get; }

        public List<Voice> Voices { get; } = new();

        public bool IsDisposed { get; private set; }

        public static ClipSound? Load(AudioClip clip)
        {
            if (clip.Samples is { } decoded)
            {
                return new ClipSound(clip, decoded, clip.Channels, clip.Frequency);
            }

            // Clips read from Ogg Vorbis are only measured by the engine; raylib decodes them here.
            if (clip.FilePath.Length == 0)
            {
                return null;
            }

            var wave = Raylib.LoadWave(clip.FilePath);
            if (!Raylib.IsWaveValid(wave))
            {
                return null;
            }

            try
            {
                var count = checked((int)(wave.SampleCount * wave.Channels));
                var data = Raylib.LoadWaveSamples(wave);
                var copy = new float[count];
                new ReadOnlySpan<float>(data, count).CopyTo(copy);
                Raylib.UnloadWaveSamples(data);
                return new ClipSound(clip, copy, (int)wave.Channels, (int)wave.SampleRate);
            }
            finally
            {
                Raylib.UnloadWave(wave);
            }
        }

        /// <summary>An alias of the shared sound, one given back earlier when there is one.</summary>
        public Sound? RentAlias()
        {
            if (IsDisposed)
            {
                return null;
            }

            return spareAliases.Count > 0 ? spareAliases.Pop() : Raylib.LoadSoundAlias(shared);
        }

        public void ReturnAlias(Sound alias)
        {
            if (IsDisposed)
            {
                Raylib.UnloadSoundAlias(alias);
            }
            else
            {
                spareAliases.Push(alias);
            }
        }

        /// <summary>A sound of the clip from a position on, for a voice that starts part way in.</summary>
        public Sound? CreateSound(float time)
        {
            if (IsDisposed)
            {
                return null;
            }

            var frames = samples.Length / channels;
            var start = Math.Clamp((int)(time * frequency), 0, frames);
            return start < frames ? Upload(start) : null;
        }

        public void Dispose()
        {
            if (IsDisposed)
            {
                return;
            }

            // Aliases share the sound's samples, so they must go before it does. A voice still on this
            // clip keeps its place in the backend until its next update, but has no sound any more.
            foreach (var voice in Voices)
            {
                voice.Detach();
            }

            Voices.Clear();
            IsDisposed = true;
            while (spareAliases.Count > 0)
            {
                Raylib.UnloadSoundAlias(spareAliases.Pop());
            }

            Raylib.UnloadSound(shared);
        }

        private Sound Upload(int startFrame)
        {
            var frames = samples.Length / channels - startFrame;
            fixed (float* data = samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)frames,
                    SampleRate = (uint)frequency,
                    SampleSize = 32,
                    Channels = (uint)channels,
                    Data = data + (long)startFrame * channels,
                };
                // raylib converts the samples into a buffer of its own; the array may move again afterwards.
                return Raylib.LoadSoundFromWave(wave);
            }
        }
    }
}
