using System;

namespace Whirlblade.Tools.SoundSynth;

/// <summary>Building blocks shared by the recipes: buffers, envelopes, modal partials and the final touches.</summary>
internal static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>Peak level of every finished sound: -1 dBFS, loud but clear of clipping.</summary>
    public const double PeakDecibels = -1.0;

    public static float[] Buffer(double seconds) => new float[(int)Math.Ceiling(seconds * SampleRate)];

    public static double Time(int sample) => (double)sample / SampleRate;

    public static int Sample(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>A raised-cosine rise over <paramref name="attack"/> seconds, then an exponential decay with time constant <paramref name="tau"/>.</summary>
    public static double AttackDecay(double t, double attack, double tau)
    {
        if (t < 0)
        {
            return 0;
        }

        if (t < attack)
        {
            return 0.5 - 0.5 * Math.Cos(Math.PI * t / attack);
        }

        return Math.Exp(-(t - attack) / tau);
    }

    /// <summary>0 → 1 → 0 with a raised-cosine rise over <paramref name="rise"/> and fall over <paramref name="fall"/>.</summary>
    public static double Bell(double t, double rise, double fall)
    {
        if (t < 0 || t > rise + fall)
        {
            return 0;
        }

        return t < rise
            ? 0.5 - 0.5 * Math.Cos(Math.PI * t / rise)
            : 0.5 + 0.5 * Math.Cos(Math.PI * (t - rise) / fall);
    }

    public static double Lerp(double a, double b, double t) => a + (b - a) * Math.Clamp(t, 0, 1);

    /// <summary>An exponential glide from <paramref name="from"/> to <paramref name="to"/> with time constant <paramref name="tau"/>.</summary>
    public static double Glide(double from, double to, double t, double tau) => to + (from - to) * Math.Exp(-Math.Max(t, 0) / tau);

    /// <summary>One damped partial of a struck object: frequency in Hz, level, and decay time constant in seconds.</summary>
    public readonly record struct Mode(double Frequency, double Amplitude, double Decay);

    /// <summary>Adds struck partials from <paramref name="start"/> on, each with a random phase and a 1 ms onset against clicks.</summary>
    public static void AddModes(float[] buffer, double start, double gain, Mode[] modes, Rng rng)
    {
        foreach (var mode in modes)
        {
            var phase = rng.Unit() * 2 * Math.PI;
            var step = 2 * Math.PI * mode.Frequency / SampleRate;
            for (var i = Math.Max(0, Sample(start)); i < buffer.Length; i++)
            {
                var t = Time(i) - start;
                var envelope = AttackDecay(t, 0.001, mode.Decay);
                if (t > mode.Decay * 12)
                {
                    break;
                }

                buffer[i] += (float)(gain * mode.Amplitude * envelope * Math.Sin(phase + step * (i - Sample(start))));
            }
        }
    }

    /// <summary>
    /// The last touches every sound gets: the DC and rumble below 25 Hz removed, the silent tail trimmed,
    /// a short raised-cosine fade at both ends (no click at the start, exact silence at the end),
    /// and the peak set to <see cref="PeakDecibels"/>.
    /// </summary>
    public static float[] Finish(float[] buffer)
    {
        var highPass = Biquad.HighPass(25, 0.7071);
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = highPass.Process(buffer[i]);
        }

        var peak = Peak(buffer);
        if (peak <= 0)
        {
            throw new InvalidOperationException("a recipe produced silence");
        }

        // Cut where the sound has decayed 60 dB below its peak, then let the rest fade out over up
        // to 150 ms so that a ringing tail sinks into silence rather than stopping.
        var end = buffer.Length;
        var floor = peak * Math.Pow(10, -60 / 20.0);
        while (end > 1 && Math.Abs(buffer[end - 1]) < floor)
        {
            end--;
        }

        end = Math.Min(buffer.Length, end + Sample(0.01));
        var fadeOut = Math.Clamp(end / 4, Math.Min(Sample(0.02), end / 2), Sample(0.15));
        var result = buffer[..end];
        var fadeIn = Sample(0.002);
        for (var i = 0; i < fadeIn && i < result.Length; i++)
        {
            result[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeIn));
        }

        for (var i = 0; i < fadeOut; i++)
        {
            var index = result.Length - 1 - i;
            result[index] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeOut));
        }

        var scale = Math.Pow(10, PeakDecibels / 20) / Peak(result);
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = (float)(result[i] * scale);
        }

        return result;
    }

    public static double Peak(float[] buffer)
    {
        double peak = 0;
        foreach (var x in buffer)
        {
            peak = Math.Max(peak, Math.Abs(x));
        }

        return peak;
    }

    public static double Rms(float[] buffer)
    {
        double sum = 0;
        foreach (var x in buffer)
        {
            sum += x * x;
        }

        return Math.Sqrt(sum / Math.Max(1, buffer.Length));
    }
}
