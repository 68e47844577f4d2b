/*
 * Filters one audio stream a sample at a time. Each design method gets cos and alpha from Prepare
 * and passes raw coefficients to Set, which normalises them for Process. This is a mutable struct,
 * so a copy carries its own state from then on. A default instance outputs only zeros until a
 * design has been set.
 */
using System;

namespace Whirlblade.Tools.SoundSynth;

/// <summary>
/// A second-order filter (the usual audio-cookbook designs), transposed direct form II. The
/// coefficients may be changed between samples for sweeps; the state carries over.
/// </summary>
internal struct Biquad
{
    private float b0;
    private float b1;
    private float b2;
    private float a1;
    private float a2;
    private float z1;
    private float z2;

    public static Biquad LowPass(double frequency, double q)
    {
        var filter = default(Biquad);
        filter.SetLowPass(frequency, q);
        return filter;
    }

    public static Biquad HighPass(double frequency, double q)
    {
        var filter = default(Biquad);
        filter.SetHighPass(frequency, q);
        return filter;
    }

    public static Biquad BandPass(double frequency, double q)
    {
        var filter = default(Biquad);
        filter.SetBandPass(frequency, q);
        return filter;
    }

    public void SetLowPass(double frequency, double q)
    {
        var (cos, alpha) = Prepare(frequency, q);
        // Both numerator and denominator sum to 2 * (1 - cos), so the gain at 0 Hz is 1.
        Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public void SetHighPass(double frequency, double q)
    {
        var (cos, alpha) = Prepare(frequency, q);
        // The numerator sums to zero, so a constant offset is removed.
        Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band-pass with 0 dB gain at the centre.</summary>
    public void SetBandPass(double frequency, double q)
    {
        var (cos, alpha) = Prepare(frequency, q);
        Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public float Process(float x)
    {
        var y = b0 * x + z1;
        // Reads the previous z2, so it must run before the next line overwrites it.
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }

    private static (double Cos, double Alpha) Prepare(double frequency, double q)
    {
        // Keep the design below Nyquist, where the formulas stay stable.
        var f = Math.Clamp(frequency, 10.0, Synth.SampleRate * 0.45);
        var w0 = 2 * Math.PI * f / Synth.SampleRate;
        return (Math.Cos(w0), Math.Sin(w0) / (2 * q));
    }

    private void Set(double nb0, double nb1, double nb2, double na0, double na1, double na2)
    {
        // Dividing by na0 scales the leading feedback coefficient to 1, which is why Process needs
        // no term for it.
        b0 = (float)(nb0 / na0);
        b1 = (float)(nb1 / na0);
        b2 = (float)(nb2 / na0);
        a1 = (float)(na1 / na0);
        a2 = (float)(na2 / na0);
    }
}
