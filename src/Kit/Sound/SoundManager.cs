using System;
using System.Collections.Generic;
using System.Globalization;
using Whirlblade.Engine;

namespace Ostak;

/// <summary>
/// Plays short effects on a small fixed pool of channels and music on two channels that cross-fade.
/// Volumes are decibels relative to full scale (0 dB = gain 1). Clips are named by path under
/// <see cref="assetRootPath"/> and load asynchronously through the clip cache; a request made while
/// its clip loads starts once it has loaded. The owner starts the manager and advances it every
/// frame with unscaled time, so sound is not slowed by the game's slow motion.
/// </summary>
public sealed partial class SoundManager : Component
{
    /// <summary>As the overlap of a music change: start the new music when the current one ends.</summary>
    public const float OverlapDurationUntilEnd = float.NegativeInfinity;

    /// <summary>Returned by the play operations when nothing was played.</summary>
    public const int NoChannel = -2147483647;

    [Range(0, 64)]
    public int seChannelCount = 4;

    /// <summary>dB added to every channel.</summary>
    public float masterVolume;

    /// <summary>dB added to the music channels.</summary>
    public float bgmVolume;

    /// <summary>dB added to the effect channels.</summary>
    public float seVolume;

    /// <summary>Folder of the clips inside the resource folder.</summary>
    public string assetRootPath = string.Empty;

    /// <summary>Requests at or below this volume are dropped, and fades out end here.</summary>
    public float silenceDb = -80f;

    [Range(0, 4096)]
    public int clipCacheSize = 32;

    private Channel[] seChannels = Array.Empty<Channel>();
    private Channel[] bgmChannels = Array.Empty<Channel>();
    private int nextBgmChannelIndex;
    private ClipManager? clipManager;
    private bool bgmReserved;
    private float masterVolumeFadeStart;
    private float masterVolumeFadeDuration;
    private float masterVolumeFadeTarget;
    private float masterVolumeFadeTimer;

    /// <summary>The run's last started manager; cleared when it is destroyed or the run ends.</summary>
    public static SoundManager? Instance => EngineContext.Current.Get<SoundManager>();

