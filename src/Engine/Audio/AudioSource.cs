namespace Whirlblade.Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/> through the audio output. The fields may change at any time;
/// the backend applies them every frame. Playback state (playing, paused, position) lives in the
/// backend, so the same source behaves alike with a device and without one.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;

    /// <summary>Linear gain; 1 plays the clip as recorded.</summary>
    public float volume = 1f;

    /// <summary>Playback rate; 2 plays twice as fast (and an octave up).</summary>
    public float pitch = 1f;

    public bool loop;

    /// <summary>Start playing whenever the source becomes enabled.</summary>
    public bool playOnAwake;

    /// <summary>True while the clip plays; false when stopped, paused or finished.</summary>
    public bool IsPlaying => AudioOutput.Backend.IsPlaying(this);

    /// <summary>Playback position in seconds of the clip. Set on a stopped source, it is where Play starts.</summary>
    public float Time
    {
        get => AudioOutput.Backend.GetTime(this);
        set => AudioOutput.Backend.SetTime(this, value);
    }

    /// <summary>Starts the clip (from the beginning if it was already playing). A disabled source stays silent.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"AudioSource on \"{Name}\" is disabled and can't play");
            return;
        }

        AudioOutput.Backend.Play(this);
    }

    public void Stop() => AudioOutput.Backend.Stop(this);

    public void Pause() => AudioOutput.Backend.SetPaused(this, true);

    public void UnPause() => AudioOutput.Backend.SetPaused(this, false);

    protected override void OnEnable()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();
}
