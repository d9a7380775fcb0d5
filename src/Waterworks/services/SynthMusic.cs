using System.Runtime.InteropServices;
using Waterworks.Engine;

namespace Waterworks.Services;

/// <summary>
/// The two background loops, written as chords and tunes and played by soft pads, a low
/// bass and plucked bells. Everything rings into a buffer that wraps, so the end flows into
/// the start with no seam.
/// </summary>
static class SynthMusic
{
    sealed record Tune(string Name, int Bpm, string[] Chords, string[] Bass, string[][] Pads, string[][] Arps, string[] Melody,
        Func<int, int, int> ArpNote, float PadGain, float ArpGain, float MelodyGain, double ArpTau, double MelodyTau);

    /// <summary>Menus: C major, slow, airy; a tune that takes its time.</summary>
    static readonly Tune Menu = new(
        "menu", 80,
        Chords: ["C", "Am", "F", "G"],
        Bass: ["C3", "A2", "F2", "G2"],
        Pads: [["G3", "C4", "E4", "D5"], ["A3", "C4", "E4", "G4"], ["F3", "C4", "E4", "A4"], ["G3", "B3", "D4", "E4"]],
        Arps: [["C4", "G4", "E5", "D5"], ["A3", "E4", "C5", "G4"], ["F3", "C4", "A4", "E5"], ["G3", "D4", "B4", "E5"]],
        Melody:
        [
            "E5 . G5 . . A5 G5 .", "E5 . . . D5 . C5 .", "A4 . C5 . D5 . E5 .", "D5 . . . . . . .",
            "E5 . G5 . . A5 C6 .", "A5 . G5 . E5 . . .", "A5 . G5 . E5 . D5 .", "D5 . E5 . D5 . . .",
            "G5 . . E5 . . D5 .", "C5 . . . E5 . . .", "A4 . C5 . E5 . D5 .", "D5 . . . . . . .",
        ],
        // A rising figure on steps 0, 3 and 6, with a fourth note on the second time through.
        ArpNote: (bar, step) => step switch { 0 => 0, 3 => 1, 6 => 2, 4 when bar / 4 == 1 => 3, _ => -1 },
        PadGain: 0.16f, ArpGain: 0.2f, MelodyGain: 0.42f, ArpTau: 0.9, MelodyTau: 0.75);

    /// <summary>Gameplay: G major, a little livelier, a soft eighth-note flow under a sparse tune.</summary>
    static readonly Tune Game = new(
        "ingame", 90,
        Chords: ["G", "Em", "C", "D", "G", "Em", "C", "D", "Em", "C", "G", "D", "Em", "C", "Am", "D"],
        Bass: ["G2", "E2", "C3", "D3", "G2", "E2", "C3", "D3", "E2", "C3", "G2", "D3", "E2", "C3", "A2", "D3"],
        Pads:
        [
            ["G3", "B3", "D4", "A4"], ["E3", "G3", "B3", "D4"], ["G3", "C4", "E4", "B4"], ["A3", "D4", "E4", "F#4"],
            ["G3", "B3", "D4", "A4"], ["E3", "G3", "B3", "D4"], ["G3", "C4", "E4", "B4"], ["A3", "D4", "E4", "F#4"],
            ["E3", "G3", "B3", "D4"], ["G3", "C4", "E4", "B4"], ["G3", "B3", "D4", "A4"], ["A3", "D4", "E4", "F#4"],
            ["E3", "G3", "B3", "D4"], ["G3", "C4", "E4", "B4"], ["A3", "C4", "E4", "G4"], ["A3", "D4", "E4", "F#4"],
        ],
        Arps:
        [
            ["G3", "D4", "B4", "A4"], ["E3", "B3", "G4", "D4"], ["C4", "G4", "E4", "B4"], ["D4", "A4", "F#4", "E4"],
            ["G3", "D4", "B4", "A4"], ["E3", "B3", "G4", "D4"], ["C4", "G4", "E4", "B4"], ["D4", "A4", "F#4", "E4"],
            ["E3", "B3", "G4", "D4"], ["C4", "G4", "E4", "B4"], ["G3", "D4", "B4", "A4"], ["D4", "A4", "F#4", "E4"],
            ["E3", "B3", "G4", "D4"], ["C4", "G4", "E4", "B4"], ["A3", "E4", "C5", "G4"], ["D4", "A4", "F#4", "E4"],
        ],
        Melody:
        [
            "B4 . D5 . E5 . D5 .", "B4 . . . G4 . A4 .", "E5 . D5 . B4 . G4 .", "A4 . . . . . . .",
            "B4 . D5 . G5 . E5 .", "D5 . B4 . . . A4 .", "G4 . A4 . B4 . E5 .", "D5 . . . . . . .",
            "E5 . . G5 . . E5 .", "D5 . . . B4 . . .", "D5 . B4 . A4 . G4 .", "A4 . . . B4 . A4 .",
            "G4 . . . B4 . . .", "E5 . D5 . . . B4 .", "A4 . B4 . D5 . E5 .", "D5 . . . . . . .",
        ],
        // Eighth notes weaving through the chord, quieter on the off-beats.
        ArpNote: (bar, step) => new[] { 0, 1, 2, 1, 3, 1, 2, 1 }[step],
        PadGain: 0.12f, ArpGain: 0.12f, MelodyGain: 0.38f, ArpTau: 0.45, MelodyTau: 0.55);