    /// <summary>Setting it cancels a master fade.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = value;
            masterVolumeFadeDuration = 0f;
        }
    }

    public float SeVolume
    {
        get => seVolume;
        set => seVolume = value;
    }

    public float BgmVolume
    {
        get => bgmVolume;
        set => bgmVolume = value;
    }

    public float SilenceThresholdDb => silenceDb;

    /// <summary>Either music channel is playing.</summary>
    public bool BgmPlaying
    {
        get
        {
            foreach (var channel in bgmChannels)
            {
                if (channel.Playing)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public bool BgmLooping => CurrentBgmChannel is { Playing: true, Looping: true };

    /// <summary>The clip name of the current music, or null.</summary>
    public string? BgmName => CurrentBgmChannel?.ClipName;

    internal IReadOnlyList<Channel> SeChannels => seChannels;

    internal IReadOnlyList<Channel> BgmChannels => bgmChannels;

    internal ClipManager? Clips => clipManager;

    private Channel? CurrentBgmChannel => bgmChannels.Length == 2 ? bgmChannels[1 - nextBgmChannelIndex] : null;

    /// <summary>20 × log10(value); the most negative finite float for 0 or less.</summary>
    public static float ToDecibel(float value) => value > 0f ? 20f * MathF.Log10(value) : -float.MaxValue;

    public static float FromDecibel(float decibel) => MathF.Pow(10f, decibel / 20f);

    /// <summary>Creates the channels (child nodes "BgmChannel0", "BgmChannel1", "SeChannel0" …) and the clip cache.</summary>
    public void ManualStart()
    {
        if (clipManager is not null)
        {
            Dispose();
        }

        bgmChannels = [new Channel(Node, "BgmChannel0"), new Channel(Node, "BgmChannel1")];
        seChannels = new Channel[Math.Max(0, seChannelCount)];
        for (var i = 0; i < seChannels.Length; i++)
        {
            seChannels[i] = new Channel(Node, "SeChannel" + i.ToString(CultureInfo.InvariantCulture));
        }

        clipManager = new ClipManager(assetRootPath, clipCacheSize);
        EngineContext.Current.Set(this);
    }

    /// <summary>Once per frame, with unscaled time.</summary>
    public void ManualUpdate(float deltaTime)
    {
        clipManager?.ManualUpdate(deltaTime);

        // The fade is never switched off when it completes: the master volume stays pinned to the
        // target until it is set or another fade starts.
        if (masterVolumeFadeDuration > 0f)
        {
            masterVolumeFadeTimer += deltaTime;
            var t = Math.Clamp(masterVolumeFadeTimer / masterVolumeFadeDuration, 0f, 1f);
            masterVolume = masterVolumeFadeStart + (masterVolumeFadeTarget - masterVolumeFadeStart) * t;
        }

        foreach (var channel in seChannels)
        {
            channel.ManualUpdate(deltaTime, masterVolume + seVolume, silenceDb);
        }

        foreach (var channel in bgmChannels)
        {
            channel.ManualUpdate(deltaTime, masterVolume + bgmVolume, silenceDb);
        }

        // Reserved music starts once the music that was current at the reservation has ended.
        if (bgmReserved && bgmChannels.Length == 2 && !bgmChannels[nextBgmChannelIndex].Busy)
        {
            bgmChannels[1 - nextBgmChannelIndex].Unpause();
            bgmReserved = false;
        }
    }

    public void FadeMasterVolume(float targetVolume, float duration)
    {
        if (!(duration > 0f))
        {
            // A fade without duration is a jump; left as a fade it would never move.
            MasterVolume = targetVolume;
            return;
        }

        masterVolumeFadeStart = masterVolume;
        masterVolumeFadeTimer = 0f;
        masterVolumeFadeTarget = targetVolume;
        masterVolumeFadeDuration = duration;
    }

    /// <summary>
    /// Plays an effect on the first idle channel, on the channel already playing the same sound when
    /// <paramref name="stopSame"/>, or else on the busy channel that should end first (looping
    /// channels never qualify). Returns the channel index, or <see cref="NoChannel"/>.
    /// </summary>
    public int PlaySe(string name, float volume, bool loop, bool stopSame, float pitch, float delay, bool useNativeAudio)
    {
        name ??= string.Empty;
        // Written as a negation so that a NaN volume is dropped too.
        if (!(masterVolume + seVolume + volume > silenceDb))
        {
            return NoChannel;
        }

        var chosen = -1;
        var oldest = -1;
        var oldestEnd = DateTime.MaxValue;
        for (var i = 0; i < seChannels.Length; i++)
        {
            var channel = seChannels[i];
            if (channel.Busy)
            {
                if (stopSame && string.Equals(channel.ClipName, name, StringComparison.Ordinal))
                {
                    // The same sound restarts on its own channel, even when an idle one came first.
                    channel.StopImmediately();
                    chosen = i;
                    break;
                }

                if (channel.EstimatedEndTime < oldestEnd)
                {
                    oldestEnd = channel.EstimatedEndTime;
                    oldest = i;
                }
            }
            else if (chosen < 0)
            {
                chosen = i;
            }
        }

        var index = chosen >= 0 ? chosen : oldest;
        if (index < 0 || clipManager is null)
        {
            return NoChannel;
        }

        var clip = clipManager.Load(name, useNativeAudio);
        seChannels[index].RequestPlay(clip, volume, seVolume + masterVolume, loop, pitch, delay, 0f, false, silenceDb, useNativeAudio);
        return index;
    }

    /// <summary>
    /// Plays an effect only on an idle channel or in place of the quietest instance of the same sound,
    /// and only if it is louder than that instance; it never takes a channel from another sound.
    /// </summary>
    public int PlaySeIfLouder(string name, float volume, float pitch, bool useNativeAudio)
    {
        var candidate = -1;
        var quietest = float.MaxValue;
        for (var i = 0; i < seChannels.Length; i++)
        {
            var channel = seChannels[i];
            if (!channel.Busy)
            {
                candidate = i;
                quietest = -float.MaxValue;
                break;
            }

            if (string.Equals(channel.ClipName, name, StringComparison.Ordinal) && channel.Volume < quietest)
            {
                candidate = i;
                quietest = channel.Volume;
            }
        }

        if (!(quietest < masterVolume + seVolume + volume))
        {
            return NoChannel;
        }

        var stopped = string.Empty;
        if (candidate >= 0)
        {
            stopped = seChannels[candidate].ClipName;
            seChannels[candidate].StopImmediately();
        }

        var index = PlaySe(name, volume, false, false, pitch, 0f, useNativeAudio);
        if (!string.IsNullOrEmpty(stopped) && stopped != name)
        {
            Log.Info(" Play Overrite " + name + " " + candidate.ToString(CultureInfo.InvariantCulture) + " -> "
                + index.ToString(CultureInfo.InvariantCulture) + " " + volume.ToString(CultureInfo.InvariantCulture)
                + " stopped=" + stopped);
        }

        return index;
    }

    public void SetSePitch(int channelIndex, float pitch)
    {
        if (IsSeChannel(channelIndex))
        {
            seChannels[channelIndex].SetPitch(pitch);
        }
    }

    /// <summary>Sets the channel's own volume in dB (before the master and effect volumes).</summary>
    public void SetSeVolume(int channelIndex, float volume)
    {
        if (IsSeChannel(channelIndex))
        {
            seChannels[channelIndex].SetFadedVolume(volume);
        }
    }

    public void StopSe(int channelIndex, float fadeDuration)
    {
        if (IsSeChannel(channelIndex))
        {
            seChannels[channelIndex].Stop(fadeDuration, silenceDb);
        }
    }

    /// <summary>Fades out every effect channel playing this sound.</summary>
    public void StopSe(string name, float fadeDuration)
    {
        foreach (var channel in seChannels)
        {
            if (string.Equals(channel.ClipName, name, StringComparison.Ordinal))
            {
                channel.Stop(fadeDuration, silenceDb);
            }
        }
    }

    public void StopAllLoopSe()
    {
        foreach (var channel in seChannels)
        {
            if (channel.Looping)
            {
                channel.StopImmediately();
            }
        }
    }

    public void StopAllSe()
    {
        foreach (var channel in seChannels)
        {
            channel.StopImmediately();
        }
    }

    /// <summary>Stops the music (at once, or over 0.5 s) and every effect at once.</summary>
    public void StopAll(bool immediately)
    {
        PlayBgmInternal(string.Empty, 0f, false, immediately ? 0f : 0.5f, 0f, 0f, false);
        StopAllSe();
    }

    /// <summary>
    /// Fades the current music out over <paramref name="fadeOutDuration"/> and starts the new one
    /// <paramref name="overlapDuration"/> seconds before that ends, fading it in.
    /// </summary>
    public void PlayBgm(string name, float volume, bool loop, float fadeOutDuration, float fadeInDuration, float overlapDuration, bool ignoreSame)
    {
        if (!(masterVolume + bgmVolume + volume > silenceDb))
        {
            return;
        }

        PlayBgmInternal(name, volume, loop, fadeOutDuration, fadeInDuration, overlapDuration, ignoreSame);
    }

    /// <summary>Queues music to start when the current music ends (a looping one: when it is stopped).</summary>
    public void ReserveBgm(string name, float volume, bool loop, float fadeInDuration, bool ignoreSame)
    {
        if (!(masterVolume + bgmVolume + volume > silenceDb))
        {
            return;
        }

        PlayBgmInternal(name, volume, loop, 0f, fadeInDuration, OverlapDurationUntilEnd, ignoreSame);
    }

    public void StopBgm(float fadeDuration) => PlayBgmInternal(string.Empty, 0f, false, fadeDuration, 0f, 0f, false);

    public bool IsClipLoading(string name) => clipManager?.IsLoading(name) ?? false;

    public bool IsAnyClipLoading(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            if (IsClipLoading(name))
            {
                return true;
            }
        }

        return false;
    }

    public void Preload(IEnumerable<string> names, bool useNativeAudio)
    {
        foreach (var name in names)
        {
            Preload(name, useNativeAudio);
        }
    }

    public void Preload(string name, bool useNativeAudio) => clipManager?.Load(name, useNativeAudio);

    public void UnloadUnused() => clipManager?.UnloadUnused();

    /// <summary>Restarts the audio output (after something else held the device); looping channels pick up where they were.</summary>
    public void ResetAudioDevice() => AudioOutput.Reset();

    /// <summary>Stops and removes every channel and empties the clip cache.</summary>
    public void Dispose()
    {
        foreach (var channel in bgmChannels)
        {
            channel.Dispose();
        }

        foreach (var channel in seChannels)
        {
            channel.Dispose();
        }

        clipManager?.Dispose();
        bgmChannels = Array.Empty<Channel>();
        seChannels = Array.Empty<Channel>();
        clipManager = null;
        bgmReserved = false;
    }

    protected override void OnDestroy()
    {
        Dispose();
        if (Instance == this)
        {
            EngineContext.Current.Set<SoundManager>(null);
        }
    }

    private bool IsSeChannel(int index) => index >= 0 && index < seChannels.Length;

    private void PlayBgmInternal(string name, float volume, bool loop, float fadeOut, float fadeIn, float overlap, bool ignoreSame)
    {
        if (bgmChannels.Length != 2 || clipManager is null)
        {
            return;
        }

        if (ignoreSame && string.Equals(name, BgmName, StringComparison.Ordinal))
        {
            return;
        }

        if (float.IsNegativeInfinity(overlap))
        {
            // A reservation: the current music keeps playing untouched.
            bgmReserved = true;
            overlap = 0f;
            fadeOut = 0f;
        }
        else
        {
            bgmReserved = false;
            var current = bgmChannels[1 - nextBgmChannelIndex];
            if (current.Busy)
            {
                current.Stop(fadeOut, silenceDb);
            }
            else
            {
                // Nothing to fade: start at once, though a negative overlap stays a silent gap.
                fadeOut = 0f;
                if (overlap > 0f)
                {
                    overlap = 0f;
                }
            }
        }

        if (!string.IsNullOrEmpty(name))
        {
            var clip = clipManager.Load(name, false);
            bgmChannels[nextBgmChannelIndex].RequestPlay(clip, volume, bgmVolume + masterVolume, loop, 1f, fadeOut - overlap, fadeIn, bgmReserved, silenceDb, false);
        }

        nextBgmChannelIndex = 1 - nextBgmChannelIndex;
    }
}
