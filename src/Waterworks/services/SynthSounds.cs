namespace Waterworks.Services;

/// <summary>The game's sound effects, each a few lines of synthesis.</summary>
static class SynthSounds
{
    const float EffectPeakDb = -3f;

    static float[] Buffer(double seconds) => new float[Synth.Samples(seconds)];

    static float[] Finish(float[] s) => Synth.Normalise(Synth.Edges(s), EffectPeakDb);

    /// <summary>A soft, low double knock, like a wheel that will not turn: a gentle "not yet".</summary>
    public static float[] Blocked()
    {
        var s = Buffer(0.22);
        double p = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Synth.Rate;
            double second = t - 0.09;
            double f = 210 - 40 * Math.Min(1, t / 0.2);
            p += f / Synth.Rate;
            float env = Synth.Env(t, 0.002, 0.03) + (second > 0 ? Synth.Env(second, 0.002, 0.035) * 0.7f : 0);
            s[i] = (Synth.Sin(p) * 0.8f + Synth.Sin(p * 2) * 0.2f) * env;
        }
        Synth.Biquad.LowPass(1800).Run(s);
        return Synth.Normalise(Synth.Edges(s), EffectPeakDb - 6);
    }

    /// <summary>A soft, rounded tick: a short falling blip over a little body.</summary>
    public static float[] Button()
    {
        var s = Buffer(0.09);
        var noise = new Synth.Noise(5);
        var bp = Synth.Biquad.BandPass(2600, 1.2);
        double p = 0, q = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Synth.Rate;
            double f = 1100 + 700 * Math.Exp(-t / 0.008);
            p += f / Synth.Rate; q += 380.0 / Synth.Rate;
            float tick = bp.Process(noise.Next()) * Synth.Env(t, 0.0005, 0.003);
            s[i] = Synth.Sin(p) * Synth.Env(t, 0.001, 0.012) * 0.7f + Synth.Sin(q) * Synth.Env(t, 0.002, 0.02) * 0.45f + tick * 0.5f;
        }
        Synth.Biquad.LowPass(6000).Run(s);
        return Finish(s);
    }

    /// <summary>
    /// A quarter turn of a plastic pipe: two quick knocks as it clicks past and settles, each a
    /// few fast-dying wooden modes struck by a burst of noise.
    /// </summary>
    public static float[] PipeTurn(int variant)
    {
        var (f0, gap, second) = variant switch
        {
            0 => (820.0, 0.042, 0.75f),
            1 => (700.0, 0.036, 0.85f),
            2 => (940.0, 0.050, 0.65f),
            _ => (760.0, 0.030, 0.9f),
        };
        var s = Buffer(0.2);
        Knock(s, 0, f0, 1f, (uint)(17 + variant));
        Knock(s, Synth.Samples(gap), f0 * 1.06, second, (uint)(41 + variant));
        // A faint rub of the turn itself.
        var noise = new Synth.Noise((uint)(3 + variant));
        var bp = Synth.Biquad.BandPass(1800 + 150 * variant, 0.8);
        int rub = Synth.Samples(gap);
        for (int i = 0; i < rub; i++) s[i] += bp.Process(noise.Next()) * 0.06f * MathF.Sin(MathF.PI * i / rub);
        return Finish(s);
    }

    static void Knock(float[] s, int at, double f0, float gain, uint seed)
    {
        var noise = new Synth.Noise(seed);
        var body = Synth.Biquad.BandPass(f0, 7);
        var high = Synth.Biquad.BandPass(f0 * 2.7, 9);
        double p1 = 0, p2 = 0, p3 = 0;
        for (int i = 0; at + i < s.Length; i++)
        {
            double t = i / (double)Synth.Rate;
            float burst = noise.Next() * Synth.Env(t, 0.0003, 0.0015);
            p1 += f0 / Synth.Rate; p2 += f0 * 2.32 / Synth.Rate; p3 += 170.0 / Synth.Rate;
            float modes = Synth.Sin(p1) * Synth.Env(t, 0.0006, 0.018) * 0.5f + Synth.Sin(p2) * Synth.Env(t, 0.0004, 0.008) * 0.2f;
            float thump = Synth.Sin(p3) * Synth.Env(t, 0.001, 0.022) * 0.45f;
            s[at + i] += gain * (body.Process(burst) * 2.2f + high.Process(burst) * 0.9f + modes + thump);
        }
    }

    /// <summary>
    /// A metal wheel turning stiffly: stick-slip pulses at a wandering rate ring a few metal
    /// resonances, with a faint squeal riding on top.
    /// </summary>
    public static float[] ValveSqueak(int variant)
    {
        var (dur, rateLo, rateHi, squeal) = variant switch
        {
            0 => (0.62, 70.0, 150.0, 1180.0),
            1 => (0.55, 90.0, 180.0, 1320.0),
            _ => (0.7, 60.0, 130.0, 1040.0),
        };
        var s = Buffer(dur + 0.1);
        int n = Synth.Samples(dur);
        var rng = new Synth.Noise((uint)(71 + variant));
        double[] modes = [930, 1470, 2290, 3380];
        var bank = modes.Select(m => Synth.Biquad.BandPass(m * (1 + 0.03 * variant), 28)).ToArray();
        double phase = 0, sq = 0, wob = 0;
        float jitter = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double u = Math.Min(1, i / (double)n);
            // Swell in, hold, fall away: the wheel starts, turns and stops.
            float env = i < n ? (float)(Math.Sin(Math.PI * u) * (0.6 + 0.4 * Math.Sin(Math.PI * Math.Min(1, u * 1.4)))) : 0f;
            double rate = rateLo + (rateHi - rateLo) * Math.Sin(Math.PI * u) + jitter;
            phase += rate / Synth.Rate;
            float pulse = 0;
            if (phase >= 1)
            {
                phase -= 1;
                jitter = rng.Range(-25f, 25f);
                pulse = rng.Range(0.6f, 1f);
            }
            float x = pulse * env;
            float y = 0;
            for (int b = 0; b < bank.Length; b++) y += bank[b].Process(x) * (1f - b * 0.18f);
            wob += 5.5 / Synth.Rate;
            sq += squeal * (1 + 0.025 * Math.Sin(2 * Math.PI * wob) + 0.01 * jitter / 25) / Synth.Rate;
            s[i] = y * 3f + Synth.Sin(sq) * env * env * 0.07f;
        }
        Synth.Biquad.LowPass(4500).Run(s);
        Synth.Biquad.HighPass(250).Run(s);
        return Finish(s);
    }

    /// <summary>
    /// Water running through pipes, four seconds that loop: low rushing noise that swells
    /// and settles, a brighter trickle, and bubbles that rise in pitch as they pop.
    /// </summary>
    public static float[] Water()
    {
        const double seconds = 4;
        var s = Buffer(seconds);
        int n = s.Length;
        var noise = new Synth.Noise(99);
        var low = new float[n];
        var high = new float[n];
        for (int i = 0; i < n; i++) { low[i] = noise.Next(); high[i] = noise.Next(); }
        Synth.Biquad.LowPass(700, 0.9).RunLooped(low);
        Synth.Biquad.LowPass(700, 0.9).RunLooped(low);
        Synth.Biquad.BandPass(2400, 0.7).RunLooped(high);

        for (int i = 0; i < n; i++)
        {
            // Swells with whole cycles per loop, so the loop point is invisible.
            double u = i / (double)n;
            float swell = (float)(0.8 + 0.12 * Math.Sin(2 * Math.PI * 3 * u) + 0.08 * Math.Sin(2 * Math.PI * 7 * u + 1));
            float sparkle = (float)(0.6 + 0.4 * Math.Sin(2 * Math.PI * 5 * u + 2));
            s[i] = low[i] * 1.6f * swell + high[i] * 0.22f * sparkle;
        }

        var rng = new Synth.Noise(1234);
        var bubble = new float[Synth.Samples(0.12)];
        for (int b = 0; b < 46; b++)
        {
            double f0 = rng.Range(260f, 900f), tau = rng.Range(0.012f, 0.03f), rise = rng.Range(0.3f, 0.8f);
            float gain = rng.Range(0.12f, 0.3f);
            double p = 0;
            for (int i = 0; i < bubble.Length; i++)
            {
                double t = i / (double)Synth.Rate;
                p += f0 * (1 + rise * t / 0.05) / Synth.Rate;
                bubble[i] = Synth.Sin(p) * Synth.Env(t, 0.002, tau);
            }
            Synth.AddWrapped(s, (int)(rng.Range(0, 1) * n), bubble, gain);
        }
        Synth.Biquad.HighPass(90).RunLooped(s);
        return Synth.Normalise(s, EffectPeakDb);
    }

    /// <summary>A bell with the partials of a small chime.</summary>
    static void Bell(float[] s, double start, double f, float gain, double tau)
    {
        int at = Synth.Samples(start), attack = Synth.Samples(0.002);
        var p1 = new Synth.Ring(f, tau, 1);
        var p2 = new Synth.Ring(f * 2.01, tau * 0.55, 0.45);
        var p3 = new Synth.Ring(f * 3.0, tau * 0.3, 0.22);
        var p4 = new Synth.Ring(f * 5.4, tau * 0.15, 0.1);
        for (int i = 0; at + i < s.Length; i++)
        {
            float a = i < attack ? i / (float)attack : 1f;
            s[at + i] += (float)(p1.Next() + p2.Next() + p3.Next() + p4.Next()) * a * gain;
        }
    }

    /// <summary>Two bright rising bell notes with a glint on top.</summary>
    public static float[] CoinReward()
    {
        var s = Buffer(0.9);
        Bell(s, 0, Synth.Hz("B5"), 0.7f, 0.25);
        Bell(s, 0.075, Synth.Hz("E6"), 1f, 0.4);
        Bell(s, 0.075, Synth.Hz("B6"), 0.18f, 0.2);
        return Finish(Synth.Room(s, wet: 0.25f));
    }

    /// <summary>The same bells falling and softer: coins leaving.</summary>
    public static float[] CoinDecrease()
    {
        var s = Buffer(0.6);
        Bell(s, 0, Synth.Hz("E6"), 0.55f, 0.12);
        Bell(s, 0.08, Synth.Hz("A5"), 0.8f, 0.2);
        Synth.Biquad.LowPass(5000).Run(s);
        return Finish(Synth.Room(s, wet: 0.2f));
    }

    /// <summary>A quick rising arpeggio landing on a ringing chord.</summary>
    public static float[] Winning()
    {
        var s = Buffer(2.4);
        string[] run = ["C5", "E5", "G5", "C6"];
        for (int i = 0; i < run.Length; i++) Bell(s, i * 0.11, Synth.Hz(run[i]), 0.6f, 0.35);
        foreach (var n in new[] { "C5", "E5", "G5", "C6", "E6" }) Bell(s, 0.46, Synth.Hz(n), 0.42f, 0.9);
        Bell(s, 0.46, Synth.Hz("G6"), 0.12f, 0.5);
        Synth.Biquad.LowPass(7000).Run(s);
        return Finish(Synth.Room(s, wet: 0.35f));
    }
}
