using System;

namespace Whirlblade.Tools.SoundSynth;

/// <summary>
/// A two-pole resonator with unity gain at 0 Hz. A cascade of them over a glottal source gives vowel
/// spectra whose formant levels fall off naturally, which parallel band-passes don't.
/// </summary>
internal struct Resonator
{
    private double a;
    private double b;
    private double c;
    private double y1;
    private double y2;

    public void Set(double frequency, double bandwidth)
    {
        var t = 1.0 / Synth.SampleRate;
        c = -Math.Exp(-2 * Math.PI * bandwidth * t);
        b = 2 * Math.Exp(-Math.PI * bandwidth * t) * Math.Cos(2 * Math.PI * frequency * t);
        a = 1 - b - c;
    }

    public float Process(float x)
    {
        var y = a * x + b * y1 + c * y2;
        y2 = y1;
        y1 = y;
        return (float)y;
    }
}