    public static AudioClip RenderMenu() => Render(Menu, seed: 11);
    public static AudioClip RenderGame() => Render(Game, seed: 23);

    const int StepsPerBar = 8;

    /// <summary>
    /// The loop's mix is made in floats outside the garbage-collected heap and given back the
    /// moment the clip has its 16-bit samples: as an array it would stay resident, garbage,
    /// until a full collection came round.
    /// </summary>
    static unsafe AudioClip Render(Tune tune, uint seed)
    {
        double step = 60.0 / tune.Bpm / 2, bar = step * StepsPerBar;
        int bars = Math.Max(tune.Chords.Length, tune.Melody.Length);
        if (bars % tune.Chords.Length != 0 || bars % tune.Melody.Length != 0) throw new InvalidOperationException(tune.Name);
        int length = Synth.Samples(bar * bars);
        // One buffer for every note in turn: the longest a pad or a pluck can be.
        int noteLength = Math.Max(Synth.Samples(bar + PadRelease), Synth.Samples(LongestPluck));
        var mix = (float*)NativeMemory.AllocZeroed((nuint)length, sizeof(float));
        var note = (float*)NativeMemory.Alloc((nuint)noteLength, sizeof(float));
        try
        {
            return new AudioClip(tune.Name, Mix(tune, seed, step, bar, bars, new Span<float>(mix, length), new Span<float>(note, noteLength)), Synth.Rate);
        }
        finally
        {
            NativeMemory.Free(mix);
            NativeMemory.Free(note);
        }
    }

    static Span<float> Mix(Tune tune, uint seed, double step, double bar, int bars, Span<float> mix, Span<float> note)
    {
        var rng = new Synth.Noise(seed);
        // A note sounds the same each time it is struck, so each is made once and mixed in
        // wherever it falls; the loudness and the timing carry the life. The strikes are
        // gathered first and mixed note by note, so only one note's samples are held at a time.
        var makers = new Dictionary<(string, string), NoteMaker>();
        var strikes = new Dictionary<(string, string), List<(int at, float gain)>>();
        void Strike(string kind, string note, NoteMaker make, int at, float gain)
        {
            if (!strikes.TryGetValue((kind, note), out var list))
            {
                strikes[(kind, note)] = list = new();
                makers[(kind, note)] = make;
            }
            list.Add((at, gain));
        }

        for (int b = 0; b < bars; b++)
        {
            int c = b % tune.Chords.Length;
            double t0 = b * bar;
            foreach (var n in tune.Pads[c])
                Strike("pad", n, into => Pad(into, bar, Synth.Hz(n), seed), Synth.Samples(t0), tune.PadGain * rng.Range(0.9f, 1f));
            Strike("bass", tune.Bass[c], into => Pluck(into, Synth.Hz(tune.Bass[c]), 1.1, bass: true), Synth.Samples(t0 + 0.004), 0.34f);

            for (int s = 0; s < StepsPerBar; s++)
            {
                int a = tune.ArpNote(b, s);
                if (a < 0) continue;
                var n = tune.Arps[c][a];
                double t = t0 + s * step + rng.Range(-0.004f, 0.004f);
                float accent = s % 2 == 0 ? 1f : 0.7f;
                Strike("arp", n, into => Pluck(into, Synth.Hz(n), tune.ArpTau), Synth.Samples(t), tune.ArpGain * accent * rng.Range(0.85f, 1f));
            }

            var tokens = tune.Melody[b % tune.Melody.Length].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (tokens.Length != StepsPerBar) throw new InvalidOperationException($"{tune.Name}: bar {b + 1} has {tokens.Length} steps");
            for (int s = 0; s < tokens.Length; s++)
            {
                var n = tokens[s];
                if (n == ".") continue;
                double t = t0 + s * step + rng.Range(-0.006f, 0.006f);
                float accent = s == 0 ? 1f : s % 2 == 0 ? 0.9f : 0.8f;
                Strike("tune", n, into => Pluck(into, Synth.Hz(n), tune.MelodyTau), Synth.Samples(t), tune.MelodyGain * accent * rng.Range(0.88f, 1f));
            }
        }

        foreach (var (key, list) in strikes)
        {
            int n = makers[key](note);
            foreach (var (at, gain) in list) Synth.AddWrapped(mix, at, note[..n], gain);
        }

        Synth.Room(mix, wet: 0.55f, dryGain: 0.8f, size: 1.25f, looped: true);
        Synth.Normalise(mix, -7f);
        return mix;
    }

