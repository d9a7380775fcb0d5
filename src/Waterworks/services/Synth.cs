using System.Numerics;
using System.Runtime.InteropServices;

namespace Waterworks.Services;

/// <summary>
/// The small toolbox the game's sounds are made with: table oscillators, noise, filters,
/// a room, and mixing into buffers that wrap so loops have no seam.
/// </summary>
static class Synth
{
    public const int Rate = 44100;
    /// <summary>How much of a loop's end is run through a filter first: long past anything it remembers.</summary>
    const int WarmUp = Rate * 2;
    const int TableBits = 12, TableSize = 1 << TableBits, TableMask = TableSize - 1;

    static readonly float[] sine = BuildTable(1, 1f);
    /// <summary>A warm, soft waveform (a few falling harmonics) for pads.</summary>
    static readonly float[] warm = BuildTable(6, 1.6f);

    static float[] BuildTable(int harmonics, float rolloff)
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++)
        {
            double p = 2 * Math.PI * i / TableSize, v = 0;
            for (int h = 1; h <= harmonics; h++) v += Math.Sin(h * p) / Math.Pow(h, rolloff);
            t[i] = (float)v;
        }
        float peak = t.Max(MathF.Abs);
        for (int i = 0; i <= TableSize; i++) t[i] /= peak;
        return t;
    }

    /// <summary>Reads a table at a phase in cycles (any value), with linear interpolation.</summary>
    static float Read(float[] table, double phase)
    {
        double x = (phase - Math.Floor(phase)) * TableSize;
        int i = (int)x;
        float f = (float)(x - i);
        return table[i] + (table[i + 1] - table[i]) * f;
    }

    public static float Sin(double phase) => Read(sine, phase);

    /// <summary>The warm table at a phase already in [0, 1).</summary>
    public static float WarmAt(float phase)
    {
        float x = phase * TableSize;
        int i = (int)x;
        return warm[i] + (warm[i + 1] - warm[i]) * (x - i);
    }

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static double Hz(string note) => 440 * Math.Pow(2, (Midi(note) - 69) / 12.0);

    /// <summary>"C4", "F#5", "Bb3" to a MIDI note number.</summary>
    public static int Midi(string note)
    {
        int semis = note[0] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => throw new FormatException(note) };
        int i = 1;
        if (note[i] == '#') { semis++; i++; }
        else if (note[i] == 'b') { semis--; i++; }
        return 12 * (int.Parse(note[i..]) + 1) + semis;
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="buf"/> from <paramref name="at"/>, wrapping past the end.</summary>
    public static void AddWrapped(Span<float> buf, int at, ReadOnlySpan<float> src, float gain = 1f)
    {
        int n = buf.Length;
        at = ((at % n) + n) % n;
        while (src.Length > 0)
        {
            int run = Math.Min(src.Length, n - at);
            MulAdd(buf.Slice(at, run), src[..run], gain);
            src = src[run..];
            at = 0;
        }
    }

    static void MulAdd(Span<float> dst, ReadOnlySpan<float> src, float gain)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var g = new Vector<float>(gain);
            var d = MemoryMarshal.Cast<float, Vector<float>>(dst);
            var s = MemoryMarshal.Cast<float, Vector<float>>(src);
            for (int k = 0; k < d.Length; k++) d[k] += s[k] * g;
            i = d.Length * Vector<float>.Count;
        }
        for (; i < dst.Length; i++) dst[i] += src[i] * gain;
    }

    /// <summary>Scales so the loudest sample sits at <paramref name="peakDb"/> dB below full scale.</summary>
    public static float[] Normalise(float[] s, float peakDb)
    {
        Normalise(s.AsSpan(), peakDb);
        return s;
    }

    public static void Normalise(Span<float> s, float peakDb)
    {
        float peak = 0;
        foreach (var v in s) peak = Math.Max(peak, Math.Abs(v));
        if (peak <= 0) return;
        float g = MathF.Pow(10, peakDb / 20) / peak;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }

    /// <summary>Short ramps at both ends, so a one-shot starts and ends on silence.</summary>
    public static float[] Edges(float[] s, double inSeconds = 0.001, double outSeconds = 0.012)
    {
        int a = Math.Min(Samples(inSeconds), s.Length), b = Math.Min(Samples(outSeconds), s.Length);
        for (int i = 0; i < a; i++) s[i] *= i / (float)a;
        for (int i = 0; i < b; i++) s[s.Length - 1 - i] *= i / (float)b;
        return s;
    }

    /// <summary>Small, fast, deterministic noise.</summary>
    public struct Noise(uint seed)
    {
        uint state = seed == 0 ? 0x9E3779B9u : seed;
        public float Next()
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            return (state >> 8) * (2f / (1 << 24)) - 1f;
        }
        public float Range(float lo, float hi) => lo + (Next() * 0.5f + 0.5f) * (hi - lo);
    }

    /// <summary>A second-order filter (the usual cookbook forms).</summary>
    public struct Biquad
    {
        float b0, b1, b2, a1, a2, z1, z2;

        static Biquad Make(double b0, double b1, double b2, double a0, double a1, double a2) => new()
        {
            b0 = (float)(b0 / a0), b1 = (float)(b1 / a0), b2 = (float)(b2 / a0), a1 = (float)(a1 / a0), a2 = (float)(a2 / a0),
        };

        public static Biquad LowPass(double f, double q = 0.707)
        {
            double w = 2 * Math.PI * f / Rate, c = Math.Cos(w), al = Math.Sin(w) / (2 * q);
            return Make((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + al, -2 * c, 1 - al);
        }

        public static Biquad HighPass(double f, double q = 0.707)
        {
            double w = 2 * Math.PI * f / Rate, c = Math.Cos(w), al = Math.Sin(w) / (2 * q);
            return Make((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + al, -2 * c, 1 - al);
        }

        /// <summary>Band pass with unit gain at the centre.</summary>
        public static Biquad BandPass(double f, double q)
        {
            double w = 2 * Math.PI * f / Rate, c = Math.Cos(w), al = Math.Sin(w) / (2 * q);
            return Make(al, 0, -al, 1 + al, -2 * c, 1 - al);
        }

        public float Process(float x)
        {
            float y = b0 * x + z1;
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            return y;
        }

        public void Run(Span<float> s) { for (int i = 0; i < s.Length; i++) s[i] = Process(s[i]); }

        /// <summary>Filters a loop as if it had always been playing: the end runs through first to settle it.</summary>
        public void RunLooped(float[] s)
        {
            for (int i = Math.Max(0, s.Length - WarmUp); i < s.Length; i++) Process(s[i]);
            Run(s);
        }
    }

    /// <summary>
    /// A small soft room: four damped combs into two all-passes. Run looped, so the tail of
    /// the end rings on into the start. Works in place: <paramref name="dry"/> comes back wet,
    /// so a long track is not held twice.
    /// </summary>
    public static float[] Room(float[] dry, float wet, float dryGain = 1f, float size = 1f, bool looped = false)
    {
        Room(dry.AsSpan(), wet, dryGain, size, looped);
        return dry;
    }

    public static void Room(Span<float> dry, float wet, float dryGain = 1f, float size = 1f, bool looped = false)
    {
        int[] combLen = [1557, 1617, 1491, 1422];
        int[] apLen = [556, 225];
        const float feedback = 0.82f, damp = 0.35f;
        var combs = combLen.Select(l => new float[(int)(l * size)]).ToArray();
        var combIdx = new int[4];
        var combLow = new float[4];
        var aps = apLen.Select(l => new float[l]).ToArray();
        var apIdx = new int[2];

        int passes = looped ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
        {
            bool keep = pass == passes - 1;
            for (int i = keep ? 0 : Math.Max(0, dry.Length - WarmUp * 2); i < dry.Length; i++)
            {
                float x = dry[i] * 0.25f, y = 0;
                for (int c = 0; c < 4; c++)
                {
                    var buf = combs[c];
                    float o = buf[combIdx[c]];
                    combLow[c] = o * (1 - damp) + combLow[c] * damp;
                    buf[combIdx[c]] = x + combLow[c] * feedback;
                    if (++combIdx[c] == buf.Length) combIdx[c] = 0;
                    y += o;
                }
                for (int a = 0; a < 2; a++)
                {
                    var buf = aps[a];
                    float b = buf[apIdx[a]];
                    buf[apIdx[a]] = y + b * 0.5f;
                    y = b - y * 0.5f;
                    if (++apIdx[a] == buf.Length) apIdx[a] = 0;
                }
                // Each sample is read before it is written, and the first pass only reads.
                if (keep) dry[i] = dry[i] * dryGain + y * wet;
            }
        }
    }

    /// <summary>Linear attack, then exponential decay with time constant <paramref name="tau"/>.</summary>
    public static float Env(double t, double attack, double tau) =>
        t < 0 ? 0 : t < attack ? (float)(t / attack) : (float)Math.Exp(-(t - attack) / tau);

    /// <summary>amp · e^(-t/tau) · sin(2π f t), one sample at a time, from two multiplies.</summary>
    public struct Ring
    {
        readonly double c, r2;
        double y1, y2;

        public Ring(double f, double tau, double amp)
        {
            double r = Math.Exp(-1.0 / (tau * Rate)), w = 2 * Math.PI * f / Rate;
            c = 2 * r * Math.Cos(w);
            r2 = r * r;
            y2 = -amp * r * Math.Sin(w) / r2; // so the first output is amp·r·sin(w): the wave starts at sin(0)
            y1 = 0;
        }

        public double Next()
        {
            double y = c * y1 - r2 * y2;
            y2 = y1;
            y1 = y;
            return y;
        }
    }
}
