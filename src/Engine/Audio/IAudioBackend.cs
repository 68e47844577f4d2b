namespace Whirlblade.Engine;

/// <summary>
/// The output device behind every <see cref="AudioSource"/>. A backend owns one voice per source
/// that is playing, paused or has been seeked, and is the only authority on its playback state.
/// <para>
/// What a device backend must do:
/// <list type="bullet">
/// <item><see cref="Play"/> starts a voice for the source's clip at the source's <see cref="GetTime"/>
/// position (0 unless it was seeked while stopped), or restarts it from 0 when it is already playing
/// or paused; without a clip it stops the source.</item>
/// <item><see cref="Stop"/> ends the voice and forgets its position; <see cref="SetPaused"/> holds and
/// resumes it where it was.</item>
/// <item><see cref="Update"/> runs once per frame after the frame's updates: it applies the sources'
/// current <see cref="AudioSource.volume"/> (linear gain), <see cref="AudioSource.pitch"/> (playback
/// rate) and <see cref="AudioSource.loop"/> to their voices (the fields are plain and may change at any
/// time), notices voices that reached the end of a non-looping clip (they stop and report position 0),
/// and drops voices of destroyed sources.</item>
/// <item><see cref="GetTime"/> reports the voice's position in seconds of the clip; <see cref="IsPlaying"/>
/// is false once it ended, was stopped or is paused.</item>
/// <item><see cref="SetOutputGain"/> scales everything it plays (the player's volume, 0 when muted);
/// <see cref="SetOutputPaused"/> holds every voice, and its clock, until released, and voices started
/// meanwhile wait with them.</item>
/// <item><see cref="Reset"/> restarts the device with its current configuration. As on real devices,
/// every voice stops; callers that want their sound back restart it themselves.</item>
/// </list>
/// A device backend that could not open a device (or loses it) hands every call to a
/// <see cref="HeadlessAudioBackend"/>, so game logic sees the same playback times with or without sound.
/// </para>
/// </summary>
public interface IAudioBackend
{
    void Play(AudioSource source);

    void Stop(AudioSource source);

    void SetPaused(AudioSource source, bool paused);

    bool IsPlaying(AudioSource source);

    /// <summary>Playback position in seconds of the clip; 0 for a stopped source that was not seeked.</summary>
    float GetTime(AudioSource source);

    /// <summary>Moves the position, clamped to the clip; on a stopped source it is where the next Play starts.</summary>
    void SetTime(AudioSource source, float seconds);

    /// <summary>Advances the voices by one frame of unscaled wall-clock time.</summary>
    void Update(float unscaledDeltaTime);

    /// <summary>Gain from 0 to 1 applied on top of every source's own volume.</summary>
    void SetOutputGain(float gain);

    /// <summary>Holds (true) or releases every voice; a held voice neither sounds nor advances.</summary>
    void SetOutputPaused(bool paused);

    /// <summary>Restarts the output; every voice stops.</summary>
    void Reset();

    /// <summary>Stops and forgets every voice (the engine starting afresh).</summary>
    void StopAll();
}
