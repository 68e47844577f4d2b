using System;
using System.Collections.Generic;

namespace Whirlblade.Engine;

/// <summary>
/// Playback without a device: each voice is a clock that advances by the frame's unscaled time
/// times the source's pitch, wraps around at the end of a looping clip and stops at the end of any
/// other. Tests and headless runs use it; device backends fall back to it when there is no device.
/// A source keeps its voice from its first play until it is switched off, so playing it again (a
/// sound on every hit) allocates nothing.
/// </summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioSource, Voice> voicesBySource = new();
    private readonly List<Voice> voices = new();
    private bool outputPaused;

    /// <summary>Number of live sources that have played, paused or seeked.</summary>
    public int VoiceCount => voices.Count;

    /// <summary>The gain a device would apply over every voice (the player's volume, 0 when muted).</summary>
    public float OutputGain { get; private set; } = 1f;

    public void Play(AudioSource source)
    {
        if (source.clip is null)
        {
            Stop(source);
            return;
        }

        var voice = GetOrAdd(source);
        if (voice.Playing || voice.Paused)
        {
            voice.Time = 0f;
        }

        voice.Playing = true;
        voice.Paused = false;
    }

    public void Stop(AudioSource source)
    {
        if (!voicesBySource.TryGetValue(source, out var voice))
        {
            return;
        }

        // A source being switched off or destroyed lets go of its voice; a live one keeps it for its next play.
        if (source.IsActiveAndEnabled)
        {
            Silence(voice);
        }
        else
        {
            Remove(voice);
        }
    }

    public void SetPaused(AudioSource source, bool paused)
    {
        if (!voicesBySource.TryGetValue(source, out var voice))
        {
            return;
        }

        if (paused && voice.Playing)
        {
            voice.Playing = false;
            voice.Paused = true;
        }
        else if (!paused && voice.Paused)
        {
            voice.Paused = false;
            voice.Playing = true;
        }
    }

    public bool IsPlaying(AudioSource source) => voicesBySource.TryGetValue(source, out var voice) && voice.Playing;

    public float GetTime(AudioSource source) => voicesBySource.TryGetValue(source, out var voice) ? voice.Time : 0f;

    public void SetTime(AudioSource source, float seconds)
    {
        var length = source.clip?.Length ?? 0f;
        GetOrAdd(source).Time = seconds > 0f ? MathF.Min(seconds, length) : 0f;
    }

    public void SetOutputGain(float gain) => OutputGain = gain;

    public void SetOutputPaused(bool paused) => outputPaused = paused;

    public void Update(float unscaledDeltaTime)
    {
        // Backwards, so that swap-removal only moves voices already advanced.
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var voice = voices[i];
            if (voice.Source.IsDestroyed)
            {
                Remove(voice);
            }
            else if (voice.Playing && !outputPaused)
            {
                Advance(voice, unscaledDeltaTime);
            }
        }
    }

    public void Reset() => StopAll();

    public void StopAll()
    {
        voices.Clear();
        voicesBySource.Clear();
    }

    private void Advance(Voice voice, float deltaTime)
    {
        var source = voice.Source;
        var clip = source.clip;
        if (clip is null)
        {
            Silence(voice);
            return;
        }

        var length = clip.Length;
        // Voices don't play backwards; a negative or NaN pitch holds the position.
        var rate = source.pitch > 0f ? source.pitch : 0f;
        var time = voice.Time + (deltaTime > 0f ? deltaTime : 0f) * rate;
        if (time < length)
        {
            voice.Time = time;
        }
        else if (source.loop && length > 0f)
        {
            voice.Time = time % length;
        }
        else
        {
            Silence(voice);
        }
    }

    private Voice GetOrAdd(AudioSource source)
    {
        if (!voicesBySource.TryGetValue(source, out var voice))
        {
            voice = new Voice(source) { Index = voices.Count };
            voices.Add(voice);
            voicesBySource.Add(source, voice);
        }

        return voice;
    }

    private static void Silence(Voice voice)
    {
        voice.Playing = false;
        voice.Paused = false;
        voice.Time = 0f;
    }

    private void Remove(Voice voice)
    {
        voicesBySource.Remove(voice.Source);
        var last = voices[^1];
        voices[voice.Index] = last;
        last.Index = voice.Index;
        voices.RemoveAt(voices.Count - 1);
    }

    private sealed class Voice
    {
        public Voice(AudioSource source)
        {
            Source = source;
        }

        public AudioSource Source { get; }

        public int Index { get; set; }

        public float Time { get; set; }

        public bool Playing { get; set; }

        public bool Paused { get; set; }
    }
}
