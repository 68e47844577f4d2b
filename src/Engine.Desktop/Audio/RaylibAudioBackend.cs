using System;
using System.Collections.Generic;
using Raylib_cs;

namespace Whirlblade.Engine.Desktop;

/// <summary>
/// Plays audio sources through raylib's audio device. Playback state — playing, paused, position,
/// the wrap of a looping clip and the end of any other — is kept by a <see cref="HeadlessAudioBackend"/>
/// in every case, and the device only follows it, so the game sees the same times with sound and
/// without. When no device can be opened (a machine without a sound card, Xvfb) one warning is
/// logged and nothing else changes. Create it after raylib's window and dispose it before closing
/// the window.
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

    /// <summary>How many sources the device is sounding right now (paused ones are silent).</summary>
    public int SoundingVoiceCount
    {
        get
        {
            var count = 0;
            foreach (var voice in voices)
            {
                count += Raylib.IsSoundPlaying(voice.Sound) ? 1 : 0;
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
        if (!voicesBySource.TryGetValue(source, out var voice))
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
            Raylib.ResumeSound(voice.Sound);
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
        if (HasDevice)
        {
            Raylib.CloseAudioDevice();
            HasDevice = false;
        }
    }

    private void Start(AudioSource source, float time, bool paused)
    {
        var clip = source.clip;
        var clipSound = clip is null ? null : GetClipSound(clip);
        if (clipSound is null)
        {
            Remove(source);
            return;
        }

        Remove(source);
        var fromStart = time < StartTolerance;
        var sound = fromStart ? clipSound.CreateAlias() : clipSound.CreateSound(time);
        if (sound is null)
        {
            return;
        }

        var voice = new Voice(source, clipSound, sound.Value, ownsData: !fromStart) { LastTime = time };
        clipSound.Voices.Add(voice);
        voices.Add(voice);
        voicesBySource.Add(source, voice);
        Apply(voice);
        Raylib.PlaySound(voice.Sound);
        if (paused)
        {
            voice.Paused = true;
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
            Raylib.SetSoundVolume(voice.Sound, volume);
            voice.AppliedVolume = volume;
        }

        if (pitch != voice.AppliedPitch)
        {
            Raylib.SetSoundPitch(voice.Sound, pitch);
            voice.AppliedPitch = pitch;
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
        voice.Clip.Voices.Remove(voice);
        voice.Unload();
    }

    private void StopVoices()
    {
        foreach (var voice in voices)
        {
            voice.Clip.Voices.Remove(voice);
            voice.Unload();
        }

        voices.Clear();
        voicesBySource.Clear();
    }

    /// <summary>The sound of one source: an alias of its clip's sound, or its own copy when it starts part way in.</summary>
    private sealed class Voice
    {
        private readonly bool ownsData;
        private bool loaded = true;

        public Voice(AudioSource source, ClipSound clip, Sound sound, bool ownsData)
        {
            Source = source;
            Clip = clip;
            Sound = sound;
            this.ownsData = ownsData;
        }

        public AudioSource Source { get; }

        public ClipSound Clip { get; }

        public Sound Sound { get; }

        public bool Paused { get; set; }

        public float LastTime { get; set; }

        public float AppliedVolume { get; set; } = float.NaN;

        public float AppliedPitch { get; set; } = float.NaN;

        public void Unload()
        {
            if (!loaded)
            {
                return;
            }

            loaded = false;
            Raylib.StopSound(Sound);
            if (ownsData)
            {
                Raylib.UnloadSound(Sound);
            }
            else
            {
                Raylib.UnloadSoundAlias(Sound);
            }
        }
    }

    /// <summary>
    /// A clip on the device: its decoded samples and one shared sound that voices alias. Disposing it
    /// (the clip being released) first silences and frees every voice that still uses it.
    /// </summary>
    private sealed unsafe class ClipSound : IDisposable
    {
        private readonly float[] samples;
        private readonly int channels;
        private readonly int frequency;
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

        public Sound? CreateAlias() => IsDisposed ? null : Raylib.LoadSoundAlias(shared);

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

            // Aliases share the sound's samples, so they must go before it does.
            foreach (var voice in Voices)
            {
                voice.Unload();
            }

            Voices.Clear();
            IsDisposed = true;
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
