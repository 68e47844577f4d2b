using System;
using static Whirlblade.Tools.SoundSynth.Synth;

namespace Whirlblade.Tools.SoundSynth;

/// <summary>
/// One method per sound effect of the game. Each returns raw samples at <see cref="Synth.SampleRate"/>;
/// <see cref="Synth.Finish"/> trims, fades and levels them afterwards.
/// </summary>
internal static class Recipes
{
    /// <summary>A button press: a soft tick and two bright rising tones.</summary>
    public static float[] ButtonPress()
    {
        var buffer = Buffer(0.3);
        var rng = new Rng(11);
        var tick = Biquad.HighPass(3000, 0.8);
        AddTone(buffer, 0.0, 1318.5, 0.05, 0.6);
        AddTone(buffer, 0.055, 1975.5, 0.07, 0.75);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = Time(i);
            buffer[i] += (float)(0.25 * AttackDecay(t, 0.0005, 0.0025) * tick.Process(rng.Bipolar()));
        }

        return buffer;

        static void AddTone(float[] buffer, double start, double frequency, double tau, double level)
        {
            for (var i = Sample(start); i < buffer.Length; i++)
            {
                var t = Time(i) - start;
                // A slight upward lift at the onset makes it sound like a confirmation.
                var f = Glide(frequency * 0.97, frequency, t, 0.01);
                var phase = 2 * Math.PI * f * t;
                var tone = Math.Sin(phase) + 0.3 * Math.Sin(2 * phase) + 0.08 * Math.Sin(3 * phase);
                buffer[i] += (float)(level * AttackDecay(t, 0.003, tau) * tone);
            }
        }
    }

    /// <summary>A cancel blip: two soft, hollow tones stepping down.</summary>
    public static float[] Cancel()
    {
        var buffer = Buffer(0.35);
        AddTone(buffer, 0.0, 698.5, 0.045, 0.8);
        AddTone(buffer, 0.075, 466.2, 0.07, 0.9);
        var lowPass = Biquad.LowPass(4000, 0.7071);
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = lowPass.Process(buffer[i]);
        }

        return buffer;

        static void AddTone(float[] buffer, double start, double frequency, double tau, double level)
        {
            for (var i = Sample(start); i < buffer.Length; i++)
            {
                var t = Time(i) - start;
                var f = frequency * (1 - 0.04 * (1 - Math.Exp(-t / 0.05)));
                var phase = 2 * Math.PI * f * t;
                // Odd harmonics falling as 1/n²: a triangle, duller than a square.
                var tone = Math.Sin(phase) - Math.Sin(3 * phase) / 9 + Math.Sin(5 * phase) / 25 - Math.Sin(7 * phase) / 49;
                buffer[i] += (float)(level * AttackDecay(t, 0.004, tau) * tone);
            }
        }
    }

    /// <summary>A blade slicing: a rising swish, the bite of the cut and a short ring of the edge.</summary>
    public static float[] BladeSlice()
    {
        var buffer = Buffer(0.7);
        var rng = new Rng(23);
        const double cut = 0.13;
        var swish = default(Biquad);
        var bite = Biquad.HighPass(2500, 0.9);
        var body = Biquad.BandPass(900, 1.2);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = Time(i);
            var noise = rng.Bipolar();
            // The swish sweeps up as the blade speeds through the air.
            swish.SetBandPass(Lerp(600, 6000, t / cut), 3.0);
            var swishLevel = 0.55 * Math.Pow(Bell(t, cut, 0.09), 1.5);
            var biteLevel = 0.9 * AttackDecay(t - cut, 0.001, 0.018);
            var bodyLevel = 0.5 * AttackDecay(t - cut, 0.002, 0.04);
            buffer[i] += (float)(swishLevel * swish.Process(noise) + biteLevel * bite.Process(noise) + bodyLevel * body.Process(noise));
        }

        AddModes(buffer, cut, 0.22, [
            new Mode(2960, 1.0, 0.09),
            new Mode(4170, 0.8, 0.075),
            new Mode(5620, 0.6, 0.06),
            new Mode(7340, 0.4, 0.05),
            new Mode(9150, 0.25, 0.04),
        ], rng);
        return buffer;
    }

    /// <summary>An arrow thudding in: the hiss of its flight, a woody knock and the shaft's buzzing wobble.</summary>
    public static float[] ArrowHit()
    {
        var buffer = Buffer(0.8);
        var rng = new Rng(37);
        const double hit = 0.07;
        var hiss = Biquad.BandPass(3200, 1.0);
        var crack = Biquad.BandPass(1900, 2.2);
        var shaftTone = Biquad.LowPass(1400, 0.7071);
        var shaftPhase = 0.0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = Time(i);
            var u = t - hit;
            var noise = rng.Bipolar();
            var sample = 0.3 * Bell(t, hit * 0.85, hit * 0.2) * hiss.Process(noise);
            sample += 1.6 * AttackDecay(u, 0.0008, 0.02) * crack.Process(noise);
            if (u >= 0)
            {
                // The thump drops in pitch as the head buries itself.
                var thumpFrequency = Glide(170, 70, u, 0.03);
                sample += 0.9 * AttackDecay(u, 0.001, 0.06) * Math.Sin(2 * Math.PI * thumpFrequency * u);
                // The shaft: a low buzzy tone whose loudness wobbles while it settles.
                shaftPhase += 2 * Math.PI * Glide(205, 190, u, 0.2) / SampleRate;
                var saw = Math.Sin(shaftPhase) + 0.5 * Math.Sin(2 * shaftPhase) + 0.33 * Math.Sin(3 * shaftPhase) + 0.25 * Math.Sin(4 * shaftPhase);
                var wobble = 0.55 + 0.45 * Math.Sin(2 * Math.PI * Glide(34, 22, u, 0.15) * u);
                sample += 0.35 * AttackDecay(u, 0.006, 0.12) * wobble * shaftTone.Process((float)saw);
            }
            else
            {
                shaftTone.Process(0f);
            }

            buffer[i] = (float)sample;
        }

        return buffer;
    }

    /// <summary>Blades clashing: two hard metal strikes with a long, beating ring.</summary>
    public static float[] BladesClash()
    {
        var buffer = Buffer(1.6);
        var rng = new Rng(41);
        AddClash(buffer, 0.0, 1.0, 1130, rng);
        AddClash(buffer, 0.11, 0.55, 1290, rng);
        return buffer;

        static void AddClash(float[] buffer, double start, double level, double baseFrequency, Rng rng)
        {
            var transient = Biquad.HighPass(3500, 0.8);
            var fmPhase = rng.Unit() * 2 * Math.PI;
            for (var i = Sample(start); i < buffer.Length; i++)
            {
                var t = Time(i) - start;
                var noise = rng.Bipolar();
                // A frequency-modulated strike whose index falls: the clang of the first instant.
                var index = 1 + 5 * Math.Exp(-t / 0.03);
                var clang = Math.Sin(2 * Math.PI * baseFrequency * 1.61 * t + index * Math.Sin(2 * Math.PI * baseFrequency * 1.414 * t + fmPhase));
                buffer[i] += (float)(level * (0.7 * AttackDecay(t, 0.0005, 0.008) * transient.Process(noise) + 0.35 * AttackDecay(t, 0.001, 0.09) * clang));
            }

            // Inharmonic partials of a thin steel bar, each doubled slightly detuned so that it beats.
            double[] ratios = [1.0, 1.52, 2.17, 2.83, 3.41, 4.6, 5.93, 7.31];
            var modes = new Mode[ratios.Length * 2];
            for (var k = 0; k < ratios.Length; k++)
            {
                var frequency = baseFrequency * ratios[k];
                var amplitude = 1 / Math.Sqrt(k + 1);
                var decay = 0.3 / (1 + 0.35 * k);
                modes[2 * k] = new Mode(frequency, amplitude, decay);
                modes[2 * k + 1] = new Mode(frequency * (1 + 0.0035 + 0.002 * rng.Unit()), amplitude * 0.7, decay * 0.9);
            }

            AddModes(buffer, start, 0.18 * level, modes, rng);
        }
    }

    /// <summary>A knife thrown: a spinning whoosh that pulses with each turn and falls in pitch as it flies off.</summary>
    public static float[] KnifeThrow()
    {
        var buffer = Buffer(0.55);
        var rng = new Rng(53);
        var band = default(Biquad);
        var air = Biquad.LowPass(1200, 0.7071);
        var spinPhase = 0.0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = Time(i);
            var noise = rng.Bipolar();
            band.SetBandPass(Lerp(2600, 1100, t / 0.45), 2.2);
            spinPhase += 2 * Math.PI * Lerp(15, 20, t / 0.45) / SampleRate;
            var pulse = Math.Pow(Math.Abs(Math.Sin(spinPhase)), 3);
            var envelope = Bell(t, 0.11, 0.34);
            var sample = envelope * (0.75 * (0.2 + 0.8 * pulse) * band.Process(noise) + 0.25 * air.Process(noise));
            buffer[i] = (float)sample;
        }

        return buffer;
    }

    /// <summary>
    /// A man's scream: a strained, rough glottal buzz through vowel formants gliding from "u" into a
    /// wide "aa" and sinking toward "o", with rising then falling pitch, vibrato, jitter and rasp.
    /// </summary>
    public static float[] ManScream()
    {
        const double length = 1.35;
        var buffer = Buffer(length + 0.05);
        var rng = new Rng(67);
        var formants = new Resonator[5];
        var rasp = Biquad.BandPass(2500, 0.7);
        double[] bandwidths = [130, 140, 180, 260, 350];
        var phase = 0.0;
        var subPhase = 0.0;
        var jitter = 0.0;
        var previous = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = Time(i);
            // Pitch: a jump up into the cry, a slight strain upward, then a fall as breath runs out.
            var f0 = t < 0.14 ? Lerp(200, 360, t / 0.14)
                : t < 0.8 ? Lerp(360, 410, (t - 0.14) / 0.66)
                : Lerp(410, 250, (t - 0.8) / 0.55);
            jitter = 0.99 * jitter + 0.004 * rng.Bipolar();
            f0 *= 1 + 0.025 * Math.Sin(2 * Math.PI * 5.8 * t) * Math.Min(1, t / 0.3) + jitter;
            phase += f0 / SampleRate;
            phase -= Math.Floor(phase);
            subPhase += 0.5 * f0 / SampleRate;

            // Source: band-limited harmonics falling 3 dB per octave (a pressed, strained voice) …
            var source = 0.0;
            var harmonics = (int)(8000 / f0);
            for (var n = 1; n <= harmonics; n++)
            {
                source += Math.Sin(2 * Math.PI * n * phase) / Math.Sqrt(n);
            }

            // … roughened by a subharmonic flutter and by rasp noise pulsing with each glottal cycle.
            source *= 0.35 * (1 + 0.3 * Math.Sin(2 * Math.PI * subPhase));
            source += 1.5 * rasp.Process(rng.Bipolar()) * Math.Pow(0.5 + 0.5 * Math.Cos(2 * Math.PI * phase), 2);

            // Vowel: "u" → "aa" in 0.15 s, holding, then toward "o".
            var open = Math.Min(1, t / 0.15);
            var close = Math.Clamp((t - 0.85) / 0.5, 0, 1);
            if (i % 32 == 0)
            {
                formants[0].Set(Lerp(Lerp(380, 850, open), 640, close), bandwidths[0]);
                formants[1].Set(Lerp(Lerp(900, 1350, open), 1050, close), bandwidths[1]);
                formants[2].Set(Lerp(2400, 2750, open), bandwidths[2]);
                formants[3].Set(3500, bandwidths[3]);
                formants[4].Set(4300, bandwidths[4]);
            }

            var voiced = (float)source;
            foreach (ref var formant in formants.AsSpan())
            {
                voiced = formant.Process(voiced);
            }

            // Radiation from the lips lifts the highs by 6 dB per octave.
            var radiated = voiced - 0.95f * previous;
            previous = voiced;

            var envelope = t < 0.06 ? 0.5 - 0.5 * Math.Cos(Math.PI * t / 0.06)
                : t < 1.0 ? 1.0
                : t < length ? 0.5 + 0.5 * Math.Cos(Math.PI * (t - 1.0) / (length - 1.0))
                : 0.0;
            buffer[i] = (float)(envelope * (1 + 0.12 * Math.Sin(2 * Math.PI * 3.3 * t)) * radiated);
        }

        return buffer;
    }

    /// <summary>A bright "shing": a quick scrape into a high, shimmering ring, as of a blade drawn.</summary>
    public static float[] Shing()
    {
        var buffer = Buffer(1.4);
        var rng = new Rng(79);
        const double ring = 0.09;
        var scrape = default(Biquad);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = Time(i);
            scrape.SetBandPass(Lerp(3500, 8000, t / ring), 3.0);
            var level = 0.5 * Math.Pow(Bell(t, ring, 0.05), 2);
            buffer[i] += (float)(level * scrape.Process(rng.Bipolar()));
        }

        // Partials near E7 and above, each with a slowly beating twin; the ring lifts a little at its onset.
        double[] frequencies = [2637, 3951, 5274, 6645, 7902, 9400];
        double[] levels = [1.0, 0.7, 0.55, 0.4, 0.3, 0.18];
        for (var k = 0; k < frequencies.Length; k++)
        {
            var phaseA = rng.Unit() * 2 * Math.PI;
            var phaseB = rng.Unit() * 2 * Math.PI;
            var decay = 0.3 / (1 + 0.2 * k);
            var beat = 3.5 + 1.5 * k;
            var pa = 0.0;
            for (var i = Sample(ring); i < buffer.Length; i++)
            {
                var u = Time(i) - ring;
                var f = frequencies[k] * Glide(0.985, 1.0, u, 0.04);
                pa += 2 * Math.PI * f / SampleRate;
                var tone = Math.Sin(pa + phaseA) + 0.8 * Math.Sin(pa * (1 + beat / frequencies[k]) + phaseB);
                buffer[i] += (float)(0.16 * levels[k] * AttackDecay(u, 0.004, decay) * tone);
            }
        }

        return buffer;
    }

    /// <summary>A punch on a metal body: the dull thud of the fist and the hollow clank of panels.</summary>
    public static float[] RobotPunch()
    {
        var buffer = Buffer(0.8);
        var rng = new Rng(83);
        var fist = Biquad.LowPass(450, 0.9);
        var clank = Biquad.BandPass(2600, 1.8);
        var ring = new float[buffer.Length];
        AddModes(ring, 0.004, 1.0, [
            new Mode(312, 1.0, 0.2),
            new Mode(527, 0.85, 0.17),
            new Mode(689, 0.7, 0.14),
            new Mode(943, 0.6, 0.12),
            new Mode(1213, 0.5, 0.1),
            new Mode(1587, 0.4, 0.08),
            new Mode(2231, 0.3, 0.06),
            new Mode(2968, 0.2, 0.05),
        ], rng);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = Time(i);
            var noise = rng.Bipolar();
            var thud = Math.Sin(2 * Math.PI * Glide(120, 52, t, 0.035) * t);
            var sample = 0.9 * AttackDecay(t, 0.0015, 0.07) * thud;
            sample += 0.8 * AttackDecay(t, 0.001, 0.025) * fist.Process(noise);
            sample += 0.45 * AttackDecay(t - 0.003, 0.0008, 0.012) * clank.Process(noise);
            // Ring modulation spreads the panel modes into clanky, inharmonic sidebands.
            var modulated = ring[i] * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 87 * t));
            sample += 0.22 * modulated;
            buffer[i] = (float)sample;
        }

        return buffer;
    }

    /// <summary>A thump on a wall: a deep, short "don" of the palm on plaster, with a little room.</summary>
    public static float[] WallThump()
    {
        var buffer = Buffer(0.7);
        var rng = new Rng(97);
        var body = Biquad.LowPass(700, 0.8);
        var dry = new float[buffer.Length];
        for (var i = 0; i < dry.Length; i++)
        {
            var t = Time(i);
            var thump = Math.Sin(2 * Math.PI * Glide(105, 46, t, 0.05) * t);
            var sample = AttackDecay(t, 0.002, 0.11) * thump;
            sample += 0.6 * AttackDecay(t, 0.001, 0.028) * body.Process(rng.Bipolar());
            dry[i] = (float)sample;
        }

        // A few early reflections, darker than the direct sound.
        (double Delay, double Gain)[] reflections = [(0.019, 0.28), (0.031, 0.2), (0.047, 0.13), (0.066, 0.08)];
        var darken = Biquad.LowPass(900, 0.7071);
        var room = new float[buffer.Length];
        foreach (var (delay, gain) in reflections)
        {
            var offset = Sample(delay);
            for (var i = offset; i < room.Length; i++)
            {
                room[i] += (float)(gain * dry[i - offset]);
            }
        }

        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = dry[i] + darken.Process(room[i]);
        }

        return buffer;
    }
}
