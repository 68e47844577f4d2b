using Whirlblade.Engine;

namespace Ostak.HyperCasual;

/// <summary>Plays one effect picked at random from its names, with random volume, pitch and delay.</summary>
public sealed class SoundPlayer : Component
{
    public string[] clipNames = [];

    /// <summary>dB.</summary>
    public float volumeMin;
    public float volumeMax;
    public float pitchMin = 1f;
    public float pitchMax = 1f;

    /// <summary>Seconds.</summary>
    public float delayMin;
    public float delayMax;

    /// <summary>When set, only <see cref="Play"/> plays; otherwise becoming enabled plays too.</summary>
    public bool manual;

    public void Play()
    {
        var manager = SoundManager.Instance;
        if (manager is null || clipNames is null || clipNames.Length == 0)
        {
            return;
        }

        var name = clipNames[GameRandom.Range(0, clipNames.Length)];
        var volume = GameRandom.Range(volumeMin, volumeMax);
        var pitch = GameRandom.Range(pitchMin, pitchMax);
        var delay = GameRandom.Range(delayMin, delayMax);
        manager.PlaySe(name, volume, false, true, pitch, delay, false);
    }

    protected override void OnEnable()
    {
        if (!manual)
        {
            Play();
        }
    }
}