    /// <summary>A slow-swelling chorus of three slightly detuned warm voices, darker than the bells.</summary>
    static int Pad(Span<float> into, double hold, double f, uint seed)
    {
        const double attack = 1.1, release = PadRelease;
        int len = Synth.Samples(hold + release), holdEnd = Synth.Samples(hold), attackLen = Synth.Samples(attack);
        var buf = into[..len];
        var rng = new Synth.Noise(seed ^ (uint)(f * 100));
        float p0 = rng.Range(0, 1), p1 = rng.Range(0, 1), p2 = rng.Range(0, 1);
        float i0 = (float)(f * Math.Pow(2, -6 / 1200.0) / Synth.Rate), i1 = (float)(f / Synth.Rate), i2 = (float)(f * Math.Pow(2, 6 / 1200.0) / Synth.Rate);
        float invAttack = 1f / attackLen, invRelease = 1f / (len - holdEnd);
        for (int i = 0; i < len; i++)
        {
            float env;
            if (i < attackLen) env = Smooth(i * invAttack);
            else if (i < holdEnd) env = 1;
            else env = Smooth(1 - (i - holdEnd) * invRelease);
            float v = Synth.WarmAt(p0) + Synth.WarmAt(p1) + Synth.WarmAt(p2);
            p0 += i0; if (p0 >= 1) p0 -= 1;
            p1 += i1; if (p1 >= 1) p1 -= 1;
            p2 += i2; if (p2 >= 1) p2 -= 1;
            buf[i] = v * env * 0.33f;
        }
        Synth.Biquad.LowPass(1400, 0.6).Run(buf);
        return len;
    }

    static float Smooth(float x) => x * x * (3 - 2 * x);

    /// <summary>Makes a note into the start of the buffer; returns its length in samples.</summary>
    delegate int NoteMaker(Span<float> into);
    const double PadRelease = 1.8, LongestPluck = 6;

    /// <summary>
    /// A soft plucked bell: a few harmonics that die away faster the higher they are; as a
    /// bass, the fundamental and a little of the octave. Each harmonic is a damped resonator,
    /// which rings and decays by itself.
    /// </summary>
    static int Pluck(Span<float> into, double f, double tau, bool bass = false)
    {
        int len = Synth.Samples(Math.Min(tau * 5, LongestPluck)), attack = Synth.Samples(bass ? 0.02 : 0.004);
        var buf = into[..len];
        var h1 = new Synth.Ring(f, tau, 1);
        var h2 = new Synth.Ring(2 * f, tau * 0.4, bass ? 0.18 : 0.3);
        var h3 = new Synth.Ring(3 * f, tau * 0.18, bass ? 0 : 0.12);
        const int fade = 2000;
        for (int i = 0; i < len; i++)
        {
            float a = i < attack ? i / (float)attack : 1f;
            // Fade the last stretch so a long note never stops on a step.
            if (i > len - fade) a *= (len - i) / (float)fade;
            buf[i] = (float)(h1.Next() + h2.Next() + h3.Next()) * a;
        }
        return len;
    }
}
