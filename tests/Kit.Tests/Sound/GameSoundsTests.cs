using System;
using System.Linq;
using Whirlblade.Engine;
using Xunit;

namespace Ostak.Tests.Sound;

/// <summary>The effects the game plays by name, as shipped under assets/Sounds.</summary>
public sealed class GameSoundsTests : IDisposable
{
    public static readonly TheoryData<string> Names = new()
    {
        "決定ボタンを押す9",
        "キャンセル4",
        "刀で斬る2",
        "弓矢が刺さる",
        "刀で打ち合う3",
        "ナイフを投げる",
        "男性の悲鳴",
        "シャキーン1",
        "ロボットを殴る1",
        "壁をドンと叩く",
    };

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [MemberData(nameof(Names))]
    public void EachLoadsThroughTheClipCacheWithACleanAudibleSignal(string name)
    {
        var cache = new SoundManager.ClipManager("Sounds", 32);
        var clip = cache.Load(name, false);
        host.RunFrame();
        cache.ManualUpdate(0f);

        var audio = clip.AudioClip;
        Assert.NotNull(audio);
        Assert.Equal(44100, audio.Frequency);
        Assert.Equal(1, audio.Channels);
        Assert.InRange(audio.Length, 0.1f, 2f);

        var samples = audio.Samples!;
        var peak = samples.Max(MathF.Abs);
        var rms = MathF.Sqrt(samples.Average(s => s * s));
        // Loud (about -1 dBFS) but never at full scale; clearly more than a whisper.
        Assert.InRange(peak, 0.8f, 0.95f);
        Assert.InRange(rms, 0.02f, 0.5f);
        // Starts without a click and ends in silence.
        Assert.InRange(MathF.Abs(samples[0]), 0f, 0.01f);
        Assert.Equal(0f, samples[^1]);
    }
}
