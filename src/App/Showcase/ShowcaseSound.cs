using System.Globalization;
using Ostak;
using Whirlblade.Engine;

namespace Whirlblade.App;

/// <summary>
/// Plays an effect through the kit's <see cref="SoundManager"/> when Space is pressed, and logs
/// what it played, when it began and when it ended. It owns the manager: it starts it and advances
/// it every frame with unscaled time, as the game's sound service does. Without an audio device the
/// output simulates playback, so the same lines appear, with the clip's real length.
/// </summary>
public sealed class ShowcaseSound : Component
{
    /// <summary>The manager to play through; one is added to this node when not set.</summary>
    public SoundManager? manager;

    /// <summary>Name of the effect under the manager's folder.</summary>
    public string clipName = "刀で斬る2";

    /// <summary>dB.</summary>
    public float volume;

    private AudioSource? voice;
    private bool sounding;
    private float elapsed;

    protected override void Start()
    {
        if (manager is null)
        {
            manager = Node.AddComponent<SoundManager>();
            manager.assetRootPath = "Sounds";
        }

        manager.ManualStart();
        // Loaded ahead, so the first press is heard at once rather than after the load.
        manager.Preload(clipName, false);
    }

    protected override void Update(float deltaTime)
    {
        if (manager is null)
        {
            return;
        }

        if (Keyboard.WasPressed(Key.Space))
        {
            Play();
        }

        manager.ManualUpdate(Time.UnscaledDeltaTime);
        Watch();
    }

    private void Play()
    {
        var channel = manager!.PlaySe(clipName, volume, false, true, 1f, 0f, false);
        if (channel == SoundManager.NoChannel)
        {
            Log.Warning($"sound \"{clipName}\" not played: no free channel, or too quiet");
            return;
        }

        Log.Info($"sound \"{clipName}\" on channel {channel.ToString(CultureInfo.InvariantCulture)}");
        voice = manager.Node.Find("SeChannel" + channel.ToString(CultureInfo.InvariantCulture))?.GetComponent<AudioSource>();
        sounding = false;
        elapsed = 0f;
    }

    /// <summary>Follows the voice of the last press: logs when it starts and when it has finished.</summary>
    private void Watch()
    {
        if (voice is null)
        {
            return;
        }

        if (voice.IsPlaying)
        {
            if (!sounding)
            {
                sounding = true;
                var length = voice.clip?.Length ?? 0f;
                Log.Info(string.Format(CultureInfo.InvariantCulture, "sound \"{0}\" playing, {1:0.00} s long", clipName, length));
            }

            // The output advances the voice by this frame's time once the updates are done.
            elapsed += Time.UnscaledDeltaTime;
            return;
        }

        if (sounding)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "sound \"{0}\" ended after {1:0.00} s", clipName, elapsed));
            voice = null;
            sounding = false;
        }
    }
}
